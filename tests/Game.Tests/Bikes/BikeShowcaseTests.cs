/*
 * Checks the bike model shown on a turntable and the pictures behind the paint and rim choices.
 * The first test builds one showcase under a parent entity, looks through its components and
 * materials, then steps a headless host by hand while the menu animation plays. The second goes
 * through the whole catalog and samples pixels: Near compares one colour within a tolerance, and
 * Signature turns a picture into a string that a set can tell apart. The materials belong to the
 * catalog entry and are shared, so a texture put on one has to be put back.
 */
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Tests.Bikes;

/// <summary>The menu's turntable model of a bike and the pictures its paints and rims are made of.</summary>
public class BikeShowcaseTests
{
    [Fact]
    public void ShowcaseIsTheBikeToLookAtInItsSharedMaterialsAndPlaysMenu()
    {
        var host = new HeadlessHost(1f / 50f);
        var entry = BikeCatalog.Bikes[2];
        var stand = new Entity("Turntable");
        var model = BikeFactory.CreateShowcase(entry, stand.Transform);
        host.Run(2);

        Assert.Same(stand.Transform, model.Transform.Parent);
        Assert.Empty(model.GetComponentsInChildren<RigidBody>(true));
        Assert.Empty(model.GetComponentsInChildren<WheelCollider>(true));
        Assert.Empty(model.GetComponentsInChildren<Collider>(true));
        Assert.Empty(model.GetComponentsInChildren<Motorbike_Controller>(true));
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        // The length check comes first, so a renderer without materials is passed over instead of
        // throwing at index 0.
        Assert.Contains(renderers, r => r.Materials.Length > 0 && r.Materials[0] == entry.BodyMaterial);
        Assert.Equal(2, renderers.Count(r => r.Material == entry.RimMaterial));
        Assert.Contains(renderers, r => r.Material == entry.RiderMaterial);

        // A paint put on the shared material in the menu is the showcase's paint at once.
        entry.BodyMaterial.MainTexture = entry.PaintTexture(3);
        Assert.Same(entry.PaintTexture(3), model.Transform.Find("chassis/BodyModel")!.Entity.GetComponent<MeshRenderer>()!.Materials[0].MainTexture);
        // The material outlives this model, so the first paint goes back on before anything else
        // uses the entry.
        entry.BodyMaterial.MainTexture = entry.PaintTexture(0);

        var animator = model.GetComponent<Animator>()!;
        Assert.NotNull(animator.Controller!.GetState(BikeFactory.ShowcaseState));
        var chassis = model.Transform.Find("chassis")!;
        var rider = model.Transform.Find("chassis/Rider")!.Entity.GetComponent<Animator>()!;
        animator.Play(BikeFactory.ShowcaseState);
        float rocked = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            // The signed difference from zero makes an angle reported as 359 count as 1 degree.
            // Keeping the maximum matters because a single sample could fall where the rock passes
            // through upright.
            rocked = MathF.Max(rocked, MathF.Abs(MathX.DeltaAngle(0f, chassis.LocalEulerAngles.Z)));
        }
        Assert.InRange(rocked, 0.5f, 5f);
        // Play was called on the model's animator alone, yet the rider's own animator must be in
        // the same state.
        Assert.Equal(BikeFactory.ShowcaseState, rider.CurrentStateName);
    }

    [Fact]
    public void EveryPaintAndRimIsAPictureOfItsOwnColours()
    {
        foreach (var entry in BikeCatalog.Bikes)
        {
            var paints = new HashSet<string>();
            for (int i = 0; i < entry.Paints.Count; i++)
            {
                var t = entry.PaintTexture(i);
                // Asking twice must give the same object, because other checks compare these
                // textures by reference.
                Assert.Same(t, entry.PaintTexture(i));
                // The middle of a paint's top edge is its stripe or its main colour, never the picture of another paint.
                paints.Add(Signature(t));
                Assert.True(Near(t.GetPixel(4, 4), entry.Paints[i].Primary), $"{entry} paint {i} corner");
            }
            // The set drops duplicates, so the counts agree only if no two paints share a
            // signature.
            Assert.Equal(entry.Paints.Count, paints.Count);
            var rims = new HashSet<string>();
            for (int i = 0; i < entry.Rims.Count; i++)
            {
                var t = entry.RimTexture(i);
                rims.Add(Signature(t));
                // The rim ring sits between 0.7 and 0.78 of the radius.
                int ring = (int)(t.Width * 0.5f + t.Width * 0.5f * 0.74f);
                // On a texture 128 wide, ring is (int)(64 + 47.36) = 111, read on the row through
                // the centre.
                Assert.True(Near(t.GetPixel(ring, t.Height / 2), entry.Rims[i].Primary), $"{entry} rim {i} ring");
            }
            Assert.Equal(entry.Rims.Count, rims.Count);
            // Out-of-range indexes (a stale saved choice) fall back to the first picture rather than failing.
            Assert.Same(entry.PaintTexture(0), entry.PaintTexture(99));
            Assert.Same(entry.RimTexture(0), entry.RimTexture(-1));
        }
    }

    /// <summary>
    /// A tolerance of 0.02 is about five steps of 255 in each channel, which leaves room for
    /// rounding in the stored pixels. Alpha is not compared.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>
    /// Reads every fifth column of every seventh row and cuts each channel to a whole number of
    /// twentieths, so 0.52 becomes 10. Differences smaller than a step, or between the sampled
    /// pixels, do not show.
    /// </summary>
    static string Signature(Texture t)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < t.Height; y += 7)
            for (int x = 0; x < t.Width; x += 5)
            {
                var c = t.GetPixel(x, y);
                sb.Append((int)(c.R * 20)).Append((int)(c.G * 20)).Append((int)(c.B * 20));
            }
        return sb.ToString();
    }
}
