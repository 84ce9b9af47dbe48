/*
 * Checks the generated sound clips as raw sample arrays, with no host or playback. All gathers the
 * clips by name, and Clips feeds those names to the level test, which looks each clip up again.
 * The other tests examine the engine loops: that they join end to start without a jump, and that
 * the on-throttle layers are brighter than the off-throttle ones.
 */
using Dustline.Engine.Audio;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Sound;

namespace Dustline.Game.Tests.Sound;

public class ClipTests
{
    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var name in All().Keys) d.Add(name);
        return d;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so two clips sharing a name fail here. A new clip is
    /// tested only once it is listed.
    /// </summary>
    static Dictionary<string, AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            BikeSounds.Engine, BikeSounds.EngineLowOff, BikeSounds.EngineHighOn, BikeSounds.EngineHighOff, BikeSounds.Crackle,
            BikeSounds.Nitro, BikeSounds.Skid, BikeSounds.SandRoll, BikeSounds.DirtRoll, BikeSounds.Kick,
            GameSounds.Win, GameSounds.Fail, GameSounds.Lap, GameSounds.WrongWay, GameSounds.Countdown, GameSounds.Start,
            GameSounds.ButtonClick, GameSounds.ButtonBack, MenuSounds.Back, MenuSounds.Button, MenuSounds.MainButton,
        };
        list.AddRange(BikeSounds.Crashes);
        return list.ToDictionary(c => c.Name);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_centred_loud_enough_and_inside_full_scale(string name)
    {
        var clip = All()[name];
        var s = clip.Samples;
        Assert.True(MathF.Abs(Synth.Mean(s)) < 1e-4f, $"{name} sits {Synth.Mean(s)} off centre");
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // The lower bound catches a clip that is nearly silent, the upper one keeps headroom below
        // full scale at 1.
        Assert.InRange(peak, 0.3f, 0.95f);
    }

    [Theory]
    [InlineData("engine low on")]
    [InlineData("engine low off")]
    [InlineData("engine high on")]
    [InlineData("engine high off")]
    public void An_engine_loop_runs_into_its_start_without_a_step(string name)
    {
        var s = All()[name].Samples;
        Assert.Equal(AudioClip.DefaultSampleRate, s.Length);   // whole firing cycles in one second
        // The step across the seam is like the steps either side of it: no click where the loop comes round.
        float near = 0f;
        for (int i = 1; i < 40; i++)
            near = MathF.Max(near, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        // The loop above takes the largest of the 39 steps at each end. With a largest step of
        // 0.01, the seam may jump by at most 0.021.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= near * 2f + 1e-3f, $"seam {seam}, steps beside it up to {near}");
    }

    [Fact]
    public void The_four_engine_layers_differ_in_timbre_not_only_in_level()
    {
        // Brightness: the share of the signal in its sample-to-sample change, a rough measure of high partials.
        static float Brightness(AudioClip c)
        {
            var s = c.Samples;
            // Both sums grow with the square of the level, so loudness cancels out: doubling each
            // sample leaves the ratio unchanged. Doubles keep the long sums accurate.
            double diff = 0, all = 0;
            for (int i = 1; i < s.Length; i++) { diff += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]); all += s[i] * (double)s[i]; }
            return (float)Math.Sqrt(diff / all);
        }
        float lowOn = Brightness(BikeSounds.Engine), lowOff = Brightness(BikeSounds.EngineLowOff);
        float highOn = Brightness(BikeSounds.EngineHighOn), highOff = Brightness(BikeSounds.EngineHighOff);
        Assert.True(lowOn > lowOff * 1.3f, $"low: on {lowOn}, off {lowOff}");
        Assert.True(highOn > highOff * 1.3f, $"high: on {highOn}, off {highOff}");
    }
}
