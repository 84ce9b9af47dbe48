/*
 * Checks the table of race rules for consistency by walking its rows: lookup by value and by
 * stored name must reach one shared row, help pages must run on from zero, and rules that put
 * riders out must carry the words and racers for it.
 */
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

public class RaceRulesTableTests
{
    [Fact]
    public void EveryRaceTypeFindsItsOwnRowByValueAndByStoredName()
    {
        foreach (var type in Enum.GetValues<RaceType>())
        {
            Assert.Equal(type, RaceRules.For(type).Type);
            Assert.Same(RaceRules.For(type), RaceRules.Named(type.ToString()));
        }
        // With every type finding its own row above, equal counts rule out a spare or doubled row.
        Assert.Equal(Enum.GetValues<RaceType>().Length, RaceRules.All.Count);
        // The stored setting is matched letter for letter: anything else is no race type.
        Assert.Null(RaceRules.Named("speedtrap"));
        // A plain enum parse would accept digits, so a number must be refused explicitly.
        Assert.Null(RaceRules.Named("3"));
        Assert.Null(RaceRules.Named(null));
    }

    [Fact]
    public void TheHelpPagesAreNumberedWithoutGapsAndEachHasWords()
    {
        var seen = new HashSet<int>();
        foreach (var rules in RaceRules.All)
        {
            if (rules.HelpPage < 0) continue;
            Assert.True(seen.Add(rules.HelpPage), rules.Name + " shares help page " + rules.HelpPage);
            Assert.False(string.IsNullOrWhiteSpace(rules.HelpTitle), rules.Name);
            Assert.False(string.IsNullOrWhiteSpace(rules.HelpBody), rules.Name);
        }
        // Numbers are distinct by now, so pages 0, 1 and 3 give a count of 3 and fail at the
        // absent 2.
        for (int i = 0; i < seen.Count; i++) Assert.Contains(i, seen);
    }

    [Fact]
    public void RacesThatTakeRidersOutSayWhyAndHaveTheRacersToDoIt()
    {
        foreach (var rules in RaceRules.All)
        {
            bool takesOut = rules.KnocksOutLastEachLap || rules.EliminatesOnTimer;
            if (takesOut) Assert.True(rules.MinimumRacers >= 2 && !rules.Solo, rules.Name);
            if (takesOut || rules.OnTimeOut == TimeOutRule.KnockOut)
            {
                Assert.NotEqual("", rules.OutTitle);
                Assert.NotEqual("", rules.OutReason);
                Assert.StartsWith(" ", rules.OutSuffix);
            }
            // A clock that runs down must start from something.
            if (rules.Clock == RaceClock.CountDown) Assert.NotEqual(StartClock.Zero, rules.StartClock);
        }
    }
}
