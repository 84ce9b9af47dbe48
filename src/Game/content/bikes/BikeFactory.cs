using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Rider;
using Tarn;

namespace Dustline.Game.Content.Bikes;

/// <summary>How a computer rider's bike looks: paint colours, rim colour and the rider's suit.</summary>
public sealed record BikeLook(Color Paint, Color Stripe, Color Rim, Color Suit, Color SuitTrim)
{
    /// <summary>The model's name, shown beside the rider on the grid and in the results.</summary>
    public string Model { get; init; } = "";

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

/// <summary>Where the parts of one bike's layout sit: axles, seat, bars and pegs follow its proportions.</summary>
public readonly struct BikeLayout
{
    public readonly float FrontZ, RearZ, Lift;
    public readonly BikeShape Shape;

    public BikeLayout(BikeShape shape)
    {
        Shape = shape;
        FrontZ = BikeFactory.WheelBase * 0.5f * shape.WheelBase;
        RearZ = -FrontZ;
        // How much higher than the middleweight's the seat is, metres.
        Lift = 0.955f * (shape.SeatHeight - 1f);
    }

    /// <summary>
    /// Where the rider sits. A bike longer than the middleweight puts its extra length into the swingarm and the
    /// front end, not between seat and bars: the seat keeps the middleweight's distance to the bars (0.84 m), so
    /// the rider's arms reach the grips from it.
    /// </summary>
    public Vector3 Seat => new(0f, 0.1f + Lift, SeatZ);
    public Vector3 Bars => new(0f, 1.04f + Lift * (Shape.Fairing == FairingKind.Naked ? 0.9f : 0.6f), BarsZ);
    /// <summary>The pegs keep their place under the rider: 0.18 m ahead of the seat on a long bike.</summary>
    public Vector3 Peg(float side) => new(0.2f * side, 0.4f + Lift * 0.5f, Shape.WheelBase > 1f ? SeatZ + 0.18f : -0.16f * Shape.WheelBase);

    float BarsZ => 0.5f * Shape.WheelBase;
    float SeatZ => Shape.WheelBase > 1f ? BarsZ - 0.84f : -0.34f * Shape.WheelBase;
    public Vector3 FirstPerson => new(0f, 1.5f + Lift, 0.3f);
    public Vector3 Exhaust => Shape.Exhaust switch
    {
        ExhaustKind.Low => new Vector3(0.2f, 0.34f, -0.5f * Shape.WheelBase),
        ExhaustKind.Twin => new Vector3(0.2f, 0.62f + Lift, -0.82f * Shape.WheelBase),
        _ => new Vector3(0.17f, 0.55f + Lift * 0.5f, -0.72f * Shape.WheelBase),
    };
}

/// <summary>
/// Builds the bikes in code. The root carries the rigid body (roll locked), the controller, the engine sound and
/// the colliders; two physics wheels with their wheel units hang from it. The visible model sits in the "chassis"
/// child, which leans: the body's static parts in one mesh of two materials (paint, metal), wheel models,
/// handlebars with the grips, the brake light, the nitro flames and the rider. The player's bike carries every
/// catalog bike's body under "BodyModel" and shows the chosen one (<see cref="selectedBikescript"/>).
/// </summary>
public static class BikeFactory
{
    public const float WheelRadius = 0.33f;
    /// <summary>Height of the frame's collision box centre above the bike's origin, which lies at the tyres' contact.</summary>
    public const float FrameHeight = 0.82f;
    public const float WheelBase = 1.42f;
    public const float SuspensionTravel = 0.25f;
    /// <summary>Rider and bike together, kg, before a bike's own figure is applied.</summary>
    public const float Mass = 280f;

    public const string ChassisName = "chassis";
    public const string BodyModelName = "BodyModel";
    public const string RiderName = "Rider";
    public const string ChaseCameraPointName = "CameraPointFixed";
    public const string FirstPersonCameraPointName = "CameraPointFirstPerson";
    /// <summary>The showcase's state the menu plays on its root's animator.</summary>
    public const string ShowcaseState = "menu";

    static Mesh? classicBody, wheelMesh, barsMesh, brakeLightMesh;
    // Far stand-ins, drawn while a part covers less than CoarseBelowPixels of the screen.
    static Mesh? coarseClassicBody, coarseWheel, coarseBars;

