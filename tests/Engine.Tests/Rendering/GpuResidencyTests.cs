using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Tests.Inputs;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>What the window's GL holds for a mesh follows the mesh's life, not when it was last drawn.</summary>
public class GpuResidencyTests
{
    const int AwayFrames = 900;

    /// <summary>Sends the kept prop behind the camera and back, and drops the other one for good.</summary>
    sealed class Script : Component
    {
        public Entity Kept = null!;
        public Entity? Dropped;
        long frame;

        protected override void OnFrame()
        {
            frame++;
            if (frame == 5) Kept.Transform.Position = new Vector3(0, 0, -10);
            if (frame == 5 + AwayFrames) Kept.Transform.Position = new Vector3(0, 0, 10);
            if (frame == 10 && Dropped != null) { Entity.Destroy(Dropped); Dropped = null; }
            if (frame == 20) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
        }
    }

    static Entity Prop(string name, Vector3 at)
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        // A mesh of its own, so only this prop refers to it.
        var cube = Primitives.Cube();
        e.AddComponent<MeshFilter>().Mesh = new Mesh(name) { Vertices = cube.Vertices, Normals = cube.Normals, UV = cube.UV, Triangles = cube.Triangles };
        e.AddComponent<MeshRenderer>().Material = new Material { Name = name };
        return e;
    }

    [XDisplayFact]
    public void A_mesh_out_of_sight_for_long_is_not_uploaded_again_and_a_dropped_one_is_freed()
    {
        var host = new WindowedHost("Dustline residency check", r => r.Scenes.Add("residency", _ =>
        {
            new Entity("Camera").AddComponent<Camera>().FarClip = 100f;
            var script = new Entity("Script").AddComponent<Script>();
            script.Kept = Prop("kept", new Vector3(0, 0, 10));
            script.Dropped = Prop("dropped", new Vector3(2, 0, 10));
        }))
        { FixedFrameTime = 1f / 60f, TargetFps = 0, MaxFrames = AwayFrames + 60 };
        long uploadsBefore = -1, uploadsAfter = -1;
        int heldBefore = -1, heldAfter = -1;
        host.AfterPresent = f =>
        {
            if (f == 3) { uploadsBefore = host.Backend!.Uploads; heldBefore = host.Backend.MeshesHeld; }
            if (f == AwayFrames + 50) { uploadsAfter = host.Backend!.Uploads; heldAfter = host.Backend.MeshesHeld; }
        };
        Assert.Equal(0, host.Run());
        Assert.True(uploadsBefore > 0);
        // Back in view after a long while: drawn from what GL already held.
        Assert.Equal(uploadsBefore, uploadsAfter);
        // The dropped prop's mesh was collected, and its buffers went with it.
        Assert.Equal(heldBefore - 1, heldAfter);
    }
}
