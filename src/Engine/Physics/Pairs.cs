/*
 * Works out which colliders touch in the current step and tells the components on both sides when
 * that begins, goes on or ends. Update reports touching pairs through Touch and finishes with
 * Collect, which compares the marks with the pairs kept from the step before and fills the event
 * list. Deliver then walks that list and calls the components, so it must run after Update and
 * before the next one, whose Collect empties the list. One tracker finds its pairs with its own
 * overlap and sweep tests, the other reads the contacts the physics engine already holds.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>
/// Pairs of colliders touching now, compared with the last step to find enters, stays and exits.
/// Events are collected first and delivered afterwards, so callbacks may enable, disable or destroy freely.
/// </summary>
abstract class PairTracker
{
    /// <summary>
    /// A value type, so reading one from the list gives a copy: changes are lost unless the copy is
    /// written back to its slot.
    /// </summary>
    protected struct Pair
    {
        public Collider A, B;
        /// <summary>
        /// Touched is set by Touch and cleared by Collect. Fresh stays true from the pair's
        /// creation until the first Collect that keeps it.
        /// </summary>
        public bool Touched, Fresh;
        public Vector3 RelativeVelocity;   // of A relative to B
        /// <summary>
        /// How many of C0 to C3 are filled, counted from C0. Trigger pairs leave it at zero.
        /// </summary>
        public int ContactCount;
        public ContactPoint C0, C1, C2, C3; // normals point from B towards A
    }

    protected enum Kind { Enter, Stay, Exit }

    protected struct Event
    {
        public Kind Kind;
        public Pair Pair;
    }

    protected readonly PhysicsWorld World;
    protected readonly List<Pair> pairs = new(64);
    /// <summary>
    /// Maps a pair's key to its position in the pair list, so it must be rebuilt whenever positions
    /// shift.
    /// </summary>
    readonly Dictionary<long, int> index = new(64);
    protected readonly List<Event> events = new(64);
    readonly List<Component> scratch = new(16);

    protected PairTracker(PhysicsWorld world) => World = world;

    public void Clear()
    {
        pairs.Clear();
        index.Clear();
        events.Clear();
    }

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so the order of the arguments does not matter: ids
    /// 3 and 7 give (3 &lt;&lt; 32) | 7 either way round. The uint cast keeps the second id within
    /// the lower half.
    /// </summary>
    static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Marks a pair as touching this step; returns its slot and whether it is new.</summary>
    protected int Touch(Collider a, Collider b, out bool fresh)
    {
        long k = Key(a, b);
        // A known pair keeps the A and B of its first touch, even when the arguments now come
        // swapped. Callers that depend on direction must compare with the stored A.
        if (index.TryGetValue(k, out int i))
        {
            var p = pairs[i];
            p.Touched = true;
            pairs[i] = p;
            // Fresh is cleared in Collect, not here, so a second touch within the first step still
            // reports the pair as new.
            fresh = p.Fresh;
            return i;
        }
        pairs.Add(new Pair { A = a, B = b, Touched = true, Fresh = true });
        index[k] = pairs.Count - 1;
        fresh = true;
        return pairs.Count - 1;
    }

    /// <summary>Turns this step's touches into events and drops pairs that ended.</summary>
    protected void Collect(bool withStay)
    {
        events.Clear();
        // Kept pairs are packed towards the front in place, with r reading and w writing. If the
        // middle one of three pairs ends, the third moves to slot 1, w finishes at 2 and the tail
        // is cut off.
        int w = 0;
        bool removed = false;
        for (int r = 0; r < pairs.Count; r++)
        {
            var p = pairs[r];
            // A pair whose collider was switched off or destroyed ends without an exit.
            if (!p.A.built || !p.B.built) { removed = true; continue; }
            if (!p.Touched)
            {
                events.Add(new Event { Kind = Kind.Exit, Pair = p });
                removed = true;
                continue;
            }
            // The event takes its own copy of the pair, so later changes to the list do not reach
            // it.
            if (p.Fresh) events.Add(new Event { Kind = Kind.Enter, Pair = p });
            else if (withStay) events.Add(new Event { Kind = Kind.Stay, Pair = p });
            p.Fresh = false;
            p.Touched = false;
            pairs[w++] = p;
        }
        pairs.RemoveRange(w, pairs.Count - w);
        // Without a removal every pair kept its slot and the index still holds, so the rebuild is
        // skipped.
        if (removed)
        {
            index.Clear();
            for (int i = 0; i < pairs.Count; i++) index[Key(pairs[i].A, pairs[i].B)] = i;
        }
    }

    /// <summary>
    /// Tells the collider's own entity and then the entity of the body it belongs to. The
    /// comparison keeps a collider that sits on the body's entity from being reported twice.
    /// </summary>
    protected void DeliverEach(Collider self, Collider other, Action<Component, Collider, Collision?> call, Collision? collision)
    {
        DeliverTo(self.Entity, other, call, collision);
        var body = self.owner;
        if (body != null && body.Entity != self.Entity) DeliverTo(body.Entity, other, call, collision);
    }

    void DeliverTo(Entity e, Collider other, Action<Component, Collider, Collision?> call, Collision? collision)
    {
        // Checked at delivery time, because an earlier callback from the same event list may have
        // destroyed or disabled this entity.
        if (e.IsDestroyed || !e.ActiveInHierarchy) return;
        // Stay events recur every step, so entities without a listener are passed over before
        // their components are copied. The test compares delegates and therefore relies on Deliver
        // passing the Stay field itself.
        if (call == TriggerTracker.Stay && !AnyHearsStay(e)) return;
        scratch.Clear();
        // Callbacks may add or remove components, so the loop below runs over a copy and checks
        // again that each one is still alive.
        for (int i = 0; i < e.ComponentCount; i++) scratch.Add(e.GetComponentAt(i));
        foreach (var c in scratch)
            if (!c.IsDestroyed) call(c, other, collision);
        scratch.Clear();
    }

    static bool AnyHearsStay(Entity e)
    {
        for (int i = 0; i < e.ComponentCount; i++)
            if (e.GetComponentAt(i).HearsTriggerStay) return true;
        return false;
    }
}

/// <summary>
/// Triggers are found by our own overlap test rather than by Jitter's contacts: each solid shape that moved is
/// swept from where the step began to where it ended, so a body crossing a thin trigger in one step still meets it.
/// </summary>
sealed class TriggerTracker : PairTracker
{
    /// <summary>
    /// One solid shape of a body with its pose at the end of the step. The list is refilled on
    /// every update that has work to do.
    /// </summary>
    struct Mover
    {
        public RigidBodyShape Shape;
        public Collider Collider;
        public JBoundingBox Box;       // swept over the step
        public JVector Displacement;
        public JQuaternion Orientation;
        public JVector Position;
    }

    readonly List<Mover> movers = new(64);
    readonly List<IDynamicTreeProxy> candidates = new(64);
    static readonly Action<Component, Collider, Collision?> Enter = (c, o, _) => c.DeliverTriggerEnter(o);
    internal static readonly Action<Component, Collider, Collision?> Stay = (c, o, _) => c.DeliverTriggerStay(o);
    static readonly Action<Component, Collider, Collision?> Exit = (c, o, _) => c.DeliverTriggerExit(o);

    public TriggerTracker(PhysicsWorld world) : base(world) { }

    public void Update()
    {
        var triggers = World.TriggerColliders;
        // Remaining pairs must still go through Collect after the last trigger has gone, so both
        // counts have to be zero. Events are cleared by hand because this path skips Collect.
        if (triggers.Count == 0 && pairs.Count == 0) { events.Clear(); return; }
        GatherMovers();
        foreach (var t in triggers)
        {
            foreach (var ts in t.shapes!)
            {
                PoseOf(t, out var tOri, out var tPos, out var tDisp);
                // A static trigger is tested against the shapes of bodies alone. A trigger on a
                // body queries the tree instead, so it can also meet static geometry.
                if (t.owner == null)
                {
                    // Static triggers never move (moving one rebuilds it), so their boxes are worked out once.
                    // A cheap look in the trigger's own frame comes first: a turned gate's world box is far bigger than the gate.
                    JBoundingBox tBox, localBox;
                    if (ts is PlacedShape placed)
                    {
                        if (!placed.BoxesCached)
                        {
                            placed.CalculateBoundingBox(tOri, tPos, out placed.WorldBox);
                            placed.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out placed.LocalBox);
                            placed.BoxesCached = true;
                        }
                        tBox = placed.WorldBox;
                        localBox = placed.LocalBox;
                    }
                    else
                    {
                        ts.CalculateBoundingBox(tOri, tPos, out tBox);
                        ts.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out localBox);
                    }
                    // For a unit quaternion the conjugate is the inverse rotation, which takes
                    // world directions into the trigger's frame.
                    var toLocal = JQuaternion.Conjugate(tOri);
                    // By reference: a mover is a hundred bytes and every trigger walks them all each step.
                    var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(movers);
                    for (int k = 0; k < all.Length; k++)
                    {
                        ref var m = ref all[k];
                        // The tests run from cheap to costly: world boxes, local box, layers, and
                        // last the exact shapes.
                        if (BoxTest.Apart(tBox, m.Box) || !NearLocalBox(m.Box, toLocal, tPos, localBox)) continue;
                        if (!World.CanCollide(t, m.Collider)) continue;
                        if (Hits(ts, tOri, tPos, JVector.Zero, m.Shape, m.Orientation, m.Position, m.Displacement)) Touch(t, m.Collider, out _);
                    }
                }
                else
                {
                    ts.CalculateBoundingBox(tOri, tPos, out var tBox);
                    // The query box covers the trigger's whole path, or something passed midway
                    // through the step would not become a candidate.
                    var swept = Sweep(tBox, tDisp);
                    candidates.Clear();
                    World.Jitter.DynamicTree.Query(candidates, swept);
                    foreach (var proxy in candidates)
                    {
                        if (proxy is TriangleTile tile)
                        {
                            var o = tile.Owner;
                            if (!o.built || !World.CanCollide(t, o)) continue;
                            PoseOf(o, out var oOri, out var oPos, out var oDisp);
                            for (int i = 0; i < tile.Triangles.Length; i++)
                            {
                                if (BoxTest.Apart(tile.Boxes[i], swept)) continue;
                                // All triangles of a tile share one owner, so the first hit
                                // settles the pair.
                                if (Hits(ts, tOri, tPos, tDisp, tile.Triangles[i], oOri, oPos, oDisp)) { Touch(t, o, out _); break; }
                            }
                        }
                        else
                        {
                            if (proxy is not IColliderShape cs || proxy is not RigidBodyShape os) continue;
                            var o = cs.Owner;
                            // Leaves out other triggers and shapes on the trigger's own body,
                            // which would otherwise overlap it all the time.
                            if (o.IsTrigger || !o.built || o.owner == t.owner || !World.CanCollide(t, o)) continue;
                            PoseOf(o, out var oOri, out var oPos, out var oDisp);
                            if (Hits(ts, tOri, tPos, tDisp, os, oOri, oPos, oDisp)) Touch(t, o, out _);
                        }
                    }
                    candidates.Clear();
                }
            }
        }
        Collect(withStay: true);
    }

    void GatherMovers()
    {
        movers.Clear();
        foreach (var b in World.Bodies)
        {
            var jb = b.jbody!;
            // Travel over the step, taken from the start position stored on the body. This needs
            // the engine's position to be the one after the step.
            var disp = jb.Position - (JVector)b.stepStartPosition;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.shapes!)
                {
                    // The box uses the final orientation, and Sweep extends it by translation
                    // alone.
                    s.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
                    movers.Add(new Mover
                    {
                        Shape = s, Collider = c, Box = Sweep(box, disp), Displacement = disp,
                        Orientation = jb.Orientation, Position = jb.Position,
                    });
                }
            }
        }
    }

    /// <summary>Whether the sphere around a world box can touch a box given in a trigger's frame.</summary>
    static bool NearLocalBox(in JBoundingBox world, in JQuaternion toLocal, in JVector origin, in JBoundingBox local)
    {
        var center = (world.Min + world.Max) * 0.5f;
        // Squared radius of the sphere through the box's corners, a quarter of the squared
        // diagonal: a 2 by 2 by 2 box gives 12 / 4 = 3. The sphere encloses the box, so this test
        // may let a miss through but does not reject a real overlap.
        float r2 = (world.Max - world.Min).LengthSquared() * 0.25f;
        var p = JVector.Transform(center - origin, toLocal);
        // Distance outside the box along one axis, zero within it. With a range of -1 to 1 and p.X
        // at 3, the larger of -4 and 2 gives 2.
        float dx = MathF.Max(MathF.Max(local.Min.X - p.X, p.X - local.Max.X), 0f);
        float dy = MathF.Max(MathF.Max(local.Min.Y - p.Y, p.Y - local.Max.Y), 0f);
        float dz = MathF.Max(MathF.Max(local.Min.Z - p.Z, p.Z - local.Max.Z), 0f);
        return dx * dx + dy * dy + dz * dz <= r2;
    }

    /// <summary>
    /// Gives the pose at the end of the step and the travel that led there. A collider without an
    /// owning body uses its static body and has zero travel.
    /// </summary>
    static void PoseOf(Collider c, out JQuaternion ori, out JVector pos, out JVector disp)
    {
        var jb = c.owner != null ? c.owner.jbody! : c.staticBody!;
        ori = jb.Orientation;
        pos = jb.Position;
        disp = c.owner != null ? jb.Position - (JVector)c.owner.stepStartPosition : JVector.Zero;
    }

    /// <summary>
    /// Joins the end box with the same box moved back to the start. An X range of 4 to 5 after a
    /// travel of 3 becomes 1 to 5.
    /// </summary>
    static JBoundingBox Sweep(in JBoundingBox box, in JVector disp)
    {
        var back = new JBoundingBox(box.Min - disp, box.Max - disp);
        return new JBoundingBox(JVector.Min(box.Min, back.Min), JVector.Max(box.Max, back.Max));
    }

    /// <summary>Overlap where the step ended, or a sweep from where it began.</summary>
    static bool Hits(RigidBodyShape a, in JQuaternion oa, in JVector pa, in JVector da,
        RigidBodyShape b, in JQuaternion ob, in JVector pb, in JVector db)
    {
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        var rel = da - db;
        // Shapes that moved alike keep their relative placement, so the overlap test has already
        // answered. The limit is a squared length, equal to 0.00001 units of relative travel.
        if (rel.LengthSquared() < 1e-10f) return false;
        var sa = pa - da;
        var sb = pb - db;
        // Both shapes start from where the step began, with their travel passed as velocity, so
        // lambda is a fraction of the step: 0.5 is a meeting halfway, and above 1 they meet after
        // the step's end.
        return NarrowPhase.Sweep(a, b, oa, ob, sa, sb, da, db, out _, out _, out _, out float lambda) && lambda <= 1f;
    }

    public void Deliver()
    {
        foreach (var e in events)
        {
            var (a, b) = (e.Pair.A, e.Pair.B);
            var call = e.Kind switch { Kind.Enter => Enter, Kind.Stay => Stay, _ => Exit };
            DeliverEach(a, b, call, null);
            DeliverEach(b, a, call, null);
        }
        events.Clear();
    }
}

/// <summary>Collision enter/exit from the contacts Jitter keeps for our bodies.</summary>
sealed class ContactTracker : PairTracker
{
    /// <summary>
    /// Reused for every event, so a component that keeps the reference will see its contents change
    /// with a later event.
    /// </summary>
    readonly Collision forA = new(), forB = new();
    static readonly Action<Component, Collider, Collision?> Enter = (c, _, col) => c.DeliverCollisionEnter(col!);
    static readonly Action<Component, Collider, Collision?> Exit = (c, _, col) => c.DeliverCollisionExit(col!);

    public ContactTracker(PhysicsWorld world) : base(world) { }

    public void Update()
    {
        foreach (var b in World.Bodies)
        {
            foreach (var arb in b.jbody!.Contacts)
            {
                ref var data = ref arb.Handle.Data;
                // None of the contact slots is in use, so this entry does not mark its pair as
                // touching.
                if (data.UsageMask == 0) continue;
                var ca = World.ColliderOf(data.Key.Key1, arb.Body1);
                var cb = World.ColliderOf(data.Key.Key2, arb.Body2);
                if (ca == null || cb == null) continue;
                int slot = Touch(ca, cb, out bool fresh);
                if (!fresh) continue;
                // Contact data is read once, on the step the pair begins.
                var p = pairs[slot];
                // The stored A may be the engine's second body, in which case velocity and normals
                // below need the opposite sign.
                bool aIsFirst = p.A == ca;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                int n = 0;
                Vector3 rel = Vector3.Zero;
                for (int i = 0; i < 4; i++)
                {
                    if ((data.UsageMask & (1 << i)) == 0) continue;
                    ref var c = ref ContactAt(ref data, i);
                    Vector3 point = b1.Position + c.RelativePosition1;
                    Vector3 normal = c.Normal;   // from body 1 towards body 2
                    if (n == 0)
                    {
                        // The solver has already stopped the impact: measure it with the velocities the step began with.
                        var v1 = VelocityBefore(b1, c.RelativePosition1);
                        var v2 = VelocityBefore(b2, c.RelativePosition2);
                        rel = aIsFirst ? v1 - v2 : v2 - v1;
                    }
                    // Stored normals point from B towards A, so the engine's normal is turned
                    // round when A is body 1.
                    var cp = new ContactPoint(point, aIsFirst ? -normal : normal);
                    // Used slots are packed together: if slots 1 and 3 are in use, they become C0
                    // and C1 and n ends at 2.
                    switch (n++)
                    {
                        case 0: p.C0 = cp; break;
                        case 1: p.C1 = cp; break;
                        case 2: p.C2 = cp; break;
                        default: p.C3 = cp; break;
                    }
                }
                p.ContactCount = n;
                p.RelativeVelocity = rel;
                pairs[slot] = p;
            }
        }
        Collect(withStay: false);
    }

    /// <summary>
    /// Velocity of the body at the contact, linear plus angular velocity crossed with the offset r.
    /// Spin (0, 2, 0) at offset (1, 0, 0) adds (0, 0, -2). An engine body not tagged with one of
    /// our bodies counts as still.
    /// </summary>
    static Vector3 VelocityBefore(Jitter2.Dynamics.RigidBody jb, in JVector r) =>
        jb.Tag is RigidBody b ? b.stepStartVelocity + Vector3.Cross(b.stepStartAngularVelocity, r) : Vector3.Zero;

    static ref Jitter2.Dynamics.ContactData.Contact ContactAt(ref Jitter2.Dynamics.ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    public void Deliver()
    {
        foreach (var e in events)
        {
            var p = e.Pair;
            bool enter = e.Kind == Kind.Enter;
            // The stored value dates from the step the pair began, so an exit takes the current
            // velocities instead.
            if (!enter) p.RelativeVelocity = Velocity(p.A) - Velocity(p.B);
            // Both views are filled before the first callback runs, so what A's components do to
            // the bodies does not alter what B's are told.
            Fill(forA, p.B, p, enter, flip: false);
            Fill(forB, p.A, p, enter, flip: true);
            DeliverEach(p.A, p.B, enter ? Enter : Exit, forA);
            DeliverEach(p.B, p.A, enter ? Enter : Exit, forB);
        }
        events.Clear();
    }

    /// <summary>
    /// Zero for a collider without a body, or one whose engine body is gone by the time of
    /// delivery.
    /// </summary>
    static Vector3 Velocity(Collider c) => c.owner != null && c.owner.jbody != null ? c.owner.Velocity : Vector3.Zero;

    /// <summary>
    /// Writes the pair as one side sees it. Flip reverses velocity and normals for B, while an exit
    /// reports no contacts.
    /// </summary>
    static void Fill(Collision col, Collider other, in Pair p, bool withContacts, bool flip)
    {
        col.Collider = other;
        col.RelativeVelocity = flip ? -p.RelativeVelocity : p.RelativeVelocity;
        col.ContactCount = withContacts ? p.ContactCount : 0;
        for (int i = 0; i < col.ContactCount; i++)
        {
            var c = i switch { 0 => p.C0, 1 => p.C1, 2 => p.C2, _ => p.C3 };
            // Entries past ContactCount keep values from earlier events, so readers must stop at
            // the count.
            col.contacts[i] = flip ? c with { Normal = -c.Normal } : c;
        }
    }
}
