using Dustline.Engine.Rendering;
using Dustline.Game.Content.Rider;

namespace Dustline.Game.Content.Bikes;

/// <summary>A paint or a rim on sale for one bike: its name, its price and the colours its picture is made from.</summary>
public sealed class BikeUpgrade
{
    public string Name { get; init; } = "";
    public int Price { get; init; }
    /// <summary>Paint: the body colour. Rim: the rim and spoke colour.</summary>
    public Color Primary { get; init; } = Color.White;
    /// <summary>Paint: the stripe colour. Rim: the hub and accent colour.</summary>
    public Color Secondary { get; init; } = Color.Black;
    /// <summary>Paint: "stripe", "twin", "split" or "plain". Rim: "spoke" or "solid".</summary>
    public string Pattern { get; init; } = "";
    /// <summary>Rims only: how many spokes.</summary>
    public int Spokes { get; init; } = 5;
}

/// <summary>
/// How a bike is driven: the controller's figures for this bike, the wheels' and the body's. The bike file gives
/// every one of them; the values here are only the plain bike ridden when that file cannot be read.
/// </summary>
public sealed class BikeHandling
{
    public float EngineTorque { get; init; } = 400f;
    /// <summary>Forward push while the throttle is open below the top speed, N.</summary>
    public float Boost { get; init; } = 2000f;
    /// <summary>Gears the top speed is split into.</summary>
    public int Gears { get; init; } = 6;
    public float BrakeTorque { get; init; } = 1300f;
    public float BrakeForce { get; init; } = 3400f;
    public float MaxSteerAngle { get; init; } = 30f;
    public float SteerHelper { get; init; } = 0.5f;
    /// <summary>Extra sideways stiffness of the rear tyre while riding.</summary>
    public float Traction { get; init; } = 0.5f;
    /// <summary>Scales both tyre curves' stiffness: 1 is the road tyre every bike started with.</summary>
    public float Grip { get; init; } = 1f;
    /// <summary>Bike and rider, kg.</summary>
    public float Mass { get; init; } = 280f;
    public float CenterOfMassHeight { get; init; } = 0.55f;
    /// <summary>How far the bike leans into a turn per unit of yaw rate, and how quickly it gets there.</summary>
    public float LeanAmount { get; init; } = 60f;
    public float LeanDamping { get; init; } = 2.5f;
    public float WheelMass { get; init; } = 150f;
    public float SuspensionSpring { get; init; } = 60000f;
    public float SuspensionDamper { get; init; } = 4500f;
    public bool EnableNitro { get; init; } = true;
    /// <summary>Push of the nitro, in the controller's units (× 50 m/s²).</summary>
    public float NitroStrength { get; init; } = 5f;
    /// <summary>Refill of the nitro bottle per second while it is not used (0…1 of a full bottle).</summary>
    public float NitroFillRate { get; init; } = 0.1f;
    public float NitroDepletionRate { get; init; } = 0.25f;
    /// <summary>How far past its top speed the nitro takes the bike.</summary>
    public float NitroAddedSpeed { get; init; } = 20f;
}

public enum FairingKind { Naked, Half, Full }
public enum ExhaustKind { Low, High, Twin }

/// <summary>The shape and fixed colours of a bike's model; paint and rims come from the upgrades.</summary>
public sealed class BikeShape
{
    public Color Suit { get; init; } = new(0.8f, 0.15f, 0.12f);
    public Color SuitTrim { get; init; } = Color.White;
    public Color Frame { get; init; } = new(0.16f, 0.16f, 0.18f);
    public Color Engine { get; init; } = new(0.55f, 0.56f, 0.6f);
    /// <summary>Tank length against the middleweight's (1).</summary>
    public float TankLength { get; init; } = 1f;
    /// <summary>Seat height against the middleweight's (1); the rider and the bars follow it.</summary>
    public float SeatHeight { get; init; } = 1f;
    /// <summary>Distance between the axles against the middleweight's 1.42 m.</summary>
    public float WheelBase { get; init; } = 1f;
    /// <summary>Tail length against the middleweight's (1).</summary>
    public float TailLength { get; init; } = 1f;
    /// <summary>Size of the engine block against the middleweight's (1).</summary>
    public float EngineSize { get; init; } = 1f;
    public FairingKind Fairing { get; init; } = FairingKind.Full;
    public ExhaustKind Exhaust { get; init; } = ExhaustKind.High;
}

/// <summary>
/// One bike of the game: what the menu shows and sells, how it rides and how it looks. The materials are made
/// once per bike and shared by every model of it (menu turntable and race), so a paint put on in the menu is on
/// the bike in the race.
/// </summary>
public sealed class BikeEntry
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The bike's key: shown as its name, its ownership key and the suffix of its paint and rim keys.</summary>
    public string ResourceName { get; init; } = "";
    public int Price { get; init; }
    /// <summary>Owned from the first start.</summary>
    public bool Free { get; init; }
    /// <summary>Top speed in the controller's unit.</summary>
    public int MaxSpeed { get; init; }
    public float Speed { get; init; }
    public float Acceleration { get; init; }
    public float Handling { get; init; }
    public float Braking { get; init; }
    public BikeHandling Tuning { get; init; } = new();
    public BikeShape Shape { get; init; } = new();
    public IReadOnlyList<BikeUpgrade> Paints { get; init; } = [];
    public IReadOnlyList<BikeUpgrade> Rims { get; init; } = [];

    Texture?[]? paintTextures, rimTextures;
    Texture? riderTexture;
    Material? body, rim, rider;

    /// <summary>The painted parts' material; its texture is the paint in use.</summary>
    public Material BodyMaterial => body ??= new Material(Color.White, MaterialMode.OpaqueLit, PaintTexture(0)) { Name = ResourceName + " paint" };
    public Material RimMaterial => rim ??= new Material(Color.White, MaterialMode.OpaqueLit, RimTexture(0)) { Name = ResourceName + " rims" };
    public Material RiderMaterial => rider ??= new Material(Color.White, MaterialMode.OpaqueLit, RiderTexture) { Name = ResourceName + " rider" };

    /// <summary>Paint <paramref name="i"/>'s picture, made on first use; an index out of range gives the first paint's.</summary>
    public Texture PaintTexture(int i)
    {
        paintTextures ??= new Texture?[Paints.Count];
        if ((uint)i >= (uint)Paints.Count) i = 0;
        return paintTextures[i] ??= BikeArt.Paint(Paints[i]);
    }

    /// <summary>Rim <paramref name="i"/>'s picture, made on first use; an index out of range gives the first rim's.</summary>
    public Texture RimTexture(int i)
    {
        rimTextures ??= new Texture?[Rims.Count];
        if ((uint)i >= (uint)Rims.Count) i = 0;
        return rimTextures[i] ??= BikeArt.Rim(Rims[i]);
    }

    public Texture RiderTexture => riderTexture ??= RiderFactory.SuitTexture(Shape.Suit, Shape.SuitTrim);

    /// <summary>"CurrentBodyColor" + the key: the index of the paint on this bike.</summary>
    public string PaintKey => "CurrentBodyColor" + ResourceName;
    /// <summary>"CurrentRim" + the key: the index of the rims on this bike.</summary>
    public string RimKey => "CurrentRim" + ResourceName;

    public override string ToString() => ResourceName;
}
