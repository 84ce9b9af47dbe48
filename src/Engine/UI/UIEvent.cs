/*
 * Keeps the callbacks of a widget event and calls them in the order they were added, with or
 * without a value. Adding or removing marks the list as changed, and the next raise copies it into
 * an array and walks that copy. A listener can therefore edit the list in mid-raise; the edit
 * takes effect from the next raise.
 */
namespace Dustline.Engine.UI;

/// <summary>Listeners of a widget event; they may be added and removed, also while it is being raised.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = [];
    bool dirty;

    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            // Caught per listener, so one that throws is logged and the ones after it still run.
            try { a(); }
            catch (Exception e) { Core.Log.Exception(e, "UI listener"); }
        }
    }
}

/// <summary>Listeners of a widget event with a value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = [];
    bool dirty;

    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { Core.Log.Exception(e, "UI listener"); }
        }
    }
}
