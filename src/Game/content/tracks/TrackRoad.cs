/*
 * Turns a lap's curve samples into the drawn and collided geometry of road, kerbs, verges and
 * barriers, in two stages. Make walks the samples as a closed loop, joining each to the next and
 * the last back to the first, and fills a Parts with meshes and per-surface collision lists
 * without creating any entity. Attach then turns that Parts into entities, materials and colliders
 * under the track root, and must run after Make has finished. Build runs both in turn. The order
 * of SubSurfaces ties the stages together, as it numbers both the sub-meshes and the materials.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// The road, its kerbs and verges and the barriers: drawn in chunks a few hundred metres long (culled as
/// a whole, one draw per material), collided as one static mesh per surface.
/// </summary>
public static class TrackRoad
{
    /// <summary>
    /// Quads per chunk, one for each sample: 250 samples give chunks of 100, 100 and 50.
    /// </summary>
    public const int ChunkSamples = 100;
    public const float KerbWidth = 1.2f;
    /// <summary>Corners tighter than this radius get kerbs.</summary>
    public const float KerbRadius = 160f;
    public const float BarrierHeight = 1f;
    /// <summary>Road texture's length along the road, metres.</summary>
    const float RoadRepeat = 12f;

    /// <summary>The road mesh's sub-meshes: the road surfaces, the kerbs and every verge surface, each with its picture.</summary>
    static readonly string[] SubSurfaces =
    [
        TrackSurfaces.Asphalt, Kerb, TrackSurfaces.Sand, TrackSurfaces.Dirt,
        TrackSurfaces.PackedSnow, TrackSurfaces.Grass, TrackSurfaces.Snow, TrackSurfaces.Pavement, TrackSurfaces.Rock, TrackSurfaces.Stone,
    ];
    const string Kerb = "Kerb";
    /// <summary>
    /// Must equal Kerb's position in SubSurfaces, since kerb quads are written to this sub-mesh and
    /// Attach picks the kerb picture by it.
    /// </summary>
    const int SubKerb = 1;

    /// <summary>
    /// Finds a surface's sub-mesh by its place in SubSurfaces. A name not listed is drawn as sand
    /// (index 2), though its collider still carries the name it came with.
    /// </summary>
    static int SubOf(string surface)
    {
        int i = Array.IndexOf(SubSurfaces, surface);
        return i < 0 ? 2 : i;
    }

    /// <summary>
    /// Gathers one surface's triangles as plain lists over the whole lap, not per chunk.
    /// AddCollider turns them into a CollisionMesh.
    /// </summary>
    internal sealed class Collision
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Indices = new();

        /// <summary>Left-back, left-front, right-front, right-back; upward like the drawn quads.</summary>
        public void Quad(Vector3 l0, Vector3 l1, Vector3 r1, Vector3 r0)
        {
            // The index of this quad's first corner, read before the corners are added. The quad
            // is split along the diagonal from left-back to right-front, and shares no vertices
            // with its neighbours.
            int i = Vertices.Count;
            Vertices.Add(l0); Vertices.Add(l1); Vertices.Add(r1); Vertices.Add(r0);
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
            Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        }
    }

    /// <summary>The road's and barriers' meshes and collision, made away from the scene.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The chunk number is kept beside each mesh because one chunk's builder can finish as
        /// several meshes, which then share a name in the scene.
        /// </summary>
        internal readonly List<(int Chunk, Mesh Mesh)> Chunks = new();
        internal readonly Dictionary<string, Collision> RoadCollision = new();
        internal readonly Dictionary<string, Collision> VergeCollision = new();
        internal readonly List<Mesh> BarrierMeshes = new();
        internal readonly Collision Barrier = new();
    }

    /// <summary>Builds everything; returns how many mesh parts it may draw.</summary>
    public static int Build(Entity root, TrackData data, TrackCurve curve, Ground ground) =>
        Attach(root, data, Make(data, curve, ground));

    /// <summary>
    /// The road's geometry. Touches nothing but its arguments, so it may run on a worker once the ground's
    /// heights are known; <see cref="Attach"/> then hangs it in the scene.
    /// </summary>
    public static Parts Make(TrackData data, TrackCurve curve, Ground ground)
    {
        var s = curve.Samples;
        int n = s.Length;
        var made = new Parts();
        var roadCollision = made.RoadCollision;
        var vergeCollision = made.VergeCollision;

        // Worked out for the whole lap first, since each quad below also needs the answer for the
        // sample after it.
        var kerb = new bool[n];
        for (int j = 0; j < n; j++) kerb[j] = data.KerbsEverywhere || s[j].Radius < KerbRadius;

        int chunk = 0;
        for (int j0 = 0; j0 < n; j0 += ChunkSamples, chunk++)
        {
            var g = new GeometryBuilder("Road", SubSurfaces.Length);
            int j1 = Math.Min(n, j0 + ChunkSamples);
            for (int j = j0; j < j1; j++)
            {
                ref var a = ref s[j];
                // Wraps to sample 0 after the last one, which closes the lap. A chunk's last quad
                // likewise reaches the next chunk's first sample, so no gap opens between chunks.
                ref var b = ref s[(j + 1) % n];
                // Uses j + 1 unwrapped, so on the closing quad the texture runs on instead of
                // racing back to zero. At 12 m a repeat, a point 30 m along gets v = 2.5.
                float va = j * curve.Spacing / RoadRepeat, vb = (j + 1) * curve.Spacing / RoadRepeat;
                // Each cross-section has its own normal, which the quads on both sides of it
                // share, so shading runs smoothly along the road.
                var na = Vector3.Normalize(Vector3.Cross(a.Forward, a.Across));
                var nb = Vector3.Normalize(Vector3.Cross(b.Forward, b.Across));
                // The sample at the quad's start decides the surface of the whole quad, in both
                // the mesh and the collision.
                if (!roadCollision.TryGetValue(a.Surface, out var rc)) roadCollision[a.Surface] = rc = new Collision();
                Strip(g, SubOf(a.Surface), a.LeftEdge, b.LeftEdge, b.RightEdge, a.RightEdge, na, nb, va, vb);
                rc.Quad(a.LeftEdge, b.LeftEdge, b.RightEdge, a.RightEdge);

                // A kerb needs both ends of the quad to qualify, so a lone tight sample gets none.
                bool k = kerb[j] && kerb[(j + 1) % n];
                float kerbWidth = k ? KerbWidth : 0f;
                // Left side, then right: kerb outward from the edge, then the verge down to the ground.
                for (int side = -1; side <= 1; side += 2)
                {
                    var ea = side < 0 ? a.LeftEdge : a.RightEdge;
                    var eb = side < 0 ? b.LeftEdge : b.RightEdge;
                    // The kerb's outer edge, raised 3 cm. Without a kerb these points are put back
                    // on the bare road edge below, so the verge starts there with no step.
                    var ka = ea + a.Right * side * kerbWidth + Vector3.UnitY * 0.03f;
                    var kb = eb + b.Right * side * kerbWidth + Vector3.UnitY * 0.03f;
                    if (k)
                    {
                        var ea2 = ea + Vector3.UnitY * 0.03f;
                        var eb2 = eb + Vector3.UnitY * 0.03f;
                        float kv0 = j * curve.Spacing / 8f, kv1 = (j + 1) * curve.Spacing / 8f;
                        // Kerb quads join the road surface's collision, so a kerb reports the
                        // surface of the road beside it. The outer edge comes first on the left
                        // and last on the right, which keeps both sides facing up.
                        if (side < 0) { Strip(g, SubKerb, ka, kb, eb2, ea2, na, nb, kv0, kv1); rc.Quad(ka, kb, eb2, ea2); }
                        else { Strip(g, SubKerb, ea2, eb2, kb, ka, na, nb, kv0, kv1); rc.Quad(ea2, eb2, kb, ka); }
                    }
                    else { ka = ea; kb = eb; }
                    // The kerb takes its width out of the verge, so the outer edge stays
                    // VergeWidth from the road either way: a 6 m verge leaves 4.8 m beyond a 1.2 m
                    // kerb.
                    float reach = data.VergeWidth - kerbWidth;
                    var oa = ka + a.Right * side * reach;
                    var ob = kb + b.Right * side * reach;
                    // Only the outer edge follows the ground, 6 cm above it; the inner edge keeps
                    // the road's or kerb's height, so the verge slopes to bridge the two.
                    oa.Y = ground.Height(oa) + 0.06f;
                    ob.Y = ground.Height(ob) + 0.06f;
                    int sub = SubOf(a.Verge);
                    if (!vergeCollision.TryGetValue(a.Verge, out var vc)) vergeCollision[a.Verge] = vc = new Collision();
                    float ga = j * curve.Spacing / 6f, gb = (j + 1) * curve.Spacing / 6f;
                    if (side < 0) { Strip(g, sub, oa, ob, kb, ka, Vector3.UnitY, Vector3.UnitY, ga, gb); vc.Quad(oa, ob, kb, ka); }
                    else { Strip(g, sub, ka, kb, ob, oa, Vector3.UnitY, Vector3.UnitY, ga, gb); vc.Quad(ka, kb, ob, oa); }
                }
            }
            foreach (var mesh in g.Finish()) made.Chunks.Add((chunk, mesh));
        }
        MakeBarriers(made, data, curve, ground);
        return made;
    }

    /// <summary>Puts <see cref="Make"/>'s road and barriers under the track root; returns how many mesh parts they may draw.</summary>
    public static int Attach(Entity root, TrackData data, Parts made)
    {
        var road = new Entity("Road", root.Transform);
        // One array shared by all chunks, filled in SubSurfaces order so that sub-mesh i is drawn
        // with material i.
        var materials = new Material[SubSurfaces.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            string surface = SubSurfaces[i];
            var texture = i == SubKerb ? TrackTextures.Kerb : TrackSurfaces.TextureOf(surface);
            string name = i == SubKerb || TrackSurfaces.IsRoad(surface) ? surface : "Verge " + surface;
            materials[i] = new Material(Color.White, MaterialMode.OpaqueLit, texture) { Name = name };
        }
        int parts = 0;
        foreach (var (chunk, mesh) in made.Chunks)
        {
            var e = new Entity("RoadChunk" + chunk.ToString("D2"), road.Transform);
            e.AddComponent<MeshFilter>().Mesh = mesh;
            e.AddComponent<MeshRenderer>().Materials = materials;
            // Counts only sub-meshes with triangles: a chunk with asphalt, kerb and grass adds
            // three, however many surfaces are listed.
            for (int sub = 0; sub < mesh.SubMeshCount; sub++) if (mesh.GetTriangles(sub).Length > 0) parts++;
        }

        foreach (var (surface, c) in made.RoadCollision)
            AddCollider(road, surface == data.RoadSurface ? "RoadCollider" : "RoadCollider " + surface, surface, c, false);
        foreach (var (surface, c) in made.VergeCollision) AddCollider(road, "VergeCollider " + surface, surface, c, false);
        parts += AttachBarriers(root, made);
        return parts;
    }

    /// <summary>A quad across the road between two cross-sections: u runs left to right, v along the road.</summary>
    static void Strip(GeometryBuilder g, int sub, Vector3 l0, Vector3 l1, Vector3 r1, Vector3 r0, Vector3 n0, Vector3 n1, float v0, float v1)
    {
        int i = g.Reserve(4);
        g.Vertex(l0, n0, new Vector2(0f, v0), Color.White);
        g.Vertex(l1, n1, new Vector2(0f, v1), Color.White);
        g.Vertex(r1, n1, new Vector2(1f, v1), Color.White);
        g.Vertex(r0, n0, new Vector2(1f, v0), Color.White);
        g.Quad(sub, i, i + 1, i + 2, i + 3);
    }

    static void AddCollider(Entity parent, string name, string surface, Collision c, bool doubleSided)
    {
        // Nothing was gathered, so no entity is made.
        if (c.Indices.Count == 0) return;
        var e = new Entity(name, parent.Transform);
        var mc = e.AddComponent<MeshCollider>();
        mc.Material = surface;
        mc.DoubleSided = doubleSided;
        mc.Mesh = new CollisionMesh(c.Vertices.ToArray(), c.Indices.ToArray()) { Name = name };
    }

    /// <summary>
    /// Adds a one-metre wall segment for each sample and side whose flag is set. Only the starting
    /// sample's flag counts, so a run of barrier ends at the sample after its last flagged one.
    /// </summary>
    static void MakeBarriers(Parts made, TrackData data, TrackCurve curve, Ground ground)
    {
        var s = curve.Samples;
        int n = s.Length;
        var g = new GeometryBuilder("Barrier");
        var collision = made.Barrier;
        for (int j = 0; j < n; j++)
        {
            ref var a = ref s[j];
            ref var b = ref s[(j + 1) % n];
            for (int side = -1; side <= 1; side += 2)
            {
                var flag = side < 0 ? BarrierSide.Left : BarrierSide.Right;
                if ((a.Barriers & flag) == 0) continue;
                // Stands the wall 0.4 m inside the verge's outer edge: a 10 m road with a 6 m
                // verge puts it 10.6 m from the centre. The far end uses its own sample's width,
                // so the wall follows a road that widens.
                float off = a.Width * 0.5f + data.VergeWidth - 0.4f;
                var pa = a.Centre + a.Right * side * off;
                var pb = b.Centre + b.Right * side * (b.Width * 0.5f + data.VergeWidth - 0.4f);
                pa.Y = ground.Height(pa);
                pb.Y = ground.Height(pb);
                var up = Vector3.UnitY * BarrierHeight;
                float u0 = j * curve.Spacing / 4f, u1 = (j + 1) * curve.Spacing / 4f;
                // Points back towards the road. Both ends use the first sample's direction, so
                // each segment is shaded flat.
                var normal = -a.Right * side;
                int i = g.Reserve(4);
                g.Vertex(pa, normal, new Vector2(u0, 1f), Color.White);
                g.Vertex(pa + up, normal, new Vector2(u0, 0f), Color.White);
                g.Vertex(pb + up, normal, new Vector2(u1, 0f), Color.White);
                g.Vertex(pb, normal, new Vector2(u1, 1f), Color.White);
                // Face the road: clockwise seen from the road side.
                if (side < 0) g.Quad(0, i, i + 1, i + 2, i + 3);
                else g.Quad(0, i + 3, i + 2, i + 1, i);
                // The corner order is the same on both sides, unlike the drawn quads, so the two
                // walls' collision faces opposite ways relative to the road; the barrier collider
                // is made double-sided to suit.
                collision.Quad(pa, pa + up, pb + up, pb);
            }
        }
        // With no barriers on the lap the list stays empty, and AttachBarriers then adds nothing
        // to the scene.
        if (g.VertexCount > 0) made.BarrierMeshes.AddRange(g.Finish());
    }

    static int AttachBarriers(Entity root, Parts made)
    {
        if (made.BarrierMeshes.Count == 0) return 0;
        var parent = new Entity("Barriers", root.Transform);
        var material = new Material(Color.White, MaterialMode.OpaqueLit, TrackTextures.Barrier) { Name = "Barrier", DoubleSided = true };
        int parts = 0;
        foreach (var mesh in made.BarrierMeshes)
        {
            var e = new Entity("BarrierMesh", parent.Transform);
            e.AddComponent<MeshFilter>().Mesh = mesh;
            e.AddComponent<MeshRenderer>().Material = material;
            parts++;
        }
        AddCollider(parent, "BarrierCollider", TrackSurfaces.Barrier, made.Barrier, true);
        return parts;
    }
}
