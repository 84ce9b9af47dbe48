/*
 * Checks that the log moves to a second file at its size limit, restoring the process-wide log
 * settings afterwards.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void LogFileRotatesInsteadOfGrowingWithoutBound()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dustline-log-" + Guid.NewGuid().ToString("N"));
        long max = Log.MaxFileBytes;
        bool console = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            Log.MaxFileBytes = 4096;
            Log.OpenFile(dir);
            // Each line has at least 46 characters, so 500 lines pass the 4096-byte limit several
            // times.
            for (int i = 0; i < 500; i++) Log.Info("line " + i + new string('x', 40));
            Log.Warning("last words");
            Log.CloseFile();
            var current = Path.Combine(dir, "dustline.log");
            Assert.True(File.Exists(current + ".1"));
            Assert.InRange(new FileInfo(current).Length, 1, 4096 + 200);
            // A file rotates once it has reached the limit, so it may exceed it by about a line.
            Assert.InRange(new FileInfo(current + ".1").Length, 4096, 4096 + 200);
            Assert.EndsWith("Warning: last words", File.ReadAllText(current).TrimEnd());
        }
        finally
        {
            Log.CloseFile();
            Log.MaxFileBytes = max;
            Log.ToConsole = console;
            Directory.Delete(dir, true);
        }
    }
}
