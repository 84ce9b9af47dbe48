using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>One texture layer of a terrain; surfaces are told apart by it.</summary>
public sealed class TerrainLayer
{
    public string Name { get; set; } = "";
    /// <summary>The picture drawn for this layer (a rendering asset).</summary>
    public Asset? Texture { get; set; }
    /// <summary>World size of one repeat of the texture, metres.</summary>
    public Vector2 TileSize { get; set; } = new(10f, 10f);
}

/// <summary>
/// A heightfield and its texture-weight map (alphamap). The height grid has <see cref="HeightResolution"/> samples a
/// side spread over <see cref="Size"/> (x width, z length; y is the tallest height); heights are metres above the
/// terrain's origin. Each grid cell is split along the diagonal from (x+1, z) to (x, z+1); height sampling follows
/// the same triangles the collider is made of, so a sampled height is where a wheel touches.
/// </summary>
public sealed class TerrainData : Asset
{
    readonly float[] heights;
    readonly float[] weights;

    public TerrainData(int heightResolution, Vector3 size, int alphamapResolution, IReadOnlyList<TerrainLayer> layers)
    {
        if (heightResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightResolution), "a heightfield needs at least 2 samples a side");
        if (!(size.X > 0f) || !(size.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "a terrain needs a width and a length");
        if (alphamapResolution < 1) throw new ArgumentOutOfRangeException(nameof(alphamapResolution));
        if (layers.Count < 1) throw new ArgumentException("a terrain needs at least one layer", nameof(layers));
        HeightResolution = heightResolution;
        Size = size;
        AlphamapWidth = AlphamapHeight = alphamapResolution;
        Layers = layers.ToArray();
        heights = new float[heightResolution * heightResolution];
        weights = new float[alphamapResolution * alphamapResolution * Layers.Length];
        for (int i = 0; i < weights.Length; i += Layers.Length) weights[i] = 1f;
    }

    public int HeightResolution { get; }
    public Vector3 Size { get; }
    public int AlphamapWidth { get; }
    public int AlphamapHeight { get; }
    public TerrainLayer[] Layers { get; }
    public int LayerCount => Layers.Length;
    /// <summary>Grows with every change, so colliders and drawings know to rebuild.</summary>
    public int Version { get; private set; }

    public float CellWidth => Size.X / (HeightResolution - 1);
    public float CellLength => Size.Z / (HeightResolution - 1);

    public float GetHeight(int x, int z) => heights[Index(x, z)];

    public void SetHeight(int x, int z, float metres)
    {
        heights[Index(x, z)] = metres;
        Version++;
    }

    int Index(int x, int z)
    {
        if ((uint)x >= (uint)HeightResolution || (uint)z >= (uint)HeightResolution)
            throw new ArgumentOutOfRangeException(nameof(x), $"sample ({x}, {z}) is outside the {HeightResolution}² grid");
        return z * HeightResolution + x;
    }

    /// <summary>Height at a point given in metres from the terrain's origin; clamped to the edges.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        Cell(localX, localZ, out int i, out int j, out float fx, out float fz);
        float h00 = heights[j * HeightResolution + i], h10 = heights[j * HeightResolution + i + 1];
        float h01 = heights[(j + 1) * HeightResolution + i], h11 = heights[(j + 1) * HeightResolution + i + 1];
        if (fx + fz <= 1f) return h00 + (h10 - h00) * fx + (h01 - h00) * fz;
        return h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    /// <summary>Upward normal of the surface at a local point.</summary>
    public Vector3 SampleNormal(float localX, float localZ)
    {
        Cell(localX, localZ, out int i, out int j, out float fx, out float fz);
        float w = CellWidth, l = CellLength;
        float h00 = heights[j * HeightResolution + i], h10 = heights[j * HeightResolution + i + 1];
        float h01 = heights[(j + 1) * HeightResolution + i], h11 = heights[(j + 1) * HeightResolution + i + 1];
        float dx, dz;
        if (fx + fz <= 1f) { dx = (h10 - h00) / w; dz = (h01 - h00) / l; }
        else { dx = (h11 - h01) / w; dz = (h11 - h10) / l; }
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    void Cell(float localX, float localZ, out int i, out int j, out float fx, out float fz)
    {
        float gx = Math.Clamp(localX / CellWidth, 0f, HeightResolution - 1);
        float gz = Math.Clamp(localZ / CellLength, 0f, HeightResolution - 1);
        i = Math.Min((int)gx, HeightResolution - 2);
        j = Math.Min((int)gz, HeightResolution - 2);
        fx = gx - i;
        fz = gz - j;
    }

    public float GetWeight(int x, int z, int layer) => weights[WeightIndex(x, z, layer)];

    public void SetWeight(int x, int z, int layer, float weight)
    {
        weights[WeightIndex(x, z, layer)] = weight;
        Version++;
    }

    /// <summary>Copies the weights of one alphamap cell (one per layer).</summary>
    public void GetWeights(int x, int z, Span<float> into)
    {
        int at = WeightIndex(x, z, 0);
        weights.AsSpan(at, Layers.Length).CopyTo(into);
    }

    /// <summary>The layer with the largest weight in a cell: the first one on ties, layer 0 when all weights are 0.</summary>
    public int DominantLayer(int x, int z)
    {
        int at = WeightIndex(x, z, 0);
        int best = 0;
        float bestWeight = 0f;
        for (int l = 0; l < Layers.Length; l++)
            if (weights[at + l] > bestWeight) { bestWeight = weights[at + l]; best = l; }
        return best;
    }

    int WeightIndex(int x, int z, int layer)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight || (uint)layer >= (uint)Layers.Length)
            throw new ArgumentOutOfRangeException(nameof(x), $"alphamap cell ({x}, {z}) layer {layer} is outside the map");
        return (z * AlphamapWidth + x) * Layers.Length + layer;
    }

    /// <summary>The alphamap cell under a point given in metres from the terrain's origin, cut to whole numbers.</summary>
    public bool LocalToAlphamapCell(float localX, float localZ, out int x, out int z)
    {
        float cx = localX / Size.X * AlphamapWidth;
        float cz = localZ / Size.Z * AlphamapHeight;
        bool inside = cx >= 0f && cz >= 0f && cx < AlphamapWidth && cz < AlphamapHeight;
        x = Math.Clamp((int)cx, 0, AlphamapWidth - 1);
        z = Math.Clamp((int)cz, 0, AlphamapHeight - 1);
        return inside;
    }
}

