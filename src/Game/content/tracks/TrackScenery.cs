using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// Rocks, cacti, shrubs, corner signs, the grandstand and the start gantry: merged by area into a few meshes
/// of one vertex-coloured material, each area switched off beyond the draw distance. Each area is built
/// twice: as detailed, and with coarser trees and cacti for when all of it lies far from the eye.
/// </summary>
public static class TrackScenery
{
    const float CellSize = 250f;

    /// <summary>
    /// An area whose nearest point lies farther than this from the eye draws its coarse twin: a tree there
    /// stands under a tenth of the screen's height, where five faces round a cone look as round as seven.
    /// </summary>
    public const float CoarseBeyond = 80f;

    /// <summary>One area's meshes: detailed, coarse, and the box (track space) that holds them all.</summary>
    public sealed class Cell
    {
        public List<Mesh> Fine = new(), Coarse = new();
        public Vector3 Min, Max;
    }

    /// <summary>An area's two builders while it is made.</summary>
    sealed class Builders
    {
        public readonly GeometryBuilder Fine = new("Scenery", 3), Coarse = new("Scenery coarse", 3);
    }

    static readonly Color RockRed = new(0.62f, 0.36f, 0.24f), RockPale = new(0.78f, 0.6f, 0.44f);
    static readonly Color Cactus = new(0.3f, 0.48f, 0.26f), Shrub = new(0.46f, 0.46f, 0.26f);
    static readonly Color SignRed = new(0.8f, 0.1f, 0.08f), White = new(0.95f, 0.95f, 0.93f), Post = new(0.35f, 0.35f, 0.37f);
    static readonly Color Concrete = new(0.7f, 0.68f, 0.64f), Roof = new(0.85f, 0.3f, 0.12f), Dark = new(0.12f, 0.12f, 0.13f);
    static readonly Color[] Seats = [new(0.15f, 0.35f, 0.75f), new(0.9f, 0.75f, 0.15f), new(0.8f, 0.2f, 0.15f)];

    public static int Build(Entity root, TrackData data, TrackCurve curve, TrackLayout layout) =>
        Attach(root, data, Make(data, curve, layout.Ground, layout.Corners, layout.FinishDistance));

    /// <summary>
    /// The scenery's meshes, one or more per area. Touches nothing but its arguments, so it may run on a
    /// worker once the ground's heights and the corners are known; <see cref="Attach"/> then hangs them in
    /// the scene.
    /// </summary>
    public static List<Cell> Make(TrackData data, TrackCurve curve, Ground ground, IReadOnlyList<Corner> corners, float finish)
    {
        var cells = new Dictionary<(int, int), Builders>();
        Builders At(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!cells.TryGetValue(key, out var g)) cells[key] = g = new Builders();
            return g;
        }

        var rng = new Random(data.Seed);
        // The shapes draw from the layout's stream once, for the detailed build; the coarse twin replays those draws.
        var tape = new DrawTape(rng);
        var s = curve.Samples;
        // Every prop asks whether road lies near it; a grid of the samples answers without scanning the lap.
        var road = new RoadSampleGrid(s, 25f);

        float shares = 0f;
        foreach (var rule in data.Scatter) shares += rule.Share;
        int props = shares > 0f ? (int)(curve.Length / 100f * data.PropDensity) : 0;
        for (int i = 0; i < props; i++)
        {
            ref var at = ref s[rng.Next(s.Length)];
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float half = at.Width * 0.5f + data.VergeWidth;
            double kind = rng.NextDouble() * shares;
            var rule = data.Scatter[^1];
            double upTo = 0;
            foreach (var r in data.Scatter)
                if (kind < (upTo += r.Share)) { rule = r; break; }
            // Some gather at the foot of the walls, the rest on the open ground between.
            float beyond = rule.AtWalls ? at.Clearance + (float)rng.NextDouble() * 10f : 4f + (float)rng.NextDouble() * MathF.Max(2f, at.Clearance - 6f);
            var p = at.Centre + at.Right * side * (half + beyond);
            if (NearRoad(road, p, 3.5f + Footprint(rule), data.VergeWidth)) continue;
            p.Y = ground.Height(p) - 0.1f;
            var g = At(p);
            float yaw = (float)rng.NextDouble() * 360f;
            float size = rule.Kind == PropKind.Shrub ? 1f : rule.MinSize + (float)rng.NextDouble() * (rule.MaxSize - rule.MinSize);
            Scattered(g, tape, p, rule.Kind, size, yaw, -at.Right * side);
        }

