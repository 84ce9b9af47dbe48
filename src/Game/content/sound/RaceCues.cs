using Dustline.Engine.Core;
using Tarn;

namespace Dustline.Game.Content.Sound;

/// <summary>
/// The race's cues that no rule plays itself, taken from the player's state each frame: a warning when the
/// player turns the wrong way (again every few seconds while it lasts) or misses a checkpoint of the route, and the
/// thud of the rider's kick.
/// </summary>
public class RaceCues : Component
{
    /// <summary>Seconds between repeats of the wrong-way warning while the player keeps riding the wrong way.</summary>
    public const float WrongWayRepeat = 3f;

    [NoCopy] Statistics? player;
    [NoCopy] Motorbike_Controller? bike;
    [NoCopy] bool wasWrong, wasMissed, wasKicking;
    [NoCopy] float wrongFor;

    protected override void OnFrame()
    {
        var rm = RaceManager.instance;
        var sm = SoundManager.instance;
        if (rm == null || sm == null) return;
        if (player == null || !player.IsActiveAndEnabled)
        {
            player = rm.mainplayer?.GetComponent<Statistics>();
            bike = rm.mainplayer?.GetComponent<Motorbike_Controller>();
            wasWrong = wasMissed = wasKicking = false;
            if (player == null) return;
        }
        bool racing = rm.raceStarted && !rm.raceCompleted && !player.finishedRace && !player.knockedOut;

        bool wrong = racing && player.goingWrongway;
        if (wrong)
        {
            wrongFor -= Time.DeltaTime;
            if (!wasWrong || wrongFor <= 0f)
            {
                sm.PlaySound(GameSounds.WrongWayName, true);
                wrongFor = WrongWayRepeat;
            }
        }
        wasWrong = wrong;

        bool missed = racing && player.missedNode;
        if (missed && !wasMissed && !wrong) sm.PlaySound(GameSounds.WrongWayName, true);
        wasMissed = missed;

        var anim = bike?.MyANim;
        bool kicking = anim != null && (anim.IsInState("drivekick1") || anim.IsInState("drivekick2"));
        if (kicking && !wasKicking) sm.PlaySound(GameSounds.KickName, true);
        wasKicking = kicking;
    }
}
