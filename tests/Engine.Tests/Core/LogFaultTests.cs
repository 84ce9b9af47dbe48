/*
 * Forces the log file to fail in three ways and checks that one notice appears and that later
 * lines reach the console. The log settings and console streams belong to the whole process, so
 * the constructor redirects them and Dispose puts them back after each test. Each test closes the
 * log before reading the captured text, so a notice repeated on closing would be counted too.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Dustline.Engine.Tests.Core;

/// <summary>The log never takes the game down: a full disk or a folder in the way drops it to the console, said once.</summary>
public sealed class LogFaultTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "dustline-logfault-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper output;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// test changed them.
    /// </summary>
    readonly long max = Log.MaxFileBytes;
    readonly bool console = Log.ToConsole;
    readonly TextWriter stderr = Console.Error, stdout = Console.Out;
    readonly StringWriter seen = new();
    string? mounted;

    public LogFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
        // With console output off, a log line can reach the captured text only when the log falls
        // back to the console.
        Log.ToConsole = false;
        Console.SetError(seen);
        Console.SetOut(seen);
    }

    public void Dispose()
    {
        // The log is closed first so that no open file holds the disk, and the disk is unmounted
        // before the folder containing it is deleted.
        Log.CloseFile();
        Console.SetError(stderr);
        Console.SetOut(stdout);
        Log.MaxFileBytes = max;
        Log.ToConsole = console;
        if (mounted != null) Mounts.Unmount(mounted);
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    int Notices() => seen.ToString().Split('\n').Count(l => l.Contains("logging to the console only"));

    [Fact]
    public void A_full_disk_drops_the_file_once_and_closing_does_not_throw()
    {
        string disk = Path.Combine(dir, "disk");
        // A returned string is the reason why no memory disk could be made; the test then notes it
        // and ends early.
        if (Mounts.TryMemoryDisk(disk, 256 * 1024) is string why)
        {
            output.WriteLine("SKIPPED: " + why);
            return;
        }
        // Set only after the mount worked, so Dispose never unmounts something that is not there.
        mounted = disk;
        Log.OpenFile(disk);
        // Filled after the log was opened, so the failure comes from writing and not from opening.
        Mounts.Fill(disk);
        for (int i = 0; i < 2000; i++) Log.Info("line " + i + new string('x', 100));
        Log.Warning("after the disk filled");
        Log.CloseFile();

        Assert.Equal(1, Notices());
        // Lines after the failure reach the console instead of nowhere.
        Assert.Contains("Warning: after the disk filled", seen.ToString());
    }

    [Fact]
    public void A_folder_where_the_rotated_log_goes_drops_the_file_once()
    {
        Log.MaxFileBytes = 2048;
        Directory.CreateDirectory(Path.Combine(dir, "dustline.log.1"));
        Log.OpenFile(dir);
        // 200 lines of more than 40 characters far exceed 2048 bytes, so rotation is tried and
        // meets the folder.
        for (int i = 0; i < 200; i++) Log.Info("line " + i + new string('x', 40));
        Log.Error("still heard");
        Log.CloseFile();

        Assert.Equal(1, Notices());
        Assert.Contains("Error: still heard", seen.ToString());
        // The folder in the way must be left alone, not deleted to make room.
        Assert.True(Directory.Exists(Path.Combine(dir, "dustline.log.1")));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_one_notice()
    {
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        Log.OpenFile(blocked);
        Log.Info("to the console");
        Log.CloseFile();
        Assert.Equal(1, Notices());
        Assert.Contains("to the console", seen.ToString());
    }
}
