using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;

Log.OpenFile(AppPaths.DataFolder);
var host = new WindowedHost(BuildList.ProductName, BuildList.Register);
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[++i], out var n)) host.MaxFrames = n;
}
int code = host.Run();
Log.CloseFile();
return code;
