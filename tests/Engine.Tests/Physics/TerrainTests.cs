/*
 * Checks that a heightfield terrain's sampled heights, painted layers and collision triangles
 * agree with one another. Most tests build the same hilly terrain through MakeTerrain, whose
 * Terrain and TerrainCollider share one TerrainData, then step the host so the collider joins the
 * physics world before rays or boxes are sent at it. Shapes can also be prepared ahead, at once or
 * on a worker, and are then taken up or dropped in the next step, so those tests edit the terrain
 * between preparing and stepping. GridTriangles is tested with no host, by comparing its mesh with
 * one the physics library builds from the same corners.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

public class TerrainTests : PhysicsTest
{
    /// <summary>
    /// The order in which these are handed to TerrainData gives the layer indices used below: 0 for
    /// grass, 1 for dirt, 2 for sand.
    /// </summary>
    static readonly TerrainLayer Grass = new() { Name = "Grass" }, Dirt = new() { Name = "Dirt" }, Sand = new() { Name = "Sand" };

    /// <summary>A 100 m × 80 m hilly terrain at (−50, 2, −40) with an 8 × 8 alphamap.</summary>
    static Terrain MakeTerrain()
    {
        // 33 height samples a side make 32 cells of 3.125 m × 2.5 m, while the 8 alphamap cells a
        // side are 12.5 m × 10 m. Expected counts and coordinates in the tests follow from these
        // sizes.
        var data = new TerrainData(33, new Vector3(100f, 20f, 80f), 8, [Grass, Dirt, Sand]);
        // Heights stay between 1 and 8.2, well inside the 20 m range. With the entity at y = 2 the
        // ground tops out at 10.2, so boxes dropped from y = 15 start clear of it.
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                data.SetHeight(x, z, 3f + 2f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f) + x * 0.1f);
        var e = new Entity("Terrain");
        e.Transform.Position = new Vector3(-50f, 2f, -40f);
        var t = e.AddComponent<Terrain>();
        t.Data = data;
        var c = e.AddComponent<TerrainCollider>();
        // The same object the Terrain holds, so heights edited through terrain.Data are also the
        // ones the collider builds from.
        c.Data = data;
        c.Material = "Grass";
        return t;
    }

    /// <summary>
    /// The points without a normal check are grid vertices: x = -3.125 is 46.875 / 3.125 = column
    /// 15 and z = 2.5 is 42.5 / 2.5 = row 17. Triangles of different slope meet there, so the ray
    /// may report another one than SampleNormal picks. The points near ±50 and ±40 fall in the
    /// outermost cells.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]           // a grid vertex: the normal there is any of its triangles'
    [InlineData(-49.9f, -39.9f, true)]
    [InlineData(12.34f, 7.89f, true)]
    [InlineData(30.1f, -22.2f, true)]
    [InlineData(-3.125f, 2.5f, false)]
    [InlineData(45.6f, 38.8f, true)]
    public void SampledHeightIsWhereRaysMeetTheCollider(float x, float z, bool checkNormal)
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        host.Run(1);
        Assert.True(P.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit, 100f));
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.Same(terrain.Entity, hit.Entity);
        // SampleHeight gives a world height, with the entity's y of 2 included, so it compares
        // directly with the hit point.
        Assert.Equal(terrain.SampleHeight(new Vector3(x, 0f, z)), hit.Point.Y, 3);
        if (checkNormal) Assert.True(Vector3.Dot(terrain.SampleNormal(hit.Point), hit.Normal) > 0.999f, $"{terrain.SampleNormal(hit.Point)} vs {hit.Normal}");
    }

    [Fact]
    public void AlphamapCellsAndDominantLayers()
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        var data = terrain.Data!;
        // Cell (3, 5): more dirt than grass.
        data.SetWeight(3, 5, 0, 0.3f);
        // SetWeight takes cell x, cell z, layer index and weight.
        data.SetWeight(3, 5, 1, 0.7f);
        // Cell (4, 5): a tie between dirt and sand goes to the first.
        data.SetWeight(4, 5, 0, 0f);
        data.SetWeight(4, 5, 1, 0.5f);
        data.SetWeight(4, 5, 2, 0.5f);
        // Cell (5, 5): nothing painted means layer 0.
        data.SetWeight(5, 5, 0, 0f);

        // Cells are 12.5 m × 10 m; coordinates are cut, not rounded.
        var p = new Vector3(-50f + 3.99f * 12.5f, 0f, -40f + 5.5f * 10f);
        // x lies 3.99 cells in and is cut to 3, where rounding would give 4; z lies 5.5 cells in
        // and is cut to 5.
        Assert.True(terrain.WorldToAlphamapCell(p, out int cx, out int cz));
        Assert.Equal((3, 5), (cx, cz));
        Assert.Equal(1, terrain.LayerAt(p));
        // One cell width further is 4.99, so cell 4 with its tie; two widths is 5.99, so cell 5
        // with no weight at all.
        Assert.Equal(1, terrain.LayerAt(p + new Vector3(12.5f, 0f, 0f)));
        Assert.Equal(0, terrain.LayerAt(p + new Vector3(25f, 0f, 0f)));
        Assert.Equal(0, terrain.LayerAt(new Vector3(0f, 0f, 0f)));
        Span<float> w = stackalloc float[3];
        data.GetWeights(3, 5, w);
        Assert.Equal([0.3f, 0.7f, 0f], w.ToArray());
        // x = 60 is 110 m from the terrain's corner, or 8.8 cells, past the last one. The call
        // reports that by returning false, yet still gives the index held to the nearest valid
        // cell, 7.
        Assert.False(terrain.WorldToAlphamapCell(new Vector3(60f, 0f, 0f), out cx, out _));
        Assert.Equal(7, cx);
        Assert.Same(terrain, Terrain.Active);
        terrain.Enabled = false;
        // Disabling takes effect at once: no host step comes between the two lines.
        Assert.Null(Terrain.Active);
        host.Run(1);
    }

    [Fact]
    public void BoxRestsOnTheTerrainAndEditedHeightsNeedARefresh()
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        var box = Rig.Box("Box", new Vector3(10f, 15f, 10f), new Vector3(0.5f, 0.5f, 0.5f));
        host.Run(150);
        float ground = terrain.SampleHeight(box.Transform.Position);
        // Half the box's edge is 0.25 and half its diagonal about 0.43, so the range allows for a
        // box tilted by the slope while ruling out one that sank in or hangs above.
        Assert.InRange(box.Transform.Position.Y - ground, 0.1f, 0.45f);

        var data = terrain.Data!;
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) data.SetHeight(x, z, 0f);
        // No step follows before the ray is cast, so Refresh itself has to put the new ground in
        // the world. Height 0 then lies at the entity's y, 2.
        terrain.GetComponent<TerrainCollider>()!.Refresh();
        Assert.True(P.Raycast(new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(false, false, false, false)]  // prepared and joined as is: the prepared shapes are the ones used
    [InlineData(true, false, false, false)]   // heights edited in place afterwards: built afresh from the new heights
    [InlineData(false, true, false, false)]   // scaled afterwards: built afresh at the new scale
    [InlineData(false, false, true, false)]   // prepared on a worker: its shapes are the ones used
    [InlineData(true, false, true, false)]    // heights edited after the worker built: built afresh
    [InlineData(false, true, true, false)]    // scaled after the worker built: built afresh
    [InlineData(false, false, true, true)]    // other heights given before the shapes were taken: the worker's result dropped
    public async Task PreparedShapesAreUsedOnlyWhileTheyStillFit(bool editHeights, bool rescale, bool background, bool replaceData)
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        var collider = terrain.GetComponent<TerrainCollider>()!;
        List<Jitter2.Collision.Shapes.RigidBodyShape>? prepared;
        if (background)
        {
            Collider.PrepareStaticShapesInBackground(terrain.Entity);
            var worker = collider.preparing;
            Assert.NotNull(worker);
            // A second call leaves the worker under way alone.
            Collider.PrepareStaticShapesInBackground(terrain.Entity);
            Assert.Same(worker, collider.preparing);
            // Waiting here makes sure the worker has finished reading the heights before they are
            // edited below. Its result has not been taken by the collider yet, which leaves room
            // for the changes that should make it stale.
            prepared = (await worker!)?.Shapes;
        }
        else
        {
            Collider.PrepareStaticShapes(terrain.Entity);
            prepared = collider.prepared;
        }
        Assert.NotNull(prepared);
        // Two triangles for each of the 32 × 32 cells, 2048 in all.
        Assert.Equal(32 * 32 * 2, prepared!.Count);
        if (editHeights)
            for (int z = 0; z < 33; z++)
                for (int x = 0; x < 33; x++) terrain.Data!.SetHeight(x, z, 1f);
        if (rescale) terrain.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        if (replaceData)
        {
            var flat = new TerrainData(33, new Vector3(100f, 20f, 80f), 8, [Grass, Dirt, Sand]);
            for (int z = 0; z < 33; z++)
                for (int x = 0; x < 33; x++) flat.SetHeight(x, z, 1f);
            terrain.Data = flat;
            collider.Data = flat;
            // Giving the collider other data drops the worker's task straight away, before any
            // step could take its result.
            Assert.Null(collider.preparing);
        }
        // The step in which the collider either adopts the prepared shapes or builds its own.
        host.Run(1);

        bool fresh = editHeights || rescale || replaceData;
        // Compared by reference, since a rebuilt list could hold equal triangles and hide that the
        // prepared work was wasted.
        Assert.Equal(!fresh, ReferenceEquals(prepared, collider.shapes));
        // Both slots are emptied whether the prepared shapes were used or dropped, so stale ones
        // can't be picked up later.
        Assert.Null(collider.prepared);
        Assert.Null(collider.preparing);
        Assert.True(P.Raycast(new Vector3(10f, 80f, 10f), -Vector3.UnitY, out var hit, 200f));
        // Flattened heights of 1 on an entity at y = 2 put the ground at 3.
        float expected = editHeights || replaceData ? 3f : terrain.SampleHeight(new Vector3(10f, 0f, 10f));
        // The scale stretches heights about the entity's y of 2, and is applied by hand to the
        // sampled height: ground at 6 would move to 2 + 2 × 4 = 10.
        if (rescale) expected = 2f + 2f * (expected - 2f);
        Assert.Equal(expected, hit.Point.Y, 3);
    }

    /// <summary>Cells left out: a block in the middle and a scatter of single cells, from a fixed seed.</summary>
    static bool[] Holes(int cells, int seed)
    {
        var rng = new Random(seed);
        var solid = new bool[cells * cells];
        // True means solid. With 12 cells the block is columns 4 and 5 of rows 3 to 5; outside it
        // about 15 % of cells are dropped. Block cells draw no random number, so moving the block
        // also changes the scatter for the same seed.
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                solid[z * cells + x] = !(x >= cells / 3 && x < cells / 2 && z >= cells / 4 && z < cells / 2) && rng.NextDouble() > 0.15;
        return solid;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GridTrianglesAreTheLibrarysMeshOfTheSameCells(bool withHoles)
    {
        // Heights, a shift, a turn and a scale: corners, normals and neighbours must match to the bit.
        var data = new TerrainData(13, new Vector3(60f, 20f, 45f), 4, [Grass]);
        var rng = new Random(7);
        for (int z = 0; z < 13; z++)
            for (int x = 0; x < 13; x++) data.SetHeight(x, z, (float)rng.NextDouble() * 6f);
        var solid = withHoles ? Holes(12, 3) : null;
        var position = new Vector3(3f, -1f, 2f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var scale = new Vector3(1f, 1.5f, 1f);
        var mesh = GridTriangles.Build(data, solid, position, rotation, scale, out _)!;

        // The library's own build from every solid cell's two triangles, in the same order.
        var verts = mesh.Vertices.ToArray();
        // Flattened in the mesh's own order, so triangle i and its neighbours can be compared
        // index by index.
        var indices = new List<int>();
        foreach (var t in mesh.Indices) indices.AddRange([t.IndexA, t.IndexB, t.IndexC]);
        var library = new Jitter2.Collision.Shapes.TriangleMesh(verts, indices.ToArray(), true);
        Assert.Equal(library.Vertices.ToArray(), verts);
        Assert.Equal(library.Indices.Length, mesh.Indices.Length);
        // With no mask there are no holes, and all 12 × 12 = 144 cells count.
        int holes = solid?.Count(s => !s) ?? 0;
        Assert.Equal((144 - holes) * 2, mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var ours = mesh.Indices[i];
            var theirs = library.Indices[i];
            Assert.Equal((theirs.IndexA, theirs.IndexB, theirs.IndexC), (ours.IndexA, ours.IndexB, ours.IndexC));
            Assert.Equal((theirs.NeighborA, theirs.NeighborB, theirs.NeighborC), (ours.NeighborA, ours.NeighborB, ours.NeighborC));
            Assert.Equal(theirs.Normal, ours.Normal);
        }
        // Every corner is where the grid puts it: only the solid cells' corners are kept.
        var expected = new HashSet<Vector3>();
        // The comparison above starts from the mesh's own corners, so their positions are checked
        // separately here, from the height data: scaled, then turned, then shifted. Comparing sets
        // also catches a corner kept although all the cells around it are holes.
        for (int z = 0; z < 12; z++)
            for (int x = 0; x < 12; x++)
                if (solid == null || solid[z * 12 + x])
                    for (int k = 0; k < 4; k++)
                    {
                        // The two bits of k pick the cell's corner: 0 is (x, z), 1 is (x + 1, z),
                        // 2 is (x, z + 1) and 3 is (x + 1, z + 1).
                        int gx = x + (k & 1), gz = z + (k >> 1);
                        expected.Add(position + Vector3.Transform(new Vector3(gx * data.CellWidth, data.GetHeight(gx, gz), gz * data.CellLength) * scale, rotation));
                    }
        Assert.Equal(expected, verts.Select(v => (Vector3)v).ToHashSet());
    }

    [Fact]
    public void CellsLeftOutHaveNoGroundAndTheRestStaysSolid()
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        var collider = terrain.GetComponent<TerrainCollider>()!;
        // 32 × 32 cells of 3.125 m × 2.5 m: only the left half (x < 16) is solid.
        var solid = new bool[32 * 32];
        for (int z = 0; z < 32; z++)
            for (int x = 0; x < 16; x++) solid[z * 32 + x] = true;
        collider.SolidCells = solid;
        // The mask needs one entry per cell, 1024, not one per height sample, 1089. The refused
        // array leaves the earlier mask in place, as the shape count below shows.
        Assert.Throws<ArgumentException>(() => collider.SolidCells = new bool[33 * 33]);
        var onGround = Rig.Box("On", new Vector3(-20f, 15f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var overHole = Rig.Box("Over", new Vector3(20f, 15f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        host.Run(150);
        Assert.Equal(16 * 32 * 2, collider.shapes!.Count);
        Assert.InRange(onGround.Transform.Position.Y - terrain.SampleHeight(onGround.Transform.Position), 0.1f, 0.45f);
        Assert.True(overHole.Transform.Position.Y < -20f, $"the box over the hole is at {overHole.Transform.Position.Y}");
        // The edge between the halves: a hair inside the last solid column still hits, a hair past it misses.
        float edge = -50f + 16 * 3.125f;
        // The edge works out at x = 0. z = 3.3 is 17.32 rows in, away from any line between rows,
        // so only the x offset decides the hit.
        Assert.True(P.Raycast(new Vector3(edge - 0.01f, 50f, 3.3f), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 3);
        Assert.False(P.Raycast(new Vector3(edge + 0.01f, 50f, 3.3f), -Vector3.UnitY, out _, 100f));

        // Every cell again after a refresh with no mask.
        collider.SolidCells = null;
        host.Run(1);
        Assert.Equal(32 * 32 * 2, collider.shapes!.Count);
        Assert.True(P.Raycast(new Vector3(20f, 50f, 0f), -Vector3.UnitY, out _, 100f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ATerrainsTilesAreSquarePatchesOfItsCellsBuiltAhead(bool withHoles)
    {
        var host = Rig.Host();
        var terrain = MakeTerrain();
        var collider = terrain.GetComponent<TerrainCollider>()!;
        var solid = withHoles ? Holes(32, 5) : null;
        // Set before preparing, so that the worker builds with the mask and its tiles still fit
        // when the collider joins.
        collider.SolidCells = solid;
        Collider.PrepareStaticShapesInBackground(terrain.Entity);
        var ahead = (await collider.preparing!)!.Layout!.Tiles;
        host.Run(1);
        var tiles = collider.tiles!;
        // The very list the worker built is filed, not an equal one made during the step.
        Assert.Same(ahead, tiles);
        var seen = new HashSet<MeshTriangle>();
        float cw = terrain.Data!.CellWidth, cl = terrain.Data.CellLength;
        foreach (var tile in tiles)
        {
            // Cells are solid or left out whole, so the smallest tile is a single cell's two
            // triangles; a full 4 × 4 block has 32.
            Assert.InRange(tile.Triangles.Length, 2, TriangleTile.MaxTriangles);
            // Group g covers the triangles from GroupStart[g] up to but not including GroupStart[g
            // + 1], so the last entry is the triangle count.
            Assert.Equal(tile.Triangles.Length, tile.GroupStart[^1]);
            foreach (var t in tile.Triangles) Assert.True(seen.Add(t), "a triangle filed twice");
            // Within one 4 × 4 block of cells, each group within one 2 × 2 block.
            var b = tile.WorldBoundingBox;
            // 12.5 m × 10 m for a tile, with 5 cm of slack on the boxes.
            Assert.True(b.Max.X - b.Min.X <= 4 * cw + 0.05f && b.Max.Z - b.Min.Z <= 4 * cl + 0.05f, $"tile {b.Min}..{b.Max}");
            for (int g = 0; g < tile.GroupBoxes.Length; g++)
            {
                var gb = tile.GroupBoxes[g];
                Assert.InRange(tile.GroupStart[g + 1] - tile.GroupStart[g], 2, TriangleTile.MaxGroup);
                Assert.True(gb.Max.X - gb.Min.X <= 2 * cw + 0.05f && gb.Max.Z - gb.Min.Z <= 2 * cl + 0.05f, $"group {gb.Min}..{gb.Max}");
            }
        }
        // With duplicates ruled out above, equal counts mean that no shape was left without a
        // tile.
        Assert.Equal(collider.shapes!.Count, seen.Count);
        Assert.Equal(2 * (solid?.Count(x => x) ?? 32 * 32), seen.Count);
        // Rays and boxes still meet the ground the grid's way.
        Assert.True(P.Raycast(new Vector3(-30f, 50f, 20f), -Vector3.UnitY, out var hit, 100f) || withHoles);
        // With holes the ray may go through a cell left out; the hit then has no collider and
        // there is no height to compare.
        if (hit.Collider != null) Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 3);
    }
}
