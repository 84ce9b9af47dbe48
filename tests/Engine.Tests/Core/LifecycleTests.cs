/*
 * Checks when component hooks run, by attaching Probe components, stepping a headless host by hand
 * and comparing the journals. On an awake entity create and enable happen inside AddComponent,
 * start waits for the next step, and an ordinary destroy waits for the end of the frame. The tests
 * depend on that timing, so moving a Step call changes what an assertion sees. Building a host
 * replaces the world of the one before it, which the last test checks directly.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAndOnlyOnce()
    {
        var host = new HeadlessHost(0.02f);
        var e = new Entity("a");
        var p = e.AddComponent<Probe>();
        // Holds the probe's list itself, not a snapshot, so later assertions see the new entries.
        var journal = p.Journal;
        // Creation and enable happen at once on an awake entity; start waits for the first step.
        Assert.Equal(new[] { ":create", ":enable" }, journal);
        host.Run(3);
        // After three frames the physics, frame and late entries still appear once, because Probe
        // notes just the first of each; the counters below show the repeats.
        Assert.Equal(new[] { ":create", ":enable", ":start", ":physics", ":frame", ":late" }, journal);
        Assert.Equal(3, p.Frames);
        Assert.Equal(3, p.PhysicsSteps);

        // Switching off and on adds one disable and a second enable, but neither create nor start
        // may run again.
        e.SetActive(false);
        e.SetActive(true);
        host.Run(1);
        Assert.Equal(1, journal.Count(j => j == ":create"));
        Assert.Equal(1, journal.Count(j => j == ":start"));
        Assert.Equal(2, journal.Count(j => j == ":enable"));
        Assert.Equal(1, journal.Count(j => j == ":disable"));

        Entity.Destroy(e);
        // Destroy only marks the entity; the hooks run during the next step, disable first and
        // destroy last.
        Assert.DoesNotContain(":destroy", journal);
        host.Step();
        Assert.Equal(":destroy", journal[^1]);
        Assert.Equal(":disable", journal[^2]);
        Assert.True(e.IsDestroyed);
        // Read after destruction, so any later rise would mean that a dead component still gets
        // frames.
        int frames = p.Frames;
        host.Run(2);
        Assert.Equal(frames, p.Frames);
    }

    sealed class SpawnInFrame : Component
    {
        public Probe? Spawned;
        /// <summary>
        /// May be read only once a frame has run; before that Spawned is null and this throws.
        /// </summary>
        public List<string> Journal => Spawned!.Journal;
        protected override void OnFrame()
        {
            // Spawns on the first frame alone, while the frame hooks are being run.
            if (Spawned != null) return;
            Spawned = new Entity("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void EntityMadeDuringAFrameStartsBeforeItsFirstHook()
    {
        var host = new HeadlessHost(0.02f);
        var spawner = new Entity("spawner").AddComponent<SpawnInFrame>();
        host.Step();
        Assert.NotNull(spawner.Spawned);
        // The new entity woke at once but was left out of the frame that made it. It gets start,
        // and then its first physics and frame hooks, in the next step.
        Assert.Equal(new[] { ":create", ":enable" }, spawner.Journal);
        Assert.Equal(0, spawner.Spawned!.Frames);
        host.Step();
        Assert.Equal(new[] { ":create", ":enable", ":start", ":physics", ":frame", ":late" }, spawner.Journal);
    }

    [Fact]
    public void ChildOfAnInactiveContainerWakesOnlyWhenItIsSwitchedOn()
    {
        var host = new HeadlessHost(0.02f);
        var journal = new List<string>();
        var container = new Entity("container");
        container.SetActive(false);
        var child = new Entity("child", container.Transform);
        var p = child.AddComponent<Probe>();
        // Both probes write to one list, so the order between parent and child can be checked.
        // Swapping the list after AddComponent loses nothing, since the inactive container holds
        // back the create hook.
        p.Journal = journal;
        p.Label = "child";
        var grandChild = new Entity("grand", child.Transform).AddComponent<Probe>();
        grandChild.Journal = journal;
        grandChild.Label = "grand";
        host.Run(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch stays on; it is inactive only through its container.
        Assert.True(child.ActiveSelf);

        container.SetActive(true);
        // The parent is both created and enabled before its child is created.
        Assert.Equal(new[] { "child:create", "child:enable", "grand:create", "grand:enable" }, journal);
        host.Step();
        Assert.Contains("child:start", journal);
        Assert.Contains("grand:frame", journal);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameHooksButKeepsItsEntityAwake()
    {
        var host = new HeadlessHost(0.02f);
        var p = new Entity("a").AddComponent<Probe>();
        host.Run(2);
        p.Enabled = false;
        host.Run(3);
        // Two frames before the switch and none in the three after it.
        Assert.Equal(2, p.Frames);
        Assert.False(p.IsActiveAndEnabled);
        p.Enabled = true;
        host.Run(1);
        Assert.Equal(3, p.Frames);
        // Enabling the component again does not repeat start.
        Assert.Equal(1, p.Journal.Count(j => j == ":start"));
    }

    [Fact]
    public void RemovedComponentIsGoneAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost(0.02f);
        var e = new Entity("a");
        var p = e.AddComponent<Probe>();
        host.Step();
        Entity.Destroy(p);
        // The component can still be found until the frame ends; DestroyImmediate below removes
        // one without a step.
        Assert.Same(p, e.GetComponent<Probe>());
        host.Step();
        Assert.Null(e.GetComponent<Probe>());
        Assert.Equal(":destroy", p.Journal[^1]);
        Entity.DestroyImmediate(e.AddComponent<Probe>());
        Assert.Null(e.GetComponent<Probe>());
    }

    sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so the total shows that the hook is called again after it
            // has failed.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AThrowingHookBecomesALogLineAndPlayGoesOn()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.02f);
        var t = new Entity("t").AddComponent<Thrower>();
        var p = new Entity("p").AddComponent<Probe>();
        host.Run(3);
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, p.Frames);
        // One error per failed frame: a failing hook is neither switched off nor reported just
        // once.
        Assert.Equal(3, log.Errors.Count(l => l.Contains("boom")));
    }

    [Fact]
    public void FindingByNameTagAndType()
    {
        var host = new HeadlessHost(0.02f);
        var root = new Entity("root");
        var a = new Entity("a", root.Transform) { Tag = Tags.Player };
        var b = new Entity("b", root.Transform) { Tag = Tags.Opponent };
        var c = new Entity("c", b.Transform) { Tag = Tags.Opponent };
        c.AddComponent<Probe>().Label = "c";
        a.AddComponent<Probe>().Label = "a";
        Assert.Same(b, Entity.Find("b"));
        Assert.Same(a, Entity.FindWithTag(Tags.Player));
        Assert.Equal(new[] { b, c }, Entity.FindAllWithTag(Tags.Opponent));
        // Results follow the order of the entities, not of the AddComponent calls: c got its probe
        // first, yet a is listed first.
        Assert.Equal(new[] { "a", "c" }, Entity.FindAll<Probe>().Select(p => p.Label));
        Assert.Equal("a", Entity.FindFirst<Probe>()!.Label);
        Assert.Same(root, c.Root);
        Assert.Equal("a", root.GetComponentInChildren<Probe>()!.Label);
        Assert.Equal("c", b.GetComponentInChildren<Probe>()!.Label);

        // Switching off b hides its child c as well, so one of the two probes is left for searches
        // that skip inactive entities.
        b.SetActive(false);
        Assert.Null(Entity.Find("c"));
        Assert.Single(Entity.FindAll<Probe>());
        Assert.Equal(2, Entity.FindAll<Probe>(includeInactive: true).Length);
        // An unknown tag is refused when it is set, not later when it is searched for.
        Assert.Throws<ArgumentException>(() => a.Tag = "NoSuchTag");
    }
}

public class RuntimeShutdownTests
{
    [Fact]
    public void ANewRuntimeEndsThePreviousOnesWorldKeptEntitiesIncluded()
    {
        // The host is not stored, because constructing it is enough to set up the world.
        new HeadlessHost(0.02f);
        var plain = new Entity("plain").AddComponent<Probe>();
        var kept = new Entity("kept").AddComponent<Probe>();
        Entity.KeepAcrossLoads(kept.Entity);
        // Constructing the second host ends the first world at once, without a step. The journals
        // are plain lists, so they can still be read afterwards.
        new HeadlessHost(0.02f);
        Assert.Equal(":destroy", plain.Journal[^1]);
        Assert.Equal(":destroy", kept.Journal[^1]);
        Assert.True(kept.IsDestroyed);
        Assert.Null(Entity.Find("kept"));
    }
}
