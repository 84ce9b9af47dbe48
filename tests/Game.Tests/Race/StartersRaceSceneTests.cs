using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The race types that start or score through a component on the player's bike: the time trial and the drift race.</summary>
public class StartersRaceSceneTests : SetupTestRace
{
    // The message stands where neither the arrow over the bike nor the bike and its rider reach, all the way
    // to the line: every point of every mesh of the player's bike stays outside the message's box.
    [Fact]
    public void TheAutoDriveMessageNeverCoversTheWaypointArrowNorTheBike()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.TimeTrial });
        host.Run(2);
        var hud = RaceUI.instance!;
        var text = hud.racingUI.raceInfo!.GetComponent<Dustline.Engine.UI.RectTransform>()!;
        var meshes = Race.mainplayer!.GetComponentsInChildren<Dustline.Engine.Rendering.MeshFilter>();
        Assert.Contains(meshes, m => m.Mesh?.Name == "WaypointArrow");
        int screenH = Dustline.Engine.Rendering.Renderer.For(host.Runtime).ScreenHeight;
        int checkedFrames = 0;
        for (int frame = 0; frame < 50 * 20 && !Race.raceStarted; frame++)
        {
            host.Step();
            if (hud.raceInfoValue != "Auto Drive...") continue;
            var cam = Dustline.Engine.Rendering.Camera.Main!;
            var info = text.ScreenRect;
            foreach (var m in meshes)
            {
                if (m.Mesh == null || !m.Entity.ActiveInHierarchy) continue;
                foreach (var v in m.Mesh.Vertices)
                {
                    var p = cam.WorldToScreenPoint(m.Transform.TransformPoint(v));
                    if (p.Z <= 0f) continue;
                    float fromTop = screenH - p.Y;
                    bool inside = fromTop >= info.Y && fromTop <= info.Y + info.Height && p.X >= info.X && p.X <= info.X + info.Width;
                    Assert.False(inside, $"frame {frame}: {m.Entity.Name} at ({p.X:0}, {fromTop:0}) is under the message {info}");
                }
            }
            checkedFrames++;
        }
        Assert.True(checkedFrames > 50, "the message showed for " + checkedFrames + " frames");
    }

    [Fact]
    public void ATimeTrialRidesItselfToTheLineAndOnlyThenStartsTheClock()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.TimeTrial });
        host.Run(5);
        var player = Race.mainplayer!;
        var starter = player.GetComponent<TimeTrialConfig>()!;
        var hud = RaceUI.instance!;
        // No countdown: racing at once, the bike riding itself, the clock not yet running.
        Assert.Equal(RaceState.Racing, Race._raceState);
        Assert.Equal("Auto Drive...", hud.raceInfoValue);
        Assert.True(player.GetComponent<OpponentControl>()!.Enabled);
        Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.True(player.GetComponent<Motorbike_Controller>()!.controllable);
        Assert.False(Race.raceStarted);
        Assert.Equal("", hud.countDownValue);

        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 60), "the bike never reached the line");
        Assert.True(starter.runningRoutine);
        Assert.Equal("GO!", hud.countDownValue);
        Assert.True(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.False(player.GetComponent<OpponentControl>()!.Enabled);
        var stats = player.GetComponent<Statistics>()!;
        Assert.Equal(1, stats.lap);   // the first crossing starts the clock, it counts no lap

        host.Run(60);
        Assert.Equal("", hud.countDownValue);
        Assert.True(starter.IsDestroyed);
        Assert.Null(player.GetComponent<TimeTrialConfig>());
    }

    [Fact]
    public void ADriftRaceGivesTheBikeAScorerThatSwitchesItselfOff()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.Drift });
        host.Run(2);
        var scorer = Race.mainplayer!.GetComponent<DriftPointController>()!;
        Assert.False(scorer.Enabled);
        Assert.Equal(0f, scorer.totalDriftPoints);
        Assert.Single(Race.mainplayer!.GetComponents<DriftPointController>());
    }
}
