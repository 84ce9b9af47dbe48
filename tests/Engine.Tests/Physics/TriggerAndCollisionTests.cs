/*
 * Checks what the physics engine reports when bodies meet triggers and solids, and how layers
 * decide which pairs meet. Each test builds a small world through Rig, hangs Recorder components
 * on entities, advances it with host.Run, then counts the recorded event strings or reads resting
 * positions. A change to a velocity, layer or transform is followed by a further Run before
 * anything is asserted about it. Expected heights follow from the box sizes: the ground surface is
 * at 0 and a default box rests with its centre at 0.5.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class TriggerAndCollisionTests : PhysicsTest
{
    /// <summary>
    /// The trigger is 0.1 m thick and the bike 0.5 m long. With a 0.02 s step the bike moves 0.2,
    /// 1.4 and 5 m per step, so at the higher speeds no step need end with the two overlapping, and
    /// the path between steps has to count.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(70f)]
    [InlineData(250f)]
    public void BodyCrossingAThinTriggerGetsOneEnterAndOneExit(float speed)
    {
        var host = Rig.Host();
        var line = Rig.StaticBox("FinishLine", new Vector3(0f, 1f, 0f), new Vector3(12f, 4f, 0.1f), trigger: true);
        var lineLog = line.Entity.AddComponent<Recorder>();
        var bike = Rig.Box("Bike", new Vector3(0f, 1f, -20f), new Vector3(0.4f, 1f, 0.5f));
        bike.UseGravity = false;
        var bikeLog = bike.Entity.AddComponent<Recorder>();
        host.Run(1);
        bike.Velocity = new Vector3(0f, 0f, speed);
        // Enough steps for 45 m, from z = -20 to about 25: at 10 m/s that is 45 / 10 / 0.02 = 225.
        // The cast rounds down, and the 2 extra steps make up for that.
        host.Run((int)(45f / speed / Rig.Step) + 2);
        Assert.True(bike.Transform.Position.Z > 10f);
        Assert.Equal(1, bikeLog.Count("trigger-enter FinishLine"));
        Assert.Equal(1, bikeLog.Count("trigger-exit FinishLine"));
        Assert.Equal(1, lineLog.Count("trigger-enter Bike"));
        Assert.Equal(1, lineLog.Count("trigger-exit Bike"));
        Assert.DoesNotContain(bikeLog.Events, e => e.StartsWith("collision", StringComparison.Ordinal));
        // Enter comes first and exit last, with stays between.
        Assert.StartsWith("trigger-enter", bikeLog.Events[0]);
        Assert.StartsWith("trigger-exit", bikeLog.Events[^1]);
    }

    [Fact]
    public void StayIsReportedEveryStepWhileInside()
    {
        var host = Rig.Host();
        var zone = Rig.StaticBox("BrakeZone", new Vector3(0f, 0f, 0f), new Vector3(10f, 10f, 10f), trigger: true);
        var log = zone.Entity.AddComponent<Recorder>();
        var box = Rig.Box("Racer", Vector3.Zero);
        box.UseGravity = false;
        // Ten steps give one enter and nine stays, since the step that reports the enter reports
        // no stay. The exit step adds none either, so the count is still 9 at the end.
        host.Run(10);
        Assert.Equal(1, log.Count("trigger-enter Racer"));
        Assert.Equal(9, log.Count("trigger-stay Racer"));
        box.Transform.Position = new Vector3(0f, 0f, 50f);
        host.Run(3);
        Assert.Equal(1, log.Count("trigger-exit Racer"));
        Assert.Equal(9, log.Count("trigger-stay Racer"));
    }

    [Fact]
    public void CallbacksReachTheBodyRootForAChildCollider()
    {
        var host = Rig.Host();
        Rig.StaticBox("Checkpoint", new Vector3(0f, 0f, 5f), new Vector3(10f, 10f, 0.5f), trigger: true);
        var root = new Entity("Racer");
        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        var rootLog = root.AddComponent<Recorder>();
        // The collider sits on a child while the RigidBody is on the root. The event has to reach
        // both entities, once each, so both carry a Recorder.
        var chassis = new Entity("Chassis", root.Transform);
        chassis.AddComponent<BoxCollider>();
        var chassisLog = chassis.AddComponent<Recorder>();
        host.Run(1);
        body.Velocity = new Vector3(0f, 0f, 20f);
        host.Run(30);
        Assert.Equal(1, rootLog.Count("trigger-enter Checkpoint"));
        Assert.Equal(1, chassisLog.Count("trigger-enter Checkpoint"));
    }

    [Fact]
    public void DisabledTriggersAndIgnoredLayersReportNothing()
    {
        var host = Rig.Host();
        var off = Rig.StaticBox("Off", new Vector3(-3f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        off.Enabled = false;
        var masked = Rig.StaticBox("Masked", new Vector3(3f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        masked.Entity.Layer = 9;
        // The full name is needed: inside this namespace, plain Physics means the namespace
        // Dustline.Engine.Tests.Physics and not the engine's class.
        Dustline.Engine.Physics.Physics.IgnoreLayerCollision(9, Layers.Default);
        var a = Rig.Box("A", new Vector3(-3f, 0f, 0f));
        var b = Rig.Box("B", new Vector3(3f, 0f, 0f));
        a.UseGravity = b.UseGravity = false;
        var la = a.Entity.AddComponent<Recorder>();
        var lb = b.Entity.AddComponent<Recorder>();
        host.Run(5);
        Assert.Empty(la.Events);
        Assert.Empty(lb.Events);
        // Neither box has moved, so both already stand inside their triggers. The enter must come
        // from the overlap itself once the trigger or the layer pair is switched back on.
        off.Enabled = true;
        Dustline.Engine.Physics.Physics.IgnoreLayerCollision(9, Layers.Default, false);
        host.Run(2);
        Assert.Equal(1, la.Count("trigger-enter Off"));
        Assert.Equal(1, lb.Count("trigger-enter Masked"));
    }

    [Fact]
    public void KnockedOutRacerStillCrossesStaticTriggers()
    {
        var host = Rig.Host();
        Rig.StaticBox("FinishLine", new Vector3(0f, 0f, 0f), new Vector3(10f, 10f, 0.2f), trigger: true);
        var bike = Rig.Box("Bike", new Vector3(0f, 0f, -3f));
        bike.UseGravity = false;
        // This layer drops contacts with other bodies but must keep static triggers. At 30 m/s the
        // 20 steps carry the bike about 12 m, from z = -3 right through the trigger.
        bike.Entity.Layer = Layers.IgnoreCollision;
        var log = bike.Entity.AddComponent<Recorder>();
        host.Run(1);
        bike.Velocity = new Vector3(0f, 0f, 30f);
        host.Run(20);
        Assert.Equal(1, log.Count("trigger-enter FinishLine"));
        Assert.Equal(1, log.Count("trigger-exit FinishLine"));
    }

    [Fact]
    public void CollisionEnterCarriesImpactVelocityAndContacts()
    {
        var host = Rig.Host();
        var ground = Rig.Ground();
        var groundLog = ground.Entity.AddComponent<Recorder>();
        var box = Rig.Box("Crate", new Vector3(0.25f, 5.5f, 0.25f));
        var log = box.Entity.AddComponent<Recorder>();
        // The 1 m box has its underside 5 m up and lands after about 1 s of this 3 s run. One
        // enter and no exit show that the resting contact holds without breaking.
        host.Run(150);
        Assert.Equal(1, log.Count("collision-enter Ground"));
        Assert.Equal(0, log.Count("collision-exit"));
        var (rel, contacts, other) = log.Enters[0];
        Assert.Equal("Ground", other);
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        // sqrt(2 · 9.81 · 5) is 9.9 m/s, so the range is about 8.4 to 10.9. Relative velocity is
        // the receiver's own minus the other's: negative Y for the falling box, positive for the
        // ground.
        Assert.InRange(-rel.Y, impact * 0.85f, impact * 1.1f);
        Assert.NotEmpty(contacts);
        foreach (var c in contacts)
        {
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.True(c.Normal.Y > 0.95f, $"box normal {c.Normal} should point up, away from the ground");
        }
        // The other side hears of it once too, mirrored.
        Assert.Equal(1, groundLog.Count("collision-enter Crate"));
        Assert.InRange(groundLog.Enters[0].RelativeVelocity.Y, impact * 0.85f, impact * 1.1f);
        Assert.True(groundLog.Enters[0].Contacts[0].Normal.Y < -0.95f);

        box.Transform.Position = new Vector3(0f, 20f, 0f);
        host.Run(2);
        Assert.Equal(1, log.Count("collision-exit Ground"));
        Assert.Equal(1, groundLog.Count("collision-exit Crate"));
    }

    [Fact]
    public void IgnoreCollisionRestsOnTheGroundButPassesThroughBodies()
    {
        var host = Rig.Host();
        Rig.Ground();
        var lower = Rig.Box("Lower", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), 50f);
        var ghost = Rig.Box("Ghost", new Vector3(0f, 3f, 0f));
        ghost.Entity.Layer = Layers.IgnoreCollision;
        // The control stack, with the same sizes and heights 5 m aside but a rider left on its own
        // layer. It ends at 1 + 0.5 = 1.5 and the ghost at 0.5, so the layer alone makes the
        // difference.
        var solid = Rig.Box("Solid", new Vector3(5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), 50f);
        var rider = Rig.Box("Rider", new Vector3(5f, 3f, 0f));
        var log = ghost.Entity.AddComponent<Recorder>();
        host.Run(150);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);   // on the ground, inside the lower box
        Assert.InRange(rider.Transform.Position.Y, 1.45f, 1.55f);   // a normal body lands on top
        Assert.Equal(0, log.Count("collision-enter Lower"));
        Assert.Equal(1, log.Count("collision-enter Ground"));
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ChangingLayerTakesEffectOnTheNextStep()
    {
        var host = Rig.Host();
        Rig.Ground();
        Rig.Box("Lower", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), 50f);
        var upper = Rig.Box("Upper", new Vector3(0f, 1.6f, 0f));
        host.Run(100);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.55f);
        // Upper is resting on Lower here, so the change must end a contact that already holds it
        // up, not just prevent new ones.
        upper.Entity.Layer = Layers.IgnoreCollision;
        host.Run(60);
        Assert.InRange(upper.Transform.Position.Y, 0.45f, 0.55f);
        upper.Entity.Layer = Layers.Default;
        // Upper now sits inside Lower. It is moved clear before the next step makes the two solid
        // to each other again, and its speed is zeroed so that it drops 0.5 m from rest.
        upper.Transform.Position = new Vector3(0f, 2f, 0f);
        upper.Velocity = Vector3.Zero;
        host.Run(60);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void LayerMatrixSeparatesChosenLayers()
    {
        var host = Rig.Host();
        Rig.Ground();
        Dustline.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the order of the layers must not matter.
        Assert.True(Dustline.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        var a = Rig.Box("A", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        a.Entity.Layer = 8;
        var b = Rig.Box("B", new Vector3(0f, 3f, 0f));
        b.Entity.Layer = 9;
        var c = Rig.Box("C", new Vector3(0f, 6f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        c.Entity.Layer = 8;
        host.Run(200);
        // Put back before the position asserts, so that a failure in them cannot skip it.
        Dustline.Engine.Physics.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);     // fell through A onto the ground
        Assert.InRange(c.Transform.Position.Y, 1.2f, 1.3f);       // layer 8 still lands on layer 8
    }
}
