using System.Numerics;

namespace Dustline.Engine.Audio;

/// <summary>How a 3D sound fades between its minimum and maximum distance.</summary>
public enum Rolloff
{
    /// <summary>Inverse distance: full volume up to the minimum distance, half at twice it; no further fall beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Straight line from full volume at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>The sums that place a sound around the listener.</summary>
public static class Spatial
{
    /// <summary>Gain from 0 to 1 for a source <paramref name="distance"/> metres from the listener.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, Rolloff rolloff)
    {
        float min = MathF.Max(minDistance, 1e-4f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;   // also catches NaN
        if (rolloff == Rolloff.Linear)
            return max <= min || distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / MathF.Min(distance, max);
    }

    /// <summary>Pan from -1 (left) to 1 (right) of a point seen by a listener at a pose.</summary>
    public static float Pan(Vector3 source, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var offset = source - listenerPosition;
        float length = offset.Length();
        if (length < 1e-5f) return 0f;
        var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
        return Math.Clamp(local.X / length, -1f, 1f);
    }

    /// <summary>Balance law: the centre keeps both channels at full gain, a side silences the other channel.</summary>
    public static void StereoGains(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        left = MathF.Min(1f, 1f - pan);
        right = MathF.Min(1f, 1f + pan);
    }
}
