using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// Rocks, cacti, shrubs, corner signs, the grandstand and the start gantry: merged by area into a few meshes
/// of one vertex-coloured material, each area switched off beyond the draw distance.
/// </summary>
public static class TrackScenery
{
    const float CellSize = 250f;

    static readonly Color RockRed = new(0.62f, 0.36f, 0.24f), RockPale = new(0.78f, 0.6f, 0.44f);
    static readonly Color Cactus = new(0.3f, 0.48f, 0.26f), Shrub = new(0.46f, 0.46f, 0.26f);
    static readonly Color SignRed = new(0.8f, 0.1f, 0.08f), White = new(0.95f, 0.95f, 0.93f), Post = new(0.35f, 0.35f, 0.37f);
    static readonly Color Concrete = new(0.7f, 0.68f, 0.64f), Roof = new(0.85f, 0.3f, 0.12f), Dark = new(0.12f, 0.12f, 0.13f);
    static readonly Color[] Seats = [new(0.15f, 0.35f, 0.75f), new(0.9f, 0.75f, 0.15f), new(0.8f, 0.2f, 0.15f)];

    public static int Build(Entity root, TrackData data, TrackCurve curve, TrackLayout layout)
    {
        var cells = new Dictionary<(int, int), GeometryBuilder>();
        GeometryBuilder At(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!cells.TryGetValue(key, out var g)) cells[key] = g = new GeometryBuilder("Scenery");
            return g;
        }

        var rng = new Random(data.Seed);
        var ground = layout.Ground;
        var s = curve.Samples;

        int props = (int)(curve.Length / 100f * data.PropDensity);
        for (int i = 0; i < props; i++)
        {
            ref var at = ref s[rng.Next(s.Length)];
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float half = at.Width * 0.5f + data.VergeWidth;
            double kind = rng.NextDouble();
            // Boulders gather at the foot of the walls, the rest on the open ground between.
            float beyond = kind < 0.18 ? at.Clearance + (float)rng.NextDouble() * 10f : 4f + (float)rng.NextDouble() * MathF.Max(2f, at.Clearance - 6f);
            var p = at.Centre + at.Right * side * (half + beyond);
            if (NearRoad(curve, p, 3.5f + (kind < 0.18 ? 5f : 1.5f), data.VergeWidth)) continue;
            p.Y = ground.Height(p) - 0.1f;
            var g = At(p);
            float yaw = (float)rng.NextDouble() * 360f;
            if (kind < 0.18) Rock(g, rng, p, 2.5f + (float)rng.NextDouble() * 4f, yaw);
            else if (kind < 0.5) Rock(g, rng, p, 0.4f + (float)rng.NextDouble() * 1.2f, yaw);
            else if (kind < 0.78) Saguaro(g, rng, p, 3f + (float)rng.NextDouble() * 4f, yaw);
            else ShrubAt(g, rng, p);
        }

        foreach (var c in layout.Corners)
        {
            // Chevrons on the outside of the corner, pointing the way it turns.
            ref var mid = ref curve.At((c.Entry + c.Exit) * 0.5f);
            float turn = MathF.Sign(mid.Curvature);
            for (int k = 0; k < 3; k++)
            {
                ref var a = ref curve.At(c.Entry + k * MathF.Max(8f, (c.Exit - c.Entry) / 3f));
                var p = a.Centre - a.Right * turn * (a.Width * 0.5f + data.VergeWidth + 1.5f);
                p.Y = ground.Height(p);
                Chevron(At(p), p, a.Forward, a.Right, turn);
            }
        }

        foreach (var prop in data.Props) Place(At, rng, data, curve, ground, prop);

        if (data.Grandstand) StartArea(At(curve.At(layout.FinishDistance).Centre), data, curve, layout);

