using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>
/// Sets a race scene up for the level the player picked: switches that level's track on, hands its path,
/// grid and checkpoints to the race manager, frames the minimap, picks speed traps or checkpoints, opens
/// the race type's help page, and only then switches the race machinery on.
/// </summary>
public class Levelmanager : Component
{
    public static Levelmanager? mee;

    public Entity? MainContainer;
    public RaceManager? RaceMObj;
    public Camera? MiniCamera;
    public TrackManager[] AllMyTracks = [];
    /// <summary>The race types' help pages, each at its <see cref="RaceRules.HelpPage"/>.</summary>
    public Entity?[] HelpPages = [];
    public Entity? Helppage;

    protected override void Start()
    {
        mee = this;
        string raceType = Prefs.GetString("RaceType");
        Log.Info(MenuManager.CurrentLevel + " race type  : " + raceType);

        int index = MenuManager.CurrentLevel - 1;
        if (index < 0 || index >= AllMyTracks.Length || AllMyTracks[index] == null)
        {
            // The menu offers only levels the scene has; anything else is a broken build, not a race.
            Log.Error("no track for level " + MenuManager.CurrentLevel);
            return;
        }
        var track = AllMyTracks[index];
        track.Entity.SetActive(true);

        if (RaceMObj != null)
        {
            RaceMObj.pathContainer = track.mPathContainer?.Transform;
            RaceMObj.spawnpointContainer = track.SpawnPointObj?.Transform;
            RaceMObj.checkpointContainer = track.MainChecpointkParent?.Transform;
        }

        if (MiniCamera != null)
        {
            MiniCamera.OrthographicSize = track.MiniMapCameraSize;
            MiniCamera.Transform.LocalPosition = track.MiniCamPos;
        }

        var rules = RaceRules.Named(raceType);
        bool speedTrap = rules != null && rules.UsesSpeedTraps;
        track.SpeedTrapObj?.SetActive(speedTrap);
        track.CheckPointObj?.SetActive(!speedTrap);

        int page = HelpPageIndex(raceType);
        if (page >= 0 && page < HelpPages.Length && HelpPages[page] is { } help)
        {
            help.Transform.Parent?.Entity.SetActive(true);
            help.SetActive(true);
        }

        Enablelevelengine();
    }

    /// <summary>Which help page a stored race type opens; -1 for none (time trial, drift, anything else).</summary>
    public static int HelpPageIndex(string raceType) => RaceRules.Named(raceType)?.HelpPage ?? -1;

    public void Enablelevelengine()
    {
        Log.Debug("-----------------------> spwn point.....");
        MainContainer?.SetActive(true);
    }

    /// <summary>The help page's close button; the argument is ignored.</summary>
    public void ClosePop(object? _) => Helppage?.SetActive(false);

    // The help page pauses nothing, but it is only for the countdown: it goes at "GO!" and never stays over
    // the pause, result or failure panel.
    protected override void OnFrame()
    {
        if (Helppage == null || !Helppage.ActiveSelf) return;
        var rm = RaceManager.instance;
        if (rm == null) return;
        if (rm.raceStarted || rm._raceState is RaceState.Paused or RaceState.Complete or RaceState.KnockedOut or RaceState.Replay)
            ClosePop(null);
    }
}
