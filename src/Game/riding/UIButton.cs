using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

public enum ButtonAction { Accelerate = 0, Brake = 1, Handbrake = 2, SteerLeft = 3, SteerRight = 4, Nitro = 5, SwitchCamera = 6, Respawn = 7, Pause = 8 }

/// <summary>
/// An on-screen hold button: its value ramps up while a pointer holds it and back down when released, so touch
/// controls feel like a pedal rather than a switch.
/// </summary>
public class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // Brighter and more solid while held, so a finger (or the mouse) sees the press on a see-through button.
    static readonly Color PressedTint = new(2.2f, 2.2f, 2.2f, 1.5f);

    public ButtonAction buttonAction = ButtonAction.Accelerate;
    public float inputValue;
    public float inputSensitivity = 1.5f;
    public bool buttonPressed;

    /// <summary>Raised by a full tap (down and up on the button); the switcher wires one-shot actions here.</summary>
    [NoCopy] public readonly UIEvent onClick = new();

    public void OnPointerDown(PointerEvent e) => SetPressed(true);
    public void OnPointerUp(PointerEvent e) => SetPressed(false);
    public void OnPointerClick(PointerEvent e) => onClick.Invoke();

    void SetPressed(bool pressed)
    {
        buttonPressed = pressed;
        var g = GetComponent<Image>();
        if (g != null) g.StateTint = pressed ? PressedTint : Color.White;
    }

    protected override void OnDisable()
    {
        // A panel switched off under a finger must not leave its button held.
        if (buttonPressed) SetPressed(false);
        inputValue = 0f;
    }

    protected override void OnFrame()
    {
        float step = Time.DeltaTime * inputSensitivity;
        inputValue = Math.Clamp(buttonPressed ? inputValue + step : inputValue - step, 0f, 1f);
    }
}
