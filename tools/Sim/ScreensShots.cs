/*
 * Runs a scripted tour of the shell and saves a picture at chosen frames. Run parses the command
 * line, starts the game at the set-up scene and hooks a callback after each rendered frame. The
 * callback notes the frames where the logo and the menu first appear, and Script counts from those
 * marks. For each frame Script either acts on the shell, names a picture to save, or does nothing.
 * The name "quit" ends the run instead of saving.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Pictures of the shell's small screens in a real window from a fresh store: the logo movie as it plays, the
/// menu's entrance, the rate, share, feedback, double-coins and install-task popups, a used social button and the
/// loading screen, saved as screens-NAME-WxH.png.
/// </summary>
public static class ScreensShots
{
    /// <summary>
    /// Script's frame numbers rest on this step: 30 frames make one simulated second.
    /// </summary>
    const float Dt = 1f / 30f;

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        var line = new CommandLine("Dustline.Sim --screens-shots FOLDER", "Saves pictures of the shell's small screens into FOLDER.")
            .Size((w, h) => { width = w; height = h; });
        // A non-null result is the exit code, returned before any window opens. The size callback
        // runs inside this call, so width and height are final after it.
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        RewardedVideo.Length = 1f;
        Application.ProductName = BuildList.ProductName;
        using (var run = new PictureRun(folder, "screens"))
        {
            // The cap is 40 simulated seconds. The script quits 280 frames after the menu appears,
            // so the menu must be up by about frame 920.
            var host = FolderCommand.ScriptedWindow(Dt, width, height, maxFrames: 1200);
            long logoAt = -1, menuAt = -1;
            host.AfterRender = frame =>
            {
                string active = Runtime.Current.Scenes.ActiveName;
                if (logoAt < 0 && active == LogoScene.Name) logoAt = frame;
                // The scene's name alone is not enough: the script acts on the manager, so its
                // count starts once that exists. Only the first such frame is kept; with the menu
                // at frame 300, step 20 falls on frame 320.
                if (menuAt < 0 && active == BuildList.MenuSceneName && MenuManager.mee != null) menuAt = frame;
                string? name = Script(frame, logoAt, menuAt);
                if (name == null) return;
                if (name == "quit")
                {
                    Runtime.Current.RequestQuit();
                    return;
                }
                run.Save(Path.Combine(folder, $"screens-{name}-{width}x{height}.png"));
            };
            return run.Finish(host.Run(BuildList.SetupSceneIndex));
        }
    }

    static Button? Find(string path) => MenuManager.mee?.mainPanel?.Transform.Find(path)?.Entity.GetComponent<Button>();

    /// <summary>
    /// Called after a frame is drawn, so an action shows in the next frame at the earliest. That is
    /// why each action and its picture have separate steps, as with 82 and 86.
    /// </summary>
    static string? Script(long frame, long logoAt, long menuAt)
    {
        if (logoAt >= 0 && menuAt < 0)
        {
            long l = frame - logoAt;
            return l switch { 20 => "logo-1", 45 => "logo-2", 100 => "logo-3", _ => null };
        }
        if (menuAt < 0) return null;
        long t = frame - menuAt;
        var shell = GameConfigs2018.mee;
        switch (t)
        {
            // The menu advertisement would cover the entrance: it goes at once.
            case 0: shell?.menuAdMee?.Close(); return null;
            case 20: return "menu-flyin-1";
            case 36: return "menu-flyin-2";
            case 48: return "menu-flyin-3";
            case 80: return "menu";
            case 82: RatePopup.Instance?.Open(GameConfigs2018.gameName, GameConfigs2018.rateMessage); return null;
            case 86: return "rate";
            case 88: RatePopup.Instance?.openFeedBack(); return null;
            case 92: return "feedback";
            case 94: FeedBackPopup.Instance?.Close(); RatePopup.Instance?.Close(); return null;
            case 96: SharePopup.Instance?.Open(GameConfigs2018.gameName, "If you enjoy playing, please take a moment to share it.!"); return null;
            case 100: return "share";
            case 102: SharePopup.Instance?.Close(); return null;
            case 104: NewUI.Instance?.Entity.Transform.Find("WatchCoins")?.Entity.GetComponent<Button>()?.OnClick.Invoke(); return null;
            // Taken 66 frames (2.2 simulated seconds) after the button's click. If the popup is
            // not up, a picture is still saved, under a name that says so.
            case 170: return WatchVideoPop.Instance is { IsActiveAndEnabled: true } ? "double-coins" : "double-coins-missing";
            case 172: WatchVideoPop.Instance?.CloseMe(); return null;
            case 176: Tasksetup.mee?.openPopupOfTask(); return null;
            case 180: return "task";
            // The status is stored between closing and reopening, so the popup's second opening
            // happens with it already set.
            case 182: Tasksetup.mee?.closePopup(); Prefs.SetString("status2018", "completed"); Tasksetup.mee?.openPopupOfTask(); return null;
            case 186: return "task-completed";
            case 188: Tasksetup.mee?.closePopup(); NewUI.Instance?.Subscribe(); return null;
            case 192: return "social-used";
            // A race loads in well under a second here, so the loading screen is shown on its own for its picture.
            case 200: MenuManager.mee?.mainPanel?.SetActive(false); MenuManager.mee?.loadingPanel?.SetActive(true); return null;
            case 206: return "loading-early";
            // 50 frames after the panel is switched on, against 6 for the early picture, so the
            // two show its progress over time.
            case 250: return "loading";
            case 280: return "quit";
        }
        return null;
    }
}
