/*
 * Tests work that a race load may do on other threads. One test paints the blur pictures on a
 * worker and compares them with pictures painted during the build; the other has four threads ask
 * for bike bodies together and checks that they all got the same meshes.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Hud;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>What a race load makes on its worker ahead of the steps: the steps must get the same things they would have made.</summary>
public class LoadAheadTests
{
    readonly HeadlessHost host = new(1f / 50f);

    /// <summary>
    /// Finds the picture by name among the children of the blur's parent, so the blur must already
    /// hang under its canvas.
    /// </summary>
    static Texture PictureOf(SpeedBlur blur, string name)
    {
        var canvas = blur.Transform.Parent!;
        var image = canvas.Find(name)?.Entity.GetComponent<Image>();
        Assert.NotNull(image);
        Assert.NotNull(image!.Texture);
        return image.Texture!;
    }

    [Fact]
    public void BlurPaintedAheadOnAWorkerMatchesTheOnePaintedInPlace()
    {
        var paint = HudEffects.PrepareBlur();
        var worker = new Thread(() => paint());
        worker.Start();
        // Joining first means the painting has ended before the build below picks it up.
        worker.Join();
        var ahead = HudEffects.BuildBlur(null);
        // Nothing prepared: the build paints its own.
        var inPlace = HudEffects.BuildBlur(null);

        foreach (var (name, size) in new[] { ("SpeedBlur", 256), ("AirStreak", 512) })
        {
            var a = PictureOf(ahead, name);
            var b = PictureOf(inPlace, name);
            Assert.Equal(size, a.Width);
            Assert.Equal(size, b.Width);
            Assert.Equal(b.Pixels, a.Pixels);
            // Each build has its own pictures: one load's blur never draws with another's.
            Assert.NotSame(a, b);
        }
    }

    [Fact]
    public void BodiesAskedForFromSeveralThreadsAtOnceAreBuiltOncePerBike()
    {
        var bikes = BikeCatalog.Bikes;
        const int threads = 4;
        var seen = new Mesh[threads][];
        // Holds each thread until all four have arrived, so that their requests overlap.
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy, as the loop variable is shared and moves on while the
            // threads run.
            int k = t;
            workers[k] = new Thread(() =>
            {
                start.SignalAndWait();
                // One thread builds the whole batch while the others ask for single bodies, so
                // both ways in compete.
                if (k == 0) BikeFactory.BuildBodies(bikes);
                seen[k] = new Mesh[bikes.Count];
                for (int i = 0; i < bikes.Count; i++) seen[k][i] = BikeFactory.BodyMesh(bikes[(i + k) % bikes.Count]);
            });
            workers[k].Start();
        }
        foreach (var w in workers) w.Join();
        for (int i = 0; i < bikes.Count; i++)
        {
            var mine = BikeFactory.BodyMesh(bikes[i]);
            // Undoes the shifted order of the workers. With 5 bikes, thread 3 stored bike 1 in
            // slot 3, since (3 + 3) % 5 = 1, and (1 - 3 + 5) % 5 gives 3 again.
            for (int t = 0; t < threads; t++) Assert.Same(mine, seen[t][(i - t + bikes.Count) % bikes.Count]);
            Assert.True(mine.Vertices.Length > 0, bikes[i].ResourceName);
        }
    }
}
