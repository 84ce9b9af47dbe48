using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// A rough rider for play-tests: decides each frame which of the player's keys to hold, from what a player
/// sees (where the bike is, which way it points, how fast it goes, and the road ahead). It rides a line of
/// its own: on some straights it keeps 20–30 m wide of the road's centre, missing the path nodes there by
/// that much, and once in the race it swings out across the open ground and back. It never writes the bike's
/// inputs; whoever runs it presses <see cref="Held"/> on a keyboard, real or scripted.
/// </summary>
public sealed class PlaytestRider : Component
{
    /// <summary>A piece of the line: from and to are metres past the finish line; the offset is metres right of the centre (negative left).</summary>
    public readonly record struct Stretch(float From, float To, float Offset, bool Excursion);

    /// <summary>How far out the wide stretches keep, metres from the centre line.</summary>
    public float[] wideOffsets = [21f, 27f];
    /// <summary>How far out the one excursion across the open ground goes: well clear of the verge, still within 30 m of the nodes.</summary>
    public float excursionOffset = 29f;
    /// <summary>Which lap (1-based, by the rider's own count of line crossings) makes the excursion.</summary>
    public int excursionLap = 2;
    /// <summary>Road used to swing out to a stretch's offset and back, metres.</summary>
    public float swing = 130f;
    /// <summary>Lateral acceleration the rider trusts the bike with, m/s²; the verge and the sand get less.</summary>
    public float grip = 7f;
    public float braking = 6f;
    /// <summary>Fastest it rides beyond the verges, m/s.</summary>
    public float openGroundSpeed = 30f;
    /// <summary>Seconds without moving before it presses respawn, as a stuck player would.</summary>
    public float stuckRespawn = 6f;

    public readonly List<Stretch> plan = new();

    /// <summary>The keys to hold this frame.</summary>
    public IReadOnlyList<KeyCode> Held => held;
    readonly List<KeyCode> held = new(4);

    // The player's bindings, read from the input manager and the input settings.
    public KeyCode throttleKey, brakeKey, leftKey, rightKey, respawnKey;
    string horizontalAxis = "Horizontal";

    // What it worked out this frame, for whoever reports on the ride.
    public float along, lateral, wanted, speed, targetSpeed, steer;
    /// <summary>Line crossings so far: the grid lies behind the line, so the first one starts lap 1.</summary>
    public int lap;
    public int respawnsPressed;
    public bool ready;

    Transform? bike;
    RigidBody? body;
    TrackManager? track;
    TrackCurve? curve;
    int sample = -1;
    float lastAlong;
    float stuck;
    int respawnHold;

    protected override void OnLateFrame()
    {
        held.Clear();
        if (!FindThings()) return;
        var root = track!.Transform;
        var c = curve!;
        Vector3 pos = root.InverseTransformPoint(bike!.Position);
        bool fresh = sample < 0;
        Follow(c, pos);
        ref var here = ref c.Samples[sample];
        float finish = track.layout!.FinishDistance;
        float a = Wrap(here.Distance - finish, c.Length);
        // A wrap from the end of the lap to its start is a crossing of the line.
        if (!fresh && a < lastAlong - c.Length * 0.5f) lap++;
        lastAlong = along = a;
        lateral = Vector3.Dot(pos - here.Centre, here.Across);
        wanted = OffsetAt(a);

        speed = body != null ? body.Velocity.Length() : 0f;
        float lookAhead = 9f + speed * 0.42f;
        Vector3 target = LinePoint(a + lookAhead);
        Vector3 local = bike.InverseTransformPoint(root.TransformPoint(target));
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        steer = Math.Clamp(angle / 22f, -1f, 1f);

        targetSpeed = AllowedSpeed(a, speed);
        if (MathF.Abs(lateral) > here.Width * 0.5f + 4f) targetSpeed = MathF.Min(targetSpeed, openGroundSpeed);
        // The throttle is all or nothing on a keyboard: hold it below the speed wanted, brake well above it.
        if (speed > targetSpeed + 2f) Hold(brakeKey);
        else if (speed < targetSpeed) Hold(throttleKey);

        // Steering keys ease the axis in and out; hold the side the axis must move to, let go near it.
        float axis = Input.GetAxis(horizontalAxis);
        if (steer > axis + 0.06f) Hold(rightKey);
        else if (steer < axis - 0.06f) Hold(leftKey);

        PressRespawnWhenStuck();
    }

    void Hold(KeyCode key)
    {
        if (key != KeyCode.None && !held.Contains(key)) held.Add(key);
    }