/// <summary>
/// A terrain in the scene: its data placed at the entity's position (terrains are neither rotated nor scaled).
/// The drawing and the surface lookup find it through <see cref="Active"/>; give the same entity a
/// <see cref="TerrainCollider"/> to drive on it.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? Data { get; set; }

    /// <summary>The first enabled terrain of the current runtime, or null.</summary>
    public static Terrain? Active
    {
        get
        {
            var list = PhysicsWorld.Of(Runtime.Current).Terrains;
            return list.Count > 0 ? list[0] : null;
        }
    }

    public Vector3 Position => Transform.Position;

    /// <summary>World height of the surface under a world point.</summary>
    public float SampleHeight(Vector3 world)
    {
        if (Data == null) return Position.Y;
        var o = Position;
        return o.Y + Data.SampleHeight(world.X - o.X, world.Z - o.Z);
    }

    public Vector3 SampleNormal(Vector3 world)
    {
        if (Data == null) return Vector3.UnitY;
        var o = Position;
        return Data.SampleNormal(world.X - o.X, world.Z - o.Z);
    }

    /// <summary>The alphamap cell under a world point (clamped to the map); false when the point is off the terrain.</summary>
    public bool WorldToAlphamapCell(Vector3 world, out int x, out int z)
    {
        if (Data == null) { x = z = 0; return false; }
        var o = Position;
        return Data.LocalToAlphamapCell(world.X - o.X, world.Z - o.Z, out x, out z);
    }

    /// <summary>The dominant texture layer under a world point (off the terrain: of the nearest edge cell).</summary>
    public int LayerAt(Vector3 world)
    {
        if (Data == null) return 0;
        WorldToAlphamapCell(world, out int x, out int z);
        return Data.DominantLayer(x, z);
    }

    protected override void OnEnable()
    {
        var list = PhysicsWorld.Of(Entity.Runtime).Terrains;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.Of(Entity.Runtime).Terrains.Remove(this);
}

