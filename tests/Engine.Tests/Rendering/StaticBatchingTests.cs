/*
 * Checks that static batching merges the props under a root into one mesh per material, switches
 * the originals off and keeps the look of the scene. Each test builds props with a helper, calls
 * StaticBatching.Combine on their root and inspects the returned renderers or, through
 * RecordingBackend, the meshes drawn. The cases cover moved and turned roots, hidden props,
 * mirrored scales and batches too large for 16-bit indices.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    /// <summary>
    /// The position and scale are relative to the parent, so moving the root carries every prop
    /// with it.
    /// </summary>
    static MeshRenderer Prop(Transform parent, Mesh mesh, Material mat, Vector3 at, Vector3? scale = null)
    {
        var e = new Entity("Prop", parent);
        e.Transform.LocalPosition = at;
        if (scale != null) e.Transform.LocalScale = scale.Value;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        var r = e.AddComponent<MeshRenderer>();
        r.Material = mat;
        return r;
    }

    [Fact]
    public void Props_merge_into_one_mesh_per_material_and_draw_in_as_many_calls()
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        new Entity("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -30);
        var root = new Entity("Scenery");
        // The root is moved and turned so that its own space differs from world space; at the
        // origin a batch built in the wrong space would pass unnoticed.
        root.Transform.Position = new Vector3(100, 0, 0);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        var rock = new Material { Name = "rock" };
        var wood = new Material { Name = "wood" };
        var cube = Primitives.Cube();
        var sphere = Primitives.Sphere(0.5f, 8, 4);
        var originals = new List<MeshRenderer>();
        // Even numbers are cubes and the first five are rock, so rock gets cubes 0, 2 and 4 and
        // spheres 1 and 3.
        for (int i = 0; i < 10; i++) originals.Add(Prop(root.Transform, i % 2 == 0 ? cube : sphere, i < 5 ? rock : wood, new Vector3(i, 0, 0)));
        // Taken in world space before the root moves, as the reference for the batched corner.
        var first = originals[0].Transform.TransformPoint(cube.Vertices[0]);

        var batches = StaticBatching.Combine(root);
        root.Transform.Position = Vector3.Zero;   // batches live in the root's space and move with it
        root.Transform.EulerAngles = Vector3.Zero;
        host.Step();

        Assert.Equal(["rock", "wood"], batches.Select(b => b.Material!.Name));
        Assert.All(originals, r => Assert.False(r.Enabled));
        int rockVerts = 3 * cube.Vertices.Length + 2 * sphere.Vertices.Length;
        Assert.Equal(rockVerts, batches[0].GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        // Two draws for two materials also shows that none of the ten disabled originals was
        // drawn.
        Assert.Equal(2, backend.Meshes.Count);
        // The first cube's first corner, relative to the root, is where the batch put it.
        var local = Vector3.Transform(first - new Vector3(100, 0, 0), Quaternion.Inverse(MathX.Euler(0, 90, 0)));
        // Index 0 relies on the batch keeping its props in the order they were added, with the
        // first cube's vertices in front.
        var got = batches[0].GetComponent<MeshFilter>()!.Mesh!.Vertices[0];
        Assert.Equal(local.X, got.X, 3);
        Assert.Equal(local.Y, got.Y, 3);
        Assert.Equal(local.Z, got.Z, 3);
    }

    [Fact]
    public void A_scene_builder_can_batch_before_its_scene_wakes_and_hidden_props_stay_out()
    {
        var host = new HeadlessHost(1f / 60f, r => r.Scenes.Add("Yard", _ =>
        {
            var root = new Entity("Yard");
            var mat = new Material { Name = "stone" };
            Prop(root.Transform, Primitives.Cube(), mat, Vector3.Zero);
            Prop(root.Transform, Primitives.Cube(), mat, new Vector3(2, 0, 0));
            var hidden = Prop(root.Transform, Primitives.Cube(), mat, new Vector3(4, 0, 0));
            hidden.Entity.SetActive(false);
            StaticBatching.Combine(root);
        }));
        host.Load("Yard");
        host.Step();
        var batch = Assert.Single(Entity.FindAll<MeshRenderer>(), r => r.Enabled);
        // A cube has 24 vertices, four for each face; the hidden third one would have made it 72.
        Assert.Equal(2 * 24, batch.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
    }

    [Fact]
    public void Mirrored_props_keep_their_faces_outwards()
    {
        var host = new HeadlessHost();
        var root = new Entity("Scenery");
        // A scale of −1 on one axis reverses the winding of each triangle, so the merge has to
        // swap the order back or the faces would point inwards.
        Prop(root.Transform, Primitives.Cube(), new Material(), new Vector3(5, 0, 0), new Vector3(-1, 1, 1));
        var mesh = StaticBatching.Combine(root)[0].GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Taking away the prop's centre turns the centroid into an outward direction, which
            // both the winding and the stored normals must agree with.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(face, centroid) > 0);
            Assert.True(Vector3.Dot(mesh.Normals[t[i]], centroid) > 0);
        }
        // Nothing else uses the host after its creation, so this keeps it from being collected
        // while the test still runs.
        GC.KeepAlive(host);
    }

    [Fact]
    public void Batches_split_before_sixteen_bit_indices_run_out()
    {
        var host = new HeadlessHost();
        var root = new Entity("Scenery");
        var big = Primitives.Plane(10f, 120);   // 120 × 120 quads, 57,600 vertices
        var mat = new Material();
        Prop(root.Transform, big, mat, Vector3.Zero);
        // Together the two planes hold 115,200 vertices, more than the 65,536 a 16-bit index can
        // reach, while each one alone fits.
        Prop(root.Transform, big, mat, new Vector3(20, 0, 0));
        var batches = StaticBatching.Combine(root);
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length <= StaticBatching.MaxVerticesPerBatch));
        GC.KeepAlive(host);
    }
}
