/*
 * Checks the command line parser through Probe, which declares one option of each kind and stores
 * what their callbacks receive. Parse gives an outcome and a bare error text, while Handle also
 * writes the message or the help and returns an exit code, or null when the program should go on.
 * Callbacks may run only when the whole line is good, so the tests look at Probe's fields as well
 * as at the result.
 */
using Dustline.Engine.Hosting;
using Xunit;

namespace Dustline.Engine.Tests.Application;

public class CommandLineTests
{
    /// <summary>
    /// Has to be public because it appears in the signature of a public test method.
    /// </summary>
    public enum Shape { Round, Square }

    /// <summary>A line of every kind of option, recording what each one set.</summary>
    sealed class Probe
    {
        /// <summary>
        /// Starts at -1, outside the range 1 to 100, so an option that was never applied can be
        /// told from one that was. Rate does the same with its own range.
        /// </summary>
        public long Count = -1;
        public double Rate = -1;
        public bool Loud;
        public Shape? Shape;
        public string? Name;
        public readonly CommandLine Line;

        public Probe()
        {
            // The check given to Text returns null for a good value or a phrase that is placed in
            // the error: "a,b" gives --name needs one name, without commas, not "a,b".
            Line = new CommandLine("probe", "Tries options.")
                .Usage("--other-mode [options]")
                .Whole("--count", "N", 1, 100, "how many", v => Count = v)
                .Number("--rate", "SECONDS", 0.001, 0.5, "how often", v => Rate = v)
                .Flag("--loud", "speaks up", () => Loud = true)
                .Choice<Shape>("--shape", "SHAPE", "the shape", v => Shape = v)
                .Text("--name", "NAME", "who", v => v.Contains(',') ? "needs one name, without commas" : null, v => Name = v);
        }
    }

