/*
 * Loads the race scene with chosen settings and checks what the level set-up hands over to the
 * race. Each test goes through LoadRace, which writes the settings, loads the scene and steps one
 * frame, so set-up and spawning are already done when the asserts run. The results are then read
 * from two singletons, Levelmanager.mee for the tracks, help pages and minimap, and Race for the
 * containers, grid and state. The base class clears both after each test, so no test sees
 * another's scene.
 */
using Dustline.Engine.Core;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class SetupLevelTests : SetupTestRace
{
    [Theory]
    [InlineData(1, TrackCatalog.DesertCanyonName)]
    [InlineData(2, TrackCatalog.CoastalCircuitName)]
    public void TheLevelsTrackIsSwitchedOnAndHandedToTheRace(int level, string trackName)
    {
        LoadRace(new RaceLaunch.Settings { Level = level, Opponents = 3 });
        var levels = Levelmanager.mee!;
        // Level counts from one while the track array counts from zero, so level 2 must switch on
        // AllMyTracks[1].
        var track = levels.AllMyTracks[level - 1];
        Assert.Equal(trackName, track.Entity.Name);
        foreach (var other in levels.AllMyTracks)
            Assert.Equal(other == track, other.Entity.ActiveSelf);

        var rm = Race;
        // Same compares references: the race has to hold this track's own transforms, since an
        // equal-looking container from a switched-off track would put the bikes on the wrong road.
        Assert.Same(track.mPathContainer!.Transform, rm.pathContainer);
        Assert.Same(track.SpawnPointObj!.Transform, rm.spawnpointContainer);
        Assert.Same(track.MainChecpointkParent!.Transform, rm.checkpointContainer);
        Assert.True(levels.MainContainer!.ActiveSelf);
        Assert.Equal(track.MiniMapCameraSize, levels.MiniCamera!.OrthographicSize);
        Assert.Equal(track.MiniCamPos, levels.MiniCamera.Transform.LocalPosition);
        // The route's length, and every bike on this track's grid.
        Assert.Equal(track.layout!.Length, rm.raceDistance, track.layout.Length * 0.02f);
        foreach (var s in Entity.FindAll<Statistics>())
            Assert.Contains(rm.spawnpoints, p => (p.Position - s.Transform.Position).Length() < 1.5f);
    }

    [Fact]
    public void PathNodesFaceTheNextAndTheLastFacesTheFirst()
    {
        LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        var path = Race.pathContainer!;
        int n = path.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var here = path.GetChild(i);
            // The modulo wraps the last node round to node 0, which closes the loop. A dot product
            // above 0.999 allows about 2.5 degrees between the node's forward and the true
            // direction.
            var towards = System.Numerics.Vector3.Normalize(path.GetChild((i + 1) % n).Position - here.Position);
            Assert.True(System.Numerics.Vector3.Dot(here.Forward, towards) > 0.999f, "node " + i);
        }
    }

    [Theory]
    [InlineData(RaceType.Circuit, 0)]
    [InlineData(RaceType.SpeedTrap, 1)]
    [InlineData(RaceType.Checkpoints, 2)]
    [InlineData(RaceType.Elimination, 3)]
    [InlineData(RaceType.LapKnockout, 4)]
    [InlineData(RaceType.TimeTrial, -1)]
    [InlineData(RaceType.Drift, -1)]
    public void TheRaceTypeOpensItsHelpPageAndPicksSpeedTrapsOrCheckpoints(RaceType type, int page)
    {
        LoadRace(new RaceLaunch.Settings { Type = type, Opponents = 1 });
        var levels = Levelmanager.mee!;
        // A page of -1 equals no index, so for the time trial and the drift race this loop demands
        // that every page stays hidden.
        for (int i = 0; i < levels.HelpPages.Length; i++)
            Assert.Equal(i == page, levels.HelpPages[i]!.ActiveSelf);
        Assert.Equal(page >= 0, levels.Helppage!.ActiveSelf);
        Assert.Contains("1 race type  : " + type, Lines(LogLevel.Info));

        var track = levels.AllMyTracks[0];
        Assert.Equal(type == RaceType.SpeedTrap, track.SpeedTrapObj!.ActiveSelf);
        Assert.Equal(type != RaceType.SpeedTrap, track.CheckPointObj!.ActiveSelf);

        // The help page pauses nothing, and its close button hides it.
        if (type != RaceType.TimeTrial) Assert.Equal(RaceState.Racing, Race._raceState);
        levels.ClosePop(null);
        Assert.False(levels.Helppage.ActiveSelf);
    }

    [Fact]
    public void TheMinimapMarkerFollowsThePlayerAtItsHeight()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0 });
        var marker = new Entity("MinimapMarker").AddComponent<MinimapFollowTarget>();
        // The marker takes X, Z and heading from the player, but keeps its own height of 80 and
        // its 90 degree downward tilt.
        marker.followPosition = marker.followRotation = true;
        marker.height = 80f;
        marker.Transform.EulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
        host.Run(3);
        var player = Race.mainplayer!.Transform;
        Assert.Same(player, marker.target);
        Assert.Equal(player.Position.X, marker.Transform.Position.X, 3);
        Assert.Equal(80f, marker.Transform.Position.Y, 3);
        Assert.Equal(player.Position.Z, marker.Transform.Position.Z, 3);
        Assert.Equal(90f, marker.Transform.EulerAngles.X, 1);
        // DeltaAngle compares headings around the circle, so 359.9 and 0 degrees count as nearly
        // equal.
        Assert.Equal(0f, MathX.DeltaAngle(player.EulerAngles.Y, marker.Transform.EulerAngles.Y), 1);
    }
}
