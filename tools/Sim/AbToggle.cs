using Dustline.Engine.Core;

namespace Dustline.Sim;

/// <summary>
/// Prices one piece of a scene in a shared, noisy window run: the piece is switched off and on every
/// <c>period</c> frames in the same process, and the frames of each phase are compared. Slow changes of
/// the machine's load then fall on both phases alike. The piece is "hud" (the race HUD), "blur" (the
/// speed blur) or the name of an entity: every entity of that name, switched-off ones included, is
/// switched together (so "Tree" prices all the trees). "standins" switches the far things' coarse forms
/// (the renderer's <c>FarStandIns</c>): off, everything draws at full detail.
/// </summary>
public sealed class AbToggle
{
    public sealed class Figures
    {
        public string Piece { get; set; } = "";
        public int Entities { get; set; }
        public int Period { get; set; }
        public int OnFrames { get; set; }
        public int OffFrames { get; set; }
        public double OnMedianMs { get; set; }
        public double OffMedianMs { get; set; }
        public double OnMeanMs { get; set; }
        public double OffMeanMs { get; set; }
        public double MedianRatio { get; set; }
        public double OnDrawCalls { get; set; }
        public double OffDrawCalls { get; set; }
    }

    /// <summary>Frames after a switch that count to neither phase (texts re-laid out, caches refilled).</summary>
    const int Settle = 3;

    const string StandIns = "standins";
    readonly string piece;
    readonly int period;
    readonly bool[] on;
    readonly List<Entity> targets = new();
    bool searched;
    bool shown = true;

    public AbToggle(string piece, int period, int frames)
    {
        if (string.IsNullOrWhiteSpace(piece)) throw new ArgumentException("--ab takes hud, blur or an entity's name");
        this.piece = piece;
        this.period = Math.Max(Settle + 2, period);
        on = new bool[frames];
    }

    /// <summary>Every entity the piece names, in the active scene and among the kept ones.</summary>
    public static List<Entity> Find(string piece)
    {
        var found = new List<Entity>();
        if (piece == "hud" || piece == "blur")
        {
            var e = piece == "hud" ? Entity.FindFirst<Tarn.RaceUI>(true)?.Entity : Entity.FindFirst<Tarn.SpeedBlur>(true)?.Entity;
            if (e != null) found.Add(e);
            return found;
        }
        var scenes = Runtime.Current.Scenes;
        var all = new List<Entity>();
        foreach (var scene in new[] { scenes.Active, scenes.Kept })
            foreach (var root in scene.Roots) root.GetDescendants(all);
        foreach (var e in all)
            if (e.Name == piece) found.Add(e);
        return found;
    }

    /// <summary>After frame <paramref name="frame"/> was presented: switch when a phase ends.</summary>
    public void AfterPresent(long frame)
    {
        if (frame >= on.Length) return;
        if (piece == StandIns)
        {
            on[frame] = shown;
            if ((frame + 1) % period == 0) Dustline.Engine.Rendering.Renderer.For(Runtime.Current).FarStandIns = shown = !shown;
            return;
        }
        if (!searched)
        {
            targets.AddRange(Find(piece));
            // The HUD waits switched off until the race starts; a name found at no entity is looked for again.
            searched = targets.Count > 0;
            if (!searched) return;
            shown = targets[0].ActiveSelf;
        }
        on[frame] = shown;
        if ((frame + 1) % period == 0)
        {
            shown = !shown;
            foreach (var t in targets) t.SetActive(shown);
        }
    }

    public Figures Summarise(double[] times, int[] drawCalls, int from, int to)
    {
        var a = new List<double>();
        var b = new List<double>();
        double callsA = 0, callsB = 0;
        for (int f = Math.Max(from, 1); f < to; f++)
        {
            if (f % period < Settle) continue;
            if (on[f]) { a.Add(times[f]); callsA += drawCalls[f]; }
            else { b.Add(times[f]); callsB += drawCalls[f]; }
        }
        double ca = a.Count == 0 ? 0 : callsA / a.Count, cb = b.Count == 0 ? 0 : callsB / b.Count;
        a.Sort();
        b.Sort();
        double Median(List<double> l) => l.Count == 0 ? 0 : l[l.Count / 2];
        double Mean(List<double> l) => l.Count == 0 ? 0 : l.Average();
        return new Figures
        {
            Piece = piece,
            Entities = piece == StandIns ? 1 : targets.Count,
            Period = period,
            OnFrames = a.Count,
            OffFrames = b.Count,
            OnMedianMs = Math.Round(Median(a), 3),
            OffMedianMs = Math.Round(Median(b), 3),
            OnMeanMs = Math.Round(Mean(a), 3),
            OffMeanMs = Math.Round(Mean(b), 3),
            MedianRatio = b.Count == 0 ? 0 : Math.Round(Median(a) / Median(b), 3),
            OnDrawCalls = Math.Round(ca, 1),
            OffDrawCalls = Math.Round(cb, 1),
        };
    }
}
