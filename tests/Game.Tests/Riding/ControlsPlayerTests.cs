/*
 * Checks how PlayerControl turns touch, tilt, keyboard and controller input into the bike's motor,
 * brake, steer and nitro values, and how it passes on respawn, pause and camera requests. Rig
 * builds the input manager, optionally the two touch panels, and a bike with its player control,
 * then runs two frames so that they start. Preferences are read during that start, so a test has
 * to store them before it creates the Rig. Both the preferences and the singletons are static and
 * are reset after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class ControlsPlayerTests : IDisposable
{
    /// <summary>
    /// A fresh in-memory store for each test case, so a test that sets no key sees a first launch.
    /// </summary>
    public ControlsPlayerTests() => Prefs.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    /// <summary>Input singleton, the two panels and a bike with a player control, in a headless runtime at 0.02 s.</summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new(0.02f);
        public readonly ScriptedInput Input;
        public readonly InputManager Im;
        public readonly MobileControlManager Mcm;
        public readonly PlayerControl Pc;
        public readonly Motorbike_Controller Bike;

        /// <summary>
        /// With panels false, Mcm stays null and Button must not be called; the tests that do this
        /// use desktop input or never touch a button.
        /// </summary>
        public Rig(InputTypes type, bool panels = true)
        {
            Input = InputSystem.UseScripted(Host.Runtime);
            Im = new Entity("InputManager").AddComponent<InputManager>();
            Mcm = panels ? ControlPanels.Build() : null!;
            var bike = new Entity("Bike") { Tag = "Player" };
            Bike = bike.AddComponent<Motorbike_Controller>();
            Pc = bike.AddComponent<PlayerControl>();
            // Set before the first frame, so the control already has its input type when it
            // starts.
            Pc.inputType = type;
            Host.Run(2);
        }

        /// <summary>
        /// The same action can exist on both panels, so the caller names the panel. Buttons on a
        /// hidden panel are searched as well, and First throws if there is no match.
        /// </summary>
        public UIButton Button(ButtonAction action, bool touchPanel) =>
            (touchPanel ? Mcm.touchPanel! : Mcm.tiltPanel!).GetComponentsInChildren<UIButton>(true).First(b => b.buttonAction == action);

        /// <summary>
        /// The button is still down when this returns, which lets a test hold several at once;
        /// Release ends the press.
        /// </summary>
        public void Hold(UIButton b, float seconds)
        {
            b.OnPointerDown(new Dustline.Engine.UI.PointerEvent());
            Host.RunSeconds(seconds);
        }

        /// <summary>
        /// Runs no frames. The value only falls as the test steps the host afterwards.
        /// </summary>
        public void Release(UIButton b) => b.OnPointerUp(new Dustline.Engine.UI.PointerEvent());
    }

    [Fact]
    public void FirstLaunchChoosesTiltAndSteersByTheDevicesSidewaysAcceleration()
    {
        Assert.False(Prefs.HasKey("MobileControlType"));
        var rig = new Rig(InputTypes.Mobile);
        // The missing key has been filled with the default, so the choice is stored from the first
        // launch on.
        Assert.Equal("Tilt", Prefs.GetString("MobileControlType"));
        Assert.True(rig.Mcm.tiltPanel!.ActiveSelf);
        Assert.False(rig.Mcm.touchPanel!.ActiveSelf);
        Assert.Equal(MobileSteerType.TiltToSteer, rig.Pc.mobileSteerType);

        rig.Input.Acceleration = new Vector3(-0.7f, 0f, 0f);
        rig.Host.Step();
        Assert.Equal(-0.7f, rig.Bike.steerInput, 4);
        // Unscaled: the bike clamps its own steering.
        rig.Input.Acceleration = new Vector3(1.6f, 0f, 0f);
        rig.Host.Step();
        Assert.Equal(1.6f, rig.Bike.steerInput, 4);
    }

    [Fact]
    public void TouchSteeringIsRightMinusLeftAndBothHeldCancel()
    {
        Prefs.SetString("MobileControlType", "Touch");
        var rig = new Rig(InputTypes.Automatic);
        Assert.True(rig.Mcm.touchPanel!.ActiveSelf);
        Assert.False(rig.Mcm.tiltPanel!.ActiveSelf);
        Assert.Equal(MobileSteerType.TouchSteer, rig.Pc.mobileSteerType);
        var left = rig.Button(ButtonAction.SteerLeft, true);
        var right = rig.Button(ButtonAction.SteerRight, true);
        Assert.Same(left, rig.Im.mobileInput.steerLeft);
        Assert.Same(right, rig.Im.mobileInput.steerRight);

        rig.Hold(right, 1f);
        Assert.Equal(1f, rig.Bike.steerInput, 4);
        // Right is still held, so both buttons stand at 1 and the difference is 0. Once right is
        // released and has run down, 0 - 1 leaves full left.
        rig.Hold(left, 1f);
        Assert.Equal(0f, rig.Bike.steerInput, 4);
        rig.Release(right);
        rig.Host.RunSeconds(1f);
        Assert.Equal(-1f, rig.Bike.steerInput, 4);
    }

    [Fact]
    public void PedalsFollowTheShownPanelsButtons()
    {
        Prefs.SetString("MobileControlType", "Touch");
        var rig = new Rig(InputTypes.Mobile);
        var gas = rig.Button(ButtonAction.Accelerate, true);
        Assert.Same(gas, rig.Im.mobileInput.accelerate);
        Assert.Same(rig.Button(ButtonAction.Brake, true), rig.Im.mobileInput.brake);
        Assert.Same(rig.Button(ButtonAction.Nitro, true), rig.Im.mobileInput.nitro);

        rig.Hold(gas, 0.4f);
        // The button gains 1.5 a second, so 0.4 s gives 0.6: the throttle follows the ramp and
        // does not jump to full.
        Assert.Equal(0.6f, rig.Bike.motorInput, 2);
        Assert.False(rig.Bike.usingNitro);
        var nitro = rig.Button(ButtonAction.Nitro, true);
        nitro.OnPointerDown(new Dustline.Engine.UI.PointerEvent());
        rig.Host.Step();
        Assert.True(rig.Bike.usingNitro);
    }

    [Fact]
    public void AutoAccelerationGivesFullThrottleUntilBraking()
    {
        Prefs.SetString("AutoAcceleration", "True");
        var rig = new Rig(InputTypes.Mobile);
        Assert.True(rig.Pc.autoAcceleration);
        // Full throttle right after the start, with no button touched.
        Assert.Equal(1f, rig.Bike.motorInput);
        var brake = rig.Button(ButtonAction.Brake, false);
        rig.Hold(brake, 0.2f);
        Assert.Equal(0f, rig.Bike.motorInput);
        // 0.2 s × 1.5 = 0.3. Even this light braking takes the throttle right down to 0.
        Assert.Equal(0.3f, rig.Bike.brakeInput, 2);
        rig.Release(brake);
        // The brake needs 0.2 s to fall from 0.3 to 0, so after 0.5 s the automatic throttle is
        // back.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(1f, rig.Bike.motorInput);
        Assert.Equal(0f, rig.Bike.brakeInput);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "true" does not count; null stands for a key that was
    /// never stored.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("False", false)]
    [InlineData(null, false)]
    public void OnlyTheExactTextTrueTurnsAutoAccelerationOn(string? stored, bool on)
    {
        if (stored != null) Prefs.SetString("AutoAcceleration", stored);
        var rig = new Rig(InputTypes.Desktop, panels: false);
        Assert.Equal(on, rig.Pc.autoAcceleration);
    }

    [Fact]
    public void UnknownStoredSteeringTypeLeavesThePanelsAlone()
    {
        // Matches neither known type. Neither panel is hidden, and the steering type stays at
        // tilt.
        Prefs.SetString("MobileControlType", "Wheel");
        var rig = new Rig(InputTypes.Mobile);
        Assert.True(rig.Mcm.touchPanel!.ActiveSelf);
        Assert.True(rig.Mcm.tiltPanel!.ActiveSelf);
        Assert.Equal(MobileSteerType.TiltToSteer, rig.Pc.mobileSteerType);
    }

    [Fact]
    public void KeyboardDrivesTheBikeAndBrakingCutsTheThrottle()
    {
        var rig = new Rig(InputTypes.Desktop, panels: false);
        rig.Input.Press(KeyCode.W);
        rig.Input.Press(KeyCode.D);
        rig.Input.Press(KeyCode.LeftShift);
        // One second gives the key axes time to climb to their full value.
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, rig.Bike.motorInput, 3);
        Assert.Equal(0f, rig.Bike.brakeInput);
        Assert.Equal(1f, rig.Bike.steerInput, 3);
        Assert.True(rig.Bike.usingNitro);

        // Lets go of throttle, steering and nitro together, so that the brake key alone is down
        // for the next second.
        rig.Input.ReleaseAll();
        rig.Input.Press(KeyCode.S);
        rig.Host.RunSeconds(1f);
        Assert.Equal(0f, rig.Bike.motorInput);
        Assert.Equal(1f, rig.Bike.brakeInput, 3);
        Assert.False(rig.Bike.usingNitro);
    }

    [Fact]
    public void ControllerDrivesTheBikeWithTriggersAndStick()
    {
        var rig = new Rig(InputTypes.Desktop, panels: false);
        rig.Input.SetGamepadAxis(PadAxis.RightTrigger, 0.8f);
        rig.Input.SetGamepadAxis(PadAxis.LeftX, -0.6f);
        rig.Input.SetGamepadButton(0, true); // A: nitro
        rig.Host.Run(3);
        Assert.Equal(InputDevice.XboxController, rig.Im.inputDevice);
        // A range, since the value may lie somewhat below the raw 0.8 after three frames; the same
        // goes for the stick.
        Assert.InRange(rig.Bike.motorInput, 0.7f, 0.8f);
        Assert.InRange(rig.Bike.steerInput, -0.6f, -0.4f);
        Assert.True(rig.Bike.usingNitro);

        // The right trigger is still pulled, so a throttle of 0 shows that the brake wins over it.
        rig.Input.SetGamepadAxis(PadAxis.LeftTrigger, 1f);
        rig.Host.Step();
        Assert.Equal(0f, rig.Bike.motorInput);
        Assert.Equal(1f, rig.Bike.brakeInput, 3);
    }

    [Fact]
    public void HandbrakeDoesNothingToABike()
    {
        var rig = new Rig(InputTypes.Desktop, panels: false);
        rig.Input.Press(KeyCode.W);
        // Space is held along with the throttle; it must neither cut the throttle nor reach the
        // brake.
        rig.Input.Press(KeyCode.Space);
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, rig.Bike.motorInput, 3);
        Assert.Equal(0f, rig.Bike.brakeInput);
    }

    [Fact]
    public void WithoutAnInputManagerThePlayerControlLogsAndSwitchesOff()
    {
        var lines = new List<string>();
        Action<LogLevel, string> onLine = (level, line) => { if (level >= LogLevel.Error) lines.Add(line); };
        Log.ToConsole = false;
        Log.LineWritten += onLine;
        try
        {
            var host = new HeadlessHost(0.02f);
            InputManager.instance = null; // left by an earlier test's runtime
            var pc = new Entity("Bike").AddComponent<PlayerControl>();
            host.Run(2);
            // The control logs the error and disables itself, so it does not go on running without
            // a source of input.
            Assert.False(pc.Enabled);
            Assert.Contains(lines, l => l.Contains("No Input Manager Found!"));
        }
        finally { Log.LineWritten -= onLine; }
    }

    [Fact]
    public void RespawnKeyAsksTheRaceOnlyOnceItHasStarted()
    {
        var rig = new Rig(InputTypes.Desktop, panels: false);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        var node = new Entity("Node").Transform;
        node.Position = new Vector3(0, 0, 40);
        rig.Pc.Entity.AddComponent<Statistics>().lastPassedNode = node;
        rig.Host.Step();

        // raceStarted is still false, so the key must leave the bike at the origin even though a
        // node to return to is known.
        rig.Input.Tap(KeyCode.Return);
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, rig.Pc.Transform.Position);

        rm.raceStarted = true;
        rig.Input.Tap(KeyCode.Return);
        rig.Host.Step();
        // The bike is set down 5 above the last passed node: (0, 0, 40) becomes (0, 5, 40).
        Assert.Equal(new Vector3(0, 5, 40), rig.Pc.Transform.Position);
    }

    [Fact]
    public void PauseKeyPausesAndResumesARunningRace()
    {
        var rig = new Rig(InputTypes.Desktop, panels: false);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        rig.Host.Step();
        // The race has to be in the Racing state first, as the test covers pausing and resuming
        // from there.
        rm.SwitchRaceState(RaceState.Racing);
        try
        {
            rig.Input.Tap(KeyCode.Escape);
            rig.Host.Step();
            Assert.Equal(RaceState.Paused, rm._raceState);
            Assert.Equal(0f, Time.TimeScale);
            rig.Input.Tap(KeyCode.Escape);
            rig.Host.Step();
            Assert.Equal(RaceState.Racing, rm._raceState);
            // Pausing works through the static time scale; the finally block restores it in case
            // an assertion fails while it is 0.
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void OnScreenSwitchCameraAndRespawnButtonsAreWired()
    {
        var rig = new Rig(InputTypes.Mobile);
        var camGo = new Entity("PlayerCamera");
        var cam = camGo.AddComponent<PlayerCamera>();
        // No mode is set on this point, so the Fixed mode expected below is the component's
        // default.
        new Entity("Point", rig.Pc.Transform).AddComponent<ChildCameraPosition>();
        rig.Host.Step();
        // The click acts within the call: no frame runs before the camera is checked, and the same
        // holds for the respawn button below.
        rig.Button(ButtonAction.SwitchCamera, false).OnPointerClick(new Dustline.Engine.UI.PointerEvent());
        Assert.Equal(0, cam.index);
        Assert.Equal(CameraMode.Fixed, cam.cameraMode);

        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        rm.raceStarted = true;
        var node = new Entity("Node").Transform;
        node.Position = new Vector3(7, 0, 0);
        rig.Pc.Entity.AddComponent<Statistics>().lastPassedNode = node;
        rig.Button(ButtonAction.Respawn, false).OnPointerClick(new Dustline.Engine.UI.PointerEvent());
        Assert.Equal(new Vector3(7, 5, 0), rig.Pc.Transform.Position);
    }
}
