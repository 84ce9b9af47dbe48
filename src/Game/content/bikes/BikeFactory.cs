using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Rider;
using Tarn;

namespace Dustline.Game.Content.Bikes;

/// <summary>How one bike looks: paint colours, rim colour and the rider's suit.</summary>
public sealed record BikeLook(Color Paint, Color Stripe, Color Rim, Color Suit, Color SuitTrim)
{
    /// <summary>The model's name, shown beside the rider on the grid and in the results.</summary>
    public string Model { get; init; } = "";

    public static readonly BikeLook Player = new(new Color(0.85f, 0.12f, 0.1f), new Color(0.1f, 0.1f, 0.12f), new Color(0.85f, 0.85f, 0.9f),
        new Color(0.8f, 0.15f, 0.12f), new Color(0.95f, 0.95f, 0.95f)) { Model = "Redline 600" };
    public static readonly BikeLook[] Opponents =
    [
        new(new Color(0.1f, 0.35f, 0.85f), new Color(0.95f, 0.95f, 0.95f), new Color(0.95f, 0.75f, 0.1f), new Color(0.1f, 0.3f, 0.8f), new Color(0.9f, 0.9f, 0.9f)) { Model = "Bluebolt 450" },
        new(new Color(0.95f, 0.7f, 0.05f), new Color(0.1f, 0.1f, 0.1f), new Color(0.15f, 0.15f, 0.15f), new Color(0.2f, 0.2f, 0.2f), new Color(0.95f, 0.7f, 0.05f)) { Model = "Hornet 500" },
        new(new Color(0.1f, 0.6f, 0.25f), new Color(0.95f, 0.95f, 0.95f), new Color(0.8f, 0.8f, 0.85f), new Color(0.1f, 0.5f, 0.2f), new Color(0.1f, 0.1f, 0.1f)) { Model = "Viper 450" },
        new(new Color(0.55f, 0.15f, 0.7f), new Color(0.95f, 0.6f, 0.1f), new Color(0.9f, 0.9f, 0.9f), new Color(0.4f, 0.1f, 0.55f), new Color(0.95f, 0.6f, 0.1f)) { Model = "Mirage 550" },
    ];

    /// <summary>The computer riders' looks in turn, for any variant number.</summary>
    public static BikeLook Opponent(int variant) => Opponents[(variant % Opponents.Length + Opponents.Length) % Opponents.Length];
}

/// <summary>
/// Builds the bike templates in code. The root carries the rigid body (roll locked), the controller, the engine
/// sound and the colliders; two physics wheels with their wheel units hang from it. The visible model sits in
/// the "chassis" child, which leans: the body's static parts in one mesh of two materials (paint, metal), wheel
/// models, handlebars with the grips, the brake light, the nitro flames and the rider.
/// </summary>
public static class BikeFactory
{
    public const float WheelRadius = 0.33f;
    /// <summary>Height of the frame's collision box centre above the bike's origin, which lies at the tyres' contact.</summary>
    public const float FrameHeight = 0.82f;
    public const float WheelBase = 1.42f;
    public const float SuspensionTravel = 0.25f;
    /// <summary>Rider and bike together, kg.</summary>
    public const float Mass = 280f;

    public const string ChassisName = "chassis";
    public const string BodyModelName = "BodyModel";
    public const string ChaseCameraPointName = "CameraPointFixed";
    public const string FirstPersonCameraPointName = "CameraPointFirstPerson";

    static Mesh? bodyMesh, wheelMesh, barsMesh, brakeLightMesh;
    static Material? metal, brakeLight, flame;

    static readonly float FrontZ = WheelBase * 0.5f, RearZ = -WheelBase * 0.5f;

    /// <summary>The player's bike (tag "Player", player animation scheme).</summary>
    public static Entity CreatePlayerTemplate(BikeLook? look = null) => CreateTemplate("PlayerBike", look ?? BikeLook.Player, isPlayer: true);

    /// <summary>A computer rider's bike (tag "Opponent", AI animation scheme).</summary>
    public static Entity CreateOpponentTemplate(int variant = 0) =>
        CreateTemplate("OpponentBike" + variant, BikeLook.Opponent(variant), isPlayer: false);

