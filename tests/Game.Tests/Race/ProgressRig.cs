using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// A race reduced to what progress needs: a named scene with a race manager, a route through a few nodes,
/// a checkpoint container, a rank manager and the HUD's info line; racers are added by the test.
/// </summary>
sealed class ProgressRig : IDisposable
{
    public const string SceneName = "ProgressTrack";
    public const float Dt = 0.05f;

    /// <summary>A 100 m square, ridden counter-clockwise seen from above.</summary>
    public static readonly Vector3[] Square = { new(0, 0, 0), new(0, 0, 100), new(100, 0, 100), new(100, 0, 0) };
    /// <summary>A long narrow loop whose first kilometre runs straight along +z.</summary>
    public static readonly Vector3[] Strip = { new(0, 0, 0), new(0, 0, 1000), new(10, 0, 1000), new(10, 0, 0) };

    public readonly HeadlessHost Host;
    public readonly RaceManager Race;
    public readonly RankManager Ranks;
    public readonly RaceUI Hud;
    public readonly WaypointCircuit Circuit;
    public readonly List<Transform> Nodes = new();
    public readonly Transform Checkpoints;

    public ProgressRig(RaceType type = RaceType.Circuit, Vector3[]? nodes = null, int laps = 3)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        RankManager.instance = null;
        RaceUI.instance = null;
        Prefs.Use(PreferenceStore.InMemory());
        Host = new HeadlessHost(Dt, r => r.Scenes.Add(SceneName, _ => { }));
        Host.Load(SceneName);

        var path = new Entity("Path");
        var points = nodes ?? Square;
        for (int k = 0; k < points.Length; k++)
        {
            var node = new Entity("Node" + k.ToString("D3"), path.Transform);
            node.Transform.Position = points[k];
            Nodes.Add(node.Transform);
        }
        Circuit = path.AddComponent<WaypointCircuit>();
        Checkpoints = new Entity("Checkpoints").Transform;

        var container = new Entity("RaceContainer");
        Race = container.AddComponent<RaceManager>();
        Race._raceType = type;
        Race.totalLaps = laps;
        Race.pathContainer = path.Transform;
        Race.checkpointContainer = Checkpoints;
        Ranks = container.AddComponent<RankManager>();
        Hud = new Entity("RaceUI").AddComponent<RaceUI>();
    }

    /// <summary>A racer standing at <paramref name="position"/>; with a body it can be driven through triggers.</summary>
    public Statistics AddRacer(string name, Vector3 position, bool player = false, bool body = false, bool tracker = true)
    {
        var e = new Entity(name);
        e.Tag = player ? Tags.Player : Tags.Opponent;
        e.Transform.Position = position;
        if (body)
        {
            var rb = e.AddComponent<RigidBody>();
            rb.UseGravity = false;
            e.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 2f);
        }
        var stats = e.AddComponent<Statistics>();
        stats.racerDetails.racerName = name;
        if (tracker) e.AddComponent<ProgressTracker>();
        return stats;
    }

    /// <summary>A trigger gate across the way at <paramref name="position"/>, facing along z.</summary>
    public Entity Gate(string name, Vector3 position, Transform? parent = null)
    {
        var e = parent == null ? new Entity(name) : new Entity(name, parent);
        e.Transform.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 10f, 1f);
        return e;
    }

    public Checkpoint AddCheckpoint(CheckpointType type, Vector3 position, float timeToAdd = 10f)
    {
        var cp = Gate("Checkpoint", position, Checkpoints).AddComponent<Checkpoint>();
        cp.checkpointType = type;
        cp.timeToAdd = timeToAdd;
        return cp;
    }

    /// <summary>Runs the first frame (every start step) and lets the race clock run from there.</summary>
    public void StartRace()
    {
        Host.Step();
        Ranks.RefreshRacerCount();
        Race.raceStarted = true;
    }

    /// <summary>Moves a bodied racer in three hops (up, across, down) so no hop sweeps through a gate.</summary>
    public void Teleport(Statistics racer, Vector3 to)
    {
        var t = racer.Transform;
        var body = racer.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        var up = new Vector3(t.Position.X, 100f, t.Position.Z);
        foreach (var hop in new[] { up, new Vector3(to.X, 100f, to.Z), to })
        {
            t.Position = hop;
            Host.Step();
        }
    }

    /// <summary>Rides a bodied racer at a constant velocity for a while.</summary>
    public void Ride(Statistics racer, Vector3 velocity, float seconds)
    {
        var body = racer.GetComponent<RigidBody>()!;
        for (float t = 0; t < seconds; t += Dt)
        {
            body.Velocity = velocity;
            Host.Step();
        }
    }

    public void Dispose()
    {
        Prefs.Close();
        Time.TimeScale = 1f;
    }
}
