using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Hosting;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The application's services: its name, quitting, opening links, the screen and the graphics memory.
/// </summary>
public static class Application
{
    /// <summary>The product's name as the player sees it (the game sets it at start).</summary>
    public static string ProductName { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";

    public static void Quit(int exitCode = 0)
    {
        Log.Info("quit");
        Runtime.Current.RequestQuit(exitCode);
    }

    /// <summary>Plays a movie of the bundled files full screen over black, without controls.</summary>
    public static MoviePlayer PlayMovie(string bundledFile)
    {
        var player = MoviePlayer.For(Runtime.Current);
        player.Play(bundledFile);
        return player;
    }

    // ---- screen ----

    /// <summary>Set once a window is open.</summary>
    public static bool HasWindow { get; private set; }

    /// <summary>Marks the window as open (the windowed host calls this after opening it).</summary>
    public static void UseWindow() => HasWindow = true;

    /// <summary>The drawable area in pixels: the window's, or the renderer's headless size without one.</summary>
    public static int ScreenWidth => Renderer.For(Runtime.Current).ScreenWidth;
    public static int ScreenHeight => Renderer.For(Runtime.Current).ScreenHeight;

    /// <summary>Landscape when the screen is wider than tall.</summary>
    public static ScreenOrientation Orientation => ScreenWidth > ScreenHeight ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    // ---- graphics memory ----

    static int? detectedGraphicsMemory;

    /// <summary>When set, reported instead of the machine's graphics memory (settings, tests).</summary>
    public static int? GraphicsMemoryOverrideMB { get; set; }

    /// <summary>Graphics memory in megabytes: the override when set, else what the machine has.</summary>
    public static int GraphicsMemoryMB => GraphicsMemoryOverrideMB ?? (detectedGraphicsMemory ??= DetectGraphicsMemoryMB());

    static int DetectGraphicsMemoryMB()
    {
        long best = 0;
        try
        {
            // Cards with their own memory publish its size here; the largest card is the one that draws.
            if (Directory.Exists("/sys/class/drm"))
                foreach (var card in Directory.GetDirectories("/sys/class/drm", "card*"))
                {
                    var file = Path.Combine(card, "device", "mem_info_vram_total");
                    if (File.Exists(file) && long.TryParse(File.ReadAllText(file).Trim(), out var bytes)) best = Math.Max(best, bytes);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (best > 0) return (int)(best / (1024 * 1024));
        // Integrated and software renderers share system memory: count half of it, at most 4 GB.
        long system = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(system / 2 / (1024 * 1024), 256, 4096);
    }

    // ---- links ----

    /// <summary>Web page of the store for a package id; "market://details?id=ID" links open it with the id appended.</summary>
    public static string StoreWebPage { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The program that opens links, given the link as its only argument.</summary>
    public static string LinkProgram { get; set; } =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    // Characters that mean something to a shell and that the links we open never need.
    const string Refused = "`$;|<>\\\"'{}^()";

    /// <summary>
    /// Opens an http, https or mailto link, or a store link "market://details?id=…" on the store's web
    /// page. Anything else is refused with a log line. The link program is started with the link as its
    /// one argument, never through a shell. Returns whether the link was handed to the program.
    /// </summary>
    public static bool OpenLink(string? link)
    {
        if (!TryPrepareLink(link, out var target, out var reason))
        {
            Log.Warning($"link refused: {reason}");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(LinkProgram) { UseShellExecute = false, CreateNoWindow = true };
            start.ArgumentList.Add(target);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open {target}: {LinkProgram} did not start ({e.Message})");
            return false;
        }
    }

    /// <summary>Checks a link and gives what would be opened for it, or why it is refused.</summary>
    public static bool TryPrepareLink(string? link, out string target, out string reason)
    {
        target = "";
        reason = "";
        if (string.IsNullOrEmpty(link)) { reason = "the link is empty"; return false; }
        if (link.Length > 2048) { reason = "the link is longer than 2048 characters"; return false; }
        foreach (char c in link)
        {
            if (c <= ' ' || c >= 0x7F || Refused.Contains(c))
            {
                reason = $"'{Printable(link)}' holds a character links may not carry here ('{Printable(c.ToString())}')";
                return false;
            }
        }

        const string store = "market://details?id=";
        if (link.StartsWith(store, StringComparison.OrdinalIgnoreCase))
        {
            string id = link[store.Length..];
            if (!IsPackageId(id)) { reason = $"'{link}' does not name a package"; return false; }
            target = StoreWebPage + id;
            return true;
        }
        if (link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            if (link.Length == "mailto:".Length) { reason = "the mailto link has no address"; return false; }
            if (MailtoFieldRefused(link) is string field)
            {
                reason = $"'{link}': a mailto link may carry only to, cc, bcc, subject and body, not {field}";
                return false;
            }
            target = link;
            return true;
        }
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            if (uri.Host.Length == 0) { reason = $"'{link}' has no host"; return false; }
            target = link;
            return true;
        }
        int colon = link.IndexOf(':');
        reason = colon > 0
            ? $"'{link}': only http, https, mailto and store links are opened, not {link[..colon]}:"
            : $"'{link}' is not a full link";
        return false;
    }

    // Mail programs take fields such as attach= and read the file named there into the message.
    static readonly string[] MailtoFields = { "to", "cc", "bcc", "subject", "body" };

    /// <summary>The first field of a mailto link outside <see cref="MailtoFields"/>, decoded; null if none.</summary>
    static string? MailtoFieldRefused(string link)
    {
        int query = link.IndexOf('?');
        if (query < 0) return null;
        foreach (string pair in link[(query + 1)..].Split('&', '?', ';'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            string name;
            try { name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).Trim(); }
            catch (UriFormatException) { return "'" + pair + "'"; }
            if (Array.IndexOf(MailtoFields, name.ToLowerInvariant()) < 0) return "'" + name + "'";
        }
        return null;
    }

    static bool IsPackageId(string id)
    {
        if (id.Length == 0 || id.Length > 255 || !char.IsAsciiLetter(id[0]) || id[^1] == '.') return false;
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (c == '.' ? id[i - 1] == '.' : !(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] < ' ' || chars[i] == 0x7F) chars[i] = '?';
        return new string(chars);
    }
}
