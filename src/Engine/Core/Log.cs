using System.Text;

namespace Dustline.Engine.Core;

/// <summary>How much a line matters; <see cref="Debug"/> sits below the lines a player's log keeps.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error, Exception }

/// <summary>
/// The platform log: plain lines to standard output and to a size-bounded file in the user's data folder.
/// Listeners (tools, tests) see every line.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;

    /// <summary>Bytes a log file may reach before it is rotated to "*.1".</summary>
    public static long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>When false, lines go only to listeners and the file (tests keep stdout quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>When true, debug lines reach the console and the file too; otherwise only listeners see them.</summary>
    public static bool Verbose { get; set; }

    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>A developer's trace line: listeners always get it, the console and the file only when <see cref="Verbose"/>.</summary>
    public static void Debug(string line)
    {
        if (Verbose) Write(LogLevel.Debug, line);
        else LineWritten?.Invoke(LogLevel.Debug, line);
    }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, context == null ? e.ToString() : context + ": " + e);

    /// <summary>Opens (or reopens) the log file in a folder; "dustline.log" rotates to "dustline.log.1".</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            fileFailed = false;
            try
            {
                Directory.CreateDirectory(folder);
                filePath = Path.Combine(folder, "dustline.log");
                OpenWriterLocked();
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                DropFileLocked(e);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
            fileFailed = false;
        }
    }

    public static string? FilePath => filePath;

    /// <summary>True while lines reach the log file; false after it failed (lines then go to the console only).</summary>
    public static bool FileWorking
    {
        get { lock (Gate) return file != null; }
    }

    // Set once the file failed, so the console hears about it once.
    static bool fileFailed;

    static void OpenWriterLocked()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // Closing flushes, and a full disk fails the flush: the writer goes either way.
    static void CloseFileLocked()
    {
        var writer = file;
        file = null;
        if (writer == null) return;
        try { writer.Dispose(); }
        catch (Exception e) when (IsFileFailure(e))
        {
            try { writer.BaseStream.Dispose(); }
            catch (Exception e2) when (IsFileFailure(e2)) { }
        }
    }

    /// <summary>The file stops taking lines; one notice on the console says why.</summary>
    static void DropFileLocked(Exception e)
    {
        CloseFileLocked();
        if (fileFailed) return;
        fileFailed = true;
        try { Console.Error.WriteLine($"log file {filePath} unavailable ({e.Message}); logging to the console only"); }
        catch (IOException) { }
    }

    static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException or System.Security.SecurityException;

    static void Write(LogLevel level, string line)
    {
        string text = level switch
        {
            LogLevel.Warning => "Warning: " + line,
            LogLevel.Error => "Error: " + line,
            LogLevel.Exception => "Exception: " + line,
            _ => line,
        };
        lock (Gate)
        {
            // The file's failure is told on the console, so the line goes there too rather than nowhere.
            if (ToConsole || fileFailed)
            {
                try
                {
                    if (level <= LogLevel.Info) Console.Out.WriteLine(text);
                    else Console.Error.WriteLine(text);
                }
                catch (IOException) { }
            }
            if (file != null)
            {
                try
                {
                    if (fileBytes > MaxFileBytes) RotateLocked();
                    file!.WriteLine(text);
                    fileBytes += Encoding.UTF8.GetByteCount(text) + 1;
                }
                catch (Exception e) when (IsFileFailure(e))
                {
                    // A full or vanished disk must not take the game down with it.
                    DropFileLocked(e);
                }
            }
        }
        LineWritten?.Invoke(level, line);
    }

    static void RotateLocked()
    {
        CloseFileLocked();
        string old = filePath + ".1";
        if (File.Exists(old)) File.Delete(old);
        File.Move(filePath!, old);
        OpenWriterLocked();
    }
}