/// <summary>
/// Static collision for a heightfield: two upward triangles per grid cell, for every cell or only those
/// <see cref="SolidCells"/> names.
/// </summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? data;
    bool[]? solidCells;

    public TerrainData? Data { get => data; set { if (data != value) { data = value; Rebuild(); } } }

    /// <summary>
    /// Which cells have ground to stand on, one per cell, row by row ((resolution − 1)² of them, cell (x, z) at
    /// z · (resolution − 1) + x); null for every cell. Ground nothing can reach costs memory and load time for
    /// nothing: leave it out. A mask of the wrong size is refused. Set it before the shapes are built; a later
    /// change of its entries needs <see cref="Refresh"/>.
    /// </summary>
    public bool[]? SolidCells
    {
        get => solidCells;
        set
        {
            if (value != null && data != null && value.Length != (data.HeightResolution - 1) * (data.HeightResolution - 1))
                throw new ArgumentException($"a {data.HeightResolution}² terrain has {(data.HeightResolution - 1) * (data.HeightResolution - 1)} cells, not {value.Length}", nameof(value));
            if (solidCells != value) { solidCells = value; Rebuild(); }
        }
    }

    /// <summary>
    /// Whether the cell under a world point has ground to stand on: false over a cell left out of
    /// <see cref="SolidCells"/> and off the grid, true everywhere on a terrain without a mask.
    /// </summary>
    public bool HasGroundAt(Vector3 world)
    {
        var d = data;
        if (d == null) return false;
        var local = Transform.InverseTransformPoint(world);
        float gx = local.X / d.CellWidth, gz = local.Z / d.CellLength;
        int cells = d.HeightResolution - 1;
        if (!(gx >= 0f && gz >= 0f && gx < cells && gz < cells)) return false;
        var solid = solidCells;
        return solid == null || solid.Length != cells * cells || solid[(int)gz * cells + (int)gx];
    }

    /// <summary>Call after editing the data's heights (or the solid cells) so the collider follows.</summary>
    public void Refresh() => Rebuild();

    internal override bool StaticOnly => true;

    internal override int ContentStamp => data?.Version ?? 0;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale) =>
        Build(into, position, rotation, scale, out _);

    /// <summary>The grid's triangles, and their tiles from the grid: square patches of cells, no search needed.</summary>
    internal override TriangleTile.Layout? BuildStaticShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        int from = into.Count;
        if (Build(into, Vector3.Zero, Quaternion.Identity, scale, out var first) is not { } cells || IsTrigger || first.Length == 0) return null;
        return GridTriangles.Arrange(into, from, first, cells);
    }

    /// <summary>Adds the triangles; <paramref name="first"/> gets each cell's first triangle (−1 for holes). Returns the cells a side, or null for none.</summary>
    int? Build(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, out int[] first)
    {
        first = [];
        var d = data;
        if (d == null) return null;
        var solid = solidCells;
        int n = d.HeightResolution, cells = n - 1;
        if (solid != null && solid.Length != cells * cells)
        {
            Log.Warning($"{Describe()}: the solid cells do not fit the {n}² terrain; every cell is built");
            solid = null;
        }
        var mesh = GridTriangles.Build(d, solid, position, rotation, scale, out first);
        if (mesh == null) return null;
        int count = mesh.Indices.Length;
        if (into.Capacity < into.Count + count) into.Capacity = into.Count + count;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangle(this, mesh, i));
        return cells;
    }
}

