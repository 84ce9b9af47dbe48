using System.Reflection;

namespace Tarn;

/// <summary>
/// Reads a member of a race piece that may not have it yet (the replay's recorded frames), so the race
/// runs the same with or without it: a missing member reads as null.
/// </summary>
static class OptionalMembers
{
    static readonly Dictionary<(Type, string), MemberInfo?> members = new();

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
