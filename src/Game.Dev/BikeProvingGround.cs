using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// A flat test ground (a 2 km asphalt runway with sand beside it) and the player's bike at its start, with the
/// surface table and skid marks. The measuring run times the standing start, the top speed, the stop and the
/// turning circle of every bike of the catalog, one after another, and logs the figures.
/// </summary>
public static class BikeProvingGround
{
    public const string Name = "BikeProvingGround";
    public const float RunwayLength = 2000f, RunwayWidth = 24f;

    /// <summary>The ground with every catalog bike measured in turn (about 45 s of riding each).</summary>
    public static void Build(Scene scene)
    {
        var first = BuildGround(measure: false);
        Entity.Destroy(first.Entity);
        new Entity("ProvingRuns").AddComponent<EveryBike>();
    }

    /// <summary>The ground alone with the scene pieces the wheels use; returns the bike.</summary>
    public static Motorbike_Controller BuildGround(bool measure, bool player = true, BikeEntry? entry = null)
    {
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        new Entity("Sky").AddComponent<Sky>();

        Strip("Runway", SurfaceSetup.Asphalt, new Vector3(0, 0, RunwayLength * 0.5f - 50f), RunwayWidth, RunwayLength, new Color(0.25f, 0.25f, 0.27f));
        Strip("SandLeft", SurfaceSetup.Sand, new Vector3(-RunwayWidth - 0.5f * RunwayWidth, 0, RunwayLength * 0.5f - 50f), RunwayWidth * 2f, RunwayLength, new Color(0.78f, 0.64f, 0.42f));
        Strip("SandRight", SurfaceSetup.Sand, new Vector3(RunwayWidth + 0.5f * RunwayWidth, 0, RunwayLength * 0.5f - 50f), RunwayWidth * 2f, RunwayLength, new Color(0.78f, 0.64f, 0.42f));

        SurfaceSetup.AddSurfaceTable(null);
        SurfaceSetup.AddSkidmarks(null);

        var bike = player
            ? BikeFactory.CreateInScene("PlayerBike", entry ?? SelectedBike(), new Vector3(0f, 0.02f, 0f), Quaternion.Identity)
            : BikeFactory.CreateOpponentInScene("OpponentBike", BikeLook.Opponents[0], new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        var controller = bike.GetComponent<Motorbike_Controller>()!;
        controller.controllable = true;

        var cam = new Entity("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var follow = cam.AddComponent<FollowBehind>();
        follow.Target = bike.Transform;

        if (measure) bike.AddComponent<MeasuringRun>();
        return controller;
    }

    /// <summary>The bike at "SelectedVehicle" (the first when none is stored).</summary>
    static BikeEntry SelectedBike() => BikeCatalog.At(Dustline.Engine.Storage.Prefs.GetInt("SelectedVehicle", 0));

    /// <summary>A flat box of ground: a thin static box collider and its drawn top.</summary>
    static void Strip(string name, string material, Vector3 centre, float width, float length, Color color)
    {
        var e = new Entity(name);
        e.Transform.Position = centre - new Vector3(0, 0.5f, 0);
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, length);
        box.Material = material;
        box.Friction = 0.8f;
        e.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(width, 1f, length));
        var mat = new Material(Color.White, MaterialMode.OpaqueLit, Texture.Checker(color, color * 0.9f, 64, 8)) { TextureScale = new Vector2(width / 8f, length / 8f) };
        e.AddComponent<MeshRenderer>().Material = mat;
    }

    /// <summary>A plain chase view for looking at the bike here (the game's cameras live in the race scenes).</summary>
    public sealed class FollowBehind : Component
    {
        public Transform? Target;
        protected override void OnLateFrame()
        {
            if (Target == null) return;
            var f = Target.Forward;
            f.Y = 0;
            f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
            Transform.Position = Target.Position - f * 4.8f + new Vector3(0, 1.9f, 0);
            Transform.LookAt(Target.Position + new Vector3(0, 0.9f, 0) + f * 2f);
        }
    }

    /// <summary>
    /// Full throttle from standstill until the top speed holds, coast down to 60 mph, brake to a stop, then pull
    /// away to 50 mph and turn on full lock: logs the 0–60 and 0–100 times, the top speed, the stop from 60 and
    /// the turning circle at 50.
    /// </summary>
    public sealed class MeasuringRun : Component
    {
        enum Phase { Settle, Accelerate, Coast, Brake, PullAway, Turn, Done }
        Phase phase;
        float phaseTime, zeroTo60 = -1f, zeroTo100 = -1f, topSpeed, brakeStartZ, stopDistance = -1f, stopTime = -1f;
        float turnRate, turnSpeed, turnRadius = -1f;
        int turnSamples;
        Motorbike_Controller? bike;

