using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Game.Platform;

/// <summary>
/// Where the shell's links go: the engine's safe link service (http, https, mailto and store links only,
/// never through a shell). Tests swap the opener to see what would have been opened.
/// </summary>
public static class Browser
{
    sealed class State
    {
        public Func<string, bool> Opener = Application.OpenLink;
    }

    static State Current => Runtime.Current.GetOrCreateService(static _ => new State());

    public static Func<string, bool> Opener
    {
        get => Current.Opener;
        set => Current.Opener = value ?? Application.OpenLink;
    }

    /// <summary>Opens the link if the link service accepts it; a refusal is its log line and false.</summary>
    public static bool Open(string? link)
    {
        if (!Application.TryPrepareLink(link, out _, out var reason))
        {
            Log.Warning("link refused: " + reason);
            return false;
        }
        return Current.Opener(link!);
    }
}
