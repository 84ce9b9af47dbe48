using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// The body of a bike (everything but wheels, bars and rider) as one mesh of two sub-meshes: the painted parts
/// (sub-mesh 0) and the metal ones (1). The shape's proportions move and size the parts: the middleweight's
/// proportions (all 1, full fairing, high exhaust) give the classic sports bike.
/// </summary>
public static class BikeBodies
{
    public const int PaintSubMesh = 0, MetalSubMesh = 1;

    /// <summary>
    /// The body; <paramref name="coarse"/> gives its far stand-in: half the faces round every tube and none of
    /// the parts under 5 cm (indicators, fins), the same sub-meshes and colours.
    /// </summary>
    public static Mesh Build(BikeShape shape, string name, bool coarse = false)
    {
        var b = new ShapeBuilder();
        if (coarse) { b.Detail = 0.5f; b.SmallestPart = 0.05f; }
        float k = shape.WheelBase;
        float front = BikeFactory.WheelBase * 0.5f * k, rear = -front;
        float r = BikeFactory.WheelRadius;
        // The seat's rise over the middleweight's; the tank and tail rise with it, the engine stays down.
        float lift = 0.955f * (shape.SeatHeight - 1f);
        float tank = shape.TankLength, tail = shape.TailLength, eng = shape.EngineSize;
        var frameColor = shape.Frame;
        var engineColor = shape.Engine;
        var chrome = new Color(0.8f, 0.82f, 0.85f);
        var black = new Color(0.06f, 0.06f, 0.07f);
        bool naked = shape.Fairing == FairingKind.Naked;
        bool tall = shape.SeatHeight > 1.1f;

        // Lengthwise positions stretch with the wheelbase; sizes along z stay, so a long bike has longer gaps.
        Vector3 P(float x, float y, float z) => new(x, y, z * k);

        // ---- painted ----
        b.SubMesh = PaintSubMesh;
        b.Wedge(P(0, 0.99f + lift * 0.8f, 0.17f + 0.44f * (tank - 1f) * 0.3f), new Vector3(0.36f, 0.22f, 0.44f * tank), 0.26f, 0.18f, 0.03f);
        switch (shape.Fairing)
        {
            case FairingKind.Full:
                b.Wedge(P(0, 0.97f + lift * 0.6f, 0.55f), new Vector3(0.44f, 0.36f, 0.22f), 0.2f, 0.24f, 0.05f);
                b.Wedge(P(0, 0.6f, 0.32f), new Vector3(0.4f, 0.3f, 0.46f), 0.26f, 0.2f, 0.06f);
                break;
            case FairingKind.Half:
                // A small headlight cowl and the side panels under the seat.
                b.Wedge(P(0, 1.0f + lift * 0.6f, 0.55f), new Vector3(0.34f, 0.26f, 0.18f), 0.16f, 0.18f, 0.05f);
                b.Wedge(P(0, 0.82f + lift * 0.6f, -0.2f), new Vector3(0.3f, 0.18f, 0.36f), 0.34f, 0.2f, -0.02f);
                break;
            default:
                // Side panels under the seat carry the paint on a naked bike.
                b.Wedge(P(0, 0.84f + lift * 0.7f, -0.22f), new Vector3(0.3f, 0.16f, 0.34f), 0.32f, 0.14f, -0.02f);
                break;
        }
        float tailLen = 0.36f * tail;
        b.Wedge(P(0, 1.0f + lift, -0.46f - tailLen * 0.5f / k), new Vector3(0.2f, 0.12f, tailLen), 0.3f, 0.12f, 0.05f);
        if (tall)
        {
            // A high front mudguard under the bars, where the fork passes its height, clear of a long-travel wheel.
            float forkTopY = 1.03f + lift * 0.6f, forkTopZ = 0.47f * k, fenderY = r + 0.4f;
            float along = (forkTopY - fenderY) / (forkTopY - r);
            b.Wedge(new Vector3(0, fenderY, forkTopZ + along * (front - forkTopZ) + 0.04f), new Vector3(0.16f, 0.04f, 0.44f), 0.13f, 0.03f, 0.06f);
        }
        else
            b.Wedge(P(0, 0.7f, front + 0.02f / k), new Vector3(0.15f, 0.04f, 0.46f), 0.13f, 0.03f, 0.04f);

        // ---- metal ----
        b.SubMesh = MetalSubMesh;
        b.Color = black;
        b.Wedge(P(0, 0.955f + lift, -0.3f), new Vector3(0.27f, 0.07f, 0.42f + 0.1f * (tail - 1f)), 0.3f, 0.07f, 0.01f);
        b.Color = frameColor;
        foreach (float x in new[] { -0.14f, 0.14f })
        {
            b.Beam(P(x * 0.7f, 1.0f + lift * 0.7f, 0.44f), P(x, 0.55f, -0.2f), 0.05f, 0.11f);
            b.Beam(P(x * 0.8f, 0.45f, -0.2f), P(x * 0.8f, r, rear / k), 0.04f, 0.08f);
        }
        b.Beam(P(0, 0.88f + lift, -0.15f), P(0, 0.96f + lift, -0.78f), 0.14f, 0.04f);
        b.Color = engineColor;
        b.Box(P(0, 0.5f, 0.08f), new Vector3(0.3f, 0.3f, 0.42f) * eng);
        b.Wedge(P(0, 0.5f + 0.22f * eng, 0.14f), new Vector3(0.26f, 0.14f, 0.28f) * eng, 0.22f * eng, 0.12f * eng);
        if (naked)
        {
            // Cooling fins on the exposed cylinders.
            b.Color = engineColor * 0.8f;
            for (int i = 0; i < 3; i++) b.Box(P(0, 0.56f + 0.07f * i * eng, 0.2f), new Vector3(0.34f * eng, 0.015f, 0.16f * eng));
        }
        b.Color = frameColor;
        b.Cylinder(P(0, 0.48f, 0.1f), 0.12f * eng, 0.34f, 10);
        b.Cylinder(P(0, 0.45f, -0.2f), 0.035f, 0.3f, 8);
        b.Color = chrome;
        foreach (float x in new[] { -0.09f, 0.09f })
            b.Tube(P(x, 1.03f + lift * 0.6f, 0.47f), new Vector3(x, r, front), 0.028f, 8, caps: false);
        b.Color = frameColor;
        b.Cylinder(new Vector3(0, r, front), 0.03f, 0.22f, 8);
        b.Cylinder(new Vector3(0, r, rear), 0.03f, 0.24f, 8);
        b.Box(P(0, 1.02f + lift * 0.6f, 0.46f), new Vector3(0.24f, 0.04f, 0.08f));

        Exhaust(b, shape, k, lift, chrome);

        // Screen and headlight by fairing; indicators and number plate on every bike.
        var lamp = new Color(1f, 0.95f, 0.75f);
        switch (shape.Fairing)
        {
            case FairingKind.Full:
                b.Color = new Color(0.12f, 0.16f, 0.22f);
                b.Wedge(P(0, 1.2f + lift * 0.6f, 0.52f), new Vector3(0.3f, 0.12f, 0.14f), 0.2f, 0.02f, -0.04f);
                b.Color = lamp;
                b.Box(P(0, 0.93f + lift * 0.6f, 0.665f), new Vector3(0.16f, 0.07f, 0.02f));
                break;
            case FairingKind.Half:
                b.Color = new Color(0.12f, 0.16f, 0.22f);
                b.Wedge(P(0, 1.18f + lift * 0.6f, 0.54f), new Vector3(0.22f, 0.1f, 0.1f), 0.16f, 0.02f, -0.03f);
                b.Color = lamp;
                b.Box(P(0, 1.0f + lift * 0.6f, 0.645f), new Vector3(0.12f, 0.09f, 0.02f));
                break;
            default:
                // A round headlight on its own bracket.
                b.Color = frameColor;
                b.Cylinder(P(0, 0.98f + lift * 0.6f, 0.58f), 0.09f, 0.08f, 12, Vector3.UnitZ);
                b.Color = lamp;
                b.Disc(P(0, 0.98f + lift * 0.6f, 0.58f) + new Vector3(0, 0, 0.041f), 0.075f, 12, Vector3.UnitZ, new Vector4(0, 0, 0, 0));
                break;
        }
        float back = -0.82f - 0.2f * (tail - 1f);
        b.Color = new Color(0.95f, 0.55f, 0.05f);
        b.Box(P(-0.1f, 0.96f + lift, back), new Vector3(0.04f, 0.03f, 0.03f));
        b.Box(P(0.1f, 0.96f + lift, back), new Vector3(0.04f, 0.03f, 0.03f));
        b.Color = black;
        b.Beam(P(0, 0.94f + lift, back + 0.02f), P(0, 0.78f + lift, back - 0.13f), 0.16f, 0.02f);
        return b.ToMesh(name);
    }

