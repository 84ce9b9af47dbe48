/*
 * Checks how a wheel finds the surface under it, by the collider's material name or by the terrain
 * layer, and what follows for dust, rolling sound and skid marks. The riding tests put the bike on
 * a BikeGround, set its speed, brake or position, step the host, and then read the Wheels
 * component that sits on the wheel collider's entity. On sand OnSandAt forces the speed anew
 * before each step, while the road test lets the braked bike slow down by itself.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Dev;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class WheelsSurfaceTests
{
    /// <summary>
    /// Each " (Instance)" is taken out wherever it stands, so "Sa (Instance)nd" becomes "Sand".
    /// What is left must equal the whole surface name: "Sandy" fails, an incomplete suffix stays in
    /// the name and fails too, and null matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Sand", "Sand", true)]
    [InlineData("Sand", "Sand (Instance)", true)]
    [InlineData("Sand", "Sand (Instance) (Instance)", true)]
    [InlineData("Sand", "Sa (Instance)nd", true)]
    [InlineData("Sand", "Sandy", false)]
    [InlineData("Sand", "Sand (Inst", false)]
    [InlineData("Sand", "Asphalt (Instance)", false)]
    [InlineData("Sand", null, false)]
    public void MaterialsMatchByNameWithoutTheInstanceSuffix(string surface, string? collider, bool match) =>
        Assert.Equal(match, new PhysicMaterialSurface { physicMaterial = surface }.Matches(collider));

    /// <summary>The bike kept at a speed along the sand beside the runway, its wheels rolling with the ground.</summary>
    static (BikeGround G, Wheels Rear) OnSandAt(float metresPerSecond, bool brake)
    {
        var g = new BikeGround(start: false);
        // A full runway width to the side puts both wheels on the sand.
        g.T.Position = new Vector3(-BikeProvingGround.RunwayWidth, 0.02f, 0f);
        var rear = g.Bike.rearWheelCollider!.Entity.GetComponent<Wheels>()!;
        for (int i = 0; i < 150; i++)
        {
            // Rewritten before each step, so neither rolling drag nor the brake can slow the bike.
            // The brake comes on at i = 101 and acts for the last 49 steps, holding the wheels
            // back while the body keeps its speed, which makes them slip.
            g.Bike.rigid!.Velocity = Vector3.UnitZ * metresPerSecond;
            g.Bike.brakeInput = brake && i > 100 ? 1f : 0f;
            g.Host.Step();
        }
        return (g, rear);
    }

    /// <summary>
    /// Two separate causes are told apart: 6 m/s is over the limit and raises dust without slip, 4
    /// m/s does not, and 4 m/s with the brake on does so through slip alone.
    /// </summary>
    [Theory]
    [InlineData(6f, false, true)]
    [InlineData(4f, false, false)]
    [InlineData(4f, true, true)]
    public void OffRoadAboveFiveMetresASecondCountsAsSliding(float speed, bool brake, bool emits)
    {
        var (g, rear) = OnSandAt(speed, brake);
        rear.wheelCollider!.GetGroundHit(out var hit);
        Assert.Equal("Sand", hit.Collider.Material);
        // Low slip on both axes shows that the dust at 6 m/s comes from the speed and not from a
        // skid.
        if (!brake) Assert.True(MathF.Abs(hit.ForwardSlip) < 0.4f && MathF.Abs(hit.SidewaysSlip) < 0.35f, "rolling freely");
        var dust = rear.particleToEmit;
        Assert.NotNull(dust);
        Assert.Equal("TyreDust(Clone)", dust!.Entity.Name);
        Assert.Equal(emits, dust.ParticleCount > 0);
        Assert.Equal(emits, rear.skidAudioSource!.Volume >= 0.5f);
        Assert.Same(BikeSounds.SandRoll, rear.skidAudioSource.Clip);   // rolling on sand, not a tyre squeal
        // Sand takes no black marks.
        Assert.False(rear.useSkidmarks);
        Assert.Equal(-1, rear.lastSkid);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void TheRollingSoundRisesWithTheSpeedOverLooseGround()
    {
        float last = 0f;
        foreach (float speed in new[] { 6f, 12f, 24f })
        {
            var (g, rear) = OnSandAt(speed, brake: false);
            var source = rear.skidAudioSource!;
            Assert.Same(BikeSounds.SandRoll, source.Clip);
            // The speed is measured after the last step, because the physics changes it a little
            // from the value that was set.
            float speedNow = g.Bike.rigid!.Velocity.Length();
            Assert.Equal(Wheels.RollingPitch(speedNow), source.Pitch, 3);
            Assert.True(source.Pitch > last + 0.1f, $"at {speed} m/s the rolling pitch {source.Pitch} is not above {last}");
            last = source.Pitch;
            Assert.Empty(g.Errors);
        }
        // The two ends of the range: standing still gives the low pitch, and 200 m/s, far beyond
        // the speeds ridden above, gives the high one.
        Assert.Equal(Wheels.RollingLowPitch, Wheels.RollingPitch(0f), 4);
        Assert.Equal(Wheels.RollingHighPitch, Wheels.RollingPitch(200f), 4);
    }

    [Fact]
    public void ALockedWheelOnTheRoadLaysAStripOfMarks()
    {
        var g = new BikeGround();
        g.SetSpeed(60f);
        g.Bike.brakeInput = 1f;
        var rear = g.Bike.rearWheelCollider!.Entity.GetComponent<Wheels>()!;
        var marks = Entity.FindFirst<Skidmark>()!;
        int longest = 0, run = 0;
        var gaps = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            g.Host.Step();
            // Counts unbroken frames with a live strip; a frame without one sets lastSkid below
            // zero and starts the count again.
            run = rear.lastSkid >= 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
            // A strip's first section has no predecessor, so there is no gap to measure from it.
            if (rear.lastSkid >= 0 && marks.skidmarks[rear.lastSkid].LastIndex >= 0)
            {
                var s = marks.skidmarks[rear.lastSkid];
                Assert.InRange(s.Pos.Y, 0f, 0.04f);
                // A frame that lays no section measures the same pair again, so the list holds
                // repeats; only the range of its values matters.
                gaps.Add(Vector3.Distance(s.Pos, marks.skidmarks[s.LastIndex].Pos));
            }
        }
        Assert.True(rear.useSkidmarks);
        Assert.True(longest > 10, $"strip of {longest} frames");
        Assert.True(marks.markIndex > 10);
        // Sections follow the wheel on the road a metre or a little more apart.
        Assert.NotEmpty(gaps);
        // Skidmark holds back sections closer than 1 m, and the wheel can overshoot that by up to
        // a frame's travel before the next is laid.
        Assert.All(gaps, d => Assert.InRange(d, 1f, 1.6f));
        // Each wheel got one smoke, one dust and one snow-powder copy, once.
        Assert.Equal(["TyreSmoke(Clone)", "TyreDust(Clone)", "SnowPowder(Clone)"], rear.wheelParticleChildren);
    }

    [Fact]
    public void OnATerrainTheLayerWithTheLargestWeightUnderTheWheelNamesTheSurface()
    {
        var g = new BikeGround(start: false);
        var sand = Texture.Solid(new Color(0.8f, 0.7f, 0.5f));
        var grass = Texture.Solid(new Color(0.3f, 0.6f, 0.2f));
        // 16 weight cells over 64 m make each cell 4 m wide.
        var data = new TerrainData(33, new Vector3(64f, 10f, 64f), 16,
            [new Dustline.Engine.Physics.TerrainLayer { Name = "sand", Texture = sand }, new Dustline.Engine.Physics.TerrainLayer { Name = "grass", Texture = grass }]);
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                // Grass over the half with x ≥ 8 (32 m from the terrain's corner), sand elsewhere; a tie counts as sand.
                data.SetWeight(x, z, 0, x >= 8 ? 0.3f : 0.5f);
                data.SetWeight(x, z, 1, x >= 8 ? 0.7f : 0.5f);
            }
        var terrainEntity = new Entity("Terrain");
        terrainEntity.Transform.Position = new Vector3(-32f, 0.5f, 300f);
        terrainEntity.AddComponent<Terrain>().Data = data;
        terrainEntity.AddComponent<TerrainCollider>().Data = data;
        var table = Entity.FindFirst<SurfaceManager>()!;
        table.terrainSurfaceTypes.Add(new TerrainSurface { surfaceName = "sand", texture = sand, surfaceType = SurfaceType.OffRoad, allowSkidmark = false });
        table.terrainSurfaceTypes.Add(new TerrainSurface { surfaceName = "grass", texture = grass, surfaceType = SurfaceType.OnRoad, allowSkidmark = true });

        // The terrain's corner is at x = -32. World x = -10 lies 22 m in, in cell 5, where the 0.5
        // tie goes to sand, the first layer; x = 10 lies 42 m in, in cell 10, where grass leads by
        // 0.7 to 0.3.
        foreach (var (x, texture, marks) in new[] { (-10f, sand, false), (10f, grass, true) })
        {
            g.T.Position = new Vector3(x, 0.55f, 330f);
            // The second pass reuses the same bike, so motion left from the first is cleared
            // before it settles for 40 frames.
            g.Bike.rigid!.Velocity = Vector3.Zero;
            g.Host.Run(40);
            var front = g.Bike.frontWheelCollider!.Entity.GetComponent<Wheels>()!;
            Assert.Same(texture, front.currentTexture);
            Assert.Equal(marks, front.useSkidmarks);
        }
    }
}