        var parent = new Entity("Scenery", root.Transform);
        var material = new Material(Color.White, MaterialMode.OpaqueLit, TrackTextures.Props) { Name = "Scenery", TextureScale = new Vector2(0.5f) };
        var culler = parent.AddComponent<DrawDistance>();
        culler.distance = data.PropDrawDistance;
        int parts = 0;
        foreach (var g in cells.Values)
            foreach (var mesh in g.Finish())
            {
                var e = new Entity("SceneryCell", parent.Transform);
                e.AddComponent<MeshFilter>().Mesh = mesh;
                var r = e.AddComponent<MeshRenderer>();
                r.Material = material;
                culler.Add(r, mesh);
                parts++;
            }
        return parts;
    }

    static void Place(Func<Vector3, GeometryBuilder> at, Random rng, TrackData data, TrackCurve curve, Ground ground, PropPlacement prop)
    {
        ref var s = ref curve.At(prop.Distance);
        float side = prop.Lateral < 0f ? -1f : 1f;
        var p = s.Centre + s.Right * (side * s.Width * 0.5f + prop.Lateral);
        p.Y = ground.Height(p);
        var g = at(p);
        float yaw = (float)rng.NextDouble() * 360f;
        switch (prop.Kind)
        {
            case PropKind.Rock: Rock(g, rng, p, prop.Size, yaw); break;
            case PropKind.Boulder: Rock(g, rng, p, 4f * prop.Size, yaw); break;
            case PropKind.Cactus: Saguaro(g, rng, p, 5f * prop.Size, yaw); break;
            case PropKind.Shrub: ShrubAt(g, rng, p); break;
            case PropKind.Chevron: Chevron(g, p, s.Forward, s.Right, prop.Size < 0f ? -1f : 1f); break;
            case PropKind.MarkerBoard: MarkerBoard(g, p, s.Forward, Math.Clamp((int)prop.Size, 1, 5)); break;
        }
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

    static bool NearRoad(TrackCurve curve, Vector3 p, float clearance, float verge)
    {
        foreach (var s in curve.Samples)
        {
            float dx = s.Centre.X - p.X, dz = s.Centre.Z - p.Z;
            float reach = s.Width * 0.5f + verge + clearance;
            if (dx * dx + dz * dz < reach * reach) return true;
        }
        return false;
    }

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
    static void Prism(GeometryBuilder g, Vector3 bottom, Vector3 top, float radius, int sides, Color colour)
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

    static void Saguaro(GeometryBuilder g, Random rng, Vector3 p, float height, float yaw)
    {
        float r = height * 0.07f;
        Prism(g, p, p + Vector3.UnitY * height, r, 8, Cactus);
        var rot = MathX.Euler(0f, yaw, 0f);
        int arms = rng.Next(0, 3);
        for (int k = 0; k < arms; k++)
        {
            var dir = Vector3.Transform(k == 0 ? Vector3.UnitX : -Vector3.UnitX, rot);
            float at = height * (0.35f + (float)rng.NextDouble() * 0.25f);
            var elbow = p + Vector3.UnitY * at + dir * r * 3f;
            Prism(g, p + Vector3.UnitY * at, elbow, r * 0.75f, 6, Cactus);
            Prism(g, elbow - Vector3.UnitY * r * 0.5f, elbow + Vector3.UnitY * height * (0.25f + (float)rng.NextDouble() * 0.2f), r * 0.75f, 6, Cactus);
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

    static void StartArea(GeometryBuilder g, TrackData data, TrackCurve curve, TrackLayout layout)
    {
        ref var line = ref curve.At(layout.FinishDistance);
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
        var ground = layout.Ground;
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

/// <summary>Switches scenery renderers off beyond a distance from the main camera.</summary>
public sealed class DrawDistance : Component
{
    public float distance = 500f;
    readonly List<MeshRenderer> renderers = new();
    readonly List<Vector4> spheres = new();

    public void Add(MeshRenderer r, Mesh mesh)
    {
        renderers.Add(r);
        var c = mesh.BoundsCenter;
        spheres.Add(new Vector4(c, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f));
    }

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = Transform.InverseTransformPoint(cam.Transform.Position);
        for (int i = 0; i < renderers.Count; i++)
        {
            var s = spheres[i];
            float reach = distance + s.W;
            bool near = Vector3.DistanceSquared(eye, new Vector3(s.X, s.Y, s.Z)) < reach * reach;
            if (renderers[i].Enabled != near) renderers[i].Enabled = near;
        }
    }
}
