/*
 * Tests that MergedMeshes draws the parts under an entity as one mesh per shared material, and
 * keeps that mesh right as parts move, switch off, change material or get copied. Figure builds a
 * host, a recording backend and a chain of four limbs in one material. A test then changes
 * something, calls Step and reads the draws the backend recorded. The recorder keeps its list
 * until Clear, so a test clears it before the step it wants to judge. MergedWorld brings merged
 * vertices into world space for comparison with the parts.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class MergedMeshesTests
{
    /// <summary>
    /// The backend is attached before the first step, so merging is live from the start. The root
    /// is moved and turned, so mixing up root space and world space shows as an error.
    /// </summary>
    static (HeadlessHost Host, RecordingBackend Backend, Entity Root, Entity[] Parts, Material Suit) Figure()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        new Entity("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -10);
        var suit = new Material { Name = "suit" };
        var root = new Entity("Figure");
        root.Transform.Position = new Vector3(2, 0, 3);
        root.Transform.EulerAngles = new Vector3(0, 30, 0);
        // A chain of limbs, each turned and one stretched, as bones are.
        var parts = new Entity[4];
        var parent = root.Transform;
        for (int i = 0; i < parts.Length; i++)
        {
            var e = new Entity("Limb" + i, parent);
            e.Transform.LocalPosition = new Vector3(0, 0.5f, 0.1f * i);
            e.Transform.LocalEulerAngles = new Vector3(10 * i, 5, 0);
            // The uneven scale also reaches limb 3 below it, and it catches normals that are
            // carried over like positions, which would tilt them.
            if (i == 2) e.Transform.LocalScale = new Vector3(1, 2, 1);
            e.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.2f, 0.4f, 0.2f));
            e.AddComponent<MeshRenderer>().Material = suit;
            parts[i] = e;
            parent = e.Transform;
        }
        root.AddComponent<MergedMeshes>();
        return (host, backend, root, parts, suit);
    }

    /// <summary>Where the merged mesh puts each vertex of part <paramref name="k"/>, in world space.</summary>
    static Vector3[] MergedWorld(Entity root, int k, int perPart)
    {
        // Relies on the parts lying in the merged mesh in chain order with equal vertex counts:
        // part k starts at k * perPart.
        var merged = root.GetComponent<MergedMeshes>()!.Merged!;
        var world = root.Transform.LocalToWorld;
        return merged.Vertices.Skip(k * perPart).Take(perPart).Select(v => Vector3.Transform(v, world)).ToArray();
    }

    [Fact]
    public void Parts_of_one_material_draw_as_one_mesh_that_follows_every_pose()
    {
        var (host, backend, root, parts, suit) = Figure();
        host.Step();
        var drawn = Assert.Single(backend.Meshes);
        Assert.Same(suit, drawn.Material);
        var merged = root.GetComponent<MergedMeshes>()!.Merged!;
        Assert.Same(merged, drawn.Mesh);
        int per = parts[0].GetComponent<MeshFilter>()!.Mesh!.Vertices.Length;
        Assert.Equal(per * parts.Length, merged.Vertices.Length);

        // A pose later the merged mesh lies where the parts are, and lit the way they face.
        parts[1].Transform.LocalEulerAngles = new Vector3(70, -20, 15);
        // The root moves as well: merged vertices are relative to it, so its motion must arrive
        // through its transform and not be counted twice.
        root.Transform.Position += new Vector3(0, 0, 1);
        backend.Clear();
        host.Step();
        for (int k = 0; k < parts.Length; k++)
        {
            var mesh = parts[k].GetComponent<MeshFilter>()!.Mesh!;
            var expected = mesh.Vertices.Select(v => parts[k].Transform.TransformPoint(v)).ToArray();
            var actual = MergedWorld(root, k, per);
            for (int i = 0; i < per; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"part {k} vertex {i} is off by {Vector3.Distance(expected[i], actual[i])}");
            for (int t = 0; t < mesh.Triangles.Length; t += 3)
            {
                // The face normal of each part's triangle agrees with the merged normals at its corners.
                var a = expected[mesh.Triangles[t]]; var b = expected[mesh.Triangles[t + 1]]; var c = expected[mesh.Triangles[t + 2]];
                var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // The root has no scale, so its matrix can carry normals directly.
                var n = Vector3.TransformNormal(merged.Normals[k * per + mesh.Triangles[t]], root.Transform.LocalToWorld);
                // A dot product of 0.99 allows about 8 degrees between face and normal.
                Assert.True(Vector3.Dot(face, Vector3.Normalize(n)) > 0.99f, $"part {k} is lit from the wrong side");
            }
        }
        Assert.Single(backend.Meshes, m => m.Mesh == merged);
    }

    [Fact]
    public void A_part_switched_off_drops_out_and_one_of_another_material_draws_by_itself()
    {
        var (host, backend, root, parts, _) = Figure();
        // The visor hangs below the last limb but has its own material, so it makes a second draw,
        // and it goes dark along with that limb later.
        var odd = new Entity("Visor", parts[3].Transform);
        odd.AddComponent<MeshFilter>().Mesh = Primitives.Cube(0.1f);
        odd.AddComponent<MeshRenderer>().Material = new Material { Name = "visor" };
        host.Step();
        // Names are sorted because the order of the draws is not under test.
        Assert.Equal(["suit", "visor"], backend.Meshes.Select(m => m.Material.Name).Order());

        parts[3].SetActive(false);
        backend.Clear();
        host.Step();
        int per = parts[0].GetComponent<MeshFilter>()!.Mesh!.Vertices.Length;
        // The hidden part keeps its place in the vertex array, so the other parts' offsets hold;
        // its vertices fall together on one point.
        var gone = MergedWorld(root, 3, per);
        Assert.All(gone, v => Assert.Equal(gone[0], v));   // no area left to draw
        Assert.Equal(["suit"], backend.Meshes.Select(m => m.Material.Name));
    }

    [Fact]
    public void Switched_off_the_merge_leaves_the_parts_to_draw_themselves()
    {
        var (host, backend, root, parts, _) = Figure();
        host.Step();
        root.GetComponent<MergedMeshes>()!.Enabled = false;
        backend.Clear();
        host.Step();
        // Without the merge the four limbs are four draws again.
        Assert.Equal(parts.Length, backend.Meshes.Count(m => m.Material.Name == "suit"));
        Assert.DoesNotContain(backend.Meshes, m => m.Mesh == root.GetComponent<MergedMeshes>()!.Merged);
    }

    [Fact]
    public void A_copy_merges_its_own_parts_and_follows_a_change_of_material()
    {
        var (host, backend, root, parts, suit) = Figure();
        host.Step();
        var copy = Entity.Instantiate(root, new Vector3(-3, 0, 3), Quaternion.Identity);
        var glass = new Material(new Color(1, 1, 1, 0.5f), MaterialMode.Transparent) { Name = "glass" };
        // Passing true takes in inactive renderers too, so no part keeps the old material and
        // splits the group.
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true)) r.Material = glass;
        // This step lets the copy regroup under glass before the original moves and the draws are
        // counted.
        host.Step();
        parts[1].Transform.LocalEulerAngles = new Vector3(80, 0, 0);   // the original moves, the copy must not
        backend.Clear();
        host.Step();
        var own = copy.GetComponent<MergedMeshes>()!.Merged!;
        Assert.NotSame(root.GetComponent<MergedMeshes>()!.Merged, own);
        Assert.Equal(["glass", "suit"], backend.Meshes.Select(m => m.Material.Name).Order());
        Assert.Same(own, backend.Meshes.Single(m => m.Material == glass).Mesh);
        var limb = copy.Transform.Find("Limb0/Limb1")!;
        var mesh = limb.Entity.GetComponent<MeshFilter>()!.Mesh!;
        var expected = limb.TransformPoint(mesh.Vertices[0]);
        int per = mesh.Vertices.Length;
        // Limb1 is the second part, so its first vertex sits at index per. The copy's own limb
        // gives the expected place, so a merge that still followed the original would miss it.
        Assert.True(Vector3.Distance(expected, Vector3.Transform(own.Vertices[per], copy.Transform.LocalToWorld)) < 1e-4f);

        // Back to one suit: merged with it again.
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true)) r.Material = suit;
        backend.Clear();
        host.Step();
        // The draws of the first step after the change are thrown away and the second step is
        // judged, so regrouping may take one step.
        backend.Clear();
        host.Step();
        // Two draws mean one merged mesh for each figure; unmerged limbs would raise the count, up
        // to eight.
        Assert.Equal(2, backend.Meshes.Count(m => m.Material == suit));
    }
}
