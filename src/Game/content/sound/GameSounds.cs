using Dustline.Engine.Audio;
using Tarn;

namespace Dustline.Game.Content.Sound;

/// <summary>
/// The race's built-in sounds, generated once and shared by every scene: countdown and start cues, checkpoint
/// and speed-trap chimes, the lap, wrong-way, kick, win and fail cues, button clicks and two short music loops.
/// </summary>
public static class GameSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    // The names the race plays its cues by.
    public const string WinName = "winSound", FailName = "failsound", LapName = "LapComplete", WrongWayName = "WrongWay",
        KickName = "Kick", ButtonClickName = "ButtonClick", ButtonBackName = "ButtonBack";

    /// <summary>How far the race's named cues lower engines and music while they play.</summary>
    public const float CueDucking = 0.4f;

    static readonly Lazy<AudioClip> countdown = new(() => Beep("countdown", 880f, 0.18f));
    static readonly Lazy<AudioClip> start = new(MakeStart);
    static readonly Lazy<AudioClip> checkpoint = new(() => Chime("checkpoint", 76, 83));
    static readonly Lazy<AudioClip> speedTrap = new(MakeSpeedTrap);
    static readonly Lazy<AudioClip> click = new(MakeClick);
    static readonly Lazy<AudioClip> back = new(() => Beep("button back", 440f, 0.07f, Wave.Triangle));
    static readonly Lazy<AudioClip> win = new(MakeWin);
    static readonly Lazy<AudioClip> fail = new(MakeFail);
    static readonly Lazy<AudioClip> lap = new(() => Chime("lap", 79, 86, 91));
    static readonly Lazy<AudioClip> wrongWay = new(MakeWrongWay);
    static readonly Lazy<AudioClip> desertRun = new(MakeDesertRun);
    static readonly Lazy<AudioClip> canyonDrive = new(MakeCanyonDrive);

    public static AudioClip Countdown => countdown.Value;
    public static AudioClip Start => start.Value;
    public static AudioClip Checkpoint => checkpoint.Value;
    public static AudioClip SpeedTrap => speedTrap.Value;
    public static AudioClip ButtonClick => click.Value;
    public static AudioClip ButtonBack => back.Value;
    public static AudioClip Win => win.Value;
    public static AudioClip Fail => fail.Value;
    public static AudioClip Lap => lap.Value;
    public static AudioClip WrongWay => wrongWay.Value;
    public static AudioClip DesertRun => desertRun.Value;
    public static AudioClip CanyonDrive => canyonDrive.Value;

    /// <summary>
    /// Gives a sound manager the default cues, every cue the race plays by name, both music loops, the buttons'
    /// clicks and the watcher that plays the wrong-way and kick cues.
    /// </summary>
    public static void Configure(SoundManager sm)
    {
        sm.defaultSounds.countdownSound = Countdown;
        sm.defaultSounds.startRaceSound = Start;
        sm.defaultSounds.checkpointSound = Checkpoint;
        sm.defaultSounds.speedTrapSound = SpeedTrap;
        Add(sm, ButtonClickName, ButtonClick, 0f, AudioGroup.Interface);
        Add(sm, ButtonBackName, ButtonBack, 0f, AudioGroup.Interface);
        Add(sm, WinName, Win, CueDucking);
        Add(sm, FailName, Fail, CueDucking);
        Add(sm, LapName, Lap, CueDucking);
        Add(sm, WrongWayName, WrongWay, CueDucking);
        Add(sm, KickName, Bikes.BikeSounds.Kick, 0.2f);
        sm.backgroundMusic.Add(DesertRun);
        sm.backgroundMusic.Add(CanyonDrive);
        if (sm.GetComponent<ButtonSounds>() == null) sm.Entity.AddComponent<ButtonSounds>();
        if (sm.GetComponent<RaceCues>() == null) sm.Entity.AddComponent<RaceCues>();
    }

    static void Add(SoundManager sm, string name, AudioClip clip, float ducking, AudioGroup group = AudioGroup.Effects) =>
        sm.additionalGameSounds.Add(new NamedSound { soundName = name, sound = clip, ducking = ducking, group = group });

    // A rising fanfare: three quick notes up to a held major chord.
    static AudioClip MakeWin()
    {
        var b = Synth.Buffer(1.6f);
        Synth.AddNotes(b, Rate, [72, 76, 79], 0.11f, Wave.Square, 0.25f, gate: 0.85f);
        Synth.AddNotes(b, Rate, [84], 0.9f, Wave.Square, 0.22f, 0.33f, gate: 1f);
        Synth.AddNotes(b, Rate, [76], 0.9f, Wave.Triangle, 0.3f, 0.33f, gate: 1f);
        Synth.AddNotes(b, Rate, [79], 0.9f, Wave.Triangle, 0.25f, 0.33f, gate: 1f);
        Synth.AddNotes(b, Rate, [48, 55], 0.33f, Wave.Saw, 0.2f, 0f, gate: 0.95f);
        Synth.LowPass(b, Rate, 5000f);
        Synth.ApplyEnvelope(b, Rate, 0.005f, 0.05f, 1f, 0.4f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.75f);
        return new AudioClip("win", b);
    }

    // Three falling notes and a low held one: the race is lost.
    static AudioClip MakeFail()
    {
        var b = Synth.Buffer(1.4f);
        Synth.AddNotes(b, Rate, [67, 63, 60], 0.2f, Wave.Triangle, 0.45f, gate: 0.9f);
        Synth.AddNotes(b, Rate, [55], 0.8f, Wave.Saw, 0.25f, 0.6f, gate: 1f);
        Synth.AddNotes(b, Rate, [43], 0.8f, Wave.Sine, 0.4f, 0.6f, gate: 1f);
        Synth.LowPass(b, Rate, 2500f);
        Synth.ApplyEnvelope(b, Rate, 0.005f, 0.05f, 1f, 0.5f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.7f);
        return new AudioClip("fail", b);
    }

    // Two short low buzzes: turn round.
    static AudioClip MakeWrongWay()
    {
        var b = Synth.Buffer(0.55f);
        for (int i = 0; i < 2; i++)
        {
            Synth.AddTone(b.AsSpan((int)(i * 0.28f * Rate), (int)(0.2f * Rate)), Rate, Wave.Square, 196f, 0.35f, duty: 0.4f);
            Synth.AddTone(b.AsSpan((int)(i * 0.28f * Rate), (int)(0.2f * Rate)), Rate, Wave.Saw, 185f, 0.25f);
        }
        Synth.LowPass(b, Rate, 2200f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.7f);
        return new AudioClip("wrong way", b);
    }

    static AudioClip Beep(string name, float frequency, float seconds, Wave wave = Wave.Square)
    {
        var b = Synth.Buffer(seconds);
        Synth.AddTone(b, Rate, wave, frequency, 0.5f, duty: 0.5f);
        Synth.LowPass(b, Rate, 4000f);
        Synth.ApplyEnvelope(b, Rate, 0.005f, 0.04f, 0.7f, 0.04f);
        Synth.RemoveDc(b);
        Synth.Normalize(b, 0.7f);
        return new AudioClip(name, b);
    }

    // The "go" cue: an octave above the countdown, longer, with a rising tail.
    static AudioClip MakeStart()
    {
        var b = Synth.Buffer(0.7f);
        Synth.AddTone(b, Rate, Wave.Square, 1760f, 0.4f, 0f, 0.45f);
        Synth.AddTone(b, Rate, Wave.Sine, 880f, 0.3f, 0f, 0.7f, 1320f);
        Synth.LowPass(b, Rate, 5000f);
        Synth.ApplyEnvelope(b, Rate, 0.005f, 0.1f, 0.6f, 0.25f);
        Synth.Normalize(b, 0.75f);
        return new AudioClip("start race", b);
    }

    static AudioClip Chime(string name, int note1, int note2, int note3 = -1)
    {
        var b = Synth.Buffer(note3 < 0 ? 0.6f : 0.75f);
        Synth.AddNotes(b, Rate, [note1, note2, note3], 0.12f, Wave.Triangle, 0.5f, gate: 1f);
        Synth.AddNotes(b, Rate, [note1 + 12, note2 + 12, note3 < 0 ? -1 : note3 + 12], 0.12f, Wave.Sine, 0.2f, gate: 1f);
        Synth.ApplyDecay(b, Rate, 0.5f);
        Synth.Normalize(b, 0.7f);
        return new AudioClip(name, b);
    }

    // A camera-flash whoosh followed by a bell.
    static AudioClip MakeSpeedTrap()
    {
        var b = Synth.Buffer(0.8f);
        var whoosh = Synth.Buffer(0.25f);
        Synth.AddNoise(whoosh, 0.6f, 7);
        Synth.BandPass(whoosh, Rate, 1500f, 6000f);
        Synth.ApplyEnvelope(whoosh, Rate, 0.02f, 0.1f, 0.3f, 0.12f);
        Synth.Mix(b, whoosh, Rate);
        Synth.AddTone(b, Rate, Wave.Sine, 1568f, 0.5f, 0.15f);
        Synth.AddTone(b, Rate, Wave.Sine, 3136f, 0.15f, 0.15f);
        Synth.ApplyDecay(b, Rate, 0.7f);
        Synth.Normalize(b, 0.7f);
        return new AudioClip("speed trap", b);
    }

    static AudioClip MakeClick() => Tick("button click", 0.05f, 1200f, 600f, 0.15f, 3, 0.04f, 0.6f);

    /// <summary>
    /// A button's tick: a sine falling from <paramref name="from"/> to <paramref name="to"/> Hz over a little
    /// noise, dying away over <paramref name="decay"/> seconds.
    /// </summary>
    internal static AudioClip Tick(string name, float seconds, float from, float to, float noise, int seed, float decay, float peak)
    {
        var b = Synth.Buffer(seconds);
        Synth.AddTone(b, Rate, Wave.Sine, from, 0.6f, 0f, -1f, to);
        Synth.AddNoise(b, noise, seed);
        Synth.ApplyDecay(b, Rate, decay);
        Synth.RemoveDc(b);
        Synth.Normalize(b, peak);
        return new AudioClip(name, b);
    }

    // Eight bars of a driving bass and lead in A minor at 128 bpm.
    static AudioClip MakeDesertRun()
    {
        const float step = 60f / 128f / 2f;
        int[] bass = Repeat([45, 45, 57, 45, 43, 43, 55, 43, 41, 41, 53, 41, 40, 40, 52, 40], 2);
        int[] lead = [69, -1, 72, 74, 76, -1, 74, 72, 69, -1, 67, 69, 64, -1, -1, -1,
                      69, -1, 72, 74, 76, 79, 76, 74, 72, -1, 71, 72, 69, -1, -1, -1];
        return Loop("desert run", step, bass, lead, 5);
    }

    static AudioClip MakeCanyonDrive()
    {
        const float step = 60f / 112f / 2f;
        int[] bass = Repeat([38, 38, 50, 38, 41, 41, 53, 41, 36, 36, 48, 36, 43, 43, 55, 43], 2);
        int[] lead = [62, 65, 69, -1, 67, 65, 64, -1, 60, 64, 67, -1, 67, 69, 71, -1,
                      74, -1, 72, 69, 67, -1, 65, 64, 62, -1, 60, 62, 62, -1, -1, -1];
        return Loop("canyon drive", step, bass, lead, 11);
    }

    static AudioClip Loop(string name, float step, int[] bass, int[] lead, int seed)
    {
        float length = bass.Length * step;
        var b = Synth.Buffer(length + 0.05f);
        Synth.AddNotes(b, Rate, bass, step, Wave.Saw, 0.35f, gate: 0.8f);
        Synth.AddNotes(b, Rate, lead, step, Wave.Square, 0.15f, gate: 0.7f);
        // Hi-hat ticks on every off-beat.
        var hat = Synth.Buffer(0.03f);
        Synth.AddNoise(hat, 0.3f, seed);
        Synth.HighPass(hat, Rate, 7000f);
        Synth.ApplyDecay(hat, Rate, 0.03f);
        for (int i = 1; i < bass.Length; i += 2) Synth.Mix(b, hat, Rate, i * step);
        Synth.LowPass(b, Rate, 6000f);
        Synth.Normalize(b, 0.6f);
        return new AudioClip(name, Synth.CrossfadeLoop(b, Rate, 0.05f));
    }

    static int[] Repeat(int[] bar, int times)
    {
        var r = new int[bar.Length * times];
        for (int i = 0; i < times; i++) Array.Copy(bar, 0, r, i * bar.Length, bar.Length);
        return r;
    }

    static readonly Lazy<AudioClip> snowCrunch = new(MakeSnowCrunch);

    /// <summary>A tyre sliding on snow: a dull, grainy crunch rather than rubber's squeal.</summary>
    public static AudioClip SnowCrunch => snowCrunch.Value;

    static AudioClip MakeSnowCrunch()
    {
        var b = Synth.Buffer(1f);
        Synth.AddNoise(b, 0.8f, seed: 17);
        Synth.BandPass(b, Rate, 300f, 2400f);
        // Grains: the packed crystals give way in quick, uneven bursts.
        Synth.Tremolo(b, Rate, 19f, 0.7f);
        Synth.Tremolo(b, Rate, 7f, 0.35f);
        Synth.Normalize(b, 0.55f);
        return new AudioClip("snow crunch", Synth.CrossfadeLoop(b, Rate, 0.05f));
    }
}
