using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>The mixer's groups, each with its own volume under the global one.</summary>
public enum AudioGroup
{
    /// <summary>Engines, tyres, crashes, cues and the interface.</summary>
    Effects,
    Music,
    /// <summary>Button clicks and the like: under the effects volume, but heard while the audio is paused.</summary>
    Interface,
}

/// <summary>
/// Plays clips from an entity. A 3D source (spatial blend 1) fades with its distance from the listener and pans
/// by its direction; a 2D one (blend 0) is heard as it is. Playback runs on real time, so pausing the game's
/// time scale does not stop it.
/// </summary>
public sealed class AudioSource : Component, ISlotted
{
    const int MaxOnceVoices = 8;

    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float stereoPan;
    float ducking;

    public AudioClip? Clip { get; set; }

    /// <summary>The mixer group whose volume applies (effects unless told).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>
    /// While this source sounds, every source that does not duck itself is lowered by this much (0 to 1): crashes
    /// and cues stay heard over engines and music.
    /// </summary>
    public float Ducking { get => ducking; set => ducking = Clamp01(value); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public Rolloff Rolloff { get; set; } = Rolloff.Logarithmic;

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = Clamp01(value); }

    /// <summary>Playback speed: 2 plays an octave up in half the time; 0 holds the sound. Never negative.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 0f : MathF.Max(0f, value); }

    /// <summary>0 = 2D (no distance or direction), 1 = fully 3D; between blends the two.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Clamp01(value); }

    /// <summary>Pan of the 2D part, -1 left to 1 right.</summary>
    public float StereoPan { get => stereoPan; set => stereoPan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    [NoCopy] readonly Voice main = new();
    [NoCopy] readonly List<Voice> once = new(2);
    [NoCopy] internal int systemIndex = -1;
    int ISlotted.Slot { get => systemIndex; set => systemIndex = value; }
    [NoCopy] float gainLeft, gainRight;
    [NoCopy] AudioSystem? system;

    /// <summary>True while the clip or a clip played once is sounding (a paused source counts as not playing).</summary>
    public bool IsPlaying => !Paused && HasVoice;

    public bool Paused { get; private set; }

    internal bool HasPlayingVoice => !Paused && HasVoice;

    bool HasVoice
    {
        get
        {
            if (main.Playing) return true;
            for (int i = 0; i < once.Count; i++)
                if (once[i].Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (at pitch 1); setting it seeks.</summary>
    public float Time
    {
        get => main.Clip == null ? 0f : (float)(main.Position / main.Clip.SampleRate);
        set
        {
            var clip = main.Clip ?? Clip;
            if (clip == null) return;
            double p = Math.Max(0.0, value) * clip.SampleRate;
            lock (Gate) main.Position = Math.Min(p, clip.SampleCount);
        }
    }

    /// <summary>The gains the source was last mixed with (0 when not playing).</summary>
    public float LastLeftGain => HasPlayingVoice ? gainLeft : 0f;
    public float LastRightGain => HasPlayingVoice ? gainRight : 0f;

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (Clip == null)
        {
            Log.Warning($"{Describe()}: Play without a clip");
            return;
        }
        lock (Gate)
        {
            Paused = false;
            main.Start(Clip, Loop, 1f);
        }
    }

    /// <summary>Plays a clip once over whatever else the source plays, at the source's settings.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOnce")) return;
        if (clip == null)
        {
            Log.Warning($"{Describe()}: PlayOnce without a clip");
            return;
        }
        lock (Gate)
        {
            Voice? v = null;
            for (int i = 0; i < once.Count; i++)
                if (!once[i].Playing) { v = once[i]; break; }
            if (v == null)
            {
                if (once.Count < MaxOnceVoices) once.Add(v = new Voice());
                else v = OldestOnce();
            }
            Paused = false;
            v.Start(clip, false, Clamp01(volumeScale));
        }
    }

    Voice OldestOnce()
    {
        var oldest = once[0];
        for (int i = 1; i < once.Count; i++)
            if (once[i].Position > oldest.Position) oldest = once[i];
        return oldest;
    }

    public void Stop()
    {
        lock (Gate)
        {
            main.Stop();
            for (int i = 0; i < once.Count; i++) once[i].Stop();
            Paused = false;
        }
    }

    // What the sound card's thread reads of this source changes under the mixer's lock (uncontended without one).
    object Gate => (system ?? AudioSystem.Of(Entity.Runtime)).Gate;

    public void Pause() => Paused = HasVoice;
    public void Resume() => Paused = false;

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{Describe()}: {what} on a disabled or inactive source does nothing");
        return false;
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Of(Entity.Runtime);
        system.Register(this);
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    internal void ComputeGains(Vector3 listenerPosition, Quaternion listenerRotation, float globalVolume)
    {
        float gain = Mute ? 0f : volume * globalVolume;
        float pan = stereoPan;
        if (spatialBlend > 0f)
        {
            var p = Transform.Position;
            float distance = Vector3.Distance(p, listenerPosition);
            float att = Spatial.Attenuation(distance, MinDistance, MaxDistance, Rolloff);
            gain *= 1f + (att - 1f) * spatialBlend;
            pan += (Spatial.Pan(p, listenerPosition, listenerRotation) - pan) * spatialBlend;
        }
        Spatial.StereoGains(pan, out float l, out float r);
        gainLeft = gain * l;
        gainRight = gain * r;
    }

    internal void Render(float[] mix, int mixFrames, int skipFrames)
    {
        main.Loop = Loop;
        if (main.Playing) main.Render(mix, mixFrames, skipFrames, pitch, gainLeft, gainRight);
        for (int i = 0; i < once.Count; i++)
        {
            var v = once[i];
            if (v.Playing) v.Render(mix, mixFrames, skipFrames, pitch, gainLeft * v.VolumeScale, gainRight * v.VolumeScale);
        }
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
