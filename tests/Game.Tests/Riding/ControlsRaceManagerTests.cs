/*
 * Exercises pausing and respawning through RaceManager by calling it directly, without loading a
 * race scene. The tests create a HeadlessHost first, then the entities that run in it, and step
 * the host before acting on them. Results are read back from static state such as Time.TimeScale
 * and AudioListener.Paused, from the recorded sound output, or from the racer's transform and
 * layers. Because that state is static, the constructor and Dispose bracket the tests: preferences
 * go to memory beforehand, and singletons, time scale and listener pause are put back afterwards.
 */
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

    /// <summary>
    /// xUnit calls this even when an assertion fails, so a test that stops while paused does not
    /// leave time at 0 for the next one.
    /// </summary>
    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Time.TimeScale = 1f;
        AudioListener.Paused = false;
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
        // The state stays Racing, so only raceCompleted can be the reason for this second refusal.
        rm.raceCompleted = true;
        rm.PauseRace();
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PauseHoldsTheRaceSoundButThePauseMenuClicksAreHeard()
    {
        var host = new HeadlessHost(1f / 50f);
        var rec = new RecordingOutput();
        AudioSystem.Of(host.Runtime).SetOutput(rec);
        new Entity("Ears").AddComponent<AudioListener>();
        Prefs.SetFloat("MasterVolume", 0.3f);
        var sm = new Entity("Sound").AddComponent<SoundManager>();
        Dustline.Game.Content.Sound.GameSounds.Configure(sm);
        // A looping hum never ends by itself, so silence after the pause must come from the pause.
        var hum = Synth.Buffer(1f);
        Synth.AddTone(hum, AudioClip.DefaultSampleRate, Wave.Sine, 120f, 0.5f);
        var engine = new Entity("Engine").AddComponent<AudioSource>();
        engine.Clip = new AudioClip("engine", hum);
        engine.Loop = true;
        engine.Play();
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        host.Step();
        rm.SwitchRaceState(RaceState.Racing);

        rm.PauseRace();
        Assert.Equal(RaceState.Paused, rm._raceState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0.3f, AudioListener.Volume, 4);   // the stored volume stays; the race's sources hold
        float held = engine.Time;
        // Dropping what was recorded so far makes the level below cover the paused step alone.
        rec.Clear();
        host.Step();
        Assert.Equal(held, engine.Time);
        Assert.Equal(0f, rec.Rms(0));

        // The click must sound while the engine's play position stays at held, which shows that
        // the pause holds chosen sources and not the whole output.
        sm.PlaySound(Dustline.Game.Content.Sound.GameSounds.ButtonClickName, true);
        rec.Clear();
        host.Step();
        Assert.True(rec.Rms(0) > 0.001f, "the pause menu's click is heard");
        Assert.Equal(held, engine.Time);

        // PauseRace is a toggle: called while Paused, it returns to Racing and restores the time
        // scale.
        rm.PauseRace();
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);
        host.Step();
        Assert.True(engine.Time > held);
    }

    [Fact]
    public void LeavingAPausedRaceLetsTheNextSceneBeHeard()
    {
        var host = new HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        host.Step();
        rm.SwitchRaceState(RaceState.Racing);
        rm.PauseRace();
        Assert.True(AudioListener.Paused);
        Entity.Destroy(rm.Entity);
        // The flag is static and outlives the entity, so it is checked only after a step in which
        // the destruction can run its course.
        host.Step();
        Assert.False(AudioListener.Paused);
    }

    /// <summary>
    /// Returns before any step, so callers can still add a racer and its components ahead of the
    /// first one.
    /// </summary>
    static (HeadlessHost host, RaceManager rm, Transform node) RaceWithNode()
    {
        var host = new HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        var node = new Entity("Node").Transform;
        node.Position = new Vector3(50, 2, 80);
        node.Rotation = MathX.Euler(0, 90, 0);
        return (host, rm, node);
    }

    /// <summary>
    /// The child wheel shows whether a layer change reaches the racer's children, and the tilt
    /// shows whether a respawn really sets the rotation.
    /// </summary>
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
        // The node's height of 2 plus a lift of 5 gives 7.
        Assert.True(Vector3.Distance(new Vector3(50, 7, 80), racer.Transform.Position) < 1e-3f);
        // A quaternion and its negative are the same rotation, so a dot near -1 counts as a match
        // too.
        Assert.True(Quaternion.Dot(node.Rotation, racer.Transform.Rotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var wheel = racer.Transform.GetChild(0).Entity;
        Assert.Equal(ghosted ? ignore : normal, racer.Layer);
        Assert.Equal(ghosted ? ignore : normal, wheel.Layer);

        // The respawn was given 3 seconds: at 2.5 an opponent is still on the ignore layer, at 3.5
        // it is back on the normal one.
        host.RunSeconds(2.5f);
        Assert.Equal(ghosted ? ignore : normal, wheel.Layer);
        host.RunSeconds(1f);
        Assert.Equal(normal, racer.Layer);
        Assert.Equal(normal, wheel.Layer);
    }
}