/// <summary>
/// A heightfield's triangles as the physics library's triangle mesh, made straight from the grid. The library's own
/// build searches a hash of every edge for each triangle's neighbours; on a grid they are known by position, which
/// turns the largest piece of a track's load into a plain loop. Same triangles, corners, normals and neighbours as
/// the library makes from the same index list.
/// </summary>
static class GridTriangles
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vertices")]
    static extern ref JVector[] VerticesOf(TriangleMesh mesh);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "indices")]
    static extern ref TriangleMesh.Triangle[] TrianglesOf(TriangleMesh mesh);

    /// <summary>Whether the library's mesh can be filled in directly (false once a version of it lays itself out otherwise).</summary>
    static bool direct = true;

    /// <summary>
    /// The triangles of the solid cells (every cell when <paramref name="solid"/> is null), cell by cell, row by
    /// row, the lower-left triangle first; null when no cell is solid.
    /// </summary>
    public static TriangleMesh? Build(TerrainData d, bool[]? solid, Vector3 position, Quaternion rotation, Vector3 scale, out int[] first)
    {
        first = [];
        int n = d.HeightResolution, cells = n - 1;
        // Only the corners of solid cells are kept; the rest of the grid maps to -1.
        var vertexOf = new int[n * n];
        int used = 0;
        if (solid == null)
            for (int i = 0; i < vertexOf.Length; i++) vertexOf[i] = i;
        else
        {
            Array.Fill(vertexOf, -1);
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                {
                    if (!solid[z * cells + x]) continue;
                    int v = z * n + x;
                    vertexOf[v] = vertexOf[v + 1] = vertexOf[v + n] = vertexOf[v + n + 1] = 0;
                }
            for (int i = 0; i < vertexOf.Length; i++) if (vertexOf[i] == 0) vertexOf[i] = used++;
        }
        if (solid == null) used = n * n;
        if (used == 0) return null;
        var verts = new JVector[used];
        float w = d.CellWidth, l = d.CellLength;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int v = vertexOf[z * n + x];
                if (v >= 0) verts[v] = position + Vector3.Transform(new Vector3(x * w, d.GetHeight(x, z), z * l) * scale, rotation);
            }

        // Each solid cell's first triangle number (its second follows it); -1 for holes.
        first = new int[cells * cells];
        int count = 0;
        for (int c = 0; c < first.Length; c++) first[c] = solid == null || solid[c] ? (count += 2) - 2 : -1;
        var tris = new TriangleMesh.Triangle[count];
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int c = z * cells + x, t = first[c];
                if (t < 0) continue;
                int g = z * n + x;
                int v00 = vertexOf[g], v10 = vertexOf[g + 1], v01 = vertexOf[g + n], v11 = vertexOf[g + n + 1];
                // A triangle's neighbour A lies across its edge BC, B across CA, C across AB.
                // Lower-left (v00, v01, v10): across the diagonal, the cell below (z − 1), the cell to the left (x − 1).
                tris[t] = new TriangleMesh.Triangle(v00, v01, v10)
                {
                    NeighborA = t + 1,
                    NeighborB = z > 0 && first[c - cells] >= 0 ? first[c - cells] + 1 : -1,
                    NeighborC = x > 0 && first[c - 1] >= 0 ? first[c - 1] + 1 : -1,
                };
                // Upper-right (v10, v01, v11): the cell above (z + 1), the cell to the right (x + 1), across the diagonal.
                tris[t + 1] = new TriangleMesh.Triangle(v10, v01, v11)
                {
                    NeighborA = z < cells - 1 ? first[c + cells] : -1,
                    NeighborB = x < cells - 1 ? first[c + 1] : -1,
                    NeighborC = t,
                };
            }
        for (int t = 0; t < tris.Length; t++)
        {
            ref var tri = ref tris[t];
            var normal = (verts[tri.IndexB] - verts[tri.IndexA]) % (verts[tri.IndexC] - verts[tri.IndexA]);
            // A flattened grid (a zero scale) has triangles the library would drop: let it.
            if (normal.LengthSquared() < 1e-24f)
            {
                // Its numbering then has gaps: no cell can be told by it.
                first = [];
                return Library(verts, tris);
            }
            tri.Normal = JVector.Normalize(normal);
        }
        if (direct)
        {
            try
            {
                var mesh = (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));
                VerticesOf(mesh) = verts;
                TrianglesOf(mesh) = tris;
                return mesh;
            }
            catch (MissingFieldException e)
            {
                direct = false;
                Log.Warning($"terrain collision is built the slow way: the physics library's mesh is laid out otherwise ({e.Message})");
            }
        }
        return Library(verts, tris);
    }

    /// <summary>Cells a side of a tile and of a group: a cell holds two triangles.</summary>
    const int TileSide = 4, GroupSide = 2;

    /// <summary>
    /// Tiles of 4 × 4 cells (<see cref="TriangleTile.MaxTriangles"/> triangles) in groups of 2 × 2 cells
    /// (<see cref="TriangleTile.MaxGroup"/>), row by row; a tile or group left with no solid cell is left out. The
    /// triangles are <paramref name="shapes"/> from <paramref name="from"/> on, two per solid cell as
    /// <paramref name="first"/> numbers them.
    /// </summary>
    public static TriangleTile.Layout Arrange(List<RigidBodyShape> shapes, int from, int[] first, int cells)
    {
        var items = new MeshTriangle[shapes.Count - from];
        var tileStart = new List<int>(cells * cells / (TileSide * TileSide) + 2);
        var groupStarts = new List<int[]>(tileStart.Capacity);
        var groups = new List<int>(TileSide * TileSide / (GroupSide * GroupSide) + 1);
        int k = 0;
        for (int bz = 0; bz < cells; bz += TileSide)
            for (int bx = 0; bx < cells; bx += TileSide)
            {
                int tileFrom = k;
                groups.Clear();
                for (int gz = bz; gz < Math.Min(bz + TileSide, cells); gz += GroupSide)
                    for (int gx = bx; gx < Math.Min(bx + TileSide, cells); gx += GroupSide)
                    {
                        int groupFrom = k;
                        for (int z = gz; z < Math.Min(gz + GroupSide, cells); z++)
                            for (int x = gx; x < Math.Min(gx + GroupSide, cells); x++)
                            {
                                int t = first[z * cells + x];
                                if (t < 0) continue;
                                items[k++] = (MeshTriangle)shapes[from + t];
                                items[k++] = (MeshTriangle)shapes[from + t + 1];
                            }
                        if (k > groupFrom) groups.Add(groupFrom - tileFrom);
                    }
                if (k == tileFrom) continue;
                groups.Add(k - tileFrom);
                tileStart.Add(tileFrom);
                groupStarts.Add(groups.ToArray());
            }
        tileStart.Add(k);
        return TriangleTile.Layout.FromParts(items, tileStart.ToArray(), groupStarts.ToArray());
    }

    static TriangleMesh Library(JVector[] verts, TriangleMesh.Triangle[] tris)
    {
        var indices = new int[tris.Length * 3];
        for (int t = 0; t < tris.Length; t++)
        {
            indices[3 * t] = tris[t].IndexA;
            indices[3 * t + 1] = tris[t].IndexB;
            indices[3 * t + 2] = tris[t].IndexC;
        }
        return new TriangleMesh(verts, indices, true);
    }
}
