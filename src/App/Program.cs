using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;

// One game per data folder: a second copy says so and exits before it reads any progress.
using var instance = InstanceLock.ClaimOrExplain(AppPaths.DataFolder, BuildList.ProductName);
if (instance == null) return 3;
bool freeRide = false, touch = false, tilt = false;
int level = 0;
long maxFrames = 0;
int levels = LevelCatalog.Levels.Count;
var options = new CommandLine("dustline", "Starts at the main menu unless told otherwise.")
    .Whole("--frames", "N", 1, int.MaxValue, "quits after N frames", n => maxFrames = n)
    .Flag("--free-ride", "rides the canyon alone, with no race", () => freeRide = true)
    .Flag("--touch", "races with the on-screen buttons", () => touch = true)
    .Flag("--tilt", "races with the on-screen tilt steering", () => tilt = true)
    .Text("--level", "N", "races level N straight away, with the settings the menu writes for it (1 to " + levels + ")",
        text => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && LevelCatalog.Get(n) != null
            ? null
            : "needs a level number from 1 to " + levels + (LevelCatalog.LoadError != null ? " (" + LevelCatalog.LoadError + ")" : ""),
        text => level = int.Parse(text, CultureInfo.InvariantCulture));
if (options.Handle(args, Console.Out, Console.Error) is { } exit) return exit;
if (freeRide && level > 0) return options.Fail("--free-ride and --level N cannot go together", Console.Error);
if (touch && tilt) return options.Fail("--touch and --tilt cannot go together", Console.Error);
string? onScreen = touch ? "Touch" : tilt ? "Tilt" : null;
Log.OpenFile(AppPaths.DataFolder);
// The race has its own frame-rate counter (F3), so the host's readout stays off.
// The window opens as the player left it: mode, size, frame cap and vertical sync.
var host = new WindowedHost(BuildList.ProductName, BuildList.Register) { ShowFps = false, MaxFrames = maxFrames, RememberDisplay = true };
RaceLaunch.UseOnScreenControls(onScreen);
int code;
if (freeRide) code = host.Run(FreeRideScene.Name);
else if (level > 0)
{
    // Straight into a level's race, with the settings the menu's Play writes for it.
    var chosen = LevelCatalog.Get(level)!;
    RaceLaunch.Write(chosen, RaceLaunch.StoredVehicle(), onScreen);
    code = host.Run(chosen.SceneName);
}
else code = host.Run(BuildList.SetupSceneIndex);
Log.CloseFile();
return code;
