using Dustline.Engine.Inputs;

namespace Tarn;

public enum InputDevice { Keyboard = 0, XboxController = 1 }

/// <summary>Keyboard bindings of the player's controls; axis and button names refer to the input settings.</summary>
public class KeyboardInput
{
    public string verticalAxis = "Vertical";
    public string horizontalAxis = "Horizontal";
    public string handbrakeAxis = "Jump";
    public KeyCode nitroKey = KeyCode.LeftShift;
    public KeyCode respawnKey = KeyCode.Return;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode switchCamera = KeyCode.V;
    public KeyCode cameraLookLEFT = KeyCode.Q;
    public KeyCode cameraLookRIGHT = KeyCode.E;
    public KeyCode cameraLookBACK = KeyCode.C;
    public string orbitYaxis = "Mouse Y";
    public string orbitXaxis = "Mouse X";
}

/// <summary>Game-controller bindings: axis and button names of the input settings.</summary>
public class XboxControllerInput
{
    public string verticalAxis = "RT";
    public string negativeVerticalAxis = "LT";
    public string horizontalAxis = "LeftAnalogHorizontal";
    public string handbrakeButton = "B";
    public string nitroButton = "A";
    public string respawnButton = "Y";
    public string pauseButton = "Start";
    public string switchCamera = "Back";
    public string cameraLookLEFT = "LB";
    public string cameraLookRIGHT = "RB";
    public string cameraLookBACK = "RightAnalogueClick";
    public string orbitYaxis = "RightAnalogVertical";
    public string orbitXaxis = "RightAnalogHorizontal";
}

/// <summary>The on-screen buttons the mobile path reads; the mobile-control switcher fills them.</summary>
public class MobileInput
{
    public UIButton? accelerate, brake, handBrake, nitro, steerRight, steerLeft;
}