        foreach (var row in data.Rows)
        {
            int count = (int)(curve.Length / row.Spacing);
            for (int k = 0; k < count; k++)
                for (int side = -1; side <= 1; side += 2)
                {
                    if ((row.Sides & (side < 0 ? BarrierSide.Left : BarrierSide.Right)) == 0) continue;
                    ref var at = ref curve.At(row.Offset + k * row.Spacing);
                    float half = at.Width * 0.5f + data.VergeWidth;
                    var p = at.Centre + at.Right * side * (half + row.Lateral);
                    // Where the road passes close by again (a hairpin's other leg), the row leaves a gap.
                    if (NearRoad(road, p, MathF.Max(0.1f, row.Lateral - 0.5f), data.VergeWidth)) continue;
                    // A block reaches back and to both sides: all of it must stand clear of the road.
                    if (row.Kind == PropKind.Building && BlockMeetsRoad(road, p, -at.Right * side, data.VergeWidth)) continue;
                    p.Y = ground.Height(p) - 0.05f;
                    float size = row.MinSize + (float)rng.NextDouble() * (row.MaxSize - row.MinSize);
                    // A lamp's pool of light lies on the road, which stands a little above the ground beside it.
                    if (row.Kind == PropKind.StreetLight)
                    {
                        var g = At(p);
                        float pool = MathF.Max(at.LeftEdge.Y, at.RightEdge.Y) + 0.06f;
                        StreetLight(g.Fine, p, size, -at.Right * side, pool);
                        StreetLight(g.Coarse, p, size, -at.Right * side, pool);
                    }
                    else Scattered(At(p), tape, p, row.Kind, size, 0f, -at.Right * side);
                }
        }

        foreach (var c in corners)
        {
            // Chevrons on the outside of the corner, pointing the way it turns.
            ref var mid = ref curve.At((c.Entry + c.Exit) * 0.5f);
            float turn = MathF.Sign(mid.Curvature);
            for (int k = 0; k < 3; k++)
            {
                ref var a = ref curve.At(c.Entry + k * MathF.Max(8f, (c.Exit - c.Entry) / 3f));
                var p = a.Centre - a.Right * turn * (a.Width * 0.5f + data.VergeWidth + 1.5f);
                p.Y = ground.Height(p);
                var g = At(p);
                Chevron(g.Fine, p, a.Forward, a.Right, turn);
                Chevron(g.Coarse, p, a.Forward, a.Right, turn);
            }
        }

        foreach (var prop in data.Props) Place(At, rng, tape, data, curve, ground, prop);

        if (data.Grandstand)
        {
            var g = At(curve.At(finish).Centre);
            StartArea(g.Fine, data, curve, ground, finish);
            StartArea(g.Coarse, data, curve, ground, finish);
        }

