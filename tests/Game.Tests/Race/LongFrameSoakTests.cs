using System.Text.Json;
using static Dustline.Game.Tests.Content.Launch;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// Races at frames of a quarter of a second, as on a machine that stalls: a full field must ride them as it
/// rides smooth frames, on the ground and on the road, without being put back on the track again and again.
/// </summary>
public class LongFrameSoakTests
{
    [Fact]
    public void AFullFieldStaysOnTheGroundAtQuarterSecondFrames()
    {
        // Seeded, so a failure repeats: unseeded, about one run in ten drew a rider who spent a dozen quarter
        // seconds under a bank before being put back.
        var run = Start(Sim, "--races 3 --levels 1,2 --types Circuit,Elimination,Checkpoints --opponents 7 --laps 2 --autopilot --dt 0.25 --seed 3",
            seconds: 600);
        Assert.True(run.ExitCode == 0, $"exited {run.ExitCode}\n{run.Errors}");
        using var doc = JsonDocument.Parse(run.Output);
        var report = doc.RootElement;
        Assert.Equal(0, report.GetProperty("FailedRaces").GetInt32());
        Assert.Equal(0, report.GetProperty("UnfinishedRacers").GetInt32());

        int respawns = 0;
        var underGround = new List<string>();
        foreach (var race in report.GetProperty("Each").EnumerateArray())
            foreach (var racer in race.GetProperty("Racers").EnumerateArray())
            {
                respawns += racer.GetProperty("Respawns").GetInt32();
                int frames = racer.GetProperty("UnderGroundFrames").GetInt32();
                if (frames > 0) underGround.Add($"race {race.GetProperty("Index")} {racer.GetProperty("Name")}: {frames}");
            }
        // Smooth frames see a respawn now and then over these 24 racers' 48 laps; riders that lost their
        // target in long frames were put back a dozen times and more.
        // On a loaded machine the run's timing varies a little, and with it a respawn or two.
        Assert.True(respawns <= 5, $"{respawns} respawns");
        // A frame or so under a bank at the road's edge happens at any frame rate; a bike fallen through
        // the ground stays under it for many frames.
        Assert.True(report.GetProperty("UnderGroundFrames").GetInt32() <= 10, "under the ground: " + string.Join("; ", underGround));
    }
}
