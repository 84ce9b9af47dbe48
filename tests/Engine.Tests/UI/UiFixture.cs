/*
 * Gives UI tests a small window to act on: it owns a headless host, scripted input and one canvas,
 * and turns clicks, keys and pad buttons into input changes followed by frames. Positions come
 * from the last layout, so call Settle after building widgets and before clicking one.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

/// <summary>A headless runtime with scripted input, one canvas and helpers to click and press keys.</summary>
sealed class UiFixture
{
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly ScriptedInput Input;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        // Resize writes to Input, so the scripted input has to exist first; the canvas comes last,
        // when the window size is known.
        Input = InputSystem.UseScripted(Host.Runtime);
        Resize(width, height);
        Canvas = UIFactory.Canvas();
    }

    public void Resize(int width, int height)
    {
        var r = Renderer.For(Host.Runtime);
        r.HeadlessWidth = width;
        r.HeadlessHeight = height;
        Input.WindowWidth = width;
        Input.WindowHeight = height;
    }

    public Transform Root => Canvas.Transform;

    /// <summary>Lays out (one frame) so the event system knows where everything is.</summary>
    public void Settle() => Host.Step();

    /// <summary>
    /// Press and release fall into separate frames, so the UI sees both the button going down and
    /// coming up.
    /// </summary>
    public void Click(Vector2 at)
    {
        Input.MouseLeft(at, true);
        Host.Step();
        Input.MouseLeft(at, false);
        Host.Step();
    }

    public void Click(Component widget) => Click(widget.GetComponent<RectTransform>()!.ScreenRect.Center);

    public void Tap(KeyCode key)
    {
        Input.Tap(key);
        Host.Step();
    }

    public void Pad(KeyCode button)
    {
        // The pad takes an index, so GamepadButton0 becomes 0; pass only gamepad key codes.
        int index = button - KeyCode.GamepadButton0;
        Input.SetGamepadButton(index, true);
        Host.Step();
        Input.SetGamepadButton(index, false);
        Host.Step();
    }

    public Button Button(string name, Vector2 position, Vector2? size = null)
    {
        var b = UIFactory.Button(Root, name, name, size ?? new Vector2(100, 40));
        b.GetComponent<RectTransform>()!.AnchoredPosition = position;
        return b;
    }
}
