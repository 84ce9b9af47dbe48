using Dustline.Engine.Core;

namespace Dustline.Sim;

/// <summary>
/// Prices one part of a scene in a shared, noisy window run: the part is switched off and on every
/// <c>period</c> frames in the same process, and the frames of each phase are compared. Slow changes of
/// the machine's load then fall on both phases alike.
/// </summary>
public sealed class AbToggle
{
    public sealed class Figures
    {
        public string Part { get; set; } = "";
        public int Period { get; set; }
        public int OnFrames { get; set; }
        public int OffFrames { get; set; }
        public double OnMedianMs { get; set; }
        public double OffMedianMs { get; set; }
        public double OnMeanMs { get; set; }
        public double OffMeanMs { get; set; }
        public double MedianRatio { get; set; }
    }

    /// <summary>Frames after a switch that count to neither phase (texts re-laid out, caches refilled).</summary>
    const int Settle = 3;

    readonly string part;
    readonly int period;
    readonly bool[] on;
    Entity? target;

    public AbToggle(string part, int period, int frames)
    {
        if (part is not ("hud" or "blur")) throw new ArgumentException("--ab takes hud or blur");
        this.part = part;
        this.period = Math.Max(Settle + 2, period);
        on = new bool[frames];
    }

    Entity? Find() => part == "hud"
        ? Entity.FindFirst<Tarn.RaceUI>(true)?.Entity
        : Entity.FindFirst<Tarn.SpeedBlur>(true)?.Entity;

    /// <summary>After frame <paramref name="frame"/> was presented: switch when a phase ends.</summary>
    public void AfterPresent(long frame)
    {
        if (frame >= on.Length) return;
        target ??= Find();
        if (target == null) return;
        on[frame] = target.ActiveSelf;
        if ((frame + 1) % period == 0) target.SetActive(!target.ActiveSelf);
    }

    public Figures Summarise(double[] times, int from, int to)
    {
        var a = new List<double>();
        var b = new List<double>();
        for (int f = Math.Max(from, 1); f < to; f++)
        {
            if (f % period < Settle) continue;
            (on[f] ? a : b).Add(times[f]);
        }
        a.Sort();
        b.Sort();
        double Median(List<double> l) => l.Count == 0 ? 0 : l[l.Count / 2];
        double Mean(List<double> l) => l.Count == 0 ? 0 : l.Average();
        return new Figures
        {
            Part = part,
            Period = period,
            OnFrames = a.Count,
            OffFrames = b.Count,
            OnMedianMs = Math.Round(Median(a), 3),
            OffMedianMs = Math.Round(Median(b), 3),
            OnMeanMs = Math.Round(Mean(a), 3),
            OffMeanMs = Math.Round(Mean(b), 3),
            MedianRatio = b.Count == 0 ? 0 : Math.Round(Median(a) / Median(b), 3),
        };
    }
}
