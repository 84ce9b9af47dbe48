using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Platform;

/// <summary>
/// The desktop ad package: initialising, an interstitial that loads, becomes ready and is shown over the game,
/// and the rewarded video (<see cref="RewardedVideo"/>); completion and skip events carry the network and the
/// placement. Everything it shows is the game's own promotion, drawn in the game's style.
/// </summary>
public static class Ads
{
    public const string DefaultNetwork = "Dustline", DefaultPlacement = "DefaultPlacement";

    /// <summary>Real seconds an interstitial takes to load.</summary>
    public static float InterstitialLoadSeconds { get; set; } = 1f;

    /// <summary>The package's state belongs to one run of the game (tests make a fresh run each).</summary>
    sealed class State
    {
        public bool Initialized, MediationInitialized, InterstitialReady, InterstitialLoading;
        public InterstitialScreen? Interstitial;
        public Texture? PromoPicture;
        public Action<string, string>? RewardedCompleted, RewardedSkipped, InterstitialCompleted;
    }

    static State Current => Runtime.Current.GetOrCreateService(static _ => new State());

    public static bool IsInitialized => Current.Initialized;
    public static bool IsMediationClientInitialized => Current.MediationInitialized;

    /// <summary>Starts the package; the first interstitial starts loading.</summary>
    public static void Initialize()
    {
        var s = Current;
        if (s.Initialized) return;
        s.Initialized = true;
        Log.Info("ads: initialised");
        LoadInterstitial();
    }

    public static void InitializeMediationClient() => Current.MediationInitialized = true;

    public static event Action<string, string>? RewardedVideoCompleted
    {
        add => Current.RewardedCompleted += value;
        remove => Current.RewardedCompleted -= value;
    }

    public static event Action<string, string>? RewardedVideoSkipped
    {
        add => Current.RewardedSkipped += value;
        remove => Current.RewardedSkipped -= value;
    }

    public static event Action<string, string>? InterstitialCompleted
    {
        add => Current.InterstitialCompleted += value;
        remove => Current.InterstitialCompleted -= value;
    }

    /// <summary>The cross-promotion picture an interstitial shows when there is one.</summary>
    public static Texture? PromoPicture
    {
        get => Current.PromoPicture;
        set => Current.PromoPicture = value;
    }

    public static bool IsInterstitialReady() => Current.InterstitialReady;
    public static bool IsInterstitialLoading => Current.InterstitialLoading;
    public static bool InterstitialShowing => Current.Interstitial is { IsDestroyed: false };
    public static InterstitialScreen? Interstitial => InterstitialShowing ? Current.Interstitial : null;

    /// <summary>Loads an interstitial unless one is ready or loading; it is ready a moment later.</summary>
    public static void LoadInterstitial()
    {
        var s = Current;
        if (s.InterstitialReady || s.InterstitialLoading) return;
        s.InterstitialLoading = true;
        var host = Host();
        host.StartRoutine(host.LoadAfter(InterstitialLoadSeconds));
    }

    /// <summary>Shows the ready interstitial; without one, it is only asked to load.</summary>
    public static void ShowInterstitial()
    {
        var s = Current;
        if (InterstitialShowing) return;
        if (!s.InterstitialReady)
        {
            Log.Info("ads: no interstitial ready");
            LoadInterstitial();
            return;
        }
        s.InterstitialReady = false;
        s.Interstitial = InterstitialScreen.Build(Host().Transform, s.PromoPicture);
    }

    /// <summary>A rewarded video is always at hand on the desktop unless one is running.</summary>
    public static bool IsRewardedVideoReady() => !RewardedVideo.Showing;

    public static void ShowRewardedVideo() => RewardedVideo.Show(Host().Transform);

    internal static void RewardedFinished(bool watched)
    {
        var s = Current;
        if (watched) s.RewardedCompleted?.Invoke(DefaultNetwork, DefaultPlacement);
        else s.RewardedSkipped?.Invoke(DefaultNetwork, DefaultPlacement);
    }

    internal static void InterstitialClosed(InterstitialScreen screen)
    {
        var s = Current;
        if (s.Interstitial == screen) s.Interstitial = null;
        s.InterstitialCompleted?.Invoke(DefaultNetwork, DefaultPlacement);
    }

    static PackageHost Host()
    {
        var host = Entity.Find(PackageHost.ObjectName)?.GetComponent<PackageHost>();
        if (host != null) return host;
        var e = new Entity(PackageHost.ObjectName);
        Entity.KeepAcrossLoads(e);
        return e.AddComponent<PackageHost>();
    }

