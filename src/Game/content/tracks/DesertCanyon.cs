using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

public static partial class TrackCatalog
{
    public const string DesertCanyonName = "DesertCanyon";

    /// <summary>
    /// A 2.8 km desert circuit down a canyon: an 880 m straight past the grandstand into a hairpin, a crest,
    /// an S-bend, a long back straight, a walled sweeper and a fast right-hander onto the straight.
    /// </summary>
    public static TrackData DesertCanyon()
    {
        var data = new TrackData
        {
            Name = DesertCanyonName,
            Seed = 2026,
            FinishDistance = 150f,
            PropDensity = 7f,
            SharpRadius = 220f,
        };
        data.Terrain.Margin = 220f;
        data.Terrain.Resolution = 257;
        data.Terrain.WallHeight = 46f;
        data.Terrain.WallRun = 40f;
        data.Terrain.Roll = 2.5f;
        data.Terrain.Clearance = 24f;
        data.Look = new TrackLook
        {
            Zenith = new Color(0.24f, 0.46f, 0.8f),
            Horizon = new Color(0.9f, 0.8f, 0.66f),
            Ground = new Color(0.6f, 0.45f, 0.32f),
            FogColor = new Color(0.88f, 0.78f, 0.64f),
            FogStart = 280f,
            FogEnd = 980f,
            Ambient = new Color(0.47f, 0.42f, 0.38f),
            SunColor = new Color(1f, 0.92f, 0.78f),
            SunEuler = new Vector3(42f, -40f, 0f),
        };

        var t = new TrackTurtle(data, new Vector3(0f, 0f, -450f));
        // Main straight, open on both sides for the grandstand and pits.
        t.Width = 14f; t.Clearance = 60f;
        t.Straight(880f);
        // Hairpin, walled on the outside.
        t.Width = 13f; t.Clearance = 16f; t.Barriers = BarrierSide.Left;
        t.Turn(20f, 180f);
        t.Width = 12f; t.Barriers = BarrierSide.None; t.Clearance = -1f; t.Verge = TrackSurfaces.Dirt;
        t.Straight(120f);
        t.Turn(90f, -60f, 3f);
        // The crest: up over a rise and down again, blind at the top.
        t.Straight(75f, 11f, 25f).Straight(75f, 4f, 25f);
        // S-bend: right, then left.
        t.Verge = null;
        t.Turn(55f, 50f, 3f).Turn(55f, -50f, 2f);
        t.Straight(400f, 2f);
        // The sweeper, walled on the outside. Level: our bikes ride upright, and where a road twists into banking
        // a rider braking on the rear wheel alone spins out.
        t.Barriers = BarrierSide.Left; t.Width = 13f;
        t.Turn(130f, 120f, 4f);
        t.Barriers = BarrierSide.None; t.Width = 12f;
        t.Straight(460f, 1f);
        t.Width = 13f;
        t.Turn(144f, 120f, 0f);

        // Braking markers before the hairpin (its entry is 880 m in), on both sides.
        for (int k = 1; k <= 3; k++)
        {
            data.Props.Add(new PropPlacement(PropKind.MarkerBoard, 880f - k * 100f, -5.5f, k));
            data.Props.Add(new PropPlacement(PropKind.MarkerBoard, 880f - k * 100f, 5.5f, k));
        }
        // A few landmarks: boulders on the crest's shoulders, a cactus stand at the hairpin.
        data.Props.Add(new PropPlacement(PropKind.Boulder, 1120f, -14f, 1.6f));
        data.Props.Add(new PropPlacement(PropKind.Boulder, 1150f, 16f, 1.3f));
        for (int k = 0; k < 5; k++) data.Props.Add(new PropPlacement(PropKind.Cactus, 905f + k * 6f, 12f + k % 2 * 3f, 0.8f + k % 3 * 0.2f));
        return data;
    }
}
