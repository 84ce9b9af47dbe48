using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Riding;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// The menu scene for the settings and customisation tests, over an in-memory store that the test fills first.
/// Every bike's shared materials start on its first paint and rims, as at a fresh start of the game.
/// </summary>
public abstract class SettingsMenuRig : IDisposable
{
    protected readonly List<(LogLevel Level, string Line)> lines = new();
    readonly Action<LogLevel, string> onLine;
    protected HeadlessHost host = null!;
    protected MenuManager mm = null!;

    protected SettingsMenuRig()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        onLine = (level, line) => lines.Add((level, line));
        Log.LineWritten += onLine;
        ResetBikeMaterials();
        // Steering as a fresh start of the game: what the settings store, nothing a tool launched before.
        RaceLaunch.UseOnScreenControls(null);
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= onLine;
        ControlsTestStore.ForgetSingletons();
        RankManager.instance = null;
        RaceUI.instance = null;
        Levelmanager.mee = null;
        MenuManager.mee = null;
        MenuManager.CurrentLevel = 1;
        Application.GraphicsMemoryOverrideMB = null;
        AudioListener.Volume = 1f;
        ResetBikeMaterials();
        Prefs.Close();
    }

    protected static void ResetBikeMaterials()
    {
        foreach (var b in BikeCatalog.Bikes)
        {
            b.BodyMaterial.MainTexture = b.PaintTexture(0);
            b.RimMaterial.MainTexture = b.RimTexture(0);
        }
    }

    /// <summary>Loads the menu scene and runs its first frame (creation, then start).</summary>
    protected MenuManager OpenMenu(int graphicsMemoryMB = 1024)
    {
        Application.GraphicsMemoryOverrideMB = graphicsMemoryMB;
        host = new HeadlessHost(1f / 60f, DevBuildList.Register);
        host.Load(MenuScene.Name);
        host.Step();
        mm = Entity.FindFirst<MenuManager>() ?? throw new InvalidOperationException("no menu manager in " + MenuScene.Name);
        return mm;
    }

    protected static int BikeIndex(string resourceName) => BikeCatalog.IndexOf(resourceName);

    protected static BikeEntry Bike(string resourceName) => BikeCatalog.At(BikeCatalog.IndexOf(resourceName));

    /// <summary>Shows bike <paramref name="resourceName"/> on the customisation screen, as the bike screen's CUSTOMIZE does.</summary>
    protected void CustomizeBike(string resourceName)
    {
        mm.state = MenuManager.State.VehicleSelect;
        mm.vehicleIndex = BikeIndex(resourceName);
        mm.Customize();
        host.Step();
    }

    protected static T Find<T>(Entity root, string path) where T : Component =>
        root.Transform.Find(path)?.Entity.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    protected IEnumerable<string> Lines(LogLevel level)
    {
        foreach (var (l, line) in lines) if (l == level) yield return line;
    }

    /// <summary>
    /// Starts level <paramref name="level"/> on bike <paramref name="vehicle"/> through the menu's Play, waits for
    /// the race scene to load in the background and runs its first frames.
    /// </summary>
    protected void StartRace(int level = 1, int vehicle = 0)
    {
        mm.vehicleIndex = vehicle;
        mm.trackIndex = level - 1;
        mm.Play();
        for (int frame = 0; frame < 600 && RaceManager.instance == null; frame++) host.Step();
        Assert.NotNull(RaceManager.instance);
        host.Step();
        host.Step();
    }
}
