using Dustline.Engine.Hosting;

namespace Dustline.Engine.Net;

/// <summary>
/// Turns a path inside the game's bundled files into a real file path, refusing anything that
/// leaves the bundle folder — by ".." or by a link anywhere along the way. The check is made on
/// real paths (every link resolved, component by component), not on the text of the path.
/// </summary>
public static class BundlePath
{
    const int MaxLinks = 40;

    /// <summary>The file's real path, or null with <paramref name="error"/> saying why it is refused.</summary>
    public static string? Resolve(string relative, out string? error)
    {
        ArgumentNullException.ThrowIfNull(relative);
        error = null;
        relative = relative.TrimStart('/', '\\');
        string root = Path.GetFullPath(AppPaths.BundleFolder);
        string? realRoot = RealPath(root);
        string? real = relative.Length == 0 ? null : RealPath(Path.Combine(root, relative));
        if (realRoot == null || real == null || !IsInside(real, realRoot))
        {
            error = $"'{relative}' is not a file of the bundle";
            return null;
        }
        return real;
    }

    static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The path with every link along it resolved and "." and ".." applied in order, as the system
    /// would walk it; parts that do not exist are kept as written. Null for a loop of links.
    /// </summary>
    public static string? RealPath(string path)
    {
        int links = 0;
        // Not GetFullPath: it applies ".." to the text, before the links it passes are known.
        return Walk(Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path), ref links);
    }

    static string? Walk(string full, ref int links)
    {
        string root = Path.GetPathRoot(full)!;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, part);
            FileSystemInfo info = new FileInfo(next);
            string? target = info.LinkTarget;
            if (target != null)
            {
                if (++links > MaxLinks) return null;
                // A relative target is taken from the link's own folder.
                string resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                string? walked = Walk(resolved, ref links);
                if (walked == null) return null;
                next = walked;
            }
            current = next;
        }
        return current;
    }
}
