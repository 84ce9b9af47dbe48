using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Content.Shell;

/// <summary>
/// Build index 1: the studio's logo movie full screen, then the main menu by name 5 s after the scene starts.
/// Under the movie (and in place of it without a window) lies the game's title card.
/// </summary>
public static class LogoScene
{
    public const string Name = "DustlineLogo";

    /// <summary>Seconds the logo stays before the menu loads.</summary>
    public const float ShowSeconds = loadNext.Delay;

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("LogoCanvas", 0);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Backdrop", new Color(0.03f, 0.04f, 0.07f, 1f));
        var mid = new Vector2(0.5f, 0.5f);
        MenuStyle.Box(t, "Band", mid, new Vector2(0, 0), new Vector2(1280, 6), MenuStyle.Accent, stripe: false);
        MenuStyle.Label(t, "Title", "DUSTLINE", 96f, TextAnchor.MiddleCenter, mid, new Vector2(0, 70), new Vector2(900, 110), MenuStyle.TextColor);
        MenuStyle.Label(t, "Line", "MOTORBIKE RACING ON FIVE TRACKS", MenuStyle.BodySize, TextAnchor.MiddleCenter, mid, new Vector2(0, -40), new Vector2(700, 34), MenuStyle.Accent);
        var splash = new Entity("Splash");
        splash.AddComponent<MovieSplashKav>();
        splash.AddComponent<loadNext>();
    }
}