        public float ZeroTo60 => zeroTo60;
        public float ZeroTo100 => zeroTo100;
        public float TopSpeed => topSpeed;
        public float StopDistance => stopDistance;
        /// <summary>Radius of the circle ridden at 50 mph on full lock, metres.</summary>
        public float TurnRadius => turnRadius;
        public bool Finished => phase == Phase.Done;

        protected override void Start() => bike = GetComponent<Motorbike_Controller>();

        protected override void OnPhysicsStep()
        {
            if (bike == null || phase == Phase.Done) return;
            phaseTime += Time.DeltaTime;
            float t = phaseTime;
            float mph = bike.ExactSpeed;
            switch (phase)
            {
                case Phase.Settle:
                    if (t > 1f) Next(Phase.Accelerate);
                    break;
                case Phase.Accelerate:
                    bike.motorInput = 1f;
                    if (zeroTo60 < 0f && mph >= 60f) zeroTo60 = t;
                    if (zeroTo100 < 0f && mph >= 100f) zeroTo100 = t;
                    topSpeed = MathF.Max(topSpeed, mph);
                    if (t > 40f || (mph >= bike.topSpeed - 0.5f && t > 5f)) Next(Phase.Coast);
                    break;
                case Phase.Coast:
                    bike.motorInput = 0f;
                    if (mph <= 60f) { brakeStartZ = Transform.Position.Z; Next(Phase.Brake); }
                    break;
                case Phase.Brake:
                    bike.brakeInput = 1f;
                    if (bike.velocityDir.Z <= 0.05f || t > 20f)
                    {
                        stopDistance = Transform.Position.Z - brakeStartZ;
                        stopTime = t;
                        bike.brakeInput = 0f;
                        Next(Phase.PullAway);
                    }
                    break;
                case Phase.PullAway:
                    bike.motorInput = mph < 50f ? 1f : 0.3f;
                    if (mph >= 50f || t > 20f) Next(Phase.Turn);
                    break;
                case Phase.Turn:
                    // Hold 50 mph on full lock; the circle is measured once the turn has settled.
                    bike.motorInput = mph < 50f ? 1f : 0f;
                    bike.steerInput = 1f;
                    if (t > 2f)
                    {
                        turnRate += MathF.Abs(Vector3.Dot(bike.rigid!.AngularVelocity, Vector3.UnitY));
                        turnSpeed += bike.rigid.Velocity.Length();
                        turnSamples++;
                    }
                    if (t > 4f)
                    {
                        bike.steerInput = 0f;
                        bike.motorInput = 0f;
                        turnRadius = turnRate > 0f ? turnSpeed / turnRate : -1f;
                        Next(Phase.Done);
                        Log.Info(string.Format(CultureInfo.InvariantCulture,
                            "proving run {0}: 0-60 mph {1:0.00} s, 0-100 mph {2:0.00} s, top speed {3:0.0} mph, stop from 60 mph {4:0.0} m in {5:0.00} s, turning circle at 50 mph {6:0.0} m",
                            Entity.Name, zeroTo60, zeroTo100, topSpeed, stopDistance, stopTime, turnRadius));
                    }
                    break;
            }
        }

        void Next(Phase p)
        {
            phase = p;
            phaseTime = 0f;
        }
    }

    /// <summary>Runs the measuring run on every catalog bike in turn, each alone on the runway.</summary>
    public sealed class EveryBike : Component
    {
        int next;
        MeasuringRun? current;
        public readonly List<(BikeEntry Bike, MeasuringRun Run)> Results = new();
        public bool Finished => next >= BikeCatalog.Bikes.Count && current == null;

        protected override void OnFrame()
        {
            if (current != null && !current.Finished) return;
            if (current != null) Entity.Destroy(current.Entity);
            current = null;
            if (next >= BikeCatalog.Bikes.Count) return;
            var entry = BikeCatalog.Bikes[next++];
            var bike = BikeFactory.CreateInScene(entry.ResourceName, entry, new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
            bike.GetComponent<Motorbike_Controller>()!.controllable = true;
            current = bike.AddComponent<MeasuringRun>();
            Results.Add((entry, current));
            var follow = Entity.FindFirst<FollowBehind>();
            if (follow != null) follow.Target = bike.Transform;
        }
    }
}
