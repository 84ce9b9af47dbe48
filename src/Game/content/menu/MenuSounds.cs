using Dustline.Engine.Audio;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The menu's sounds: a bright click for the main buttons, a soft tick for the others, a lower tick for going back,
/// a calm loop. Every button of the menu clicks (through <see cref="Sound.ButtonSounds"/>).
/// </summary>
public static class MenuSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    static readonly Lazy<AudioClip> mainButton = new(MakeMainButton);
    static readonly Lazy<AudioClip> button = new(MakeButton);
    static readonly Lazy<AudioClip> back = new(MakeBack);
    static readonly Lazy<AudioClip> music = new(MakeMusic);

    public static AudioClip MainButton => mainButton.Value;
    public static AudioClip Button => button.Value;
    public static AudioClip Back => back.Value;
    public static AudioClip Music => music.Value;

    public static void Configure(SoundManager sm)
    {
        sm.additionalGameSounds.Add(new NamedSound { soundName = "mainButton", sound = MainButton, group = AudioGroup.Interface });
        sm.additionalGameSounds.Add(new NamedSound { soundName = "Button", sound = Button, group = AudioGroup.Interface });
        sm.additionalGameSounds.Add(new NamedSound { soundName = Sound.GameSounds.ButtonClickName, sound = Button, group = AudioGroup.Interface });
        sm.additionalGameSounds.Add(new NamedSound { soundName = Sound.GameSounds.ButtonBackName, sound = Back, group = AudioGroup.Interface });
        sm.backgroundMusic.Add(Music);
        sm.musicVolume = 0.18f;
        if (sm.GetComponent<Sound.ButtonSounds>() == null) sm.Entity.AddComponent<Sound.ButtonSounds>();
    }

    // A falling tick, softer than the forward one.
    static AudioClip MakeBack() => Sound.GameSounds.Tick("menu back", 0.07f, 900f, 500f, 0.08f, 13, 0.06f, 0.45f);

    // Two quick rising notes.
    static AudioClip MakeMainButton()
    {
        var b = Synth.Buffer(0.16f);
        Synth.AddNotes(b, Rate, [76, 83], 0.05f, Wave.Triangle, 0.5f, gate: 0.9f);
        Synth.AddNoise(b.AsSpan(0, Rate / 100), 0.2f, 5);
        Synth.ApplyDecay(b, Rate, 0.14f);
        Synth.LowPass(b, Rate, 7000f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.6f);
        return new AudioClip("menu main button", b);
    }

    static AudioClip MakeButton() => Sound.GameSounds.Tick("menu button", 0.06f, 1500f, 900f, 0.1f, 9, 0.05f, 0.5f);

    // Four bars of slow pads over a plucked bass in D minor at 92 bpm.
    static AudioClip MakeMusic()
    {
        const float step = 60f / 92f / 2f;
        int[] bass = [38, -1, 50, -1, 38, -1, 45, -1, 34, -1, 46, -1, 34, -1, 41, -1,
                      36, -1, 48, -1, 36, -1, 43, -1, 33, -1, 45, -1, 33, -1, 40, -1];
        int[] pad = [62, 62, 62, 62, 65, 65, 65, 65, 58, 58, 58, 58, 62, 62, 62, 62,
                     60, 60, 60, 60, 64, 64, 64, 64, 57, 57, 57, 57, 61, 61, 61, 61];
        var b = Synth.Buffer(bass.Length * step + 0.05f);
        Synth.AddNotes(b, Rate, bass, step, Wave.Triangle, 0.45f, gate: 0.6f);
        Synth.AddNotes(b, Rate, pad, step, Wave.Sine, 0.2f, gate: 1f);
        Synth.LowPass(b, Rate, 3000f);
        Synth.Normalize(b, 0.55f);
        return new AudioClip("menu music", Synth.CrossfadeLoop(b, Rate, 0.08f));
    }
}
