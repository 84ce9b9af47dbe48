/*
 * Loads a race with three opponents, holds the up arrow to ride off, and checks how loud the
 * engines are heard. Engines() is read three times: on the grid, a second after the key goes down,
 * and 250 steps later. The last two readings are compared with each other, while the loop between
 * them tracks how far the listener and the camera get from the bike.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Sound;
using Dustline.Game.Tests.Race;
using Tarn;

namespace Dustline.Game.Tests.Sound;

/// <summary>The race's mix as the mixer sets it: the rider's own engine first, at the grid and at speed.</summary>
public class RaceMixTests : SetupTestRace
{
    static (float Player, float Pack) Engines()
    {
        // The pack's gains are summed, not averaged, so on the grid the rider's engine has to beat
        // all three rivals together.
        float player = 0f, pack = 0f;
        foreach (var e in Entity.FindAll<EngineAudio>())
            if (e.IsPlayer) player += e.HeardGain; else pack += e.HeardGain;
        return (player, pack);
    }

    [Fact]
    public void The_riders_engine_leads_the_pack_on_the_grid_and_keeps_its_level_at_speed_with_the_ears_by_the_bike()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 3 });
        var input = InputSystem.UseScripted(host.Runtime);
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        host.Step();
        var (gridPlayer, gridPack) = Engines();
        Assert.True(gridPlayer > gridPack, $"on the grid: player {gridPlayer}, pack of three {gridPack}");

        input.Press(KeyCode.UpArrow);
        host.RunSeconds(1f);
        var (launch, _) = Engines();
        float slowestCamera = float.MaxValue, farthestEars = 0f;
        var bike = Race.mainplayer!.GetComponent<Motorbike_Controller>()!;
        var ears = Entity.FindFirst<AudioListener>()!;
        var camera = CameraManager.instance!.playerCamera!;
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            var at = bike.Transform.Position;
            farthestEars = MathF.Max(farthestEars, Vector3.Distance(ears.Transform.Position, at));
            slowestCamera = MathF.Min(slowestCamera, Vector3.Distance(camera.Transform.Position, at));
        }
        var (fast, _) = Engines();
        Assert.True(bike.currentSpeed > 60f, $"only {bike.currentSpeed} after six seconds");
        Assert.True(farthestEars < 2f, $"the ears strayed {farthestEars} m from the bike (the camera {slowestCamera} m or more)");
        // The camera's nearest distance must exceed twice the ears' farthest, so a listener that
        // rode on the camera would fail here.
        Assert.True(slowestCamera > farthestEars * 2f);
        // A 5% drop is tolerated: a launch gain of 0.80 needs at least 0.76 at speed.
        Assert.True(fast >= launch * 0.95f, $"the engine fades with speed: {launch} at launch, {fast} at {bike.currentSpeed}");
        Assert.Empty(Lines(LogLevel.Error));
    }
}
