/*
 * Checks where a track's terrain collider is solid, and what happens to a bike set down where it
 * is not. The first test builds each race track and casts rays down beside its road samples;
 * OnTerrain drops points off the terrain, and NearestBeyond drops outer points that lie close to
 * another stretch. The second runs a race, finds a cell with no collision, moves the bike there
 * and waits for the respawn event. It changes global preferences and the time scale, so its
 * finally block must run whatever fails.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Tarn;
using Xunit;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Game.Tests.Tracks;

/// <summary>The ground is solid as far as a bike can get from the road, and only there.</summary>
public class TerrainReachTests
{
    public static TheoryData<string> Tracks
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in TrackCatalog.RaceTrackNames) data.Add(name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheGroundIsSolidOutToPastTheWallTopsAndOpenBeyond(string name)
    {
        var host = new HeadlessHost(1f / 60f);
        var data = TrackCatalog.Load(name);
        var root = TrackBuilder.Create(data);
        host.Run(1);
        var layout = root.GetComponent<TrackManager>()!.layout!;
        var terrain = layout.Terrain;
        var collider = terrain.GetComponent<TerrainCollider>()!;
        var td = terrain.Data!;
        var origin = terrain.Position;
        // Heights sit on the cell corners, so a side has one cell fewer than it has heights: 65
        // heights make 64 cells.
        int cells = td.HeightResolution - 1;
        Assert.NotNull(collider.SolidCells);
        int solid = collider.SolidCells!.Count(c => c);
        // At least a fifth of the cells must be solid and at least one open, so a mask that is
        // solid everywhere fails too.
        Assert.InRange(solid, cells * cells / 5, cells * cells - 1);

        // Widths, clearances and the nearest stretch vary around a point: keep clear of the boundary by a few cells.
        float slack = 3f * MathF.Sqrt(td.CellWidth * td.CellWidth + td.CellLength * td.CellLength) + 8f;
        var samples = layout.Curve.Samples;
        float minClearance = samples.Min(s => s.Clearance), maxClearance = samples.Max(s => s.Clearance);
        // The solid distance starts from the smallest clearance and the open one from the largest,
        // with the slack taken off one and added to the other. Whatever clearance a sample has,
        // neither probe lands in the uncertain strip between them.
        float reachFrom = minClearance + data.Terrain.WallRun + TrackTerrain.ReachBeyondWalls - slack;
        float openFrom = maxClearance + data.Terrain.WallRun + TrackTerrain.ReachBeyondWalls + slack;
        float top = origin.Y + td.Size.Y + 10f;
        int checkedSolid = 0, checkedOpen = 0;
        // Takes about 60 samples round the lap: 600 samples give a stride of 10. Max keeps the
        // stride at 1 on a short curve, where a stride of 0 would loop for ever.
        for (int k = 0; k < samples.Length; k += Math.Max(1, samples.Length / 60))
        {
            ref var s = ref samples[k];
            float edge = s.Width * 0.5f + data.VergeWidth;
            foreach (float side in new[] { -1f, 1f })
            {
                foreach (float beyond in new[] { 3f, minClearance, minClearance + data.Terrain.WallRun, reachFrom })
                {
                    var at = s.Centre + s.Right * side * (edge + beyond) + s.Forward * 0.37f;
                    if (!OnTerrain(at, origin, td)) continue;
                    Assert.True(P.Raycast(new Vector3(at.X, top, at.Z), -Vector3.UnitY, out var hit, top - origin.Y + 50f, ignoreTriggers: true),
                        $"no ground {beyond} m past the verge at sample {k} ({at})");
                    // The ray may meet the road or scenery first, and then any hit will do. On the
                    // terrain itself the hit must agree with the sampled height to a centimetre.
                    if (hit.Collider is TerrainCollider) Assert.InRange(hit.Point.Y - terrain.SampleHeight(hit.Point), -0.01f, 0.01f);
                    checkedSolid++;
                }
                // Far past where anything reaches: the terrain has no triangles there (scenery may stand on it).
                var far = s.Centre + s.Right * side * (edge + openFrom);
                // A point far from this sample may still be near the road where the track bends
                // back, and the ground there is rightly solid.
                if (!OnTerrain(far, origin, td) || NearestBeyond(far, samples, data.VergeWidth) < openFrom) continue;
                if (P.Raycast(new Vector3(far.X, top, far.Z), -Vector3.UnitY, out var farHit, top - origin.Y + 50f, ignoreTriggers: true))
                    Assert.IsNotType<TerrainCollider>(farHit.Collider);
                checkedOpen++;
            }
        }
        // Points can be skipped above, so these counts keep the test from passing with hardly
        // anything checked.
        Assert.True(checkedSolid > 100, $"{checkedSolid} solid points checked");
        Assert.True(checkedOpen > 0, "no open ground checked");
    }

    static bool OnTerrain(Vector3 at, Vector3 origin, TerrainData td) =>
        at.X > origin.X + 1f && at.Z > origin.Z + 1f && at.X < origin.X + td.Size.X - 1f && at.Z < origin.Z + td.Size.Z - 1f;

    /// <summary>How far a point lies past the verge of the nearest stretch of road.</summary>
    static float NearestBeyond(Vector3 p, TrackSample[] samples, float verge)
    {
        float best = float.MaxValue;
        foreach (var s in samples)
        {
            // Each sample's own half width comes off, so a wide stretch can be nearest though its
            // centre is not. At 20 m from the centre of a 10 m road with a 4 m verge the result is
            // 20 - 5 - 4 = 11 m; on the road or verge it is negative.
            float d = MathF.Sqrt((s.Centre.X - p.X) * (s.Centre.X - p.X) + (s.Centre.Z - p.Z) * (s.Centre.Z - p.Z)) - s.Width * 0.5f - verge;
            best = MathF.Min(best, d);
        }
        return best;
    }

    [Fact]
    public void ARiderOverGroundWithNoCollisionIsPutBackOnTheRoadBeforeFallingThroughIt()
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
        try
        {
            RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Opponents = 0, Laps = 1 });
            var host = new HeadlessHost(0.02f, DevBuildList.Register);
            host.Load(RaceScene.Name);
            new Entity("Autopilot").AddComponent<RouteAutopilot>();
            Statistics? player = null;
            host.RunUntil(() =>
            {
                // The player may not exist in the first steps, so the lookup repeats until it
                // finds one. A passed node is waited for because its position is read below.
                player ??= Entity.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
                return player != null && RaceManager.instance!.raceStarted && player.lastPassedNode != null;
            }, 3000);
            var rm = RaceManager.instance!;
            var terrain = Terrain.Active!;
            var collider = terrain.GetComponent<TerrainCollider>()!;
            var td = terrain.Data!;
            int cells = td.HeightResolution - 1;
            // A cell with no collision whose neighbours have none either, as far from the terrain's edge as can be.
            int hole = -1;
            float bestEdge = 0f;
            // The outermost cells are left out so that the three by three check stays inside the
            // array.
            for (int z = 1; z < cells - 1; z++)
                for (int x = 1; x < cells - 1; x++)
                {
                    bool open = true;
                    for (int dz = -1; dz <= 1 && open; dz++)
                        for (int dx = -1; dx <= 1 && open; dx++) open = !collider.SolidCells![(z + dz) * cells + x + dx];
                    // Distance in cells to the nearest of the four edges: with 64 cells a side, x
                    // = 10 and z = 3 give 3.
                    float edge = Math.Min(Math.Min(x, z), Math.Min(cells - 1 - x, cells - 1 - z));
                    if (open && edge > bestEdge) { bestEdge = edge; hole = z * cells + x; }
                }
            Assert.True(hole >= 0, "the track has no open ground");
            var o = terrain.Position;
            // Undoes the index z * cells + x: with 64 cells a side, 131 is x = 3, z = 2. The half
            // puts the point at the cell's middle.
            var at = new Vector3(o.X + (hole % cells + 0.5f) * td.CellWidth, 0f, o.Z + (hole / cells + 0.5f) * td.CellLength);
            at.Y = terrain.SampleHeight(at) + 1f;

            var bike = player!.Transform;
            int respawns = 0;
            // Subscribed before the bike is moved, so that its first respawn is counted; other
            // racers are ignored.
            rm.RacerRespawned += t => { if (t == bike) respawns++; };
            var node = player.lastPassedNode!.Position;
            bike.Position = at;
            var body = bike.Entity.GetComponent<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            float lowest = at.Y;
            host.RunUntil(() =>
            {
                if (respawns > 0) return true;
                // Recorded only until the respawn, so the height of the road the bike returns to
                // cannot affect it. The bike starts 1 m above the ground, so the 3 m limit below
                // allows a drop of 2 m under the surface.
                lowest = MathF.Min(lowest, bike.Position.Y);
                return false;
            }, 250);
            Assert.Equal(1, respawns);
            // Put back at once: the drawn ground is never seen from below.
            Assert.True(lowest > at.Y - 3f, $"the bike fell to {lowest} through drawn ground at {at.Y - 1f}");
            Assert.False(collider.HasGroundAt(at));
            Assert.True(collider.HasGroundAt(node));
            // Back on the road by a node it had passed, standing on solid ground again.
            host.Run(100);
            Assert.True(Vector3.Distance(bike.Position, node) < 60f, $"put back at {bike.Position}, node at {node}");
            Assert.InRange(bike.Position.Y, node.Y - 3f, node.Y + 6f);
        }
        finally { Prefs.Close(); Time.TimeScale = 1f; }
    }
}
