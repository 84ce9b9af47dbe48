/*
 * Checks that real window events reach Input, using fake pointer and key events sent through the X
 * server. A component in the scene both sends the events on set frames and records what Input
 * reports; the test body examines the records once the windowed host has stopped. Because events
 * travel through the X server, they may arrive a few frames late, so the checks allow ranges of
 * frames. The tests need an X display.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Raylib_cs;

namespace Dustline.Engine.Tests.Inputs;

public class LiveInputTests
{
    record struct Sample(long Frame, bool Live, bool SpaceHeld, bool SpaceDown, bool SpaceUp, bool AnyKeyDown,
        float Jump, bool MouseHeld, bool MouseDown, Vector2 Mouse, int Touches, float TiltX, string Typed, float Wheel, bool Fire2);

    /// <summary>Plays a user at the window: pointer in, space held, a letter typed, a left-button press.</summary>
    sealed class Player : Component
    {
        public XTest X = null!;
        public readonly List<Sample> Samples = new();
        public Vector2 Target;
        long frame;

        protected override void OnFrame()
        {
            // The sample is taken before this frame's event is sent, so an event sent in frame 6
            // can show in frame 7 at the earliest.
            Samples.Add(new Sample(frame, Input.System.IsLive, Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space),
                Input.GetKeyUp(KeyCode.Space), Input.AnyKeyDown, Input.GetAxisRaw("Jump"), Input.GetMouseButton(0),
                Input.GetMouseButtonDown(0), Input.MousePosition, Input.TouchCount, Input.Acceleration.X, Input.InputString,
                Input.MouseScrollDelta, Input.GetButton("Fire2")));
            var at = Raylib.GetWindowPosition();
            switch (frame++)
            {
                case 2:
                    // Target is relative to the window, while the pointer is moved in screen
                    // coordinates, so the window's position is added.
                    Target = new(Raylib.GetScreenWidth() * 0.75f, Raylib.GetScreenHeight() * 0.5f);
                    X.MoveTo((int)(at.X + Target.X), (int)(at.Y + Target.Y));
                    break;
                case 6: X.Key(XTest.KeysymSpace, true); break;
                case 16: X.Key(XTest.KeysymSpace, false); break;
                case 20: X.Key(XTest.KeysymLetterE, true); break;
                case 22: X.Key(XTest.KeysymLetterE, false); break;
                case 26: X.Button(1, true); break;
                case 34: X.Button(1, false); break;
                // X reports a wheel notch as a press and release of button 4. Button 1 is the left
                // button and button 3 the right.
                case 38: X.Button(4, true); X.Button(4, false); break;
                case 40: X.Button(3, true); break;
                case 46: X.Button(3, false); break;
            }
        }
    }

    [XDisplayFact]
    public void TheWindowsKeyboardAndMouseReachInput()
    {
        using var x = new XTest();
        Player? player = null;
        var host = new WindowedHost("Dustline input check", r => r.Scenes.Add("live", _ =>
        {
            player = new Entity("player").AddComponent<Player>();
            player.X = x;
        }));
        // The last event goes out in frame 46, which leaves over ten frames for it to arrive and
        // for the state to settle.
        host.MaxFrames = 60;
        Assert.Equal(0, host.Run());
        var s = player!.Samples;

        Assert.All(s, f => Assert.True(f.Live));
        // Each edge shows in exactly one frame, between the fake event and a few frames after it.
        var spaceDown = Assert.Single(s, f => f.SpaceDown);
        var spaceUp = Assert.Single(s, f => f.SpaceUp);
        Assert.InRange(spaceDown.Frame, 7, 10);
        Assert.InRange(spaceUp.Frame, 17, 20);
        // Held covers the frames from the down edge up to, but not including, the up edge.
        Assert.All(s, f => Assert.Equal(f.Frame >= spaceDown.Frame && f.Frame < spaceUp.Frame, f.SpaceHeld));
        Assert.All(s, f => Assert.Equal(f.SpaceHeld ? 1f : 0f, f.Jump));
        Assert.True(spaceDown.AnyKeyDown);
        // Joining the text of all frames shows that each typed character arrived once and in
        // order.
        Assert.Equal(" e", string.Concat(s.Select(f => f.Typed)));

        var click = Assert.Single(s, f => f.MouseDown);
        Assert.InRange(click.Frame, 27, 30);
        // Frame 34 still reads as held because its sample was taken before the release was sent.
        Assert.All(s.Where(f => f.Frame > 30 && f.Frame < 35), f => Assert.True(f.MouseHeld));
        Assert.All(s.Where(f => f.Frame > 38), f => Assert.False(f.MouseHeld));
        // The held left button also counts as one touch.
        Assert.Equal(1, click.Touches);

        // One wheel notch away from the user; the right button holds "Fire2".
        var scrolled = Assert.Single(s, f => f.Wheel != 0f);
        Assert.Equal(1f, scrolled.Wheel);
        Assert.InRange(scrolled.Frame, 39, 42);
        Assert.All(s.Where(f => f.Frame > 43 && f.Frame < 47), f => Assert.True(f.Fire2));
        Assert.All(s.Where(f => f.Frame > 52 || f.Frame < 40), f => Assert.False(f.Fire2));

        // The pointer sits three quarters across: the tilt stand-in reads half right.
        var settled = s[^1];
        // MoveTo gets whole pixels. Cutting off the fraction loses less than 1 on either axis, so
        // at most about 1.41 in distance, which is within 1.5.
        Assert.True(Vector2.Distance(player.Target, settled.Mouse) < 1.5f, $"mouse at {settled.Mouse}, expected {player.Target}");
        Assert.Equal(0.5f, settled.TiltX, 2);
        Assert.Equal(0, settled.Touches);
    }

    /// <summary>Presses each key of a list in turn through the X server and notes what the game saw held.</summary>
    sealed class KeyPresser : Component
    {
        public XTest X = null!;
        public KeyCode[] Keys = [];
        public readonly List<(int Pressed, KeyCode[] Seen)> Frames = new();
        int frame;

        protected override void OnFrame()
        {
            var seen = new List<KeyCode>();
            foreach (var k in Keys) if (Input.GetKey(k)) seen.Add(k);
            // Each key gets six frames: pressed at phase 0, released at phase 3, then left up so
            // that it is gone before the next press. Frame 15, for example, releases key 2. Past
            // the last key nothing is sent.
            int i = frame / 6, phase = frame % 6;
            Frames.Add((i, seen.ToArray()));
            if (i < Keys.Length && phase == 0) X.Key(XTest.Keysym(Keys[i]), true);
            if (i < Keys.Length && phase == 3) X.Key(XTest.Keysym(Keys[i]), false);
            frame++;
        }
    }

    [XDisplayFact]
    public void EachKeyThePlayTestPressesArrivesAsItsOwnCode()
    {
        KeyCode[] keys =
        [
            KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Escape,
            KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.LeftShift, KeyCode.Digit1, KeyCode.F1,
        ];
        using var x = new XTest();
        KeyPresser? presser = null;
        var host = new WindowedHost("Dustline key check", r => r.Scenes.Add("keys", _ =>
        {
            presser = new Entity("keys").AddComponent<KeyPresser>();
            presser.X = x;
            presser.Keys = keys;
        }));
        // Six frames for each key, plus eight for the last events to arrive.
        host.MaxFrames = keys.Length * 6 + 8;
        // Keys go to the window under the pointer on a bare X server.
        host.AfterPresent = f => { if (f == 0) { var at = Raylib.GetWindowPosition(); x.MoveTo((int)at.X + 200, (int)at.Y + 200); } };
        Assert.Equal(0, host.Run());

        for (int i = 0; i < keys.Length; i++)
        {
            // Seen held a frame or more after its press, and nothing else from the list with it.
            var seen = presser!.Frames.Where(f => f.Seen.Contains(keys[i])).ToList();
            // Needed because the check after it would pass on an empty list.
            Assert.True(seen.Count > 0, $"{keys[i]} was never seen held");
            Assert.All(seen, f => Assert.Equal([keys[i]], f.Seen));
        }
        // A mouse button has no keysym, which is reported as 0.
        Assert.Equal(0u, XTest.Keysym(KeyCode.MouseLeft));
    }
}