    /// <summary>
    /// Pairs of a line and its error without the program name. An argument that starts with two
    /// dashes is not taken as a value, so "--count --loud" lacks one, but "-1" is taken and fails
    /// the range. "--count=" does supply a value, an empty one. A number too large for a long gets
    /// the same range message as 101.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--bogus", "unknown option \"--bogus\"" },
        { "stray", "unexpected argument \"stray\"" },
        { "--count", "--count needs a value: --count N" },
        { "--count --loud", "--count needs a value: --count N" },
        { "--count abc", "--count needs a whole number from 1 to 100, not \"abc\"" },
        { "--count -1", "--count needs a whole number from 1 to 100, not \"-1\"" },
        { "--count 0", "--count needs a whole number from 1 to 100, not \"0\"" },
        { "--count 101", "--count needs a whole number from 1 to 100, not \"101\"" },
        { "--count 2.5", "--count needs a whole number from 1 to 100, not \"2.5\"" },
        { "--count 99999999999999999999", "--count needs a whole number from 1 to 100, not \"99999999999999999999\"" },
        { "--count=", "--count needs a whole number from 1 to 100, not \"\"" },
        { "--rate NaN", "--rate needs a number from 0.001 to 0.5, not \"NaN\"" },
        { "--rate Infinity", "--rate needs a number from 0.001 to 0.5, not \"Infinity\"" },
        { "--rate 0", "--rate needs a number from 0.001 to 0.5, not \"0\"" },
        { "--rate -0.1", "--rate needs a number from 0.001 to 0.5, not \"-0.1\"" },
        { "--rate 0,2", "--rate needs a number from 0.001 to 0.5, not \"0,2\"" },
        { "--rate 10", "--rate needs a number from 0.001 to 0.5, not \"10\"" },
        { "--shape Oval", "--shape needs one of Round, Square, not \"Oval\"" },
        // Enum parsing would take a number or a list of names; the command line takes a name only.
        { "--shape 1", "--shape needs one of Round, Square, not \"1\"" },
        { "--shape Round,Square", "--shape needs one of Round, Square, not \"Round,Square\"" },
        { "--shape round", "--shape needs one of Round, Square, not \"round\"" },
        { "--name", "--name needs a value: --name NAME" },
        { "--name=", "--name needs a value, not \"\"" },
        { "--name=a,b", "--name needs one name, without commas, not \"a,b\"" },
        { "--loud=yes", "--loud takes no value" },
        // The first problem is the one reported.
        { "--count 5 --bogus --rate 9", "unknown option \"--bogus\"" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadLineIsOneLineErrorAndSetsNothing(string line, string error)
    {
        var p = new Probe();
        var args = line.Split(' ');
        Assert.Equal(CommandLine.Outcome.Error, p.Line.Parse(args));
        // Error holds the bare message; the program name and the pointer to --help are added only
        // by Handle, as checked below.
        Assert.Equal(error, p.Line.Error);
        // Nothing applies from a line that does not parse, not even the good options before the bad one.
        Assert.Equal((-1L, -1.0, false, (Shape?)null, (string?)null), (p.Count, p.Rate, p.Loud, p.Shape, p.Name));

        var output = new StringWriter();
        var errors = new StringWriter();
        // The error goes to the error writer alone, which keeps normal output empty for whoever
        // reads it.
        Assert.Equal(CommandLine.UsageExitCode, p.Line.Handle(args, output, errors));
        Assert.Equal("", output.ToString());
        Assert.Equal("probe: " + error + " (--help lists the options)" + Environment.NewLine, errors.ToString());
    }

    /// <summary>
    /// These lines show that a repeated option keeps its last value, that both ends of a range are
    /// allowed (0.001 and 0.5), and that the "=" form can pass a value starting with a dash.
    /// </summary>
    [Theory]
    [InlineData("", -1L, -1.0, false, null, null)]
    [InlineData("--count 1 --count 100", 100L, -1.0, false, null, null)]
    [InlineData("--count=7 --rate=0.001", 7L, 0.001, false, null, null)]
    [InlineData("--rate 0.5 --loud --shape Square --name Ada", -1L, 0.5, true, Shape.Square, "Ada")]
    [InlineData("--rate 2.5e-1 --name=-dash", -1L, 0.25, false, null, "-dash")]
    public void AGoodLineSetsEveryOption(string line, long count, double rate, bool loud, Shape? shape, string? name)
    {
        var p = new Probe();
        // Splitting an empty string gives one empty argument, not none, so the empty line needs
        // its own case.
        var args = line.Length == 0 ? [] : line.Split(' ');
        // Null means that parsing went well and the program should carry on; a number would be an
        // exit code.
        Assert.Null(p.Line.Handle(args, TextWriter.Null, TextWriter.Null));
        Assert.Equal((count, rate, loud, shape, name), (p.Count, p.Rate, p.Loud, p.Shape, p.Name));
    }

    /// <summary>
    /// Help wins over the rest of the line: the unknown --bogus before it is not reported, and the
    /// good --count 5 is not applied.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--count 5 --help")]
    [InlineData("--bogus --help")]
    public void HelpListsEveryOptionWithItsRangeAndRunsNothing(string line)
    {
        var p = new Probe();
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, p.Line.Handle(line.Split(' '), output, errors));
        Assert.Equal("", errors.ToString());
        Assert.Equal(-1L, p.Count);
        var help = output.ToString();
        // The second usage line is indented by seven spaces, the width of "usage: ", so the two
        // forms line up. Help uses plain "\n", unlike the error line, which ends with
        // Environment.NewLine.
        Assert.StartsWith("usage: probe [options]\n       --other-mode [options]\nTries options.\n", help);
        foreach (var expected in new[]
        {
            "--count N", "how many (1 to 100)", "--rate SECONDS", "how often (0.001 to 0.5)", "--loud", "speaks up",
            "--shape SHAPE", "(Round, Square)", "--name NAME", "--help",
        })
            Assert.Contains(expected, help);
    }

    /// <summary>
    /// Covers rules between options, which the caller has to check after parsing. Fail writes the
    /// same form of line as Handle does for a bad option and returns the exit code 2.
    /// </summary>
    [Fact]
    public void FailReportsWhatTheTableCannotSeeInTheSameForm()
    {
        var errors = new StringWriter();
        Assert.Equal(2, new Probe().Line.Fail("--loud and --name cannot go together", errors));
        Assert.Equal("probe: --loud and --name cannot go together (--help lists the options)" + Environment.NewLine, errors.ToString());
    }

    /// <summary>
    /// The names fail for different reasons: no dashes, a single dash, nothing after the dashes, an
    /// "=" that would be read as the start of a value, and a name Probe has already declared. The
    /// exception comes at declaration, before any line is parsed.
    /// </summary>
    [Theory]
    [InlineData("count")]
    [InlineData("-c")]
    [InlineData("--")]
    [InlineData("--a=b")]
    [InlineData("--count")]
    public void ABadDeclarationIsAProgrammerError(string name)
    {
        var p = new Probe();
        Assert.Throws<ArgumentException>(() => p.Line.Flag(name, "", () => { }));
    }
}