    public static Entity CreateTemplate(string name, BikeLook look, bool isPlayer)
    {
        var root = Entity.CreateTemplate(name);
        Assemble(root, look, isPlayer);
        return root;
    }

    /// <summary>Builds a bike straight into the scene (tests and tools); races copy templates instead.</summary>
    public static Entity CreateInScene(string name, BikeLook look, bool isPlayer, Vector3 position, Quaternion rotation)
    {
        var root = new Entity(name);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        Assemble(root, look, isPlayer);
        return root;
    }

    static void Assemble(Entity root, BikeLook look, bool isPlayer)
    {
        EnsureShared();
        root.Tag = isPlayer ? Tags.Player : Tags.Opponent;
        var rt = root.Transform;

        // Physics: the frame and the rider's upper body as boxes, clear of the ground at full compression.
        var frame = root.AddComponent<BoxCollider>();
        frame.Size = new Vector3(0.42f, 0.5f, 1.5f);
        frame.Center = new Vector3(0f, FrameHeight, 0f);
        var riderBox = root.AddComponent<BoxCollider>();
        riderBox.Size = new Vector3(0.45f, 0.55f, 0.5f);
        riderBox.Center = new Vector3(0f, 1.35f, -0.15f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.Friction = 0.3f;

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = BikeSounds.Engine;
        engine.Volume = 0.1f;

        var frontCollider = Wheel(rt, "FrontWheelCollider", FrontZ);
        var rearCollider = Wheel(rt, "RearWheelCollider", RearZ);

        // The visible bike: everything under the chassis leans about the tyres' contact line.
        var chassis = new Entity(ChassisName, rt);
        var ct = chassis.Transform;
        var bodyModel = new Entity(BodyModelName, ct);
        bodyModel.AddComponent<MeshFilter>().Mesh = bodyMesh;
        bodyModel.AddComponent<MeshRenderer>().Materials = [PaintMaterial(BikeArt.Paint(look.Paint, look.Stripe)), metal!];

        var rimMaterial = new Material(Color.White, MaterialMode.OpaqueLit, BikeArt.Rim(look.Rim)) { Name = "rims" };
        var frontModel = WheelModel(ct, "FrontWheel", FrontZ, rimMaterial);
        var rearModel = WheelModel(ct, "RearWheel", RearZ, rimMaterial);

        var bars = new Entity("Handlebars", ct);
        bars.Transform.LocalPosition = new Vector3(0f, 1.04f, 0.5f);
        bars.AddComponent<MeshFilter>().Mesh = barsMesh;
        bars.AddComponent<MeshRenderer>().Material = metal;
        var leftGrip = Point(bars.Transform, "GripLeft", new Vector3(-0.31f, 0.02f, -0.05f), MathX.Euler(0, 0, 90));
        var rightGrip = Point(bars.Transform, "GripRight", new Vector3(0.31f, 0.02f, -0.05f), MathX.Euler(0, 0, -90));

        var lightGroup = new Entity("BrakeLights", ct);
        lightGroup.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.83f);
        var lamp = new Entity("BrakeLight", lightGroup.Transform);
        lamp.AddComponent<MeshFilter>().Mesh = brakeLightMesh;
        lamp.AddComponent<MeshRenderer>().Material = brakeLight;

        var nitro = new Entity("Nitro", ct);
        nitro.Transform.LocalPosition = new Vector3(0.17f, 0.55f, -0.72f);
        Flame(nitro.Transform, "FlameCore", 0.12f, new Color(0.6f, 0.8f, 1f, 0.9f), 12f);
        Flame(nitro.Transform, "FlameOuter", 0.2f, new Color(1f, 0.55f, 0.15f, 0.8f), 9f);
        var nitroSound = nitro.AddComponent<AudioSource>();
        nitroSound.Clip = BikeSounds.Nitro;
        nitroSound.Volume = 0f;

        var leftPeg = Point(ct, "PegLeft", new Vector3(-0.2f, 0.4f, -0.16f), Quaternion.Identity);
        var rightPeg = Point(ct, "PegRight", new Vector3(0.2f, 0.4f, -0.16f), Quaternion.Identity);
        var look3 = Point(ct, "LookTarget", new Vector3(0f, 1.2f, 6f), Quaternion.Identity);
        var suit = new Material(Color.White, MaterialMode.OpaqueLit, RiderFactory.SuitTexture(look.Suit, look.SuitTrim)) { Name = "rider" };
        var rider = RiderFactory.Build(ct, new Vector3(0f, 0.1f, -0.34f), new RiderTargets(leftGrip, rightGrip, leftPeg, rightPeg, look3), suit);

        // Camera points: a fixed point behind and beside the bike, and the rider's eyes (leaning with him).
        Point(rt, ChaseCameraPointName, new Vector3(1.1f, 1.5f, -3.2f), MathX.Euler(12f, -12f, 0f))
            .Entity.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
        Point(ct, FirstPersonCameraPointName, new Vector3(0f, 1.5f, 0.3f), MathX.Euler(10f, 0f, 0f))
            .Entity.AddComponent<ChildCameraPosition>().mode = CameraMode.FirstPerson;

        var c = root.AddComponent<Motorbike_Controller>();
        c.IsAi = !isPlayer;
        c.frontWheelTransform = frontModel;
        c.rearWheelTransform = rearModel;
        c.frontWheelCollider = frontCollider;
        c.rearWheelCollider = rearCollider;
        c.rigid = body;
        c.chassis = chassis;
        c.handlebars = bars;
        c.brakelightGroup = lightGroup;
        c.nitroGroup = nitro;
        c.engineAudioSource = engine;
        c.nitroAudioSource = nitroSound;
        c.engineSound = BikeSounds.Engine;
        c.nitroSound = BikeSounds.Nitro;
        c.crashSounds.AddRange(BikeSounds.Crashes);
        c.MyANim = rider.GetComponent<Dustline.Engine.Animation.Animator>();
        BikeTuning.Apply(c);
    }

