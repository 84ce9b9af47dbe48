using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.UI;
using Rendering = Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The replay panel's live parts: the scrub bar follows the replay and seeks it when dragged, the speed label
/// says how fast it plays, and the keys and the pad drive it (Space or A pause, arrows or the d-pad seek, + and −
/// or the bumpers change the speed, Escape or B leave, the switch-camera key or button cycles the cameras).
/// The panel is up only during a replay, so none of this runs in the race.
/// </summary>
public class ReplayPanelControls : Component
{
    public Slider? scrub;
    public Text? speedLabel;
    /// <summary>The speed buttons and the speeds they set; the one playing wears the active colours.</summary>
    public Image?[] speedButtons = [];
    public float[] speedFactors = [];
    public Rendering.Color activeColor, idleColor, activeText, idleText;

    [NoCopy] float shownSpeed = float.NaN;

    protected override void OnFrame()
    {
        var replay = ReplayManager.instance;
        if (replay == null || replay.replayState != ReplayState.Playing) return;
        Keys(replay);
        if (replay.replayState != ReplayState.Playing) return;
        scrub?.SetValueQuietly(replay.ReplayPercent);
        float speed = replay.SpeedFactor;
        if (speed == shownSpeed) return;
        shownSpeed = speed;
        if (speedLabel != null) speedLabel.Value = SpeedText(speed);
        for (int i = 0; i < speedButtons.Length && i < speedFactors.Length; i++)
        {
            var b = speedButtons[i];
            if (b == null) continue;
            bool on = speedFactors[i] == speed;
            b.Color = on ? activeColor : idleColor;
            var label = b.GetComponentInChildren<Text>(true);
            if (label != null) label.Color = on ? activeText : idleText;
        }
    }

    /// <summary>"PAUSED", "1×", "0.25×", "2×", "REWIND 4×".</summary>
    public static string SpeedText(float speed)
    {
        if (speed == 0f) return "PAUSED";
        string n = MathF.Abs(speed).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "×";
        return speed < 0f ? "REWIND " + n : n;
    }

    static void Keys(ReplayManager replay)
    {
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(GamepadLayout.A)) replay.PauseReplay();
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(GamepadLayout.DpadRight)) replay.SeekSecondsBy(ReplayManager.SeekSeconds);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(GamepadLayout.DpadLeft)) replay.SeekSecondsBy(-ReplayManager.SeekSeconds);
        if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus) || Input.GetKeyDown(GamepadLayout.RightBumper)) replay.StepSpeed(1);
        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus) || Input.GetKeyDown(GamepadLayout.LeftBumper)) replay.StepSpeed(-1);
        if (SwitchCameraPressed()) CameraManager.instance?.SwicthBetweenReplayCameras();
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(GamepadLayout.B)) replay.ExitReplay();
    }

    static bool SwitchCameraPressed()
    {
        var im = InputManager.instance;
        var key = im?.keyboardInput.switchCamera ?? KeyCode.V;
        if (Input.GetKeyDown(key)) return true;
        var button = im?.xboxControllerInput.switchCamera;
        return !string.IsNullOrEmpty(button) && Input.GetButtonDown(button);
    }
}

/// <summary>
/// Sits on a results panel and shows its replay button only once the race has something recorded to show
/// (a race without a replay, or one ended before "GO!", has none).
/// </summary>
public class ReplayButton : Component
{
    public Button? button;

    protected override void OnFrame()
    {
        if (button == null) return;
        var replay = ReplayManager.instance;
        bool ready = replay != null && replay.TotalFrames >= 1;
        if (button.Entity.ActiveSelf != ready) button.Entity.SetActive(ready);
    }
}