        var list = new List<Cell>();
        foreach (var g in cells.Values)
        {
            var cell = new Cell { Fine = g.Fine.Finish(), Coarse = g.Coarse.Finish() };
            cell.Min = new Vector3(float.MaxValue);
            cell.Max = new Vector3(float.MinValue);
            // Bounds are worked out when first asked for: here, off the main thread, rather than by the culler.
            foreach (var m in cell.Fine) { cell.Min = Vector3.Min(cell.Min, m.BoundsMin); cell.Max = Vector3.Max(cell.Max, m.BoundsMax); }
            foreach (var m in cell.Coarse) { cell.Min = Vector3.Min(cell.Min, m.BoundsMin); cell.Max = Vector3.Max(cell.Max, m.BoundsMax); }
            if (cell.Fine.Count > 0) list.Add(cell);
        }
        return list;
    }

    /// <summary>Puts <see cref="Make"/>'s meshes under the track root; returns how many mesh parts they may draw.</summary>
    public static int Attach(Entity root, TrackData data, List<Cell> cells)
    {
        var parent = new Entity("Scenery", root.Transform);
        var material = new Material(Color.White, MaterialMode.OpaqueLit, TrackTextures.Props) { Name = "Scenery", TextureScale = new Vector2(0.5f) };
        // Lamps and lit windows shine by themselves; the pools of lamplight on the road add to what lies under them.
        var glow = new Material(Color.White, MaterialMode.Unlit) { Name = "Scenery Glow" };
        var pools = new Material(Color.White, MaterialMode.Additive) { Name = "Lamplight" };
        Material[] materials = [material, glow, pools];
        var culler = parent.AddComponent<DrawDistance>();
        culler.distance = data.PropDrawDistance;
        culler.coarseBeyond = CoarseBeyond;
        int parts = 0;
        foreach (var cell in cells)
        {
            foreach (var mesh in cell.Fine)
            {
                culler.Add(Renderer(parent, "SceneryCell", mesh, materials), cell.Min, cell.Max, DrawDistance.Band.Near);
                // A cell draws one of its two forms at a time: the parts counted are the detailed ones.
                for (int sub = 0; sub < mesh.SubMeshCount; sub++) if (mesh.GetTriangles(sub).Length > 0) parts++;
            }
            foreach (var mesh in cell.Coarse)
                culler.Add(Renderer(parent, "SceneryCellCoarse", mesh, materials), cell.Min, cell.Max, DrawDistance.Band.Far);
        }
        return parts;
    }

    static MeshRenderer Renderer(Entity parent, string name, Mesh mesh, Material[] materials)
    {
        var e = new Entity(name, parent.Transform);
        e.AddComponent<MeshFilter>().Mesh = mesh;
        var r = e.AddComponent<MeshRenderer>();
        r.Materials = materials;
        return r;
    }

    static void Place(Func<Vector3, Builders> at, Random rng, DrawTape tape, TrackData data, TrackCurve curve, Ground ground, PropPlacement prop)
    {
        ref var s = ref curve.At(prop.Distance);
        float side = prop.Lateral < 0f ? -1f : 1f;
        var p = s.Centre + s.Right * (side * s.Width * 0.5f + prop.Lateral);
        p.Y = ground.Height(p);
        var cell = at(p);
        float yaw = (float)rng.NextDouble() * 360f;
        tape.Record();
        Place(cell.Fine, tape, p, s.Forward, s.Right, side, yaw, prop, false);
        tape.Replay();
        Place(cell.Coarse, tape, p, s.Forward, s.Right, side, yaw, prop, true);
    }

    static void Place(GeometryBuilder g, Random rng, Vector3 p, Vector3 forward, Vector3 right, float side, float yaw, PropPlacement prop, bool coarse)
    {
        switch (prop.Kind)
        {
            case PropKind.Rock: Rock(g, rng, p, prop.Size, yaw); break;
            case PropKind.Boulder: Rock(g, rng, p, 4f * prop.Size, yaw); break;
            case PropKind.Cactus: Saguaro(g, rng, p, 5f * prop.Size, yaw, coarse); break;
            case PropKind.Shrub: ShrubAt(g, rng, p); break;
            case PropKind.Chevron: Chevron(g, p, forward, right, prop.Size < 0f ? -1f : 1f); break;
            case PropKind.MarkerBoard: MarkerBoard(g, p, forward, Math.Clamp((int)prop.Size, 1, 5)); break;
            default: Scattered(g, rng, p, prop.Kind, prop.Size * DefaultSize(prop.Kind), yaw, -right * side, coarse); break;
        }
    }

    /// <summary>A hand-placed prop's size 1 in metres (a tree's, a building's height).</summary>
    static float DefaultSize(PropKind kind) => kind switch
    {
        PropKind.Tree => 9f,
        PropKind.Pine or PropKind.SnowPine => 11f,
        PropKind.Building => 18f,
        PropKind.StreetLight => 8f,
        _ => 1f,
    };

    /// <summary>Room a scattered prop keeps from the road beyond its verge, for its own breadth.</summary>
    static float Footprint(ScatterRule rule) => rule.Kind switch
    {
        PropKind.Boulder => 5f,
        PropKind.Tree or PropKind.Pine or PropKind.SnowPine => 3.5f,
        PropKind.Building => 9f,
        _ => rule.AtWalls ? 5f : 1.5f,
    };

    /// <summary>One prop of a kind at a point, in both of its area's forms (the same draws shape both).</summary>
    static void Scattered(Builders cell, DrawTape tape, Vector3 p, PropKind kind, float size, float yaw, Vector3 toRoad)
    {
        tape.Record();
        Scattered(cell.Fine, tape, p, kind, size, yaw, toRoad, false);
        tape.Replay();
        Scattered(cell.Coarse, tape, p, kind, size, yaw, toRoad, true);
    }

    /// <summary>One prop of a kind at a point; <paramref name="toRoad"/> is the level way to the road.</summary>
    static void Scattered(GeometryBuilder g, Random rng, Vector3 p, PropKind kind, float size, float yaw, Vector3 toRoad, bool coarse)
    {
        switch (kind)
        {
            case PropKind.Rock:
            case PropKind.Boulder: Rock(g, rng, p, size, yaw); break;
            case PropKind.Cactus: Saguaro(g, rng, p, size, yaw, coarse); break;
            case PropKind.Shrub: ShrubAt(g, rng, p); break;
            case PropKind.Tree: Broadleaf(g, rng, p, size, coarse); break;
            case PropKind.Pine: Pine(g, rng, p, size, false, coarse); break;
            case PropKind.SnowPine: Pine(g, rng, p, size, true, coarse); break;
            case PropKind.Building: Building(g, rng, p, size, toRoad); break;
            case PropKind.StreetLight: StreetLight(g, p, size, toRoad, p.Y + 0.5f); break;
            default: Rock(g, rng, p, size, yaw); break;
        }
    }

    const int GlowSub = 1, PoolSub = 2;
    static readonly Color Bark = new(0.36f, 0.25f, 0.16f), LeafDark = new(0.18f, 0.36f, 0.14f), LeafLight = new(0.36f, 0.54f, 0.2f);
    static readonly Color Needles = new(0.12f, 0.28f, 0.18f), SnowCap = new(0.92f, 0.95f, 1f);
    static readonly Color WallDark = new(0.2f, 0.21f, 0.26f), WallPale = new(0.42f, 0.4f, 0.42f);
    static readonly Color Window = new(1f, 0.82f, 0.45f), WindowCool = new(0.62f, 0.78f, 1f), Lamp = new(1f, 0.9f, 0.6f);
    static readonly Color Pool = new(0.36f, 0.27f, 0.12f);

    /// <summary>A leafy tree: a trunk under two or three lumpy crowns in greens.</summary>
    static void Broadleaf(GeometryBuilder g, Random rng, Vector3 p, float height, bool coarse)
    {
        Prism(g, p, p + Vector3.UnitY * height * 0.55f, height * 0.045f, coarse ? 3 : 5, Bark);
        int crowns = 2 + rng.Next(2);
        for (int k = 0; k < crowns; k++)
        {
            var o = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * height * 0.25f;
            var c = p + o + Vector3.UnitY * height * (0.55f + k * 0.13f);
            var colour = Color.Lerp(LeafDark, LeafLight, (float)rng.NextDouble());
            Blob(g, rng, c, height * (0.42f - k * 0.07f), colour);
        }
    }

    /// <summary>A conifer: a trunk under three stacked cones, their tops white under snow if told.</summary>
    static void Pine(GeometryBuilder g, Random rng, Vector3 p, float height, bool snowy, bool coarse)
    {
        // The trunk's top ends inside the lowest cone: it needs no cap.
        Prism(g, p, p + Vector3.UnitY * height * 0.3f, height * 0.035f, coarse ? 3 : 5, Bark, cap: false);
        float shade = 0.85f + (float)rng.NextDouble() * 0.3f;
        for (int k = 0; k < 3; k++)
        {
            float bottom = height * (0.18f + k * 0.24f);
            float radius = height * (0.3f - k * 0.07f);
            float tall = height * (0.42f - k * 0.05f);
            var colour = Needles * shade;
            Cone(g, p + Vector3.UnitY * bottom, radius, tall, coarse ? 5 : 7, colour, snowy ? SnowCap : colour);
        }
    }

    /// <summary>A cone of <paramref name="sides"/> faces; the upper half takes <paramref name="top"/>'s colour.</summary>
    static void Cone(GeometryBuilder g, Vector3 bottom, float radius, float height, int sides, Color colour, Color top)
    {
        var tip = bottom + Vector3.UnitY * height;
        var mid = bottom + Vector3.UnitY * height * 0.5f;
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = bottom + d0 * radius; var b1 = bottom + d1 * radius;
            var m0 = mid + d0 * radius * 0.5f; var m1 = mid + d1 * radius * 0.5f;
            var shade = k % 2 == 0 ? 1f : 0.85f;
            QuadOut(g, b0, m0, m1, b1, bottom + Vector3.UnitY * height * 0.25f, colour * shade);
            var n = Vector3.Normalize(Vector3.Cross(m1 - m0, tip - m0));
            if (Vector3.Dot(n, d0 + d1) < 0f) n = -n;
            int i = g.Reserve(3);
            g.Vertex(m0, n, Vector2.Zero, top * shade); g.Vertex(tip, n, new Vector2(0.5f, 1f), top * shade); g.Vertex(m1, n, Vector2.UnitX, top * shade);
            if (Vector3.Dot(Vector3.Cross(tip - m0, m1 - m0), n) > 0f) g.Triangle(0, i, i + 1, i + 2);
            else g.Triangle(0, i, i + 2, i + 1);
        }
    }

    /// <summary>A lumpy ball (an icosahedron pulled about), flat shaded in one colour.</summary>
    static void Blob(GeometryBuilder g, Random rng, Vector3 centre, float size, Color colour)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Span<Vector3> v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++)
            v[i] = centre + Vector3.Normalize(v[i]) * size * 0.5f * (0.8f + (float)rng.NextDouble() * 0.35f) * new Vector3(1f, 0.8f, 1f);
        for (int k = 0; k < IcosaFaces.Length; k += 3)
        {
            Vector3 a = v[IcosaFaces[k]], b = v[IcosaFaces[k + 1]], c = v[IcosaFaces[k + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, a + b + c - 3f * centre) < 0f) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            var shade = colour * (0.8f + 0.2f * n.Y);
            int i = g.Reserve(3);
            g.Vertex(a, n, Vector2.Zero, shade); g.Vertex(b, n, Vector2.UnitX, shade); g.Vertex(c, n, Vector2.UnitY, shade);
            g.Triangle(0, i, i + 1, i + 2);
        }
    }

    static readonly int[] IcosaFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    /// <summary>
    /// A block of <paramref name="height"/> metres facing the road, its front set with windows of which about
    /// half are lit (drawn unlit, so they shine at night).
    /// </summary>
    static void Building(GeometryBuilder g, Random rng, Vector3 p, float height, Vector3 toRoad)
    {
        var face = Vector3.Normalize(new Vector3(toRoad.X, 0f, toRoad.Z));
        var rot = MathX.LookRotation(face);
        var along = Vector3.Cross(Vector3.UnitY, face);
        float width = 12f + (float)rng.NextDouble() * 10f, depth = 10f + (float)rng.NextDouble() * 8f;
        // Set back so its front stands where it was placed.
        var centre = p - face * (depth * 0.5f) + Vector3.UnitY * (height * 0.5f - 0.5f);
        var wall = Color.Lerp(WallDark, WallPale, (float)rng.NextDouble());
        g.Box(0, centre, new Vector3(width, height + 1f, depth), rot, wall);
        var front = p + face * 0.06f;
        var lit = rng.Next(3) == 0 ? WindowCool : Window;
        int columns = Math.Max(1, (int)(width / 3.2f)), floors = Math.Max(1, (int)((height - 2f) / 3.4f));
        for (int f = 0; f < floors; f++)
            for (int c = 0; c < columns; c++)
            {
                bool on = rng.NextDouble() < 0.5;
                var w = front + along * (-width * 0.5f + (c + 0.5f) * width / columns) + Vector3.UnitY * (2.4f + f * 3.4f);
                var half = along * 0.7f;
                var up = Vector3.UnitY * 0.85f;
                var colour = on ? lit * (0.75f + (float)rng.NextDouble() * 0.25f) : wall * 0.45f;
                // Facing the road: clockwise as seen from it.
                g.Quad(on ? GlowSub : 0, w - half - up, w + half - up, w + half + up, w - half + up, colour);
            }
    }

    /// <summary>A street lamp at the road's side, its arm over the road, its head shining and a pool of light below.</summary>
    static void StreetLight(GeometryBuilder g, Vector3 p, float height, Vector3 toRoad, float poolHeight)
    {
        var face = Vector3.Normalize(new Vector3(toRoad.X, 0f, toRoad.Z));
        var rot = MathX.LookRotation(face);
        g.Box(0, p + Vector3.UnitY * height * 0.5f, new Vector3(0.22f, height, 0.22f), rot, Post);
        var armEnd = p + face * 2.6f + Vector3.UnitY * height;
        g.Box(0, (p + Vector3.UnitY * height + armEnd) * 0.5f, new Vector3(0.14f, 0.14f, 2.6f), rot, Post);
        g.Box(GlowSub, armEnd - Vector3.UnitY * 0.15f, new Vector3(0.5f, 0.18f, 0.9f), rot, Lamp);
        // The pool: a soft disc of added light on the road, brightest under the lamp.
        var centre = new Vector3(armEnd.X, poolHeight, armEnd.Z) + face * 1.5f;
        const int rim = 10;
        const float radius = 7f;
        int first = g.Reserve(rim + 1);
        g.Vertex(centre, Vector3.UnitY, Vector2.Zero, Pool);
        for (int k = 0; k < rim; k++)
        {
            float a = -k * MathF.Tau / rim;
            g.Vertex(centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius, Vector3.UnitY, Vector2.One, Color.Black);
        }
        for (int k = 0; k < rim; k++) g.Triangle(PoolSub, first, first + 1 + k, first + 1 + (k + 1) % rim);
    }

    /// <summary>A braking marker: a white board with as many red stripes as hundreds of metres to the corner.</summary>
    static void MarkerBoard(GeometryBuilder g, Vector3 p, Vector3 forward, int stripes)
    {
        var rot = MathX.LookRotation(new Vector3(-forward.X, 0f, -forward.Z));
        var back = -Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * 0.05f;
        g.Box(0, p + Vector3.UnitY * 1f, new Vector3(0.15f, 2f, 0.15f), rot, Post);
        var board = p + Vector3.UnitY * 2.6f;
        g.Box(0, board, new Vector3(1.1f, 1.6f, 0.08f), rot, White);
        for (int k = 0; k < stripes; k++)
        {
            float y = 0.7f - (k + 1) * 1.4f / (stripes + 1);
            g.Box(0, board + back + Vector3.UnitY * y, new Vector3(0.9f, 0.14f, 0.02f), rot * MathX.Euler(0f, 0f, 25f), SignRed);
        }
    }

    /// <summary>Whether the largest block <see cref="Building"/> makes at <paramref name="p"/> would stand on or by the road.</summary>
    static bool BlockMeetsRoad(RoadSampleGrid road, Vector3 p, Vector3 toRoad, float verge)
    {
        var face = Vector3.Normalize(new Vector3(toRoad.X, 0f, toRoad.Z));
        var along = Vector3.Cross(Vector3.UnitY, face);
        for (int k = -1; k <= 1; k += 2)
            if (NearRoad(road, p + along * (k * 11f), 2f, verge) || NearRoad(road, p + along * (k * 11f) - face * 18f, 2f, verge)
                || NearRoad(road, p - face * 18f, 2f, verge))
                return true;
        return false;
    }

    static bool NearRoad(RoadSampleGrid road, Vector3 p, float clearance, float verge) => road.AnyWithin(p.X, p.Z, verge, clearance);

    /// <summary>A faceted boulder: an icosahedron pulled about at random, flat shaded.</summary>
    static void Rock(GeometryBuilder g, Random rng, Vector3 p, float size, float yaw)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Span<Vector3> v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        var rot = MathX.Euler(0f, yaw, 0f);
        var squash = new Vector3(1f + (float)rng.NextDouble() * 0.5f, 0.55f + (float)rng.NextDouble() * 0.35f, 1f + (float)rng.NextDouble() * 0.3f);
        for (int i = 0; i < v.Length; i++)
        {
            float jitter = 0.75f + (float)rng.NextDouble() * 0.45f;
            v[i] = p + Vector3.Transform(Vector3.Normalize(v[i]) * jitter * squash * size * 0.5f, rot) + new Vector3(0f, size * 0.2f, 0f);
        }
        ReadOnlySpan<int> f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var colour = Color.Lerp(RockRed, RockPale, (float)rng.NextDouble());
        var centre = p + new Vector3(0f, size * 0.2f, 0f);
        for (int k = 0; k < f.Length; k += 3)
        {
            Vector3 a = v[f[k]], b = v[f[k + 1]], c = v[f[k + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Keep every face pointing out, whatever order the table lists it in.
            if (Vector3.Dot(n, a + b + c - 3f * centre) < 0f) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            float shade = 0.85f + 0.15f * n.Y;
            int i = g.Reserve(3);
            g.Vertex(a, n, new Vector2(a.X, a.Z) * 0.5f, colour * shade);
            g.Vertex(b, n, new Vector2(b.X, b.Z) * 0.5f, colour * shade);
            g.Vertex(c, n, new Vector2(c.X, c.Z) * 0.5f, colour * shade);
            g.Triangle(0, i, i + 1, i + 2);
        }
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces with a pointed cap.</summary>
    static void Prism(GeometryBuilder g, Vector3 bottom, Vector3 top, float radius, int sides, Color colour, bool cap = true)
    {
        var axis = Vector3.Normalize(top - bottom);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var fwd = Vector3.Cross(side, axis);
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var d0 = side * MathF.Cos(a0) + fwd * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + fwd * MathF.Sin(a1);
            var b0 = bottom + d0 * radius; var b1 = bottom + d1 * radius;
            var t0 = top + d0 * radius; var t1 = top + d1 * radius;
            var tip = top + axis * radius * 0.8f;
            var shade = colour * (k % 2 == 0 ? 1f : 0.88f);
            QuadOut(g, b0, t0, t1, b1, bottom, shade);
            if (!cap) continue;
            var n = Vector3.Normalize(d0 + d1 + axis);
            int i = g.Reserve(3);
            g.Vertex(t0, n, Vector2.Zero, shade); g.Vertex(tip, n, new Vector2(0.5f, 1f), shade); g.Vertex(t1, n, Vector2.UnitX, shade);
            if (Vector3.Dot(Vector3.Cross(tip - t0, t1 - t0), n) > 0f) g.Triangle(0, i, i + 1, i + 2);
            else g.Triangle(0, i, i + 2, i + 1);
        }
    }

    /// <summary>A quad whose front faces away from <paramref name="inside"/>.</summary>
    static void QuadOut(GeometryBuilder g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + c) * 0.5f - inside) < 0f) (b, d) = (d, b);
        g.Quad(0, a, b, c, d, colour);
    }

    static void Saguaro(GeometryBuilder g, Random rng, Vector3 p, float height, float yaw, bool coarse)
    {
        float r = height * 0.07f;
        Prism(g, p, p + Vector3.UnitY * height, r, coarse ? 5 : 8, Cactus);
        var rot = MathX.Euler(0f, yaw, 0f);
        int arms = rng.Next(0, 3);
        for (int k = 0; k < arms; k++)
        {
            var dir = Vector3.Transform(k == 0 ? Vector3.UnitX : -Vector3.UnitX, rot);
            float at = height * (0.35f + (float)rng.NextDouble() * 0.25f);
            var elbow = p + Vector3.UnitY * at + dir * r * 3f;
            Prism(g, p + Vector3.UnitY * at, elbow, r * 0.75f, coarse ? 4 : 6, Cactus);
            Prism(g, elbow - Vector3.UnitY * r * 0.5f, elbow + Vector3.UnitY * height * (0.25f + (float)rng.NextDouble() * 0.2f), r * 0.75f, coarse ? 4 : 6, Cactus);
        }
    }

    static void ShrubAt(GeometryBuilder g, Random rng, Vector3 p)
    {
        for (int k = 0; k < 3; k++)
        {
            var o = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 1.2f;
            var rot = MathX.Euler((float)rng.NextDouble() * 30f, (float)rng.NextDouble() * 360f, 0f);
            g.Box(0, p + o + Vector3.UnitY * 0.3f, new Vector3(0.9f, 0.6f, 0.9f) * (0.6f + (float)rng.NextDouble() * 0.6f), rot, Shrub);
        }
    }

    static void Chevron(GeometryBuilder g, Vector3 p, Vector3 forward, Vector3 right, float turn)
    {
        // The board faces oncoming riders: its front looks back along the road.
        var rot = MathX.LookRotation(new Vector3(-forward.X, 0f, -forward.Z));
        g.Box(0, p + Vector3.UnitY * 0.9f - right * 0.6f, new Vector3(0.12f, 1.8f, 0.12f), rot, Post);
        g.Box(0, p + Vector3.UnitY * 0.9f + right * 0.6f, new Vector3(0.12f, 1.8f, 0.12f), rot, Post);
        var board = p + Vector3.UnitY * 2.2f;
        g.Box(0, board, new Vector3(1.8f, 0.9f, 0.08f), rot, SignRed);
        // Three white arrowheads pointing into the corner.
        var back = -Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * 0.06f;
        for (int k = -1; k <= 1; k++)
        {
            var c = board + back + right * (k * 0.5f);
            g.Box(0, c + Vector3.UnitY * 0.17f, new Vector3(0.1f, 0.42f, 0.02f), rot * MathX.Euler(0f, 0f, 40f * turn), White);
            g.Box(0, c - Vector3.UnitY * 0.17f, new Vector3(0.1f, 0.42f, 0.02f), rot * MathX.Euler(0f, 0f, -40f * turn), White);
        }
    }

    static void StartArea(GeometryBuilder g, TrackData data, TrackCurve curve, Ground ground, float finish)
    {
        ref var line = ref curve.At(finish);
        var fwd = Vector3.Normalize(new Vector3(line.Forward.X, 0f, line.Forward.Z));
        var rot = MathX.LookRotation(fwd);
        float half = line.Width * 0.5f;

        // Chequered band painted across the road.
        int squares = 12;
        float sq = line.Width / squares;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < squares; k++)
            {
                var colour = ((k + row) & 1) == 0 ? White : Dark;
                var c = line.At(-half + (k + 0.5f) * sq) + fwd * ((row - 0.5f) * sq) + Vector3.UnitY * 0.02f;
                g.Box(0, c, new Vector3(sq, 0.01f, sq), rot, colour);
            }

        // Gantry over the line.
        float span = half + 2f;
        var left = line.Centre - line.Right * span;
        var right = line.Centre + line.Right * span;
        g.Box(0, left + Vector3.UnitY * 3.5f, new Vector3(0.8f, 7f, 0.8f), rot, Concrete);
        g.Box(0, right + Vector3.UnitY * 3.5f, new Vector3(0.8f, 7f, 0.8f), rot, Concrete);
        for (int k = 0; k < 16; k++)
        {
            var c = line.Centre + line.Right * (-span + (k + 0.5f) * span * 2f / 16f) + Vector3.UnitY * 7.4f;
            g.Box(0, c, new Vector3(span * 2f / 16f, 1.2f, 0.5f), rot, (k & 1) == 0 ? White : Dark);
        }

        // Grandstand on the right of the line, stepped away from the road.
        float start = half + data.VergeWidth + 6f;
        var baseAt = line.Centre + line.Right * start;
        float floor = ground.Height(baseAt);
        const int rows = 9;
        const float length = 60f, depth = 1.1f, rise = 0.55f;
        for (int r = 0; r < rows; r++)
        {
            var c = line.Centre + line.Right * (start + (r + 0.5f) * depth);
            c.Y = floor + (r + 0.5f) * rise;
            g.Box(0, c, new Vector3(depth, (r + 1) * rise, length), rot, Concrete);
            var seatAt = line.Centre + line.Right * (start + (r + 0.3f) * depth);
            seatAt.Y = floor + (r + 1) * rise + 0.2f;
            g.Box(0, seatAt, new Vector3(0.5f, 0.4f, length - 1f), rot, Seats[r % Seats.Length]);
        }
        float backAt = start + rows * depth;
        var back = line.Centre + line.Right * (backAt + 0.2f);
        back.Y = floor + rows * rise + 2f;
        g.Box(0, back, new Vector3(0.4f, rows * rise + 4f, length), rot, Concrete * 0.9f);
        var roofAt = line.Centre + line.Right * (start + rows * depth * 0.5f);
        roofAt.Y = floor + rows * rise + 4.2f;
        g.Box(0, roofAt, new Vector3(rows * depth + 2f, 0.3f, length + 2f), rot * MathX.Euler(0f, 0f, 6f), Roof);
        for (int k = 0; k <= 4; k++)
        {
            var post = line.Centre + line.Right * (start - 0.5f) + fwd * (-length * 0.5f + k * length / 4f);
            post.Y = floor + (rows * rise + 4f) * 0.5f;
            g.Box(0, post, new Vector3(0.3f, rows * rise + 4f, 0.3f), rot, Post);
        }
    }
}

