using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Content.Tracks;

/// <summary>A corner tight enough for a brake zone.</summary>
public readonly record struct Corner(float Entry, float Exit, float MinRadius, float TargetSpeed, float BrakeStart);

/// <summary>A stretch of road straight enough to flat out.</summary>
public readonly record struct Straight(float Start, float End)
{
    public float Length => End - Start;
}

/// <summary>What a track's generation produced, for the race code, tools and tests.</summary>
public sealed class TrackLayout
{
    public required TrackCurve Curve { get; init; }
    public required Ground Ground { get; init; }
    public required Terrain Terrain { get; init; }
    public required float FinishDistance { get; init; }
    public List<Corner> Corners { get; } = new();
    public List<Straight> Straights { get; } = new();
    /// <summary>Draw calls the static track can cost at most: meshes × sub-meshes, terrain chunks.</summary>
    public int MeshParts { get; set; }
    public float Length => Curve.Length;
}

/// <summary>Turns <see cref="TrackData"/> into a track root and its generated children.</summary>
public static class TrackBuilder
{
    /// <summary>Lateral grip a corner's target speed assumes, in g.</summary>
    public const float CornerGrip = 1.05f;
    /// <summary>Braking a brake zone's length assumes, m/s².</summary>
    public const float Braking = 7f;
    /// <summary>Fastest a bike arrives anywhere, m/s (about 150 mph).</summary>
    public const float TopSpeed = 67f;
    const float Gravity = 9.81f;
    const float MphPerMs = SpeedUnits.MphPerMetrePerSecond;

    /// <summary>
    /// A track root carrying <see cref="TrackManager"/>; nothing is generated until it is active in a live
    /// scene. Pass <paramref name="active"/> false for a track a level manager switches on later.
    /// </summary>
    public static Entity Create(TrackData data, Transform? parent = null, bool active = true)
    {
        var root = parent == null ? new Entity(data.Name) : new Entity(data.Name, parent);
        root.SetActive(false);
        root.AddComponent<TrackManager>().data = data;
        if (active) root.SetActive(true);
        return root;
    }

    public static void Generate(TrackManager track)
    {
        foreach (var _ in GenerateSteps(track)) { }
    }

    /// <summary>
    /// <see cref="Generate"/> a piece at a time, yielding the share done after each heavy piece (terrain,
    /// road, race objects, scenery), so a scene builder can spread it over frames of a background load.
    /// </summary>
    public static IEnumerable<float> GenerateSteps(TrackManager track)
    {
        var data = track.data!;
        var root = track.Entity;
        TrackTextures.PaintAhead();
        long t = LoadTimings.Start();
        var curve = new TrackCurve(data);
        float finish = ((data.FinishDistance % curve.Length) + curve.Length) % curve.Length;
        LoadTimings.Note("curve", t);
        yield return 0.05f;

        t = LoadTimings.Start();
        var corners = new List<Corner>();
        var straights = new List<Straight>();
        FindCornersAndStraights(data, curve, corners, straights);
        // The road's and the scenery's meshes need only the ground's heights and the corners: threads of
        // their own make them from the moment the heights are known, while this one draws the ground and
        // builds the race objects.
        Task<TrackRoad.Parts>? road = null;
        Task<List<TrackScenery.Cell>>? scenery = null;
        var (terrain, ground, terrainParts) = TrackTerrain.Build(root, data, curve, heights =>
        {
            road = Task.Factory.StartNew(() =>
            {
                long made = LoadTimings.Start();
                var parts = TrackRoad.Make(data, curve, heights);
                LoadTimings.Note("road meshes (worker)", made);
                return parts;
            }, TaskCreationOptions.LongRunning);
            scenery = Task.Factory.StartNew(() =>
            {
                long made = LoadTimings.Start();
                var meshes = TrackScenery.Make(data, curve, heights, corners, finish);
                LoadTimings.Note("scenery meshes (worker)", made);
                return meshes;
            }, TaskCreationOptions.LongRunning);
        });
        var layout = new TrackLayout { Curve = curve, Ground = ground, Terrain = terrain, FinishDistance = finish };
        layout.Corners.AddRange(corners);
        layout.Straights.AddRange(straights);
        LoadTimings.Note("terrain", t);
        // Colliders built here, on a worker while the rest of the scene builds, spare the race's first frame.
        t = LoadTimings.Start();
        Collider.PrepareStaticShapesInBackground(root);
        LoadTimings.Note("terrain colliders", t);
        yield return 0.35f;

        t = LoadTimings.Start();
        var roadParts = road != null ? road.GetAwaiter().GetResult() : TrackRoad.Make(data, curve, ground);
        layout.MeshParts = terrainParts + TrackRoad.Attach(root, data, roadParts);
        LoadTimings.Note("road", t);
        t = LoadTimings.Start();
        Collider.PrepareStaticShapesInBackground(root);
        LoadTimings.Note("road colliders", t);
        yield return 0.6f;

        t = LoadTimings.Start();

        track.mPathContainer = BuildPath(root, data, curve, finish);
        track.SpawnPointObj = BuildGrid(root, data, curve, finish);
        BuildFinishLine(root, data, curve, finish);
        BuildCheckpoints(track, root, data, curve, layout);
        BuildBrakeZones(root, data, curve, layout);
        BuildNitroTriggers(root, data, curve, layout);
        track.CinematicCamParent = BuildCameraPoints(root, data, curve, ground);
        SetMinimap(track, curve);
        TrackEnvironment.Build(root, data.Look);
        LoadTimings.Note("race objects", t);
        yield return 0.7f;

        t = LoadTimings.Start();
        var sceneryMeshes = scenery != null ? scenery.GetAwaiter().GetResult() : TrackScenery.Make(data, curve, ground, corners, finish);
        layout.MeshParts += TrackScenery.Attach(root, data, sceneryMeshes);
        track.layout = layout;
        LoadTimings.Note("scenery", t);
        yield return 1f;
    }

