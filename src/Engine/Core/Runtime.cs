using System.Reflection;

namespace Dustline.Engine.Core;

/// <summary>Points of the frame where engine systems (input, physics, tweens, animation, rendering) run.</summary>
public enum Stage
{
    /// <summary>Before anything else: poll devices.</summary>
    Input,
    /// <summary>Each fixed step, after the physics-step hooks and routines: simulate and deliver callbacks.</summary>
    Physics,
    /// <summary>After frame hooks, routines and delayed calls.</summary>
    Tweens,
    /// <summary>After tweens: animators and their IK pass.</summary>
    Animation,
    /// <summary>After late-frame hooks: cameras, canvases, overlays.</summary>
    Render,
    /// <summary>After end-of-frame routines and destruction, before a scene load.</summary>
    EndOfFrame,
}

/// <summary>
/// The engine's state and its frame loop. One runtime is current at a time; hosts create it,
/// and tests make a fresh one each.
/// </summary>
public sealed class Runtime
{
    static Runtime? current;

    /// <summary>The current runtime (a default one is made on first use).</summary>
    public static Runtime Current
    {
        get => current ??= new Runtime();
        private set => current = value;
    }

    /// <summary>Makes a fresh runtime and makes it current.</summary>
    public static Runtime CreateNew()
    {
        current?.Shutdown();
        var r = new Runtime();
        Current = r;
        return r;
    }

    /// <summary>
    /// Ends this runtime's world: every entity, kept ones included, is disabled and destroyed, so nothing
    /// of it (a singleton, say) outlives it into the next runtime.
    /// </summary>
    public void Shutdown()
    {
        if (isShutDown) return;
        isShutDown = true;
        foreach (var scene in new[] { Scenes.Active, Scenes.Kept })
        {
            scene.IsLive = false;
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        }
    }

    bool isShutDown;

    public Clock Clock { get; } = new();
    public DelayedCalls Calls { get; }
    public Routines Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Engine services by type (renderer, physics settings, input, audio...), set by hosts and systems.</summary>
    readonly Dictionary<Type, object> services = new();

    readonly List<Component> frameList = new(256);
    readonly List<Component> physicsList = new(64);
    readonly List<Component> lateList = new(64);
    readonly List<Component> pendingStart = new(64);
    readonly List<object> pendingDestroy = new(32);
    readonly List<(object Target, double Due)> timedDestroy = new(16);
    readonly List<(Action Tick, int Order)>[] systems = new List<(Action, int)>[Enum.GetValues<Stage>().Length];