    static WheelCollider Wheel(Transform parent, string name, float z)
    {
        var e = new Entity(name, parent);
        // Mounted so that at the rest point of the travel the tyre touches the ground under the root.
        e.Transform.LocalPosition = new Vector3(0f, WheelRadius + SuspensionTravel * 0.5f, z);
        var w = e.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = SuspensionTravel;
        w.Spring = new SuspensionSpring(60000f, 4500f, 0.5f);
        BikeTuning.ApplyTyre(w);
        var skid = e.AddComponent<AudioSource>();
        skid.Volume = 0f;
        e.AddComponent<Wheels>();
        return w;
    }

    static Transform WheelModel(Transform parent, string name, float z, Material rims)
    {
        var e = new Entity(name, parent);
        e.Transform.LocalPosition = new Vector3(0f, WheelRadius, z);
        e.AddComponent<MeshFilter>().Mesh = wheelMesh;
        e.AddComponent<MeshRenderer>().Material = rims;
        return e.Transform;
    }

    static Transform Point(Transform parent, string name, Vector3 at, Quaternion rotation)
    {
        var t = new Entity(name, parent).Transform;
        t.LocalPosition = at;
        t.LocalRotation = rotation;
        return t;
    }

    static void Flame(Transform parent, string name, float size, Color color, float speed)
    {
        var e = new Entity(name, parent);
        // Particles leave along the entity's forward: point it out of the exhaust, backwards.
        e.Transform.LocalRotation = MathX.Euler(-8f, 180f, 0f);
        var ps = e.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartLifetime = 0.18f;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.EndSizeScale = 0.3f;
        ps.StartColor = color;
        ps.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.SpreadAngle = 6f;
        ps.EmissionRate = 0f;
        ps.MaxParticles = 64;
        ps.Material = flame;
    }

    // ---- paint and rims ----

    static Material PaintMaterial(Texture paint) => new(Color.White, MaterialMode.OpaqueLit, paint) { Name = "paint" };

    /// <summary>Repaints one bike (its own material, so other copies keep theirs).</summary>
    public static void SetPaint(Entity bike, Texture paint)
    {
        var r = bike.Transform.Find(ChassisName + "/" + BodyModelName)?.Entity.GetComponent<MeshRenderer>();
        if (r == null || r.Materials.Length == 0) { Log.Warning("no body model to paint on " + bike.Name); return; }
        var mats = (Material[])r.Materials.Clone();
        mats[0] = PaintMaterial(paint);
        r.Materials = mats;
    }