    // ---- race objects ----

    static Entity BuildPath(Entity root, TrackData data, TrackCurve curve, float finish)
    {
        var path = new Entity("Path", root.Transform);
        float wanted = Math.Clamp(data.NodeSpacing, 15f, 25f);
        int count = Math.Max(2, (int)MathF.Round(curve.Length / wanted));
        float spacing = curve.Length / count;
        // Half a spacing past the line, so a lap's last node lies just before it.
        var nodes = new Vector3[count];
        var halfWidths = new float[count];
        for (int k = 0; k < count; k++)
        {
            ref var s = ref curve.At(finish + (k + 0.5f) * spacing);
            nodes[k] = s.Centre;
            halfWidths[k] = s.Width * 0.5f + data.VergeWidth;
        }
        for (int k = 0; k < count; k++)
        {
            var node = new Entity("Node" + k.ToString("D3"), path.Transform);
            node.Transform.LocalPosition = nodes[k];
            node.Transform.LocalRotation = MathX.LookRotation(nodes[(k + 1) % count] - nodes[k]);
            // Racers are judged against the road's own width: a node is reached across it, and a rider is off
            // the track beyond it.
            node.AddComponent<PathNode>().halfWidth = halfWidths[k];
        }
        path.AddComponent<WaypointCircuit>();
        return path;
    }

    /// <summary>Slots raised this much above the road, so a bike set down there drops onto its wheels.</summary>
    public const float SpawnHeight = 0.5f;

    static Entity BuildGrid(Entity root, TrackData data, TrackCurve curve, float finish)
    {
        var grid = new Entity("SpawnPoints", root.Transform);
        int slots = Math.Max(8, data.GridSlots);
        for (int k = 0; k < slots; k++)
        {
            ref var s = ref curve.At(finish - data.GridOffset - k * data.GridSpacing);
            float side = (k % 2 == 0 ? -1f : 1f) * s.Width * 0.25f;
            var slot = new Entity("SpawnPoint" + (k + 1).ToString("D2"), grid.Transform);
            slot.Transform.LocalPosition = s.At(side) + Vector3.UnitY * SpawnHeight;
            slot.Transform.LocalRotation = MathX.LookRotation(s.Forward);
        }
        return grid;
    }

    /// <summary>A trigger box standing across the road at a distance along it.</summary>
    static Entity Gate(string name, Transform parent, TrackData data, TrackCurve curve, float distance, float depth, float height = 8f, float reach = 1f)
    {
        ref var s = ref curve.At(distance);
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = s.Centre;
        e.Transform.LocalRotation = MathX.LookRotation(new Vector3(s.Forward.X, 0f, s.Forward.Z));
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(s.Width + 2f * (data.VergeWidth + reach), height, depth);
        box.Center = new Vector3(0f, height * 0.5f - 1f, 0f);
        return e;
    }

