/*
 * Drops, resizes, drives and reloads small scenes to check that shapes, triggers, layers and wheel
 * rays behave as their geometry demands. Each test calls Rig.Host first, then builds entities,
 * which join the running world without being handed a host, then steps with Run and reads
 * positions or the callbacks a Recorder wrote down. Expected rest heights are worked out from the
 * shape's size and the top of whatever holds it, within a small band for solver slack. The
 * PhysicsTest base fails a test that logged an error.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class ColliderTests : PhysicsTest
{
    public enum Shape { Box, ScaledBox, Sphere, UprightCapsule, LyingCapsule, OffsetSphere }

    /// <summary>
    /// Each shape falls from y = 3 for 200 steps, 4 s, and must stop with its lowest point on the
    /// ground at y = 0. The scaled box gives 0.5 × 2 = 1, the lying capsule its radius 0.25
    /// whatever its height, and the offset sphere 0.4 + 0.3 = 0.7.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.ScaledBox, 1f)]          // a unit box on an entity scaled by 2
    [InlineData(Shape.Sphere, 0.3f)]
    [InlineData(Shape.UprightCapsule, 1f)]     // height 2 standing on a cap
    [InlineData(Shape.LyingCapsule, 0.25f)]    // along x, resting on its side
    [InlineData(Shape.OffsetSphere, 0.7f)]     // centre 0.4 below the origin
    public void ShapesRestAtTheirSize(Shape shape, float restHeight)
    {
        var host = Rig.Host();
        Rig.Ground();
        var e = new Entity(shape.ToString());
        e.Transform.Position = new Vector3(0.1f, 3f, 0.2f);
        switch (shape)
        {
            case Shape.Box: e.AddComponent<BoxCollider>(); break;
            case Shape.ScaledBox: e.AddComponent<BoxCollider>(); e.Transform.LocalScale = new Vector3(2f); break;
            case Shape.Sphere: e.AddComponent<SphereCollider>().Radius = 0.3f; break;
            case Shape.UprightCapsule: e.AddComponent<CapsuleCollider>(); break;
            case Shape.LyingCapsule:
                var c = e.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                c.Height = 3f;
                c.Axis = CapsuleAxis.X;
                break;
            case Shape.OffsetSphere:
                var s = e.AddComponent<SphereCollider>();
                s.Radius = 0.3f;
                s.Center = new Vector3(0f, -0.4f, 0f);
                break;
        }
        var body = e.AddComponent<RigidBody>();
        // The locks hold a shape in the pose its height is worked out for: the upright capsule
        // could tip off its cap, and the offset sphere could roll its origin away from straight
        // above its centre. The lying capsule stays free about x, its own axis, as rolling does
        // not change its height.
        if (shape == Shape.UprightCapsule) body.Locks = RotationLocks.X | RotationLocks.Z;
        if (shape == Shape.LyingCapsule) body.Locks = RotationLocks.Z | RotationLocks.Y;
        if (shape == Shape.OffsetSphere) body.Locks = RotationLocks.All;
        host.Run(200);
        Assert.InRange(e.Transform.Position.Y, restHeight - 0.04f, restHeight + 0.03f);
    }

    [Fact]
    public void ResizingAColliderAtRunTimeRebuildsIt()
    {
        var host = Rig.Host();
        var floor = Rig.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var box = Rig.Box("Box", new Vector3(0f, 1f, 0f));
        host.Run(80);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Half of 3 is 1.5, so the box is lifted to y = 2 along with the resize; left at 0.5 it
        // would start 1 m deep in the floor.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 1f);
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Run(80);
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
        // The floor's centre stays at -0.5, so its top rises to -0.5 + 1.5 = 1, inside the resting
        // box. The solver must push the box out to 1 + 1.5 = 2.5, hence the wider band.
        floor.Size = new Vector3(10f, 3f, 10f);
        host.Run(80);
        Assert.InRange(box.Transform.Position.Y, 2.4f, 2.6f);
    }

    [Fact]
    public void TriggerOnABodyFindsStaticGeometryAndBodies()
    {
        var host = Rig.Host();
        Rig.StaticBox("Pillar", new Vector3(0f, 0f, 10f), new Vector3(1f, 4f, 1f));
        var parked = Rig.Box("Parked", new Vector3(0f, 0f, 20f));
        parked.UseGravity = false;
        var car = new Entity("Car");
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        var sensor = car.AddComponent<SphereCollider>();
        sensor.Radius = 0.5f;
        sensor.IsTrigger = true;
        var log = car.AddComponent<Recorder>();
        var parkedLog = parked.Entity.AddComponent<Recorder>();
        host.Run(1);
        // 60 m/s is 1.2 m a step. Ball and pillar overlap while z runs from 9 to 11, a longer
        // stretch than one step, so the sensor cannot jump across unseen; the same holds for the
        // parked box between 19 and 21.
        body.Velocity = new Vector3(0f, 0f, 60f);
        host.Run(30);
        Assert.Equal(1, log.Count("trigger-enter Pillar"));
        Assert.Equal(1, log.Count("trigger-exit Pillar"));
        Assert.Equal(1, log.Count("trigger-enter Parked"));
        Assert.Equal(1, parkedLog.Count("trigger-enter Car"));
        // A trigger pushes nothing.
        Assert.Equal(0f, parked.Velocity.Length(), 4);
        Assert.True(car.Transform.Position.Z > 25f);
    }

    [Fact]
    public void BodiesKeptAcrossALoadGoOnInTheNewWorld()
    {
        // Null until Load runs scene A's builder, which fills it in.
        RigidBody? kept = null;
        Rig.Host();   // clears the error log
        var host = new HeadlessHost(Rig.Step, r =>
        {
            r.Scenes.Add("A", _ =>
            {
                Rig.StaticBox("OldFloor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
                kept = Rig.Box("Kept", new Vector3(0f, 0.5f, 0f));
                Entity.KeepAcrossLoads(kept.Entity);
            });
            r.Scenes.Add("B", _ => Rig.StaticBox("NewFloor", new Vector3(0f, -10.5f, 0f), new Vector3(10f, 1f, 10f)));
        });
        host.Load("A");
        host.Run(30);
        Assert.InRange(kept!.Transform.Position.Y, 0.45f, 0.55f);
        host.Load("B");
        // The new floor's top is at -10, so the box rests at -9.5. Falling 10 m takes about 1.43
        // s, 72 of the 120 steps.
        host.Run(120);
        Assert.False(kept.IsDestroyed);
        Assert.InRange(kept.Transform.Position.Y, -9.55f, -9.45f);   // fell from the old floor onto the new one
    }

    [Fact]
    public void WheelsOnIgnoreCollisionRideTheRoadButNotOtherBodies()
    {
        var host = Rig.Host();
        Rig.Ground();
        var plank = Rig.Box("Plank", new Vector3(0f, 0.1f, 0f), new Vector3(3f, 0.2f, 3f), 500f);
        var cart = new Entity("Cart");
        cart.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var body = cart.AddComponent<RigidBody>();
        body.Mass = 50f;
        body.Locks = RotationLocks.X | RotationLocks.Z;
        var wheel = new Entity("Wheel", cart.Transform).AddComponent<WheelCollider>();
        wheel.Radius = 0.3f;
        wheel.SuspensionDistance = 0.2f;
        wheel.Spring = new SuspensionSpring(20000f, 2000f, 0.5f);
        host.Run(100);
        // Shows first that the wheel does find the plank, or finding the ground later would prove
        // nothing.
        Assert.True(wheel.GetGroundHit(out var onPlank));
        Assert.Equal("Plank", onPlank.Collider.Entity.Name);
        // As a respawn does: every part of the racer changes layer; the wheel ray goes by the wheel's.
        cart.Layer = Layers.IgnoreCollision;
        wheel.Entity.Layer = Layers.IgnoreCollision;
        host.Run(100);
        Assert.True(wheel.GetGroundHit(out var onRoad));
        Assert.Equal("Ground", onRoad.Collider.Entity.Name);
        Assert.InRange(plank.Transform.Position.Y, 0.05f, 0.15f);
    }
}
