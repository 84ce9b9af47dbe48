/*
 * Checks the geometry that rendering is built on: winding of the primitives, change tracking and
 * bounds of Mesh, the mode picked for a shader name, terrain chunks and camera projection. The
 * winding tests share one rule, that the cross product of two triangle edges points to the visible
 * side. The terrain and camera tests create a HeadlessHost before their entity and keep it
 * reachable to the end with GC.KeepAlive. The other tests work on plain objects and need no host.
 */
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class GeometryTests
{
    public static TheoryData<string, Mesh> Closed => new()
    {
        { "cube", Primitives.Cube(2f) },
        { "box", Primitives.Box(new Vector3(1, 3, 0.5f)) },
        { "sphere", Primitives.Sphere(1.5f, 16, 8) },
    };

    // Front faces are clockwise seen from outside: (b − a) × (c − a) points away from the centre.
    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_primitives_face_outwards(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length > 0, name);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The shapes are centred on the origin, so the centroid doubles as the outward
            // direction; a shape placed elsewhere would need its centre subtracted first.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Plane_faces_up_and_normals_recalculate_up()
    {
        var plane = Primitives.Plane(4f, 3);
        var v = plane.Vertices;
        var t = plane.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        plane.RecalculateNormals();
        Assert.All(plane.Normals, n => Assert.Equal(1f, n.Y, 5));
        Assert.Equal(new Vector3(-2, 0, -2), plane.BoundsMin);
        Assert.Equal(new Vector3(2, 0, 2), plane.BoundsMax);
    }

    [Fact]
    public void Mesh_tracks_what_changed_and_rejects_bad_triangles()
    {
        var m = new Mesh { Vertices = new Vector3[4], Triangles = [0, 1, 2] };
        // Building the mesh leaves changes pending; taking them here empties the set, so the next
        // assertion sees Colors alone.
        m.TakeChanges();
        int version = m.Version;
        m.Colors = new Color[4];
        Assert.Equal(MeshChanges.Colors, m.PendingChanges);
        m.MarkChanged(MeshChanges.Positions);
        // Flags gather until they are taken: the Colors set above and the Positions marked here
        // come back together.
        Assert.Equal(MeshChanges.Colors | MeshChanges.Positions, m.TakeChanges());
        Assert.True(m.Version > version);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        // There is one submesh so far, so index 1 is out of range; the same index is accepted once
        // SubMeshCount is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 2], 1));
        m.SubMeshCount = 2;
        m.SetTriangles([1, 2, 3], 1);
        Assert.Equal([0, 1, 2], m.GetTriangles(0));
        // The highest index counts over both submeshes: [0, 1, 2] and [1, 2, 3] give 3.
        Assert.Equal(3, m.MaxIndex());
    }

    [Fact]
    public void Bounds_follow_edited_positions()
    {
        var pos = new[] { Vector3.Zero, Vector3.One };
        var m = new Mesh { Vertices = pos };
        Assert.Equal(Vector3.One, m.BoundsMax);
        // The array is edited in place, which no setter sees, and the bounds were already read
        // once. MarkChanged is what makes the next read work them out again.
        pos[1] = new Vector3(5, 0, 0);
        m.MarkChanged(MeshChanges.Positions);
        Assert.Equal(new Vector3(5, 0, 0), m.BoundsMax);
    }

    [Theory]
    [InlineData("Transparent/Diffuse", MaterialMode.Transparent)]
    [InlineData("Ghost/Fade", MaterialMode.Transparent)]
    [InlineData("Sparks/Additive", MaterialMode.Additive)]
    [InlineData("Unlit/Colour", MaterialMode.Unlit)]
    [InlineData("Bike/Body", MaterialMode.OpaqueLit)]
    public void Shader_names_pick_a_mode(string shader, MaterialMode mode) =>
        Assert.Equal(mode, Material.ForShader(shader).Mode);

    [Fact]
    public void Terrain_chunks_cover_the_grid_face_up_and_carry_normalised_weights()
    {
        // 129 height samples a side make 128 cells, each 100/128 = 0.78125 by 50/128 = 0.390625
        // units. The weights have their own coarser grid of 8 by 8 with 3 layers.
        var src = new SimpleTerrainSource(new Vector3(100, 10, 50), 129, 8, 3);
        for (int x = 0; x < 129; x++) src.SetHeight(x, 5, 2f);
        // Raw weights 0, 1 and 3 in the last column sum to 4, so they must come out normalised as
        // 0, 0.25 and 0.75.
        for (int z = 0; z < 8; z++) { src.SetWeight(7, z, 0, 0f); src.SetWeight(7, z, 1, 1f); src.SetWeight(7, z, 2, 3f); }
        var host = new Hosting.HeadlessHost();
        var t = new Dustline.Engine.Core.Entity("T").AddComponent<TerrainRenderer>();
        t.Source = src;
        var chunks = t.Chunks;
        var sets = t.ChunkLayers;
        Assert.Equal(chunks.Count, sets.Count);
        // Layer 0 alone over most of the ground, all three where it meets the last column (1 and 2).
        Assert.Contains(0b001, sets);
        Assert.Contains(0b111, sets);
        // Every triangle reads every layer the map gives its corners.
        var shade = t.Maps!.Value.Shade;
        float dx = 100f / 128, dz = 50f / 128;
        for (int k = 0; k < chunks.Count; k++)
        {
            var c = chunks[k];
            for (int i = 0; i < c.Triangles.Length; i += 3)
            {
                int need = 0;
                for (int j = 0; j < 3; j++)
                {
                    var p = c.Vertices[c.Triangles[i + j]];
                    // Dividing by the cell size turns a corner into its height sample, which is
                    // also its texel in the shade map: X = 100 gives 128. Rounding absorbs float
                    // error that truncation would turn into the texel before.
                    var w = shade.GetPixel((int)MathF.Round(p.X / dx), (int)MathF.Round(p.Z / dz));
                    // Bit n stands for layer n. Weights at or below the cutoff do not count, so a
                    // chunk may leave out a layer that is barely there.
                    need |= (w.R > TerrainRenderer.LayerCutoff ? 1 : 0) | (w.G > TerrainRenderer.LayerCutoff ? 2 : 0) | (w.B > TerrainRenderer.LayerCutoff ? 4 : 0);
                }
                // Needing 0b011 with a set of 0b001 leaves 0b010 and fails. A set with more layers
                // than the triangle needs passes.
                Assert.True((need & ~sets[k]) == 0, $"chunk {k} leaves out a layer its triangle {i / 3} shows");
            }
            Assert.All(c.Triangles, i => Assert.InRange(i, 0, c.Vertices.Length - 1));
        }
        // With at most 65535 vertices, a chunk's indices fit in 16 bits.
        Assert.All(chunks, c => Assert.True(c.Vertices.Length <= 65535));
        // The surface faces up and covers the grid once; the skirts along patch edges hang straight down.
        float up = 0f;
        foreach (var c in chunks)
        {
            var v = c.Vertices;
            for (int i = 0; i < c.Triangles.Length; i += 3)
            {
                var n = Vector3.Cross(v[c.Triangles[i + 1]] - v[c.Triangles[i]], v[c.Triangles[i + 2]] - v[c.Triangles[i]]);
                // Half of n.Y is the triangle's area seen from above, so slopes add nothing extra
                // and the sum must be 100 × 50 = 5000; overlaps or holes would shift it. The
                // threshold scales with the length of n, so rounding on a vertical skirt is not
                // taken for a slope.
                if (n.Y > 1e-6f * n.Length()) up += n.Y * 0.5f;
                else Assert.True(MathF.Abs(n.Y) <= 1e-6f * n.Length(), "a triangle faces down");
            }
        }
        Assert.Equal(100f * 50f, up, 0.5f);
        Assert.Contains(chunks[0].Vertices, p => p.Y == 2f && MathF.Abs(p.Z - 5 * 50f / 128) < 1e-3f);
        Assert.Equal(100f, chunks.Max(c => c.BoundsMax.X), 3);
        // The last alphamap column: layers 1 and 2 in a 1:3 ratio, in the map as in the sampled weights.
        var edge = TerrainRenderer.WeightsAt(src, 0.99f, 0.5f);
        Assert.Equal(0f, edge.R, 4);
        Assert.Equal(0.25f, edge.G, 4);
        Assert.Equal(0.75f, edge.B, 4);
        var texel = shade.GetPixel(127, 64);
        Assert.Equal(0f, texel.R, 2);
        Assert.Equal(0.25f, texel.G, 2);
        Assert.Equal(0.75f, texel.B, 2);
        int builtVersion = src.Version;
        // Reading Chunks again with the source unchanged must return the same mesh objects. After
        // SetHeight moves the version on, the next read has to build new ones.
        Assert.Same(chunks[0], t.Chunks[0]);
        src.SetHeight(0, 0, 1f);
        Assert.NotEqual(builtVersion, src.Version);
        Assert.NotSame(chunks[0], t.Chunks[0]);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Camera_maps_right_of_the_view_to_the_right_of_the_screen()
    {
        var host = new Hosting.HeadlessHost();
        var cam = new Dustline.Engine.Core.Entity("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The camera looks along +z, so the origin falls on the middle of a 1280 by 720 screen,
        // and Z is the distance from the camera, 10.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 640f);
        // Screen Y grows upwards here, so a higher point has a larger Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 0)).Y > 360f);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);   // now facing +x: +z lies to the left
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, 2)).X < 640f);
        GC.KeepAlive(host);
    }
}