/// <summary>
/// Switches scenery renderers off beyond a distance from the main camera, and picks between an area's
/// detailed and coarse forms: the coarse one once the area's whole box lies beyond <see cref="coarseBeyond"/>.
/// </summary>
public sealed class DrawDistance : Component
{
    public enum Band { All, Near, Far }

    public float distance = 500f;
    /// <summary>Distance from the eye to an area's box past which its coarse form stands in.</summary>
    public float coarseBeyond = 80f;
    readonly List<MeshRenderer> renderers = new();
    readonly List<Vector4> spheres = new();
    readonly List<(Vector3 Min, Vector3 Max, Band Band)> boxes = new();

    public void Add(MeshRenderer r, Mesh mesh) => Add(r, mesh.BoundsMin, mesh.BoundsMax, Band.All);

    /// <summary>A renderer for the box (in this entity's space) its area fills, drawn in one band of distance.</summary>
    public void Add(MeshRenderer r, Vector3 min, Vector3 max, Band band)
    {
        renderers.Add(r);
        spheres.Add(new Vector4((min + max) * 0.5f, (max - min).Length() * 0.5f));
        boxes.Add((min, max, band));
    }

    /// <summary>
    /// Whether renderer <paramref name="index"/> shows with the eye at <paramref name="eye"/>; without
    /// <paramref name="standIns"/> every area keeps its detailed form.
    /// </summary>
    public bool Shows(int index, Vector3 eye, bool standIns = true)
    {
        var s = spheres[index];
        float reach = distance + s.W;
        if (Vector3.DistanceSquared(eye, new Vector3(s.X, s.Y, s.Z)) >= reach * reach) return false;
        var (min, max, band) = boxes[index];
        if (band == Band.All) return true;
        bool far = standIns && Vector3.DistanceSquared(eye, Vector3.Clamp(eye, min, max)) > coarseBeyond * coarseBeyond;
        return far == (band == Band.Far);
    }

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = Transform.InverseTransformPoint(cam.Transform.Position);
        bool standIns = Renderer.For(Runtime.Current).FarStandIns;
        for (int i = 0; i < renderers.Count; i++)
        {
            bool shown = Shows(i, eye, standIns);
            if (renderers[i].Enabled != shown) renderers[i].Enabled = shown;
        }
    }
}

