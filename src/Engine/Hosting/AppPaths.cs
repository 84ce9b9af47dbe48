namespace Dustline.Engine.Hosting;

/// <summary>Where the game keeps the user's files: $XDG_DATA_HOME/dustline, else ~/.local/share/dustline.</summary>
public static class AppPaths
{
    static string? overrideFolder;

    /// <summary>Points the data folder elsewhere (tests use a temporary folder).</summary>
    public static void OverrideDataFolder(string? folder) => overrideFolder = folder;

    public static string DataFolder
    {
        get
        {
            if (overrideFolder != null) return overrideFolder;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "dustline");
        }
    }

    static string? overrideBundle;

    /// <summary>Points the bundled files elsewhere (tests use a temporary folder).</summary>
    public static void OverrideBundleFolder(string? folder) => overrideBundle = folder;

    /// <summary>The game's bundled files, beside the executable.</summary>
    public static string BundleFolder => overrideBundle ?? Path.Combine(AppContext.BaseDirectory, "content");
}
