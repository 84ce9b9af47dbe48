using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.Storage;

/// <summary>A fresh temporary folder for a store, and the log lines written meanwhile.</summary>
public sealed class StoreFixture : IDisposable
{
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

    void Record(LogLevel level, string line)
    {
        lock (Lines) Lines.Add((level, line));
    }

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToConsole = wasToConsole;
        Notices.Clear();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
