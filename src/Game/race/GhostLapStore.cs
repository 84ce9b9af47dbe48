using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Tarn;

/// <summary>
/// The best time-trial lap of each track, kept in the user's data folder ("ghosts/TRACK.lap") so the ghost
/// rides it again in later runs. The file is small and versioned: a header (magic "DLGL", version, track name,
/// lap time, physics step, frame counts), then each frame as its position in full floats and rotation,
/// velocities and inputs as half floats (38 bytes), the chassis frames as half floats (8 bytes), and a CRC-32
/// of everything before it. It is written to a temporary file and renamed over the old one, so a crash leaves
/// the old lap or the new, never half a file. A damaged, foreign or other-version file is ignored with a log
/// line. Files are read and written on a worker, never in a frame.
/// </summary>
public static class GhostLapStore
{
    public const ushort Version = 1;
    static readonly byte[] Magic = "DLGL"u8.ToArray();
    const int FrameBytes = 12 + 8 + 6 + 6 + 6;
    const int ChassisBytes = 8;
    /// <summary>More frames than an hour's lap cannot be a lap of ours.</summary>
    public const int MaxFrames = 180_000;
    static readonly object writing = new();

    /// <summary>Saving and loading can be switched off (tools that must leave no file).</summary>
    public static bool Enabled = true;

    public sealed record Lap(string Track, float LapTime, float Step, FrameBuffer<GhostVehicle.VehicleState> Frames, FrameBuffer<GhostVehicle.MotorbikeChassisState> Chassis);

    public static string Folder => Path.Combine(AppPaths.DataFolder, "ghosts");

    /// <summary>The file of a track: its name with anything but letters, digits, '-' and '_' made '_'.</summary>
    public static string PathOf(string track)
    {
        var sb = new StringBuilder(track.Length);
        foreach (char c in track) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return Path.Combine(Folder, sb.ToString() + ".lap");
    }

