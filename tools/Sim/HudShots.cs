using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Pictures of the race HUD in a real window: the starting grid, the countdown with the race type's help and
/// the first race's controls card, mid-race under the autopilot, the pause panel, the complete panel with a
/// reward, the failure panel of a knock-out and of a race lost on the line, saved as hud-STATE-WxH.png (with
/// <c>--controls Touch|Tilt</c>, hud-STATE-touch|tilt-WxH.png and the on-screen controls shown). The mid-race
/// picture waits for a name tag over a rider close ahead.
/// </summary>
public static class HudShots
{
    const float Dt = 1f / 30f;

    public static int Run(string[] args)
    {
        int width = 1280, height = 720, level = 1;
        string? controls = null, palette = null, units = null;
        var line = new CommandLine("Dustline.Sim --hud-shots FOLDER", "Saves pictures of the race HUD's screens into FOLDER.")
            .Size((w, h) => { width = w; height = h; })
            .Whole("--level", "N", 1, Math.Max(1, LevelCatalog.Levels.Count), "the level raced", v => level = (int)v)
            .Text("--controls", "Touch|Tilt", "the on-screen controls shown", v => v is "Touch" or "Tilt" ? null : "needs Touch or Tilt", v => controls = v)
            .Text("--palette", "Standard|ColourBlind", "the HUD's palette", v => v is "Standard" or "ColourBlind" ? null : "needs Standard or ColourBlind", v => palette = v)
            .Text("--units", "mph|kmh", "the speed unit shown", v => v is "mph" or "kmh" ? null : "needs mph or kmh", v => units = v);
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "dustline-hud-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        AppPaths.OverrideDataFolder(data);
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (l, line) => { if (l is LogLevel.Error or LogLevel.Exception) errors.Add(line); };
        try
        {
            RaceLaunch.Write(new RaceLaunch.Settings { Level = level, Opponents = 5, Laps = 3, OnScreenControls = controls });
            Prefs.SetInt("Currency", 2450);
            if (palette != null) Prefs.SetString(Game.Content.Hud.HudOptions.PaletteKey, palette);
            if (units != null) Prefs.SetString(Game.Content.Hud.HudOptions.SpeedUnitKey, units == "kmh" ? nameof(SpeedUnit.KPH) : nameof(SpeedUnit.MPH));
            var host = FolderCommand.ScriptedWindow(Dt, width, height, maxFrames: 1000);
            var pilot = AutopilotRun.Attach(host.Runtime);
            string suffix = (controls == null ? "" : "-" + controls.ToLowerInvariant())
                + (palette == null ? "" : "-" + palette.ToLowerInvariant()) + (units == null ? "" : "-" + units);
            string Shot(string state) => Path.Combine(folder, $"hud-{state}{suffix}-{width}x{height}.png");
            var shots = new Dictionary<long, string>
            {
                [30] = Shot("grid"), [115] = Shot("countdown"), [800] = Shot("pause"), [806] = Shot("pause-controls"), [860] = Shot("complete"), [930] = Shot("failure"),
                [985] = Shot("lost"),
            };
            bool raceShot = false;
            host.AfterRender = frame =>
            {
                Script(frame);
                string? path;
                if (!raceShot && frame >= 480 && (frame == 760 || NameTagShown()))
                {
                    raceShot = true;
                    path = Shot("race");
                }
                else if (!shots.TryGetValue(frame, out path)) return;
                var img = ScreenCapture.Capture();
                if (img == null || !img.SavePng(path)) errors.Add("not saved: " + path);
                else Console.WriteLine(Path.GetFullPath(path));
            };
            int code = host.Run(RaceScene.Name);
            foreach (var e in errors) Console.Error.WriteLine(e);
            return code != 0 || errors.Count > 0 ? 1 : 0;
        }
        finally
        {
            Prefs.Close();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static bool NameTagShown()
    {
        foreach (var tag in Entity.FindAll<RacerName>())
            if (tag.racerName != null && tag.racerName.Entity.ActiveInHierarchy) return true;
        return false;
    }

    static void Script(long frame)
    {
        var rm = RaceManager.instance;
        var hud = RaceUI.instance;
        if (rm == null || hud == null) return;
        switch (frame)
        {
            case 2:
                // What a race with the starting grid does instead of counting down at once.
                rm.StopAllRoutines();
                rm.SwitchRaceState(RaceState.StartingGrid);
                CameraManager.instance?.ActivateStartingGridCamera();
                Levelmanager.mee?.ClosePop(null);
                break;
            case 40:
                // The help page comes back with the countdown, as it does in a race without the grid.
                Levelmanager.mee?.Helppage?.SetActive(true);
                hud.StartCountDown(1f);
                break;
            case 780:
                rm.PauseRace();
                break;
            case 801:
                // The pause menu's CONTROLS, with the pad's respawn button being rebound.
                Entity.FindFirst<Game.Content.Hud.PauseControls>()?.Open();
                break;
            case 803:
                Entity.FindFirst<Game.Content.Menu.ControlsPage>()?.Listen(ControlAction.Respawn, BindingSlot.Pad);
                break;
            case 808:
                Engine.Inputs.BindingCapture.Current.Cancel();
                Entity.FindFirst<Game.Content.Hud.PauseControls>()?.Close();
                break;
            case 810:
                rm.PauseRace();
                break;
            case 830:
                // The race's end stops the recording, which is what brings the results' replay button.
                ReplayManager.instance?.StopRecording();
                var player = Entity.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
                if (player != null) player.finishedRace = true;
                hud.SetFinishedText("");
                hud.SetRewardText(1000, player != null ? Math.Clamp(player.rank, 1, 3) : 1);
                rm.SwitchRaceState(RaceState.Complete);
                break;
            case 890:
                hud.SetFailRace("KNOCKED OUT", "You were knocked out of the race.");
                if (hud.HintFailImage != null)
                {
                    hud.HintFailImage.FillAmount = 0.6f;
                    hud.HintFailImage.Transform.Parent?.Entity.SetActive(true);
                }
                rm.SwitchRaceState(RaceState.KnockedOut);
                break;
            case 940:
                rm.SwitchRaceState(RaceState.Racing);
                break;
            case 945:
                // Across the line outside the top three.
                hud.SetRewardText(1000, 6);
                rm.SwitchRaceState(RaceState.KnockedOut);
                break;
        }
    }
}
