/*
 * Turns the player's keyboard, controller or touch and tilt input into throttle, brake, steering
 * and nitro values on the bike. OnCreate finds the bike, and Start then needs an InputManager,
 * reads the stored auto-acceleration choice and passes this component to the mobile controls
 * unless the type is Desktop. Each frame OnFrame picks one of three paths, and all of them end in
 * SendInputs, which alone writes to the bike. The two desktop paths also handle the pause and
 * respawn keys.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>
/// Only Desktop is compared against in this class, so Automatic takes the same on-screen path as
/// Mobile.
/// </summary>
public enum InputTypes { Desktop = 0, Mobile = 1, Automatic = 2 }

public enum MobileSteerType { TiltToSteer = 0, TouchSteer = 1 }

/// <summary>
/// Reads the player's chosen controls every frame (keyboard, controller, or the on-screen buttons and tilt)
/// and writes the bike's inputs; also the respawn and pause keys.
/// </summary>
public class PlayerControl : Component
{
    public static PlayerControl? pc;

    public InputTypes inputType = InputTypes.Automatic;
    public Motorbike_Controller? bike_controller;
    public MobileSteerType mobileSteerType = MobileSteerType.TiltToSteer;
    public bool autoAcceleration;

    protected override void OnCreate()
    {
        pc = this;
        bike_controller = GetComponent<Motorbike_Controller>();
    }

    /// <summary>
    /// The check matters when a newer instance has already registered itself: destroying the older
    /// one must not clear the newer one's reference.
    /// </summary>
    protected override void OnDestroy() { if (pc == this) pc = null; }

    protected override void Start()
    {
        if (InputManager.instance == null)
        {
            Log.Error("No Input Manager Found! Please Create an Input Manager by going to Window/Tarnworks/RaceComponents");
            Enabled = false;
            return;
        }
        bike_controller ??= GetComponent<Motorbike_Controller>();
        autoAcceleration = ReadAutoAcceleration();
        if (inputType != InputTypes.Desktop && MobileControlManager.instance != null)
            MobileControlManager.instance.UpdateControls(this);
    }

    /// <summary>
    /// Only the exact text "True" switches it on; "true" in lower case, or a read that throws,
    /// gives false.
    /// </summary>
    static bool ReadAutoAcceleration()
    {
        try { return Prefs.GetString("AutoAcceleration", "") == "True"; }
        catch (Exception e)
        {
            Log.Warning("AutoAcceleration could not be read: " + e.Message);
            return false;
        }
    }

    protected override void OnFrame()
    {
        var im = InputManager.instance;
        if (im == null) return;
        if (inputType == InputTypes.Desktop)
        {
            if (im.inputDevice == InputDevice.Keyboard) KeyboardPath(im.keyboardInput);
            else ControllerPath(im.xboxControllerInput);
        }
        else MobilePath(im.mobileInput);
    }

    void MobilePath(MobileInput m)
    {
        // Stays 0 in touch mode unless both steer buttons exist. With both held they subtract, so
        // right 1.0 and left 0.4 steer 0.6 to the right.
        float steer = 0f;
        if (mobileSteerType == MobileSteerType.TiltToSteer) steer = Input.Acceleration.X;
        else if (m.steerRight != null && m.steerLeft != null) steer = m.steerRight.inputValue - m.steerLeft.inputValue;
        float accel = autoAcceleration ? 1f : m.accelerate != null ? m.accelerate.inputValue : 0f;
        float brake = m.brake != null ? m.brake.inputValue : 0f;
        float handbrake = m.handBrake != null ? m.handBrake.inputValue : 0f;
        bool nitro = m.nitro != null && m.nitro.buttonPressed;
        SendInputs(accel, brake, steer, handbrake, nitro);
    }

    void KeyboardPath(KeyboardInput k)
    {
        // One axis serves both pedals by its sign: -0.6 gives throttle 0 and brake 0.6, while 0.6
        // gives the reverse.
        float vertical = Input.GetAxis(k.verticalAxis);
        float accel = autoAcceleration ? 1f : Math.Clamp(vertical, 0f, 1f);
        float brake = Math.Clamp(-vertical, 0f, 1f);
        float handbrake = Math.Clamp(Input.GetAxis(k.handbrakeAxis), 0f, 1f);
        float steer = Math.Clamp(Input.GetAxis(k.horizontalAxis), -1f, 1f);
        SendInputs(accel, brake, steer, handbrake, Input.GetKey(k.nitroKey));
        if (Input.GetKeyDown(k.pauseKey) && RaceManager.instance != null) RaceManager.instance.PauseRace();
        if (Input.GetKeyDown(k.respawnKey)) Respawn();
    }

    void ControllerPath(XboxControllerInput c)
    {
        // Throttle and brake come from separate axes here, so both can be above zero at once;
        // SendInputs settles that in favour of the brake.
        float accel = autoAcceleration ? 1f : Math.Clamp(Input.GetAxis(c.verticalAxis), 0f, 1f);
        float brake = Math.Clamp(Input.GetAxis(c.negativeVerticalAxis), 0f, 1f);
        float steer = Math.Clamp(Input.GetAxis(c.horizontalAxis), -1f, 1f);
        float handbrake = Input.GetButton(c.handbrakeButton) ? 1f : 0f;
        SendInputs(accel, brake, steer, handbrake, Input.GetButton(c.nitroButton));
        if (Input.GetButtonDown(c.pauseButton) && RaceManager.instance != null) RaceManager.instance.PauseRace();
        if (Input.GetButton(c.respawnButton)) Respawn();
    }

    /// <summary>Writes the bike's inputs; braking cuts the throttle. Bikes have no handbrake.</summary>
    public void SendInputs(float accel, float brake, float steer, float handbrake, bool nitro)
    {
        var bike = bike_controller;
        if (bike == null) return;
        // Any brake above zero wins outright, which is what lets a rider slow down under
        // auto-acceleration: accel 1 with brake 0.2 sends motor 0.
        bike.motorInput = brake > 0f ? 0f : accel;
        bike.brakeInput = brake;
        bike.steerInput = steer;
        bike.usingNitro = nitro;
    }

    /// <summary>Asks the race to put this bike back at the last path node it passed.</summary>
    public void Respawn()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        // Without a Statistics component the node is null, and the request is still sent.
        var node = GetComponent<Statistics>()?.lastPassedNode;
        rm.RespawnRacer(Transform, node, 3.0f);
    }
}
