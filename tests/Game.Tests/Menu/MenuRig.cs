using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Menu;
using Dustline.Game.Platform;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// The real menu scene on a headless host over a preference store in a temporary folder; the store and the
/// build list stay across menu reloads and race loads within one rig.
/// </summary>
sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly ScriptedInput Input;
    public readonly List<string> Log = new();
    readonly string folder;
    readonly Action<LogLevel, string> onLine;

    /// <param name="seed">Writes the store before the menu first loads (an earlier run's progress).</param>
    public MenuRig(Action? seed = null)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        MenuManager.mee = null;
        MenuManager.ComingForLevels = false;
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 1;
        MenuManager.End_pos = 0f;
        RaceUI.instance = null;
        RankManager.instance = null;
        folder = Path.Combine(Path.GetTempPath(), "dustline-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Prefs.Close();
        Prefs.OpenIn(folder);
        PlayerData.currency = 0;
        seed?.Invoke();
        Dustline.Engine.Core.Log.ToConsole = false;
        onLine = (_, line) => Log.Add(line);
        Dustline.Engine.Core.Log.LineWritten += onLine;
        Host = new HeadlessHost(Dt, DevBuildList.Register);
        Input = InputSystem.UseScripted(Host.Runtime);
        Host.Load(MenuScene.Name);
        Host.Run(3);
    }

    public MenuManager Menu => MenuManager.mee ?? throw new InvalidOperationException("no menu");

    /// <summary>Lets fades, delayed refreshes and the stat bars run their course.</summary>
    public void Settle(float seconds = 1.2f) => Host.RunSeconds(seconds);

    /// <summary>Clicks a button the way the player can: only one that is shown and can be pressed.</summary>
    public void Press(Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.IsActiveAndEnabled, b.Name + " is not shown " + Chain(b.Transform));
        Assert.True(b.Interactable, b.Name + " cannot be pressed");
        b.OnClick.Invoke();
        Host.Step();
    }

    static string Chain(Transform? t)
    {
        var s = "";
        for (; t != null; t = t.Parent) s += t.Name + ":" + t.Entity.ActiveSelf + " ";
        return s;
    }

    public void Tap(KeyCode key, int frames = 2)
    {
        Input.Tap(key);
        Host.Run(frames);
    }

    public Button ButtonNamed(string name) =>
        Entity.FindAll<Button>(true).FirstOrDefault(b => b.Name == name) ?? throw new InvalidOperationException("no button " + name);

    /// <summary>The bike screen with its hint closed, as a player who has read it once sees it.</summary>
    public void OpenBikes()
    {
        Press(ButtonNamed("Play"));
        Settle(1.5f);
        if (Menu.Bikeselectionpopup!.ActiveSelf) Menu.CloseBikeHint();
        Host.Step();
        Assert.Equal(MenuManager.State.VehicleSelect, Menu.state);
    }

    public void OpenLevels()
    {
        OpenBikes();
        Press(Menu.selectVehicleButton);
        Settle(1.5f);
        if (Menu.Levelselectionpopup!.ActiveSelf) Menu.CloseLevelHint();
        Host.Step();
    }

    /// <summary>Loads the menu scene again in the same run, as after a race.</summary>
    public void ReloadMenu()
    {
        Host.Load(MenuScene.Name);
        Host.Run(3);
    }

    /// <summary>Runs until the named scene is the active one.</summary>
    public void RunUntilScene(string scene, int maxFrames = 600) =>
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.ActiveName == scene, maxFrames), "did not reach " + scene);

    public void Dispose()
    {
        Dustline.Engine.Core.Log.LineWritten -= onLine;
        RewardedVideo.Length = 5f;
        MenuManager.ComingForLevels = false;
        MenuManager.CurrentLevel = 1;
        MenuManager.End_pos = 0f;
        Time.TimeScale = 1f;
        Prefs.Close();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
