using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>
/// Key poses of named bones over time. Bones are paths below the animator's entity ("Hips/Spine"; "" is the
/// entity itself). Rotations blend by slerp, positions linearly; a looping clip blends its last key into its first.
/// </summary>
public sealed class PoseClip : Asset
{
    internal readonly List<Track> Tracks = new();

    public PoseClip(string name, float length, bool loop)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length must be above 0");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Grows with every key added, so animators know to bind again.</summary>
    internal int Version { get; private set; }

    /// <summary>Keys a bone's local rotation as Euler angles in degrees.</summary>
    public PoseClip Rotation(string bone, float time, Vector3 eulerDegrees) => Rotation(bone, time, MathX.Euler(eulerDegrees));

    public PoseClip Rotation(string bone, float time, Quaternion rotation)
    {
        TrackFor(bone, false).Add(time, Quaternion.Normalize(rotation), default);
        Version++;
        return this;
    }

    public PoseClip Position(string bone, float time, Vector3 localPosition)
    {
        TrackFor(bone, true).Add(time, Quaternion.Identity, localPosition);
        Version++;
        return this;
    }

    Track TrackFor(string bone, bool position)
    {
        ArgumentNullException.ThrowIfNull(bone);
        foreach (var t in Tracks)
            if (t.Bone == bone && t.IsPosition == position) return t;
        var track = new Track(bone, position);
        Tracks.Add(track);
        return track;
    }

    internal sealed class Track(string bone, bool isPosition)
    {
        public readonly string Bone = bone;
        public readonly bool IsPosition = isPosition;
        readonly List<float> times = new();
        readonly List<Quaternion> rotations = new();
        readonly List<Vector3> positions = new();

        public int Count => times.Count;

        public void Add(float time, Quaternion r, Vector3 p)
        {
            int at = times.Count;
            while (at > 0 && times[at - 1] > time) at--;
            if (at > 0 && times[at - 1] == time)
            {
                rotations[at - 1] = r;
                positions[at - 1] = p;
                return;
            }
            times.Insert(at, time);
            rotations.Insert(at, r);
            positions.Insert(at, p);
        }

        /// <summary>Finds the keys around <paramref name="time"/> and the blend between them.</summary>
        void Locate(float time, float length, bool loop, out int a, out int b, out float t)
        {
            int n = times.Count;
            if (n == 1 || time <= times[0] && !loop) { a = b = 0; t = 0f; return; }
            if (time >= times[n - 1])
            {
                if (!loop) { a = b = n - 1; t = 0f; return; }
                // Across the loop's seam: from the last key to the first one a length later.
                a = n - 1; b = 0;
                float span = times[0] + length - times[n - 1];
                t = span <= 0f ? 0f : (time - times[n - 1]) / span;
                return;
            }
            if (time < times[0])
            {
                a = n - 1; b = 0;
                float span = times[0] + length - times[n - 1];
                t = span <= 0f ? 1f : (time + length - times[n - 1]) / span;
                return;
            }
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= time) lo = mid; else hi = mid;
            }
            a = lo; b = hi;
            float d = times[hi] - times[lo];
            t = d <= 0f ? 0f : (time - times[lo]) / d;
        }

        public Quaternion SampleRotation(float time, float length, bool loop)
        {
            Locate(time, length, loop, out int a, out int b, out float t);
            return a == b ? rotations[a] : Quaternion.Slerp(rotations[a], rotations[b], t);
        }

        public Vector3 SamplePosition(float time, float length, bool loop)
        {
            Locate(time, length, loop, out int a, out int b, out float t);
            return a == b ? positions[a] : Vector3.Lerp(positions[a], positions[b], t);
        }
    }
}
