using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>A named pose clip the animator can be in, played at its own speed times the animator's.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, PoseClip clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }
    public PoseClip Clip { get; }
    public float Speed { get; set; }
    internal int Index { get; }
    internal int ClipIndex;
}

/// <summary>A move to another state: fired by a trigger, or by the source state reaching an exit time.</summary>
public sealed class AnimatorTransition
{
    internal int From;        // -1: from any state
    internal int To;
    internal int Trigger;     // -1: exit-time transition
    internal float ExitTime;  // normalized time of the source state
    public float BlendSeconds { get; internal set; }
}

/// <summary>
/// States, triggers and transitions, built in code and shared by every animator that uses it.
/// The first state added is where animators start.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>As the source of a transition: whatever state the animator is in.</summary>
    public const string AnyState = "*";

    internal readonly List<AnimatorState> States = new();
    internal readonly List<PoseClip> Clips = new();
    internal readonly List<string> Triggers = new();
    internal readonly List<AnimatorTransition> Transitions = new();

    public AnimatorController(string name) => Name = name;

    /// <summary>Grows with every change, so animators know to bind again.</summary>
    internal int Version { get; private set; }

    public int StateCount => States.Count;

    public AnimatorState AddState(string name, PoseClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (name == AnyState || name.Length == 0) throw new ArgumentException($"'{name}' cannot name a state", nameof(name));
        if (FindState(name) >= 0) throw new ArgumentException($"state '{name}' is already in {this}", nameof(name));
        var state = new AnimatorState(name, clip, speed, States.Count);
        int ci = Clips.IndexOf(clip);
        if (ci < 0) { ci = Clips.Count; Clips.Add(clip); }
        state.ClipIndex = ci;
        States.Add(state);
        Version++;
        return state;
    }

    public AnimatorState? GetState(string name)
    {
        int i = FindState(name);
        return i < 0 ? null : States[i];
    }

    /// <summary>Goes from <paramref name="from"/> (or <see cref="AnyState"/>) to <paramref name="to"/> when the trigger is set.</summary>
    public AnimatorTransition AddTransition(string from, string to, string trigger, float blendSeconds = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        int t = Triggers.IndexOf(trigger);
        if (t < 0) { t = Triggers.Count; Triggers.Add(trigger); }
        return Add(from, to, t, 0f, blendSeconds);
    }

    /// <summary>Goes on by itself once <paramref name="from"/> has played to <paramref name="exitTime"/> (1 = its end).</summary>
    public AnimatorTransition AddExitTransition(string from, string to, float blendSeconds = 0.25f, float exitTime = 1f)
    {
        if (from == AnyState) throw new ArgumentException("an exit transition needs a source state", nameof(from));
        return Add(from, to, -1, exitTime, blendSeconds);
    }

    AnimatorTransition Add(string from, string to, int trigger, float exitTime, float blend)
    {
        int f = from == AnyState ? -1 : RequireState(from);
        var tr = new AnimatorTransition { From = f, To = RequireState(to), Trigger = trigger, ExitTime = exitTime, BlendSeconds = MathF.Max(0f, blend) };
        Transitions.Add(tr);
        Version++;
        return tr;
    }

    int RequireState(string name)
    {
        int i = FindState(name);
        if (i < 0) throw new ArgumentException($"{this} has no state '{name}'", nameof(name));
        return i;
    }

    internal int FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    internal int FindTrigger(string name) => Triggers.IndexOf(name);
}