/// <summary>
/// A stream of draws that can be played twice: while recording it passes on its source's draws and keeps
/// them; replaying hands back the same draws in the same order without touching the source.
/// </summary>
public sealed class DrawTape : Random
{
    readonly Random source;
    readonly List<double> draws = new();
    int read = -1;

    public DrawTape(Random source) => this.source = source;

    /// <summary>Forgets what was kept and passes on (and keeps) the source's next draws.</summary>
    public void Record() { draws.Clear(); read = -1; }

    /// <summary>Hands back what was recorded since <see cref="Record"/>, from its first draw.</summary>
    public void Replay() => read = 0;

    double Take(double fresh)
    {
        draws.Add(fresh);
        return fresh;
    }

    // A replay asked for more than was recorded would be a shape drawing differently in its two forms; it
    // gets a middling draw rather than failing the track's build.
    double Played() => read < draws.Count ? draws[read++] : 0.5;

    public override double NextDouble() => read < 0 ? Take(source.NextDouble()) : Played();
    public override int Next() => read < 0 ? (int)Take(source.Next()) : (int)Played();
    public override int Next(int maxValue) => read < 0 ? (int)Take(source.Next(maxValue)) : (int)Played();
    public override int Next(int minValue, int maxValue) => read < 0 ? (int)Take(source.Next(minValue, maxValue)) : (int)Played();
    protected override double Sample() => NextDouble();
}
