namespace Dustline.Engine.Core;

/// <summary>A background scene load: progress from 0 to 1, done when the new scene is live.</summary>
public sealed class SceneLoad : IWait
{
    internal IEnumerator<float>? Steps;
    internal Scene? Staging;
    internal int BuildIndex;

    public string SceneName { get; internal set; } = "";
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }
    public bool KeepWaiting => !IsDone;
}

/// <summary>The build list, the active scene, and loads (performed at the end of the frame).</summary>
public sealed class SceneManager
{
    readonly record struct BuildEntry(string Name, Func<Scene, IEnumerable<float>?> Builder);

    readonly Runtime runtime;
    readonly List<BuildEntry> buildList = new();
    int pendingIndex = -1;
    SceneLoad? background;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Active = new Scene("", -1) { IsLive = true };
        Kept = new Scene("KeptAcrossLoads", -1) { IsLive = true };
    }

    public Scene Active { get; private set; }
    /// <summary>The scene of entities kept across loads.</summary>
    public Scene Kept { get; }
    /// <summary>The scene under construction; new entities go there.</summary>
    internal Scene? Building { get; private set; }

    /// <summary>
    /// Whether a switch to a new scene ends with a full, compacting collection that returns the freed memory to
    /// the system (on by default; hosts that load scenes by the hundred, such as tests, may turn it off).
    /// </summary>
    public bool CollectAfterSwitch { get; set; } = true;

    /// <summary>How long the last collection after a switch took, in milliseconds (0 when none ran).</summary>
    public double LastCollectMilliseconds { get; private set; }

    public string ActiveName => Active.Name;
    public int ActiveBuildIndex => Active.BuildIndex;
    public int BuildCount => buildList.Count;

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloading;

    /// <summary>Adds a scene to the build list; its build index is its position.</summary>
    public int Add(string name, Action<Scene> build) => Add(name, s => { build(s); return null; });

    /// <summary>Adds a scene whose builder yields progress (0..1) between steps, so a background load spreads it over frames.</summary>
    public int Add(string name, Func<Scene, IEnumerable<float>?> steps)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already in the build list");
        buildList.Add(new BuildEntry(name, steps));
        return buildList.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (buildList[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int index) => index >= 0 && index < buildList.Count ? buildList[index].Name : "";

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the build list"); return; }
        pendingIndex = i;
    }

    public void Load(int index)
    {
        if (index < 0 || index >= buildList.Count) { Log.Error($"no scene with build index {index}"); return; }
        pendingIndex = index;
    }

    public SceneLoad LoadInBackground(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return new SceneLoad { SceneName = name, IsDone = true, Error = "not in the build list" };
        }
        return LoadInBackground(i);
    }

    public SceneLoad LoadInBackground(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            Log.Error($"no scene with build index {index}");
            return new SceneLoad { IsDone = true, Error = "no such build index" };
        }
        if (background != null)
        {
            Log.Warning($"scene '{background.SceneName}' is still loading; '{buildList[index].Name}' waits for it");
        }
        var op = new SceneLoad { SceneName = buildList[index].Name, BuildIndex = index };
        if (background == null) background = op;
        else queued.Enqueue(op);
        return op;
    }

    readonly Queue<SceneLoad> queued = new();

    /// <summary>Builds and switches to a scene now (hosts and tests use this to open the first scene).</summary>
    public void LoadNow(int index)
    {
        if (index < 0 || index >= buildList.Count) { Log.Error($"no scene with build index {index}"); return; }
        var staging = new Scene(buildList[index].Name, index);
        if (!RunAllSteps(staging, buildList[index].Builder)) return;
        SwitchTo(staging);
    }

    public void LoadNow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the build list"); return; }
        LoadNow(i);
    }

    /// <summary>End of frame: one step of a background load, then a pending load.</summary>
    internal void EndOfFrame()
    {
        if (background != null) AdvanceBackground();
        if (pendingIndex >= 0)
        {
            int i = pendingIndex;
            pendingIndex = -1;
            LoadNow(i);
        }
    }

    void AdvanceBackground()
    {
        var op = background!;
        try
        {
            if (op.Staging == null)
            {
                op.Staging = new Scene(op.SceneName, op.BuildIndex);
                Building = op.Staging;
                op.Steps = buildList[op.BuildIndex].Builder(op.Staging)?.GetEnumerator();
            }
            Building = op.Staging;
            bool more = op.Steps != null && op.Steps.MoveNext();
            Building = null;
            if (more)
            {
                op.Progress = Math.Clamp(op.Steps!.Current, op.Progress, 0.99f);
                return;
            }
        }
        catch (Exception e)
        {
            Building = null;
            Log.Exception(e, $"building scene '{op.SceneName}'");
            Discard(op.Staging);
            op.Error = e.Message;
            op.IsDone = true;
            NextBackground();
            return;
        }
        SwitchTo(op.Staging!);
        op.Progress = 1f;
        op.IsDone = true;
        NextBackground();
    }

    void NextBackground() => background = queued.Count > 0 ? queued.Dequeue() : null;

    bool RunAllSteps(Scene staging, Func<Scene, IEnumerable<float>?> builder)
    {
        Building = staging;
        try
        {
            var steps = builder(staging);
            if (steps != null) foreach (var _ in steps) { }
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{staging.Name}'");
            Discard(staging);
            return false;
        }
        finally
        {
            Building = null;
        }
    }

    void Discard(Scene? staging)
    {
        if (staging == null) return;
        foreach (var root in staging.Roots.ToArray()) runtime.DestroyNow(root);
    }

    void SwitchTo(Scene next)
    {
        var old = Active;
        try { Unloading?.Invoke(old); }
        catch (Exception e) { Log.Exception(e, "scene unloading"); }
        old.IsLive = false;
        foreach (var root in old.Roots.ToArray()) runtime.DestroyNow(root);
        Active = next;
        next.IsLive = true;
        foreach (var root in next.Roots.ToArray()) runtime.WakeTree(root);
        runtime.FlushStarts();
        try { Loaded?.Invoke(next); }
        catch (Exception e) { Log.Exception(e, "scene loaded"); }
        if (CollectAfterSwitch) CollectLoadGarbage();
    }

    // A scene's build leaves behind far more than it keeps (builders' scratch arrays, the old scene), and the
    // heap would otherwise hold that space committed for as long as the scene runs. One compacting collection
    // that gives the emptied space back to the system lowers the process's resident peak for the whole scene.
    void CollectLoadGarbage()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastCollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
