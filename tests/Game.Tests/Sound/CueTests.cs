/*
 * Tests how sounds are looked up by name and how buttons get their click and back sounds. The
 * naming test scans the game's source text for played names and compares them with what GameSounds
 * and MenuSounds register on a SoundManager. The button tests run a headless host so that the
 * watcher can find buttons, then press them or count their listeners. Preferences and the
 * SoundManager instance are shared static state, set up or cleared around each test.
 */
using System.Text.RegularExpressions;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Sound;
using Tarn;

namespace Dustline.Game.Tests.Sound;

public class CueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with empty preferences held in
    /// memory.
    /// </summary>
    public CueTests() => Prefs.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        SoundManager.instance = null;
        Prefs.Close();
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// result doesn't depend on the working directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Dustline.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs one scene's sound setup on a fresh manager and returns its names. Entries whose clip is
    /// null are dropped, so a name registered without a clip counts as missing.
    /// </summary>
    static HashSet<string> Registered(Action<SoundManager> configure)
    {
        new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        configure(sm);
        return sm.additionalGameSounds.Where(s => s.sound != null).Select(s => s.soundName).ToHashSet();
    }

    [Fact]
    public void Every_sound_the_game_plays_by_name_has_a_clip_in_the_scene_that_plays_it()
    {
        var race = Registered(GameSounds.Configure);
        var menu = Registered(MenuSounds.Configure);
        var src = Path.Combine(RepoRoot(), "src", "Game");
        // Names written out where they are played, and the race's named constants.
        var played = new Regex(@"(?:PlaySound|\bSound)\(\s*""([^""]+)""");
        // The pattern takes only a plain string literal directly after the opening bracket, as in
        // PlaySound("mainButton", true). Names passed as constants escape it, which is why those
        // are asserted one by one further down.
        int found = 0;
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            bool inMenu = file.Contains(Path.DirectorySeparatorChar + "menu" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            foreach (Match m in played.Matches(File.ReadAllText(file)))
            {
                found++;
                string name = m.Groups[1].Value;
                // Collected instead of asserted at once, so a failure lists all the missing names
                // with their files.
                if (!(inMenu ? menu : race).Contains(name)) missing.Add($"{name} ({Path.GetFileName(file)})");
            }
        }
        // Without this floor, a pattern that no longer matches would leave the missing list empty
        // and the test would pass.
        Assert.True(found >= 5, "the search found almost nothing: has the way sounds are played changed?");
        Assert.Empty(missing);
        foreach (var name in new[] { GameSounds.WinName, GameSounds.FailName, GameSounds.LapName, GameSounds.WrongWayName,
                     GameSounds.KickName, GameSounds.ButtonClickName, GameSounds.ButtonBackName })
            Assert.Contains(name, race);
        Assert.Contains(GameSounds.ButtonClickName, menu);
        Assert.Contains(GameSounds.ButtonBackName, menu);
    }

    [Fact]
    public void A_name_without_a_clip_is_logged_once()
    {
        new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        var warnings = new List<string>();
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        // The log event outlives the test, so the handler is removed in the finally block even if
        // playing throws.
        Log.LineWritten += OnLine;
        try
        {
            sm.PlaySound("nothing here", true);
            sm.PlaySound("nothing here", true);
        }
        finally { Log.LineWritten -= OnLine; }
        // Other warnings are allowed; just the ones naming this sound must come to exactly one
        // after two plays.
        Assert.Single(warnings, w => w.Contains("nothing here"));
    }

    [Fact]
    public void Buttons_click_going_on_and_back_and_one_that_played_its_own_sound_stays_at_that()
    {
        var host = new HeadlessHost(1f / 60f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        MenuSounds.Configure(sm);
        var canvas = UIFactory.Canvas("Canvas");
        var play = UIFactory.Button(canvas.Transform, "Play", "PLAY");
        var back = UIFactory.Button(canvas.Transform, "Back", "BACK");
        var buy = UIFactory.Button(canvas.Transform, "Buy", "BUY");
        buy.OnClick.AddListener(() => sm.PlaySound("mainButton", true));
        // The buttons must exist before this step, and the step must come before the first press,
        // so that they are hooked by then.
        host.Step();

        // First throws if the name isn't registered, so a missing sound fails loudly. Playing
        // treats an entry that has no source yet as silent.
        NamedSound Named(string name) => sm.additionalGameSounds.First(s => s.soundName == name);
        bool Playing(string name) => Named(name).source?.IsPlaying == true;

        play.OnSubmit();
        Assert.True(Playing(GameSounds.ButtonClickName));
        Assert.False(Playing(GameSounds.ButtonBackName));
        // Lets the click run out, since the next press asserts that it is no longer playing.
        host.RunSeconds(0.3f);

        back.OnSubmit();
        Assert.True(Playing(GameSounds.ButtonBackName));
        Assert.False(Playing(GameSounds.ButtonClickName));
        host.RunSeconds(0.3f);

        // The listener added above plays mainButton during the press, and the general click must
        // then hold back.
        buy.OnSubmit();
        Assert.True(Playing("mainButton"));
        Assert.False(Playing(GameSounds.ButtonClickName));

        // A button made later clicks too, once the watcher has looked again.
        var later = UIFactory.Button(canvas.Transform, "Later", "LATER");
        host.RunSeconds(0.7f);
        later.OnSubmit();
        Assert.True(Playing(GameSounds.ButtonClickName));
    }

    [Fact]
    public void Copied_and_moved_in_buttons_are_hooked_once_by_the_next_look()
    {
        var host = new HeadlessHost(1f / 60f);
        new Entity("Sound").AddComponent<SoundManager>();
        new Entity("Clicks").AddComponent<ButtonSounds>();
        var canvas = UIFactory.Canvas();
        var first = UIFactory.Button(canvas.Transform, "Play", "Play");
        // Templates live outside the scene: their buttons are not the scene's until copied or moved in.
        var template = Entity.CreateTemplate("Popup");
        UIFactory.Button(template.Transform, "Close", "Close");
        var loose = Entity.CreateTemplate("Loose");
        var moved = UIFactory.Button(loose.Transform, "Back", "Back");
        host.Run(2);
        Assert.Equal(1, first.OnClick.ListenerCount);
        // The moved button still belongs to a template here, so the watcher must have passed it
        // over.
        Assert.Equal(0, moved.OnClick.ListenerCount);
        var copy = Entity.Instantiate(template, canvas.Transform).Transform.Find("Close")!.Entity.GetComponent<Button>()!;
        host.RunSeconds(0.6f);
        Assert.Equal(1, copy.OnClick.ListenerCount);
        loose.Transform.SetParent(canvas.Transform);
        host.RunSeconds(0.6f);
        // Time for further looks after all three buttons are hooked. A watcher that forgot which
        // ones it had done would push a count to 2.
        host.RunSeconds(1.1f);
        foreach (var b in new[] { first, copy, moved }) Assert.Equal(1, b.OnClick.ListenerCount);
    }

    /// <summary>
    /// Nose begins with No yet must not count, while QuitNo ends with it and must, so neither a
    /// plain prefix nor a plain substring test would satisfy these rows.
    /// </summary>
    [Theory]
    [InlineData("Back", true)]
    [InlineData("BackButton", true)]
    [InlineData("CloseHint", true)]
    [InlineData("QuitNo", true)]
    [InlineData("No", true)]
    [InlineData("Exit", true)]
    [InlineData("Play", false)]
    [InlineData("Nose", false)]
    [InlineData("Restart", false)]
    public void Back_and_close_buttons_sound_as_going_back(string name, bool back) =>
        Assert.Equal(back, ButtonSounds.GoesBack(name));
}