    static void BuildFinishLine(Entity root, TrackData data, TrackCurve curve, float finish)
    {
        // The line reaches as far out as the path nodes' gates do: a lap ridden wide on the sand counts at the
        // line too (crossing it counts only once every node of the lap was reached).
        var line = Gate("FinishLine", root.Transform, data, curve, finish, 3f, reach: ProgressTracker.DefaultGateMargin);
        line.Tag = Tags.FinishLine;
    }

    /// <summary>Wanted road between two time checkpoints, and the speed their added time allows for.</summary>
    public const float CheckpointSpacing = 320f;
    public const float CheckpointPace = 30f;
    /// <summary>Road from the line to the first time checkpoint: a bike off the grid gets there on the starting clock.</summary>
    public const float FirstCheckpoint = 150f;

    static void BuildCheckpoints(TrackManager track, Entity root, TrackData data, TrackCurve curve, TrackLayout layout)
    {
        var parent = new Entity("Checkpoints", root.Transform);
        var speedTraps = new Entity("SpeedTraps", parent.Transform);
        var timed = new Entity("TimeCheckpoints", parent.Transform);
        track.MainChecpointkParent = parent;
        track.SpeedTrapObj = speedTraps;
        track.CheckPointObj = timed;

        int count = data.TimeCheckpoints > 0 ? data.TimeCheckpoints : Math.Max(2, (int)MathF.Round(curve.Length / CheckpointSpacing)) - 1;
        float first = MathF.Min(FirstCheckpoint, curve.Length / (count + 1));
        float gap = (curve.Length - first) / count;
        for (int k = 0; k < count; k++)
        {
            var e = Gate("TimeCheckpoint" + (k + 1).ToString("D2"), timed.Transform, data, curve, layout.FinishDistance + first + k * gap, 4f);
            var cp = e.AddComponent<Checkpoint>();
            cp.checkpointType = CheckpointType.TimeCheckpoint;
            // Enough for the road to the next checkpoint; the last one's reaches over the line to the next lap's first.
            float road = k < count - 1 ? gap : gap + first;
            cp.timeToAdd = MathF.Ceiling(road / CheckpointPace);
        }

        // A speed trap near the end of each long straight, where the bikes are fastest.
        int n = 0;
        foreach (var st in layout.Straights)
        {
            var e = Gate("SpeedTrap" + (++n).ToString("D2"), speedTraps.Transform, data, curve, st.End - MathF.Min(60f, st.Length * 0.2f), 4f);
            e.AddComponent<Checkpoint>().checkpointType = CheckpointType.Speedtrap;
        }
    }

    static void FindCornersAndStraights(TrackData data, TrackCurve curve, List<Corner> corners, List<Straight> straights)
    {
        var s = curve.Samples;
        int count = s.Length;
        float straightCurvature = 1f / 400f;
        // Start the scan where the road is straightest, so no stretch is cut in two by the loop's seam.
        int start = 0;
        for (int j = 1; j < count; j++) if (MathF.Abs(s[j].Curvature) < MathF.Abs(s[start].Curvature)) start = j;

        var sharp = new List<(int From, int To)>();
        var straight = new List<(int From, int To)>();
        int runSharp = -1, runStraight = -1;
        for (int k = 0; k <= count; k++)
        {
            int j = (start + k) % count;
            bool isSharp = k < count && s[j].Radius < data.SharpRadius;
            bool isStraight = k < count && MathF.Abs(s[j].Curvature) < straightCurvature;
            if (isSharp && runSharp < 0) runSharp = k;
            if (!isSharp && runSharp >= 0) { sharp.Add((runSharp, k - 1)); runSharp = -1; }
            if (isStraight && runStraight < 0) runStraight = k;
            if (!isStraight && runStraight >= 0) { straight.Add((runStraight, k - 1)); runStraight = -1; }
        }

        // Corners closer than 40 m are one braking event (an S-bend).
        var merged = new List<(int From, int To)>();
        int close = (int)(40f / curve.Spacing);
        foreach (var c in sharp)
        {
            if (merged.Count > 0 && c.From - merged[^1].To <= close) merged[^1] = (merged[^1].From, c.To);
            else merged.Add(c);
        }

        float D(int k) => (start + k) % count * curve.Spacing;
        foreach (var st in straight)
        {
            float len = (st.To - st.From) * curve.Spacing;
            if (len >= data.StraightLength) straights.Add(new Straight(D(st.From), D(st.From) + len));
        }

        float prevExit = merged.Count > 0 ? merged[^1].To - count : 0;
        foreach (var c in merged)
        {
            float minR = float.PositiveInfinity, grip = 1f;
            for (int k = c.From; k <= c.To; k++)
            {
                minR = MathF.Min(minR, s[(start + k) % count].Radius);
                grip = MathF.Min(grip, TrackSurfaces.GripOf(s[(start + k) % count].Surface));
            }
            // A slippery road (packed snow) takes the corner slower by the root of its grip.
            float target = MathF.Sqrt(CornerGrip * grip * Gravity * minR);
            // Arrival speed: what the road since the last corner lets a bike reach, at about 4 m/s².
            float run = (c.From - prevExit) * curve.Spacing;
            float arrive = MathF.Min(TopSpeed, MathF.Sqrt(target * target + 2f * 4f * MathF.Max(0f, run)));
            float brake = Math.Clamp((arrive * arrive - target * target) / (2f * Braking) + 15f, 25f, MathF.Max(25f, run * 0.8f));
            float targetMph = MathF.Round(target * MphPerMs / 5f) * 5f;
            corners.Add(new Corner(D(c.From), D(c.From) + (c.To - c.From) * curve.Spacing, minR, targetMph, D(c.From) - brake));
            prevExit = c.To;
        }
    }

