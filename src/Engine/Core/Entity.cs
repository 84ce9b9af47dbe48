using System.Numerics;

namespace Dustline.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform (with the ordered children) and components.
/// Entities made with <see cref="CreateTemplate"/> live in no scene and never wake; copies of them do.
/// </summary>
public sealed class Entity
{
    readonly Runtime runtime;
    internal readonly List<Component> components = new(4);
    string tag = Tags.Untagged;
    int layer;
    bool activeSelf = true;
    internal bool activeInHierarchy;   // active self and every ancestor active
    internal bool destroyed;
    internal bool destroyQueued;
    Scene? scene;

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    internal Runtime Runtime => runtime;

    /// <summary>Makes an entity at the root of the scene being built or, otherwise, the active scene.</summary>
    public Entity(string name = "Entity") : this(name, null, Runtime.Current.CreationScene) { }

    /// <summary>Makes an entity under a parent (in the parent's scene, or a template when the parent is one).</summary>
    public Entity(string name, Transform? parent) : this(name, parent, parent != null ? parent.Entity.scene : Runtime.Current.CreationScene) { }

    Entity(string name, Transform? parent, Scene? scene)
    {
        runtime = Runtime.Current;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        this.scene = scene;
        if (parent != null)
        {
            parent.children.Add(Transform);
            Transform.SetParentRaw(parent);
        }
        else scene?.AddRoot(this);
        activeInHierarchy = activeSelf && (parent == null || parent.Entity.activeInHierarchy);
    }

    /// <summary>A template: in no scene, never woken; copy it with <see cref="Instantiate"/>.</summary>
    public static Entity CreateTemplate(string name) => new(name, null, null);

    public bool IsTemplate => scene == null;
    public bool IsDestroyed => destroyed;

    public string Tag
    {
        get => tag;
        set
        {
            if (!Tags.IsDefined(value)) throw new ArgumentException($"tag '{value}' is not defined");
            tag = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True when the entity takes part in the frame: active in its hierarchy and in a live scene.</summary>
    internal bool IsAwake => activeInHierarchy && !destroyed && scene != null && scene.IsLive;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        runtime.RefreshActivation(this);
    }

    internal void OnParentChanged(bool wasActive) => runtime.RefreshActivation(this);

    internal void SetScene(Scene? s)
    {
        scene = s;
        runtime.ComponentsJoined++;
    }

    internal void MoveToScene(Scene? target)
    {
        scene = target;
        runtime.ComponentsJoined++;
        foreach (var c in Transform.children) c.Entity.MoveToScene(target);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (type == typeof(Transform)) throw new ArgumentException("an entity has exactly one transform");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Attach(this);
        components.Add(c);
        runtime.ComponentsJoined++;
        if (IsAwake) runtime.WakeComponent(c);
    }

    internal void AttachCopiedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        runtime.ComponentsJoined++;
    }

    internal void RemoveComponentRaw(Component c) => components.Remove(c);

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of a type on this entity or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.Entity.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This entity and its descendants in hierarchy order (depth first).</summary>
    public void GetDescendants(List<Entity> results, bool includeSelf = true)
    {
        if (includeSelf) results.Add(this);
        foreach (var c in Transform.children) c.Entity.GetDescendants(results, true);
    }

    public Entity Root => Transform.Root.Entity;

    // ---- messages ----

    /// <summary>
    /// Calls a method by name on every component of this entity (zero or one argument). Inactive entities get nothing.
    /// Without a receiver the call is silent unless <paramref name="requireReceiver"/>, which logs an error.
    /// </summary>
    public void Send(string method, object? arg = null, bool requireReceiver = false)
    {
        bool received = false;
        if (activeInHierarchy && !destroyed)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (Messages.Invoke(c, method, arg)) received = true;
            }
        }
        if (!received && requireReceiver)
            Log.Error($"message '{method}' on '{Name}' has no receiver");
    }

    /// <summary>Sends to this entity and all its descendants.</summary>
    public void Broadcast(string method, object? arg = null)
    {
        Send(method, arg);
        for (int i = 0; i < Transform.children.Count; i++) Transform.children[i].Entity.Broadcast(method, arg);
    }

    /// <summary>Sends to this entity and every ancestor.</summary>
    public void SendUpwards(string method, object? arg = null)
    {
        for (var t = Transform; t != null; t = t.Parent) t.Entity.Send(method, arg);
    }

    // ---- lifetime ----

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(Entity? entity, float delay = 0f)
    {
        if (entity == null || entity.destroyed) return;
        entity.runtime.QueueDestroy(entity, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform goes only with its entity: destroy the entity");
        component.Entity.runtime.QueueDestroy(component, delay);
    }

    public static void DestroyImmediate(Entity? entity)
    {
        if (entity == null || entity.destroyed) return;
        entity.runtime.DestroyNow(entity);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform goes only with its entity: destroy the entity");
        component.Entity.runtime.DestroyNow(component);
    }

    /// <summary>Keeps this entity (a root; a child's root is kept) across scene loads.</summary>
    public static void KeepAcrossLoads(Entity entity) => entity.runtime.Keep(entity.Root);

    // ---- copies ----

    public static Entity Instantiate(Entity original) =>
        Cloner.Copy(original, null, null, null, false);

    public static Entity Instantiate(Entity original, Transform? parent, bool keepWorld = false) =>
        Cloner.Copy(original, null, null, parent, keepWorld);

    public static Entity Instantiate(Entity original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Copy(original, position, rotation, parent, false);

    /// <summary>Copies a component's entity and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Copy(original.Entity, position, rotation, parent, false, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original) where T : Component
    {
        Cloner.Copy(original.Entity, null, null, null, false, out var map);
        return (T)map[original];
    }

    // ---- finding ----

    public static Entity? Find(string name) => Runtime.Current.Find(name);
    public static Entity? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static Entity[] FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.Current.FindFirst<T>(includeInactive);
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => Runtime.Current.FindAll<T>(includeInactive);

    public override string ToString() => $"Entity '{Name}'";
}
