/*
 * Checks the wheel collider through a two-wheeled test bike: suspension, drive, steering, brakes,
 * slip, ground lookup and repeatability. Most tests build a host and a ground, place a bike with
 * MakeBike, let it settle for some steps, then set a velocity, torque or steer angle and run on.
 * Results are read back from the body, from GetGroundHit and from the wheel pose, which
 * Compression turns into a share of the travel. Inputs act only when the host steps, so a value
 * read before the next Run still describes the step before. Expected numbers are worked out from
 * the constants in MakeBike, so changing those shifts many ranges.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class WheelColliderTests : PhysicsTest
{
    sealed class Bike
    {
        public RigidBody Body = null!;
        public WheelCollider Front = null!, Rear = null!;
        /// <summary>
        /// Signed speed along the bike's own nose: negative when rolling backwards, and blind to a
        /// sideways slide.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
        public float Heading => Body.Transform.EulerAngles.Y;
    }

    /// <summary>
    /// Shared by the wheels and by the expected values. At rest the mounts, level with the body's
    /// origin, stand Radius + half of Travel = 0.35 + 0.15 = 0.5 m above the road.
    /// </summary>
    const float Radius = 0.35f, Travel = 0.3f;

    /// <summary>Two in-line wheels under a 200 kg body, roll locked as the game's bikes are.</summary>
    static Bike MakeBike(Vector3 position)
    {
        var root = new Entity("Bike");
        root.Transform.Position = position;
        var frame = root.AddComponent<BoxCollider>();
        frame.Size = new Vector3(0.3f, 0.4f, 1.2f);
        // The box spans 0.25 to 0.65 m above the mounts. Even with the springs fully pressed,
        // mounts 0.35 m up, its underside is 0.6 m above the road, so an upright bike is carried
        // by its wheels alone.
        frame.Center = new Vector3(0f, 0.45f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 200f;
        body.Locks = RotationLocks.Z;
        body.AngularDrag = 0f;
        body.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        // Makes one wheel on a child entity. The child's position is the mount, the top of the
        // travel, and the hub hangs below it by up to SuspensionDistance. The spring's last value,
        // 0.5, is the share of travel at which the bike comes to rest.
        WheelCollider Wheel(string name, float z)
        {
            var e = new Entity(name, root.Transform);
            e.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var w = e.AddComponent<WheelCollider>();
            w.Radius = Radius;
            w.SuspensionDistance = Travel;
            w.Spring = new SuspensionSpring(60000f, 4500f, 0.5f);
            // As a solid disc the wheel has an inertia of ½ · 150 · 0.35² = 9.19 kg·m². The spin
            // and speed ranges in the tests below depend on it.
            w.Mass = 150f;
            w.WheelDampingRate = 1f;
            return w;
        }
        return new Bike { Body = body, Front = Wheel("Front", 0.7f), Rear = Wheel("Rear", -0.7f) };
    }

    /// <summary>
    /// Share of the travel in use: 0 with the hub a full Travel below the mount, 1 with the hub at
    /// the mount. A hub 0.15 m down gives 1 - 0.15 / 0.3 = 0.5.
    /// </summary>
    static float Compression(WheelCollider w)
    {
        w.GetWorldPose(out var hub, out _);
        var mount = w.Transform.Position;
        return 1f - Vector3.Distance(mount, hub) / Travel;
    }

    [Fact]
    public void AMountPushedUnderTheRoadStillFindsTheRoad()
    {
        // A thin road over ground that lies lower than a wheel's reach: a mount pressed just under the road
        // (a hard landing, a rider pushed down by another) must not leave the bike riding on the ground beneath.
        var host = Rig.Host();
        Rig.Ground(500f, 50, 0f, "Asphalt");
        Rig.Ground(500f, 50, -0.7f, "Sand");
        // From a mount at -0.12 the wheel reaches 0.3 + 0.35 = 0.65 m further down, to -0.77. The
        // sand at -0.7 is therefore within reach, and a ray starting at the mount would miss the
        // asphalt above it.
        var bike = MakeBike(new Vector3(0f, -0.12f, 0f));
        host.Run(150);
        foreach (var w in new[] { bike.Front, bike.Rear })
        {
            Assert.True(w.GetGroundHit(out var hit), w.Entity.Name);
            Assert.Equal("Asphalt", hit.Collider.Material);
        }
        Assert.InRange(bike.Body.Transform.Position.Y, Radius + 0.5f * Travel - 0.03f, Radius + 0.5f * Travel + 0.03f);
    }

    [Fact]
    public void SettlesAtTheTargetPositionWithinAFewCycles()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        // The wheels reach 0.65 m below the mounts, so the bike starts with a 0.1 m gap and drops
        // onto its springs. The height is sampled after each step for the swing count below.
        var bike = MakeBike(new Vector3(0f, 0.75f, 0f));
        var heights = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            host.Run(1);
            heights.Add(bike.Body.Transform.Position.Y);
        }
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
        Assert.InRange(Compression(bike.Front), 0.45f, 0.55f);
        Assert.InRange(Compression(bike.Rear), 0.45f, 0.55f);
        // Rest height: contact + radius + half the travel below the mount.
        Assert.InRange(bike.Body.Transform.Position.Y, Radius + 0.5f * Travel - 0.02f, Radius + 0.5f * Travel + 0.02f);
        // Swings are counted about the height actually reached, not the ideal one, so a small
        // offset in rest height cannot hide or invent any.
        float rest = heights[^1];
        int swings = 0, sign = 0;
        foreach (var h in heights)
        {
            float d = h - rest;
            // Heights within 2 mm of rest are skipped and leave the remembered side alone. Offsets
            // of +10, +1 and -4 mm thus count as one swing, and jitter around the rest height
            // counts as none.
            if (MathF.Abs(d) < 0.002f) continue;
            int s = MathF.Sign(d);
            if (sign != 0 && s != sign) swings++;
            sign = s;
        }
        Assert.True(swings <= 6, $"{swings} swings about the rest height");
        // Still: nothing bounces; a landing may leave the free wheels rolling very slowly.
        Assert.True(MathF.Abs(bike.Body.Velocity.Y) < 0.01f && bike.Body.AngularVelocity.Length() < 0.01f);
        Assert.True(bike.Body.Velocity.Length() < 0.15f, $"{bike.Body.Velocity}");
        // Each wheel carries its share of the weight.
        bike.Rear.GetGroundHit(out var hit);
        // The centre of mass lies midway between the wheels, so each should carry half of 1962 N,
        // that is 981 N, within about 883 to 1079. The sprung mass is likewise 200 / 2 = 100 kg.
        Assert.InRange(hit.Force, 0.45f * 200f * 9.81f, 0.55f * 200f * 9.81f);
        Assert.Equal(100f, bike.Rear.SprungMass, 1);
        Assert.Equal("Asphalt", hit.Collider.Material);
    }

    [Fact]
    public void RearMotorTorqueDrivesTheBikeForwards()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(50);
        // At the rim this is 1000 / 0.35 = 2857 N, against roughly 981 N of load on the wheel at
        // rest.
        bike.Rear.MotorTorque = 1000f;
        float maxSlip = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Run(1);
            bike.Rear.GetGroundHit(out var h);
            maxSlip = MathF.Max(maxSlip, h.ForwardSlip);
        }
        Assert.True(bike.Speed > 5f, $"speed {bike.Speed}");
        // 1000 N·m is far more than the tyre can pass on: the rear wheel spins up well past the ground speed.
        Assert.True(bike.Rear.Rpm * 2f * MathF.PI * Radius / 60f > bike.Speed * 1.5f);
        // The drive pushes at road level, below the centre of mass, and so lifts the nose. The
        // front wheel must keep touching all the same.
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
    }

    [Fact]
    public void FreeWheelsComeToRollWithTheGround()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(30);
        // Only the body gets this speed; the wheels still have to be spun up by the road. Each
        // acts like ½ · 150 = 75 kg of extra mass, so the bike ends near 10 · 200 / 350 = 5.7 m/s.
        bike.Body.Velocity = new Vector3(0f, 0f, 10f);
        host.Run(100);
        // The expected spin comes from the speed the bike has now, not from the 10 m/s it was
        // given. One turn covers 2π · 0.35 = 2.2 m.
        float rolling = bike.Speed / (2f * MathF.PI * Radius) * 60f;
        Assert.InRange(bike.Front.Rpm, rolling * 0.98f, rolling * 1.02f);
        Assert.InRange(bike.Rear.Rpm, rolling * 0.98f, rolling * 1.02f);
        bike.Front.GetGroundHit(out var hit);
        Assert.InRange(hit.ForwardSlip, -0.02f, 0.02f);
        // Heavy wheels took some of the speed to spin up, and rolling costs little after that.
        Assert.InRange(bike.Speed, 4f, 10f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(-12f)]
    public void FrontSteerTurnsTheBikeTowardsTheSteer(float steer)
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(30);
        bike.Body.Velocity = new Vector3(0f, 0f, 10f);
        host.Run(10);
        bike.Front.SteerAngle = steer;
        // Light drive to keep the speed up through the turn: 150 / 0.35 = 429 N at the rim, below
        // the wheel's resting load.
        bike.Rear.MotorTorque = 150f;
        host.Run(100);
        // The turn has to be signed, because the -12 case must come out negative rather than as a
        // large positive heading.
        float turned = MathX.DeltaAngle(0f, bike.Heading);
        Assert.True(MathF.Sign(turned) == MathF.Sign(steer) && MathF.Abs(turned) > 20f, $"turned {turned}");
        Assert.True(MathF.Sign(bike.Body.Transform.Position.X) == MathF.Sign(steer));
    }

    [Fact]
    public void BrakesLockTheWheelsStopTheBikeAndLoadTheFront()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(30);
        bike.Body.Velocity = new Vector3(0f, 0f, 15f);
        host.Run(15);
        float startZ = bike.Body.Transform.Position.Z;
        bike.Front.BrakeTorque = 1000f;
        bike.Rear.BrakeTorque = 1000f;
        float minSlip = 0f, frontLoad = 0f, rearLoad = 0f, frontCompression = 0f, rearCompression = 0f;
        for (int i = 0; i < 25; i++)
        {
            host.Run(1);
            bike.Rear.GetGroundHit(out var r);
            bike.Front.GetGroundHit(out var f);
            minSlip = MathF.Min(minSlip, r.ForwardSlip);
            // The first 15 steps, 0.3 s, are left out while the nose is still going down. Both
            // wheels are summed over the same last 10 steps, so the totals compare without
            // dividing.
            if (i >= 15) { frontLoad += f.Force; rearLoad += r.Force; frontCompression += Compression(bike.Front); rearCompression += Compression(bike.Rear); }
        }
        Assert.True(minSlip <= -0.4f, $"locked wheel slip {minSlip}");
        Assert.True(frontLoad > rearLoad * 1.2f, $"front {frontLoad} rear {rearLoad}");
        Assert.True(frontCompression > rearCompression, "the front dives under braking");
        host.Run(250);
        Assert.True(MathF.Abs(bike.Speed) < 0.3f, $"still at {bike.Speed}");
        // μ ≈ 1 at most: no shorter than v² / 2g, and well short of coasting.
        float distance = bike.Body.Transform.Position.Z - startZ;
        // 15² / 19.62 is 11.5 m, and the 0.9 leaves a lower bound of about 10.3 m.
        Assert.InRange(distance, 15f * 15f / (2f * 9.81f) * 0.9f, 40f);
    }

    [Fact]
    public void SlidingSidewaysReportsSidewaysSlip()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(30);
        bike.Body.Velocity = new Vector3(0f, 0f, 10f);
        host.Run(10);
        bike.Rear.GetGroundHit(out var straight);
        Assert.InRange(straight.SidewaysSlip, -0.02f, 0.02f);
        bike.Body.Velocity = new Vector3(5f, 0f, 10f);
        // One step only, since the tyres soon take the slide out. The bike still points along +Z,
        // so its sideways direction is +X, and sliding that way gives positive slip.
        host.Run(1);
        bike.Rear.GetGroundHit(out var skid);
        Assert.True(skid.SidewaysSlip >= 0.35f, $"sideways slip {skid.SidewaysSlip}");
        Assert.True(Vector3.Distance(Vector3.UnitX, skid.SidewaysDir) < 0.01f);
        host.Run(100);
        float sideways = Vector3.Dot(bike.Body.Velocity, bike.Body.Transform.Right);
        Assert.InRange(sideways, -0.3f, 0.3f);   // the tyres took the slide out
    }

    [Fact]
    public void WheelInTheAirHangsAtFullTravelAndSpinsFree()
    {
        var host = Rig.Host();
        var bike = MakeBike(new Vector3(0f, 10f, 0f));
        bike.Body.UseGravity = false;
        bike.Rear.MotorTorque = 100f;
        host.Run(10);
        Assert.False(bike.Rear.GetGroundHit(out var hit));
        // A miss must clear the hit, so no collider or force from an earlier contact is left in
        // it.
        Assert.Equal(default, hit);
        bike.Rear.GetWorldPose(out var hub, out var rot);
        Assert.Equal(10f - Travel, hub.Y, 3);
        // Spin = torque × time / (½ m r²), damped a little.
        float expected = 100f * 0.2f / (0.5f * 150f * Radius * Radius) * 60f / (2f * MathF.PI);
        // 100 N·m for 0.2 s on 9.19 kg·m² gives 2.18 rad/s, or 20.8 rpm. Damping can only take
        // from that, so the upper bound allows for rounding alone.
        Assert.InRange(bike.Rear.Rpm, expected * 0.95f, expected * 1.001f);
        bike.Rear.MotorTorque = 0f;
        bike.Rear.BrakeTorque = 5000f;
        // In one step this brake could take off 5000 · 0.02 / 9.19 = 10.9 rad/s, far more than the
        // wheel has. It must stop at exactly 0 and not start turning backwards.
        host.Run(1);
        Assert.Equal(0f, bike.Rear.Rpm);
        Assert.True(Quaternion.Dot(rot, bike.Rear.Transform.Rotation) < 0.9999f, "the model turns with the spin");
    }

    [Theory]
    [InlineData(0.005f, 180f)]   // upside down on the ground, the mounts 5 mm over it, rays pointing up
    [InlineData(0.2f, 180f)]     // upside down, the mounts further off the ground than the ray's head start
    public void AnUpturnedWheelNeverFeelsTheGroundItLiesOn(float height, float roll)
    {
        // The surface lies behind the rays and faces away from them, so it is never a hit (an upright mount
        // pressed under a surface does feel it: see above).
        var host = Rig.Host();
        Rig.Ground(50f, 10);
        var bike = MakeBike(new Vector3(0.3f, height, 0.4f));
        bike.Body.Transform.Rotation = MathX.Euler(0f, 0f, roll);
        bike.Body.UseGravity = false;
        // Turned over, the frame box lies below the ground surface in both cases. A kinematic body
        // is not pushed out, so the mounts keep the height under test.
        bike.Body.IsKinematic = true;
        host.Run(3);
        Assert.False(bike.Front.GetGroundHit(out var hit), $"front wheel hit at {hit.Point}");
        Assert.False(bike.Rear.GetGroundHit(out hit), $"rear wheel hit at {hit.Point}");
    }

    [Fact]
    public void RidingIsRepeatable()
    {
        // Builds its own host, ground and bikes on each call, so the two rides share no objects.
        // It drives up to step 149, coasts, then brakes from step 221, weaving all the while.
        static (Vector3, Quaternion, float)[] Ride()
        {
            var host = Rig.Host();
            Rig.Ground(500f, 50);
            var bikes = new[] { MakeBike(new Vector3(0f, 0.6f, 0f)), MakeBike(new Vector3(1.5f, 0.6f, 0f)) };
            for (int i = 0; i < 300; i++)
            {
                foreach (var b in bikes)
                {
                    b.Rear.MotorTorque = i < 150 ? 600f : 0f;
                    b.Front.SteerAngle = 10f * MathF.Sin(i * 0.05f);
                    b.Rear.BrakeTorque = i > 220 ? 800f : 0f;
                }
                host.Run(1);
            }
            return bikes.Select(b => (b.Body.Transform.Position, b.Body.Transform.Rotation, b.Rear.Rpm)).ToArray();
        }
        var first = Ride();
        // Without this, two rides in which nothing moved would also be equal. The comparison after
        // it has no tolerance: positions, rotations and wheel speeds must match exactly.
        Assert.True(first[0].Item1.Length() > 5f, "the bikes should have gone somewhere");
        Assert.Equal(first, Ride());
    }

    [Fact]
    public void WheelSeesStaticGeometryAddedAndRemovedUnderIt()
    {
        var host = Rig.Host();
        Rig.Ground(500f, 50);
        var bike = MakeBike(new Vector3(0f, 0.5f, 0f));
        host.Run(50);
        bike.Front.GetGroundHit(out var before);
        Assert.Equal("Ground", before.Collider.Entity.Name);
        // A ramp slab appears under the front wheel, then goes.
        var slab = Rig.StaticBox("Slab", new Vector3(0f, 0.05f, 0.7f), new Vector3(1f, 0.1f, 0.4f));
        host.Run(1);
        bike.Front.GetGroundHit(out var onSlab);
        Assert.Equal("Slab", onSlab.Collider.Entity.Name);
        // The slab is 0.1 m high around y = 0.05, so its top is at 0.1. It spans z = 0.5 to 0.9,
        // under the front wheel only.
        Assert.Equal(0.1f, onSlab.Point.Y, 2);
        Entity.Destroy(slab.Entity);
        host.Run(2);
        bike.Front.GetGroundHit(out var after);
        Assert.Equal("Ground", after.Collider.Entity.Name);
    }

    [Fact]
    public void GroundHitOnTerrainLeadsToTheTextureUnderTheWheel()
    {
        var host = Rig.Host();
        var data = new TerrainData(17, new Vector3(64f, 10f, 64f), 4, [new TerrainLayer { Name = "Grass" }, new TerrainLayer { Name = "Mud" }]);
        // The field is 64 m across with 4 cells a side, so cells are 16 m wide. Mud outweighs
        // grass by 0.8 to 0.2 here, and LayerAt must name the heavier layer.
        data.SetWeight(2, 2, 0, 0.2f);
        data.SetWeight(2, 2, 1, 0.8f);
        var e = new Entity("Field");
        e.Transform.Position = new Vector3(-32f, 0f, -32f);
        e.AddComponent<Terrain>().Data = data;
        e.AddComponent<TerrainCollider>().Data = data;
        // Alphamap cell (2, 2) covers x and z from 0 to 16 m.
        var bike = MakeBike(new Vector3(8f, 0.55f, 8f));
        host.Run(60);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        Assert.IsType<TerrainCollider>(hit.Collider);
        // The way from a wheel to a surface name: the hit gives the collider, the collider's
        // entity holds the Terrain, and LayerAt turns the hit point into an index into the data's
        // layers.
        var terrain = hit.Collider.GetComponent<Terrain>()!;
        Assert.Same(Terrain.Active, terrain);
        Assert.Equal("Mud", data.Layers[terrain.LayerAt(hit.Point)].Name);
        Assert.InRange(Compression(bike.Rear), 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 1f)]     // extremum
    [InlineData(0.1f, 0.75f)]  // rising
    [InlineData(0.5f, 0.75f)]  // asymptote
    [InlineData(2f, 0.75f)]    // beyond
    [InlineData(-0.2f, 1f)]    // sign ignored
    public void SlipCurvePassesThroughItsPoints(float slip, float expected)
    {
        // The curve peaks at 1 for slip 0.2 and falls to 0.75 at 0.5 and beyond; the last value
        // scales it all by 2. The rise is not a straight line: half the peak slip already gives
        // 0.75 of the peak.
        var curve = new SlipCurve(0.2f, 1f, 0.5f, 0.75f, 2f);
        Assert.Equal(expected * 2f, curve.Evaluate(slip), 4);
        Assert.Equal(2f, curve.Peak, 4);
        // Between the peak and the level part the curve must stay between their values, 2 and 1.5.
        float mid = curve.Evaluate(0.35f);
        Assert.InRange(mid, 1.5f, 2f);
    }
}
