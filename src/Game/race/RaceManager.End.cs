using System.Collections;
using Dustline.Engine.Animation.Tweens;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Tarn;

public partial class RaceManager
{
    /// <summary>Every respawn of a racer, for tools that watch races.</summary>
    public event Action<Transform>? RacerRespawned;

    static readonly (string Anim, float Speed)[] Celebrations = { ("actA", 1.0f), ("actB", 1.5f), ("actC", 1.5f) };

    // The elimination timer.
    protected override void OnFrame()
    {
        if (!Rules.EliminatesOnTimer || !raceStarted || _raceState == RaceState.Complete) return;
        eliminationCounter -= Time.DeltaTime;
        if (eliminationCounter > 0f) return;
        eliminationCounter = eliminationTime;
        var ranks = RankManager.instance;
        if (ranks != null && ranks.currentRacers >= 2) KnockoutRacer(GetLastPlace());
        for (int i = eliminationList.Count - 1; i >= 0; i--)
        {
            var r = eliminationList[i];
            if (r == null || r.IsDestroyed || r.knockedOut) eliminationList.RemoveAt(i);
        }
        if (eliminationList.Count == 1 && eliminationList[0].Entity.Tag == Tags.Player) eliminationList[0].FinishRace();
    }

    /// <summary>Called once by the player's statistics when the player finishes.</summary>
    public void EndRace(int rank)
    {
        StartRoutine(EndOfRace(rank));
        raceCompleted = true;
        Log.Info("end race " + rank);
        RaceUI.instance?.SetRewardText(MenuManager.CurrentLevelReward, rank);
        StopReplayRecording();
        Log.Info(MenuManager.CurrentLevel + " unlocked level before " + Prefs.GetInt("UnlockedLevels"));
        if (rank <= 3)
        {
            WinEffect?.SetActive(true);
            // Replaying an older level unlocks nothing.
            if (MenuManager.CurrentLevel == Prefs.GetInt("UnlockedLevels"))
                Prefs.SetInt("UnlockedLevels", Prefs.GetInt("UnlockedLevels") + 1);
        }
        Log.Info(" unlocked level after " + Prefs.GetInt("UnlockedLevels"));
    }

    IEnumerator EndOfRace(int rank)
    {
        bool podium = rank <= 3;
        var hud = RaceUI.instance;
        hud?.DisableRacePanelChildren();
        hud?.SetFinishedText(podium ? "RACE COMPLETED" : "You lost the race");
        var sm = SoundManager.instance;
        if (!podium) sm?.PlaySound("failsound", true);
        else
        {
            var (anim, speed) = Celebrations[random.Next(Celebrations.Length)];
            hud?.ChangeAnim(anim, speed);
            sm?.PlaySound("winSound", true);
            StopAnims = true;
        }
        yield return new WaitSeconds(3f);
        // The replay's own exit brings up the results once it has played.
        if (autoStartReplay && StartAutoReplay()) yield break;
        SwitchRaceState(podium ? RaceState.Complete : RaceState.KnockedOut);
    }

    /// <summary>Plays the race back by itself once there is something recorded; false when there is nothing.</summary>
    bool StartAutoReplay()
    {
        var replay = GetComponent<ReplayManager>();
        if (replay == null || replay.TotalFrames < 1) return false;
        var hud = RaceUI.instance;
        if (hud != null) hud.StartRoutine(hud.ScreenFadeOut(0.5f));
        replay.CurrentFrame = 0;
        replay.BeginPlayback(this);
        // The replay panel comes up, so the player can watch it at another speed or leave it.
        SwitchRaceState(RaceState.Replay);
        return true;
    }

    /// <summary>Takes a racer out of the race; the player's race then ends in <see cref="RaceState.KnockedOut"/>.</summary>
    public void KnockoutRacer(Statistics? racer)
    {
        if (racer == null) return;
        racer.knockedOut = true;
        Log.Info("Racer " + racer.Entity.Tag);
        var rules = Rules;
        string suffix = rules.OutSuffix;
        bool player = racer.Entity.Tag == Tags.Player;
        if (player)
        {
            // The bike rides on behind the failure screen.
            racer.AIMode();
            (title, reason) = (rules.OutTitle, rules.OutReason);
            var hud = RaceUI.instance;
            hud?.ShowRaceInfo("you" + suffix, 2f, Color.White);
            StopAnims = true;
            hud?.ChangeAnim("OneLegControlAnim", 1.0f);
            HintPanel()?.SetActive(true);
            CallLater(nameof(AfterDelayFail), 2f);
            Tween.Value(this, 0.1f, 1.0f, 0.5f, nameof(ChangeVal));
        }
        if (showRaceInfoMessages)
        {
            RaceUI.instance?.ShowRaceInfo(racer.racerDetails.racerName + suffix, 2f, Color.White);
            if (!player) SetRacerLayer(racer.Transform, "IgnoreCollision");
        }
        Log.Info(racer.racerDetails.racerName + suffix);
        RefreshRanks();
    }

    /// <summary>The failure hint's fill, stepped by its tweens: fills, holds a second, empties and hides.</summary>
    public void ChangeVal(float value)
    {
        var image = HintFailImage();
        if (image != null) image.FillAmount = value;
        if (value == 1.0f) Tween.Value(this, 0.92f, 0f, 0.5f, nameof(ChangeVal), delay: 1f);
        else if (value == 0f) HintPanel()?.SetActive(false);
    }

    public void AfterDelayFail()
    {
        SwitchRaceState(RaceState.KnockedOut);
        RaceUI.instance?.SetFailRace(title, reason);
        StopReplayRecording();
    }

    static Image? HintFailImage() => RaceUI.instance?.HintFailImage;

    static Entity? HintPanel() => HintFailImage()?.Transform.Parent?.Entity;

    void StopReplayRecording() => GetComponent<ReplayManager>()?.StopRecording();
}
