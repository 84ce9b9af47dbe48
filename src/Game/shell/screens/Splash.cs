using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

/// <summary>Plays the studio's logo movie full screen over black, without controls.</summary>
public sealed class MovieSplashKav : Component
{
    public const string MovieFile = "VeltoLogoAnimated.mp4";

    protected override void Start()
    {
        // Without a window there is nothing to show it on; the hand-over does not wait for the movie anyway.
        if (Renderer.For(Runtime.Current).Backend == null)
        {
            Log.Info("logo movie skipped: no window");
            return;
        }
        MoviePlayer.For(Runtime.Current).Play(MovieFile);
    }

    protected override void OnDestroy()
    {
        var player = MoviePlayer.For(Runtime.Current);
        if (player.File == MovieFile) player.Stop();
    }
}

/// <summary>Hands over to the main menu 5 s after its scene starts, however long the movie is.</summary>
public sealed class loadNext : Component
{
    public const string MenuScene = "DustlineMenu";
    public const float Delay = 5f;

    protected override void Start() => CallLater(nameof(NextPage), Delay);

    public void NextPage() => Runtime.Current.Scenes.Load(MenuScene);
}

/// <summary>The loading label, shown only when the load has taken more than a second; hidden once the next scene is in.</summary>
public sealed class Loading : Component
{
    public Entity? loadingTxt;
    public const float ShowAfter = 1f;

    [NoCopy] SceneManager? scenes;

    protected override void OnCreate()
    {
        scenes = Runtime.Current.Scenes;
        scenes.Loaded += OnSceneLoaded;
    }

    // Each showing of the screen starts its own second (a load that failed may bring the player back to it).
    protected override void OnEnable()
    {
        loadingTxt?.SetActive(false);
        CancelCall(nameof(showloading));
        CallLater(nameof(showloading), ShowAfter);
    }

    protected override void OnDestroy()
    {
        if (scenes != null) scenes.Loaded -= OnSceneLoaded;
    }

    public void showloading() => loadingTxt?.SetActive(true);

    void OnSceneLoaded(Scene scene)
    {
        if (!IsDestroyed) Entity.SetActive(false);
    }
}

/// <summary>A random hint each time the loading screen shows.</summary>
public sealed class LoadingPage : Component
{
    public Text? Hint_txt;
    public List<string> HelpText = new();

    /// <summary>Draws the hint (tests fix it).</summary>
    public static Random Dice = new();

    protected override void OnEnable()
    {
        if (HelpText.Count == 0)
        {
            Log.Warning("LoadingPage has no hints");
            return;
        }
        if (Hint_txt != null) Hint_txt.Value = HelpText[Dice.Next(0, HelpText.Count)];
    }
}

/// <summary>A spinner that turns a fixed step per frame, and "Loading." with one to three moving dots.</summary>
public sealed class loadRotater : Component
{
    public Entity? bg;
    public Text? loadingTxt;

    public const string First = "Loading.";
    public const float FirstStep = 1f, Step = 0.5f, DegreesPerFrame = 3f;

    protected override void OnCreate()
    {
        if (loadingTxt != null) loadingTxt.Value = First;
        CallRepeating(nameof(loadingprogress), FirstStep, Step);
    }

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, -DegreesPerFrame));

    public void loadingprogress()
    {
        if (loadingTxt == null) return;
        string next = loadingTxt.Value + ".";
        loadingTxt.Value = next.Length > 10 ? First : next;
    }
}
