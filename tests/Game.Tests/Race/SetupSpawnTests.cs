/*
 * Checks who is spawned on which grid slot, under which name and with which tag above the bike.
 * Most tests use Grid, which builds a plain row of slots and bare templates, lets the test change
 * the manager, wakes it and steps once, after which SlotOwners reads the result back by position.
 * The others load the real race scene, where the bikes have physics and may settle a little, so
 * positions are compared more loosely there. Ranks and slots count from one, list indexes from
 * zero.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class SetupSpawnTests : SetupTestRace
{
    /// <summary>
    /// A race manager with a straight grid of <paramref name="slots"/> points and bare racer templates (no
    /// bikes), woken the way the level set-up wakes it.
    /// </summary>
    static (HeadlessHost host, RaceManager rm) Grid(int slots, int racers, string[] opponents, Action<RaceManager>? configure = null)
    {
        var host = new HeadlessHost(1f / 50f);
        var grid = new Entity("Grid");
        // Slots lie 5 metres apart going backwards: Slot1 at z 0, Slot2 at -5, Slot3 at -10.
        for (int k = 0; k < slots; k++)
            new Entity("Slot" + (k + 1), grid.Transform).Transform.Position = new Vector3(0f, 0f, -5f * k);
        var path = new Entity("Path");
        // The integer division puts the four nodes on the corners of a 50 metre square: (0, 0),
        // (50, 0), (0, 50) and (50, 50).
        for (int k = 0; k < 4; k++)
            new Entity("Node" + k, path.Transform).Transform.Position = new Vector3(k % 2 * 50f, 0f, k / 2 * 50f);

        var e = new Entity("RaceManager");
        // Switched off until everything is filled in, because the manager reads its containers and
        // templates when it wakes.
        e.SetActive(false);
        var rm = e.AddComponent<RaceManager>();
        rm.spawnpointContainer = grid.Transform;
        rm.pathContainer = path.Transform;
        rm.totalRacers = racers;
        rm.playerCar = Racer("Player", Tags.Player);
        foreach (var name in opponents) rm.opponentCars.Add(Racer(name, Tags.Opponent));
        // Runs after the defaults and before the wake, so a test can replace any of them, even
        // take the player template away.
        configure?.Invoke(rm);
        e.SetActive(true);
        host.Step();
        return (host, rm);
    }

    /// <summary>
    /// The Statistics component is what the tests search for to count racers. The search finds
    /// spawned copies and not the templates, which the test without a player relies on when it
    /// expects an empty result.
    /// </summary>
    static Entity Racer(string name, string tag)
    {
        var t = Entity.CreateTemplate(name);
        t.Tag = tag;
        t.AddComponent<Statistics>();
        return t;
    }

    static string[] Templates(int n) => Enumerable.Range(0, n).Select(i => "Opp" + (char)('A' + i)).ToArray();

    /// <summary>Which template's copy stands on each grid slot ("-" for none).</summary>
    static string[] SlotOwners(RaceManager rm)
    {
        var racers = Entity.FindAll<Statistics>();
        // Bare racers have no bike to move them, so a centimetre is enough to match a copy to its
        // slot. The copy's name equals its template's name, which is why the result can be
        // compared with Templates.
        return rm.spawnpoints.Select(p => racers.FirstOrDefault(r => (r.Transform.Position - p.Position).Length() < 0.01f)?.Entity.Name ?? "-").ToArray();
    }

    /// <summary>
    /// With 9 or 12 racers the player starts in 5 to 8. With 6 only slot 5 is possible, and fields
    /// of five or fewer put the player last.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 5, 6, 7, 8 })]
    [InlineData(9, new[] { 5, 6, 7, 8 })]
    [InlineData(6, new[] { 5 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(4, new[] { 4 })]
    [InlineData(1, new[] { 1 })]
    public void ARandomisedPlayerStartsBehindTheFirstFour(int racers, int[] slots)
    {
        var rm = new RaceManager { totalRacers = racers, random = new Random(42) };
        var seen = new HashSet<int>();
        // The seed makes the draws repeatable, and 400 of them leave practically no chance of
        // missing one of four slots.
        for (int k = 0; k < 400; k++) seen.Add(rm.RandomPlayerSlot());
        Assert.Equal(slots, seen.Order().ToArray());
    }

    [Fact]
    public void TheRandomisedSlotIsWhereThePlayerStandsInTheRaceScene()
    {
        // The slot is drawn at random, so the scene is loaded three times to test more than one
        // draw.
        for (int run = 0; run < 3; run++)
        {
            LoadRace(new RaceLaunch.Settings { Opponents = 11, Laps = 1 });
            var rm = Race;
            Assert.InRange(rm.playerStartRank, 5, 8);
            var slot = rm.spawnpoints[rm.playerStartRank - 1];
            Assert.True((rm.mainplayer!.Transform.Position - slot.Position).Length() < 1.5f);
            Assert.Equal(12, Entity.FindAll<Statistics>().Length);
            Assert.Contains("spawn PlayerBike", Lines(LogLevel.Info));
        }
    }

    [Fact]
    public void OrderTakesTheTemplatesInTurn()
    {
        // Rank 2 reserves the second slot, and the opponents fill the slots around it in list
        // order: OppA in front, OppB to OppD behind.
        var (_, rm) = Grid(8, 5, Templates(4), r => { r._aiSpawnType = AISpawnType.Order; r._playerSpawnPosition = PlayerSpawnPosition.Selected; r.playerStartRank = 2; });
        Assert.Equal(new[] { "OppA", "Player", "OppB", "OppC", "OppD", "-", "-", "-" }, SlotOwners(rm));
        Assert.Equal(AISpawnType.Order, rm._aiSpawnType);
        // The race's own list is left whole: a restart draws from it again.
        Assert.Equal(4, rm.opponentCars.Count);
    }

    [Fact]
    public void OrderWithTooFewTemplatesDrawsAtRandomWithRepetition()
    {
        // Seven racers need six opponents, but there are only three templates. Order cannot be
        // kept, so the manager changes its own spawn type and allows duplicates.
        var (_, rm) = Grid(8, 7, Templates(3), r => r._aiSpawnType = AISpawnType.Order);
        Assert.Equal(AISpawnType.Randomized, rm._aiSpawnType);
        Assert.True(rm.allowDuplicateRacers);
        var opponents = SlotOwners(rm).Take(7).Where(n => n != "Player").ToArray();
        Assert.Equal(6, opponents.Length);
        Assert.All(opponents, n => Assert.Contains(n, Templates(3)));
        Assert.True(opponents.Distinct().Count() < opponents.Length, "six bikes from three templates repeat one");
    }

    [Fact]
    public void RandomWithoutDuplicatesUsesEachTemplateOnceAndLeavesTheRestEmpty()
    {
        var (_, rm) = Grid(8, 6, Templates(5), r => { r._playerSpawnPosition = PlayerSpawnPosition.Selected; r.playerStartRank = 6; });
        var owners = SlotOwners(rm);
        Assert.Equal("Player", owners[5]);
        // Both sides are sorted because the order is random. Only the set matters: five templates,
        // each used once.
        Assert.Equal(Templates(5).Order(), owners.Take(5).Order());
    }

    [Fact]
    public void WithoutAPlayerTemplateNobodyIsSpawnedAndNoCountdownStarts()
    {
        var (host, rm) = Grid(8, 4, Templates(3), r => r.playerCar = null);
        // Five seconds would give a countdown ample time to begin, so a state still at
        // StartingGrid shows that none did.
        host.RunSeconds(5f);
        Assert.Contains("Please add a player vehicle!", Lines(LogLevel.Error));
        Assert.Empty(Entity.FindAll<Statistics>());
        Assert.Equal(RaceState.StartingGrid, rm._raceState);
    }

    [Fact]
    public void RacersAreNamedFromTheNameListWithoutRepeats()
    {
        var (_, rm) = Grid(12, 12, Templates(4), r => r.playerName = "Ada");
        var racers = Entity.FindAll<Statistics>();
        var names = TextResources.LoadLines("RacerNames")!;
        Assert.True(names.Length >= 20);
        // The list itself must hold no repeats, otherwise two opponents could share a name even
        // when each entry is drawn once.
        Assert.Equal(names.Length, names.Distinct().Count());
        var opponents = racers.Where(r => r.Entity.Tag != Tags.Player).Select(r => r.racerDetails.racerName).ToArray();
        Assert.Equal(11, opponents.Length);
        Assert.All(opponents, n => Assert.Contains(n, names));
        Assert.Equal(opponents.Length, opponents.Distinct().Count());
        // A drawn name is removed from the manager's list, so eleven opponents leave it eleven
        // shorter.
        Assert.Equal(names.Length - 11, rm.opponentNamesList.Count);
        Assert.Equal("Ada", racers.Single(r => r.Entity.Tag == Tags.Player).racerDetails.racerName);
        Assert.All(racers, r => Assert.DoesNotContain("(Clone)", r.Entity.Name));
    }

    [Fact]
    public void NameTagsAndMarkersRideAboveTheirRacers()
    {
        LoadRace(new RaceLaunch.Settings { Opponents = 3 });
        foreach (var racer in Entity.FindAll<Statistics>())
        {
            bool player = racer.Entity.Tag == Tags.Player;
            Assert.NotNull(racer.Transform.Find("RacerPointer"));
            var tag = racer.Transform.Find("RacerName");
            // The player gets the pointer but no name tag; only opponents carry their name above
            // them.
            if (player) Assert.Null(tag);
            else Assert.Equal(racer.racerDetails.racerName, tag!.Entity.GetComponentInChildren<Dustline.Engine.Rendering.Text3D>()!.Text);
        }
        // Four opponent paints to choose from.
        Assert.Equal(4, Race.opponentCars.Select(t => t.Name).Distinct().Count());
    }
}
