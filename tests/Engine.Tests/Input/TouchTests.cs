/*
 * Checks how fingers and the mouse appear as touches, and that a game component can build hold
 * buttons on them. A finger started on the script gets an id, which later move and end calls must
 * pass back. Each host step advances the phases: Began, then Stationary or Moved, then Ended for
 * one frame, after which the touch is gone. The held left mouse button takes part as finger 0.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;

namespace Dustline.Engine.Tests.Inputs;

public class TouchTests
{
    /// <summary>
    /// Copies the current frame's touches. Indexes are valid only below TouchCount and only until
    /// the next step.
    /// </summary>
    static List<Touch> Touches()
    {
        var list = new List<Touch>();
        for (int i = 0; i < Input.TouchCount; i++) list.Add(Input.GetTouch(i));
        return list;
    }

    [Fact]
    public void AScriptedFingerGoesThroughEveryPhaseAndIsGoneAfterEnding()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        int id = script.BeginTouch(new(10, 20));
        var seen = new List<Touch>();
        void Frame() { host.Step(); seen.AddRange(Touches()); }

        Frame();
        Frame();
        script.MoveTouch(id, new(15, 18));
        Frame();
        script.EndTouch(id);
        Frame();
        Frame();

        // Id 0 belongs to the mouse, so a scripted finger must get another one.
        Assert.NotEqual(0, id);
        // Four touches from five frames, as the last frame has none. The move from (10, 20) to
        // (15, 18) gives the delta (5, -2), and the end keeps the last position with no delta.
        Assert.Equal(new[]
        {
            new Touch(id, new(10, 20), Vector2.Zero, TouchPhase.Began, false),
            new Touch(id, new(10, 20), Vector2.Zero, TouchPhase.Stationary, false),
            new Touch(id, new(15, 18), new(5, -2), TouchPhase.Moved, false),
            new Touch(id, new(15, 18), Vector2.Zero, TouchPhase.Ended, false),
        }, seen);
    }

    [Fact]
    public void TheMouseIsFingerZeroWhileTheLeftButtonIsHeld()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        script.MousePosition = new(300, 200);
        host.Step();
        // A mouse that only hovers makes no touch; the button has to be down.
        Assert.Equal(0, Input.TouchCount);

        script.MouseLeft(new(300, 200), true);
        host.Step();
        Assert.Equal(new Touch(0, new(300, 200), Vector2.Zero, TouchPhase.Began, true), Input.GetTouch(0));
        script.MousePosition = new(340, 190);
        host.Step();
        Assert.Equal(new Touch(0, new(340, 190), new(40, -10), TouchPhase.Moved, true), Input.GetTouch(0));
        script.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void FingersAreTrackedApartByTheirIds()
    {
        var host = new HeadlessHost();
        var script = InputSystem.UseScripted(host.Runtime);
        int a = script.BeginTouch(new(100, 100));
        script.MouseLeft(new(5, 5), true);
        host.Step();
        int b = script.BeginTouch(new(200, 100));
        script.MoveTouch(a, new(110, 100));
        host.Step();

        var now = Touches();
        Assert.NotEqual(a, b);
        Assert.Equal(3, now.Count);
        // Touches are looked up by id or by IsMouse, so the test does not depend on their order in
        // the list.
        Assert.Equal(TouchPhase.Stationary, now.Single(t => t.IsMouse).Phase);
        Assert.Equal(TouchPhase.Moved, now.Single(t => t.FingerId == a).Phase);
        Assert.Equal(TouchPhase.Began, now.Single(t => t.FingerId == b).Phase);
        // Moving an id that was not handed out is refused with an exception.
        Assert.Throws<ArgumentException>(() => script.MoveTouch(99, Vector2.Zero));
    }

    /// <summary>A phone-style hold button: its value ramps up while a finger is on it, down when none is.</summary>
    sealed class HoldButton : Component
    {
        public Vector2 Min, Max;
        public float Value;
        public bool Pressed;
        public const float Rate = 1.5f;

        protected override void OnFrame()
        {
            // Worked out afresh each frame, so a finger that slides off or disappears needs no
            // separate release handling.
            Pressed = false;
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                // An ended touch is still listed for one frame at its last position. Without the
                // phase test the button would stay pressed in the frame where the finger lifts.
                if (t.Phase != TouchPhase.Ended && t.Position.X >= Min.X && t.Position.X <= Max.X && t.Position.Y >= Min.Y && t.Position.Y <= Max.Y)
                    Pressed = true;
            }
            // With 0.1 s frames the value moves by 0.1 * 1.5 = 0.15 a frame, and the clamp stops
            // it at 0 and 1.
            Value = Math.Clamp(Value + (Pressed ? 1f : -1f) * Time.DeltaTime * Rate, 0f, 1f);
        }
    }

    /// <summary>
    /// The button covers 100 by 100 pixels, from x to x + 100 and from 600 to 700 in height, edges
    /// included.
    /// </summary>
    static HoldButton Button(float x)
    {
        var b = new Entity("button").AddComponent<HoldButton>();
        b.Min = new(x, 600);
        b.Max = new(x + 100, 700);
        return b;
    }

    [Fact]
    public void AHoldButtonRampsWhileAFingerStaysOnItAndFallsAfterItLifts()
    {
        var host = new HeadlessHost(0.1f);
        var script = InputSystem.UseScripted(host.Runtime);
        var button = Button(1100);
        int finger = script.BeginTouch(new(1150, 650));
        host.Run(4);
        Assert.True(button.Pressed);
        // Four frames of 0.15 make 0.6. The frame with the lift already takes off 0.15, and three
        // more bring the value to 0.
        Assert.Equal(0.6f, button.Value, 4);

        script.EndTouch(finger);
        host.Step();
        Assert.False(button.Pressed);
        host.Run(3);
        Assert.Equal(0f, button.Value, 4);
    }

    [Fact]
    public void TwoFingersHoldTwoButtonsAtOnce()
    {
        var host = new HeadlessHost(0.1f);
        var script = InputSystem.UseScripted(host.Runtime);
        var left = Button(0);
        var right = Button(200);
        script.BeginTouch(new(50, 650));
        int r = script.BeginTouch(new(250, 650));
        host.Run(3);
        Assert.Equal(0.45f, left.Value, 4);
        Assert.Equal(0f, right.Value - left.Value, 4);

        // Sliding off a button lets it go without lifting the finger.
        script.MoveTouch(r, new(640, 300));
        host.Run(3);
        // The left finger has now held for six frames, 6 * 0.15 = 0.9, while the right button lost
        // its 0.45 in the last three.
        Assert.Equal(0.9f, left.Value, 4);
        Assert.Equal(0f, right.Value, 4);
    }
}
