/*
 * Plays a fixed script in a window and saves a picture at chosen frames. The script hangs on the
 * host's AfterRender callback: phase says which race is running, and mark holds the frame at which
 * that race was first seen started, so the steps are timed from the start of the race and not from
 * loading. A normal race supplies the kick, result and replay pictures, then one time trial
 * records a lap and a second is photographed with the ghost. KickView and BringAlongside set up
 * the kick scene inside the first race.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Hud;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Pictures of the replay and its companions in a real window: a kick at an opponent brought alongside, the
/// result screen with its replay button, the replay at 2× under the replay camera with the scrub bar, and a
/// time trial whose ghost (a lap saved by an earlier time trial in the same run) rides beside the player. Saved as
/// replay-NAME-WxH.png.
/// </summary>
public static class ReplayShots
{
    /// <summary>
    /// Thirty frames make one simulated second, so a step at frame 150 comes five seconds after the
    /// race starts.
    /// </summary>
    const float Dt = 1f / 30f;

    /// <summary>
    /// The script goes through these in order, and Run passes on whether Done was reached when it
    /// finishes.
    /// </summary>
    enum Phase { Race, TrialRecord, TrialGhost, Done }

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        var line = new CommandLine("Dustline.Sim --replay-shots FOLDER", "Saves pictures of the replay, the ghost and a kick into FOLDER.")
            .Size((w, h) => { width = w; height = h; });
        if (FolderCommand.Parse(line, args, out string folder) is { } exit) return exit;
        using (var run = new PictureRun(folder, "replay"))
        {
            RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Opponents = 5, Laps = 3 });
            Prefs.SetInt("Currency", 2450);
            // The first race's controls card would stand over the kick.
            Prefs.SetInt(ControlsHelp.ShownKey, 1);
            // The scripted steps need 570, 300 and 152 frames after their race starts, 1022 in
            // all, which leaves the rest of the 4000 for loading and countdowns.
            var host = FolderCommand.ScriptedWindow(Dt, width, height, maxFrames: 4000);
            AutopilotRun.Attach(host.Runtime);
            string Shot(string name) => Path.Combine(folder, $"replay-{name}-{width}x{height}.png");
            var phase = Phase.Race;
            // A negative value means the current race has not been seen started; it is reset
            // whenever the script loads the scene again.
            long mark = -1;
            host.AfterRender = frame =>
            {
                // Frames without a race manager are passed over, and the script's clock still
                // moves on because it works from frame numbers.
                var rm = RaceManager.instance;
                if (rm == null) return;
                string? shot = null;
                switch (phase)
                {
                    case Phase.Race:
                        if (mark < 0 && rm.raceStarted) mark = frame;
                        if (mark < 0) break;
                        // Most steps below test for one exact value of t, so each runs once, and a
                        // step would be missed if its frame were passed over.
                        long t = frame - mark;
                        // The camera is up four frames before the opponent is moved at 150,
                        // follows the player through the picture at 158 and is removed at 160.
                        if (t >= 146 && t <= 160) KickView(rm, t == 160);
                        if (t == 150) BringAlongside(rm);
                        if (t == 150 + 8) shot = Shot("kick");
                        if (t == 330) rm.EndRace(2);
                        if (t == 440) shot = Shot("result-button");
                        if (t == 450) ReplayManager.instance?.ViewReplay();
                        if (t == 452) ReplayManager.instance?.AdjustPlaybackSpeed(2);
                        if (t == 560) shot = Shot("2x");
                        if (t == 570)
                        {
                            // The replay is left before the next race is written and loaded.
                            // Clearing mark then makes the new phase wait for its own start.
                            ReplayManager.instance?.ExitReplay();
                            RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Type = RaceType.TimeTrial });
                            host.Runtime.Scenes.Load(RaceScene.Name);
                            phase = Phase.TrialRecord;
                            mark = -1;
                        }
                        break;
                    case Phase.TrialRecord:
                        if (mark < 0 && rm.raceStarted)
                        {
                            mark = frame;
                            // The computer rides this lap, the autopilot the next: two lines, side by side.
                            rm.mainplayer?.GetComponent<Statistics>()?.AIMode();
                        }
                        if (mark >= 0 && frame - mark == 300)
                        {
                            var stats = rm.mainplayer?.GetComponent<Statistics>();
                            if (stats != null)
                            {
                                // The lap time has to be set before NewLap closes the lap, so the
                                // lap ends after ten ridden seconds with 75 on its counter.
                                stats.lapTimeCounter = 75f;
                                stats.NewLap();
                            }
                            // Waits up to five seconds for the ghost's save, since the scene
                            // loaded next is the one that has to show that lap.
                            rm.mainplayer?.GetComponent<GhostVehicle>()?.lastSave?.Wait(5000);
                            host.Runtime.Scenes.Load(RaceScene.Name);
                            phase = Phase.TrialGhost;
                            mark = -1;
                        }
                        break;
                    case Phase.TrialGhost:
                        if (mark < 0 && rm.raceStarted) mark = frame;
                        if (mark >= 0 && frame - mark == 150) shot = Shot("ghost");
                        if (mark >= 0 && frame - mark == 152)
                        {
                            phase = Phase.Done;
                            host.Runtime.RequestQuit();
                        }
                        break;
                }
                // Saving waits until the switch is done, and a frame yields at most one picture.
                if (shot != null) run.Save(shot);
            };
            int code = host.Run(RaceScene.Name);
            // The second argument tells a completed script from a window that ended early,
            // whatever the exit code says.
            return run.Finish(code, phase == Phase.Done);
        }
    }

    /// <summary>
    /// Kept between frames so that KickView moves one camera instead of adding another; null while
    /// no kick is being shown.
    /// </summary>
    static Camera? kickCamera;

    /// <summary>A view from behind and above the player, between him and the opponent on his right.</summary>
    static void KickView(RaceManager rm, bool done)
    {
        var player = rm.mainplayer;
        if (player == null) return;
        // Removes the camera entity and clears the field, so a later call would build a new one.
        if (done)
        {
            if (kickCamera != null) Entity.Destroy(kickCamera.Entity);
            kickCamera = null;
            return;
        }
        if (kickCamera == null)
        {
            kickCamera = new Entity("KickCamera").AddComponent<Camera>();
            kickCamera.Depth = 40f;
            kickCamera.FieldOfView = 50f;
        }
        var t = player.Transform;
        // Set 2.6 back, 0.5 to the right and 3 up in the player's own directions. The aim point
        // 0.6 to the right is about halfway to the opponent, whom BringAlongside puts at 1.15.
        kickCamera.Transform.Position = t.Position - t.Forward * 2.6f + t.Right * 0.5f + Vector3.UnitY * 3.0f;
        kickCamera.Transform.LookAt(t.Position + t.Right * 0.6f + t.Forward * 0.3f + Vector3.UnitY * 0.7f);
    }

    /// <summary>The nearest opponent put beside the player, riding as fast: the right kick trigger takes it.</summary>
    static Entity? BringAlongside(RaceManager rm)
    {
        var player = rm.mainplayer;
        if (player == null) return null;
        Entity? nearest = null;
        // Starts above any real distance, so the first opponent is taken; on a tie the one found
        // first stays. With no opponent the method returns null and moves nothing.
        float best = float.MaxValue;
        foreach (var s in Entity.FindAll<Statistics>())
        {
            if (s.Entity == player) continue;
            float d = Vector3.Distance(s.Transform.Position, player.Transform.Position);
            if (d < best) { best = d; nearest = s.Entity; }
        }
        if (nearest == null) return null;
        var t = player.Transform;
        nearest.Transform.Position = t.Position + t.Right * 1.15f + t.Forward * 0.3f;
        nearest.Transform.Rotation = t.Rotation;
        var body = nearest.GetComponent<RigidBody>();
        var own = player.GetComponent<RigidBody>();
        if (body != null && own != null)
        {
            // Without the player's velocity the opponent would keep its old speed and drift away
            // before the picture eight frames later. Clearing the spin stops an earlier turn or
            // tumble from carrying on in the new place.
            body.Velocity = own.Velocity;
            body.AngularVelocity = Vector3.Zero;
        }
        return nearest;
    }
}