    /// <summary>
    /// Screen size (of the bounds' sphere, in pixels) under which a bike's body, wheels and bars draw their
    /// coarse forms: a bike some 25 m off at 720 lines, where a tube's faces are a pixel or two across.
    /// </summary>
    public const float CoarseBelowPixels = 60f;
    // Bodies may be built ahead on a worker while the load goes on; whoever asks first builds, the other waits.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<BikeEntry, Lazy<Mesh>> bodies = new();
    static Material? metal, brakeLight, flame;
    static AnimatorController? showcaseController;

    static readonly BikeShape Classic = new();

    /// <summary>The player's bike (tag "Player", player animation scheme) carrying every bike of the catalog.</summary>
    public static Entity CreatePlayerTemplate()
    {
        var root = Entity.CreateTemplate("PlayerBike");
        AssemblePlayer(root);
        return root;
    }

    /// <summary>A computer rider's bike (tag "Opponent", AI animation scheme).</summary>
    public static Entity CreateOpponentTemplate(int variant = 0)
    {
        var root = Entity.CreateTemplate("OpponentBike" + variant);
        AssembleOpponent(root, BikeLook.Opponent(variant));
        return root;
    }

    /// <summary>The player's bike built straight into the scene with one catalog bike shown and applied (tests and tools).</summary>
    public static Entity CreateInScene(string name, BikeEntry entry, Vector3 position, Quaternion rotation)
    {
        var root = new Entity(name);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        AssembleRideable(root, isPlayer: true, entry, [entry], entry.RiderMaterial);
        ApplyBike(root, entry);
        return root;
    }

    /// <summary>A computer rider's bike built straight into the scene (tests and tools).</summary>
    public static Entity CreateOpponentInScene(string name, BikeLook look, Vector3 position, Quaternion rotation)
    {
        var root = new Entity(name);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        AssembleOpponent(root, look);
        return root;
    }

    /// <summary>
    /// A model of <paramref name="entry"/> to look at: the body, wheels, bars and its rider in the showcase pose, in the
    /// bike's shared materials; no rigid body, wheel physics or controller. Its root's animator has the state
    /// "menu", a slow rock of the bike on its stand while the rider settles.
    /// </summary>
    public static Entity CreateShowcase(BikeEntry entry, Transform? parent)
    {
        EnsureShared();
        var layout = new BikeLayout(entry.Shape);
        var root = new Entity("Showcase " + entry.ResourceName, parent);
        var chassis = new Entity(ChassisName, root.Transform);
        var ct = chassis.Transform;
        var bodyModel = new Entity(BodyModelName, ct);
        bodyModel.AddComponent<MeshFilter>().Mesh = BodyMesh(entry);
        bodyModel.AddComponent<MeshRenderer>().Materials = [entry.BodyMaterial, metal!];
        WheelModel(ct, "FrontWheel", layout.FrontZ, entry.RimMaterial);
        WheelModel(ct, "RearWheel", layout.RearZ, entry.RimMaterial);
        var (left, right) = Bars(ct, layout);
        var targets = new RiderTargets(left, right, Point(ct, "PegLeft", layout.Peg(-1f), Quaternion.Identity),
            Point(ct, "PegRight", layout.Peg(1f), Quaternion.Identity), Point(ct, "LookTarget", new Vector3(0f, 1.2f, 6f), Quaternion.Identity));
        var rider = RiderFactory.Build(ct, layout.Seat, targets, entry.RiderMaterial);
        var animator = root.AddComponent<Animator>();
        animator.Controller = showcaseController ??= BuildShowcaseController();
        root.AddComponent<ShowcasePose>().rider = rider.GetComponent<Animator>();
        return root;
    }

    // ---- assembly ----

    static void AssemblePlayer(Entity root)
    {
        var list = BikeCatalog.Bikes;
        var first = list[0];
        // The switcher is on the root ahead of the controller, so it applies the bike before the controller starts.
        var switcher = root.AddComponent<selectedBikescript>();
        AssembleRideable(root, isPlayer: true, first, list, first.RiderMaterial);
        switcher.PlayerBikes = BodyModels(root);
    }

