using System.Diagnostics;

namespace Dustline.Engine.Tests.Storage;

/// <summary>
/// Small file systems for fault cases: a size-limited memory disk (to fill) and read-only views
/// of a folder or a file. They need the right to mount (root on Linux); without it each of these
/// says why and the test skips.
/// </summary>
static class Mounts
{
    /// <summary>Mounts a memory disk of <paramref name="bytes"/> on <paramref name="folder"/>; null when done, else why not.</summary>
    public static string? TryMemoryDisk(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        return Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
    }

    /// <summary>Makes <paramref name="target"/> a read-only view of <paramref name="source"/> (a folder or a file).</summary>
    public static string? TryReadOnlyView(string source, string target)
    {
        if (Directory.Exists(source)) Directory.CreateDirectory(target);
        else if (!File.Exists(target)) File.WriteAllBytes(target, []);
        if (Run("mount", "--bind", source, target) is string why) return why;
        if (Run("mount", "-o", "remount,bind,ro", target) is string why2)
        {
            Unmount(target);
            return why2;
        }
        return null;
    }

    public static void Unmount(string target) => Run("umount", "-l", target);

    /// <summary>Fills the disk under <paramref name="folder"/> to the last byte; returns the filler file.</summary>
    public static string Fill(string folder)
    {
        string filler = Path.Combine(folder, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var chunk = new byte[4096];
        try
        {
            while (true) f.Write(chunk);
        }
        catch (IOException) { }
        // Odd bytes past the last whole block.
        try { for (int i = 0; i < 4096; i++) f.WriteByte(1); }
        catch (IOException) { }
        try { f.Dispose(); }
        catch (IOException) { }
        return filler;
    }

    static string? Run(string program, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return "only on Linux";
        if (Environment.UserName != "root") return "needs root to mount (running as " + Environment.UserName + ")";
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{program} {string.Join(' ', args)} failed: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program} is not available: {e.Message}";
        }
    }
}
