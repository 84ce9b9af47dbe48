using System.Reflection;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// Reaches optional race pieces (HUD panels, replay) by member name, so the race runs the same whether
/// such a piece is there, partly there or absent: a missing member is skipped without a word.
/// </summary>
static class HudCalls
{
    static readonly Dictionary<(Type, string, int), MethodInfo?> methods = new();
    static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    /// <summary>Calls the public instance method <paramref name="name"/> taking these arguments; false when there is none.</summary>
    public static bool Call(object? target, string name, params object?[] args)
    {
        if (target == null) return false;
        var key = (target.GetType(), name, args.Length);
        if (!methods.TryGetValue(key, out var m))
        {
            m = null;
            foreach (var candidate in key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                if (candidate.Name == name && candidate.GetParameters().Length == args.Length) { m = candidate; break; }
            methods[key] = m;
        }
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            for (int i = 0; i < args.Length; i++)
                if (args[i] != null && !ps[i].ParameterType.IsInstanceOfType(args[i]))
                    args[i] = Convert.ChangeType(args[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            m.Invoke(target, args);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(name + " failed: " + (e.InnerException ?? e).Message);
            return false;
        }
    }

    /// <summary>The value of a public field or property called <paramref name="name"/>, or null.</summary>
    public static object? Get(object? target, string name)
    {
        if (target == null) return null;
        var key = (target.GetType(), name);
        if (!members.TryGetValue(key, out var member))
        {
            member = (MemberInfo?)key.Item1.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? key.Item1.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            members[key] = member;
        }
        return member switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p => p.GetValue(target),
            _ => null,
        };
    }
}