    /// <summary>Carries the package's screens and its loading across scene loads.</summary>
    public sealed class PackageHost : Component
    {
        public const string ObjectName = "AdPackage";

        internal System.Collections.IEnumerator LoadAfter(float seconds)
        {
            yield return new WaitRealSeconds(seconds);
            var s = Current;
            s.InterstitialLoading = false;
            s.InterstitialReady = true;
        }
    }
}

/// <summary>
/// The interstitial: the cross-promotion picture (or the game's own card) over the whole screen; the close
/// button comes after a short countdown.
/// </summary>
public sealed class InterstitialScreen : BackHandler
{
    /// <summary>Real seconds before the interstitial can be closed.</summary>
    public const float CloseAfter = 3f;

    public float shown;
    public Button? close;
    public Text? countdown;
    public Image? picture;
    int shownSeconds = -1;
    bool done;

    public static InterstitialScreen Build(Transform parent, Texture? promo)
    {
        var canvas = UIFactory.Canvas("Interstitial", 520);
        canvas.Transform.SetParent(parent, false);
        canvas.Overlay = true;
        canvas.Modal = true;
        var root = canvas.Transform;
        var s = canvas.Entity.AddComponent<InterstitialScreen>();
        var mid = new Vector2(0.5f, 0.5f);
        var back = MenuStyle.Stretched(root, "Backdrop", new Color(0.02f, 0.03f, 0.05f, 1f));
        back.GetComponent<Image>()!.RaycastTarget = true;
        if (promo != null)
        {
            var img = UIFactory.Image(root, "Picture", Color.White, promo);
            img.GetComponent<RectTransform>()!.Place(mid, new Vector2(0, -20), new Vector2(1000, 562), mid);
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            s.picture = img;
        }
        else
        {
            var card = MenuStyle.Box(root, "Card", mid, Vector2.Zero, new Vector2(720, 400), MenuStyle.PanelSolid);
            MenuStyle.Label(card.Transform, "Title", "DUSTLINE", MenuStyle.TitleSize, TextAnchor.MiddleCenter, mid, new Vector2(0, 70), new Vector2(680, 80), MenuStyle.Accent);
            MenuStyle.Label(card.Transform, "Line", "New bikes and tracks are waiting in the garage", MenuStyle.BodySize, TextAnchor.MiddleCenter, mid, new Vector2(0, -10), new Vector2(680, 34));
            MenuStyle.Label(card.Transform, "Small", "Finish in the top three to open the next level", MenuStyle.SmallSize, TextAnchor.MiddleCenter, mid, new Vector2(0, -55), new Vector2(680, 30), MenuStyle.Dim);
        }
        var tag = MenuStyle.Box(root, "AdTag", new Vector2(0f, 1f), new Vector2(60, -34), new Vector2(80, 36), MenuStyle.Accent, stripe: false);
        MenuStyle.Label(tag.Transform, "Text", "AD", MenuStyle.SmallSize, TextAnchor.MiddleCenter, mid, Vector2.Zero, new Vector2(80, 36), MenuStyle.PanelSolid);
        s.countdown = MenuStyle.Label(root, "Countdown", "", MenuStyle.BodySize, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-130, -34), new Vector2(220, 40), MenuStyle.Dim);
        s.close = MenuStyle.MakeButton(root, "Close", "CLOSE", new Vector2(1f, 1f), new Vector2(-100, -36), new Vector2(160, 50), strong: true);
        s.close.OnClick.AddListener(s.Close);
        s.close.Entity.SetActive(false);
        return s;
    }

    protected override void OnFrame()
    {
        if (done) return;
        shown += Time.UnscaledDeltaTime;
        float left = CloseAfter - shown;
        if (left > 0f)
        {
            int secs = (int)MathF.Ceiling(left);
            if (secs != shownSeconds && countdown != null)
            {
                shownSeconds = secs;
                countdown.Value = "Close in " + secs.ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        if (close != null && !close.Entity.ActiveSelf)
        {
            close.Entity.SetActive(true);
            if (countdown != null) countdown.Value = "";
            EventSystem.Current.Select(close);
        }
    }

    public bool CanClose => shown >= CloseAfter;

    public void Close()
    {
        if (done || !CanClose) return;
        done = true;
        Entity.Destroy(Entity);
        Ads.InterstitialClosed(this);
    }

    public override bool OnBack()
    {
        Close();
        return true;
    }
}
