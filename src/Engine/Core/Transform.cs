using System.Numerics;

namespace Dustline.Engine.Core;

/// <summary>Position, rotation and scale of an entity, relative to its parent; the hierarchy lives here.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    // A dirty transform's descendants are all dirty too (a transform is cleaned only after its parent), so marking
    // stops at the first dirty one: a skeleton posed bone by bone no longer walks each bone's whole subtree.
    bool dirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldPosition;
    int ownChanges;
    Matrix4x4 worldToLocal;
    bool inverseValid;
    // Most chains (bones, bikes, cameras) carry no scale: their world pose is a rotation and a point, composed without
    // matrices; the matrix is made only when asked for. A scaled chain composes matrices, which also carry shear.
    bool unscaled = true;
    bool matrixStale = true;

    /// <summary>Grows whenever this transform or one of its ancestors changes (physics uses it to spot script moves).</summary>
    /// <remarks>Each transform counts its own changes; the version is that count summed up the chain of parents, so a
    /// change needs no walk over the children.</remarks>
    public int Version
    {
        get
        {
            int v = ownChanges;
            for (var p = parent; p != null; p = p.parent) v += p.ownChanges;
            return v;
        }
    }

    /// <summary>A new chain of parents sums differently: the own count is set so the version still grows by one.</summary>
    void KeepVersionGrowing(int before)
    {
        int above = 0;
        for (var p = parent; p != null; p = p.parent) above += p.ownChanges;
        ownChanges = unchecked(before + 1 - above);
        Changes++;
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Poses arrive unit length already (clips, blends, copies from other bones): only a stray length is divided out.
            float lengthSquared = value.LengthSquared();
            if (!(MathF.Abs(lengthSquared - 1f) <= 1e-6f)) value = Quaternion.Normalize(value);
            if (localRotation == value) return;
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { if (dirty) Refresh(); return worldPosition; }
        set
        {
            var local = parent == null ? value : parent.InverseTransformPoint(value);
            if (local == localPosition) return;
            localPosition = local;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { if (dirty) Refresh(); return worldRotation; }
        set
        {
            // The product is divided out to unit length once, so neither factor needs it (a unit parent's inverse is its conjugate).
            var local = Quaternion.Normalize(parent == null ? value : Quaternion.Conjugate(parent.Rotation) * value);
            if (local == localRotation) return;
            localRotation = local;
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale of the axes, ignoring shear.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { RefreshMatrix(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            RefreshMatrix();
            // Kept until the next change: children placed in world space each frame invert their parent's matrix.
            if (!inverseValid)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseValid = true;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // One walk over the children instead of two: physics sets every body's pose each step.
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        var localPos = parent == null ? position : parent.InverseTransformPoint(position);
        var localRot = parent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        if (localPos == localPosition && localRot == localRotation) return;
        localPosition = localPos;
        localRotation = localRot;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        if (dirty) Refresh();
        return unscaled ? worldPosition + Vector3.Transform(local, worldRotation) : Vector3.Transform(local, LocalToWorld);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (dirty) Refresh();
        return unscaled ? Vector3.Transform(world - worldPosition, Quaternion.Conjugate(worldRotation)) : Vector3.Transform(world, WorldToLocal);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A direction with scale applied (as a vector, not a point).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about local axes (default) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathX.Euler(eulerDegrees);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Entity.Name}' cannot become a child of its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = Entity.ActiveInHierarchy;
        int versionBefore = Version;
        parent?.children.Remove(this);
        Entity.Scene?.RemoveRoot(Entity);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else Entity.Scene?.AddRoot(Entity);
        if (newParent != null && newParent.Entity.Scene != Entity.Scene) Entity.MoveToScene(newParent.Entity.Scene);
        if (keepWorld)
        {
            localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        KeepVersionGrowing(versionBefore);
        MarkDirty();
        Entity.OnParentChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex() => parent == null ? (Entity.Scene?.RootIndexOf(Entity) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a name or a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.Entity.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        ownChanges++;
        Changes++;
        DirtyDown();
    }

    /// <summary>Grows whenever any transform anywhere changes: a look over many transforms can be skipped while it stands still.</summary>
    internal static long Changes;

    void DirtyDown()
    {
        if (dirty) return;
        dirty = true;
        inverseValid = false;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].DirtyDown();
    }

    // Callers test the flag first, so a clean read costs no call.
    void Refresh()
    {
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            unscaled = localScale == Vector3.One;
        }
        else
        {
            if (parent.dirty) parent.Refresh();
            if (parent.unscaled)
                worldPosition = parent.worldPosition + Vector3.Transform(localPosition, parent.worldRotation);
            else
            {
                localToWorld = LocalMatrix() * parent.LocalToWorld;
                worldPosition = localToWorld.Translation;
            }
            // Both factors are unit length, so the product is too within rounding; recomputed from the locals on
            // every change, the rounding never builds up over time, only a hair per level of the chain.
            worldRotation = parent.worldRotation * localRotation;
            unscaled = parent.unscaled && localScale == Vector3.One;
        }
        // Under a scaled parent the matrix was made above; otherwise it is made when asked for.
        matrixStale = parent == null || parent.unscaled;
        dirty = false;
    }

    void RefreshMatrix()
    {
        if (dirty) Refresh();
        if (!matrixStale) return;
        if (unscaled)
        {
            localToWorld = Matrix4x4.CreateFromQuaternion(worldRotation);
            localToWorld.M41 = worldPosition.X; localToWorld.M42 = worldPosition.Y; localToWorld.M43 = worldPosition.Z;
        }
        else localToWorld = parent == null ? LocalMatrix() : LocalMatrix() * parent.LocalToWorld;
        matrixStale = false;
    }

    // Scale, rotation, translation composed in place: the same numbers as multiplying the three matrices.
    Matrix4x4 LocalMatrix()
    {
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        if (localScale != Vector3.One)
        {
            float sx = localScale.X, sy = localScale.Y, sz = localScale.Z;
            local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
            local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
            local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
        }
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        return local;
    }

    internal void SetParentRaw(Transform p)
    {
        int versionBefore = Version;
        parent = p;
        KeepVersionGrowing(versionBefore);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