    /// <summary>Changes one bike's rims (both wheels share one material of their own).</summary>
    public static void SetRims(Entity bike, Texture rim)
    {
        var m = new Material(Color.White, MaterialMode.OpaqueLit, rim) { Name = "rims" };
        foreach (var name in new[] { "FrontWheel", "RearWheel" })
        {
            var r = bike.Transform.Find(ChassisName + "/" + name)?.Entity.GetComponent<MeshRenderer>();
            if (r != null) r.Material = m;
        }
    }

    // ---- shared meshes ----

    static void EnsureShared()
    {
        if (bodyMesh != null) return;
        metal = new Material(Color.White) { Name = "bike metal" };
        brakeLight = new Material(new Color(1f, 0.1f, 0.05f), MaterialMode.Unlit) { Name = "brake light" };
        flame = new Material(Color.White, MaterialMode.Additive) { Name = "nitro flame" };
        bodyMesh = BuildBody();
        wheelMesh = BuildWheel();
        barsMesh = BuildBars();
        var b = new ShapeBuilder();
        b.Box(Vector3.Zero, new Vector3(0.16f, 0.05f, 0.03f));
        brakeLightMesh = b.ToMesh("brake light");
    }

    const int Paint = 0, Metal = 1;

    static Mesh BuildBody()
    {
        var b = new ShapeBuilder();
        var frameColor = new Color(0.16f, 0.16f, 0.18f);
        var engineColor = new Color(0.55f, 0.56f, 0.6f);
        var chrome = new Color(0.8f, 0.82f, 0.85f);
        var black = new Color(0.06f, 0.06f, 0.07f);

        // Painted: tank, upper and lower fairing, tail, front mudguard.
        b.SubMesh = Paint;
        b.Wedge(new Vector3(0, 0.99f, 0.17f), new Vector3(0.36f, 0.22f, 0.44f), 0.26f, 0.18f, 0.03f);
        b.Wedge(new Vector3(0, 0.97f, 0.55f), new Vector3(0.44f, 0.36f, 0.22f), 0.2f, 0.24f, 0.05f);
        b.Wedge(new Vector3(0, 0.6f, 0.32f), new Vector3(0.4f, 0.3f, 0.46f), 0.26f, 0.2f, 0.06f);
        b.Wedge(new Vector3(0, 1.0f, -0.64f), new Vector3(0.2f, 0.12f, 0.36f), 0.3f, 0.12f, 0.05f);
        b.Wedge(new Vector3(0, 0.7f, FrontZ + 0.02f), new Vector3(0.15f, 0.04f, 0.46f), 0.13f, 0.03f, 0.04f);

        // Metal: seat, frame, engine, swingarm, forks, exhaust, screen, lights.
        b.SubMesh = Metal;
        b.Color = black;
        b.Wedge(new Vector3(0, 0.955f, -0.3f), new Vector3(0.27f, 0.07f, 0.42f), 0.3f, 0.07f, 0.01f);
        b.Color = frameColor;
        foreach (float x in new[] { -0.14f, 0.14f })
        {
            b.Beam(new Vector3(x * 0.7f, 1.0f, 0.44f), new Vector3(x, 0.55f, -0.2f), 0.05f, 0.11f);
            b.Beam(new Vector3(x * 0.8f, 0.45f, -0.2f), new Vector3(x * 0.8f, WheelRadius, RearZ), 0.04f, 0.08f);
        }
        b.Beam(new Vector3(0, 0.88f, -0.15f), new Vector3(0, 0.96f, -0.78f), 0.14f, 0.04f);
        b.Color = engineColor;
        b.Box(new Vector3(0, 0.5f, 0.08f), new Vector3(0.3f, 0.3f, 0.42f));
        b.Wedge(new Vector3(0, 0.72f, 0.14f), new Vector3(0.26f, 0.14f, 0.28f), 0.22f, 0.12f);
        b.Color = frameColor;
        b.Cylinder(new Vector3(0, 0.48f, 0.1f), 0.12f, 0.34f, 10);
        b.Cylinder(new Vector3(0, 0.45f, -0.2f), 0.035f, 0.3f, 8);
        b.Color = chrome;
        foreach (float x in new[] { -0.09f, 0.09f })
            b.Tube(new Vector3(x, 1.03f, 0.47f), new Vector3(x, WheelRadius, FrontZ), 0.028f, 8, caps: false);
        b.Color = frameColor;
        b.Cylinder(new Vector3(0, WheelRadius, FrontZ), 0.03f, 0.22f, 8);
        b.Cylinder(new Vector3(0, WheelRadius, RearZ), 0.03f, 0.24f, 8);
        b.Box(new Vector3(0, 1.02f, 0.46f), new Vector3(0.24f, 0.04f, 0.08f));
        // Exhaust: header under the engine into a silencer that rises beside the tail.
        b.Color = chrome;
        b.Tube(new Vector3(0.08f, 0.42f, 0.3f), new Vector3(0.12f, 0.3f, -0.12f), 0.032f, 8, caps: false);
        b.Tube(new Vector3(0.12f, 0.3f, -0.12f), new Vector3(0.16f, 0.4f, -0.32f), 0.032f, 8, caps: false);
        b.Color = new Color(0.3f, 0.3f, 0.33f);
        b.Tube(new Vector3(0.16f, 0.4f, -0.3f), new Vector3(0.18f, 0.56f, -0.74f), 0.065f, 10);
        // Screen, headlight, indicators, number plate.
        b.Color = new Color(0.12f, 0.16f, 0.22f);
        b.Wedge(new Vector3(0, 1.2f, 0.52f), new Vector3(0.3f, 0.12f, 0.14f), 0.2f, 0.02f, -0.04f);
        b.Color = new Color(1f, 0.95f, 0.75f);
        b.Box(new Vector3(0, 0.93f, 0.665f), new Vector3(0.16f, 0.07f, 0.02f));
        b.Color = new Color(0.95f, 0.55f, 0.05f);
        b.Box(new Vector3(-0.1f, 0.96f, -0.82f), new Vector3(0.04f, 0.03f, 0.03f));
        b.Box(new Vector3(0.1f, 0.96f, -0.82f), new Vector3(0.04f, 0.03f, 0.03f));
        b.Color = black;
        b.Beam(new Vector3(0, 0.94f, -0.8f), new Vector3(0, 0.78f, -0.95f), 0.16f, 0.02f);
        return b.ToMesh("bike body");
    }

