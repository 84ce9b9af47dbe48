/*
 * Walks through the menu as a player would, by arrows, keys, gamepad and button presses, and
 * checks which screen, bike, level and widget result. Each test builds its own MenuRig, which
 * holds the host, the scripted input and the menu, and disposes of it at the end. Input goes in
 * through the rig, frames are run so that the menu can follow, and the outcome is read from the
 * menu's state and from EventSystem.Current.Selected. Longer waits between steps let a screen
 * change finish or a time limit run out.
 */
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>Browsing bikes and levels, and the menu with keys and a gamepad.</summary>
public class MenuNavigationTests
{
    [Fact]
    public void BackFromABrowsedLockedBikeReturnsToTheChosenBike()
    {
        using var rig = new MenuRig();
        rig.OpenBikes();
        var mm = rig.Menu;
        mm.NextArrow();
        rig.Host.Step();
        // vehicleIndex is the bike on show and prevVehicleIndex the one chosen before. They part
        // while a locked bike is browsed, and Back uses the second to restore the first.
        Assert.Equal(1, mm.vehicleIndex);
        Assert.Equal(0, mm.prevVehicleIndex);
        Assert.False(mm.menuVehicles[1].unlocked);
        Assert.True(mm.BikeMaterial[1]!.ActiveSelf);
        Assert.False(mm.BikeMaterial[0]!.ActiveSelf);

        rig.Press(rig.ButtonNamed("Back"));
        rig.Settle();
        Assert.Equal(MenuManager.State.Main, mm.state);
        Assert.Equal(0, mm.vehicleIndex);
        // Looking at a locked bike must not store it as the selected one.
        Assert.Equal(0, Prefs.GetInt("SelectedVehicle"));
        Assert.True(mm.BikeMaterial[0]!.ActiveSelf);
        Assert.False(mm.BikeMaterial[1]!.ActiveSelf);
        Assert.False(mm.menuvehicleobject!.ActiveSelf);
        Assert.True(mm.mainPanel!.ActiveSelf);
    }

    [Fact]
    public void ArrowsChangeTheBikeOnceASecondAndWrapTheLevels()
    {
        using var rig = new MenuRig();
        rig.OpenBikes();
        var mm = rig.Menu;
        int count = mm.menuVehicles.Length;

        // One step back from bike 0 wraps to the last.
        mm.PreviousArrow();
        Assert.Equal(count - 1, mm.vehicleIndex);
        rig.Host.RunSeconds(0.5f);
        mm.NextArrow();
        Assert.Equal(count - 1, mm.vehicleIndex);
        Assert.Contains("ObjClikTrue", rig.Log);
        // The arrow pressed after 0.5 s was ignored. Another 0.6 s makes 1.1 s since the last
        // change, so the next one counts and wraps from the last bike to 0.
        rig.Host.RunSeconds(0.6f);
        mm.NextArrow();
        Assert.Equal(0, mm.vehicleIndex);

        rig.Press(rig.ButtonNamed("Back"));
        rig.Settle();
        rig.OpenLevels();
        Assert.Equal(0, mm.trackIndex);
        // Levels have no such pause: two steps without a frame between them both count, going from
        // 0 to the last level and then to the one before it.
        mm.PreviousArrow();
        mm.PreviousArrow();
        Assert.Equal(mm.menuTracks.Length - 2, mm.trackIndex);
        // The label counts from 1, so index Length - 2 reads "Level" and Length - 1.
        Assert.Equal("Level " + (mm.menuTracks.Length - 1), mm.trackLength!.Value);
        // Three steps forward pass the last level and 0, and end on 1.
        mm.NextArrow();
        mm.NextArrow();
        mm.NextArrow();
        Assert.Equal(1, mm.trackIndex);
    }

    /// <summary>
    /// The names of the runs. Any name other than "gamepad" would be played with keys.
    /// </summary>
    public static TheoryData<string> Devices => new() { "keyboard", "gamepad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void KeysAndPadReachAButtonAndPressIt(string device)
    {
        using var rig = new MenuRig();
        var mm = rig.Menu;
        bool pad = device == "gamepad";
        var events = EventSystem.Current;
        Assert.Same(rig.ButtonNamed("Play"), events.Selected);

        // Down to SETTINGS and back up to PLAY, then press it.
        Move(rig, pad, down: true);
        Assert.Same(rig.ButtonNamed("Settings"), events.Selected);
        var frame = events.Selected!.Transform.Find("SelectionFrame");
        Assert.NotNull(frame);
        Assert.True(frame!.Entity.ActiveInHierarchy);
        Move(rig, pad, down: false);
        Assert.Same(rig.ButtonNamed("Play"), events.Selected);
        rig.Tap(pad ? GamepadLayout.A : KeyCode.Return);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
        // Waits long enough for the hint to come up before it is checked.
        rig.Settle(1.5f);

        // The hint is in front: back closes it and leaves the screen as it was.
        Assert.True(mm.Bikeselectionpopup!.ActiveSelf);
        rig.Tap(pad ? GamepadLayout.B : KeyCode.Escape);
        Assert.False(mm.Bikeselectionpopup.ActiveSelf);
        Assert.True(mm.menuvehicleobject!.ActiveSelf);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);

        // Closing the hint must leave the selection on the select button, so that the next press
        // goes on to the levels.
        Assert.Same(mm.selectVehicleButton, events.Selected);
        rig.Tap(pad ? GamepadLayout.A : KeyCode.Return);
        Assert.Equal(MenuManager.State.TrackSelect, mm.state);
        rig.Settle(1.5f);
        rig.Tap(pad ? GamepadLayout.B : KeyCode.Escape);
        Assert.False(mm.Levelselectionpopup!.ActiveSelf);
        // Back is taken one layer at a time: the first press closed the level hint, this one
        // returns to the bikes, and the last one to the main screen.
        rig.Tap(pad ? GamepadLayout.B : KeyCode.Escape);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
        rig.Settle();
        rig.Tap(pad ? GamepadLayout.B : KeyCode.Escape);
        Assert.Equal(MenuManager.State.Main, mm.state);
    }

