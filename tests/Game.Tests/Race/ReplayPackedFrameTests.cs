using System.Numerics;
using System.Runtime.CompilerServices;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>A recorded frame as packed for the replay: what playback reads back is what was recorded, near enough.</summary>
public class ReplayPackedFrameTests
{
    public static TheoryData<float, float, float, float> Rotations => new()
    {
        { 0f, 0f, 0f, 1f },
        { 0f, 0f, 0f, -1f },
        { 1f, 0f, 0f, 0f },
        { 0.5f, -0.5f, 0.5f, -0.5f },
        { 0.0001f, 0.7071f, -0.0002f, 0.7071f },
        { -0.3f, 0.1f, 0.9f, 0.2f },   // not of unit length: the packing normalises it
        { 0f, 0f, 0f, 0f },            // degenerate: read back as no rotation
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void RotationsReadBackAsTheSameUnitRotation(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        var want = q.Length() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        var frame = new ReplayManager.VehicleState { Rotation = q };
        var chassis = new ReplayManager.MotorbikeChassisState { chassisRot = q };
        foreach (var back in new[] { frame.Rotation, chassis.chassisRot })
        {
            Assert.Equal(1f, back.Length(), 5);
            // The same rotation, component by component (rounding to 1/32767 each), with its sign kept.
            float off = MathF.Abs(back.X - want.X) + MathF.Abs(back.Y - want.Y) + MathF.Abs(back.Z - want.Z) + MathF.Abs(back.W - want.W);
            Assert.True(off < 2e-4f, $"{q} came back as {back}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(38.25f, -2.5f, 61.75f, 1f, 0f, -1f)]
    [InlineData(-140.3f, 12.01f, 0.004f, 0.37f, 0.81f, 0.123f)]
    [InlineData(1.5e3f, -900f, 3.3f, 1f, 1f, -0.5f)]
    public void PositionIsExactAndVelocitiesAndInputsCloseToTheRecorded(float vx, float vy, float vz, float throttle, float brake, float steer)
    {
        var position = new Vector3(-1234.567f, 89.0123f, 4567.891f);
        var velocity = new Vector3(vx, vy, vz);
        var spin = new Vector3(vz * 0.1f, vx * 0.1f, vy * 0.1f);
        var frame = new ReplayManager.VehicleState
        {
            Position = position, Velocity = velocity, AngularVelocity = spin, Throttle = throttle, Brake = brake, Steer = steer,
        };
        Assert.Equal(position, frame.Position);
        AssertNear(velocity, frame.Velocity);
        AssertNear(spin, frame.AngularVelocity);
        Assert.Equal(throttle, frame.Throttle, 0.001f);
        Assert.Equal(brake, frame.Brake, 0.001f);
        Assert.Equal(steer, frame.Steer, 0.001f);
        Assert.Equal(0f, frame.Handbrake);
        // A still bike with its inputs released reads back exactly still and released.
        if (velocity == Vector3.Zero) Assert.Equal(Vector3.Zero, frame.Velocity);
        if (throttle is 0f or 1f) Assert.Equal(throttle, frame.Throttle);
    }

    [Fact]
    public void APackedFrameTakesAtMostSixTenthsOfTheUnpacked()
    {
        // Position, rotation, two velocities and four inputs as floats, and the chassis rotation: 84 bytes.
        int unpacked = 12 + 16 + 12 + 12 + 4 * 4 + 16;
        int packed = Unsafe.SizeOf<ReplayManager.VehicleState>() + Unsafe.SizeOf<ReplayManager.MotorbikeChassisState>();
        Assert.True(packed <= unpacked * 0.6, $"{packed} bytes a frame");
    }

    static void AssertNear(Vector3 want, Vector3 got)
    {
        // Half floats keep 11 significant bits: about 1/2000 of the value.
        float tolerance = want.Length() / 1000f + 1e-3f;
        Assert.True(Vector3.Distance(want, got) <= tolerance, $"{want} came back as {got}");
    }
}
