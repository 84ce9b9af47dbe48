using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>The ears of the scene: 3D sources are heard from its position and facing. Keep one enabled.</summary>
public sealed class AudioListener : Component
{
    [NoCopy] AudioSystem? system;

    /// <summary>Global volume of the current runtime, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.Volume;
        set => AudioSystem.Current.Volume = value;
    }

    /// <summary>Volume of the music group of the current runtime, 0 to 1, under <see cref="Volume"/>.</summary>
    public static float MusicVolume
    {
        get => AudioSystem.Current.MusicVolume;
        set => AudioSystem.Current.MusicVolume = value;
    }

    /// <summary>Volume of the effects group (engines, cues, interface) of the current runtime, 0 to 1, under <see cref="Volume"/>.</summary>
    public static float EffectsVolume
    {
        get => AudioSystem.Current.EffectsVolume;
        set => AudioSystem.Current.EffectsVolume = value;
    }

    /// <summary>Holds every source but the interface's in place, silent (the game's pause may set it).</summary>
    public static bool Paused
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Of(Entity.Runtime);
        system.AddListener(this);
    }

    protected override void OnDisable() => system?.RemoveListener(this);
}
