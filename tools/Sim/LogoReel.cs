using System.Numerics;
using Dustline.Engine.Animation.Tweens;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Shell;

namespace Dustline.Sim;

/// <summary>
/// Draws the studio's animated logo frame by frame in a real window and saves each frame as a numbered PNG
/// (frame-0000.png, ...), for tools/make-logo-movie.sh to encode: the letters of VELTO drop in one by one, a wheel
/// rolls in and turns under them, an accent band sweeps across, the line GAMES fades in and everything fades to black.
/// </summary>
public static class LogoReel
{
    public const int FramesPerSecond = 30;
    public const float Seconds = 4.5f;
    const string SceneName = "LogoReel";

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        var line = new CommandLine("Dustline.Sim --logo-frames FOLDER", "Saves the frames of the studio's logo movie into FOLDER.")
            .Size((w, h) => { width = w; height = h; });
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        Directory.CreateDirectory(folder);
        Log.ToConsole = false;
        int frames = (int)(Seconds * FramesPerSecond);
        int saved = 0;
        var host = new WindowedHost(BuildList.ProductName, r => r.Scenes.Add(SceneName, Build))
        {
            FixedFrameTime = 1f / FramesPerSecond,
            TargetFps = 0,
            ShowFps = false,
            Width = width,
            Height = height,
            MaxFrames = frames + 1,
            ClearColor = Color.Black,
        };
        host.AfterRender = frame =>
        {
            // Frame 0 is the scene's build; the movie starts on the first stepped frame.
            if (frame < 1 || frame > frames) return;
            var img = ScreenCapture.Capture();
            string path = Path.Combine(folder, $"frame-{frame - 1:0000}.png");
            if (img != null && img.SavePng(path)) saved++;
        };
        int code = host.Run(SceneName);
        Console.WriteLine($"{saved} frames in {Path.GetFullPath(folder)}");
        return code != 0 || saved != frames ? 1 : 0;
    }

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("Logo", 0);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Backdrop", new Color(0.03f, 0.04f, 0.07f, 1f));
        var glow = UIFactory.Image(t, "Glow", new Color(0.98f, 0.6f, 0.12f, 0.16f), MenuArt.Glow);
        glow.GetComponent<RectTransform>()!.Place(Mid, new Vector2(0, 30), new Vector2(1100, 700), Mid);
        glow.RaycastTarget = false;
        Tween.ScaleFrom(glow.Transform, new Vector3(0.4f, 0.4f, 1f), 1.6f, 0f, Ease.OutCubic);

        // The band sweeps in from the left under the name.
        var band = UIFactory.Image(t, "Band", MenuStyle.Accent);
        band.GetComponent<RectTransform>()!.Place(Mid, new Vector2(0, -34), new Vector2(1280, 8), Mid);
        band.RaycastTarget = false;
        Tween.MoveFromOffset(band.Transform, new Vector3(-1400f, 0f, 0f), 0.9f, 0.2f, Ease.OutCubic);

        // The wheel rolls in from the right and keeps turning where the O stands.
        const string name = "VELTO";
        float step = 118f, left = -(name.Length - 1) * step / 2f;
        for (int i = 0; i < name.Length; i++)
        {
            var x = new Vector2(left + i * step, 56);
            if (name[i] == 'O')
            {
                var wheel = UIFactory.Image(t, "Wheel", MenuStyle.Accent, ShellArt.Wheel);
                wheel.GetComponent<RectTransform>()!.Place(Mid, x, new Vector2(124, 124), Mid);
                wheel.RaycastTarget = false;
                Tween.MoveFromOffset(wheel.Transform, new Vector3(900f, 0f, 0f), 1.1f, 0.9f, Ease.OutCubic);
                wheel.Entity.AddComponent<Spin>().degreesPerSecond = -300f;
                continue;
            }
            var letter = MenuStyle.Label(t, "Letter" + i, name[i].ToString(), 150f, TextAnchor.MiddleCenter, Mid, x, new Vector2(130, 170), MenuStyle.TextColor);
            Tween.MoveFromOffset(letter.Transform, new Vector3(0f, 260f, 0f), 0.55f, 0.35f + i * 0.12f, Ease.OutBack);
            letter.Entity.AddComponent<FadeIn>().Begin(0.35f + i * 0.12f, 0.3f);
        }

        var games = MenuStyle.Label(t, "Games", "G A M E S", 40f, TextAnchor.MiddleCenter, Mid, new Vector2(0, -86), new Vector2(600, 50), MenuStyle.Accent);
        games.Entity.AddComponent<FadeIn>().Begin(1.7f, 0.6f);

        // The last half second fades to black.
        var black = UIFactory.Image(t, "Fade", new Color(0f, 0f, 0f, 0f));
        black.GetComponent<RectTransform>()!.Stretch();
        black.RaycastTarget = false;
        black.Entity.AddComponent<FadeIn>().Begin(Seconds - 0.6f, 0.5f);
    }

    /// <summary>Turns a picture about its centre at a steady rate.</summary>
    sealed class Spin : Component
    {
        public float degreesPerSecond;
        protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, degreesPerSecond * Time.DeltaTime));
    }

    /// <summary>Brings a graphic's opacity from nothing to its own after a delay.</summary>
    sealed class FadeIn : Component
    {
        Graphic? g;
        float full, delay, length;

        public void Begin(float after, float seconds)
        {
            g = GetComponent<Graphic>();
            if (g == null) return;
            full = g.Color.A > 0f ? g.Color.A : 1f;
            delay = after;
            length = seconds;
            Tween.Value(this, 0f, full, length, nameof(SetAlpha), delay, Ease.OutQuad);
            SetAlpha(0f);
        }

        public void SetAlpha(float a)
        {
            if (g == null) return;
            var c = g.Color;
            g.Color = new Color(c.R, c.G, c.B, a);
        }
    }
}
