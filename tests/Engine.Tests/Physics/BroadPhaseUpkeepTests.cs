using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>The broad phase kept small and current without re-filing more than it must.</summary>
public class BroadPhaseUpkeepTests : PhysicsTest
{
    // A pile of boxes dropped on a floor and on each other: contacts begin and end while they settle.
    static World Pile(out List<Jitter2.Dynamics.RigidBody> boxes)
    {
        var world = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.MotionType = MotionType.Static;
        boxes = new List<Jitter2.Dynamics.RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector((i % 3) * 0.7f, 2f + i * 1.1f, (i / 3 % 2) * 0.6f);
            b.Orientation = JQuaternion.CreateRotationY(i * 0.4f);
            boxes.Add(b);
        }
        return world;
    }

    [Fact]
    public void A_fitted_pair_table_is_small_and_the_world_moves_exactly_as_with_the_libraries_own()
    {
        var plain = Pile(out var plainBoxes);
        var fitted = Pile(out var fittedBoxes);
        int fits = 0;
        for (int step = 0; step < 400; step++)
        {
            plain.Step(0.02f, false);
            if (PairTable.Fit(fitted.DynamicTree)) fits++;
            fitted.Step(0.02f, false);
        }
        Assert.True(fits > 0, "the table was never re-sized");
        var (slots, pairs) = fitted.DynamicTree.HashSetInfo;
        Assert.True(slots <= PairTable.SlotsFor(pairs) * 2, $"{pairs} pairs in {slots} slots");
        Assert.True(plain.DynamicTree.HashSetInfo.TotalSize >= 16384, "the library's table no longer starts large: this class may go");
        for (int i = 0; i < plainBoxes.Count; i++)
        {
            Assert.Equal((Vector3)plainBoxes[i].Position, (Vector3)fittedBoxes[i].Position);
            Assert.Equal((Quaternion)plainBoxes[i].Orientation, (Quaternion)fittedBoxes[i].Orientation);
        }
    }

    [Fact]
    public void A_race_world_keeps_its_pair_table_small()
    {
        var host = Rig.Host();
        Rig.Ground();
        for (int i = 0; i < 4; i++) Rig.Box("Box" + i, new Vector3(i * 2f, 1f + i, 0f));
        host.Run(60);
        var (slots, pairs) = PhysicsWorld.Of(host.Runtime).Jitter.DynamicTree.HashSetInfo;
        Assert.True(slots <= 1024, $"{pairs} pairs in {slots} slots");
    }

    [Theory]
    [InlineData(0.02f)]   // inside the margin the tree keeps around a shape: its box follows, its place in the tree stays
    [InlineData(6f)]      // far outside it: the shape is filed again
    public void A_collider_moved_on_its_body_is_met_where_it_went(float shift)
    {
        var host = Rig.Host();
        var bike = new Entity("Bike");
        bike.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = bike.AddComponent<Dustline.Engine.Physics.RigidBody>();
        body.IsKinematic = true;
        body.CenterOfMass = Vector3.Zero;
        var chassis = new Entity("Chassis", bike.Transform);
        chassis.AddComponent<BoxCollider>().Size = Vector3.One;
        host.Run(2);
        chassis.Transform.LocalPosition = new Vector3(shift, 0f, 0f);
        // As the next step begins its collision search, each shape's box is where the body now holds it, inside the
        // tree box the search walks.
        var world = PhysicsWorld.Of(host.Runtime);
        world.Prepare();
        var jb = body.jbody!;
        var tree = world.Jitter.DynamicTree;
        foreach (var shape in jb.Shapes)
        {
            shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var expected);
            Assert.Equal((Vector3)expected.Min, (Vector3)shape.WorldBoundingBox.Min);
            Assert.Equal((Vector3)expected.Max, (Vector3)shape.WorldBoundingBox.Max);
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            Assert.True(tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox), "the tree box no longer holds the shape");
        }
        host.Run(1);
        // Straight down onto the box's far side as it is now, and onto a point it covered before and no longer does.
        var down = -Vector3.UnitY;
        Assert.True(P.Raycast(new Vector3(shift + 0.45f, 5f, 0f), down, out var hit, 10f), "the moved box is missed");
        Assert.Same(chassis, hit.Entity);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        float left = shift > 1f ? 0f : shift - 0.52f;
        Assert.False(P.Raycast(new Vector3(left, 5f, 0f), down, 10f), "the box is still met where it was");
        // And a body falling onto it lands on it there.
        var drop = Rig.Box("Drop", new Vector3(shift + 0.3f, 3f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        host.Run(90);
        Assert.InRange(drop.Transform.Position.Y, 1.6f, 1.75f);
    }
}
