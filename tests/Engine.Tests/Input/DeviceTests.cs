/*
 * Checks the tilt reading, typed text and the release of all scripted devices at once. A test sets
 * values on the script, steps the headless host, and only then reads Input, since a change shows
 * after the next step. Tilt comes from the mouse position unless the script supplies an
 * acceleration.
 */
using System.Numerics;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;

namespace Dustline.Engine.Tests.Inputs;

public class DeviceTests
{
    /// <summary>
    /// Tilt is the distance from the window's centre over half its width, clamped to -1..1. With a
    /// width of 1280, x = 320 gives (320 - 640) / 640 = -0.5, and 1500 would give 1.34 but reads 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(320f, -0.5f)]
    [InlineData(640f, 0f)]
    [InlineData(1280f, 1f)]
    [InlineData(1500f, 1f)]
    public void TheMouseAcrossTheWindowStandsInForSidewaysTilt(float mouseX, float tiltX)
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.MousePosition = new(mouseX, 100);
        host.Step();
        Assert.Equal(tiltX, Input.Acceleration.X, 4);
        Assert.Equal(0f, Input.Acceleration.Y);
    }

    [Fact]
    public void TiltFollowsTheWindowWidthAndReadsLevelWithoutTheCursor()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        host.Step();
        Assert.Equal(Vector3.Zero, Input.Acceleration);
        // The centre moves with the width: (600 - 400) / 400 = 0.5.
        script.WindowWidth = 800;
        script.MousePosition = new(600, 0);
        host.Step();
        Assert.Equal(0.5f, Input.Acceleration.X, 4);
        script.MouseLeavesWindow();
        host.Step();
        Assert.Equal(Vector3.Zero, Input.Acceleration);
    }

    [Fact]
    public void ScriptedAccelerationReplacesTheStandIn()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.MousePosition = new(0, 0);
        script.Acceleration = new Vector3(0.3f, -0.9f, 0.1f);
        host.Step();
        Assert.Equal(new Vector3(0.3f, -0.9f, 0.1f), Input.Acceleration);
        // Null hands tilt back to the mouse, which has been at the left edge all along, hence -1.
        script.Acceleration = null;
        host.Step();
        Assert.Equal(-1f, Input.Acceleration.X);
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.Type("Rider 7");
        host.Step();
        Assert.Equal("Rider 7", Input.InputString);
        host.Step();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void ReleaseAllLetsGoOfEverything()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.Press(KeyCode.E);
        script.SetGamepadAxis(PadAxis.RightTrigger, 1f);
        script.SetAxis("Vertical", 1f);
        script.BeginTouch(new(1, 1));
        host.Step();
        script.ReleaseAll();
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.E));
        Assert.False(Input.AnyKey);
        Assert.Equal(0f, Input.GetAxis("RT"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        // The touch is still listed for the frame in which it ends.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }
}
