using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

public static partial class TrackCatalog
{
    public const string CoastalCircuitName = "CoastalCircuit";

    /// <summary>
    /// A 2.1 km seaside circuit on open, low dunes under a cool sky: a 500 m straight along the shore, a
    /// right-hander onto a rising coast road, a tight hairpin round the headland, the long run back down,
    /// a fast left-right chicane, and two right-handers home. Flowing and fast where the canyon is walled in.
    /// </summary>
    public static TrackData CoastalCircuit()
    {
        var data = new TrackData
        {
            Name = CoastalCircuitName,
            Seed = 4711,
            FinishDistance = 120f,
            PropDensity = 5f,
            SharpRadius = 220f,
            GridSlots = 12,
        };
        data.Terrain.Margin = 200f;
        data.Terrain.Resolution = 257;
        data.Terrain.WallHeight = 5f;
        data.Terrain.WallRun = 70f;
        data.Terrain.Roll = 1.5f;
        data.Terrain.Clearance = 34f;
        data.Terrain.SandBand = 18f;
        data.Look = new TrackLook
        {
            Zenith = new Color(0.16f, 0.42f, 0.78f),
            Horizon = new Color(0.78f, 0.88f, 0.94f),
            // Below the horizon, past the dunes: the sea.
            Ground = new Color(0.12f, 0.34f, 0.5f),
            FogColor = new Color(0.7f, 0.8f, 0.86f),
            FogStart = 300f,
            FogEnd = 1400f,
            Ambient = new Color(0.46f, 0.48f, 0.52f),
            SunColor = new Color(1f, 0.97f, 0.9f),
            SunEuler = new Vector3(55f, 30f, 0f),
        };

        var t = new TrackTurtle(data, new Vector3(0f, 0f, -250f));
        // The shore straight: wide and open for the grid and the grandstand.
        t.Width = 14f; t.Clearance = 50f;
        t.Straight(500f);
        t.Width = 13f; t.Clearance = -1f;
        t.Turn(45f, 90f, 2f);
        // Up the coast road to the headland.
        t.Width = 12f; t.Verge = TrackSurfaces.Sand;
        t.Straight(450f, 12f);
        // The headland hairpin, barriers on the outside above the drop.
        t.Barriers = BarrierSide.Left;
        t.Turn(28f, 120f, 13f);
        t.Barriers = BarrierSide.None;
        t.Straight(449.3f, 4f);
        // Chicane through the dunes: left, then right.
        t.Verge = TrackSurfaces.Dirt;
        t.Turn(60f, -60f, 3f).Turn(45f, 60f, 2f);
        t.Verge = null;
        t.Straight(140f, 1f);
        t.Width = 13f;
        t.Turn(55f, 90f, 1f);
        t.Straight(126.4f, 0f);
        t.Turn(80f, 60f, 0f);
        return data;
    }
}
