using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Pictures of the shell in a real window from a fresh store, started at build index 0 as the game starts: the
/// set-up and logo scenes, the menu advertisement over the menu, a toast, the exit popup in both modes, a
/// rewarded video, the promo-code dialog and the interstitial at the end of a race, saved as shell-NAME-WxH.png;
/// it quits through the exit popup's Yes.
/// </summary>
public static class ShellShots
{
    const float Dt = 1f / 30f;

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        var line = new CommandLine("Dustline.Sim --shell-shots FOLDER", "Saves pictures of the shell's screens into FOLDER.")
            .Size((w, h) => { width = w; height = h; });
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        using (var run = new PictureRun(folder, "shell"))
        {
            RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Opponents = 5, Laps = 3 });
            var host = FolderCommand.ScriptedWindow(Dt, width, height, maxFrames: 1505);
            string Shot(string name) => Path.Combine(folder, $"shell-{name}-{width}x{height}.png");
            long raceAt = -1;
            host.AfterRender = frame =>
            {
                string? name = Script(frame, ref raceAt);
                if (name == null) return;
                run.Save(Shot(name));
            };
            return run.Finish(host.Run(BuildList.SetupSceneIndex));
        }
    }

    /// <summary>What to do at a frame; the name of the picture to take after it, if any.</summary>
    static string? Script(long frame, ref long raceAt)
    {
        var shell = GameConfigs2018.mee;
        var ad = shell?.menuAdMee;
        switch (frame)
        {
            case 1: return "setup";
            case 44: return "logo-movie";
            case 275: return "menu-ad";
            case 280: ad?.Close(); return null;
            case 285: shell?.Entity.Send("AddCoinsCallBack", 50); return null;
            case 300: return "toast";
            case 435: ExitNewUI.mee?.BackKey(); return null;
            case 445: return "exit";
            case 450: ExitNewUI.mee?.BackKey(); return null;
            case 455: ExitNewUI.mee?.ONorOff(true); return null;
            case 465: return "more-games";
            case 470: ExitNewUI.mee?.ONorOff(true); return null;
            case 475: AdManager.ShowRewardedAd(); return null;
            case 525: return "rewarded-video";
            case 645: Kav_Utils2018.usePromoCode("Enter a code from the studio's pages"); return null;
            case 655: return "promo-code";
            case 660: PromoCodeDialog.Showing?.Cancel(); return null;
            case 665: Runtime.Current.Scenes.Load(RaceScene.Name); return null;
        }
        var rm = RaceManager.instance;
        var hud = RaceUI.instance;
        if (frame > 665 && raceAt < 0 && rm != null && hud != null) raceAt = frame;
        if (raceAt < 0) return null;
        long t = frame - raceAt;
        if (t == 90 && rm != null && hud != null)
        {
            var player = Entity.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
            if (player != null) player.finishedRace = true;
            hud.SetFinishedText("");
            hud.SetRewardText(1000, 1);
            rm.SwitchRaceState(RaceState.Complete);
        }
        if (t == 110) return Ads.InterstitialShowing ? "interstitial" : null;
        if (t == 210) return Ads.InterstitialShowing ? "interstitial-closable" : null;
        if (t == 215) Ads.Interstitial?.Close();
        if (t == 230) return "race-result";
        // The run ends the way a player quits: Yes on the exit popup.
        if (t == 235) ExitNewUI.mee?.ONorOff(false);
        if (t == 240) (GameConfigs2018.isLandScapeGame ? ExitNewUI.mee?.btnYL : ExitNewUI.mee?.btnYP)?.OnClick.Invoke();
        return null;
    }
}