    /// <summary>
    /// Makes a single move up or down. The stick is held for two frames and centred for two, so a
    /// following call counts as a new push and not as the same one still held.
    /// </summary>
    static void Move(MenuRig rig, bool pad, bool down)
    {
        if (pad)
        {
            // Sticks read y up.
            rig.Input.SetGamepadAxis(PadAxis.LeftY, down ? -1f : 1f);
            rig.Host.Run(2);
            rig.Input.SetGamepadAxis(PadAxis.LeftY, 0f);
            rig.Host.Run(2);
        }
        else rig.Tap(down ? KeyCode.DownArrow : KeyCode.UpArrow);
    }

    [Fact]
    public void LeftAndRightStepTheBikeWhenNoWidgetIsThatWay()
    {
        using var rig = new MenuRig();
        rig.OpenBikes();
        var mm = rig.Menu;
        var events = EventSystem.Current;
        var back = rig.ButtonNamed("Back");
        events.Select(back);
        rig.Host.Step();
        int count = mm.menuVehicles.Length;

        // Nothing but the on-screen arrow lies left of BACK: the key steps the bike and BACK stays selected.
        rig.Tap(KeyCode.LeftArrow);
        Assert.Equal(count - 1, mm.vehicleIndex);
        Assert.Same(back, events.Selected);
        // Waits out the one-second limit between bike changes. Otherwise the bike would stay put
        // below for that reason and the check would prove nothing.
        rig.Host.RunSeconds(1.1f);

        // Right of BACK is a widget of the screen: the selection moves there and the bike stays.
        rig.Tap(KeyCode.RightArrow);
        Assert.Equal(count - 1, mm.vehicleIndex);
        Assert.NotSame(back, events.Selected);
    }

    [Fact]
    public void EscapeOnTheMainScreenAsksBeforeQuitting()
    {
        using var rig = new MenuRig();
        var nav = Dustline.Engine.Core.Entity.FindFirst<MenuNavigator>()!;
        var events = EventSystem.Current;

        rig.Tap(KeyCode.Escape);
        Assert.True(nav.QuitAsked);
        // No is selected when the question opens, so pressing Enter without looking does not quit.
        Assert.Same(nav.quitNo, events.Selected);
        Assert.Equal(MenuManager.State.Main, rig.Menu.state);
        // The main screen's buttons are out of reach while the question is asked.
        rig.Tap(KeyCode.UpArrow);
        rig.Tap(KeyCode.Return);
        // Up did not lead out of the question, so Enter answered it with no and the main screen
        // did not react.
        Assert.False(nav.QuitAsked);
        Assert.Equal(MenuManager.State.Main, rig.Menu.state);
        Assert.False(rig.Host.Runtime.QuitRequested);

        rig.Tap(KeyCode.Escape);
        Assert.True(nav.QuitAsked);
        // A second Escape also counts as no.
        rig.Tap(KeyCode.Escape);
        Assert.False(nav.QuitAsked);
        Assert.False(rig.Host.Runtime.QuitRequested);

        rig.Press(rig.ButtonNamed("Quit"));
        Assert.True(nav.QuitAsked);
        rig.Press(rig.ButtonNamed("Yes"));
        // Only Yes raises the request; the Quit button by itself just asks the same question as
        // Escape.
        Assert.True(rig.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void EscapeClosesThePromptAndEnterReachesItsButtons()
    {
        // The balance is set through the rig's setup step, because the menu is already built once
        // the constructor returns.
        using var rig = new MenuRig(() => Prefs.SetInt("Currency", 0));
        rig.OpenBikes();
        var mm = rig.Menu;
        mm.NextArrow();
        rig.Settle(0.3f);
        var events = EventSystem.Current;
        events.Select(mm.buyVehicleButton);
        rig.Tap(KeyCode.Return);
        Assert.True(mm.promptPanel!.ActiveSelf);
        Assert.Equal("NOT ENOUGH CURRENCY", mm.promptTitle!.Value);
        // The selection jumps to the prompt's button, which is why Enter can close it further down
        // without any navigation.
        Assert.Same(mm.accept, events.Selected);
        rig.Tap(KeyCode.Escape);
        Assert.False(mm.promptPanel.ActiveSelf);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);

        // Selects the buy button again, so that the second round starts from the same place as the
        // first.
        events.Select(mm.buyVehicleButton);
        rig.Tap(KeyCode.Return);
        Assert.True(mm.promptPanel.ActiveSelf);
        rig.Tap(KeyCode.Return);
        Assert.False(mm.promptPanel.ActiveSelf);
        // Neither Escape nor Enter may unlock the bike when there are no coins.
        Assert.False(mm.menuVehicles[1].unlocked);
    }
}