    static void Exhaust(ShapeBuilder b, BikeShape shape, float k, float lift, Color chrome)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z * k);
        var can = new Color(0.3f, 0.3f, 0.33f);
        b.Color = chrome;
        b.Tube(P(0.08f, 0.42f, 0.3f), P(0.12f, 0.3f, -0.12f), 0.032f, 8, caps: false);
        switch (shape.Exhaust)
        {
            case ExhaustKind.Low:
                // A short silencer tucked low beside the swingarm.
                b.Tube(P(0.12f, 0.3f, -0.12f), P(0.19f, 0.32f, -0.3f), 0.032f, 8, caps: false);
                b.Color = can;
                b.Tube(P(0.19f, 0.32f, -0.28f), P(0.21f, 0.36f, -0.6f), 0.07f, 10);
                break;
            case ExhaustKind.Twin:
                // Two silencers high under the tail, one each side.
                b.Tube(P(0.12f, 0.3f, -0.12f), P(0.0f, 0.46f + lift * 0.5f, -0.5f), 0.032f, 8, caps: false);
                b.Color = can;
                foreach (float x in new[] { -0.17f, 0.17f })
                    b.Tube(P(x, 0.52f + lift * 0.7f, -0.5f), P(x, 0.66f + lift, -0.86f), 0.055f, 10);
                break;
            default:
                b.Tube(P(0.12f, 0.3f, -0.12f), P(0.16f, 0.4f, -0.32f), 0.032f, 8, caps: false);
                b.Color = can;
                b.Tube(P(0.16f, 0.4f + lift * 0.5f, -0.3f), P(0.18f, 0.56f + lift * 0.5f, -0.74f), 0.065f, 10);
                break;
        }
    }
}
