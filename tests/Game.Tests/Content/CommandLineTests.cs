/*
 * Starts the game and the Sim tool with a given command line through Launch.Start and judges each
 * run by its exit code, its two text streams and, for the game, the files it left. Two tables pair
 * a bad line with a piece of the message it must bring, and Refused holds both programs to the
 * same form of refusal. The exit codes carry the meaning: 0 for help, 2 for a refused line and 1
 * for a race that ran but did not finish.
 */
using System.Text.Json;
using static Dustline.Game.Tests.Content.Launch;

namespace Dustline.Game.Tests.Content;

/// <summary>The command lines of the game and the Sim tool, as a player or a script starts them.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The failure messages quote the line and what the program wrote, because an exit code alone
    /// would not tell which rule answered.
    /// </summary>
    static void Refused(Run run, string program, string line, string error)
    {
        Assert.True(run.ExitCode == 2, $"'{line}' exited {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Standard output must stay empty, so that a script reading a report from it never
        // receives an error text instead.
        Assert.Equal("", run.Output);
        // One line: the program, what is wrong, where the options are listed.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Splitting drops empty pieces, so the newline at the end does not count as a second line.
        // A stack trace or a printed option list would, and fails here.
        Assert.True(lines.Length == 1, $"'{line}' wrote:\n{run.Errors}");
        Assert.StartsWith(program, lines[0]);
        Assert.Contains(error, lines[0]);
        Assert.EndsWith("(--help lists the options)", lines[0]);
    }

    /// <summary>
    /// Each row is a command line and a fragment of its message. Fragments that end in "from 1 to"
    /// leave the upper limit open, so changing that limit does not break them. The row "--level
    /// --touch" requires that an option is never taken as the value of the one before it, and
    /// "--tilt=1" that a plain switch refuses a value.
    /// </summary>
    public static TheoryData<string, string> GameRefuses => new()
    {
        { "--bogus", "unknown option \"--bogus\"" },
        { "menu", "unexpected argument \"menu\"" },
        { "--frames abc", "--frames needs a whole number from 1 to" },
        { "--frames -1", "--frames needs a whole number from 1 to" },
        { "--frames 0", "--frames needs a whole number from 1 to" },
        { "--frames", "--frames needs a value" },
        { "--level 999", "--level needs a level number from 1 to 20, not \"999\"" },
        { "--level 0", "--level needs a level number from 1 to 20" },
        { "--level two", "--level needs a level number from 1 to 20" },
        { "--level --touch", "--level needs a value" },
        { "--tilt=1", "--tilt takes no value" },
        { "--free-ride --level 2", "--free-ride and --level N cannot go together" },
        { "--touch --tilt", "--touch and --tilt cannot go together" },
    };

    [Theory]
    [MemberData(nameof(GameRefuses))]
    public void GameRefusesABadLineBeforeItLoadsAnything(string line, string error)
    {
        var run = Start(GameApp, line);
        Refused(run, "dustline", line, error);
        // The log is the first thing the game opens after its command line: it never got that far.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "dustline", "dustline.log")), "the game opened its log");
    }

    [Fact]
    public void GameHelpListsItsOptions()
    {
        var run = Start(GameApp, "--help");
        Assert.True(run.ExitCode == 0, run.Errors);
        // The N is part of the text looked for, so the help must also show which options take a
        // value.
        foreach (var option in new[] { "--help", "--frames N", "--free-ride", "--touch", "--tilt", "--level N" })
            Assert.Contains(option, run.Output);
    }

    /// <summary>
    /// Many rows are well formed piece by piece and refused only for the company they keep:
    /// "--level 3" holds a valid level but needs a race, and --at and --screenshot need each other.
    /// NaN parses as a number yet is neither below 0.001 nor above 0.3333, so its row demands more
    /// than those two comparisons. The --physics-bench rows expect the mode's name in front of the
    /// message.
    /// </summary>
    public static TheoryData<string, string> SimRefuses => new()
    {
        { "--bogus", "unknown option \"--bogus\"" },
        { "--scene Race --frames abc", "--frames needs a whole number from 1 to" },
        { "--scene Race --frames -1", "--frames needs a whole number from 1 to" },
        { "--scene Race --frames 0", "--frames needs a whole number from 1 to" },
        { "--race --type Nonsense", "--type needs one of Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination, Drift" },
        { "--race --difficulty X", "--difficulty needs one of Custom, Easy" },
        { "--race --level", "--level needs a value" },
        { "--scene", "--scene needs a value" },
        { "--scene Race --dt -1", "--dt needs a number from 0.001 to 0.3333" },
        { "--scene Race --dt NaN", "--dt needs a number from 0.001 to 0.3333" },
        { "--race --dt 0", "--dt needs a number from 0.001 to 0.3333" },
        { "--race --dt 10", "--dt needs a number from 0.001 to 0.3333" },
        { "--race --level 999", "--level needs a level number from 1 to 20, not \"999\"" },
        { "--race --opponents 500", "--opponents needs a whole number from 0 to 15" },   // a grid of sixteen
        { "--race --laps 0", "--laps needs a whole number from 1 to 1000" },
        { "--race --vehicle 99", "--vehicle needs a whole number from 0 to" },
        { "--races 0", "--races needs a whole number from 1 to" },
        { "--races 2 --levels 1,x", "--levels needs a level number from 1 to 20" },
        { "--races 2 --types Circuit,Rally", "--types needs race types of Circuit" },
        { "--levels 1,2", "--levels and --types go with --races N" },
        { "--level 3", "go with --race or --races" },
        { "--scene Nowhere", "--scene needs a scene of the build list" },
        { "--frames 10", "--scene NAME is needed" },
        { "--scene Showcase --window --screenshot shot.png", "--screenshot PATH needs --at FRAME after it" },
        { "--scene Showcase --window --at 5", "--at FRAME follows --screenshot PATH" },
        { "--scene Showcase --screenshot shot.png --at 5", "go with --window" },
        { "--scene Race --quality 3", "--quality needs a whole number from 0 to 2" },
        { "--from-menu --race", "--from-menu goes alone" },
        { "--hud-shots", "--hud-shots FOLDER: a FOLDER comes before the options" },
        { "--hud-shots --level 2", "--hud-shots FOLDER: a FOLDER comes before the options" },
        { "--hud-shots shots --size 1280", "--size needs WIDTHxHEIGHT" },
        { "--physics-bench --frames x", "--physics-bench: --frames needs a whole number from 1 to" },
        { "--physics-bench --warmup", "--physics-bench: --warmup needs a value" },
    };

    [Theory]
    [MemberData(nameof(SimRefuses))]
    public void SimRefusesABadLineBeforeItLoadsAnything(string line, string error)
    {
        var run = Start(Sim, line);
        // The tool's message must start with its full program name, while the game's starts with a
        // lower-case one.
        Refused(run, "Dustline.Sim", line, error);
    }

    [Fact]
    public void SimHelpListsItsOptionsAndModes()
    {
        var run = Start(Sim, "--help");
        Assert.True(run.ExitCode == 0, run.Errors);
        foreach (var option in new[] { "--scene NAME", "--frames N", "--dt SECONDS", "--race", "--races N", "--opponents K", "--laps L",
                     "--type TYPE", "--difficulty NAME", "--physics-bench", "--hud-shots FOLDER", "--from-menu", "--window" })
            Assert.Contains(option, run.Output);
    }

    [Fact]
    public void SimFailsARaceThatDoesNotFinish()
    {
        // Nobody rides the player's bike: a second of the race is not its end.
        var run = Start(Sim, "--race --level 1 --frames 60");
        // The line itself is valid, so the code is 1 and not 2; a script can tell an unfinished
        // race from a mistyped option.
        Assert.True(run.ExitCode == 1, $"exited {run.ExitCode}\n{run.Errors}");
        Assert.Contains("the race did not finish within 60 frames", run.Errors);
        // The report is still written when the race fails. Parsing throws if anything but JSON
        // reaches standard output, so this also keeps the error text on the other stream.
        using var report = JsonDocument.Parse(run.Output);
        // GetProperty throws when a name is missing, so a report without Race or Finished fails
        // the test too.
        Assert.False(report.RootElement.GetProperty("Race").GetProperty("Finished").GetBoolean());
    }
}
