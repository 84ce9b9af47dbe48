/*
 * Covers MergedMeshes on a host that at first has no rendering backend. Stepping with none must
 * leave the merged vertices alone even though a limb has turned. Once a RecordingBackend is
 * attached, the very next step has to draw the merged mesh in the current pose.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class MergedMeshesHeadlessTests
{
    [Fact]
    public void Without_a_backend_nothing_is_rebuilt_and_the_first_drawn_frame_shows_the_current_pose()
    {
        // A headless run draws nothing, so the merged mesh waits; once something draws, it must not show a stale pose.
        var host = new HeadlessHost(1f / 60f);
        new Entity("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -10);
        var suit = new Material { Name = "suit" };
        var root = new Entity("Figure");
        var parts = new Entity[3];
        var parent = root.Transform;
        for (int i = 0; i < parts.Length; i++)
        {
            var e = new Entity("Limb" + i, parent);
            e.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            e.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.2f, 0.4f, 0.2f));
            e.AddComponent<MeshRenderer>().Material = suit;
            parts[i] = e;
            parent = e.Transform;
        }
        var merging = root.AddComponent<MergedMeshes>();
        host.Step();
        var merged = merging.Merged!;
        // A clone is needed, since an update in place would change both sides of the later
        // comparison.
        var before = (Vector3[])merged.Vertices.Clone();

        parts[2].Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        host.Step();
        Assert.Equal(before, merged.Vertices);

        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        host.Step();
        Assert.Contains(backend.Meshes, m => m.Mesh == merged);
        int per = parts[2].GetComponent<MeshFilter>()!.Mesh!.Vertices.Length;
        var src = parts[2].GetComponent<MeshFilter>()!.Mesh!.Vertices;
        // Vectors are rows here, so the left matrix applies first: part to world, then world to
        // the root's space, where merged vertices live.
        var toRoot = parts[2].Transform.LocalToWorld * root.Transform.WorldToLocal;
        // Limb2 is the third part of equal size, so its vertices start at 2 * per.
        for (int i = 0; i < per; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(src[i], toRoot), merged.Vertices[2 * per + i]) < 1e-4f, $"vertex {i} left behind");
    }
}
