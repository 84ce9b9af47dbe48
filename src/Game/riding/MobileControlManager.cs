/*
 * Applies the stored steering choice to the panels and to the player's control, then connects the
 * on-screen buttons. OnCreate makes sure a choice is stored, and UpdateControls does the rest once
 * it is handed a PlayerControl. Driving buttons go into the slots of InputManager's mobileInput,
 * while respawn, camera and pause buttons get click listeners.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>
/// Shows the touch-steering or the tilt-steering panel as the player chose and wires the on-screen buttons
/// below it to the input-device singleton and the player's actions.
/// </summary>
public class MobileControlManager : Component
{
    public static MobileControlManager? instance;

    public PlayerControl? playerControl;
    public Entity? touchPanel;
    public Entity? tiltPanel;

    protected override void OnCreate()
    {
        instance = this;
        try
        {
            // Only a missing key gets the default, so an earlier choice survives.
            if (!Prefs.HasKey("MobileControlType")) Prefs.SetString("MobileControlType", "Tilt");
        }
        catch (Exception e)
        {
            Log.Warning("MobileControlType could not be stored: " + e.Message);
        }
    }

    /// <summary>
    /// Clears the reference only while it is still this one, so a manager created later stays
    /// registered.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void UpdateControls(PlayerControl control)
    {
        // Stays empty when reading fails; like any value other than Touch or Tilt, that leaves
        // panels and steer type as they are.
        string type = "";
        try { type = Prefs.GetString("MobileControlType", ""); }
        catch (Exception e) { Log.Warning("MobileControlType could not be read: " + e.Message); }
        if (type == "Touch")
        {
            touchPanel?.SetActive(true);
            tiltPanel?.SetActive(false);
            control.mobileSteerType = MobileSteerType.TouchSteer;
        }
        else if (type == "Tilt")
        {
            touchPanel?.SetActive(false);
            tiltPanel?.SetActive(true);
            control.mobileSteerType = MobileSteerType.TiltToSteer;
        }
        playerControl = control;
        // Must follow the panel switch, because Prefer judges buttons by whether they are active
        // now. Without an InputManager no button is wired, click listeners included.
        if (InputManager.instance != null) Wire(InputManager.instance.mobileInput, control);
    }

    void Wire(MobileInput slots, PlayerControl control)
    {
        // True includes inactive buttons, so those on the hidden panel are visited as well.
        foreach (var b in Entity.GetComponentsInChildren<UIButton>(true))
        {
            switch (b.buttonAction)
            {
                // The slot may still hold a button from an earlier call: after a change from Touch
                // to Tilt that one is inactive, so the tilt panel's button replaces it.
                case ButtonAction.Accelerate: slots.accelerate = Prefer(slots.accelerate, b); break;
                case ButtonAction.Brake: slots.brake = Prefer(slots.brake, b); break;
                case ButtonAction.Handbrake: slots.handBrake = Prefer(slots.handBrake, b); break;
                case ButtonAction.SteerLeft: slots.steerLeft = Prefer(slots.steerLeft, b); break;
                case ButtonAction.SteerRight: slots.steerRight = Prefer(slots.steerRight, b); break;
                case ButtonAction.Nitro: slots.nitro = Prefer(slots.nitro, b); break;
                case ButtonAction.Respawn:
                    // Cleared first, so that repeated calls don't stack listeners and one tap
                    // respawns once, for the latest control.
                    b.onClick.RemoveAllListeners();
                    b.onClick.AddListener(control.Respawn);
                    break;
                case ButtonAction.SwitchCamera:
                    b.onClick.RemoveAllListeners();
                    b.onClick.AddListener(SwitchCamera);
                    break;
                case ButtonAction.Pause:
                    b.onClick.RemoveAllListeners();
                    b.onClick.AddListener(Pause);
                    break;
            }
        }
    }

    // Both panels may hold a button for the same action: the one on the shown panel wins.
    static UIButton Prefer(UIButton? current, UIButton candidate) =>
        current != null && current.Entity.ActiveInHierarchy && !candidate.Entity.ActiveInHierarchy ? current : candidate;

    static void SwitchCamera() => Entity.FindFirst<PlayerCamera>()?.CycleCameraPositions();

    // Through the race HUD by name, so the HUD stays optional.
    static void Pause() => RaceUI.instance?.Send("PauseResume");
}