    static void BuildBrakeZones(Entity root, TrackData data, TrackCurve curve, TrackLayout layout)
    {
        var parent = new Entity("BrakeZones", root.Transform);
        int n = 0;
        foreach (var c in layout.Corners)
        {
            // One box along the chord from where braking starts to just inside the corner.
            var a = curve.At(c.BrakeStart).Centre;
            var b = curve.At(c.Entry + 10f).Centre;
            ref var s = ref curve.At(c.Entry);
            var e = new Entity("BrakeZone" + (++n).ToString("D2"), parent.Transform);
            var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
            e.Transform.LocalPosition = (a + b) * 0.5f;
            e.Transform.LocalRotation = MathX.LookRotation(along);
            var box = e.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(s.Width + 2f * data.VergeWidth + 4f, 10f, along.Length());
            box.Center = new Vector3(0f, 3f, 0f);
            e.AddComponent<Brakezone>().targetSpeed = c.TargetSpeed;
        }
    }

    static void BuildNitroTriggers(Entity root, TrackData data, TrackCurve curve, TrackLayout layout)
    {
        var parent = new Entity("NitroTriggers", root.Transform);
        int n = 0;
        foreach (var st in layout.Straights)
        {
            var e = Gate("NitroTrigger" + (++n).ToString("D2"), parent.Transform, data, curve, st.Start + MathF.Min(40f, st.Length * 0.15f), 4f);
            e.Tag = Tags.NitroTrigger;
        }
    }

    static Entity BuildCameraPoints(Entity root, TrackData data, TrackCurve curve, Ground ground)
    {
        var parent = new Entity("CinematicCamParent", root.Transform);
        int count = Math.Max(4, (int)MathF.Round(curve.Length / data.CameraSpacing));
        float spacing = curve.Length / count;
        for (int k = 0; k < count; k++)
        {
            ref var s = ref curve.At(k * spacing);
            // Outside of the corner where there is one, so the camera sees the bikes lean towards it.
            float side = MathF.Abs(s.Curvature) > 1f / 300f ? -MathF.Sign(s.Curvature) : (k % 2 == 0 ? 1f : -1f);
            var p = s.Centre + s.Right * side * (s.Width * 0.5f + data.VergeWidth + 7f);
            p.Y = MathF.Max(ground.Height(p), s.Centre.Y) + 4.5f;
            var e = new Entity("CamPoint" + k.ToString("D2"), parent.Transform);
            e.Transform.LocalPosition = p;
        }
        return parent;
    }

    static void SetMinimap(TrackManager track, TrackCurve curve)
    {
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var s in curve.Samples) { mn = Vector3.Min(mn, s.Centre); mx = Vector3.Max(mx, s.Centre); }
        var centre = (mn + mx) * 0.5f;
        // Orthographic size is half the view's height; a 16:9 view is wider than tall.
        float half = MathF.Max((mx.Z - mn.Z) * 0.5f, (mx.X - mn.X) * 0.5f * 9f / 16f) + 40f;
        track.MiniMapCameraSize = (int)MathF.Ceiling(half);
        track.MiniCamPos = track.Transform.TransformPoint(new Vector3(centre.X, mx.Y + 250f, centre.Z));
    }
}
