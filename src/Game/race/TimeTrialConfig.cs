using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// Starts a time trial: no countdown, the bike rides (itself, or in the player's hands) to the line, and the
/// clock starts when it first crosses it. It removes itself a second after that.
/// </summary>
public class TimeTrialConfig : Component
{
    public bool runningRoutine;

    protected override void Start()
    {
        var rm = RaceManager.instance;
        rm?.SwitchRaceState(RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var stats = GetComponent<Statistics>();
        if (rm != null && rm.timeTrialAutoDrive)
        {
            stats?.AIMode();
            RaceUI.instance?.ShowRaceInfo("Auto Drive...", 5f, Color.White);
        }
        else stats?.PlayerMode();
        var bike = GetComponent<Motorbike_Controller>();
        if (bike != null) bike.controllable = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (runningRoutine) return;
        var e = other.Entity;
        if (!e.CompareTag(Tags.FinishLine) && !e.CompareTag(Tags.Finish)) return;
        StartRoutine(StartTimeTrial());
    }

    IEnumerator StartTimeTrial()
    {
        runningRoutine = true;
        RaceUI.instance?.SetCountDownText("GO!");
        var sm = SoundManager.instance;
        sm?.PlayDefaultSound(sm.defaultSounds.startRaceSound);
        RaceManager.instance?.StartRace();
        var ghost = GetComponent<GhostVehicle>();
        if (ghost != null) ghost.record = true;
        GetComponent<Statistics>()?.PlayerMode();
        yield return new WaitSeconds(1f);
        RaceUI.instance?.SetCountDownText("");
        Entity.Destroy(this);
    }
}
