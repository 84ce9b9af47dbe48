/*
 * Checks that controls can be rebound, saved and loaded, and that the new bindings reach the bike.
 * Some tests work on a ControlBindings object alone; the riding tests edit one, save it, and only
 * then build a headless host, through FreeRide for keys or PadRig for a gamepad. The edited object
 * is never handed to the host, so without Save() the ride would not see the change. Scripted input
 * then stands for the player, and the bike's inputs or speed show which control worked.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Tests.Riding;
using Tarn;

namespace Dustline.Game.Tests.Menu;

public class ControlBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so bindings saved by one
    /// test are not there for the next.
    /// </summary>
    public ControlBindingsTests()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
    }

    /// <summary>
    /// Runs after a failed test too, so that its static state does not reach the next one.
    /// </summary>
    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    /// <summary>
    /// Loads the full free-ride scene, so a test can measure real speed. The ten steps, 0.2 s of
    /// game time, come before the lookup by tag, which needs the player's bike to exist.
    /// </summary>
    static (HeadlessHost Host, ScriptedInput Input, Motorbike_Controller Bike) FreeRide()
    {
        var host = new HeadlessHost(1f / 50f, BuildList.Register);
        var input = InputSystem.UseScripted(host.Runtime);
        host.Load(FreeRideScene.Name);
        host.Run(10);
        return (host, input, Entity.FindWithTag("Player")!.GetComponent<Motorbike_Controller>()!);
    }

    [Fact]
    public void AReboundThrottleKeyDrivesTheBikeAndTheOldOneNoLongerDoes()
    {
        var b = ControlBindings.Load();
        // Throttle has two keys, so both slots are rebound; otherwise the one left alone would
        // still drive the bike.
        Assert.True(b.RebindKey(ControlAction.Throttle, BindingSlot.Key, KeyCode.I).Accepted);
        Assert.True(b.RebindKey(ControlAction.Throttle, BindingSlot.AltKey, KeyCode.O).Accepted);
        b.Save();

        var (host, input, bike) = FreeRide();
        input.Press(KeyCode.UpArrow);
        input.Press(KeyCode.W);
        host.RunSeconds(2f);
        // A small limit instead of exactly 0 leaves room for the bike to settle or roll a little
        // without throttle.
        Assert.True(bike.currentSpeed < 2f, $"the old keys still ride: {bike.currentSpeed}");
        input.ReleaseAll();

        input.Press(KeyCode.I);
        host.RunSeconds(3f);
        Assert.True(bike.currentSpeed > 20f, $"speed {bike.currentSpeed}");
        input.ReleaseAll();
        input.Press(KeyCode.O);
        host.RunSeconds(1f);
        // The bike is still rolling from the ride on I, so its speed would prove nothing about O;
        // the throttle input does.
        Assert.Equal(1f, bike.motorInput, 3);
    }

    /// <summary>
    /// The first four columns are the rebind asked for and whether it is accepted; the last three
    /// name a slot to look at afterwards and the key it must then hold. In the first row Nitro
    /// takes Q from LookLeft, which gets Nitro's old LeftShift. The rows rest on the default
    /// bindings, so changing a default can mean changing them too.
    /// </summary>
    public static TheoryData<ControlAction, BindingSlot, KeyCode, bool, ControlAction, BindingSlot, KeyCode> Conflicts => new()
    {
        // Taking another action's key swaps: the other action gets this one's old key.
        { ControlAction.Nitro, BindingSlot.Key, KeyCode.Q, true, ControlAction.LookLeft, BindingSlot.Key, KeyCode.LeftShift },
        { ControlAction.SteerLeft, BindingSlot.AltKey, KeyCode.W, true, ControlAction.Throttle, BindingSlot.AltKey, KeyCode.A },
        { ControlAction.Pause, BindingSlot.Key, KeyCode.DownArrow, true, ControlAction.Brake, BindingSlot.Key, KeyCode.Escape },
        // An action's own two keys trade places.
        { ControlAction.Throttle, BindingSlot.Key, KeyCode.W, true, ControlAction.Throttle, BindingSlot.AltKey, KeyCode.UpArrow },
        // A free key just binds; nobody else changes.
        { ControlAction.Respawn, BindingSlot.Key, KeyCode.R, true, ControlAction.Camera, BindingSlot.Key, KeyCode.V },
        // Keys the game keeps for itself are refused.
        { ControlAction.Nitro, BindingSlot.Key, KeyCode.F11, false, ControlAction.Nitro, BindingSlot.Key, KeyCode.LeftShift },
        { ControlAction.Camera, BindingSlot.Key, KeyCode.F3, false, ControlAction.Camera, BindingSlot.Key, KeyCode.V },
        { ControlAction.Nitro, BindingSlot.AltKey, KeyCode.N, false, ControlAction.Nitro, BindingSlot.Key, KeyCode.LeftShift },
    };

    [Theory, MemberData(nameof(Conflicts))]
    public void ConflictsSwapOrAreRefusedWithAMessage(ControlAction action, BindingSlot slot, KeyCode key, bool accepted,
        ControlAction other, BindingSlot otherSlot, KeyCode otherKey)
    {
        var b = ControlBindings.Defaults();
        var result = b.RebindKey(action, slot, key);
        Assert.Equal(accepted, result.Accepted);
        // An accepted rebind needs a message as well as a refused one.
        Assert.False(string.IsNullOrEmpty(result.Message));
        if (accepted) Assert.Equal(key, slot == BindingSlot.Key ? b.Key(action) : b.AltKey(action));
        Assert.Equal(otherKey, otherSlot == BindingSlot.Key ? b.Key(other) : b.AltKey(other));
        // Whatever happened, no key serves two actions.
        var seen = new HashSet<KeyCode>();
        // Add returns false for a key already seen. An empty second slot is skipped, because
        // several actions may have one, but main keys get no such exemption.
        foreach (var a in ControlBindings.Actions)
        {
            Assert.True(seen.Add(b.Key(a)), "twice: " + b.Key(a));
            if (ControlBindings.HasAltKey(a) && b.AltKey(a) != KeyCode.None) Assert.True(seen.Add(b.AltKey(a)), "twice: " + b.AltKey(a));
        }
    }

    [Fact]
    public void TakingTheOnlyKeyOfAnotherActionIntoAnEmptySlotIsRefused()
    {
        // Empties Throttle's second slot through the stored settings. A swap would then have only
        // None to give back, and Nitro would be left with no key, so the rebind has to be refused
        // instead.
        Prefs.SetString(ControlBindings.AltKeyPrefix + "Throttle", "None");
        var b = ControlBindings.Load();
        Assert.Equal(KeyCode.None, b.AltKey(ControlAction.Throttle));
        var result = b.RebindKey(ControlAction.Throttle, BindingSlot.AltKey, KeyCode.LeftShift);
        Assert.False(result.Accepted);
        Assert.Equal("Left Shift is Nitro's only key", result.Message);
        Assert.Equal(KeyCode.LeftShift, b.Key(ControlAction.Nitro));
    }

    [Fact]
    public void PadControlsSwapToo()
    {
        // By default Nitro is on A and Throttle on the right trigger; taking the trigger hands A
        // to Throttle, and the message must say so.
        var b = ControlBindings.Defaults();
        var result = b.RebindPad(ControlAction.Nitro, PadControl.RightTrigger);
        Assert.True(result.Accepted);
        Assert.Equal(PadControl.RightTrigger, b.Pad(ControlAction.Nitro));
        Assert.Equal(PadControl.A, b.Pad(ControlAction.Throttle));
        Assert.Contains("Throttle is now A", result.Message);
    }

    [Fact]
    public void BindingsAreSavedLoadedAndResetAndBadEntriesKeepTheirDefaults()
    {
        var b = ControlBindings.Load();
        b.RebindKey(ControlAction.Respawn, BindingSlot.Key, KeyCode.R);
        b.RebindPad(ControlAction.Camera, PadControl.DpadUp);
        b.Save();
        // Bindings are stored under the action's name as the enum member's name, so renaming
        // either would cut off saved settings.
        Assert.Equal("R", Prefs.GetString(ControlBindings.KeyPrefix + "Respawn"));
        Assert.Equal("DpadUp", Prefs.GetString(ControlBindings.PadPrefix + "Camera"));

        var loaded = ControlBindings.Load();
        Assert.Equal(KeyCode.R, loaded.Key(ControlAction.Respawn));
        Assert.Equal(PadControl.DpadUp, loaded.Pad(ControlAction.Camera));

        // The reset changes only the object in memory; it has to be saved before the next Load can
        // show it.
        loaded.ResetToDefaults();
        loaded.Save();
        var again = ControlBindings.Load();
        foreach (var a in ControlBindings.Actions)
        {
            Assert.Equal(ControlBindings.Defaults().Key(a), again.Key(a));
            Assert.Equal(ControlBindings.Defaults().AltKey(a), again.AltKey(a));
            Assert.Equal(ControlBindings.Defaults().Pad(a), again.Pad(a));
        }

        // Each bad text is stored for both the key and the pad, and each must fall back to its own
        // default without an exception. "42" is worth a case because Enum.TryParse accepts
        // numbers, even ones with no named member.
        foreach (var bad in new[] { "42", "GamepadButton3", "Sideways", "" })
        {
            Prefs.SetString(ControlBindings.KeyPrefix + "Nitro", bad);
            Prefs.SetString(ControlBindings.PadPrefix + "Nitro", bad);
            var read = ControlBindings.Load();
            Assert.Equal(KeyCode.LeftShift, read.Key(ControlAction.Nitro));
            Assert.Equal(PadControl.A, read.Pad(ControlAction.Nitro));
        }
    }

    /// <summary>Input singleton and a bike with a player control on the desktop path, in a headless runtime.</summary>
    static (HeadlessHost Host, ScriptedInput Input, InputManager Im, Motorbike_Controller Bike) PadRig()
    {
        // No scene is loaded, so the tests on this rig read the bike's inputs, not its speed. The
        // two steps let the new components start before a test presses anything.
        var host = new HeadlessHost(0.02f);
        var input = InputSystem.UseScripted(host.Runtime);
        var im = new Entity("InputManager").AddComponent<InputManager>();
        var bike = new Entity("Bike") { Tag = "Player" };
        var controller = bike.AddComponent<Motorbike_Controller>();
        bike.AddComponent<PlayerControl>().inputType = InputTypes.Desktop;
        host.Run(2);
        return (host, input, im, controller);
    }

    [Fact]
    public void PadDefaultsRideLikeARacer()
    {
        var (host, input, im, bike) = PadRig();
        input.SetGamepadAxis(PadAxis.RightTrigger, 1f);
        input.SetGamepadAxis(PadAxis.LeftX, -1f);
        input.SetGamepadButton(0, true);
        host.Run(5);
        // Nothing selects the pad by hand: using it is enough for the input manager to switch
        // device.
        Assert.Equal(InputDevice.XboxController, im.inputDevice);
        Assert.Equal(1f, bike.motorInput, 3);
        Assert.Equal(-1f, bike.steerInput, 3);
        Assert.True(bike.usingNitro);

        input.ReleaseAll();
        input.SetGamepadAxis(PadAxis.LeftTrigger, 0.6f);
        input.SetGamepadAxis(PadAxis.LeftX, 0.5f);
        host.Run(2);
        Assert.Equal(0f, bike.motorInput);
        // Past the dead zones (0.1 and 0.2), rescaled to start at 0.
        Assert.Equal((0.6f - 0.1f) / 0.9f, bike.brakeInput, 3);
        // Stick at 0.5 gives 0.3 / 0.8 = 0.375, and the trigger at 0.6 gives 0.5 / 0.9, about
        // 0.556. Without the rescaling the input would jump as soon as it left the dead zone.
        Assert.Equal((0.5f - 0.2f) / 0.8f, bike.steerInput, 3);
        Assert.False(bike.usingNitro);

        input.ReleaseAll();
        input.SetGamepadButton(7, true);
        // Exactly one step, because GetButtonDown holds only in the frame of the press.
        host.Step();
        Assert.Equal(ControlBindings.PadPause, im.xboxControllerInput.pauseButton);
        Assert.True(Input.GetButtonDown(ControlBindings.PadPause));
    }

    [Fact]
    public void AReboundPadControlRidesAndTheOldOneNoLongerDoes()
    {
        var b = ControlBindings.Defaults();
        b.RebindPad(ControlAction.Throttle, PadControl.A);            // nitro goes to the right trigger
        b.RebindPad(ControlAction.SteerLeft, PadControl.DpadLeft);
        b.RebindPad(ControlAction.SteerRight, PadControl.DpadRight);
        b.Save();
        var (host, input, _, bike) = PadRig();

        // The trigger now means nitro, and the stick steers nothing since both directions moved to
        // the D-pad, so full deflection must leave throttle and steering at 0.
        input.SetGamepadAxis(PadAxis.RightTrigger, 1f);
        input.SetGamepadAxis(PadAxis.LeftX, 1f);
        host.Run(3);
        Assert.Equal(0f, bike.motorInput);
        Assert.Equal(0f, bike.steerInput);
        Assert.True(bike.usingNitro);

        input.ReleaseAll();
        // Button 0 is A, now the throttle, and button 13 is D-pad left. A button has no halfway,
        // so both inputs go to their full 1 and -1, and nitro must stay off although A was its
        // default.
        input.SetGamepadButton(0, true);
        input.SetGamepadButton(13, true);
        host.Run(3);
        Assert.Equal(1f, bike.motorInput, 3);
        Assert.Equal(-1f, bike.steerInput, 3);
        Assert.False(bike.usingNitro);
    }
}
