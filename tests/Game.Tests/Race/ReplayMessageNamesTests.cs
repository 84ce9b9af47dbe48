using System.Reflection;
using System.Text.RegularExpressions;
using Dustline.Engine.Core;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// Messages go by method name and a missing receiver is silent, so a misspelt or forgotten one fails without
/// a word. Every method name the game's code sends, calls later, repeats, starts as a routine or hands a
/// tween as a literal must be a method some component of the game or the engine has.
/// </summary>
public class ReplayMessageNamesTests
{
    /// <summary>Names sent for receivers that another piece of work will add.</summary>
    static readonly HashSet<string> Coming = new(StringComparer.Ordinal);

    static readonly Regex Call = new(@"\b(?:Send|Broadcast|SendUpwards|CallLater|CallRepeating|StartRoutine|Tween\.\w+)\s*\(", RegexOptions.Compiled);
    static readonly Regex Literal = new(@"""([A-Za-z_][A-Za-z0-9_]*)""", RegexOptions.Compiled);

    /// <summary>The literal method names in one file's calls: for a message call its first argument, for a tween any argument.</summary>
    public static List<string> SentNames(string source)
    {
        var names = new List<string>();
        foreach (Match m in Call.Matches(source))
        {
            bool tween = m.Value.StartsWith("Tween.", StringComparison.Ordinal);
            int depth = 1, i = m.Index + m.Length, start = i;
            int firstEnd = -1;
            for (; i < source.Length && depth > 0; i++)
            {
                char c = source[i];
                if (c == '"')
                {
                    // Skip the literal, so its commas and brackets do not count.
                    for (i++; i < source.Length && source[i] != '"'; i++) if (source[i] == '\\') i++;
                    continue;
                }
                if (c is '(' or '[' or '{') depth++;
                else if (c is ')' or ']' or '}') depth--;
                else if (c == ',' && depth == 1 && firstEnd < 0) firstEnd = i;
            }
            int end = tween || firstEnd < 0 ? i - 1 : firstEnd;
            if (end <= start) continue;
            foreach (Match lit in Literal.Matches(source.Substring(start, end - start)))
                names.Add(lit.Groups[1].Value);
        }
        return names;
    }

    static readonly HashSet<string> Received = ReceivedNames();

    static HashSet<string> ReceivedNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(Tarn.RaceManager).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(type)) continue;
                foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (method.GetParameters().Length <= 1) names.Add(method.Name);
            }
        return names;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Dustline.slnx not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("Entity.Send(\"StartGhost\");", "StartGhost")]
    [InlineData("x.Send(keep ? \"CacheValues\" : \"UseCachedValues\", arg);", "CacheValues,UseCachedValues")]
    [InlineData("Send(\"SetTarget\", Find(\"NotAMessage\", 1));", "SetTarget")]
    [InlineData("CallLater(\"AfterDelayFail\", 2f); CallRepeating(\"Rank\", 0.1f, 0.5f);", "AfterDelayFail,Rank")]
    [InlineData("Tween.Value(this, 0f, 1f, 0.5f, \"ChangeVal\", delay: 1f);", "ChangeVal")]
    [InlineData("Log.Info(\"Send(\\\"x\\\")\"); Send(nameof(Go)); Send(method);", "")]
    public void TheScannerFindsTheLiteralNamesOfCalls(string source, string expected)
    {
        string[] want = expected.Length == 0 ? [] : expected.Split(',');
        Assert.Equal(want, SentNames(source));
    }

    [Fact]
    public void EveryLiteralMessageTheGameSendsHasAReceiver()
    {
        var missing = new List<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            foreach (var name in SentNames(File.ReadAllText(file)))
            {
                seen++;
                if (!Received.Contains(name) && !Coming.Contains(name)) missing.Add(name + " (" + Path.GetFileName(file) + ")");
            }
        }
        Assert.True(seen > 0, "the scanner found no message at all");
        Assert.True(missing.Count == 0, "sent but received by no component: " + string.Join(", ", missing));
    }
}