    void PressRespawnWhenStuck()
    {
        if (respawnHold > 0)
        {
            respawnHold--;
            Hold(respawnKey);
            return;
        }
        var rm = RaceManager.instance;
        if (rm == null || !rm.raceStarted || speed > 2f)
        {
            stuck = 0f;
            return;
        }
        stuck += Time.DeltaTime;
        if (stuck < stuckRespawn) return;
        stuck = 0f;
        respawnsPressed++;
        // Long enough for a frame to see it held, whatever the frame time.
        respawnHold = Math.Max(2, (int)MathF.Ceiling(0.15f / MathF.Max(1e-3f, Time.DeltaTime)));
    }

    bool FindThings()
    {
        if (bike == null || bike.Entity.IsDestroyed)
        {
            var e = Entity.FindWithTag(Tags.Player);
            bike = e?.Transform;
            body = e?.GetComponent<RigidBody>();
            sample = -1;
        }
        if (track == null || track.IsDestroyed || track.layout == null)
        {
            track = null;
            foreach (var t in Entity.FindAll<TrackManager>())
                if (t.layout != null && t.Entity.ActiveInHierarchy) { track = t; break; }
            if (track != null)
            {
                curve = track.layout!.Curve;
                BuildPlan(track.layout!, track.data!);
                sample = -1;
            }
        }
        var im = InputManager.instance;
        if (im == null || bike == null || track == null) return ready = false;
        if (!ready)
        {
            var k = im.keyboardInput;
            horizontalAxis = k.horizontalAxis;
            KeysOf(k.verticalAxis, out throttleKey, out brakeKey);
            KeysOf(k.horizontalAxis, out rightKey, out leftKey);
            respawnKey = k.respawnKey;
        }
        return ready = true;
    }

    /// <summary>The keyboard keys of a named axis: its first key binding's positive and negative keys.</summary>
    public static bool KeysOf(string axis, out KeyCode positive, out KeyCode negative)
    {
        foreach (var b in Input.Settings.Bindings)
        {
            if (b.Name != axis || b.Source != AxisSource.Keys || b.Positive == KeyCode.None) continue;
            positive = b.Positive;
            negative = b.Negative;
            return true;
        }
        positive = negative = KeyCode.None;
        return false;
    }

