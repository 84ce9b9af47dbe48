using Dustline.Engine.Audio;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// The bike's generated sounds, made once and shared (clips are immutable): an engine note that loops clean and
/// is pitched up with speed by the controller, a nitro whoosh, a tyre skid and three crashes.
/// </summary>
public static class BikeSounds
{
    const int Rate = AudioClip.DefaultSampleRate;
    static AudioClip? engine, nitro, skid;
    static AudioClip[]? crashes;

    public static AudioClip Engine => engine ??= MakeEngine();
    public static AudioClip Nitro => nitro ??= MakeNitro();
    public static AudioClip Skid => skid ??= MakeSkid();
    public static IReadOnlyList<AudioClip> Crashes => crashes ??= MakeCrashes();

    static AudioClip MakeEngine()
    {
        // A low saw and a narrow square an octave up, firing pulses of noise; whole cycles in one second loop clean.
        var b = Synth.Buffer(1f);
        Synth.AddTone(b, Rate, Wave.Saw, 50f, 0.5f);
        Synth.AddTone(b, Rate, Wave.Square, 100f, 0.22f, duty: 0.3f);
        Synth.AddTone(b, Rate, Wave.Sine, 25f, 0.3f);
        Synth.AddNoise(b, 0.1f, seed: 3);
        Synth.LowPass(b, Rate, 850f);
        Synth.Tremolo(b, Rate, 25f, 0.35f);
        Synth.Drive(b, 1.6f);
        Synth.Normalize(b, 0.8f);
        return new AudioClip("bike engine", Synth.CrossfadeLoop(b, Rate, 0.02f));
    }

    static AudioClip MakeNitro()
    {
        var b = Synth.Buffer(1.5f);
        Synth.AddNoise(b, 1f, seed: 5);
        Synth.BandPass(b, Rate, 350f, 3200f);
        Synth.AddTone(b, Rate, Wave.Sine, 180f, 0.15f);
        Synth.Tremolo(b, Rate, 6f, 0.4f);
        Synth.Normalize(b, 0.7f);
        return new AudioClip("nitro whoosh", Synth.CrossfadeLoop(b, Rate, 0.1f));
    }

    static AudioClip MakeSkid()
    {
        var b = Synth.Buffer(1f);
        Synth.AddNoise(b, 0.6f, seed: 9);
        Synth.HighPass(b, Rate, 1400f);
        Synth.AddTone(b, Rate, Wave.Triangle, 1700f, 0.2f);
        Synth.Tremolo(b, Rate, 30f, 0.5f);
        Synth.Normalize(b, 0.6f);
        return new AudioClip("tyre skid", Synth.CrossfadeLoop(b, Rate, 0.05f));
    }

    static AudioClip[] MakeCrashes()
    {
        var list = new AudioClip[3];
        for (int i = 0; i < list.Length; i++)
        {
            var b = Synth.Buffer(0.8f);
            Synth.AddNoise(b, 1f, seed: 20 + i);
            Synth.LowPass(b, Rate, 2500f - i * 600f);
            Synth.AddTone(b, Rate, Wave.Sine, 70f - i * 10f, 0.8f, endFrequency: 35f);
            Synth.ApplyDecay(b, Rate, 0.7f);
            Synth.Normalize(b, 0.9f);
            list[i] = new AudioClip("crash " + (i + 1), b);
        }
        return list;
    }
}
