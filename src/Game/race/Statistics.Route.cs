using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Inputs;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>
/// The player's way back to the track: a path node missed is told on the info line (the arrow turns back
/// to it), a ride beyond the road's edge offers the respawn, and a long one far off the route ends in it.
/// </summary>
public partial class Statistics
{
    /// <summary>The next path node lies behind: the racer's progress ran on past it without reaching it.</summary>
    public bool missedNode;

    /// <summary>How far beyond the verge's outer edge a racer counts as off the track.</summary>
    public float offTrackMargin = 4f;
    /// <summary>Seconds off the track before the respawn key is offered.</summary>
    public float respawnOfferTime = 3f;
    /// <summary>Seconds far off the route (beyond where its nodes could be reached) before the player is put back.</summary>
    public float autoRespawnTime = 8f;
    /// <summary>Seconds between two showings of the same reminder while its cause lasts.</summary>
    public float reminderInterval = 4f;

    /// <summary>Seconds the player has been off the track, and far off the route.</summary>
    public float offTrackTimer, farOffTimer;

    public const string MissedCheckpointText = "Missed checkpoint! Go back";

    [NoCopy] ProgressTracker? routeTracker;
    [NoCopy] PlayerControl? playerControl;
    float offerShownAt = float.NegativeInfinity, missedShownAt = float.NegativeInfinity;
    // Cached prompt texts, by input device; built when first needed.
    string? keyboardOffer, controllerOffer, touchOffer;
    // The bindings the offers were written for: a key rebound in the pause menu writes them again.
    KeyCode offeredKey;
    int offeredBindings = -1;

    void WatchTheRoute(RaceManager rm, float dt)
    {
        if (!IsPlayer || !rm.raceStarted || rm.raceCompleted || finishedRace || knockedOut || !PlayerInControl())
        {
            offTrackTimer = farOffTimer = 0f;
            return;
        }
        var tracker = routeTracker ??= GetComponent<ProgressTracker>();
        if (tracker == null || tracker.progressPoint.direction == System.Numerics.Vector3.Zero) return;
        float now = Time.Now;

        bool tell = rm.showRaceInfoMessages;
        if (tell && missedNode && now - missedShownAt >= reminderInterval && InfoLineFree())
        {
            missedShownAt = now;
            RaceUI.instance!.ShowRaceInfo(MissedCheckpointText, 2f, UIFactory.AccentColor);
        }

        float across = tracker.DistanceAcross(Transform.Position);
        offTrackTimer = across > tracker.roadHalfWidth + offTrackMargin ? offTrackTimer + dt : 0f;
        farOffTimer = across > tracker.roadHalfWidth + tracker.nodeGateMargin ? farOffTimer + dt : 0f;

        if (farOffTimer >= autoRespawnTime && lastPassedNode != null)
        {
            rm.RespawnRacer(Transform, lastPassedNode, 3f);
            offTrackTimer = farOffTimer = 0f;
            return;
        }
        if (tell && offTrackTimer >= respawnOfferTime && now - offerShownAt >= reminderInterval && InfoLineFree())
        {
            offerShownAt = now;
            RaceUI.instance!.ShowRaceInfo(RespawnOffer(), 2f, UIFactory.AccentColor);
        }
    }

    bool PlayerInControl()
    {
        var pc = playerControl ??= GetComponent<PlayerControl>();
        return pc != null && pc.Enabled && !pc.IsDestroyed;
    }

    /// <summary>The info line takes one message at a time and queues the rest: a reminder waits for it to clear.</summary>
    static bool InfoLineFree() => RaceUI.instance is { } hud && hud.raceInfoValue.Length == 0;

    /// <summary>The respawn offer, naming the control that respawns on the device the player uses.</summary>
    public string RespawnOffer()
    {
        var pc = GetComponent<PlayerControl>();
        var im = InputManager.instance;
        if (pc != null && pc.inputType != InputTypes.Desktop)
            return touchOffer ??= "Off the track! Tap RESET to respawn";
        if (im != null && im.inputDevice == InputDevice.XboxController)
        {
            int revision = Input.Settings.Revision;
            if (offeredBindings != revision) { controllerOffer = null; offeredBindings = revision; }
            return controllerOffer ??= "Off the track! Press " + PadControls.Describe(Input.Settings, im.xboxControllerInput.respawnButton) + " to respawn";
        }
        var key = im?.keyboardInput.respawnKey ?? KeyCode.Return;
        if (key != offeredKey) { keyboardOffer = null; offeredKey = key; }
        return keyboardOffer ??= "Off the track! Press " + KeyName(key) + " to respawn";
    }

    static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Return or KeyCode.KeypadEnter => "Enter",
        KeyCode.Space => "Space",
        KeyCode.Backspace => "Backspace",
        _ => key.ToString(),
    };
}
