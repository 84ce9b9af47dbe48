using System.Globalization;
using System.Text;

namespace Dustline.Engine.Hosting;

/// <summary>
/// A program's command line, declared as a table of options: each option names its value and the range that
/// value may take, so parsing, the one-line errors and <c>--help</c> all come from the same declaration.
/// Options take their value as the next argument or after '=' (<c>--frames 600</c>, <c>--frames=600</c>).
/// Nothing is applied until the whole line has parsed, so a bad option anywhere leaves the program untouched.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The exit code of a command line that did not parse.</summary>
    public const int UsageExitCode = 2;

    public enum Outcome { Run, Help, Error }

    sealed class Option
    {
        public required string Name;
        public string? Value;
        public required string Help;
        // Checks a value and returns what applies it, or sets the error text and returns null.
        public Func<string, (Action? Apply, string? Error)>? Take;
        public Action? Set;
    }

    readonly string program;
    readonly string? summary;
    readonly List<Option> options = new();
    readonly List<string> usageLines = new();

    /// <summary>The error of the last <see cref="Parse"/> that failed, one line.</summary>
    public string? Error { get; private set; }

    public CommandLine(string program, string? summary = null)
    {
        this.program = program;
        this.summary = summary;
        Flag("--help", "shows this list and exits", () => { });
    }

    /// <summary>An extra line for <c>--help</c>, above the options: another way to run the program.</summary>
    public CommandLine Usage(string line)
    {
        usageLines.Add(line);
        return this;
    }

    /// <summary>An option without a value.</summary>
    public CommandLine Flag(string name, string help, Action set)
    {
        Add(new Option { Name = name, Help = help, Set = set });
        return this;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public CommandLine Whole(string name, string value, long min, long max, string help, Action<long> set)
    {
        string range = min + " to " + max;
        return Value(name, value, help + " (" + range + ")", text =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max
                ? (() => set(v), null)
                : (null, "needs a whole number from " + range));
    }

    /// <summary>A finite decimal number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public CommandLine Number(string name, string value, double min, double max, string help, Action<double> set)
    {
        string range = Show(min) + " to " + Show(max);
        return Value(name, value, help + " (" + range + ")", text =>
            double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max
                ? (() => set(v), null)
                : (null, "needs a number from " + range));
    }

    /// <summary>One of an enumeration's names, spelt exactly.</summary>
    public CommandLine Choice<T>(string name, string value, string help, Action<T> set) where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        string list = string.Join(", ", names);
        return Value(name, value, help + " (" + list + ")", text =>
            Array.IndexOf(names, text) >= 0 ? (() => set(Enum.Parse<T>(text)), null) : (null, "needs one of " + list));
    }

    /// <summary>
    /// Any other value: <paramref name="check"/> returns null when the value is good, else what is wrong
    /// ("needs ..."), and <paramref name="set"/> applies it once the whole line has parsed.
    /// </summary>
    public CommandLine Text(string name, string value, string help, Func<string, string?> check, Action<string> set) =>
        Value(name, value, help, text =>
        {
            string? problem = text.Length == 0 ? "needs a value" : check(text);
            return problem == null ? (() => set(text), null) : (null, problem);
        });

    CommandLine Value(string name, string value, string help, Func<string, (Action?, string?)> take)
    {
        Add(new Option { Name = name, Value = value, Help = help, Take = take });
        return this;
    }

    void Add(Option o)
    {
        if (!o.Name.StartsWith("--", StringComparison.Ordinal) || o.Name.Length < 3 || o.Name.Contains('='))
            throw new ArgumentException("an option is named --word: " + o.Name);
        if (Find(o.Name) != null) throw new ArgumentException("option declared twice: " + o.Name);
        options.Add(o);
    }

    Option? Find(string name)
    {
        foreach (var o in options)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Reads the whole line; applies the options in order only when every one of them is good. Help wins
    /// over everything else on the line, errors included, and applies nothing.
    /// </summary>
    public Outcome Parse(IReadOnlyList<string> args)
    {
        Error = null;
        var apply = new List<Action>();
        string? error = null;
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            var o = Find(name);
            if (o == null)
            {
                error ??= a.StartsWith('-') ? "unknown option " + Quote(a) : "unexpected argument " + Quote(a);
                continue;
            }
            if (o.Name == "--help")
            {
                help = true;
                continue;
            }
            if (o.Take == null)
            {
                if (inline != null) error ??= o.Name + " takes no value";
                else apply.Add(o.Set!);
                continue;
            }
            string? text = inline;
            if (text == null)
            {
                // An option's name where its value should be is a forgotten value, not the value.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) text = args[++i];
                else
                {
                    error ??= o.Name + " needs a value: " + o.Name + " " + o.Value;
                    continue;
                }
            }
            var (set, problem) = o.Take(text);
            if (set != null) apply.Add(set);
            else error ??= o.Name + " " + problem + ", not " + Quote(text);
        }
        if (help) return Outcome.Help;
        if (error != null)
        {
            Error = error;
            return Outcome.Error;
        }
        foreach (var set in apply) set();
        return Outcome.Run;
    }

    /// <summary>
    /// Parses and handles what ends the program here: prints the help (exit code 0) or the error as one line
    /// on <paramref name="errors"/> (<see cref="UsageExitCode"/>). Null means the options are set: run.
    /// </summary>
    public int? Handle(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        switch (Parse(args))
        {
            case Outcome.Help:
                output.Write(HelpText());
                return 0;
            case Outcome.Error:
                return Fail(Error!, errors);
            default:
                return null;
        }
    }

    /// <summary>Reports a problem the table cannot see (two options that exclude each other) as a usage error.</summary>
    public int Fail(string message, TextWriter errors)
    {
        errors.WriteLine(program + ": " + message + " (--help lists the options)");
        return UsageExitCode;
    }

    public string HelpText()
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).Append(" [options]\n");
        foreach (var line in usageLines) sb.Append("       ").Append(line).Append('\n');
        if (summary != null) sb.Append(summary).Append('\n');
        int width = 0;
        foreach (var o in options) width = Math.Max(width, Left(o).Length);
        foreach (var o in options) sb.Append("  ").Append(Left(o).PadRight(width + 2)).Append(o.Help).Append('\n');
        return sb.ToString();
    }

    static string Left(Option o) => o.Value == null ? o.Name : o.Name + " " + o.Value;

    static string Show(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    static string Quote(string s) => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"";
}