    static Mesh BuildWheel()
    {
        var b = new ShapeBuilder { UvRect = BikeArt.TreadRegion };
        const int segments = 20;
        const float width = 0.16f;
        b.Cylinder(Vector3.Zero, WheelRadius, width, segments, Vector3.UnitX, caps: false);
        b.Disc(new Vector3(width * 0.5f, 0, 0), WheelRadius, segments, Vector3.UnitX, BikeArt.WholePicture);
        b.Disc(new Vector3(-width * 0.5f, 0, 0), WheelRadius, segments, -Vector3.UnitX, BikeArt.WholePicture);
        return b.ToMesh("wheel");
    }

    static Mesh BuildBars()
    {
        var b = new ShapeBuilder { Color = new Color(0.2f, 0.2f, 0.22f) };
        b.Cylinder(new Vector3(0, 0.02f, -0.03f), 0.016f, 0.5f, 8);
        b.Box(new Vector3(0, -0.02f, 0), new Vector3(0.24f, 0.04f, 0.08f));
        b.Color = new Color(0.05f, 0.05f, 0.05f);
        b.Cylinder(new Vector3(-0.29f, 0.02f, -0.05f), 0.022f, 0.12f, 8);
        b.Cylinder(new Vector3(0.29f, 0.02f, -0.05f), 0.022f, 0.12f, 8);
        // Clocks.
        b.Color = new Color(0.1f, 0.1f, 0.12f);
        b.Box(new Vector3(0, 0.08f, 0.04f), new Vector3(0.16f, 0.08f, 0.05f));
        return b.ToMesh("handlebars");
    }
}
