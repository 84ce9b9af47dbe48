/*
 * Checks RigidBody motion against results worked out by hand: rest heights, stopping distance,
 * impulse over mass, torque over inertia, drag and locks. Tests set up a scene through Rig, often
 * step once so the bodies are in the world, change one thing, step again and compare. With the
 * step fixed at 0.02 s, Run(50) is one second, and the expected numbers rest on that. Gravity is
 * switched off wherever falling would blur the quantity measured. Later tests cover what happens
 * when bodies, colliders or scenes are disabled, copied, destroyed or unloaded.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class RigidBodyTests : PhysicsTest
{
    /// <summary>
    /// The box spans x from -0.2 to 0.8 and so lands across the grid line at x = 0, touching
    /// triangles on both sides of it. Catching on that inner edge would show as a wrong height or
    /// as leftover speed.
    /// </summary>
    [Fact]
    public void BoxComesToRestOnTriangleMesh()
    {
        var host = Rig.Host();
        Rig.Ground();
        var box = Rig.Box("Box", new Vector3(0.3f, 2f, 0.7f));
        host.Run(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
    }

    [Fact]
    public void FrictionStopsASlidingBoxButIceDoesNot()
    {
        var host = Rig.Host();
        var rough = Rig.StaticBox("RoughFloor", new Vector3(-5f, -0.5f, 0f), new Vector3(4f, 1f, 60f));
        rough.Friction = 0.8f;
        var ice = Rig.StaticBox("IceFloor", new Vector3(5f, -0.5f, 0f), new Vector3(4f, 1f, 60f));
        ice.Friction = 0f;
        var onRough = Rig.Box("OnRough", new Vector3(-5f, 0.5f, 0f));
        var onIce = Rig.Box("OnIce", new Vector3(5f, 0.5f, 0f));
        // The box gets zero friction as well as the floor, so the outcome does not hang on how the
        // two values of a contact are combined.
        onIce.Friction = 0f;
        // Lets both boxes settle before the push, so that the slide starts from firm contact. At 5
        // m/s the icy box covers about 15 m in 150 steps, well short of the floor's end at z = 30.
        host.Run(5);
        onRough.Velocity = new Vector3(0f, 0f, 5f);
        onIce.Velocity = new Vector3(0f, 0f, 5f);
        host.Run(150);
        Assert.True(onRough.Velocity.Length() < 0.05f, $"rough box still slides at {onRough.Velocity}");
        // v² / (2 μ g) = 1.6 m, give or take the solver.
        Assert.InRange(onRough.Transform.Position.Z, 0.8f, 3f);
        Assert.True(onIce.Velocity.Z > 4.5f, $"frictionless box slowed to {onIce.Velocity}");
    }

    /// <summary>
    /// A push of 8 on a mass of 4: Force is scaled by the step and divided by mass (0.04 m/s),
    /// Acceleration only scaled by the step (0.16), Impulse only divided by mass (2), and
    /// VelocityChange taken as it is (8).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 8f * Rig.Step / 4f)]
    [InlineData(ForceMode.Acceleration, 8f * Rig.Step)]
    [InlineData(ForceMode.Impulse, 8f / 4f)]
    [InlineData(ForceMode.VelocityChange, 8f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expected)
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero, mass: 4f);
        box.UseGravity = false;
        host.Run(1);
        box.AddForce(new Vector3(8f, 0f, 0f), mode);
        host.Run(1);
        Assert.Equal(expected, box.Velocity.X, 4);
        host.Run(3);
        Assert.Equal(expected, box.Velocity.X, 4);   // applied once, not every step
    }

    /// <summary>
    /// The inertia m/6 comes from m(1² + 1²)/12. Spin is then -0.5 / (m/6) = -3/m, which gives -3
    /// for 1 kg and -0.75 for 4 kg. The linear part is the impulse over mass, wherever the push
    /// lands.
    /// </summary>
    [Theory]
    [InlineData(1f, -3f)]
    [InlineData(4f, -0.75f)]
    public void ImpulseOffCentreSpinsByInverseInertia(float mass, float expectedSpinZ)
    {
        // A unit cube has inertia m/6 about each axis: r × J = (0, 0, -0.5).
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero, mass: mass);
        box.UseGravity = false;
        // Drag would already eat into the spin during the step that applies the impulse.
        box.AngularDrag = 0f;
        host.Run(1);
        box.AddForceAtPosition(new Vector3(1f, 0f, 0f), new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        host.Run(1);
        Assert.Equal(expectedSpinZ, box.AngularVelocity.Z, 3);
        Assert.Equal(1f / mass, box.Velocity.X, 4);
    }

    // A long box (1 × 1 × 4, 12 kg: inertia 17, 17, 2 about its own axes) turned in the world: a torque impulse spins
    // it by the world tensor, which must follow each orientation, again after it has been turned once more.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-60f, 10f, 25f)]
    public void TorqueImpulsesSpinByTheTensorOfTheCurrentOrientation(float pitch, float yaw, float roll)
    {
        var host = Rig.Host();
        // With 12 kg the box formula m(a² + b²)/12 reduces to a² + b²: 1 + 16 = 17 across the beam
        // and 1 + 1 = 2 along it.
        var box = Rig.Box("Beam", Vector3.Zero, new Vector3(1f, 1f, 4f), 12f);
        box.UseGravity = false;
        box.AngularDrag = 0f;
        var torque = new Vector3(0.6f, -0.3f, 1.2f);
        foreach (var orientation in new[] { MathX.Euler(pitch, yaw, roll), MathX.Euler(pitch + 40f, yaw - 70f, roll + 15f) })
        {
            box.Transform.Rotation = orientation;
            // Clears the spin left by the first orientation, which would otherwise add to the
            // second result.
            box.AngularVelocity = Vector3.Zero;
            host.Run(1);
            box.AddTorque(torque, ForceMode.Impulse);
            host.Run(1);
            // By hand: into the body's frame, divide by the principal inertia, back out.
            var q = box.Transform.Rotation;
            // The inertia is diagonal only in the body's own frame, so the torque is turned into
            // it first. For a unit quaternion the conjugate is the inverse rotation.
            var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
            var expected = Vector3.Transform(new Vector3(local.X / 17f, local.Y / 17f, local.Z / 2f), q);
            Assert.True(Vector3.Distance(expected, box.AngularVelocity) < 2e-3f, $"spin {box.AngularVelocity}, expected {expected}");
        }
    }

    [Fact]
    public void RotationLockHoldsAboutTheLocalAxis()
    {
        var host = Rig.Host();
        var bike = Rig.Box("Bike", Vector3.Zero, new Vector3(0.4f, 1f, 2f), 200f);
        bike.UseGravity = false;
        var start = MathX.Euler(10f, 35f, 0f);
        bike.Transform.Rotation = start;
        bike.Locks = RotationLocks.Z;
        host.Run(1);
        // Pure roll torque and an off-centre side push: nothing may roll the body.
        for (int i = 0; i < 50; i++)
        {
            // Forces last one step, so they are added again in each pass. The side push acts 0.5
            // above the centre and gives -200 about local z against the 900 of the torque; the two
            // do not cancel, so an unlocked bike would roll.
            bike.AddRelativeTorque(new Vector3(0f, 0f, 900f));
            bike.AddForceAtPosition(bike.Transform.Right * 400f, bike.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f)));
            host.Run(1);
        }
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.99999 allows a turn of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(start, bike.Transform.Rotation)) > 0.99999f, $"rolled to {bike.Transform.EulerAngles}");
        // Other axes stay free, and the locked one stays still while they turn.
        for (int i = 0; i < 20; i++)
        {
            bike.AddRelativeTorque(new Vector3(100f, 100f, 900f));
            host.Run(1);
            // The locked axis turns with the bike, so the spin is read in local axes; in world
            // axes its z part need not be zero.
            var local = bike.Transform.InverseTransformDirection(bike.AngularVelocity);
            Assert.Equal(0f, local.Z, 4);
        }
        var spin = bike.Transform.InverseTransformDirection(bike.AngularVelocity);
        Assert.True(spin.X > 0.1f && spin.Y > 0.1f, $"{spin}");
    }

    [Fact]
    public void KinematicBodyFollowsMovePositionAndPushesDynamicOnes()
    {
        var host = Rig.Host();
        Rig.Ground();
        var pusher = Rig.Box("Pusher", new Vector3(0f, 0.5f, -3f));
        pusher.IsKinematic = true;
        var crate = Rig.Box("Crate", new Vector3(0f, 0.5f, 0f));
        host.Run(5);
        // The pusher advances 0.05 m a step, 2.5 m/s, from z = -3 to 2 while turning to 50
        // degrees. It meets the crate before step 40, and its position is checked at every step,
        // so the crate's resistance must not hold it back.
        for (int i = 1; i <= 100; i++)
        {
            var target = new Vector3(0f, 0.5f, -3f + i * 0.05f);
            pusher.MovePosition(target);
            pusher.MoveRotation(MathX.Euler(0f, i * 0.5f, 0f));
            host.Run(1);
            Assert.True(Vector3.Distance(target, pusher.Transform.Position) < 1e-3f, $"step {i}: at {pusher.Transform.Position}, wanted {target}");
        }
        Assert.Equal(50f, pusher.Transform.EulerAngles.Y, 2);
        Assert.True(crate.Transform.Position.Z > 1f, $"crate was not pushed: {crate.Transform.Position}");
    }

    /// <summary>
    /// While kinematic, the velocity is only stored: ten steps at 3 m/s leave the position at
    /// exactly zero. Once dynamic, the same velocity should carry the body about 3 × 0.2 s = 0.6 m,
    /// hence the bound of 0.5.
    /// </summary>
    [Fact]
    public void KinematicBodyKeepsTheVelocityItIsGivenWithoutMoving()
    {
        var host = Rig.Host();
        var ghost = Rig.Box("Ghost", Vector3.Zero);
        ghost.IsKinematic = true;
        host.Run(1);
        ghost.Velocity = new Vector3(3f, 0f, 0f);
        host.Run(10);
        Assert.Equal(new Vector3(3f, 0f, 0f), ghost.Velocity);
        Assert.Equal(Vector3.Zero, ghost.Transform.Position);
        ghost.IsKinematic = false;
        ghost.UseGravity = false;
        host.Run(10);
        Assert.True(ghost.Transform.Position.X > 0.5f, "a body made dynamic again goes on at its velocity");
    }

    [Fact]
    public void ScriptMovingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero);
        box.UseGravity = false;
        box.Velocity = new Vector3(1f, 0f, 0f);
        host.Run(10);
        box.Transform.Position = new Vector3(100f, 5f, 0f);
        host.Run(1);
        // The old path would have led to about x = 0.22. The teleport takes over, and the kept 1
        // m/s adds one step's 0.02 m on top.
        Assert.Equal(100f + Rig.Step, box.Transform.Position.X, 3);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        Assert.Equal(1f, box.Velocity.X, 4);
    }

    [Fact]
    public void ATurnSetTogetherWithAMassChangeIsKept()
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero, new Vector3(1f, 1f, 3f));
        box.UseGravity = false;
        host.Run(2);
        // Rotation, mass and centre of mass change with no step in between, so updating the mass
        // data must not put the old pose back. A yaw of 90 degrees turns local +Z into world +X,
        // which is where the centre of mass must end up.
        box.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        box.Mass = 5f;
        box.CenterOfMass = new Vector3(0f, 0f, 1f);
        host.Run(1);
        Assert.Equal(90f, box.Transform.EulerAngles.Y, 2);
        Assert.True(Vector3.Distance(Vector3.UnitX, box.WorldCenterOfMass) < 1e-3f, $"{box.WorldCenterOfMass}");
    }

    [Fact]
    public void DynamicMovePositionPlacesTheBodyAtTheNextStep()
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero);
        box.UseGravity = false;
        host.Run(1);
        // The move waits for the next step, and that same step then applies the velocity: z ends
        // at 4 + 0.02, not at 4.
        box.MovePosition(new Vector3(2f, 3f, 4f));
        box.Velocity = new Vector3(0f, 0f, 1f);
        host.Run(1);
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 4f + Rig.Step), box.Transform.Position) < 1e-3f, $"{box.Transform.Position}");
    }

    [Fact]
    public void DragAndAngularLimit()
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", Vector3.Zero);
        box.UseGravity = false;
        box.Drag = 1f;
        box.MaxAngularVelocity = 2f;
        host.Run(1);
        box.Velocity = new Vector3(10f, 0f, 0f);
        box.AngularVelocity = new Vector3(0f, 50f, 0f);
        host.Run(50);
        // Each step divides the velocity by 1 + drag × step, so 50 steps leave 10 / 1.02^50, about
        // 3.72 m/s. The continuous law 10/e would give 3.68 and fail at two decimals.
        Assert.Equal(10f / MathF.Pow(1f + Rig.Step, 50), box.Velocity.X, 2);
        Assert.True(box.AngularVelocity.Length() <= 2.0001f, $"{box.AngularVelocity}");
    }

    [Fact]
    public void CentreOfMassMovesTheBalancePointNotTheBody()
    {
        var host = Rig.Host();
        var box = Rig.Box("Box", new Vector3(1f, 2f, 3f), new Vector3(1f, 1f, 4f));
        box.UseGravity = false;
        host.Run(1);
        box.CenterOfMass = new Vector3(0f, 0f, 1.5f);
        host.Run(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), box.Transform.Position) < 1e-4f, "setting the centre of mass must not move the body");
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 4.5f), box.WorldCenterOfMass) < 1e-4f);
        // A push through the new centre does not turn the body; one through the old centre does.
        box.AddForceAtPosition(new Vector3(0f, 50f, 0f), box.WorldCenterOfMass);
        host.Run(1);
        Assert.True(box.AngularVelocity.Length() < 1e-4f, $"{box.AngularVelocity}");
        // This push passes 1.5 m behind the new centre, a torque of 75 about x. The body has risen
        // a little since the last push, but the force is vertical, so its lever arm is unchanged.
        box.AddForceAtPosition(new Vector3(0f, 50f, 0f), new Vector3(1f, 2f, 3f));
        host.Run(1);
        Assert.True(box.AngularVelocity.Length() > 0.1f);
    }

    /// <summary>
    /// The boxes start 0.1 m apart in a leaning stack, so they topple into many contacts, where a
    /// difference in processing order would show. Positions are compared with no tolerance, and
    /// each run builds its own host.
    /// </summary>
    [Fact]
    public void SameInputsGiveTheSameResult()
    {
        static Vector3[] Run()
        {
            var host = Rig.Host();
            Rig.Ground();
            var boxes = new List<RigidBody>();
            for (int i = 0; i < 8; i++)
                boxes.Add(Rig.Box("Box" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f)));
            host.Run(120);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void DisablingABodyLeavesItsCollidersAsStaticGeometry()
    {
        var host = Rig.Host();
        Rig.Ground();
        var shelf = Rig.Box("Shelf", new Vector3(0f, 3f, 0f), new Vector3(2f, 0.2f, 2f));
        host.Run(1);
        shelf.Enabled = false;
        var ball = Rig.Box("Ball", new Vector3(0f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        host.Run(100);
        Assert.Equal(3f, shelf.Transform.Position.Y, 3);
        // The shelf's top is at 3.1, plus the ball's half height of 0.25. Once the shelf is
        // destroyed the ball must wake and fall to 0.25 above the ground.
        Assert.InRange(ball.Transform.Position.Y, 3.3f, 3.4f);
        Entity.Destroy(shelf.Entity);
        host.Run(100);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void DestroyedAndDisabledCollidersStopHoldingThingsUp()
    {
        var host = Rig.Host();
        var floor = Rig.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var box = Rig.Box("Box", new Vector3(0f, 0.5f, 0f));
        host.Run(50);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        floor.Enabled = false;
        // In 25 steps, half a second, a free fall covers about 1.2 m, enough to take the box from
        // 0.5 to below zero.
        host.Run(25);
        Assert.True(box.Transform.Position.Y < 0f, "disabled floor still holds the box");
        floor.Enabled = true;
        // The box has fallen below the floor's top and must be put back above it. Moving the
        // transform keeps the velocity, so that is cleared separately.
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.Velocity = Vector3.Zero;
        host.Run(80);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Entity.Destroy(floor);
        host.Run(25);
        Assert.True(box.Transform.Position.Y < 0f, "destroyed floor still holds the box");
    }

    [Fact]
    public void ChildCollidersMakeOneCompoundBody()
    {
        var host = Rig.Host();
        Rig.Ground();
        var root = new Entity("Dumbbell");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 10f;
        // The root has no collider of its own; the body takes its shape from the two child
        // spheres. They sit evenly at x = -1 and 1, so the bar should come down level.
        foreach (float x in new[] { -1f, 1f })
        {
            var end = new Entity("End", root.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        host.Run(150);
        // Resting on both balls: the bar's centre hangs at the balls' radius, level.
        Assert.InRange(root.Transform.Position.Y, 0.27f, 0.33f);
        // A slight tilt can read as 359.5 degrees as well as 0.5, so the angle is compared by its
        // difference from zero.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(0f, root.Transform.EulerAngles.Z)), 0f, 1f);
    }

    [Fact]
    public void CopiesOfABodySimulateOnTheirOwn()
    {
        var host = Rig.Host();
        Rig.Ground();
        var original = Rig.Box("Crate", new Vector3(0f, 0.5f, 0f));
        // The original is stepped first, so the copy is taken from a body already at work in the
        // world. The copy then falls from y = 5 at x = 3 while the original has to stay where it
        // is.
        host.Run(5);
        var copy = Entity.Instantiate(original.Entity, new Vector3(3f, 5f, 0f), Quaternion.Identity).GetComponent<RigidBody>()!;
        host.Run(100);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, copy.Transform.Position.X, 2);
        Assert.InRange(original.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, original.Transform.Position.X, 2);
    }

    [Fact]
    public void SceneUnloadEmptiesTheWorld()
    {
        var host = new Dustline.Engine.Hosting.HeadlessHost(Rig.Step, r =>
        {
            r.Scenes.Add("A", _ => { Rig.Ground(); Rig.Box("Box", new Vector3(0f, 1f, 0f)); });
            r.Scenes.Add("B", _ => { });
        });
        host.Load("A");
        host.Run(10);
        // The world is fetched while A is loaded and asked again after B, so this same object must
        // have let go of its bodies. The ray that hits in A gives meaning to the miss in B.
        var world = PhysicsWorld.Of(host.Runtime);
        Assert.True(Dustline.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        host.Load("B");
        host.Run(2);
        Assert.False(Dustline.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        Assert.Empty(world.Bodies);
    }
}