    static void AssembleOpponent(Entity root, BikeLook look)
    {
        EnsureShared();
        var paint = PaintMaterial(BikeArt.Paint(look.Paint, look.Stripe));
        var rims = new Material(Color.White, MaterialMode.OpaqueLit, BikeArt.Rim(look.Rim)) { Name = "rims" };
        var suit = new Material(Color.White, MaterialMode.OpaqueLit, RiderFactory.SuitTexture(look.Suit, look.SuitTrim)) { Name = "rider" };
        var chassis = AssembleCommon(root, isPlayer: false, Classic, rims, suit);
        var bodyModel = new Entity(BodyModelName, chassis.Transform);
        bodyModel.AddComponent<MeshFilter>().Mesh = classicBody;
        var body = bodyModel.AddComponent<MeshRenderer>();
        body.Materials = [paint, metal!];
        Coarse(body, coarseClassicBody);
        ApplyTuning(root.GetComponent<Motorbike_Controller>()!, BikeCatalog.OpponentTuning, null);
    }

    /// <summary>A rideable player bike whose "BodyModel" holds one model per bike in <paramref name="models"/>, in order.</summary>
    static void AssembleRideable(Entity root, bool isPlayer, BikeEntry shown, IReadOnlyList<BikeEntry> models, Material rider)
    {
        EnsureShared();
        var chassis = AssembleCommon(root, isPlayer, shown.Shape, shown.RimMaterial, rider);
        var holder = new Entity(BodyModelName, chassis.Transform);
        foreach (var entry in models)
        {
            var model = new Entity(entry.ResourceName, holder.Transform);
            model.AddComponent<MeshFilter>().Mesh = BodyMesh(entry);
            model.AddComponent<MeshRenderer>().Materials = [entry.BodyMaterial, metal!];
            model.SetActive(entry == shown);
        }
    }

    static Entity[] BodyModels(Entity root)
    {
        var holder = root.Transform.Find(ChassisName + "/" + BodyModelName);
        if (holder == null) return [];
        var a = new Entity[holder.ChildCount];
        for (int i = 0; i < a.Length; i++) a[i] = holder.GetChild(i).Entity;
        return a;
    }

    /// <summary>Everything but the body model; returns the chassis.</summary>
    static Entity AssembleCommon(Entity root, bool isPlayer, BikeShape shape, Material rims, Material suit)
    {
        var layout = new BikeLayout(shape);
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
        Sound.EngineAudio.Attach(root, engine);

        var frontCollider = Wheel(rt, "FrontWheelCollider", layout.FrontZ);
        var rearCollider = Wheel(rt, "RearWheelCollider", layout.RearZ);

        // The visible bike: everything under the chassis leans about the tyres' contact line.
        var chassis = new Entity(ChassisName, rt);
        var ct = chassis.Transform;
        var frontModel = WheelModel(ct, "FrontWheel", layout.FrontZ, rims);
        var rearModel = WheelModel(ct, "RearWheel", layout.RearZ, rims);
        var (leftGrip, rightGrip) = Bars(ct, layout);
        var bars = ct.Find("Handlebars")!.Entity;

        var lightGroup = new Entity("BrakeLights", ct);
        lightGroup.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.83f);
        var lamp = new Entity("BrakeLight", lightGroup.Transform);
        lamp.AddComponent<MeshFilter>().Mesh = brakeLightMesh;
        lamp.AddComponent<MeshRenderer>().Material = brakeLight;

        var nitro = new Entity("Nitro", ct);
        nitro.Transform.LocalPosition = layout.Exhaust;
        Flame(nitro.Transform, "FlameCore", 0.12f, new Color(0.6f, 0.8f, 1f, 0.9f), 12f);
        Flame(nitro.Transform, "FlameOuter", 0.2f, new Color(1f, 0.55f, 0.15f, 0.8f), 9f);
        var nitroSound = nitro.AddComponent<AudioSource>();
        nitroSound.Clip = BikeSounds.Nitro;
        nitroSound.Volume = 0f;

        var leftPeg = Point(ct, "PegLeft", layout.Peg(-1f), Quaternion.Identity);
        var rightPeg = Point(ct, "PegRight", layout.Peg(1f), Quaternion.Identity);
        var look3 = Point(ct, "LookTarget", new Vector3(0f, 1.2f, 6f), Quaternion.Identity);
        var rider = RiderFactory.Build(ct, layout.Seat, new RiderTargets(leftGrip, rightGrip, leftPeg, rightPeg, look3), suit);

