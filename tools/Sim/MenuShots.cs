using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Platform;
using Dustline.Game.Content.Menu;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Pictures of the menu in a real window, taken the way a player gets there: a fresh store with a few open
/// levels, a bought level and coins; the main menu, the settings, the bike screen with its stat bars settled,
/// a locked bike after one rewarded video (with the video's own screen counting down), the purchase prompt of
/// that bike, the customisation screen previewing a paint, the level screen, the loading screen mid-load and
/// a race on the bike just bought, wearing the paint and rims just bought. Every step goes through the menu's
/// own operations; hint popups are closed with their button once it shows, as a player closes them.
/// </summary>
public static class MenuShots
{
    const float Dt = 1f / 30f;

    /// <summary>The bike bought on the way (the first one that is not free) and what is bought for it.</summary>
    const int BoughtBike = 1, BoughtPaint = 2, BoughtRim = 1;
    /// <summary>Levels open by progress, and one level beyond them bought with coins (1-based).</summary>
    const int OpenLevels = 3, BoughtLevel = 7;
    const int StartingCoins = 8000;

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        var line = new CommandLine("Dustline.Sim --menu-shots FOLDER", "Walks a fresh player through the menu to a race and saves each screen into FOLDER.")
            .Size((w, h) => { width = w; height = h; });
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "dustline-menu-shots-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        Prefs.Close();
        AppPaths.OverrideDataFolder(data);
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (l, line) => { if (l is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line); };
        try
        {
            SeedStore();
            var host = FolderCommand.ScriptedWindow(Dt, width, height, maxFrames: 9000);
            AutopilotRun.Attach(host.Runtime);
            var run = new Walk(host.Runtime, folder, errors);
            host.AfterRender = run.Frame;
            int code = host.Run(BuildList.MenuSceneName);
            if (!run.Finished && errors.Count == 0) errors.Add("the walk through the menu stopped at: " + run.Step);
            foreach (var e in errors) Console.Error.WriteLine(e);
            return code != 0 || errors.Count > 0 ? 1 : 0;
        }
        finally
        {
            Prefs.Close();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A store as after a few races: levels 1–3 open, level 7 bought, coins to spend.</summary>
    static void SeedStore()
    {
        Prefs.SetInt("Currency", StartingCoins);
        Prefs.SetInt("UnlockedLevels", OpenLevels);
        // The level flags exist once a menu has loaded; with them present, the bought level's flag stays.
        Prefs.SetInt(MenuManager.LevelFlag(0), 1);
        for (int n = 1; n < MenuManager.LevelFlagCount; n++) Prefs.SetInt(MenuManager.LevelFlag(n), n < OpenLevels ? 1 : 0);
        Prefs.SetInt(MenuManager.LevelFlag(BoughtLevel - 1), 1);
    }

    /// <summary>
    /// The walk itself: a script that runs a little after each rendered frame, waiting between its steps for a
    /// time or a condition, and saving the frame just drawn where it names a picture.
    /// </summary>
    sealed class Walk
    {
        readonly Runtime runtime;
        readonly string folder;
        readonly List<string> errors;
        readonly IEnumerator<Func<bool>> script;
        Func<bool>? waiting;
        long frame;
        bool failed;

        public bool Finished { get; private set; }
        public string Step { get; private set; } = "start";

        public Walk(Runtime runtime, string folder, List<string> errors)
        {
            this.runtime = runtime;
            this.folder = folder;
            this.errors = errors;
            script = Script().GetEnumerator();
        }

        public void Frame(long f)
        {
            frame = f;
            if (failed) return;
            while (waiting == null || waiting())
            {
                if (!script.MoveNext())
                {
                    Finished = !failed;
                    runtime.RequestQuit(failed ? 1 : 0);
                    return;
                }
                if (failed) return;
                waiting = script.Current;
            }
        }

        Func<bool> Seconds(float seconds)
        {
            long until = frame + (long)MathF.Ceiling(seconds / Dt);
            return () => frame >= until;
        }

        /// <summary>Waits for <paramref name="done"/>; past the time allowed the walk stops with an error.</summary>
        Func<bool> Until(string what, Func<bool> done, float seconds = 20f)
        {
            long until = frame + (long)MathF.Ceiling(seconds / Dt);
            return () =>
            {
                if (done()) return true;
                if (frame < until) return false;
                Fail("timed out waiting for " + what);
                return false;
            };
        }

        void Fail(string why)
        {
            failed = true;
            lock (errors) errors.Add(why);
            runtime.RequestQuit(1);
        }

        void Shot(string name)
        {
            var path = Path.Combine(folder, name + ".png");
            var img = ScreenCapture.Capture();
            if (img == null || !img.SavePng(path)) Fail("not saved: " + path);
            else Console.WriteLine(Path.GetFullPath(path));
        }

        static MenuManager Menu => MenuManager.mee!;

        /// <summary>No fade covers the screen, and none is under way.</summary>
        static bool FadeClear() => MenuManager.mee?.screenFade is not { } f || f.Color.A <= 0f;

        static bool BarsSettled()
        {
            var m = Menu;
            if (m.menuVehicles.Length == 0) return true;
            var v = m.menuVehicles[Math.Clamp(m.vehicleIndex, 0, m.menuVehicles.Length - 1)];
            return Near(m.speed, v.speed) && Near(m.accel, v.acceleration) && Near(m.handling, v.handling) && Near(m.braking, v.braking);
        }

        static bool Near(Engine.UI.Image? bar, float value) => bar == null || MathF.Abs(bar.FillAmount - value) < 0.004f;

        static bool Active(Entity? e) => e is { ActiveInHierarchy: true };

        /// <summary>The turntable shows the bike from the side or three-quarters, not nose or tail on.</summary>
        static bool SideOn()
        {
            if (MenuManager.mee?.menuvehicleobject is not { } table) return true;
            float yaw = ((table.Transform.EulerAngles.Y % 180f) + 180f) % 180f;
            return yaw is > 60f and < 125f;
        }

        /// <summary>No other rider within a few metres of the player's bike, and the chase camera off its tail.</summary>
        static bool BikeInView()
        {
            var player = Entity.FindWithTag(Tags.Player);
            var cam = CameraManager.instance?.playerCamera;
            if (player == null || cam == null) return false;
            var at = player.Transform.Position;
            foreach (var racer in Entity.FindAll<Statistics>())
                if (racer.Entity != player && System.Numerics.Vector3.Distance(racer.Transform.Position, at) < 14f) return false;
            var a = player.Transform.Forward;
            var b = cam.Transform.Forward;
            float la = MathF.Sqrt(a.X * a.X + a.Z * a.Z), lb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
            if (la < 1e-3f || lb < 1e-3f) return false;
            float cos = (a.X * b.X + a.Z * b.Z) / (la * lb);
            return cos is < 0.97f and > 0.8f;
        }

        IEnumerable<Func<bool>> Script()
        {
            Step = "main menu";
            yield return Until("the menu", () => MenuManager.mee != null);
            yield return Until("the menu's fade-in", FadeClear);
            // The main screen's entrance ends 2.3 s after the menu starts.
            yield return Seconds(2.5f);
            Shot("menu-main");

            Step = "settings";
            Menu.Settings();
            yield return Seconds(0.8f);
            Shot("menu-settings");
            Menu.ShowSettingsPage(SettingsPanel.ControlsPage);
            yield return Seconds(0.3f);
            // A rebinding in progress: the nitro key waits for the player's press.
            Menu.settingsView?.controls?.Listen(ControlAction.Nitro, BindingSlot.Key);
            yield return Seconds(0.4f);
            Shot("menu-settings-controls");
            BindingCapture.Current.Cancel();
            yield return Seconds(0.2f);
            Menu.ShowSettingsPage(SettingsPanel.DisplayPage);
            yield return Seconds(0.3f);
            Shot("menu-settings-display");
            Menu.ShowSettingsPage(SettingsPanel.SoundPage);
            if (Menu.musicVolume != null) Menu.musicVolume.Value = 0.6f;
            yield return Seconds(0.3f);
            Shot("menu-settings-sound");
            if (Menu.musicVolume != null) Menu.musicVolume.Value = 1f;
            Menu.ShowSettingsPage(SettingsPanel.GamePage);
            Menu.Back();
            yield return Seconds(0.2f);
            yield return Until("the way back to the main menu", () => Menu.state == MenuManager.State.Main && FadeClear());

            Step = "bike select";
            Menu.VehicleSelect();
            // The first visit shows the bike hint; its button comes up after a moment and the player closes it.
            yield return Until("the bike hint's close button", () => Active(Menu.Bikepopupclose));
            yield return Seconds(0.4f);
            Menu.CloseBikeHint();
            yield return Until("the stat bars to settle", () => FadeClear() && BarsSettled() && Active(Menu.menuvehicleobject));
            yield return Until("the turntable to show the bike side on", SideOn);
            Shot("menu-bike-select");

            Step = "a locked bike";
            int start = Menu.vehicleIndex;
            while (Menu.vehicleIndex != BoughtBike)
            {
                yield return Until("the arrow to take another press", () => Menu.ObjClik, 3f);
                Menu.NextArrow();
                if (Menu.vehicleIndex == start) { Fail("no bike " + BoughtBike + " in the menu"); yield break; }
            }
            if (Menu.menuVehicles[BoughtBike].unlocked) { Fail("bike " + BoughtBike + " is owned on a fresh store"); yield break; }
            yield return Until("the stat bars to settle", BarsSettled);

            Step = "rewarded video";
            Menu.watchavideoads();
            yield return Until("the rewarded video", () => RewardedVideo.Showing, 2f);
            yield return Seconds(RewardedVideo.Length * 0.5f);
            Shot("menu-rewarded-video");
            yield return Until("the video's end", () => !RewardedVideo.Showing, RewardedVideo.Length + 3f);
            yield return Seconds(0.5f);
            int left = Prefs.GetInt(MenuManager.VideoKey(BoughtBike));
            if (left != 4) Fail("a watched video left " + left + " of five for the bike, not 4");
            yield return Until("the turntable to show the bike side on", SideOn);
            Shot("menu-bike-locked");

            Step = "buying the bike";
            Menu.Buy();
            yield return Until("the purchase prompt", () => Active(Menu.promptPanel), 2f);
            yield return Seconds(0.5f);
            Shot("menu-purchase-prompt");
            Menu.AcceptPrompt();
            yield return Seconds(0.5f);
            if (!Menu.menuVehicles[BoughtBike].unlocked) { Fail("the bike was not bought"); yield break; }

            Step = "customise";
            Menu.Customize();
            yield return Seconds(0.3f);
            Menu.SelectColor(BoughtPaint);
            yield return Until("the stat bars to settle", BarsSettled);
            yield return Seconds(0.5f);
            yield return Until("the turntable to show the bike side on", SideOn);
            Shot("menu-customize");
            Menu.SelectRim(BoughtRim);
            yield return Seconds(0.3f);
            Menu.Buy();
            yield return Until("the purchase prompt", () => Active(Menu.promptPanel), 2f);
            Menu.AcceptPrompt();
            yield return Until("the bike screen after the purchase", () => Menu.state == MenuManager.State.VehicleSelect && FadeClear());
            string bike = Menu.menuVehicles[BoughtBike].resourceName;
            if (Prefs.GetInt("CurrentBodyColor" + bike, -1) != BoughtPaint || Prefs.GetInt("CurrentRim" + bike, -1) != BoughtRim)
            {
                Fail("the paint and rims were not applied to " + bike);
                yield break;
            }

            Step = "level select";
            Menu.ChooseVehicleAndContinue();
            yield return Until("the level hint's close button", () => Active(Menu.Levelpopupclose));
            yield return Seconds(0.4f);
            Menu.CloseLevelHint();
            // From the highest open level on to the bought one.
            for (int guard = 0; Menu.trackIndex != BoughtLevel - 1 && guard < Menu.menuTracks.Length; guard++)
            {
                Menu.NextArrow();
                yield return Seconds(0.2f);
            }
            if (Menu.trackIndex != BoughtLevel - 1 || !Menu.menuTracks[BoughtLevel - 1].unlocked)
            {
                Fail("the bought level " + BoughtLevel + " is not open in the level screen");
                yield break;
            }
            yield return Until("the level grid to come to rest", () => FadeClear()
                && (Menu.LevelMain_Scroller == null || Menu.LevelMain_Scroller.LocalPosition.X == MenuManager.End_pos));
            // The level screen's entrance takes 1.7 s from its showing.
            yield return Seconds(1.8f);
            Shot("menu-level-select");

            Step = "loading";
            Menu.Play();
            if (Menu.state != MenuManager.State.Loading || Menu.async is not { IsDone: false })
            {
                Fail("the race button did not start loading the race");
                yield break;
            }
            // The race is built over several frames: the picture is the bar part way.
            yield return Until("the loading bar part way", () => Menu.loadingBar is { } bar && bar.FillAmount >= 0.3f, 30f);
            Shot("menu-loading");

            Step = "race";
            yield return Until("the race", () => RaceManager.instance != null, 60f);
            yield return Until("GO", () => RaceManager.instance is { raceStarted: true }, 30f);
            if (Prefs.GetString("PlayerVehicle") != bike) { Fail("the race was started on " + Prefs.GetString("PlayerVehicle") + ", not " + bike); yield break; }
            // The first race's controls card stands over the right of the road for a few seconds; the picture is
            // of the riding once it has gone.
            yield return Seconds(1f);
            yield return Until("the controls card to go", () => !Active(RaceUI.instance?.firstRaceControls), 20f);
            // A moment with the road to the bike clear and the camera a little off its tail, so the paint and the
            // rims show; past half a minute the picture is taken as the ride is.
            long giveUp = frame + (long)(30f / Dt);
            yield return () => frame >= giveUp || BikeInView();
            Shot("race-bought-bike");
            Step = "done";
        }
    }
}
