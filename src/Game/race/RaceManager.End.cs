using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Tarn;

public partial class RaceManager
{
    /// <summary>Called once by the player's statistics when the player finishes.</summary>
    public void EndRace(int rank)
    {
        StartRoutine(EndOfRace(rank));
        raceCompleted = true;
        Log.Info("end race " + rank);
        StopReplayRecording();
        Log.Info(MenuManager.CurrentLevel + " unlocked level before " + Prefs.GetInt("UnlockedLevels"));
        if (rank <= 3)
        {
            WinEffect?.SetActive(true);
            if (MenuManager.CurrentLevel == Prefs.GetInt("UnlockedLevels"))
                Prefs.SetInt("UnlockedLevels", Prefs.GetInt("UnlockedLevels") + 1);
        }
        Log.Info(" unlocked level after " + Prefs.GetInt("UnlockedLevels"));
    }

    IEnumerator EndOfRace(int rank)
    {
        bool podium = rank >= 1 && rank <= 3;
        var sm = SoundManager.instance;
        if (!podium) sm?.PlaySound("failsound", true);
        else
        {
            sm?.PlaySound("winSound", true);
            StopAnims = true;
        }
        yield return new WaitSeconds(3f);
        SwitchRaceState(podium ? RaceState.Complete : RaceState.KnockedOut);
    }

    /// <summary>Takes a racer out of the race; the player's race then ends in <see cref="RaceState.KnockedOut"/>.</summary>
    public void KnockoutRacer(Statistics? racer)
    {
        if (racer == null) return;
        racer.knockedOut = true;
        Log.Info("Racer " + racer.Entity.Tag);
        string suffix = _raceType switch
        {
            RaceType.Elimination => " eliminated.",
            RaceType.LapKnockout => " knocked out.",
            _ => " timed out.",
        };
        if (racer.Entity.Tag == Tags.Player)
        {
            racer.AIMode();
            (title, reason) = _raceType switch
            {
                RaceType.Elimination => ("ELIMINATED", "You were eliminated from the race."),
                RaceType.LapKnockout => ("KNOCKED OUT", "You were knocked out of the race."),
                _ => ("TIMED OUT", "You ran out of time."),
            };
            StopAnims = true;
            CallLater(nameof(AfterDelayFail), 2f);
        }
        else if (showRaceInfoMessages) SetRacerLayer(racer.Transform, "IgnoreCollision");
        Log.Info(racer.racerDetails.racerName + suffix);
        RefreshRanks();
    }

    public void AfterDelayFail()
    {
        SwitchRaceState(RaceState.KnockedOut);
        StopReplayRecording();
    }

    void StopReplayRecording() => Entity.Send("StopRecording");
}