        // Camera points: a fixed point behind and beside the bike, and the rider's eyes (leaning with him).
        Point(rt, ChaseCameraPointName, new Vector3(1.1f, 1.5f, -3.2f), MathX.Euler(12f, -12f, 0f))
            .Entity.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
        Point(ct, FirstPersonCameraPointName, layout.FirstPerson, MathX.Euler(10f, 0f, 0f))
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
        c.MyANim = rider.GetComponent<Animator>();
        if (isPlayer) RiderFactory.AddKickTriggers(rt, c.MyANim!);
        return chassis;
    }

    /// <summary>
    /// Makes a rideable bike the given catalog bike: its tuning and top speed, its proportions (axles, seat, bars,
    /// pegs, exhaust), its rims and rider in its shared materials, and the paint and rims stored for it.
    /// </summary>
    public static void ApplyBike(Entity root, BikeEntry entry)
    {
        var c = root.GetComponent<Motorbike_Controller>();
        if (c == null) { Log.Warning("no bike controller to set up on " + root.Name); return; }
        ApplyTuning(c, entry.Tuning, entry.MaxSpeed);
        var layout = new BikeLayout(entry.Shape);
        var rt = root.Transform;
        Place(rt, "FrontWheelCollider", z: layout.FrontZ);
        Place(rt, "RearWheelCollider", z: layout.RearZ);
        Place(rt, ChassisName + "/FrontWheel", z: layout.FrontZ);
        Place(rt, ChassisName + "/RearWheel", z: layout.RearZ);
        SetAt(rt, ChassisName + "/Handlebars", layout.Bars);
        SetAt(rt, ChassisName + "/PegLeft", layout.Peg(-1f));
        SetAt(rt, ChassisName + "/PegRight", layout.Peg(1f));
        SetAt(rt, ChassisName + "/Nitro", layout.Exhaust);
        SetAt(rt, ChassisName + "/" + FirstPersonCameraPointName, layout.FirstPerson);
        var riderRoot = rt.Find(ChassisName + "/" + RiderName);
        if (riderRoot != null)
        {
            riderRoot.LocalPosition = layout.Seat;
            var ik = riderRoot.Entity.GetComponent<IKRacer>();
            if (ik != null) ik.seatPosition = layout.Seat;
            var parts = new List<MeshRenderer>();
            riderRoot.Entity.GetComponentsInChildren(parts, true);
            foreach (var r in parts)
                if (r.Materials.Length == 1) r.Material = entry.RiderMaterial;
            riderRoot.Entity.GetComponent<MergedMeshes>()?.Regather();
        }
        foreach (var name in new[] { "FrontWheel", "RearWheel" })
        {
            var r = rt.Find(ChassisName + "/" + name)?.Entity.GetComponent<MeshRenderer>();
            if (r != null) r.Material = entry.RimMaterial;
        }
        ApplyStoredCustomisation(entry);
    }

    /// <summary>The material the bike's rider wears (its first part's), or null without a rider.</summary>
    public static Material? RiderMaterialOf(Entity bike) =>
        bike.Transform.Find(ChassisName + "/" + RiderName + "/Hips")?.Entity.GetComponent<MeshRenderer>()?.Material;

    /// <summary>Puts the paint and rims stored for this bike ("CurrentBodyColor"/"CurrentRim" + its key) on its shared materials.</summary>
    public static void ApplyStoredCustomisation(BikeEntry entry)
    {
        int paint = 0, rim = 0;
        try
        {
            paint = Prefs.GetInt(entry.PaintKey, 0);
            rim = Prefs.GetInt(entry.RimKey, 0);
        }
        catch (Exception e) { Log.Warning("customisation of " + entry.ResourceName + " could not be read: " + e.Message); }
        entry.BodyMaterial.MainTexture = entry.PaintTexture(paint);
        entry.RimMaterial.MainTexture = entry.RimTexture(rim);
    }

