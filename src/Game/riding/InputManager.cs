using Dustline.Engine.Core;
using Dustline.Engine.Inputs;

namespace Tarn;

/// <summary>
/// Holds the player's input bindings and which desktop device is in use, switching between keyboard and
/// controller by itself when the other one is used.
/// </summary>
public class InputManager : Component
{
    public static InputManager? instance;

    public InputDevice inputDevice = InputDevice.Keyboard;
    public bool autoDetectInputDevice = true;
    public KeyboardInput keyboardInput = new();
    public XboxControllerInput xboxControllerInput = new();
    public MobileInput mobileInput = new();
    public bool dontDestroyOnLoad;

    static readonly string[] ControllerAxes =
        { "LeftAnalogHorizontal", "LeftAnalogVertical", "Triggers", "RightAnalogHorizontal", "RightAnalogVertical" };

    protected override void OnCreate()
    {
        instance = this;
        // The player's stored keys and pad controls, before the first frame reads any of them.
        ControlBindings.ApplyStored(this);
    }

    // A destroyed singleton reads as missing, as with every scene object.
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        // Read here rather than at creation: scene code sets the flag after adding the component.
        if (dontDestroyOnLoad) Entity.KeepAcrossLoads(Entity);
    }

    protected override void OnFrame()
    {
        if (!autoDetectInputDevice) return;
        bool controller = ControllerActive();
        if (inputDevice != InputDevice.XboxController)
        {
            if (controller)
            {
                inputDevice = InputDevice.XboxController;
                Log.Info("Switched to Controller input");
            }
        }
        else if (!controller && Input.AnyKeyDown)
        {
            inputDevice = InputDevice.Keyboard;
            Log.Info("Switched to Keyboard input");
        }
    }

    public static bool ControllerActive()
    {
        for (int i = 0; i < GamepadLayout.ButtonCount; i++)
            if (Input.GetKey(KeyCode.GamepadButton0 + i)) return true;
        for (int i = 0; i < ControllerAxes.Length; i++)
            if (Input.GetAxis(ControllerAxes[i]) != 0f) return true;
        return false;
    }
}
