/*
 * Checks when a key, mouse button or pad button reads as held, just pressed, just released or
 * repeating. Scripted changes are queued between frames, and a host step turns them into the state
 * that Input reports for that frame. Down and up are edges that last one frame, while held lasts
 * from the press until the release. Most tests therefore change the script, step, read, and step
 * again to see the edge gone. Input is static, so what it reports depends on which runtime is
 * current.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;

namespace Dustline.Engine.Tests.Inputs;

public class KeyEdgeTests
{
    [Fact]
    public void DownAndUpFireOnlyInTheFrameOfTheChange()
    {
        var host = new HeadlessHost(1f / 60f);
        var script = InputSystem.UseScripted(host.Runtime);
        var seen = new List<(bool Held, bool Down, bool Up)>();
        // Steps first and reads after, so each entry describes the frame that took in the script
        // call made just before it.
        void Sample() { host.Step(); seen.Add((Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space))); }

        Sample();
        script.Press(KeyCode.Space);
        Sample();
        Sample();
        script.Release(KeyCode.Space);
        Sample();
        Sample();

        // The rows are rest, press, hold, release, rest. The press frame already counts as held
        // and the release frame no longer does.
        Assert.Equal(new[]
        {
            (false, false, false),
            (true, true, false),
            (true, false, false),
            (false, false, true),
            (false, false, false),
        }, seen);
    }

    [Fact]
    public void AKeyHeldThroughQuietFramesIsStillSeenGoingUpAndAnotherGoingDown()
    {
        // Frames where nothing changes are passed over quickly; the edges after them must still show.
        var host = new HeadlessHost(1f / 60f);
        var script = InputSystem.UseScripted(host.Runtime);
        script.Press(KeyCode.Space);
        for (int i = 0; i < 5; i++) host.Step();
        // The press edge belonged to the first of the five frames, so by now only the held state
        // is left.
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
        // One key goes up and another goes down in the same frame, and both edges must show.
        script.Release(KeyCode.Space);
        script.Press(KeyCode.A);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetKeyDown(KeyCode.A));
        for (int i = 0; i < 3; i++) host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        script.Release(KeyCode.A);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.AnyKey);
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void ATapWithinOneFrameIsSeenAsDownAndUpButNeverHeld()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.Tap(KeyCode.Return);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        // Press and release both fall before the step, so the key is up again when the frame reads
        // it, although both edges are reported.
        Assert.False(Input.GetKey(KeyCode.Return));
        Assert.True(Input.AnyKeyDown);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.False(Input.GetKeyUp(KeyCode.Return));
    }

    /// <summary>
    /// Reads the edge from inside the physics steps, of which one frame can run several, and keeps
    /// one entry per step.
    /// </summary>
    sealed class PhysicsProbe : Component
    {
        public readonly List<bool> DownInSteps = new();
        protected override void OnPhysicsStep() => DownInSteps.Add(Input.GetKeyDown(KeyCode.LeftShift));
    }

    [Fact]
    public void DownThisFrameHoldsInEveryPhysicsStepOfThatFrameOnly()
    {
        // 0.05 s frames run two 0.02 s steps, sometimes three; each step of the press frame must see the edge.
        var host = new HeadlessHost(0.05f);
        var script = InputSystem.UseScripted(host.Runtime);
        var probe = new Entity("probe").AddComponent<PhysicsProbe>();
        host.Step();
        // Drops entries from before the press, so the list starts with the press frame.
        probe.DownInSteps.Clear();
        script.Press(KeyCode.LeftShift);
        host.Step();
        // The count taken here marks where the press frame's entries end and the next frame's
        // begin.
        int stepsInPressFrame = probe.DownInSteps.Count;
        host.Step();

        Assert.True(stepsInPressFrame >= 2);
        Assert.All(probe.DownInSteps.Take(stepsInPressFrame), Assert.True);
        Assert.All(probe.DownInSteps.Skip(stepsInPressFrame), Assert.False);
        // Assert.All passes on an empty list, so this makes sure that the following frame ran at
        // least one step.
        Assert.True(probe.DownInSteps.Count > stepsInPressFrame);
    }

    [Theory]
    [InlineData(KeyCode.Z, false)]
    [InlineData(KeyCode.MouseRight, false)]
    [InlineData(KeyCode.GamepadButton7, true)]
    public void AnyKeyCoversKeysMouseButtonsAndGamepadButtons(KeyCode key, bool connectsGamepad)
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        host.Step();
        Assert.False(Input.AnyKey);
        // The pad button index is the offset from GamepadButton0, here 7. Setting a pad button
        // also makes a gamepad count as connected, which a key or mouse press does not.
        if (GamepadLayout.IsGamepadButton(key)) script.SetGamepadButton(key - KeyCode.GamepadButton0, true);
        else script.Press(key);
        host.Step();
        Assert.True(Input.AnyKey);
        Assert.True(Input.AnyKeyDown);
        Assert.Equal(connectsGamepad, Input.GamepadConnected);
        host.Step();
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
    }

    [Fact]
    public void GamepadButtonsAreTheCodesFrom350()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.SetGamepadButton(19, true);
        host.Step();
        // The codes run on from 350, so the last button, index 19, is 369, and index 20 is out of
        // range.
        Assert.True(Input.GetKey((KeyCode)369));
        Assert.Equal((KeyCode)350, GamepadLayout.Button(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GamepadLayout.Button(20));
    }

    [Fact]
    public void MouseButtonsReadAsButtonsAndAsKeyCodes()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.SetMouseButton(1, true);
        host.Step();
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKey(KeyCode.MouseRight));
        Assert.True(Input.GetButton("Fire2"));
        Assert.False(Input.GetMouseButton(0));
        // An index with no button behind it reads as not held and does not throw.
        Assert.False(Input.GetMouseButton(9));
        script.SetMouseButton(1, false);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.True(Input.GetButtonUp("Fire2"));
    }

    [Fact]
    public void EachRuntimeHasItsOwnInput()
    {
        var first = new HeadlessHost();
        InputSystem.UseScripted(first.Runtime).Press(KeyCode.Q);
        first.Step();
        Assert.True(Input.GetKey(KeyCode.Q));

        // Q is still held in the first runtime. Input now answers for the newer host, which has
        // seen no press.
        var second = new HeadlessHost();
        second.Step();
        Assert.False(Input.GetKey(KeyCode.Q));
    }

    [Fact]
    public void KeyRepeatFiresOnTheFirstPressAndOnEachSystemRepeat()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.Press(KeyCode.Backspace);
        var fired = new List<bool>();
        host.Step();
        fired.Add(Input.GetKeyRepeat(KeyCode.Backspace));
        host.Step();
        fired.Add(Input.GetKeyRepeat(KeyCode.Backspace));
        // A system repeat sets off GetKeyRepeat again for one frame but is not a new press, so
        // GetKeyDown stays false.
        script.Repeat(KeyCode.Backspace);
        host.Step();
        fired.Add(Input.GetKeyRepeat(KeyCode.Backspace));
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        host.Step();
        fired.Add(Input.GetKeyRepeat(KeyCode.Backspace));
        Assert.Equal(new[] { true, false, true, false }, fired);
    }
}
