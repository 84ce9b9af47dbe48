using Dustline.Engine.Core;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Race;

/// <summary>The difficulty table against the riders as they ride: a harder row never rides slower.</summary>
public class DifficultyPaceTests(ITestOutputHelper output) : SetupTestRace
{
    public override void Dispose()
    {
        OpponentControl.Shared = new Random();
        RaceManager.Seed = null;
        base.Dispose();
    }

    // Level 1 of the race scene is the canyon, level 2 the coast.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EachDifficultyRowRidesTwoLapsNoSlowerThanTheRowBelow(int level)
    {
        var times = new List<(AiDifficulty Row, float Seconds)>();
        foreach (var row in Enum.GetValues<AiDifficulty>())
        {
            if (row == AiDifficulty.Custom) continue;
            float seconds = RaceTime(level, row);
            output.WriteLine($"level {level} {row}: {seconds:0.00} s");
            times.Add((row, seconds));
        }
        for (int i = 1; i < times.Count; i++)
            Assert.True(times[i].Seconds <= times[i - 1].Seconds,
                $"{times[i].Row} ({times[i].Seconds:0.00} s) rides slower than {times[i - 1].Row} ({times[i - 1].Seconds:0.00} s)");
    }

    /// <summary>
    /// One computer rider of the row rides two laps from the front of the grid, alone but for the player's bike
    /// standing behind it, so the time is the row's own and not the luck of a pack.
    /// </summary>
    static float RaceTime(int level, AiDifficulty row)
    {
        // The same draws for every row, so the rows differ only by their figures.
        OpponentControl.Shared = new Random(17);
        RaceManager.Seed = 17;
        var host = LoadRace(new RaceLaunch.Settings { Level = level, Type = RaceType.Circuit, Opponents = 1, Laps = 2, Difficulty = row });
        Statistics? rider = null;
        foreach (var s in Entity.FindAll<Statistics>())
            if (s.Entity.Tag == Tags.Opponent) rider = s;
        Assert.NotNull(rider);
        Assert.True(host.RunUntil(() => rider.finishedRace, 50 * 300), row + ": the rider finished");
        return rider.totalTimeCounter;
    }
}
