using Dustline.Engine.Audio;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// The bike's generated sounds, made once and shared (clips are immutable). The engine is four loops that the
/// bike's <see cref="Sound.EngineAudio"/> blends: low and high revs, each on the throttle (hard exhaust pulses,
/// intake roar) and off it (soft, dark burble), all firing at <see cref="EngineFiring"/> Hz at pitch 1 (the high
/// ones an octave up, at <see cref="HighFiring"/>), so every blend stays in tune. Then off-throttle crackle, a nitro
/// rush, a tyre skid, rolling on sand and on dirt, a kick and three crashes. No clip carries a constant offset.
/// </summary>
public static class BikeSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Firing pulses a second of the low loops at pitch 1 (whole cycles in their one second).</summary>
    public const int EngineFiring = 40;

    /// <summary>Firing pulses a second of the high loops at pitch 1: an octave above the low ones.</summary>
    public const int HighFiring = EngineFiring * 2;

    // Each clip is made once, by whichever thread asks first; another asking meanwhile waits for that one.
    static readonly Lazy<AudioClip> engine = new(() => MakeEngine("engine low on", EngineFiring, 1f, 5.5f, 900f, 1.9f, 11));
    static readonly Lazy<AudioClip> engineLowOff = new(() => MakeEngine("engine low off", EngineFiring, 0.55f, 3.5f, 420f, 1.1f, 12));
    static readonly Lazy<AudioClip> engineHighOn = new(() => MakeEngine("engine high on", HighFiring, 1f, 4.5f, 2600f, 2.2f, 13, intake: 0.35f));
    static readonly Lazy<AudioClip> engineHighOff = new(() => MakeEngine("engine high off", HighFiring, 0.5f, 3f, 900f, 1.2f, 14, intake: 0.08f));
    static readonly Lazy<AudioClip> crackle = new(MakeCrackle);
    static readonly Lazy<AudioClip> nitro = new(MakeNitro);
    static readonly Lazy<AudioClip> skid = new(MakeSkid);
    static readonly Lazy<AudioClip> sandRoll = new(() => MakeRoll("sand roll", 2200f, 0.5f, 31));
    static readonly Lazy<AudioClip> dirtRoll = new(() => MakeRoll("dirt roll", 900f, 0.9f, 32));
    static readonly Lazy<AudioClip> kick = new(MakeKick);
    static readonly Lazy<AudioClip[]> crashes = new(MakeCrashes);

    /// <summary>Low revs on the throttle: the loop the bike's engine source starts with.</summary>
    public static AudioClip Engine => engine.Value;
    public static AudioClip EngineLowOff => engineLowOff.Value;
    public static AudioClip EngineHighOn => engineHighOn.Value;
    public static AudioClip EngineHighOff => engineHighOff.Value;
    public static AudioClip Crackle => crackle.Value;
    public static AudioClip Nitro => nitro.Value;
    public static AudioClip Skid => skid.Value;
    public static AudioClip SandRoll => sandRoll.Value;
    public static AudioClip DirtRoll => dirtRoll.Value;
    public static AudioClip Kick => kick.Value;
    public static IReadOnlyList<AudioClip> Crashes => crashes.Value;

    /// <summary>
    /// Makes every clip now, on the calling thread: a load's worker calls it, so the bikes it builds later
    /// find their sounds made. Clips another thread is already making are waited for, not made twice.
    /// </summary>
    public static void MakeAll()
    {
        _ = engine.Value; _ = engineLowOff.Value; _ = engineHighOn.Value; _ = engineHighOff.Value;
        _ = crackle.Value; _ = nitro.Value; _ = skid.Value; _ = sandRoll.Value; _ = dirtRoll.Value;
        _ = kick.Value; _ = crashes.Value;
    }

    /// <summary>
    /// One second of an engine: exhaust pulses ringing at <paramref name="ring"/> times the firing rate, their
    /// second harmonic for body, intake noise breathing with each firing, shaped by a low-pass and driven.
    /// </summary>
    static AudioClip MakeEngine(string name, int firing, float level, float ring, float cutoff, float drive, int seed, float intake = 0.15f)
    {
        var b = Synth.Buffer(1f);
        Synth.AddPulses(b, Rate, firing, firing * ring, 0.9f / firing, level, noise: 0.35f, jitter: 0.2f, seed: seed);
        Synth.AddTone(b, Rate, Wave.Sine, firing, 0.35f * level);
        Synth.AddTone(b, Rate, Wave.Triangle, firing * 2, 0.18f * level);
        if (intake > 0f)
        {
            var roar = Synth.Buffer(1f);
            Synth.AddNoise(roar, intake, seed + 100);
            Synth.BandPass(roar, Rate, 700f, 3200f);
            // The intake breathes with the firing: loud as each cylinder draws.
            for (int i = 0; i < roar.Length; i++)
                roar[i] *= 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * firing * i / Rate);
            Synth.Mix(b, roar, Rate);
        }
        // Everything so far repeats each second: filter it three times over and keep a second from the middle,
        // whose start the filters reach in the same state as its end, so the loop has no seam. It starts half-way
        // between two firings, where the sound is calm.
        var thrice = new float[b.Length * 3];
        for (int i = 0; i < 3; i++) b.CopyTo(thrice, i * b.Length);
        Synth.LowPass(thrice, Rate, cutoff);
        Synth.Drive(thrice, drive);
        Synth.HighPass(thrice, Rate, 25f);
        int from = b.Length + Rate / (2 * firing);
        var loop = thrice[from..(from + b.Length)];
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, 0.8f);
        return new AudioClip(name, loop);
    }

    // Half a second of irregular pops from the exhaust when the throttle shuts at high revs.
    static AudioClip MakeCrackle()
    {
        var b = Synth.Buffer(0.5f);
        var pop = Synth.Buffer(0.035f);
        Synth.AddNoise(pop, 1f, 41);
        Synth.AddTone(pop, Rate, Wave.Sine, 160f, 0.6f, endFrequency: 70f);
        Synth.BandPass(pop, Rate, 120f, 2500f);
        Synth.ApplyDecay(pop, Rate, 0.03f);
        float[] at = [0.0f, 0.045f, 0.07f, 0.16f, 0.2f, 0.31f, 0.4f];
        float[] gain = [1f, 0.6f, 0.8f, 0.5f, 0.9f, 0.45f, 0.6f];
        for (int i = 0; i < at.Length; i++) Synth.Mix(b, pop, Rate, at[i], gain[i]);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.8f);
        return new AudioClip("engine crackle", b);
    }

    static AudioClip MakeNitro()
    {
        // A rushing jet: bright noise with a low roar under it and a slow swirl; loops clean.
        var b = Synth.Buffer(1.5f);
        Synth.AddNoise(b, 1f, seed: 5);
        Synth.BandPass(b, Rate, 500f, 5000f);
        var roar = Synth.Buffer(1.5f);
        Synth.AddNoise(roar, 0.8f, seed: 6);
        Synth.LowPass(roar, Rate, 250f);
        Synth.Mix(b, roar, Rate);
        Synth.Tremolo(b, Rate, 4f, 0.3f);
        var loop = Synth.CrossfadeLoop(b, Rate, 0.1f);
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, 0.75f);
        return new AudioClip("nitro rush", loop);
    }

    static AudioClip MakeSkid()
    {
        // Tyre squeal: filtered noise with a wavering squeal band, no steady tone.
        var b = Synth.Buffer(1f);
        Synth.AddNoise(b, 0.6f, seed: 9);
        Synth.BandPass(b, Rate, 900f, 3500f);
        Synth.Tremolo(b, Rate, 9f, 0.4f);
        var loop = Synth.CrossfadeLoop(b, Rate, 0.05f);
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, 0.6f);
        return new AudioClip("tyre skid", loop);
    }

    /// <summary>Rolling over loose ground: grains of grit in a noise bed below <paramref name="cutoff"/>.</summary>
    static AudioClip MakeRoll(string name, float cutoff, float grit, int seed)
    {
        var b = Synth.Buffer(1.2f);
        Synth.AddNoise(b, 0.35f, seed);
        var grain = Synth.Buffer(0.012f);
        Synth.AddNoise(grain, 1f, seed + 1);
        Synth.ApplyDecay(grain, Rate, 0.01f);
        var rng = new Random(seed);
        for (int i = 0; i < 220; i++) Synth.Mix(b, grain, Rate, (float)rng.NextDouble() * 1.2f, grit * (0.3f + 0.7f * (float)rng.NextDouble()));
        Synth.LowPass(b, Rate, cutoff);
        Synth.HighPass(b, Rate, 60f);
        var loop = Synth.CrossfadeLoop(b, Rate, 0.1f);
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, 0.6f);
        return new AudioClip(name, loop);
    }

    // A boot swung through the air and its thump on the other bike.
    static AudioClip MakeKick()
    {
        var b = Synth.Buffer(0.35f);
        var swish = Synth.Buffer(0.15f);
        Synth.AddNoise(swish, 0.6f, 51);
        Synth.BandPass(swish, Rate, 800f, 4000f);
        Synth.ApplyEnvelope(swish, Rate, 0.08f, 0.02f, 0.6f, 0.05f);
        Synth.Mix(b, swish, Rate);
        var thump = Synth.Buffer(0.2f);
        Synth.AddTone(thump, Rate, Wave.Sine, 110f, 1f, endFrequency: 55f);
        Synth.AddNoise(thump, 0.4f, 52);
        Synth.LowPass(thump, Rate, 1200f);
        Synth.ApplyDecay(thump, Rate, 0.18f);
        Synth.Mix(b, thump, Rate, 0.13f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.85f);
        return new AudioClip("kick", b);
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
            Synth.RemoveDc(b);
            Synth.Normalize(b, 0.9f);
            list[i] = new AudioClip("crash " + (i + 1), b);
        }
        return list;
    }
}
