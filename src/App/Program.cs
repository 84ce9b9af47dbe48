using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;

// One game per data folder: a second copy says so and exits before it reads any progress.
using var instance = InstanceLock.ClaimOrExplain(AppPaths.DataFolder, BuildList.ProductName);
if (instance == null) return 3;
Log.OpenFile(AppPaths.DataFolder);
// The race has its own frame-rate counter (F3), so the host's readout stays off.
var host = new WindowedHost(BuildList.ProductName, BuildList.Register) { ShowFps = false };
bool freeRide = false;
int level = 0;
string? onScreen = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[++i], out var n)) host.MaxFrames = n;
    else if (args[i] == "--free-ride") freeRide = true;
    else if (args[i] == "--touch") onScreen = "Touch";
    else if (args[i] == "--tilt") onScreen = "Tilt";
    else if (args[i] == "--level")
    {
        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out level)
            || LevelCatalog.Get(level) == null)
        {
            Console.Error.WriteLine("--level needs a level number from 1 to " + LevelCatalog.Levels.Count
                + (LevelCatalog.LoadError != null ? " (" + LevelCatalog.LoadError + ")" : ""));
            Log.CloseFile();
            return 2;
        }
    }
}
RaceLaunch.UseOnScreenControls(onScreen);
int code;
if (freeRide) code = host.Run(FreeRideScene.Name);
else if (level > 0)
{
    // Straight into a level's race, with the settings the menu's Play writes for it.
    var entry = LevelCatalog.Get(level)!;
    RaceLaunch.Write(entry, RaceLaunch.StoredVehicle(), onScreen);
    code = host.Run(entry.SceneName);
}
else code = host.Run(BuildList.MenuSceneName);
Log.CloseFile();
return code;