    /// <summary>Writes a bike's figures into its controller, rigid body and wheels; the top speed too when given.</summary>
    public static void ApplyTuning(Motorbike_Controller c, BikeHandling t, int? topSpeed)
    {
        c.centerOfMass = new Vector3(0f, t.CenterOfMassHeight, 0f);
        c.engineTorque = t.EngineTorque;
        c.boost = t.Boost;
        c.numberOfGears = t.Gears;
        c.brakeTorque = t.BrakeTorque;
        c.brakeForce = t.BrakeForce;
        c.maxSteerAngle = t.MaxSteerAngle;
        c.steerHelper = t.SteerHelper;
        c.traction = t.Traction;
        c.leanAmount = t.LeanAmount;
        c.leanDamping = t.LeanDamping;
        c.enableNitro = t.EnableNitro;
        c.nitroStrength = t.NitroStrength;
        c.nitroRegenerationRate = t.NitroFillRate;
        c.nitroDepletionRate = t.NitroDepletionRate;
        c.nitroAddedSpeed = t.NitroAddedSpeed;
        c.wheelMass = t.WheelMass;
        c.suspensionSpring = t.SuspensionSpring;
        c.suspensionDamper = t.SuspensionDamper;
        if (topSpeed.HasValue) c.topSpeed = topSpeed.Value;
        var body = c.rigid ?? c.GetComponent<RigidBody>();
        if (body != null) body.Mass = t.Mass;
        if (c.frontWheelCollider != null) ApplyTyre(c.frontWheelCollider, t.Grip);
        if (c.rearWheelCollider != null) ApplyTyre(c.rearWheelCollider, t.Grip);
    }

    /// <summary>The road tyre: its slip curves, stiffened or softened by the bike's grip.</summary>
    public static void ApplyTyre(WheelCollider w, float grip = 1f)
    {
        w.ForwardFriction = new SlipCurve(0.3f, 1.3f, 0.8f, 0.9f, grip);
        w.SidewaysFriction = new SlipCurve(0.2f, 1.2f, 0.6f, 0.9f, grip);
    }