    /// <summary>The saved lap of a track, or null (no file, or one that cannot be read: logged).</summary>
    public static Lap? Load(string track, float step)
    {
        string path = PathOf(track);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell("ghost: the saved lap " + path + " cannot be read (" + e.Message + "); racing without it");
            return null;
        }
        var lap = Decode(bytes, track, step, out string? problem);
        if (lap == null) Tell("ghost: the saved lap " + path + " is ignored: " + problem);
        return lap;
    }

    /// <summary>Saves the lap on a worker unless the track's saved lap is as fast or faster.</summary>
    public static Task SaveIfBetter(Lap lap) => Task.Run(() => SaveNow(lap));

    /// <summary>Saves the lap now unless the saved one is as fast; true when written.</summary>
    public static bool SaveNow(Lap lap)
    {
        lock (writing)
        {
            string path = PathOf(lap.Track);
            try
            {
                if (File.Exists(path) && Decode(File.ReadAllBytes(path), lap.Track, lap.Step, out _) is { } saved && saved.LapTime <= lap.LapTime)
                    return false;
                Directory.CreateDirectory(Folder);
                string temp = path + ".tmp" + Environment.ProcessId;
                using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    f.Write(Encode(lap));
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                Tell("ghost: best lap " + RaceManager.FormatTime(lap.LapTime) + " of " + lap.Track + " saved", trouble: false);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tell("ghost: the best lap of " + lap.Track + " cannot be saved (" + e.Message + ")");
                return false;
            }
        }
    }

    public static byte[] Encode(Lap lap)
    {
        var name = Encoding.UTF8.GetBytes(lap.Track);
        if (name.Length > 255) name = name[..255];
        int frames = Math.Min(lap.Frames.Count, MaxFrames), chassis = Math.Min(lap.Chassis.Count, MaxFrames);
        var ms = new MemoryStream(32 + name.Length + frames * FrameBytes + chassis * ChassisBytes);
        var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write(Version);
        w.Write((byte)name.Length);
        w.Write(name);
        w.Write(lap.LapTime);
        w.Write(lap.Step);
        w.Write(frames);
        w.Write(chassis);
        for (int i = 0; i < frames; i++)
        {
            ref var f = ref lap.Frames[i];
            w.Write(f.Position.X); w.Write(f.Position.Y); w.Write(f.Position.Z);
            Half4(w, f.Rotation.X, f.Rotation.Y, f.Rotation.Z, f.Rotation.W);
            Half3(w, f.Velocity);
            Half3(w, f.AngularVelocity);
            w.Write((Half)f.Throttle); w.Write((Half)f.Brake); w.Write((Half)f.Steer);
        }
        for (int i = 0; i < chassis; i++)
        {
            var q = lap.Chassis[i].chassisRot;
            Half4(w, q.X, q.Y, q.Z, q.W);
        }
        w.Flush();
        w.Write(Crc32(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>The lap in <paramref name="bytes"/>, or null with the reason.</summary>
    public static Lap? Decode(byte[] bytes, string track, float step, out string? problem)
    {
        problem = null;
        try
        {
            if (bytes.Length < 4 + 2 + 1 + 4 + 4 + 4 + 4 + 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
                return Fail("not a saved lap", out problem);
            uint crc = BitConverter.ToUInt32(bytes, bytes.Length - 4);
            if (crc != Crc32(bytes.AsSpan(0, bytes.Length - 4))) return Fail("damaged (checksum)", out problem);
            var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4));
            r.ReadBytes(4);
            ushort version = r.ReadUInt16();
            if (version != Version) return Fail("version " + version + ", not " + Version, out problem);
            string name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadByte()));
            if (name != track) return Fail("a lap of " + name + ", not of " + track, out problem);
            float lapTime = r.ReadSingle(), savedStep = r.ReadSingle();
            if (!(lapTime > 0f) || float.IsInfinity(lapTime)) return Fail("lap time " + lapTime, out problem);
            if (MathF.Abs(savedStep - step) > 1e-6f) return Fail("recorded at steps of " + savedStep + " s", out problem);
            int frames = r.ReadInt32(), chassis = r.ReadInt32();
            if (frames < 2 || frames > MaxFrames || chassis < 0 || chassis > MaxFrames) return Fail(frames + " frames", out problem);
            long expected = r.BaseStream.Position + (long)frames * FrameBytes + (long)chassis * ChassisBytes;
            if (expected != bytes.Length - 4) return Fail("the wrong length", out problem);
            var lap = new Lap(name, lapTime, savedStep, new FrameBuffer<GhostVehicle.VehicleState>(), new FrameBuffer<GhostVehicle.MotorbikeChassisState>());
            for (int i = 0; i < frames; i++)
            {
                var f = new GhostVehicle.VehicleState
                {
                    Position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    Rotation = ReadRotation(r),
                    Velocity = ReadHalf3(r),
                    AngularVelocity = ReadHalf3(r),
                    Throttle = (float)r.ReadHalf(),
                    Brake = (float)r.ReadHalf(),
                    Steer = (float)r.ReadHalf(),
                };
                if (!Finite(f.Position) || !Finite(f.Velocity) || !Finite(f.AngularVelocity)) return Fail("a frame out of range", out problem);
                lap.Frames.Add(f);
            }
            for (int i = 0; i < chassis; i++) lap.Chassis.Add(new GhostVehicle.MotorbikeChassisState { chassisRot = ReadRotation(r) });
            return lap;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException)
        {
            return Fail(e.Message, out problem);
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<(bool Trouble, string Line)> told = new();

    // The files are read and written on workers; their news reaches the log from the main thread.
    static void Tell(string line, bool trouble = true) => told.Enqueue((trouble, line));

    /// <summary>Writes what the workers had to say to the log (called from the main thread).</summary>
    public static void FlushLog()
    {
        while (told.TryDequeue(out var item))
        {
            if (item.Trouble) Log.Warning(item.Line);
            else Log.Info(item.Line);
        }
    }

    static Lap? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void Half3(BinaryWriter w, Vector3 v)
    {
        w.Write((Half)v.X); w.Write((Half)v.Y); w.Write((Half)v.Z);
    }

    static void Half4(BinaryWriter w, float x, float y, float z, float s)
    {
        w.Write((Half)x); w.Write((Half)y); w.Write((Half)z); w.Write((Half)s);
    }

    static Vector3 ReadHalf3(BinaryReader r) => new((float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf());

    static Quaternion ReadRotation(BinaryReader r)
    {
        var q = new Quaternion((float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf());
        float len = q.Length();
        return len > 1e-3f && float.IsFinite(len) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public static uint Crc32(ReadOnlySpan<byte> data) => Checksum.Crc32(data);
}
