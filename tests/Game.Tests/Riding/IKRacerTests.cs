/*
 * Checks the rider's inverse kinematics, the kick triggers and the tyre spinner by stepping a
 * headless world and measuring the resulting transforms. In the first class, Rider builds a bike
 * on a proving ground and lets it settle; tests then change the steering, the animation or the IK
 * switch, step, and compare bones with their targets. In the second, Alongside places objects next
 * to the bike and the tests read which animation state plays. Input changes take effect only
 * through a step, so nothing should be measured straight after setting a value.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Tests.Riding;

/// <summary>The rider on the player's bike: seat, grips, pegs, head and fingers, as the IK keeps them.</summary>
public class IKRacerTests
{
    /// <summary>
    /// Host is a field initialiser, so it exists before the constructor body builds the bike inside
    /// it. The static instances are cleared first so that the new bike cannot find objects left by
    /// an earlier test.
    /// </summary>
    sealed class Rider
    {
        public readonly Dustline.Engine.Hosting.HeadlessHost Host = new(0.02f);
        public readonly Motorbike_Controller Bike;

        public Rider(int bike = -1)
        {
            RaceManager.instance = null;
            RaceUI.instance = null;
            ReplayManager.instance = null;
            SoundManager.instance = null;
            Log.ToConsole = false;
            // A negative index picks the middleweight bike, which the tests without a bike
            // parameter use.
            var entry = BikeCatalog.At(bike >= 0 ? bike : BikeCatalog.IndexOf(BikeGround.Middleweight));
            Bike = Dustline.Game.Content.Dev.BikeProvingGround.BuildGround(measure: false, player: true, entry);
            // Fifty steps of 0.02 s give the bike one second to settle before a test measures
            // anything.
            Host.Run(50);
        }

        /// <summary>
        /// Looked up by path on each access, so renaming chassis or Rider in the bike's hierarchy
        /// breaks every test that uses it.
        /// </summary>
        public IKRacer Ik => Bike.Transform.Find("chassis/Rider")!.GetComponent<IKRacer>()!;
        public Animator Anim => Ik.animator!;
        public void Step(int n = 1) => Host.Run(n);
    }

    /// <summary>
    /// Yields catalogue indexes, one row per bike, so a bike added to the catalogue is tested
    /// without changes here.
    /// </summary>
    public static IEnumerable<object[]> EveryBike()
    {
        for (int i = 0; i < BikeCatalog.Bikes.Count; i++) yield return [i];
    }

    static float Distance(Transform a, Transform b) => Vector3.Distance(a.Position, b.Position);

    [Fact]
    public void TheRiderFindsHisBikeAndStaysOnTheSeat()
    {
        var r = new Rider();
        var ik = r.Ik;
        Assert.Same(r.Bike, ik.bike_controller);
        Assert.Same(ik.GetComponent<Animator>(), ik.animator);
        var seat = ik.seatPosition;
        Assert.NotEqual(Vector3.Zero, seat);
        // The rider is pushed off the seat on purpose; one step must put him back exactly, not
        // merely ease him towards it.
        ik.Transform.LocalPosition = seat + new Vector3(0.3f, -0.4f, 0.2f);
        r.Step();
        Assert.Equal(seat, ik.Transform.LocalPosition);
    }

    [Fact]
    public void TheHeadTargetFollowsTheSteeringAtThreeTimesTheFrameTime()
    {
        var r = new Rider();
        var ik = r.Ik;
        var look = ik.driverLookTarget!;
        float x0 = ik.initialDriverLookX;
        Assert.Equal(x0, look.LocalPosition.X, 4);
        var before = look.LocalPosition;
        r.Bike.steerInput = 1f;
        r.Step();
        // One step closes 0.02 × 3 = 0.06 of the gap, so the target moves from x0 to x0 + 0.06. At
        // that rate about 0.94^200 of the gap, a few millionths, is left after 200 steps, which is
        // why the later checks can expect the full offset of 1 to two decimals.
        float k = 0.02f * 3f;
        Assert.Equal(1f, ik.steer);
        Assert.Equal(x0 + (x0 + 1f - x0) * k, look.LocalPosition.X, 4);
        Assert.Equal((before.Y, before.Z), (look.LocalPosition.Y, look.LocalPosition.Z));
        r.Step(200);
        Assert.Equal(x0 + 1f, look.LocalPosition.X, 2);
        r.Bike.steerInput = -1f;
        r.Step(200);
        Assert.Equal(x0 - 1f, look.LocalPosition.X, 2);
    }

    /// <summary>
    /// Runs the same rider with IK on and then off. The second half guards the first: if the plain
    /// pose already put hands and feet on their targets, the reach checks would prove nothing about
    /// the IK.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryBike))]
    public void WithIKOnHandsAndFeetHoldGripsAndPegsAndTheHeadTurnsWithTheSteering(int bike)
    {
        var r = new Rider(bike);
        var ik = r.Ik;
        var rig = r.Anim.Rig!;
        r.Step(20);
        Assert.True(Distance(rig.LeftArm.End!, ik.leftHandTarget!) < 0.05f, $"reach {Distance(rig.LeftArm.Upper!, ik.leftHandTarget!)} arm {Distance(rig.LeftArm.Upper!, rig.LeftArm.Lower!) + Distance(rig.LeftArm.Lower!, rig.LeftArm.End!)} left hand {Distance(rig.LeftArm.End!, ik.leftHandTarget!)} from its grip, right {Distance(rig.RightArm.End!, ik.rightHandTarget!)}, feet {Distance(rig.LeftLeg.End!, ik.leftFootTarget!)} {Distance(rig.RightLeg.End!, ik.rightFootTarget!)}; state {r.Anim.CurrentStateName}");
        Assert.True(Distance(rig.RightArm.End!, ik.rightHandTarget!) < 0.05f, "right hand on its grip");
        Assert.True(Distance(rig.LeftLeg.End!, ik.leftFootTarget!) < 0.05f, "left foot on its peg");
        Assert.True(Distance(rig.RightLeg.End!, ik.rightFootTarget!) < 0.05f, "right foot on its peg");
        foreach (var goal in new[] { IKGoal.LeftHand, IKGoal.RightHand, IKGoal.LeftFoot, IKGoal.RightFoot })
            Assert.Equal(1f, r.Anim.GetGoalPositionWeight(goal));
        Assert.True(HeadTurn(r) > 3f, "the head looks into the turn");

        // Goal weights must fall to 0 within five steps of the switch.
        ik.enableIK = false;
        r.Step(5);
        foreach (var goal in new[] { IKGoal.LeftHand, IKGoal.RightHand, IKGoal.LeftFoot, IKGoal.RightFoot })
            Assert.Equal(0f, r.Anim.GetGoalPositionWeight(goal));
        // One hand and the opposite foot are summed, so it is enough that either has clearly left
        // its target.
        float off = Distance(rig.LeftArm.End!, ik.leftHandTarget!) + Distance(rig.RightLeg.End!, ik.rightFootTarget!);
        Assert.True(off > 0.05f, "without IK the limbs are where the pose puts them");
        float still = HeadTurn(r);
        Assert.True(still < 0.5f, $"without IK the head keeps the pose's direction (turned {still}°)");
    }

    // Every bike's grips lie within the rider's reach from the seat its layout gives: he may bend at the
    // spine, but never has to slide forward off the seat to hold the bars.
    [Theory]
    [MemberData(nameof(EveryBike))]
    public void EveryBikesBarsAreReachedFromItsSeat(int bike)
    {
        var r = new Rider(bike);
        var ik = r.Ik;
        // The expected seat is worked out afresh from the bike's shape, so the comparison catches
        // a rider whose own seatPosition was shifted to bring the bars within reach.
        var seat = new BikeLayout(BikeCatalog.At(bike).Shape).Seat;
        r.Step(60);
        var rig = r.Anim.Rig!;
        Assert.True(Vector3.Distance(seat, ik.seatPosition) < 1e-4f, $"{BikeCatalog.At(bike).ResourceName}: the rider slid {ik.seatPosition.Z - seat.Z:0.000} m forward to reach the bars");
        Assert.True(Distance(rig.LeftArm.End!, ik.leftHandTarget!) < 0.05f, "left hand on its grip");
        Assert.True(Distance(rig.RightArm.End!, ik.rightHandTarget!) < 0.05f, "right hand on its grip");
    }

    // Full lock at a standstill swings one grip well forward: he turns his shoulders with the bars and reaches
    // it from the same seat, and sits where he sat once the bars come back.
    [Theory]
    [MemberData(nameof(EveryBike))]
    public void AtFullLockTheHandsHoldTheGripsFromTheSameSeat(int bike)
    {
        var r = new Rider(bike);
        var ik = r.Ik;
        var seat = new BikeLayout(BikeCatalog.At(bike).Shape).Seat;
        var rig = r.Anim.Rig!;
        string name = BikeCatalog.At(bike).ResourceName;
        // One rider goes through all three positions, so a slide at either lock would carry over
        // and show up later. Straight ahead comes last because only there must the hands be back
        // on the grips themselves.
        foreach (float lockTo in new[] { 1f, -1f, 0f })
        {
            r.Bike.steerInput = lockTo;
            r.Step(60);
            Assert.True(Vector3.Distance(seat, ik.seatPosition) < 1e-4f, $"{name} at {lockTo}: the rider slid {ik.seatPosition.Z - seat.Z:0.000} m forward");
            Assert.True(Vector3.Distance(seat, ik.Transform.LocalPosition) < 1e-4f, $"{name} at {lockTo}: off the seat");
            // On the bars: by the grip, or a little further in along the bar when the grip has swung out of reach.
            foreach (var (hand, grip, other) in new[] { (rig.LeftArm.End!, ik.leftHandTarget!, ik.rightHandTarget!), (rig.RightArm.End!, ik.rightHandTarget!, ik.leftHandTarget!) })
            {
                float off = OffTheBar(hand.Position, grip.Position, other.Position, out float inward);
                Assert.True(off < 0.05f, $"{name} at {lockTo}: {hand.Name} {off:0.000} m off the bar");
                // A hand may move in along the bar by up to MostInward, plus the same 5 cm
                // tolerance used for distance from the bar.
                Assert.True(inward <= IKRacer.MostInward + 0.05f, $"{name} at {lockTo}: {hand.Name} {inward:0.000} m in from its grip");
                if (lockTo == 0f) Assert.True(Distance(hand, grip) < 0.05f, $"{name}: {hand.Name} back on its grip");
            }
        }
    }

    /// <summary>Distance of a hand from the bar between the grips, and how far in from its own grip it holds.</summary>
    static float OffTheBar(Vector3 hand, Vector3 grip, Vector3 other, out float inward)
    {
        // Projects the hand onto the line from its own grip to the other. With grips 0.7 m apart,
        // a hand 0.1 m in and 0.03 m above the bar gives inward 0.1 and returns 0.03. The clamp
        // keeps the nearest point between the grips, so a hand beyond its grip has inward 0 and
        // its overshoot counts as distance off the bar. The grips must not coincide, or the
        // direction cannot be normalised.
        var along = Vector3.Normalize(other - grip);
        inward = Math.Clamp(Vector3.Dot(hand - grip, along), 0f, Vector3.Distance(grip, other));
        return Vector3.Distance(hand, grip + along * inward);
    }

    /// <summary>Degrees the head's heading differs between full right and full left steering.</summary>
    static float HeadTurn(Rider r)
    {
        // In the rider's own frame: the bike itself may turn a little as the bars do.
        float Heading()
        {
            var f = r.Ik.Transform.InverseTransformDirection(r.Anim.Rig!.Head!.Forward);
            // Straight ahead is 0° and the rider's +X side is positive: a forward of (1, 0, 1)
            // gives 45°.
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        // Each side is held for 150 steps, 3 seconds, so that the slowly following look target has
        // all but arrived before the heading is read.
        r.Bike.steerInput = 1f;
        r.Step(150);
        float right = Heading();
        r.Bike.steerInput = -1f;
        r.Step(150);
        float left = Heading();
        // Steering is zeroed without a step, so the head is still turned left when this returns; a
        // caller that needs it straight must step again.
        r.Bike.steerInput = 0f;
        return MathF.Abs(MathX.DeltaAngle(left, right));
    }

    [Fact]
    public void AKickLetsGoOfThatFootOnly()
    {
        var r = new Rider();
        // The state is played directly, with no opponent near, so the released right foot comes
        // from the animation state and not from a trigger.
        r.Anim.Play("drivekick2", 0f);
        r.Step();
        Assert.Equal(0f, r.Anim.GetGoalPositionWeight(IKGoal.RightFoot));
        Assert.Equal(1f, r.Anim.GetGoalPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(1f, r.Anim.GetGoalPositionWeight(IKGoal.RightHand));
    }

    /// <summary>
    /// Flattens both hands depth first, parents before children, and compares local rotations at
    /// equal positions in the two lists. The final check rules out a reference that is itself
    /// straight: a dot below 0.99 with the identity means the first joint is turned by more than
    /// about 16°.
    /// </summary>
    [Fact]
    public void TheFingersTakeTheGripOfTheReferenceHands()
    {
        var r = new Rider();
        var ik = r.Ik;
        var hand = r.Anim.Rig!.LeftArm.End!;
        var reference = ik.leftHandRef!;
        r.Step(3);
        var bones = new List<Transform>();
        var refs = new List<Transform>();
        void Walk(Transform t, List<Transform> into)
        {
            for (int i = 0; i < t.ChildCount; i++) { into.Add(t.GetChild(i)); Walk(t.GetChild(i), into); }
        }
        Walk(hand, bones);
        Walk(reference, refs);
        Assert.NotEmpty(refs);
        int compared = 0;
        for (int i = 0; i < refs.Count && i < bones.Count; i++)
        {
            // Pairs whose names differ are skipped rather than failed, so the count below must
            // show that some joints really were compared.
            if (bones[i].Name != refs[i].Name) continue;
            Assert.True(MathF.Abs(Quaternion.Dot(bones[i].LocalRotation, refs[i].LocalRotation)) > 0.9999f, bones[i].Name);
            compared++;
        }
        Assert.True(compared >= 2, "finger joints compared: " + compared);
        // A curled grip, not the skeleton's straight fingers.
        Assert.True(MathF.Abs(Quaternion.Dot(bones[0].LocalRotation, Quaternion.Identity)) < 0.99f);
    }
}

/// <summary>The kick triggers, the tyre spinner and what they react to.</summary>
public class IKRacerKickTests
{
    /// <summary>The player's bike on the proving ground and something brought alongside it.</summary>
    sealed class Alongside
    {
        public readonly BikeGround Ground = new();
        public Animator Anim => Ground.Bike.MyANim!;

        /// <summary>
        /// Created 12 m to the side, clear of the kick triggers, so that a later Put is what brings
        /// it into reach. Callers pass 1 or -1 to choose the side.
        /// </summary>
        public Entity Opponent(float side)
        {
            var o = BikeFactory.CreateOpponentInScene("Opponent", BikeLook.Opponents[0], Ground.T.Position + new Vector3(side * 12f, 0.02f, 0f), Quaternion.Identity);
            Ground.Host.Run(3);
            return o;
        }

        /// <summary>Moves a thing beside the bike (or far off) and lets the physics see it.</summary>
        public void Put(Entity e, float side)
        {
            // Measured from where the bike is now, so it still lands alongside if the bike has
            // moved since the start.
            e.Transform.Position = Ground.T.Position + new Vector3(side, 0.02f, 0f);
            var body = e.GetComponent<RigidBody>();
            // Speed left from earlier steps would carry the body away from the spot it was just
            // given.
            if (body != null) body.Velocity = Vector3.Zero;
            Ground.Host.Step();
        }
    }

    /// <summary>
    /// An opponent on the +X side must start drivekick2 and one on the -X side drivekick1.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "drivekick2")]
    [InlineData(-1.2f, "drivekick1")]
    public void AnOpponentAlongsideIsKickedAtDoubleSpeedAndEachEntryRestartsTheKick(float side, string kick)
    {
        var a = new Alongside();
        var opponent = a.Opponent(Math.Sign(side));
        // Set to 1 first, so the 2 read below can only have come from the kick.
        a.Anim.Speed = 1f;
        a.Put(opponent, side);
        Assert.Equal(kick, a.Anim.CurrentStateName);
        Assert.Equal(2f, a.Anim.Speed);
        a.Ground.Host.Run(10);
        float into = a.Anim.StateTime;
        Assert.True(into > 0.2f);
        // Moves it 14.4 m off and back. Put steps the physics each time, so the exit is seen
        // before the second entry.
        a.Put(opponent, side * 12f);
        a.Put(opponent, side);
        Assert.Equal(kick, a.Anim.CurrentStateName);
        // The state name is the same for both kicks; only a smaller StateTime shows that the
        // animation began again.
        Assert.True(a.Anim.StateTime < into, "a second entry starts the kick again");
    }

    [Fact]
    public void OnlyAnOpponentsOwnRootStartsAKick()
    {
        var a = new Alongside();
        // A crate (scenery, untagged), and a part tagged like an opponent under an untagged root.
        var crate = new Entity("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.5f, 1.5f);
        // Kinematic, so contacts with the bike do not push it out of place.
        crate.AddComponent<RigidBody>().IsKinematic = true;
        var holder = new Entity("Holder");
        // The tag sits on the child that carries the collider while the root with the body has
        // none, so a check of the collider's own tag would wrongly start a kick.
        var part = new Entity("Part", holder.Transform) { Tag = Tags.Opponent };
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.5f, 1.5f);
        holder.AddComponent<RigidBody>().IsKinematic = true;
        // Both wait 20 m away on opposite sides, so only the one being tried is near the bike.
        a.Put(crate, 20f);
        a.Put(holder, -20f);
        foreach (var thing in new[] { crate, holder })
        {
            // The same 1.2 m at which a real opponent sets off a kick, so the lack of one is down
            // to the tags and not the distance.
            a.Put(thing, 1.2f);
            a.Ground.Host.Run(3);
            Assert.DoesNotContain("kick", a.Anim.CurrentStateName);
            a.Put(thing, 20f);
        }
    }

    [Fact]
    public void AKickTriggerWithoutAnAnimatorDoesNothing()
    {
        var a = new Alongside();
        // Only the triggers lose their reference; the bike keeps its own, through which the test
        // still reads the state. It is cleared before the opponent arrives, so the first contact
        // already meets a null.
        foreach (var k in a.Ground.Bike.GetComponentsInChildren<checkhitkick>()) k.MyAnim = null;
        var opponent = a.Opponent(1f);
        a.Put(opponent, 1.2f);
        a.Ground.Host.Run(3);
        Assert.DoesNotContain("kick", a.Anim.CurrentStateName);
    }

    /// <summary>
    /// The expected rate is 1000° per second times the pedal value, for throttle and brake alike,
    /// with 10° per second when neither is pressed. The last row sets rotationSpeedY to 300 and
    /// still expects a turn about x alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]        // no pedal: a hundredth of the speed
    [InlineData(1f, 0f, 0f, 1000f)]
    [InlineData(0.5f, 0f, 0f, 500f)]
    [InlineData(0f, 0.5f, 300f, 500f)]   // the brake never turns it about y
    public void TheTyreTurnsWithThePedals(float accelerate, float brake, float speedY, float degreesPerSecond)
    {
        var host = new Dustline.Engine.Hosting.HeadlessHost(0.02f);
        var im = new Entity("InputManager").AddComponent<InputManager>();
        im.mobileInput.accelerate = new Entity("Gas").AddComponent<UIButton>();
        im.mobileInput.brake = new Entity("Brake").AddComponent<UIButton>();
        var tyre = new Entity("Tyre").AddComponent<rotateBikeTyre>();
        tyre.rotationSpeedY = speedY;
        host.Step();
        // With zero sensitivity the buttons should not drift, so the values written next hold for
        // the five measured steps.
        im.mobileInput.accelerate.inputSensitivity = 0f;
        im.mobileInput.brake.inputSensitivity = 0f;
        im.mobileInput.accelerate.inputValue = accelerate;
        im.mobileInput.brake.inputValue = brake;
        // Clears the turn made during the first step, so only the next five count.
        tyre.Transform.LocalRotation = Quaternion.Identity;
        host.Run(5);
        var q = tyre.Transform.LocalRotation;
        // Recovers the angle from w as 2·acos|w|: at 1000° per second, five steps of 0.02 s make
        // 100°, where w is about 0.643. The result lies between 0 and 180°, so a case that turns
        // further than that would be misread. The clamp keeps rounding just above 1 from giving
        // NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degreesPerSecond * 0.1f, angle, 1);
        var axis = Vector3.Normalize(new Vector3(q.X, q.Y, q.Z));
        // Either sign of x passes, so this fixes the axis but not the direction of the turn.
        Assert.True(MathF.Abs(axis.X) > 0.9999f, $"turned about {axis}");
    }
}