    static void Place(Transform root, string path, float z)
    {
        var t = root.Find(path);
        if (t == null) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    static void SetAt(Transform root, string path, Vector3 at)
    {
        var t = root.Find(path);
        if (t != null) t.LocalPosition = at;
    }

    static (Transform Left, Transform Right) Bars(Transform parent, BikeLayout layout)
    {
        var bars = new Entity("Handlebars", parent);
        bars.Transform.LocalPosition = layout.Bars;
        bars.AddComponent<MeshFilter>().Mesh = barsMesh;
        var r = bars.AddComponent<MeshRenderer>();
        r.Material = metal;
        Coarse(r, coarseBars);
        var left = Point(bars.Transform, "GripLeft", new Vector3(-0.31f, 0.02f, -0.05f), MathX.Euler(0, 0, 90));
        var right = Point(bars.Transform, "GripRight", new Vector3(0.31f, 0.02f, -0.05f), MathX.Euler(0, 0, -90));
        return (left, right);
    }

    static WheelCollider Wheel(Transform parent, string name, float z)
    {
        var e = new Entity(name, parent);
        // Mounted so that at the rest point of the travel the tyre touches the ground under the root.
        e.Transform.LocalPosition = new Vector3(0f, WheelRadius + SuspensionTravel * 0.5f, z);
        var w = e.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = SuspensionTravel;
        // Spring and damper are the bike's own once its controller starts; the rest point stays mid-travel.
        var d = new BikeHandling();
        w.Spring = new SuspensionSpring(d.SuspensionSpring, d.SuspensionDamper, 0.5f);
        ApplyTyre(w);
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
        var r = e.AddComponent<MeshRenderer>();
        r.Material = rims;
        Coarse(r, coarseWheel);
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

    // ---- the showcase's animation ----

    static AnimatorController BuildShowcaseController()
    {
        var c = new AnimatorController("bike showcase");
        // Still until the menu asks; then the bike rocks gently on its stand, front down and back, and settles.
        c.AddState("rest", new PoseClip("rest", 1f, true).Rotation(ChassisName, 0f, Vector3.Zero));
        c.AddState(ShowcaseState, new PoseClip(ShowcaseState, 4f, true)
            .Rotation(ChassisName, 0f, Vector3.Zero)
            .Rotation(ChassisName, 1f, new Vector3(1.5f, 0f, -2f))
            .Rotation(ChassisName, 2f, Vector3.Zero)
            .Rotation(ChassisName, 3f, new Vector3(-1f, 0f, 2f)));
        return c;
    }

    /// <summary>Keeps the showcase rider in the showcase state while the bike's animator plays it, and riding otherwise.</summary>
    public sealed class ShowcasePose : Component
    {
        public Animator? rider;
        [NoCopy] Animator? own;

        protected override void Start() => own = GetComponent<Animator>();

        protected override void OnFrame()
        {
            if (rider == null || own == null) return;
            string want = own.IsInState(ShowcaseState) ? ShowcaseState : "idle";
            if (!rider.IsInState(want)) rider.CrossFade(want, 0.3f);
        }
    }

    // ---- paint and rims of a computer rider's bike ----

    static Material PaintMaterial(Texture paint) => new(Color.White, MaterialMode.OpaqueLit, paint) { Name = "paint" };

    /// <summary>Repaints one single-model bike (its own material, so other copies keep theirs).</summary>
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
        if (classicBody != null) return;
        metal = new Material(Color.White) { Name = "bike metal" };
        brakeLight = new Material(new Color(1f, 0.1f, 0.05f), MaterialMode.Unlit) { Name = "brake light" };
        flame = new Material(Color.White, MaterialMode.Additive) { Name = "nitro flame" };
        classicBody = BikeBodies.Build(Classic, "bike body");
        coarseClassicBody = BikeBodies.Build(Classic, "bike body (far)", coarse: true);
        wheelMesh = BuildWheel(1f);
        coarseWheel = BuildWheel(0.5f);
        barsMesh = BuildBars(1f);
        coarseBars = BuildBars(0.5f);
        var b = new ShapeBuilder();
        b.Box(Vector3.Zero, new Vector3(0.16f, 0.05f, 0.03f));
        brakeLightMesh = b.ToMesh("brake light");
    }

    /// <summary>A catalog bike's body, built once.</summary>
    public static Mesh BodyMesh(BikeEntry entry)
    {
        if (!bodies.TryGetValue(entry, out var body))
            body = bodies.GetOrAdd(entry, new Lazy<Mesh>(() => BikeBodies.Build(entry.Shape, entry.ResourceName + " body")));
        return body.Value;
    }

    /// <summary>
    /// Builds the bodies of <paramref name="bikes"/> now, on any thread: the player's bike carries every
    /// catalog bike, and a load's worker builds them while the track is generated.
    /// </summary>
    public static void BuildBodies(IReadOnlyList<BikeEntry> bikes)
    {
        foreach (var entry in bikes) BodyMesh(entry);
    }

    static void Coarse(MeshRenderer r, Mesh? far)
    {
        r.CoarseMesh = far;
        r.CoarseBelowPixels = CoarseBelowPixels;
    }

    static Mesh BuildWheel(float detail)
    {
        var b = new ShapeBuilder { UvRect = BikeArt.TreadRegion, Detail = detail };
        const int segments = 20;
        const float width = 0.16f;
        b.Cylinder(Vector3.Zero, WheelRadius, width, segments, Vector3.UnitX, caps: false);
        b.Disc(new Vector3(width * 0.5f, 0, 0), WheelRadius, segments, Vector3.UnitX, BikeArt.WholePicture);
        b.Disc(new Vector3(-width * 0.5f, 0, 0), WheelRadius, segments, -Vector3.UnitX, BikeArt.WholePicture);
        return b.ToMesh(detail < 1f ? "wheel (far)" : "wheel");
    }

    static Mesh BuildBars(float detail)
    {
        var b = new ShapeBuilder { Color = new Color(0.2f, 0.2f, 0.22f), Detail = detail };
        b.Cylinder(new Vector3(0, 0.02f, -0.03f), 0.016f, 0.5f, 8);
        b.Box(new Vector3(0, -0.02f, 0), new Vector3(0.24f, 0.04f, 0.08f));
        b.Color = new Color(0.05f, 0.05f, 0.05f);
        b.Cylinder(new Vector3(-0.29f, 0.02f, -0.05f), 0.022f, 0.12f, 8);
        b.Cylinder(new Vector3(0.29f, 0.02f, -0.05f), 0.022f, 0.12f, 8);
        // Clocks.
        b.Color = new Color(0.1f, 0.1f, 0.12f);
        b.Box(new Vector3(0, 0.08f, 0.04f), new Vector3(0.16f, 0.08f, 0.05f));
        return b.ToMesh(detail < 1f ? "handlebars (far)" : "handlebars");
    }
}
