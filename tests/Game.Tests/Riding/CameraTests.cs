/*
 * Checks the cameras that follow the bike: the player camera's views, the replay camera, the orbit
 * and menu cameras, and the CameraManager that switches between them. The tests build small scenes
 * of entities, step a headless host at 50 frames a second and compare positions, angles and modes
 * with worked values. Rig bundles the scene for the player camera, with scripted input and a bike
 * that carries two camera points; the other tests mostly assemble just what they need. Time scale
 * is shared static state, so the test that changes it puts it back.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so this runs
    /// between cases.
    /// </summary>
    public void Dispose() => ControlsTestStore.ForgetSingletons();

    /// <summary>A "Player" box facing +z with a fixed side point and a first-person point.</summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new(1f / 50f);
        public readonly ScriptedInput Input;
        public readonly Entity Bike;
        public readonly Transform SidePoint, EyePoint;
        public readonly PlayerCamera PlayerCam;

        /// <summary>
        /// The rig hands the camera no target and no points. The tagged bike and its two children
        /// are therefore in place before PlayerCamera is added, and the two frames at the end let
        /// the camera pick them up.
        /// </summary>
        public Rig()
        {
            Input = InputSystem.UseScripted(Host.Runtime);
            new Entity("Input").AddComponent<InputManager>();
            Bike = new Entity("Bike") { Tag = "Player" };
            Bike.Transform.Position = new Vector3(10, 0, 20);
            SidePoint = new Entity("Side", Bike.Transform).Transform;
            // Local to the bike, so with the bike at (10, 0, 20) and unrotated the point lies at
            // (12, 1, 20) in the world.
            SidePoint.LocalPosition = new Vector3(2, 1, 0);
            SidePoint.Entity.AddComponent<ChildCameraPosition>().mode = CameraMode.Fixed;
            EyePoint = new Entity("Eyes", Bike.Transform).Transform;
            EyePoint.LocalPosition = new Vector3(0, 1.4f, 0.2f);
            EyePoint.Entity.AddComponent<ChildCameraPosition>().mode = CameraMode.FirstPerson;
            var camGo = new Entity("PlayerCamera");
            camGo.AddComponent<Camera>();
            PlayerCam = camGo.AddComponent<PlayerCamera>();
            Host.Run(2);
        }

        /// <summary>
        /// One tap followed by one frame moves the camera on by one view.
        /// </summary>
        public void TapSwitch()
        {
            Input.Tap(KeyCode.V);
            Host.Step();
        }
    }

    [Fact]
    public void SwitchKeyCyclesPointOnePointTwoChase()
    {
        var rig = new Rig();
        Assert.Equal(2, rig.PlayerCam.fixedCamPosition.Count);
        var cam = rig.PlayerCam.Transform;

        var expected = new[] { CameraMode.Fixed, CameraMode.FirstPerson, CameraMode.Chase, CameraMode.Fixed, CameraMode.FirstPerson };
        // Null stands for the chase view, which has no point to sit on and is recognised by index
        // -1. The cycle starts in chase, so the first tap leads to the side point, and the fourth
        // shows that it wraps round.
        var points = new[] { rig.SidePoint, rig.EyePoint, null, rig.SidePoint, rig.EyePoint };
        for (int i = 0; i < expected.Length; i++)
        {
            rig.TapSwitch();
            Assert.Equal(expected[i], rig.PlayerCam.cameraMode);
            if (points[i] is { } p) Assert.True(Vector3.Distance(p.Position, cam.Position) < 1e-4f, $"step {i}");
            else Assert.Equal(-1, rig.PlayerCam.index);
        }
    }

    [Fact]
    public void ChaseSitsBehindAndAboveTheBikeAndLooksAtIt()
    {
        var rig = new Rig();
        rig.Bike.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +x
        // Four seconds let the camera swing round behind the new heading before it is measured.
        rig.Host.RunSeconds(4f);
        var cam = rig.PlayerCam.Transform;
        var bike = rig.Bike.Transform.Position;
        // The camera trails about 5 units behind. With the bike at x = 10 facing +x, that puts it
        // near x = 5, at the same z and 1.5 higher.
        Assert.InRange(cam.Position.X, bike.X - 5.2f, bike.X - 4.8f);
        Assert.Equal(bike.Z, cam.Position.Z, 1);
        Assert.Equal(bike.Y + 1.5f, cam.Position.Y, 2);
        // The aim point is 0.5 above the bike's origin. A dot product over 0.999 means the view is
        // less than about 2.6° off it.
        var toBike = Vector3.Normalize(bike + new Vector3(0, 0.5f, 0) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toBike) > 0.999f);
    }

    [Fact]
    public void FirstPersonLookEasesBackAfterASecondWithoutInput()
    {
        var rig = new Rig();
        // Two taps from chase: the first gives the fixed point, the second the first-person one.
        rig.TapSwitch();
        rig.TapSwitch();
        Assert.Equal(CameraMode.FirstPerson, rig.PlayerCam.cameraMode);
        rig.Input.SetAxis("Mouse X", 100f);
        rig.Host.Run(10);
        Assert.Equal(60f, rig.PlayerCam.x, 3); // held at the limit
        rig.Input.ClearAxis("Mouse X");
        // 0.8 s without input is still inside the one-second wait, so the angle must not have
        // moved. The 3 s that follow cover the rest of the wait and the easing back.
        rig.Host.RunSeconds(0.8f);
        Assert.Equal(60f, rig.PlayerCam.x, 3);
        rig.Host.RunSeconds(3f);
        Assert.InRange(rig.PlayerCam.x, 0f, 1f);
    }

    /// <summary>
    /// The wanted angle grows with distance in these cases: 30° at 15, 45° at 60 and 52.5° at 120.
    /// The bike stays at the origin, so a point's z is its distance.
    /// </summary>
    [Theory]
    [InlineData(15f, 30f)]
    [InlineData(60f, 45f)]
    [InlineData(120f, 52.5f)]
    public void ReplayCameraWantsANarrowerViewFurtherAway(float distance, float fov)
    {
        Assert.Equal(fov, CinematicCamera.WantedFieldOfView(distance), 3);

        var host = new HeadlessHost(1f / 50f);
        var bike = new Entity("Bike") { Tag = "Player" };
        var parent = new Entity("CinematicCamParent").Transform;
        var near = new Entity("Near", parent);
        near.Transform.Position = new Vector3(0, 0, distance);
        new Entity("Far", parent).Transform.Position = new Vector3(0, 0, distance + 500);
        var hidden = new Entity("Hidden", parent);
        hidden.Transform.Position = new Vector3(0, 0, 1);
        // At distance 1 this point would win if inactive ones counted. It must be left out, which
        // gives two points, with Near the closest.
        hidden.SetActive(false);
        var camGo = new Entity("ReplayCamera");
        var cam = camGo.AddComponent<Camera>();
        var cc = camGo.AddComponent<CinematicCamera>();
        cc.CameraPositionsParent = parent;
        // The field of view needs time to reach the wanted angle; after 12 s it has to match to
        // one decimal.
        host.RunSeconds(12f);

        Assert.Equal(2, cc.cameraPositions.Count);
        Assert.Equal("Near", cc.NowInindex);
        Assert.Equal(near.Transform.Position, camGo.Transform.Position);
        Assert.Equal(fov, cam.FieldOfView, 1);
        Assert.True(Vector3.Dot(camGo.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        _ = bike;
    }

    [Fact]
    public void ReplayCameraJumpsToTheNearestPointAsTheBikeMoves()
    {
        var host = new HeadlessHost(1f / 50f);
        var bike = new Entity("Bike") { Tag = "Player" };
        var parent = new Entity("Points").Transform;
        var group = new Entity("Group", parent).Transform; // points may sit at any depth; the group is one too
        // Far behind the bike, so the group itself is never the nearest point. The children get
        // world positions afterwards and are not shifted by it.
        group.Position = new Vector3(0, 0, -1000);
        for (int i = 0; i < 3; i++) new Entity("P" + i, group).Transform.Position = new Vector3(0, 5, i * 100);
        var cc = new Entity("ReplayCamera").AddComponent<CinematicCamera>();
        cc.CameraPositionsParent = parent;
        var seen = new List<string>();
        // Steps of 20 avoid the ties at 50 and 150: P0 is nearest up to 40, P1 from 60 to 140, P2
        // from 160.
        for (int z = 0; z <= 200; z += 20)
        {
            bike.Transform.Position = new Vector3(3, 0, z);
            host.Step();
            // Only changes are recorded, so a flicker back to an earlier point would add an entry
            // and fail the comparison.
            if (seen.Count == 0 || seen[^1] != cc.NowInindex) seen.Add(cc.NowInindex);
        }
        Assert.Equal(new[] { "P0", "P1", "P2" }, seen);
    }

    [Fact]
    public void CameraManagerKeepsOneListenerUnderTheActiveCamera()
    {
        var host = new HeadlessHost(1f / 50f);
        // A listener the manager did not make. After the first frame just one may remain, on the
        // entity named AudioListener.
        new Entity("Stray").AddComponent<AudioListener>();
        var grid = new Entity("GridCam").AddComponent<Camera>();
        var player = new Entity("PlayerCam").AddComponent<Camera>();
        var replay = new Entity("ReplayCam").AddComponent<Camera>();
        var cm = new Entity("CameraManager").AddComponent<CameraManager>();
        cm.startingGridCamera = grid;
        cm.playerCamera = player;
        cm.cinematicCamera = replay;
        host.Step();

        var listeners = Entity.FindAll<AudioListener>(true);
        Assert.Single(listeners);
        Assert.Equal("AudioListener", listeners[0].Entity.Name);

        cm.ActivatePlayerCamera();
        Assert.True(player.Entity.ActiveInHierarchy);
        Assert.False(grid.Entity.ActiveInHierarchy);
        // The listener is moved under the active camera with no offset, so sound is heard from
        // where the picture is taken.
        Assert.Same(player.Transform, cm.audioListener!.Transform.Parent);
        Assert.Equal(Vector3.Zero, cm.audioListener.Transform.LocalPosition);

        cm.ActivateCinematicCamera();
        Assert.True(replay.Entity.ActiveInHierarchy);
        Assert.False(player.Entity.ActiveInHierarchy);
        Assert.Same(replay.Transform, cm.audioListener.Transform.Parent);
        // The player camera's entity is inactive by now; a listener left beneath it would be
        // inactive too.
        Assert.True(cm.audioListener.IsActiveAndEnabled);

        cm.ActivateStartingGridCamera();
        Assert.False(replay.Entity.ActiveInHierarchy);
        Assert.True(grid.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void OrbitCameraCirclesAtItsDistanceAndKeepsTurningWhilePaused()
    {
        var host = new HeadlessHost(1f / 50f);
        var bike = new Entity("Bike") { Tag = "Player" };
        bike.Transform.Position = new Vector3(5, 2, 5);
        var orbit = new Entity("Orbit").AddComponent<OrbitAroundCamera>();
        host.Step();
        Time.TimeScale = 0f;
        try
        {
            // The orbit must advance although scaled time stands still: about 10° in 2 s, or 5° a
            // second.
            host.RunSeconds(2f);
            Assert.InRange(orbit.x, 9.8f, 10.3f);
            var offset = orbit.Transform.Position - bike.Transform.Position;
            Assert.Equal(1f, offset.Y, 3);
            // Height is checked apart from the circle, so 7 is the horizontal radius; the straight
            // distance is about 7.07.
            Assert.Equal(7f, new Vector2(offset.X, offset.Z).Length(), 3);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void ReplaySwitchingRunsReplayThenEveryPlayerViewThenReplay()
    {
        var rig = new Rig();
        var playerCam = rig.PlayerCam.GetComponent<Camera>()!;
        var replay = new Entity("ReplayCam").AddComponent<Camera>();
        var cm = new Entity("CameraManager").AddComponent<CameraManager>();
        cm.playerCamera = playerCam;
        cm.cinematicCamera = replay;
        rig.Host.Step();
        cm.ActivateCinematicCamera();

        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Starting from replay, the first switch enters the chase view, the next two visit the
            // points, and the fourth returns to replay. The fifth must begin at chase again, with
            // index -1.
            cm.SwicthBetweenReplayCameras();
            seen.Add(replay.Entity.ActiveSelf ? "replay" : rig.PlayerCam.cameraMode.ToString());
        }
        Assert.Equal(new[] { "Chase", "Fixed", "FirstPerson", "replay", "Chase" }, seen);
        Assert.Equal(-1, rig.PlayerCam.index);
    }

    [Theory]
    [InlineData(RaceState.StartingGrid, false)]
    [InlineData(RaceState.Racing, true)]
    [InlineData(RaceState.Paused, false)]
    [InlineData(RaceState.Replay, false)]
    public void MinimapShowsOnlyWhileRacing(RaceState state, bool shown)
    {
        var host = new HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        var minimap = new Entity("Minimap").AddComponent<Camera>();
        // Starts as the opposite of the expected value, so the test passes only if the manager
        // really sets it.
        minimap.Enabled = !shown;
        new Entity("CameraManager").AddComponent<CameraManager>().minimapCamera = minimap;
        rm.SwitchRaceState(state);
        host.Run(2);
        Assert.Equal(shown, minimap.Enabled);
    }

    [Fact]
    public void MenuCameraDragFlingsTheOrbitAndTheWheelZoomsWithinLimits()
    {
        var host = new HeadlessHost(1f / 50f);
        var input = InputSystem.UseScripted(host.Runtime);
        var bike = new Entity("Bike").Transform;
        var mc = new Entity("MenuCamera").AddComponent<MenuCamera>();
        mc.target = bike;
        host.Step();
        Assert.Equal((-4f, 18f), (mc.velX, mc.velY));

        input.SetButton("Fire2", true);
        input.SetAxis("Mouse X", 1f);
        input.SetAxis("Mouse Y", 10f);
        host.Run(5);
        // Each of the 5 frames adds 1 × 120 × 0.02 = 2.4, which takes velX from -4 to 8.
        Assert.Equal(-4f + 5 * 120f * 0.02f, mc.velX, 2);
        Assert.Equal(-20f, mc.velY, 3); // held at the lower limit
        Assert.InRange(mc.y, -20f, 80f);

        input.SetButton("Fire2", false);
        input.ClearAxis("Mouse X");
        input.ClearAxis("Mouse Y");
        mc.MouseOverRectTransform(false);
        input.Scroll(-100f);
        host.Run(400);
        // The drag has ended, yet velX is still 8 after 400 frames: the fling keeps its speed.
        // Meanwhile the large scroll takes the distance to its limit of 15 and no further.
        Assert.Equal(-4f + 5 * 120f * 0.02f, mc.velX, 2);
        Assert.Equal(15f, mc.distance, 1);
        Assert.Equal(15f, (mc.Transform.Position - bike.Position).Length(), 1);
    }
}
