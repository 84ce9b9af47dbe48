using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Platform;

/// <summary>
/// The ad package's rewarded video on the desktop: a full-screen screen that counts down its length and can be
/// closed early. Watching to the end completes it; closing it early skips it (no reward). Its ends reach the
/// package's events (<see cref="Ads"/>).
/// </summary>
public static class RewardedVideo
{
    /// <summary>Seconds a video runs.</summary>
    public static float Length { get; set; } = 5f;

    /// <summary>The video's events and screen belong to one run of the game (tests make a fresh run each).</summary>
    sealed class Channel
    {
        public Action? Completed, Skipped;
        public RewardedVideoScreen? Screen;
    }

    static Channel Current => Runtime.Current.GetOrCreateService(_ => new Channel());

    public static event Action? Completed
    {
        add => Current.Completed += value;
        remove => Current.Completed -= value;
    }

    public static event Action? Skipped
    {
        add => Current.Skipped += value;
        remove => Current.Skipped -= value;
    }

    public static bool Showing => Current.Screen is { IsDestroyed: false };

    /// <summary>The screen of the video running now, if any.</summary>
    public static RewardedVideoScreen? Screen => Showing ? Current.Screen : null;

    /// <summary>Starts a video unless one is already running (through <see cref="Ads.ShowRewardedVideo"/>).</summary>
    public static void Show() => Ads.ShowRewardedVideo();

    internal static void Show(Transform host)
    {
        if (Showing) return;
        Current.Screen = RewardedVideoScreen.Build(host, Length);
    }

    internal static void Finish(RewardedVideoScreen s, bool watched)
    {
        var c = Current;
        if (c.Screen == s) c.Screen = null;
        if (watched) c.Completed?.Invoke();
        else c.Skipped?.Invoke();
        Ads.RewardedFinished(watched);
    }
}

/// <summary>The stand-in video: a countdown over a dark screen and a close button.</summary>
public sealed class RewardedVideoScreen : BackHandler
{
    public float remaining;
    public Text? countdown;
    public Image? progress;
    public Button? close;
    float length;
    int shownSeconds = -1;
    bool done;

    public static RewardedVideoScreen Build(Transform parent, float length)
    {
        var canvas = UIFactory.Canvas("RewardedVideo", 500);
        canvas.Transform.SetParent(parent, false);
        canvas.Overlay = true;
        canvas.Modal = true;
        var root = canvas.Transform;
        var s = canvas.Entity.AddComponent<RewardedVideoScreen>();
        s.length = Math.Max(0.1f, length);
        s.remaining = s.length;

        var back = MenuStyle.Stretched(root, "Backdrop", new Color(0.02f, 0.03f, 0.05f, 0.97f));
        var mid = new Vector2(0.5f, 0.5f);
        MenuStyle.Box(root, "Card", mid, new Vector2(0, 0), new Vector2(640, 370), MenuStyle.PanelSolid);
        MenuStyle.Label(root, "Caption", "REWARDED VIDEO", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, mid, new Vector2(0, 120), new Vector2(600, 50), MenuStyle.Accent);
        MenuStyle.Label(root, "Info", "Watch to the end to earn your reward", MenuStyle.BodySize, TextAnchor.MiddleCenter, mid, new Vector2(0, 70), new Vector2(600, 34), MenuStyle.Dim);
        s.countdown = MenuStyle.Label(root, "Countdown", "", 80f, TextAnchor.MiddleCenter, mid, new Vector2(0, -5), new Vector2(300, 100));
        var barBack = UIFactory.Image(root, "ProgressBack", MenuStyle.BarBack);
        barBack.GetComponent<RectTransform>()!.Place(mid, new Vector2(0, -75), new Vector2(520, 12));
        barBack.RaycastTarget = false;
        s.progress = UIFactory.Image(root, "Progress", MenuStyle.Accent);
        s.progress.GetComponent<RectTransform>()!.Place(mid, new Vector2(0, -75), new Vector2(520, 12));
        s.progress.Type = ImageType.Filled;
        s.progress.FillAmount = 0f;
        s.progress.RaycastTarget = false;
        s.close = MenuStyle.MakeButton(root, "Close", "CLOSE", mid, new Vector2(0, -125), new Vector2(220, 52));
        s.close.OnClick.AddListener(s.Skip);
        _ = back;
        EventSystem.Current.Select(s.close);
        return s;
    }

    protected override void OnFrame()
    {
        if (done) return;
        // Real time: a video plays on whatever the game's clock does.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            End(true);
            return;
        }
        int secs = (int)MathF.Ceiling(remaining);
        if (secs != shownSeconds && countdown != null)
        {
            shownSeconds = secs;
            countdown.Value = secs.ToString(CultureInfo.InvariantCulture);
        }
        if (progress != null) progress.FillAmount = 1f - remaining / length;
    }

    /// <summary>Closed before the end: no reward.</summary>
    public void Skip()
    {
        if (!done) End(false);
    }

    public override bool OnBack()
    {
        Skip();
        return true;
    }

    void End(bool watched)
    {
        done = true;
        Entity.Destroy(Entity);
        RewardedVideo.Finish(this, watched);
    }
}
