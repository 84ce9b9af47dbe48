using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>
/// Poses an entity's bones from a controller's states. Triggers and direct play pick the state; a change fades
/// from the last pose over the transition's blend time. After posing, the IK pass calls <c>OnIKPass</c> on the
/// entity's components, which set goals here, and then solves them on <see cref="Rig"/>. Goals keep their
/// values until changed.
/// </summary>
public sealed class Animator : Component, ISlotted
{
    AnimatorController? controller;
    float speed = 1f;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            boundVersion = -1;
        }
    }

    /// <summary>Playback speed of every state (0 holds the pose). Never negative.</summary>
    public float Speed { get => speed; set => speed = float.IsNaN(value) ? 0f : MathF.Max(0f, value); }

    /// <summary>Run on real time (menus during pause) instead of the game's scaled time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Whether the IK pass runs after posing.</summary>
    public bool IKPass { get; set; } = true;

    /// <summary>The bones the IK pass bends; they are posed afresh every frame so goals never pile up.</summary>
    public HumanoidRig? Rig
    {
        get => rig;
        set { rig = value; boundVersion = -1; }
    }

    HumanoidRig? rig;

    // ---- state, rebuilt when bound ----
    [NoCopy] int boundVersion = -1;
    [NoCopy] int boundClipsVersion;
    [NoCopy] bool recaptureRest;
    [NoCopy] int current = -1;
    [NoCopy] int previous = -1;
    [NoCopy] float stateTime;
    [NoCopy] float blendTime, blendDuration;
    [NoCopy] bool[] triggers = [];
    [NoCopy] Transform?[] bones = [];
    [NoCopy] bool[] bonePositioned = [];
    [NoCopy] Quaternion[] restRot = [], fromRot = [], poseRot = [];
    [NoCopy] Vector3[] restPos = [], fromPos = [], posePos = [];
    [NoCopy] int[][] trackBones = [];
    [NoCopy] HashSet<string>? warned;
    [NoCopy] AnimationSystem? system;
    [NoCopy] internal int systemIndex = -1;
    int ISlotted.Slot { get => systemIndex; set => systemIndex = value; }

    readonly Goal[] goals = [new(), new(), new(), new()];
    Vector3 lookPosition;
    float lookWeight;

    sealed class Goal
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight, RotationWeight;
    }

    // ---- queries ----

    /// <summary>The state the animator is in ("" before it has a controller with states).</summary>
    public string CurrentStateName
    {
        get
        {
            Bind();
            return current < 0 ? "" : controller!.States[current].Name;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>The state being faded out of, or null when no fade runs.</summary>
    public string? PreviousStateName => IsBlending && previous >= 0 ? controller!.States[previous].Name : null;

    public bool IsBlending => blendDuration > 0f && blendTime < blendDuration;

    /// <summary>Seconds played in the current state (at its speed).</summary>
    public float StateTime => stateTime;

    /// <summary>Time in the current state over its clip's length: 1 at the end of a first run, 2.5 half-way through a third loop.</summary>
    public float NormalizedTime
    {
        get
        {
            Bind();
            return current < 0 ? 0f : stateTime / controller!.States[current].Clip.Length;
        }
    }

    // ---- control ----

    /// <summary>Sets a trigger; the next update takes the first transition it opens and clears it. Unused, it stays set.</summary>
    public void SetTrigger(string name)
    {
        int i = TriggerIndex(name);
        if (i >= 0) triggers[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = TriggerIndex(name);
        if (i >= 0) triggers[i] = false;
    }

    public bool IsTriggerSet(string name)
    {
        int i = TriggerIndex(name);
        return i >= 0 && triggers[i];
    }

    /// <summary>Goes to a state at once, without a fade; already in it, it plays on.</summary>
    public void Play(string state)
    {
        int s = StateIndex(state);
        if (s >= 0 && s != current) Enter(s, 0f, 0f);
    }

    /// <summary>Goes to a state at once at a normalized time (0 restarts it, even when it is the current state).</summary>
    public void Play(string state, float normalizedTime)
    {
        int s = StateIndex(state);
        if (s >= 0) Enter(s, 0f, MathF.Max(0f, normalizedTime) * controller!.States[s].Clip.Length);
    }

    /// <summary>Goes to a state from its start, fading from the current pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds)
    {
        int s = StateIndex(state);
        if (s >= 0) Enter(s, MathF.Max(0f, seconds), 0f);
    }

    // ---- IK goals (world space) ----

    public void SetGoalPosition(IKGoal goal, Vector3 position) => goals[(int)goal].Position = position;
    public void SetGoalRotation(IKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;
    public void SetGoalPositionWeight(IKGoal goal, float weight) => goals[(int)goal].PositionWeight = MathX.Clamp01(weight);
    public void SetGoalRotationWeight(IKGoal goal, float weight) => goals[(int)goal].RotationWeight = MathX.Clamp01(weight);
    public Vector3 GetGoalPosition(IKGoal goal) => goals[(int)goal].Position;
    public float GetGoalPositionWeight(IKGoal goal) => goals[(int)goal].PositionWeight;
    public void SetLookAtPosition(Vector3 position) => lookPosition = position;
    public void SetLookAtWeight(float weight) => lookWeight = MathX.Clamp01(weight);

    /// <summary>Binds the bones again and takes their current local pose as the rest pose (after changing the skeleton).</summary>
    public void Rebind()
    {
        boundVersion = -1;
        recaptureRest = true;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        system = AnimationSystem.Of(Entity.Runtime);
        system.Register(this);
    }

    protected override void OnDisable() => system?.Unregister(this);

    // ---- the update ----

    /// <summary>Moves the states on by <paramref name="dt"/>; the bones are posed (and bent by IK) when <paramref name="pose"/>.</summary>
    internal void Advance(float dt, bool pose = true)
    {
        Bind();
        if (current < 0) return;
        var c = controller!;
        float step = dt * speed;

        TakeTriggeredTransition(c);
        stateTime += step * c.States[current].Speed;
        if (IsBlending) blendTime += step;
        TakeExitTransition(c);

        // Each frame's pose is made afresh from the states, so skipped frames leave nothing to catch up.
        if (!pose) return;
        Pose(c);
        if (IKPass) RunIK();
    }

    void TakeTriggeredTransition(AnimatorController c)
    {
        // Transitions from any state come first: they interrupt (kicks, falls).
        for (int pass = 0; pass < 2; pass++)
        {
            var list = c.Transitions;
            for (int i = 0; i < list.Count; i++)
            {
                var tr = list[i];
                if (tr.Trigger < 0 || !triggers[tr.Trigger]) continue;
                if (pass == 0 ? tr.From != -1 : tr.From != current) continue;
                triggers[tr.Trigger] = false;
                if (tr.To != current || tr.From != -1) Enter(tr.To, tr.BlendSeconds, 0f);
                return;
            }
        }
    }

    void TakeExitTransition(AnimatorController c)
    {
        var state = c.States[current];
        float normalized = stateTime / state.Clip.Length;
        var list = c.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            if (tr.Trigger >= 0 || tr.From != current || normalized < tr.ExitTime) continue;
            Enter(tr.To, tr.BlendSeconds, 0f);
            return;
        }
    }

    void Enter(int state, float blend, float time)
    {
        // Fade from the pose last shown, whatever mix of states made it.
        Array.Copy(poseRot, fromRot, poseRot.Length);
        Array.Copy(posePos, fromPos, posePos.Length);
        previous = current;
        current = state;
        stateTime = time;
        blendTime = 0f;
        blendDuration = previous < 0 ? 0f : blend;
    }

    void Pose(AnimatorController c)
    {
        Array.Copy(restRot, poseRot, restRot.Length);
        Array.Copy(restPos, posePos, restPos.Length);
        var state = c.States[current];
        var clip = state.Clip;
        float t = clip.Loop ? Wrap(stateTime, clip.Length) : Math.Clamp(stateTime, 0f, clip.Length);
        var map = trackBones[state.ClipIndex];
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int b = map[i];
            if (b < 0 || tracks[i].Count == 0) continue;
            if (tracks[i].IsPosition) posePos[b] = tracks[i].SamplePosition(t, clip.Length, clip.Loop);
            else poseRot[b] = tracks[i].SampleRotation(t, clip.Length, clip.Loop);
        }
        if (IsBlending)
        {
            float w = blendTime / blendDuration;
            for (int b = 0; b < poseRot.Length; b++)
            {
                poseRot[b] = Quaternion.Slerp(fromRot[b], poseRot[b], w);
                posePos[b] = Vector3.Lerp(fromPos[b], posePos[b], w);
            }
        }
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            if (bone == null || bone.IsDestroyed) continue;
            bone.LocalRotation = poseRot[b];
            if (bonePositioned[b]) bone.LocalPosition = posePos[b];
        }
    }

    static float Wrap(float t, float length)
    {
        float w = t % length;
        return w < 0f ? w + length : w;
    }

    void RunIK()
    {
        var comps = Entity.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsActiveAndEnabled && comp != this && !(comp is Transform)) comp.DeliverIKPass(0);
        }

        bool any = lookWeight > 0f;
        for (int g = 0; g < goals.Length; g++) any |= goals[g].PositionWeight > 0f || goals[g].RotationWeight > 0f;
        if (!any) return;
        if (rig == null)
        {
            WarnOnce("no rig", $"{Describe()}: IK goals are set but the animator has no rig");
            return;
        }
        var rootRotation = (rig.Root ?? Transform).Rotation;
        // Feet first, then hands: hands follow the body the legs hold.
        for (int g = 3; g >= 0; g--)
        {
            var goal = goals[g];
            var limb = rig.For((IKGoal)g);
            if (!limb.IsComplete) continue;
            if (goal.PositionWeight > 0f)
                IK.SolveTwoBone(limb.Upper!, limb.Lower!, limb.End!, goal.Position,
                    Vector3.Transform(limb.BendHint, rootRotation), goal.PositionWeight);
            if (goal.RotationWeight > 0f)
                limb.End!.Rotation = Quaternion.Slerp(limb.End.Rotation, goal.Rotation, goal.RotationWeight);
        }
        if (lookWeight > 0f && rig.Head != null) IK.LookAt(rig.Head, lookPosition, lookWeight);
    }

    // ---- binding ----

    void Bind()
    {
        var c = controller;
        if (c == null) { current = -1; return; }
        int clipsVersion = 0;
        for (int i = 0; i < c.Clips.Count; i++) clipsVersion += c.Clips[i].Version;
        if (boundVersion == c.Version && boundClipsVersion == clipsVersion) return;
        boundVersion = c.Version;
        boundClipsVersion = clipsVersion;

        var paths = new List<string>();
        var positioned = new List<bool>();
        trackBones = new int[c.Clips.Count][];
        for (int ci = 0; ci < c.Clips.Count; ci++)
        {
            var tracks = c.Clips[ci].Tracks;
            var map = trackBones[ci] = new int[tracks.Count];
            for (int i = 0; i < tracks.Count; i++)
            {
                int b = paths.IndexOf(tracks[i].Bone);
                if (b < 0) { b = paths.Count; paths.Add(tracks[i].Bone); positioned.Add(false); }
                if (tracks[i].IsPosition) positioned[b] = true;
                map[i] = b;
            }
        }
        var found = new List<Transform?>(paths.Count + 12);
        for (int b = 0; b < paths.Count; b++)
        {
            var bone = paths[b].Length == 0 ? Transform : Transform.Find(paths[b]);
            if (bone == null) WarnOnce("bone " + paths[b], $"{Describe()}: no bone '{paths[b]}' for {c}");
            found.Add(bone);
        }
        if (rig != null)
        {
            void Add(Transform? t)
            {
                if (t == null || found.Contains(t)) return;
                found.Add(t);
                positioned.Add(false);
            }
            foreach (var limb in new[] { rig.LeftArm, rig.RightArm, rig.LeftLeg, rig.RightLeg })
            {
                Add(limb.Upper); Add(limb.Lower); Add(limb.End);
            }
            Add(rig.Head);
        }
        int n = found.Count;
        var oldBones = bones;
        var oldRest = restRot;
        var oldRestPos = restPos;
        bones = found.ToArray();
        bonePositioned = positioned.ToArray();
        restRot = new Quaternion[n]; restPos = new Vector3[n];
        for (int b = 0; b < n; b++)
        {
            // A bone bound before keeps its rest pose: its local pose now is an animated one.
            int was = recaptureRest || bones[b] == null ? -1 : Array.IndexOf(oldBones, bones[b]);
            restRot[b] = was >= 0 ? oldRest[was] : bones[b]?.LocalRotation ?? Quaternion.Identity;
            restPos[b] = was >= 0 ? oldRestPos[was] : bones[b]?.LocalPosition ?? Vector3.Zero;
        }
        recaptureRest = false;
        poseRot = (Quaternion[])restRot.Clone(); posePos = (Vector3[])restPos.Clone();
        fromRot = (Quaternion[])restRot.Clone(); fromPos = (Vector3[])restPos.Clone();
        var old = triggers;
        triggers = new bool[c.Triggers.Count];
        Array.Copy(old, triggers, Math.Min(old.Length, triggers.Length));
        if (current < 0 || current >= c.States.Count)
        {
            previous = -1;
            current = c.States.Count > 0 ? 0 : -1;
            stateTime = 0f;
            blendDuration = 0f;
        }
    }

    int StateIndex(string name)
    {
        Bind();
        if (controller == null)
        {
            WarnOnce("no controller", $"{Describe()}: no controller to play '{name}'");
            return -1;
        }
        int s = controller.FindState(name);
        if (s < 0) WarnOnce("state " + name, $"{Describe()}: {controller} has no state '{name}'");
        return s;
    }

    int TriggerIndex(string name)
    {
        Bind();
        if (controller == null)
        {
            WarnOnce("no controller", $"{Describe()}: no controller for trigger '{name}'");
            return -1;
        }
        int t = controller.FindTrigger(name);
        if (t < 0) WarnOnce("trigger " + name, $"{Describe()}: {controller} has no trigger '{name}'");
        return t;
    }

    void WarnOnce(string key, string line)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(key)) Log.Warning(line);
    }
}
