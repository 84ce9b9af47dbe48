/*
 * Gives a storage test its own temporary folder and collects the log lines written while it lives.
 * The constructor mutes the console, subscribes Record and clears the notices; Dispose undoes this
 * and deletes the folder. Log and Notices are shared by the whole process, so a fixture also hears
 * lines it did not cause.
 */
using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Microsoft.Data.Sqlite;

namespace Dustline.Engine.Tests.Storage;

/// <summary>A fresh temporary folder for a store, and the log lines written meanwhile.</summary>
public sealed class StoreFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the setting before it is
    /// switched off.
    /// </summary>
    readonly bool wasToConsole = Log.ToConsole;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "dustline-prefs-" + Guid.NewGuid().ToString("N"));
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public StoreFixture()
    {
        Directory.CreateDirectory(Folder);
        Log.ToConsole = false;
        Log.LineWritten += Record;
        Notices.Clear();
    }

    public int Errors => Lines.Count(l => l.Level >= LogLevel.Error);

    public string StorePath => Path.Combine(Folder, Dustline.Engine.Storage.PreferenceStore.FileName);

    // What another process sees in the file right now, without the store closing anything.
    public Dictionary<string, object?> ReadFromOutside()
    {
        // SQLite integers arrive as long and reals as double, so callers compare with 11L or
        // 67.25d.
        var rows = new Dictionary<string, object?>();
        using var c = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetValue(1);
        return rows;
    }

    /// <summary>
    /// Polls every 5 ms and fails the test after 10 seconds.
    /// </summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    void Record(LogLevel level, string line)
    {
        // The store's worker can log from its own thread, and List does not support concurrent
        // adds.
        lock (Lines) Lines.Add((level, line));
    }

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToConsole = wasToConsole;
        Notices.Clear();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
