/*
 * Checks how named axes and buttons are worked out from keys, gamepad and mouse: smoothing, dead
 * zones, competing bindings, scripted overrides and changes to the bindings. Tests set the state
 * of a ScriptedInput and then step a HeadlessHost, since input is polled on a step and a press
 * shows only after the next one. Input is static and reads the system installed by Make, so Make
 * comes first in every test. The fixed frame time makes the smoothed values exact enough to list
 * frame by frame.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;

namespace Dustline.Engine.Tests.Inputs;

public class AxisTests
{
    /// <summary>
    /// Seconds per frame. The smoothed values expected below depend on it: at 3 units per second an
    /// axis moves 0.3 a frame.
    /// </summary>
    const float Dt = 0.1f;

    static (HeadlessHost Host, ScriptedInput Script) Make()
    {
        var host = new HeadlessHost(Dt);
        return (host, InputSystem.UseScripted(host.Runtime));
    }

    static float[] Frames(HeadlessHost host, int n, Func<float> read)
    {
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Steps before reading, so the first value already includes one frame of change.
            host.Step();
            values[i] = read();
        }
        return values;
    }

    static void Near(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"frame {i}: expected {expected[i]}, got {actual[i]} ({string.Join(", ", actual)})");
    }

    [Fact]
    public void KeyAxisRampsBySensitivityAndFallsByGravityWhileRawJumps()
    {
        var (host, script) = Make();
        script.Press(KeyCode.RightArrow);
        var smoothUp = Frames(host, 5, () => Input.GetAxis("Horizontal"));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        script.Release(KeyCode.RightArrow);
        host.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        // One step was already taken after the release to check the raw value, so its smoothed
        // reading comes first and four more frames follow.
        var smoothDown = new[] { Input.GetAxis("Horizontal") }.Concat(Frames(host, 4, () => Input.GetAxis("Horizontal"))).ToArray();

        // Sensitivity and gravity are 3 units per second: 0.3 per 0.1 s frame.
        Near([0.3f, 0.6f, 0.9f, 1f, 1f], smoothUp);
        // The fall stops at 0: from 0.1 a full step of 0.3 would overshoot to −0.2.
        Near([0.7f, 0.4f, 0.1f, 0f, 0f], smoothDown);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.A, -1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.UpArrow, 0f)]
    public void HorizontalReadsArrowsAndLetters(KeyCode key, float raw)
    {
        var (host, script) = Make();
        script.Press(key);
        host.Step();
        Assert.Equal(raw, Input.GetAxisRaw("Horizontal"));
        // After a single frame the smoothed value has covered 0.3 of the way, with the sign of the
        // key; a key of the other axis leaves it at 0.
        Assert.Equal(raw * 0.3f, Input.GetAxis("Horizontal"), 4);
    }

    [Theory]
    [InlineData(true, new[] { 1f, -0.3f, -0.6f })]
    [InlineData(false, new[] { 1f, 0.7f, 0.4f })]
    public void SnapJumpsThroughZeroWhenReversing(bool snap, float[] expected)
    {
        var (host, script) = Make();
        // Goes through the whole list without stopping at the first match, because keys and stick
        // are separate bindings under the same name.
        foreach (var b in Input.Settings.Bindings)
            if (b.Name == "Horizontal") b.Snap = snap;
        script.Press(KeyCode.RightArrow);
        // Four frames reach full travel: 0.3, 0.6, 0.9, 1.
        host.Run(4);
        var values = new List<float> { Input.GetAxis("Horizontal") };
        script.Release(KeyCode.RightArrow);
        script.Press(KeyCode.LeftArrow);
        values.AddRange(Frames(host, 2, () => Input.GetAxis("Horizontal")));
        // With snap the value drops to 0 on reversing and moves on to −0.3 in the same frame;
        // without it, it comes down from 1 by 0.3 a frame.
        Near(expected, values.ToArray());
    }

    [Fact]
    public void OpposingKeysCancelAndTheAxisFallsBack()
    {
        var (host, script) = Make();
        script.Press(KeyCode.UpArrow);
        host.Run(2);
        script.Press(KeyCode.DownArrow);
        host.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        // Two frames brought the axis to 0.6. With both keys held the target is 0, so gravity
        // takes off 0.3.
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void SmoothingRunsOnRealTimeSoAPausedGameStillReadsItsAxes()
    {
        var (host, script) = Make();
        // Game time stands still from here on, yet two frames of 0.1 s must still raise the axis
        // by 0.6.
        Time.TimeScale = 0f;
        script.Press(KeyCode.W);
        host.Run(2);
        Assert.Equal(0.6f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void JumpIsInstantBothWays()
    {
        var (host, script) = Make();
        script.Press(KeyCode.Space);
        host.Step();
        // A full 1 after a single frame, where the movement axes would read 0.3.
        Assert.Equal(1f, Input.GetAxis("Jump"));
        Assert.True(Input.GetButtonDown("Jump"));
        script.Release(KeyCode.Space);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.True(Input.GetButtonUp("Jump"));
    }

    [Theory]
    // Sticks: dead zone 0.2, rescaled so that full travel still reads 1.
    [InlineData("LeftAnalogHorizontal", PadAxis.LeftX, 0.15f, 0f)]
    [InlineData("LeftAnalogHorizontal", PadAxis.LeftX, 0.6f, 0.5f)]
    [InlineData("LeftAnalogHorizontal", PadAxis.LeftX, -1f, -1f)]
    [InlineData("LeftAnalogVertical", PadAxis.LeftY, 1f, 1f)]
    [InlineData("RightAnalogHorizontal", PadAxis.RightX, -0.6f, -0.5f)]
    [InlineData("RightAnalogVertical", PadAxis.RightY, 0.1f, 0f)]
    // Triggers: dead zone 0.1.
    [InlineData("RT", PadAxis.RightTrigger, 0.55f, 0.5f)]
    [InlineData("LT", PadAxis.LeftTrigger, 1f, 1f)]
    [InlineData("LT", PadAxis.LeftTrigger, 0.05f, 0f)]
    [InlineData("Triggers", PadAxis.RightTrigger, 1f, 1f)]
    [InlineData("Triggers", PadAxis.LeftTrigger, 1f, -1f)]
    // The left stick also drives the keyboard axes.
    [InlineData("Horizontal", PadAxis.LeftX, 0.6f, 0.5f)]
    [InlineData("Vertical", PadAxis.LeftY, -1f, -1f)]
    public void GamepadAxesReadDirectlyPastTheirDeadZone(string name, PadAxis axis, float input, float expected)
    {
        var (host, script) = Make();
        script.SetGamepadAxis(axis, input);
        host.Step();
        // Past the dead zone the rest is stretched back to full range, keeping the sign: a stick
        // at 0.6 gives (0.6 − 0.2) / (1 − 0.2) = 0.5, and a trigger at 0.55 gives (0.55 − 0.1) /
        // (1 − 0.1) = 0.5. At 0.15 a stick is still inside and reads 0.
        Assert.Equal(expected, Input.GetAxis(name), 4);
        // Raw and smoothed agree after one frame because gamepad axes are not ramped.
        Assert.Equal(expected, Input.GetAxisRaw(name), 4);
        // Reading by PadAxis skips the dead zone and gives the value as set.
        Assert.Equal(input, Input.GetGamepadAxis(axis));
    }

    [Fact]
    public void TheStrongerOfTwoBindingsWins()
    {
        var (host, script) = Make();
        script.SetGamepadAxis(PadAxis.LeftX, -0.6f);
        script.Press(KeyCode.RightArrow);
        host.Step();
        // Keys: 0.3 smoothed (raw 1); stick: −0.5.
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 4);
        // Raw values are compared separately: the key's 1 beats the stick's 0.5 while the smoothed
        // value still follows the stick.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // After three frames the key has ramped to 0.9 and overtakes the stick's 0.5 in size.
        host.Run(2);
        Assert.Equal(0.9f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void MouseAxesFollowMovementWithYUpAndTheWheelForOneFrame()
    {
        var (host, script) = Make();
        script.MousePosition = new(100, 100);
        host.Step();
        // The first position seen is only a starting point and must not count as a movement of
        // 100.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        script.MousePosition = new(130, 80);
        script.Scroll(2);
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(30, -20), Input.MouseDelta);
        // Mouse axes scale the movement by 0.1, so 30 pixels give 3. Moving up lowers the screen Y
        // by 20, and Mouse Y flips the sign to read +2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(2f, Input.MouseScrollDelta);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        // Nothing new was scripted, so movement and wheel fall back to 0 while the position stays.
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new System.Numerics.Vector2(130, 80), Input.MousePosition);
    }

    [Theory]
    [InlineData("A", 0)]
    [InlineData("B", 1)]
    [InlineData("Y", 3)]
    [InlineData("LB", 4)]
    [InlineData("RB", 5)]
    [InlineData("Back", 6)]
    [InlineData("Start", 7)]
    [InlineData("RightAnalogueClick", 9)]
    public void NamedGamepadButtonsFollowTheirButton(string name, int button)
    {
        var (host, script) = Make();
        script.SetGamepadButton(button, true);
        host.Step();
        Assert.True(Input.GetButton(name));
        Assert.True(Input.GetButtonDown(name));
        script.SetGamepadButton(button, false);
        host.Step();
        Assert.False(Input.GetButton(name));
        Assert.True(Input.GetButtonUp(name));
    }

    [Theory]
    [InlineData("Submit", KeyCode.Return)]
    [InlineData("Submit", KeyCode.KeypadEnter)]
    [InlineData("Submit", KeyCode.GamepadButton0)]
    [InlineData("Cancel", KeyCode.Escape)]
    [InlineData("Cancel", KeyCode.GamepadButton1)]
    [InlineData("Fire1", KeyCode.MouseLeft)]
    [InlineData("Fire2", KeyCode.MouseRight)]
    [InlineData("Fire2", KeyCode.LeftAlt)]
    public void NamedButtonsFollowEachOfTheirKeys(string name, KeyCode key)
    {
        var (host, script) = Make();
        script.Press(key);
        host.Step();
        Assert.True(Input.GetButtonDown(name));
        // With the key still held, a second frame ends the Down state but not the held one.
        host.Step();
        Assert.True(Input.GetButton(name));
        Assert.False(Input.GetButtonDown(name));
        Assert.Equal(1f, Input.GetAxis(name));
    }

    [Fact]
    public void ScriptedAxisValuesOverrideBindingsUntilCleared()
    {
        var (host, script) = Make();
        script.SetAxis("Horizontal", 0.25f);
        script.Press(KeyCode.LeftArrow);
        host.Step();
        // The scripted value wins over the held left arrow and is passed on as it is, without
        // smoothing.
        Assert.Equal(0.25f, Input.GetAxis("Horizontal"));
        Assert.Equal(0.25f, Input.GetAxisRaw("Horizontal"));
        script.SetButton("Fire2", true);
        host.Step();
        Assert.True(Input.GetButtonDown("Fire2"));
        // Scripting a named button does not press the keys bound to it, although the right mouse
        // button is one of Fire2's.
        Assert.False(Input.GetKey(KeyCode.MouseRight));
        script.ClearAxis("Horizontal");
        host.Step();
        // The left arrow has been held all along, so its binding takes over as soon as the
        // override is gone.
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void AnUnknownNameReadsZeroAndLogsOnce()
    {
        var (host, _) = Make();
        var lines = new List<string>();
        // Keeps only lines that mention the unknown name, so other log output does not upset the
        // count.
        void Listen(LogLevel level, string line) { if (line.Contains("Steer")) lines.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            host.Step();
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(0f, Input.GetAxis("Steer"));
                Assert.False(Input.GetButtonDown("Steer"));
            }
        }
        finally { Log.LineWritten -= Listen; }
        // Six reads, three as an axis and three as a button, share a single log line.
        Assert.Single(lines);
    }

    [Fact]
    public void BindingsAddedOrRemovedTakeEffectAtTheNextPoll()
    {
        var (host, script) = Make();
        Input.Settings.Add(InputAxis.Button("Nitro", KeyCode.N));
        Input.Settings.Remove("Jump");
        script.Press(KeyCode.N);
        script.Press(KeyCode.Space);
        // The step does the poll that picks up the added and the removed binding together with the
        // two key presses.
        host.Step();
        Assert.True(Input.GetButtonDown("Nitro"));
        Assert.False(Input.System.HasAxis("Jump"));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputAxis.Button("Bad", (KeyCode)900));
        // Rescaling divides by 1 − DeadZone, so a dead zone of 1 would leave no travel to read and
        // is refused when set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputAxis("Bad") { DeadZone = 1f });
    }
}
