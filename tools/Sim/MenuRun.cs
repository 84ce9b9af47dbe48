using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>
/// A first race as a new player has it: the menu on a fresh store, driven through its own operations to the
/// bike screen, the level screen and level 1's race button; the background load brings up the race, the
/// autopilot rides it to the result, the result's EXIT button is pressed and the menu must come back.
/// </summary>
public static class MenuRun
{
    public sealed class Report
    {
        /// <summary>The game started at the set-up scene and reached the menu through the logo.</summary>
        public bool SetupHandedOver { get; set; }
        public bool MenuOpened { get; set; }
        public string MenuStateAtPlay { get; set; } = "";
        public int LevelChosen { get; set; }
        /// <summary>The race settings the menu stored equal level 1's in the catalog.</summary>
        public bool SettingsMatchCatalog { get; set; }
        public List<string> SettingsDifferences { get; set; } = new();
        public string RaceScene { get; set; } = "";
        /// <summary>Frames from the race button to the race scene running.</summary>
        public int LoadFrames { get; set; }
        public bool ResultShown { get; set; }
        public string ResultPanel { get; set; } = "";
        public bool ExitPressed { get; set; }
        public bool BackInMenu { get; set; }
        public string MenuStateAfter { get; set; } = "";
        public int UnlockedLevelsAfter { get; set; }
        public int CoinsAfter { get; set; }
        public double SimulatedSeconds { get; set; }
        public List<string> Errors { get; set; } = new();
        public RaceRun.Report? Race { get; set; }
        public AutopilotRun.Report? Autopilot { get; set; }
        public bool Passed { get; set; }
    }

    public static Report Run(SimCommand.Options o)
    {
        var report = new Report();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (report.Errors) report.Errors.Add(line);
        };
        var folder = Path.Combine(Path.GetTempPath(), "dustline-sim-menu-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        Prefs.Close();
        AppPaths.OverrideDataFolder(folder);
        try
        {
            var host = new HeadlessHost(o.Dt, DevBuildList.Register);
            var pilot = AutopilotRun.Attach(host.Runtime);
            var race = new RaceRun();
            var scenes = host.Runtime.Scenes;
            int budget = o.Frames;
            bool Until(Func<bool> done, float seconds)
            {
                for (int f = (int)MathF.Ceiling(seconds / o.Dt); f > 0 && budget > 0; f--, budget--)
                {
                    if (done()) return true;
                    race.Watch();
                    host.Step();
                }
                return done();
            }

            // As the game starts: the set-up scene, the logo, then the menu (the menu advertisement over it).
            host.Load(BuildList.SetupSceneIndex);
            Until(() => scenes.ActiveName == BuildList.MenuSceneName && MenuManager.mee != null, 20f);
            host.Step();
            var menu = MenuManager.mee;
            report.SetupHandedOver = scenes.ActiveName == BuildList.MenuSceneName;
            if (GameConfigs2018.mee?.menuAdMee is { } ad && ad.Showing)
            {
                Until(() => ad.close1 != null && ad.close1.IsActiveAndEnabled, 5f);
                ad.Close();
            }
            report.MenuOpened = menu != null && scenes.ActiveName == BuildList.MenuSceneName;
            if (menu == null) return Finish(report, host, race, pilot);

            // Through the menu's own operations, each screen given the time its fade takes.
            host.RunSeconds(1f);
            menu.VehicleSelect();
            host.RunSeconds(1.5f);
            menu.ChooseVehicleAndContinue();
            host.RunSeconds(1.5f);
            report.LevelChosen = menu.trackIndex + 1;
            report.MenuStateAtPlay = menu.state.ToString();
            menu.Play();
            CompareWithCatalog(report);

            var level = LevelCatalog.Get(report.LevelChosen);
            string scene = level?.SceneName ?? "";
            int before = budget;
            Until(() => scenes.ActiveName == scene && RaceManager.instance != null, 60f);
            report.LoadFrames = before - budget;
            report.RaceScene = scenes.ActiveName;
            if (report.RaceScene != scene) return Finish(report, host, race, pilot);

            Until(RaceRun.IsOver, 900f);
            var hud = RaceUI.instance;
            // The result panel is up once the state has moved on; give it a second to come in.
            Until(() => false, 1f);
            var panel = hud == null ? null
                : hud.raceCompletePanel is { ActiveInHierarchy: true } ? hud.raceCompletePanel
                : hud.failRacePanel is { ActiveInHierarchy: true } ? hud.failRacePanel : null;
            report.ResultShown = panel != null;
            report.ResultPanel = panel?.Name ?? "";
            report.Race = race.ToReport(host.Runtime);
            report.Race.Finished = RaceRun.IsOver();
            report.Autopilot = pilot.ToReport();
            var exit = panel == null ? null : FindButton(panel, "Exit");
            if (exit != null && exit.Interactable)
            {
                // The button's own handler, as Enter on the selected button gives it.
                exit.OnSubmit();
                report.ExitPressed = true;
            }
            Until(() => scenes.ActiveName == BuildList.MenuSceneName && MenuManager.mee != menu && MenuManager.mee != null, 10f);
            host.RunSeconds(1f);
            report.BackInMenu = scenes.ActiveName == BuildList.MenuSceneName && MenuManager.mee != null && MenuManager.mee != menu;
            report.MenuStateAfter = MenuManager.mee?.state.ToString() ?? "";
            return Finish(report, host, race, pilot);
        }
        finally
        {
            Prefs.Close();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Report Finish(Report report, HeadlessHost host, RaceRun race, AutopilotRun pilot)
    {
        report.SimulatedSeconds = Math.Round(host.Runtime.Clock.Time, 2);
        report.UnlockedLevelsAfter = Prefs.GetInt("UnlockedLevels");
        report.CoinsAfter = Prefs.GetInt("Currency");
        report.Autopilot ??= pilot.ToReport();
        report.Passed = report.SetupHandedOver && report.MenuOpened && report.SettingsMatchCatalog && report.ResultShown && report.ExitPressed
            && report.BackInMenu && report.Errors.Count == 0 && report.Race is { RaceCompleted: true };
        return report;
    }

    /// <summary>The race settings the menu's Play stored, held against the chosen level's catalog entry.</summary>
    static void CompareWithCatalog(Report report)
    {
        var level = LevelCatalog.Get(report.LevelChosen);
        if (level == null)
        {
            report.SettingsDifferences.Add("no level " + report.LevelChosen + " in the catalog");
            return;
        }
        void Same(string key, string stored, string wanted)
        {
            if (stored != wanted) report.SettingsDifferences.Add(key + ": " + stored + ", the level has " + wanted);
        }
        Same("RaceType", Prefs.GetString("RaceType"), level.RaceType.ToString());
        Same("AiDifficulty", Prefs.GetString("AiDifficulty"), level.AiDifficulty.ToString());
        Same("Opponents", Prefs.GetInt("Opponents").ToString(), level.AiCount.ToString());
        Same("Laps", Prefs.GetInt("Laps").ToString(), level.Laps.ToString());
        Same("CurrentLevel", MenuManager.CurrentLevel.ToString(), level.Number.ToString());
        Same("CurrentLevelReward", MenuManager.CurrentLevelReward.ToString(), level.Price.ToString());
        report.SettingsMatchCatalog = report.SettingsDifferences.Count == 0;
    }

    static Button? FindButton(Entity root, string name)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.Entity.Name == name) return b;
        return null;
    }
}
