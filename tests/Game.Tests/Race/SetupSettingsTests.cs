/*
 * Checks how stored preferences become the race manager's settings, on two levels. The first class
 * runs the whole race scene through LoadRace and looks at the adjusted counts, the clamping and
 * the order of the log lines. The second builds a lone RaceManager in a fresh runtime, writes
 * single preference keys and calls DataLoader directly, so a wrong value can be traced to one key.
 * Both read the log through the lines list that the base class fills, which makes the exact
 * wording of the messages part of what is tested.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class SetupSettingsTests : SetupTestRace
{
    /// <summary>
    /// The rows show the rules per type. Lap knockout always ends up with one lap fewer than it has
    /// racers: 4 opponents make 5 racers and 4 laps, whatever was stored, and 0 opponents are
    /// raised to 2 racers and 1 lap. Elimination also needs at least 2 racers but keeps its laps.
    /// Time trial and drift drop the 5 opponents and leave the player alone.
    /// </summary>
    [Theory]
    // type, opponents, laps → racers, laps, timer
    [InlineData(RaceType.Circuit, 3, 2, 4, 2, TimerType.CountUp)]
    [InlineData(RaceType.LapKnockout, 0, 5, 2, 1, TimerType.CountUp)]
    [InlineData(RaceType.LapKnockout, 4, 9, 5, 4, TimerType.CountUp)]
    [InlineData(RaceType.Elimination, 0, 3, 2, 3, TimerType.CountDown)]
    [InlineData(RaceType.Checkpoints, 2, 2, 3, 2, TimerType.CountDown)]
    [InlineData(RaceType.SpeedTrap, 2, 2, 3, 2, TimerType.CountUp)]
    [InlineData(RaceType.TimeTrial, 5, 2, 1, 2, TimerType.CountUp)]
    [InlineData(RaceType.Drift, 5, 2, 1, 2, TimerType.CountUp)]
    public void TheRaceTypeAdjustsTheStoredSettings(RaceType type, int opponents, int laps, int racers, int expectedLaps, TimerType timer)
    {
        LoadRace(new RaceLaunch.Settings { Type = type, Opponents = opponents, Laps = laps });
        var rm = Race;
        Assert.Equal(type, rm._raceType);
        Assert.Equal(racers, rm.totalRacers);
        Assert.Equal(expectedLaps, rm.totalLaps);
        Assert.Equal(timer, rm.timerType);
        Assert.False(RaceManager.StopAnims);
        // Bikes on the grid: the player and every opponent the race holds.
        Assert.Equal(racers, Entity.FindAll<Statistics>().Length);
        if (type == RaceType.Elimination) Assert.Equal(rm.eliminationTime, rm.eliminationCounter);
        if (type == RaceType.TimeTrial) Assert.False(rm.enableReplay);
    }

    /// <summary>
    /// Laps are held between 1 and 1000: 5000 comes down to 1000, 0 and -3 come up to 1, and 7
    /// passes unchanged. The debug line gives the upper limit, the result and then the requested
    /// number, as in "1000 total 1000 : 5000".
    /// </summary>
    [Theory]
    [InlineData(5000, 1000)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    public void LapsAreClampedAndLogged(int laps, int expected)
    {
        LoadRace(new RaceLaunch.Settings { Laps = laps, Opponents = 1 });
        Assert.Equal(expected, Race.totalLaps);
        // A developer's trace: kept below the player's log.
        Assert.Contains("1000 total " + expected + " : " + laps, Lines(LogLevel.Debug));
        Assert.DoesNotContain(Lines(LogLevel.Info), l => l.Contains(" total "));
    }

    [Fact]
    public void MoreRacersThanGridSlotsAreCutToTheGrid()
    {
        // Twenty opponents plus the player make the 21 racers named in the warning.
        LoadRace(new RaceLaunch.Settings { Opponents = 20, Laps = 1 });
        int slots = Race.spawnpoints.Count;
        Assert.Equal(RaceScene.MostRacers, slots);
        // Cut with a word, not silently.
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("21 racers were asked for but the grid holds " + slots));
        Assert.Equal(slots, Race.totalRacers);
        Assert.Contains(slots + " total " + slots + " : 21", Lines(LogLevel.Debug));
        Assert.Equal(slots, Entity.FindAll<Statistics>().Length);
    }

    [Fact]
    public void TheRaceManagerWakesWithTheStoredSettingsAlreadyIn()
    {
        LoadRace(new RaceLaunch.Settings { Type = RaceType.SpeedTrap, Opponents = 2, Laps = 4, Difficulty = AiDifficulty.Hard });
        // One list across the levels keeps the lines in the order they were written, so their
        // indexes can be compared as points in time.
        var info = lines.Where(l => l.Level <= LogLevel.Info).Select(l => l.Line).ToList();
        int loaded = info.IndexOf("checked preferences");
        Assert.True(loaded >= 0);
        Assert.True(info.IndexOf("Loading Race Type : SpeedTrap") < loaded);
        // The level set-up ran before the container woke, and spawning after it.
        Assert.True(info.IndexOf("-----------------------> spwn point.....") < loaded);
        Assert.True(info.IndexOf("spwn point.....") > loaded);
        Assert.Equal(AiDifficulty.Hard, Race.aiDifficulty);
    }
}

/// <summary>The preference loader on its own, against a race manager that is not in a race scene.</summary>
public class SetupPreferenceLoaderTests : SetupTestRace
{
    /// <summary>
    /// The configured values are picked to differ from what the tests store, so a changed field
    /// must come from the loader. The order matters: the new runtime comes first, then the log is
    /// cleared, then the manager is made in the new world.
    /// </summary>
    RaceManager BareRaceManager()
    {
        Runtime.CreateNew();
        // Tearing down the last test's world switches its objects off, and some log as they go.
        lines.Clear();
        var rm = new Entity("rm").AddComponent<RaceManager>();
        rm.aiDifficulty = AiDifficulty.Easy;
        rm._raceType = RaceType.Drift;
        rm.totalLaps = 6;
        rm.totalRacers = 3;
        return rm;
    }

    [Fact]
    public void AnEmptyStoreKeepsTheConfiguredSettings()
    {
        var rm = BareRaceManager();
        new DataLoader().LoadRacePreferences();
        // The helper never sets the player name, so "You" is the component's own default.
        Assert.Equal((AiDifficulty.Easy, RaceType.Drift, 6, 3, "You"), (rm.aiDifficulty, rm._raceType, rm.totalLaps, rm.totalRacers, rm.playerName));
        Assert.Empty(lines);
    }

    /// <summary>
    /// Only the exact spelling of a name is taken. "meduim" fails on its case and "3" fails
    /// although Enum.Parse would accept it as a number. "Custom" also leaves the configured
    /// difficulty alone, and these three rows write no log line.
    /// </summary>
    [Theory]
    [InlineData("Custom", AiDifficulty.Easy, null)]
    [InlineData("Meduim", AiDifficulty.Meduim, "Loading AI Difficulty : Meduim")]
    [InlineData("TooHard3", AiDifficulty.TooHard3, "Loading AI Difficulty : TooHard3")]
    [InlineData("meduim", AiDifficulty.Easy, null)]
    [InlineData("3", AiDifficulty.Easy, null)]
    public void DifficultyNamesMatchExactly(string stored, AiDifficulty expected, string? line)
    {
        var rm = BareRaceManager();
        Prefs.SetString("AiDifficulty", stored);
        new DataLoader().LoadRacePreferences();
        Assert.Equal(expected, rm.aiDifficulty);
        Assert.Equal(line == null ? [] : new[] { line }, Lines(LogLevel.Info).ToArray());
    }

    /// <summary>
    /// A name in the wrong case or one that is not a race type leaves Drift in place without a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("", RaceType.Drift, "Race type was not loaded")]
    [InlineData("LapKnockout", RaceType.LapKnockout, "Loading Race Type : LapKnockout")]
    [InlineData("circuit", RaceType.Drift, null)]
    [InlineData("Rally", RaceType.Drift, null)]
    public void RaceTypeNamesMatchExactly(string stored, RaceType expected, string? line)
    {
        var rm = BareRaceManager();
        Prefs.SetString("RaceType", stored);
        new DataLoader().LoadRacePreferences();
        Assert.Equal(expected, rm._raceType);
        Assert.Equal(line == null ? [] : new[] { line }, Lines(LogLevel.Info).ToArray());
    }

    [Fact]
    public void EveryKeyIsReadAndLoggedInOrder()
    {
        var rm = BareRaceManager();
        Prefs.SetString("PlayerVehicle", "Bike3");
        Prefs.SetString("PlayerName", "Ada");
        Prefs.SetInt("Laps", 2);
        // The store counts opponents while the race counts racers, so 0 opponents load as 1 racer,
        // the player.
        Prefs.SetInt("Opponents", 0);
        new DataLoader().LoadRacePreferences();
        Assert.Equal(new[] { "Loading Player Vehicle : Bike3", "Loading Player Name : Ada", "Loading Laps : 2", "Loading Racers : 1" },
            Lines(LogLevel.Info).ToArray());
        Assert.Equal(("Ada", 2, 1), (rm.playerName, rm.totalLaps, rm.totalRacers));
    }

    [Fact]
    public void AnEmptyPlayerNameKeepsTheConfiguredOne()
    {
        var rm = BareRaceManager();
        Prefs.SetString("PlayerName", "");
        new DataLoader().LoadRacePreferences();
        Assert.Equal("You", rm.playerName);
        Assert.Empty(lines);
    }

    [Fact]
    public void WithoutALoaderTheRaceManagerWarnsAndKeepsItsSettings()
    {
        Runtime.CreateNew();
        Prefs.SetInt("Laps", 9);
        var e = new Entity("rm");
        // The entity is switched off while the component is added, so the manager does not wake
        // before loadRacePreferences is set. Switching it on then runs the check for a loader.
        e.SetActive(false);
        var rm = e.AddComponent<RaceManager>();
        rm.loadRacePreferences = true;
        e.SetActive(true);
        Assert.Contains("Add a DataLoader component to your scene to load race preferences!", Lines(LogLevel.Warning));
        // The stored 9 laps are ignored because nothing loads them, and 3 is the manager's
        // default.
        Assert.Equal(3, rm.totalLaps);
    }
}
