using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;

// One game per data folder: a second copy says so and exits before it reads any progress.
using var instance = InstanceLock.ClaimOrExplain(AppPaths.DataFolder, BuildList.ProductName);
if (instance == null) return 3;
Log.OpenFile(AppPaths.DataFolder);
// The race has its own frame-rate counter (F3), so the host's readout stays off.
var host = new WindowedHost(BuildList.ProductName, BuildList.Register) { ShowFps = false };
bool freeRide = false;
string? onScreen = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[++i], out var n)) host.MaxFrames = n;
    else if (args[i] == "--free-ride") freeRide = true;
    else if (args[i] == "--touch") onScreen = "Touch";
    else if (args[i] == "--tilt") onScreen = "Tilt";
}
int code;
if (freeRide) code = host.Run(FreeRideScene.Name);
else
{
    // Until the menu exists: the settings it writes for level 1, then straight into the race.
    RaceLaunch.Write(new RaceLaunch.Settings { OnScreenControls = onScreen });
    code = host.Run(RaceScene.Name);
}
Log.CloseFile();
return code;