    public bool InEndOfFrame { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Nothing will ever show this runtime's scenes nor play its sound (a headless race run): work whose only effect is
    /// on what is drawn or heard, such as posing bones and bending them by IK or working out the gains of sources that
    /// a silent output never mixes, is skipped. State that play reads (an animator's state and its time, whether a
    /// source plays and where it is in its clip) still advances.
    /// </summary>
    public bool DrawsNothing { get; set; }
    public int ExitCode { get; private set; }

    /// <summary>
    /// Grows whenever a component joins an entity or an entity moves into another scene: a look for new components
    /// of some kind (a scene-wide search) can be skipped while it stands still.
    /// </summary>
    public long ComponentsJoined { get; internal set; }

    Runtime()
    {
        Calls = new DelayedCalls(this);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        for (int i = 0; i < systems.Length; i++) systems[i] = new List<(Action, int)>(4);
        // The timed list's reads and removal first run at a race's first timed destroy; compiled now instead.
        timedDestroy.Add((this, 0));
        _ = timedDestroy[0];
        timedDestroy.RemoveAt(0);
    }

    internal Scene? CreationScene => Scenes.Building ?? Scenes.Active;

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- services and systems ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The runtime's instance of a service, made on first use (each runtime has its own).</summary>
    public T GetOrCreateService<T>(Func<Runtime, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// Runs an action at a stage of every frame (for the physics stage: every fixed step).
    /// Within a stage, lower orders run first (render: cameras 0, canvases 100, overlays 200).
    /// </summary>
    public void AddSystem(Stage stage, Action tick, int order = 0)
    {
        // A system added while its own stage runs joins after the pass, so nothing shifts under the loop.
        if (runningStage == (int)stage)
        {
            addedWhileRunning.Add((stage, tick, order));
            return;
        }
        var list = systems[(int)stage];
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, (tick, order));
    }

    public void RemoveSystem(Stage stage, Action tick)
    {
        var list = systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
            if (list[i].Tick == tick)
            {
                if (runningStage == (int)stage) { list[i] = (Noop, list[i].Order); removedWhileRunning = true; }
                else list.RemoveAt(i);
                return;
            }
        for (int i = 0; i < addedWhileRunning.Count; i++)
            if (addedWhileRunning[i].Tick == tick && addedWhileRunning[i].Stage == stage) { addedWhileRunning.RemoveAt(i); return; }
    }

    static readonly Action Noop = () => { };
    int runningStage = -1;
    bool removedWhileRunning;
    readonly List<(Stage Stage, Action Tick, int Order)> addedWhileRunning = new();

    void RunSystems(Stage stage)
    {
        var list = systems[(int)stage];
        runningStage = (int)stage;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(); }
            catch (Exception e) { Log.Exception(e, $"{stage} system"); }
        }
        runningStage = -1;
        if (addedWhileRunning.Count > 0 || removedWhileRunning)
        {
            removedWhileRunning = false;
            list.RemoveAll(static s => s.Tick == Noop);
            foreach (var (st, tick, order) in addedWhileRunning) AddSystem(st, tick, order);
            addedWhileRunning.Clear();
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    public void Frame(float realDeltaTime)
    {
        var clock = Clock;
        if (realDeltaTime < 0f || float.IsNaN(realDeltaTime)) realDeltaTime = 0f;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDeltaTime;
        clock.UnscaledTime += realDeltaTime;
        float dt = MathF.Min(realDeltaTime, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = dt;
        clock.Time += dt;

        RunSystems(Stage.Input);

        // Fixed steps on scaled time; a tiny epsilon keeps 0.02 s frames at exactly one step each.
        clock.Accumulator += dt;
        float step = clock.FixedDeltaTime;
        while (step > 0f && clock.Accumulator >= step - 1e-7)
        {
            clock.Accumulator -= step;
            FlushStarts();
            clock.InFixedStep = true;
            clock.FixedTime += step;
            RunHooks(physicsList, Hook.Physics);
            Routines.RunPhysics();
            RunSystems(Stage.Physics);
            clock.InFixedStep = false;
        }
        if (clock.Accumulator < 0) clock.Accumulator = 0;

        FlushStarts();
        RunHooks(frameList, Hook.Frame);
        Routines.RunFrame();
        RunTimedDestroys();
        Calls.Run();
        RunSystems(Stage.Tweens);
        RunSystems(Stage.Animation);
        RunHooks(lateList, Hook.Late);

        RunSystems(Stage.Render);

        InEndOfFrame = true;
        Routines.RunEndOfFrame();
        InEndOfFrame = false;
        ProcessDestroys();
        RunSystems(Stage.EndOfFrame);
        Scenes.EndOfFrame();
    }

    enum Hook { Frame, Physics, Late }

    void RunHooks(List<Component> list, Hook hook)
    {
        // Components added during the pass (re-enabled ones) join at the end and run next pass.
        int n = list.Count;
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            var c = list[r];
            if (!c.live)
            {
                switch (hook)
                {
                    case Hook.Frame: c.inFrameList = false; break;
                    case Hook.Physics: c.inPhysicsList = false; break;
                    default: c.inLateList = false; break;
                }
                continue;
            }
            list[w++] = c;
            try
            {
                switch (hook)
                {
                    case Hook.Frame: c.InvokeFrame(); break;
                    case Hook.Physics: c.InvokePhysicsStep(); break;
                    default: c.InvokeLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, c.Describe());
            }
        }
        int extra = list.Count - n;
        for (int k = 0; k < extra; k++) list[w + k] = list[n + k];
        list.RemoveRange(w + extra, list.Count - w - extra);
    }

    internal void FlushStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.pendingStart = false;
            if (!c.live || c.started) continue;
            c.started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Log.Exception(e, c.Describe()); }
            if (c.live) RegisterHooks(c);
        }
        pendingStart.Clear();
    }

    void RegisterHooks(Component c)
    {
        var h = HookTable.For(c.GetType());
        if (h.Frame && !c.inFrameList) { frameList.Add(c); c.inFrameList = true; }
        if (h.Physics && !c.inPhysicsList) { physicsList.Add(c); c.inPhysicsList = true; }
        if (h.Late && !c.inLateList) { lateList.Add(c); c.inLateList = true; }
    }

    // ---- activation ----

    /// <summary>Wakes a component of an awake entity: creation once, then enable (and start later).</summary>
    internal void WakeComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            c.created = true;
            try { c.InvokeCreate(); }
            catch (Exception e) { Log.Exception(e, c.Describe()); }
        }
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var e = c.EntityOrNull;
        if (e == null || !c.created) return;
        bool should = c.Enabled && !c.destroyed && e.IsAwake;
        if (should == c.live) return;
        c.live = should;
        if (should)
        {
            try { c.InvokeEnable(); }
            catch (Exception ex) { Log.Exception(ex, c.Describe()); }
            if (!c.live) return;
            if (!c.started)
            {
                if (!c.pendingStart) { c.pendingStart = true; pendingStart.Add(c); }
            }
            else RegisterHooks(c);
        }
        else
        {
            try { c.InvokeDisable(); }
            catch (Exception ex) { Log.Exception(ex, c.Describe()); }
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flags under an entity and wakes or sleeps what changed.</summary>
    internal void RefreshActivation(Entity e)
    {
        var parent = e.Transform.Parent;
        UpdateActive(e, e.ActiveSelf && (parent == null || parent.Entity.activeInHierarchy));
    }

    void UpdateActive(Entity e, bool active)
    {
        if (e.destroyed) return;
        bool was = e.activeInHierarchy;
        e.activeInHierarchy = active;
        if (active && !was) WakeEntity(e);
        else if (!active && was) SleepEntity(e);
        else if (active) WakeEntity(e);   // e.g. moved into a live scene
        var children = e.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            UpdateActive(child, active && child.ActiveSelf);
        }
    }

    void WakeEntity(Entity e)
    {
        if (!e.IsAwake) return;
        var comps = e.components;
        for (int i = 0; i < comps.Count; i++)
        {
            WakeComponent(comps[i]);
            if (!e.IsAwake) return;
        }
    }

    void SleepEntity(Entity e)
    {
        var comps = e.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            RefreshLive(c);
            Routines.StopAll(c);
        }
    }

    /// <summary>Wakes an entity and its subtree (scene switch, copies, kept entities).</summary>
    internal void WakeTree(Entity e)
    {
        if (!e.IsAwake) return;
        WakeEntity(e);
        var children = e.Transform.children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].Entity);
    }

    internal void Keep(Entity root)
    {
        var kept = Scenes.Kept;
        if (root.Scene == kept) return;
        if (root.Transform.Parent != null) root.Transform.SetParent(null);
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(kept);
        kept.AddRoot(root);
        WakeTree(root);
    }

    // ---- destruction ----

    internal void QueueDestroy(object target, float delay)
    {
        if (delay > 0f) { timedDestroy.Add((target, Clock.Time + delay)); return; }
        switch (target)
        {
            case Entity e when !e.destroyQueued: e.destroyQueued = true; pendingDestroy.Add(e); break;
            case Component c: pendingDestroy.Add(c); break;
        }
    }

    void RunTimedDestroys()
    {
        if (timedDestroy.Count == 0) return;
        double now = Clock.Time;
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (timedDestroy[i].Due > now) continue;
            var t = timedDestroy[i].Target;
            timedDestroy.RemoveAt(i);
            QueueDestroy(t, 0f);
        }
    }

    void ProcessDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case Entity e: DestroyNow(e); break;
                case Component c: DestroyNow(c); break;
            }
        }
        pendingDestroy.Clear();
    }

    internal void DestroyNow(Entity e)
    {
        if (e.destroyed) return;
        DisableTree(e);
        DestroyTree(e);
        var parent = e.Transform.Parent;
        if (parent != null) e.Transform.DetachForDestroy();
        else e.Scene?.RemoveRoot(e);
    }

    void DisableTree(Entity e)
    {
        foreach (var c in e.components)
        {
            if (c.live)
            {
                c.live = false;
                try { c.InvokeDisable(); }
                catch (Exception ex) { Log.Exception(ex, c.Describe()); }
            }
        }
        foreach (var child in e.Transform.children) DisableTree(child.Entity);
    }

    void DestroyTree(Entity e)
    {
        e.destroyed = true;
        e.activeInHierarchy = false;
        for (int i = 0; i < e.Transform.children.Count; i++) DestroyTree(e.Transform.children[i].Entity);
        foreach (var c in e.components) Retire(c);
    }

    void Retire(Component c)
    {
        if (c.destroyed) return;
        c.live = false;
        Routines.StopAll(c);
        Calls.RemoveTarget(c);
        if (c.created)
        {
            try { c.InvokeDestroy(); }
            catch (Exception ex) { Log.Exception(ex, c.Describe()); }
        }
        c.destroyed = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c.live)
        {
            c.live = false;
            try { c.InvokeDisable(); }
            catch (Exception ex) { Log.Exception(ex, c.Describe()); }
        }
        Retire(c);
        c.EntityOrNull?.RemoveComponentRaw(c);
    }

    // ---- finding (active scene first, then kept entities) ----

    IEnumerable<Scene> SearchScenes()
    {
        yield return Scenes.Active;
        yield return Scenes.Kept;
    }

    public Entity? Find(string name)
    {
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                var hit = FindIn(root, name);
                if (hit != null) return hit;
            }
        return null;
    }

    static Entity? FindIn(Entity e, string name)
    {
        if (!e.ActiveInHierarchy) return null;
        if (e.Name == name) return e;
        foreach (var c in e.Transform.children)
        {
            var hit = FindIn(c.Entity, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public Entity? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public Entity[] FindAllWithTag(string tag)
    {
        var results = new List<Entity>();
        var scratch = new List<Entity>();
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                scratch.Clear();
                root.GetDescendants(scratch);
                foreach (var e in scratch)
                    if (e.ActiveInHierarchy && e.CompareTag(tag)) results.Add(e);
            }
        return results.ToArray();
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots) root.GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
static class HookTable
{
    internal readonly record struct Info(bool Frame, bool Physics, bool Late, bool TriggerStay);

    static readonly Dictionary<Type, Info> Cache = new();

    internal static Info For(Type type)
    {
        if (Cache.TryGetValue(type, out var info)) return info;
        info = new Info(Overrides(type, "OnFrame"), Overrides(type, "OnPhysicsStep"), Overrides(type, "OnLateFrame"),
            Overrides(type, "OnTriggerStay", typeof(Physics.Collider)));
        Cache[type] = info;
        return info;
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