    void Follow(TrackCurve c, Vector3 pos)
    {
        var s = c.Samples;
        int n = s.Length;
        int best = 0;
        float bestD = float.MaxValue;
        // A respawn or a fresh bike: look everywhere; otherwise just around the last sample, so a loop that
        // passes near itself cannot pull the rider onto another part of the lap.
        bool near = sample >= 0;
        int from = near ? sample - 20 : 0, to = near ? sample + 60 : n - 1;
        for (int k = from; k <= to; k++)
        {
            int i = ((k % n) + n) % n;
            float dx = s[i].Centre.X - pos.X, dz = s[i].Centre.Z - pos.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        if (near && bestD > 90f * 90f)
        {
            sample = -1;
            Follow(c, pos);
            return;
        }
        sample = best;
    }

    /// <summary>How far past the finish line a point of the world lies along the lap (where it is nearest the centre line).</summary>
    public float AlongOf(Vector3 world)
    {
        if (track == null || curve == null) return 0f;
        var p = track.Transform.InverseTransformPoint(world);
        var s = curve.Samples;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < s.Length; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(s[i].Centre.X, s[i].Centre.Z), new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return Wrap(s[best].Distance - track.layout!.FinishDistance, curve.Length);
    }

    static float Wrap(float d, float length) => ((d % length) + length) % length;

    /// <summary>Where the rider's line lies, metres past the finish line, in the track's space.</summary>
    public Vector3 LinePoint(float a)
    {
        var c = curve!;
        ref var s = ref c.At(track!.layout!.FinishDistance + a);
        return s.Centre + s.Across * OffsetAt(a);
    }

    /// <summary>The line's offset from the centre at a point of the lap.</summary>
    public float OffsetAt(float a)
    {
        var c = curve;
        if (c == null) return 0f;
        a = Wrap(a, c.Length);
        foreach (var st in plan)
        {
            if (st.Excursion && lap != excursionLap) continue;
            if (a <= st.From || a >= st.To) continue;
            float ramp = MathF.Min(MathF.Min(a - st.From, st.To - a) / swing, 1f);
            return st.Offset * ramp * ramp * (3f - 2f * ramp);
        }
        return 0f;
    }

    float AllowedSpeed(float a, float v)
    {
        float reach = v * v / (2f * braking) + 40f;
        float allowed = 80f;
        const float step = 10f;
        for (float ahead = 0f; ahead < reach; ahead += step)
        {
            float r = RouteAutopilot.Radius(LinePoint(a + ahead), LinePoint(a + ahead + step), LinePoint(a + ahead + 2f * step));
            float corner = MathF.Sqrt(grip * r);
            allowed = MathF.Min(allowed, MathF.Sqrt(corner * corner + 2f * braking * MathF.Max(0f, ahead - 5f)));
        }
        return allowed;
    }

    // ---- the plan ----

    /// <summary>
    /// Picks the straights with open, level ground beside them: the two longest get a wide line, the one with
    /// the most room (or the longest) the excursion, each on the side with room. Nothing near the finish line,
    /// so every lap is ridden through the line's gate.
    /// </summary>
    public void BuildPlan(TrackLayout layout, TrackData data)
    {
        plan.Clear();
        var c = layout.Curve;
        const float step = 5f, wideRun = 300f, excursionRun = 200f, longestDip = 25f;
        int count = (int)(c.Length / step);
        float need = MathF.Max(excursionOffset, wideOffsets.Length > 0 ? wideOffsets.Max() : 0f) + 2f;
        var runs = new List<(float From, float To, float Side, float Room)>();
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            float from = -1f, lastGood = 0f, room = 0f;
            for (int k = 0; k <= count; k++)
            {
                float a = k * step, here = 0f;
                // Nothing near the line, so every lap goes through the finish gate on the road.
                if (k < count && a > 80f && a < c.Length - 120f)
                {
                    ref var s = ref c.At(layout.FinishDistance + a);
                    if (MathF.Abs(s.Curvature) < 1f / 400f) here = Room(layout, data, ref s, side);
                }
                if (here >= need)
                {
                    if (from < 0f) { from = a; room = here; }
                    room = MathF.Min(room, here);
                    lastGood = a;
                }
                else if (from >= 0f && a - lastGood > longestDip)
                {
                    if (lastGood - from >= excursionRun) runs.Add((from, lastGood, side, room));
                    from = -1f;
                }
            }
        }
        runs.Sort((x, y) => (y.To - y.From).CompareTo(x.To - x.From));
        var chosen = new List<(float From, float To, float Side, float Room)>();
        (float From, float To, float Side, float Room)? excursion = null;
        foreach (var r in runs)
        {
            bool overlaps = false;
            foreach (var o in chosen) overlaps |= r.From < o.To + 50f && o.From < r.To + 50f;
            if (overlaps) continue;
            if (chosen.Count < wideOffsets.Length && r.To - r.From >= wideRun) chosen.Add(r);
            else if (excursion == null) excursion = r;
        }
        for (int i = 0; i < chosen.Count; i++)
            plan.Add(new Stretch(chosen[i].From, chosen[i].To, chosen[i].Side * wideOffsets[i], false));
        // The excursion takes a straight of its own, or else rides the first wide stretch further out once.
        var e = excursion ?? (chosen.Count > 0 ? chosen[0] : ((float, float, float, float)?)null);
        if (e is not { } x) return;
        float mid = (x.From + x.To) * 0.5f, half = MathF.Min((x.To - x.From) * 0.5f, swing + 50f);
        plan.Insert(0, new Stretch(mid - half, mid + half, x.Side * MathF.Min(excursionOffset, x.Room - 2f), true));
    }

    /// <summary>Whether the rider is on its excursion now.</summary>
    public bool OnExcursion
    {
        get
        {
            foreach (var st in plan)
                if (st.Excursion && lap == excursionLap && along > st.From && along < st.To) return true;
            return false;
        }
    }

    /// <summary>How far from the centre line the ground on one side stays level with the road and free of barriers.</summary>
    public static float Room(TrackLayout layout, TrackData data, ref TrackSample s, float side)
    {
        var blocked = side > 0f ? BarrierSide.Right : BarrierSide.Left;
        if ((s.Barriers & blocked) != 0) return 0f;
        float start = s.Width * 0.5f + data.VergeWidth;
        float road = s.Centre.Y;
        const float limit = 60f;
        for (float o = start; o <= limit; o += 2f)
        {
            var p = s.Centre + s.Across * (side * o);
            if (MathF.Abs(layout.Ground.Height(p) - road) > 2.5f) return o - 2f;
        }
        return limit;
    }
}
