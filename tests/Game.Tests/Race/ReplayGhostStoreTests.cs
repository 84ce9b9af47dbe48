/*
 * Tests saved best laps from the file format up to a race that rides them. The first tests build
 * laps by hand, write them through the store and read them back, whole or deliberately damaged.
 * The later ones run a real time trial, end its lap with a chosen time and look at both the ghost
 * and the file. Each test has its own data folder, set before anything is saved, and cleanup waits
 * for running saves before that folder goes away.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The saved best lap of a track: its file, what damage does to it, and the ghost it gives later runs.</summary>
public class ReplayGhostStoreTests : SetupTestRace
{
    readonly string data = Directory.CreateTempSubdirectory("dustline-laps-").FullName;
    const string Track = "TestTrack";

    public ReplayGhostStoreTests() => AppPaths.OverrideDataFolder(data);

    public override void Dispose()
    {
        // Saves run on a worker, so they are waited for while the recorders can still be found and
        // before the folder is deleted beneath them.
        foreach (var g in Entity.FindAll<GhostVehicle>(true)) g.lastSave?.Wait(5000);
        AppPaths.OverrideDataFolder(null);
        base.Dispose();
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The lap time and the frame count are independent: 300 frames at 0.02 s cover 6 s, whatever
    /// time the lap claims. Tests use the count as a mark to tell which lap they got back.
    /// </summary>
    static GhostLapStore.Lap MadeLap(float seconds, int frames = 300, string track = Track)
    {
        var lap = new GhostLapStore.Lap(track, seconds, 0.02f, new FrameBuffer<GhostVehicle.VehicleState>(), new FrameBuffer<GhostVehicle.MotorbikeChassisState>());
        for (int i = 0; i < frames; i++)
        {
            lap.Frames.Add(new GhostVehicle.VehicleState
            {
                Position = new Vector3(400f + i * 0.61f, 12.5f + MathF.Sin(i * 0.1f), -250f + i * 0.33f),
                Rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.05f, 0f)),
                Velocity = new Vector3(30.5f, -0.25f, 16.5f),
                AngularVelocity = new Vector3(0f, 0.5f, 0f),
                Throttle = i % 3 == 0 ? 2f : 1f,
                Brake = i % 7 == 0 ? 1f : 0f,
                Steer = MathF.Sin(i * 0.05f),
            });
            lap.Chassis.Add(new GhostVehicle.MotorbikeChassisState { chassisRot = Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.Sin(i * 0.05f) * 0.4f) });
        }
        return lap;
    }

    [Fact]
    public void ALapComesBackFromItsFileAsRecordedAndOnlyAFasterOneReplacesIt()
    {
        var lap = MadeLap(61.25f);
        Assert.True(GhostLapStore.SaveNow(lap));
        var back = GhostLapStore.Load(Track, 0.02f)!;
        Assert.Equal(61.25f, back.LapTime);
        Assert.Equal(lap.Frames.Count, back.Frames.Count);
        Assert.Equal(lap.Chassis.Count, back.Chassis.Count);
        for (int i = 0; i < lap.Frames.Count; i++)
        {
            ref var a = ref lap.Frames[i];
            ref var b = ref back.Frames[i];
            Assert.Equal(a.Position, b.Position);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.99999 allows about half a degree of error.
            Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.99999f, "rotation " + i);
            Assert.True(Vector3.Distance(a.Velocity, b.Velocity) < 0.05f);
            Assert.Equal((a.Throttle, a.Brake), (b.Throttle, b.Brake));
            Assert.True(MathF.Abs(a.Steer - b.Steer) < 1e-3f);
            Assert.True(MathF.Abs(Quaternion.Dot(lap.Chassis[i].chassisRot, back.Chassis[i].chassisRot)) > 0.99999f);
        }
        // Compact: well under the frames' size in memory.
        long size = new FileInfo(GhostLapStore.PathOf(Track)).Length;
        // For the 300 frames here the file must stay under 15,000 bytes.
        Assert.True(size < lap.Frames.Count * 50, $"{size} bytes for {lap.Frames.Count} frames");

        // 62 s is slower than the stored 61.25 s and is refused, so the 300 frames remain; 59 s is
        // faster and brings its 250.
        Assert.False(GhostLapStore.SaveNow(MadeLap(62f, 200)));
        Assert.Equal(300, GhostLapStore.Load(Track, 0.02f)!.Frames.Count);
        Assert.True(GhostLapStore.SaveNow(MadeLap(59f, 250)));
        Assert.Equal(250, GhostLapStore.Load(Track, 0.02f)!.Frames.Count);
        // A single file shows that replacing a lap leaves neither the old one nor a temporary one
        // behind.
        Assert.Single(Directory.GetFiles(GhostLapStore.Folder));
    }

    /// <summary>
    /// The first string picks the damage made in the test, the second is a piece of the warning it
    /// must cause. "empty" has no arm of its own and falls to the default, a file of no bytes.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut short", "checksum" },
        { "a flipped byte", "checksum" },
        { "not a lap", "not a saved lap" },
        { "another track", "a lap of Elsewhere" },
        { "a newer version", "version 9" },
        { "another step", "recorded at steps of" },
        { "empty", "not a saved lap" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignFileIsIgnoredWithALogLine(string damage, string said)
    {
        var bytes = GhostLapStore.Encode(MadeLap(60f));
        // Cutting or flipping leaves the old checksum wrong. The foreign track, version and step
        // cases carry a valid checksum, so the loader gets as far as the check that each one is
        // meant for.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "a flipped byte" => Flip(bytes, bytes.Length / 2),
            "not a lap" => "id,time\n1,2\n"u8.ToArray(),
            "another track" => GhostLapStore.Encode(MadeLap(60f, track: "Elsewhere")),
            "a newer version" => Resealed(bytes, b => b[4] = 9),
            "another step" => GhostLapStore.Encode(MadeLap(60f) with { Step = 1f / 60f }),
            _ => [],
        };
        Directory.CreateDirectory(GhostLapStore.Folder);
        File.WriteAllBytes(GhostLapStore.PathOf(Track), bytes);
        Assert.Null(GhostLapStore.Load(Track, 0.02f));
        // The store's log lines have to be flushed before they can be looked for.
        GhostLapStore.FlushLog();
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("is ignored") && l.Contains(said));
        // A good lap still replaces the broken file.
        Assert.True(GhostLapStore.SaveNow(MadeLap(70f)));
        // The 70 s lap got in although the damaged files were made from 60 s laps, so an ignored
        // file does not count as the time to beat.
        Assert.NotNull(GhostLapStore.Load(Track, 0.02f));
    }

    /// <summary>
    /// Works on a copy, and XOR with a nonzero mask is certain to change the byte.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    static byte[] Resealed(byte[] b, Action<byte[]> change)
    {
        var c = (byte[])b.Clone();
        change(c);
        // The last four bytes hold the CRC of everything before them, so it is computed again
        // after the change; otherwise the checksum would fail first and hide the case being
        // tested.
        BitConverter.GetBytes(GhostLapStore.Crc32(c.AsSpan(0, c.Length - 4))).CopyTo(c, c.Length - 4);
        return c;
    }

    /// <summary>Saves run on a worker: the file is read once the latest is done.</summary>
    static void Settle(GhostVehicle recorder)
    {
        // A null here means that ending the lap started no save at all, which is a different
        // failure from a slow one.
        Assert.NotNull(recorder.lastSave);
        Assert.True(recorder.lastSave!.Wait(5000), "the save never finished");
    }

    static string SceneOfLevel1 => LevelCatalog.Get(1)!.SceneName;

    /// <summary>A time trial at its line after <paramref name="steps"/> more steps, the computer riding.</summary>
    (Dustline.Engine.Hosting.HeadlessHost Host, Statistics Stats, GhostVehicle Recorder) TimeTrial(int steps = 0)
    {
        // The level's own scene, as the game loads it: the saved laps go by its name.
        var host = new Dustline.Engine.Hosting.HeadlessHost(1f / 50f, Dustline.Game.Content.BuildList.Register);
        // The settings are written before the scene is loaded, so that it starts as a time trial.
        RaceLaunch.Write(new RaceLaunch.Settings { Type = RaceType.TimeTrial, SceneName = SceneOfLevel1 });
        host.Load(SceneOfLevel1);
        host.Step();
        // At 50 steps a second this allows one minute of race time to reach the line.
        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 60), "the bike never reached the line");
        var stats = Race.mainplayer!.GetComponent<Statistics>()!;
        stats.AIMode();
        host.Run(steps);
        return (host, stats, Race.mainplayer.GetComponent<GhostVehicle>()!);
    }

    [Theory]
    [InlineData(58f, false)]   // a first lap slower than the saved one: the saved lap stays and rides again
    [InlineData(40f, true)]    // faster: it is saved and becomes the ghost
    public void ASavedLapRidesFromTheLineInTheNextRun(float firstLap, bool replaced)
    {
        var saved = MadeLap(45f, 400, SceneOfLevel1);
        // The file must exist before the trial starts, since the ghost is expected right from the
        // line.
        Assert.True(GhostLapStore.SaveNow(saved));
        var (host, stats, recorder) = TimeTrial();
        host.Step();
        var ghost = Race.activeGhostCar;
        Assert.NotNull(ghost);
        Assert.Equal(saved.Frames.Count, ghost!.GetComponent<GhostVehicle>()!.vehicleState.Count);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("ghost: racing the saved best lap 00:45:00"));
        Assert.Equal(1, recorder.vehicleState.Count);   // the player's own lap is recorded from the line

        host.Run(150);
        // Taken before NewLap, which ends this recording; the count later identifies the new ghost
        // as this lap.
        int ridden = recorder.vehicleState.Count;
        // The lap time is set by hand to choose the outcome against the saved 45 s: 58 leaves the
        // file alone and starts no save, 40 replaces it.
        stats.lapTimeCounter = firstLap;
        stats.NewLap();
        if (replaced) Settle(recorder);
        else Assert.Null(recorder.lastSave);
        // The ghost is fetched again because ending the lap may have put another in place of the
        // first.
        var now = Race.activeGhostCar!.GetComponent<GhostVehicle>()!;
        Assert.Equal(replaced ? ridden : saved.Frames.Count, now.vehicleState.Count);
        var onDisk = GhostLapStore.Load(SceneOfLevel1, 0.02f)!;
        Assert.Equal(replaced ? firstLap : 45f, onDisk.LapTime);
    }

    [Fact]
    public void ALapSavedInOneRunIsRacedInTheNextProcess()
    {
        var (host, stats, recorder) = TimeTrial();
        host.Run(200);
        stats.lapTimeCounter = 50f;
        stats.NewLap();
        // The other process reads the same file, so the save must be finished before it starts.
        Settle(recorder);
        Assert.True(File.Exists(GhostLapStore.PathOf(SceneOfLevel1)));

        // The same data folder and level lead the new process to the file just written, and the 50
        // s set above shows up in its log as 00:50:00.
        var run = Content.Launch.Start(Content.Launch.Sim, $"--race --level 1 --type TimeTrial --frames 2500 --log --data {data}", seconds: 120);
        Assert.Contains("ghost: the saved best lap 00:50:00 of " + SceneOfLevel1 + " rides along", run.Output);
        Assert.Contains("ghost: racing the saved best lap 00:50:00", run.Output);
        Assert.DoesNotContain("is ignored", run.Output + run.Errors);
    }
}
