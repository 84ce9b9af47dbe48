/*
 * Duplicates an entity tree in two passes. CopyStructure first builds each entity and component
 * and records original-to-copy pairs in a map; CopyFields then fills the components through
 * CopyValue, which looks references up in that map, so two components may refer to each other in
 * either order. The same map gathers records and collections as they are copied, which keeps
 * shared references shared and ends cycles. Only after that does Copy place the root, give it a
 * scene and let the runtime wake it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dustline.Engine.Core;

/// <summary>
/// Copies an entity tree with every component's fields. References to entities and components inside the tree
/// point at the copies, references outside stay; arrays, lists and dictionaries are new, and plain records
/// (classes and structs of the engine's or the game's own assemblies) are duplicated; assets, delegates to
/// outside targets and library objects are shared.
/// </summary>
static class Cloner
{
    /// <summary>
    /// Reflection results for a loaded type do not change, so entries are kept for the life of the
    /// process.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly Dictionary<Assembly, bool> OwnAssembly = new();
    static readonly Dictionary<Type, bool> PlainRecord = new();
    static readonly Assembly EngineAssembly = typeof(Entity).Assembly;

    internal static Entity Copy(Entity original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepWorld) =>
        Copy(original, position, rotation, parent, keepWorld, out _);

    internal static Entity Copy(Entity original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepWorld,
        out Dictionary<object, object> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"'{original.Name}' is destroyed and cannot be copied");
        // Keys compare by identity, so two distinct records whose Equals says they match still get
        // a copy each.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var runtime = Runtime.Current;

        // Build the copy as a template (no scene) so nothing wakes half-made.
        var root = Entity.CreateTemplate(original.Name + "(Clone)");
        CopyStructure(original, root, map);
        // Loops over a snapshot because CopyFields adds records and collections to the map as it
        // goes. Transforms are left out: their placement is set in CopyStructure and below.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);

        var t = root.Transform;
        t.LocalScale = original.Transform.LocalScale;
        if (position.HasValue)
        {
            // The root has no parent yet, so these local values are world values; the parent is
            // attached afterwards, asking to keep them. A rotation passed without a position is
            // ignored.
            t.LocalPosition = position.Value;
            t.LocalRotation = rotation ?? Quaternion.Identity;
            if (parent != null) t.SetParent(parent, keepWorld: true);
        }
        else if (keepWorld || parent == null)
        {
            t.LocalPosition = original.Transform.Position;
            t.LocalRotation = original.Transform.Rotation;
            if (parent != null) t.SetParent(parent, keepWorld: true);
        }
        else
        {
            // Reached only with a parent and keepWorld false: the original's local offset is
            // reused under the new parent.
            t.LocalPosition = original.Transform.LocalPosition;
            t.LocalRotation = original.Transform.LocalRotation;
            t.SetParent(parent, keepWorld: false);
        }

        // A copy without a parent enters the creation scene as a root. If that scene is null, the
        // copy stays a template.
        if (parent == null)
        {
            var scene = runtime.CreationScene;
            root.MoveToScene(scene);
            scene?.AddRoot(root);
        }
        // Must come last: fields, placement and scene are set by now, so hooks run on a complete
        // copy.
        runtime.RefreshActivation(root);
        runtime.WakeTree(root);
        return root;
    }

    static void CopyStructure(Entity src, Entity dst, Dictionary<object, object> map)
    {
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        // The top copy has no parent at this point, so it is skipped here and Copy places it.
        if (src != dst && dst.Transform.Parent != null)
        {
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalRotation = src.Transform.LocalRotation;
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        foreach (var c in src.components)
        {
            // The Entity constructor has already made the transform. A destroyed component gets no
            // map entry, so fields that refer to it keep the original reference.
            if (c is Transform || c.destroyed) continue;
            // Needs a parameterless constructor, which may be private. It does run, so fields
            // marked [NoCopy] keep the value it gave them.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // The enabled flag lives in Component, where FieldsOf stops, so it is carried over by
            // hand, without the refresh the public setter triggers.
            if (!c.Enabled) copy.SetEnabledRaw(false);
            dst.AttachCopiedComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children)
        {
            // The constructor appends the child to its parent's list, so siblings keep their
            // order.
            var childCopy = new Entity(child.Entity.Name, dst.Transform);
            CopyStructure(child.Entity, childCopy, map);
        }
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Entity or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Asset: return value;
            case Delegate d: return CopyDelegate(d, map);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // An object met before yields the same copy. Boxed structs are excluded, since each has
        // value meaning and is rebuilt.
        if (map.TryGetValue(value, out var done) && !type.IsValueType) return done;
        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = (Array)src.Clone();
            if (!type.GetElementType()!.IsPrimitive)
            {
                // Registered before its elements are copied, so an element that leads back to this
                // array finds the new one.
                map[value] = dst;
                if (src.Rank == 1)
                    for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i);
            }
            return dst;
        }
        // Matches these two exact types only; other library collections, such as HashSet, fail
        // IsPlainRecord and are shared.
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var dst = (IList)Activator.CreateInstance(type, src.Count)!;
                map[value] = dst;
                foreach (var item in src) dst.Add(CopyValue(item, map));
                return dst;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var dst = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = dst;
                foreach (DictionaryEntry item in src) dst[CopyValue(item.Key, map)!] = CopyValue(item.Value, map);
                return dst;
            }
        }
        if (!IsPlainRecord(type)) return value;
        if (type.IsValueType)
        {
            var fields = FieldsOf(type);
            if (fields.Length == 0) return value;
            // Works on a box because SetValue through reflection changes the boxed struct in
            // place. Fields marked [NoCopy] end up at their defaults.
            object boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in fields) f.SetValue(boxed, CopyValue(f.GetValue(value), map));
            return boxed;
        }
        // No constructor runs, so a record needs no parameterless one, and its [NoCopy] fields
        // stay zero or null.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = copy;
        CopyFields(value, copy, map);
        return copy;
    }

    /// <summary>
    /// Splits the delegate into single handlers and rebinds those whose target is already in the
    /// map. With handlers on a copied component A and an outside object B, the result calls A's
    /// copy, then B. Static handlers have no target and are kept.
    /// </summary>
    static Delegate? CopyDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var newTarget))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result) : d;
    }

    static bool IsPlainRecord(Type type)
    {
        if (PlainRecord.TryGetValue(type, out var yes)) return yes;
        yes = !typeof(Delegate).IsAssignableFrom(type)
              && type.GetCustomAttribute<SharedAttribute>() == null
              && IsOwn(type.Assembly);
        PlainRecord[type] = yes;
        return yes;
    }

    static bool IsOwn(Assembly a)
    {
        if (OwnAssembly.TryGetValue(a, out var own)) return own;
        // Own means the engine itself or an assembly that directly references it by name.
        own = a == EngineAssembly || a.GetReferencedAssemblies().Any(n => n.Name == EngineAssembly.GetName().Name);
        OwnAssembly[a] = own;
        return own;
    }

    /// <summary>Instance fields up to (not including) the engine's Component base, minus [NoCopy] ones.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // Walks up type by type because GetFields on a derived type omits private fields of its
        // bases. For B : A : Component it lists B's fields, then A's, and stops, so entity and
        // lifecycle flags are not copied.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NoCopyAttribute>() != null) continue;
                list.Add(f);
            }
        }
        cached = list.ToArray();
        FieldCache[type] = cached;
        return cached;
    }
}
