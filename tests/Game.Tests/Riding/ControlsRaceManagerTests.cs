using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class ControlsRaceManagerTests : IDisposable
{
    public ControlsRaceManagerTests() => Prefs.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Time.TimeScale = 1f;
        Prefs.Close();
    }

    [Fact]
    public void PauseIsRefusedOnTheGridAndAfterTheRace()
    {
        var host = new HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        host.Step();
        rm.PauseRace();
        Assert.Equal(RaceState.StartingGrid, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);

        rm.SwitchRaceState(RaceState.Racing);
        rm.raceCompleted = true;
        rm.PauseRace();
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PauseStopsTimeAndSoundAndResumeRestoresTheStoredVolume()
    {
        var host = new HeadlessHost(1f / 50f);
        Prefs.SetFloat("MasterVolume", 0.3f);
        new Entity("Sound").AddComponent<SoundManager>();
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        host.Step();
        rm.SwitchRaceState(RaceState.Racing);

        rm.PauseRace();
        Assert.Equal(RaceState.Paused, rm._raceState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);

        rm.PauseRace();
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.3f, AudioListener.Volume, 4);
    }

    static (HeadlessHost host, RaceManager rm, Transform node) RaceWithNode()
    {
        var host = new HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        var node = new Entity("Node").Transform;
        node.Position = new Vector3(50, 2, 80);
        node.Rotation = MathX.Euler(0, 90, 0);
        return (host, rm, node);
    }

    static Entity Racer(string tag)
    {
        var racer = new Entity(tag) { Tag = tag };
        new Entity("Wheel", racer.Transform);
        racer.Transform.Rotation = MathX.Euler(0, 30, 120); // on its side
        return racer;
    }

    [Fact]
    public void RespawnIsIgnoredBeforeTheRaceStarts()
    {
        var (host, rm, node) = RaceWithNode();
        var racer = Racer("Player");
        host.Step();
        rm.RespawnRacer(racer.Transform, node, 3f);
        host.Step();
        Assert.Equal(Vector3.Zero, racer.Transform.Position);
    }

    [Theory]
    [InlineData("Opponent", true)]
    [InlineData("Player", false)]
    public void RespawnPutsTheRacerAboveTheNodeAndOpponentsPassThroughForAWhile(string tag, bool ghosted)
    {
        var (host, rm, node) = RaceWithNode();
        var racer = Racer(tag);
        var body = racer.AddComponent<RigidBody>();
        body.UseGravity = false;
        host.Step();
        body.Velocity = new Vector3(0, 0, 30);
        rm.raceStarted = true;
        int ignore = Layers.NameToLayer("IgnoreCollision");
        int normal = Layers.NameToLayer("Default");

        rm.RespawnRacer(racer.Transform, node, 3f);
        Assert.True(Vector3.Distance(new Vector3(50, 7, 80), racer.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(node.Rotation, racer.Transform.Rotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var wheel = racer.Transform.GetChild(0).Entity;
        Assert.Equal(ghosted ? ignore : normal, racer.Layer);
        Assert.Equal(ghosted ? ignore : normal, wheel.Layer);

        host.RunSeconds(2.5f);
        Assert.Equal(ghosted ? ignore : normal, wheel.Layer);
        host.RunSeconds(1f);
        Assert.Equal(normal, racer.Layer);
        Assert.Equal(normal, wheel.Layer);
    }
}
