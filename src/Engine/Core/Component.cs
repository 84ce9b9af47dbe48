using System.Collections;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Core;

/// <summary>
/// A behaviour attached to an entity. Override the hooks you need; the engine only calls the frame,
/// physics-step and late-frame hooks of types that override them.
/// </summary>
public abstract class Component
{
    Entity? entity;
    bool enabled = true;

    // Lifecycle, owned by the runtime.
    internal bool created;
    internal bool started;
    internal bool live;        // enabled, its entity active in a live scene, not destroyed
    internal bool destroyed;
    internal bool pendingStart;
    internal bool inFrameList, inPhysicsList, inLateList;
    internal int routineCount;

    public Entity Entity => entity ?? NotAttached();

    // Kept out of line so the getter above stays small enough to be inlined wherever a component reads its entity.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    Entity NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");
    internal Entity? EntityOrNull => entity;
    internal void Attach(Entity e) => entity = e;

    public Transform Transform => Entity.Transform;
    public string Name { get => Entity.Name; set => Entity.Name = value; }
    public string Tag { get => Entity.Tag; set => Entity.Tag = value; }
    public bool CompareTag(string tag) => Entity.CompareTag(tag);

    /// <summary>Disabled components get no frame, physics or late hooks; their routines and delayed calls go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            entity?.Runtime.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => live;
    internal void SetEnabledRaw(bool value) => enabled = value;
    public bool IsDestroyed => destroyed;

    // ---- hooks ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Runs in the animator's inverse-kinematics pass, after animation has posed the skeleton.</summary>
    protected virtual void OnIKPass(int layer) { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>Delivers a physics callback (the physics system calls these); exceptions become log lines.</summary>
    internal void DeliverTriggerEnter(Collider other) { try { OnTriggerEnter(other); } catch (Exception e) { Log.Exception(e, Describe()); } }
    internal void DeliverTriggerStay(Collider other) { try { OnTriggerStay(other); } catch (Exception e) { Log.Exception(e, Describe()); } }

    // Whether this component's type overrides OnTriggerStay, found once: a body resting in a trigger is told so every
    // step, and few components listen.
    sbyte hearsStay;
    internal bool HearsTriggerStay
    {
        get
        {
            if (hearsStay == 0) hearsStay = HookTable.For(GetType()).TriggerStay ? (sbyte)1 : (sbyte)-1;
            return hearsStay > 0;
        }
    }
    internal void DeliverTriggerExit(Collider other) { try { OnTriggerExit(other); } catch (Exception e) { Log.Exception(e, Describe()); } }
    internal void DeliverCollisionEnter(Collision c) { try { OnCollisionEnter(c); } catch (Exception e) { Log.Exception(e, Describe()); } }
    internal void DeliverCollisionExit(Collision c) { try { OnCollisionExit(c); } catch (Exception e) { Log.Exception(e, Describe()); } }
    internal void DeliverIKPass(int layer) { try { OnIKPass(layer); } catch (Exception e) { Log.Exception(e, Describe()); } }

    internal string Describe() => entity == null ? GetType().Name : $"{GetType().Name} on '{entity.Name}'";

    // ---- components ----
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);

    // ---- messages, delayed calls, routines ----
    public void Send(string method, object? arg = null, bool requireReceiver = false) => Entity.Send(method, arg, requireReceiver);

    /// <summary>Calls a method of this component by name after <paramref name="delay"/> seconds of scaled time.</summary>
    public void CallLater(string method, float delay) => Entity.Runtime.Calls.Add(this, method, delay, -1f);

    /// <summary>Calls a method by name after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string method, float delay, float interval)
    {
        if (interval <= 0f)
        {
            Log.Error($"CallRepeating '{method}' on {Describe()}: the interval must be above 0");
            return;
        }
        Entity.Runtime.Calls.Add(this, method, delay, interval);
    }

    public void CancelCall(string method) => entity?.Runtime.Calls.Cancel(this, method);
    public void CancelCalls() => entity?.Runtime.Calls.Cancel(this, null);
    public bool IsCalling(string method) => entity != null && entity.Runtime.Calls.IsPending(this, method);
    public bool IsCalling() => entity != null && entity.Runtime.Calls.IsPending(this, null);

    public Routine StartRoutine(IEnumerator body) => Entity.Runtime.Routines.Start(this, body, null);

    /// <summary>Starts a routine by the name of a method of this component that returns IEnumerator.</summary>
    public Routine? StartRoutine(string method, object? arg = null)
    {
        var body = Messages.CreateRoutine(this, method, arg);
        return body == null ? null : Entity.Runtime.Routines.Start(this, body, method);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopRoutine(string method) => entity?.Runtime.Routines.StopByName(this, method);
    public void StopAllRoutines() => entity?.Runtime.Routines.StopAll(this);

    public override string ToString() => Describe();
}
