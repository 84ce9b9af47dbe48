/*
 * Checks how entity trees are copied and how scenes are loaded, on a host that is stepped by hand.
 * Building a HeadlessHost sets up the world that new entities join, so it comes first in a test
 * even where the variable is not used again. The scene tests pass Register to the host, then read
 * Probe journals and entity lookups to see what woke, died or survived. Scene changes asked for
 * during play are checked after a step, because they happen at the end of a frame.
 */
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class CopyAndSceneTests
{
    /// <summary>
    /// Neither a component nor an asset, so a copied owner gets new instances of it, and the Marker
    /// inside is remapped like a direct field.
    /// </summary>
    public sealed class Waypoint
    {
        public string Name = "";
        public float Speed;
        public Entity? Marker;
    }

    /// <summary>
    /// Being an asset, it is shared between the template and its copies, not duplicated.
    /// </summary>
    sealed class Mesh : Asset { }

    sealed class Rig : Component
    {
        public Transform? Wheel;          // inside the tree
        public Rig? Partner;              // inside the tree
        public Entity? Track;             // outside the tree
        public List<Waypoint> Route = new();
        public Waypoint[] Spares = [];
        public int[] Gears = [];
        public Mesh? Body;
        public Action? OnLap;
        public int Laps;
        public int Created;
        void Lap() => Laps++;
        /// <summary>
        /// Binds the delegate to this instance's private method. A copy has to get a delegate bound
        /// to itself, or its laps would be counted on the template.
        /// </summary>
        public void Wire() => OnLap = Lap;
        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void CopiesRemapInsideReferencesKeepOutsideOnesAndDuplicateRecords()
    {
        var host = new HeadlessHost(0.02f);
        // Made without a parent, so it lies outside the template's tree and copies must keep
        // pointing at this very entity.
        var track = new Entity("Track");
        var template = Entity.CreateTemplate("Bike");
        template.Tag = Tags.Opponent;
        template.Layer = Layers.IgnoreCollision;
        var wheel = new Entity("Wheel", template.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, 0.3f, 0.7f);
        var inner = wheel.AddComponent<Rig>();
        var rig = template.AddComponent<Rig>();
        rig.Wheel = wheel.Transform;
        rig.Partner = inner;
        rig.Track = track;
        rig.Body = new Mesh();
        rig.Route.Add(new Waypoint { Name = "a", Speed = 3, Marker = wheel });
        rig.Spares = [new Waypoint { Name = "s" }];
        rig.Gears = [1, 2, 3];
        rig.Wire();
        Assert.Equal(0, rig.Created);    // templates never wake

        var copy = Entity.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Rig>()!;
        Assert.Equal("Bike(Clone)", copy.Name);
        Assert.Equal(Tags.Opponent, copy.Tag);
        Assert.Equal(Layers.IgnoreCollision, copy.Layer);
        Assert.Equal(1, c.Created);
        // The template's Wheel pointed at its own first child, so the copy's must point at the
        // first child of the copy.
        Assert.Same(copy.Transform.GetChild(0), c.Wheel);
        // The wheel's local offset (0, 0.3, 0.7) is added to the new root position (10, 0, 0),
        // with no rotation.
        Assert.Equal(new Vector3(10, 0.3f, 0.7f), c.Wheel!.Position);
        Assert.Same(c.Wheel.Entity.GetComponent<Rig>(), c.Partner);
        Assert.Same(track, c.Track);
        Assert.Same(rig.Body, c.Body);
        Assert.NotSame(rig.Route, c.Route);
        Assert.NotSame(rig.Route[0], c.Route[0]);
        Assert.Equal(("a", 3f), (c.Route[0].Name, c.Route[0].Speed));
        Assert.Same(c.Wheel.Entity, c.Route[0].Marker);
        Assert.NotSame(rig.Spares, c.Spares);
        Assert.NotSame(rig.Gears, c.Gears);
        Assert.Equal(rig.Gears, c.Gears);

        // Runs the copied delegate: the copy's count goes to 1 while the template's stays at 0.
        c.OnLap!();
        Assert.Equal(1, c.Laps);
        Assert.Equal(0, rig.Laps);

        // A copy of a live object holds the same list contents; clearing it leaves the original's.
        var second = Entity.Instantiate(c);
        // Instantiating a component copies its whole entity and returns the matching component.
        // The suffix is added again for a copy of a copy.
        Assert.Equal("Bike(Clone)(Clone)", second.Entity.Name);
        Assert.Equal(c.Route.Select(w => w.Name), second.Route.Select(w => w.Name));
        second.Route.Clear();
        Assert.Single(c.Route);
    }

    [Fact]
    public void CopyUnderAParentLandsInThatParentsScene()
    {
        var host = new HeadlessHost(0.02f);
        var parent = new Entity("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var template = Entity.CreateTemplate("Prop");
        template.Transform.LocalPosition = new Vector3(0, 1, 0);
        var probe = template.AddComponent<Probe>();
        var copy = Entity.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's local offset is kept under the new parent: (1, 2, 3) plus (0, 1, 0) gives
        // (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.Transform.Position);
        Assert.Same(parent.Scene, copy.Scene);
        host.Step();
        Assert.Equal(1, copy.GetComponent<Probe>()!.Frames);
        // The template is not awake, so the step that gave the copy its first frame gave the
        // template none.
        Assert.Equal(0, probe.Frames);
    }

    /// <summary>
    /// The order of these calls sets the build index: Setup is 0, Menu 1 and Race 2. The tests load
    /// by these numbers, so a scene inserted earlier would shift them.
    /// </summary>
    static void Register(Runtime r)
    {
        r.Scenes.Add("Setup", s => new Entity("SetupThing").AddComponent<Probe>().Label = "setup");
        r.Scenes.Add("Menu", s => new Entity("MenuThing").AddComponent<Probe>().Label = "menu");
        r.Scenes.Add("Race", Steps);
    }

    /// <summary>
    /// Builds the scene in four parts, with a yield after each where a background load can pause.
    /// The values are 0.2, 0.4, 0.6 and 0.8; the final 1 is not yielded here but comes from the
    /// finished load.
    /// </summary>
    static IEnumerable<float> Steps(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            new Entity("Part" + i).AddComponent<Probe>().Label = "part" + i;
            yield return (i + 1) / 5f;
        }
    }

    sealed class Loader : Component
    {
        public SceneLoad? Op;
        public List<float> Progress = new();
        public bool Resumed;
        /// <summary>
        /// Samples the progress once a frame until the load is done. The routine has to outlive the
        /// scene switch to set Resumed, so its entity must be kept across loads.
        /// </summary>
        public IEnumerator Load()
        {
            Op = Entity.Runtime().Scenes.LoadInBackground("Race");
            while (!Op.IsDone)
            {
                Progress.Add(Op.Progress);
                yield return null;
            }
            Resumed = true;
        }
    }

    [Fact]
    public void ScenesLoadByNameAndIndexAtTheEndOfTheFrameAndKeptEntitiesSurvive()
    {
        var host = new HeadlessHost(0.02f, Register);
        var loaded = new List<string>();
        // Subscribed before the first load, so Setup is recorded too.
        host.Runtime.Scenes.Loaded += s => loaded.Add(s.Name);
        host.Load(0);
        Assert.Equal("Setup", host.Runtime.Scenes.ActiveName);
        var setupThing = Entity.Find("SetupThing")!;
        var setupProbe = setupThing.GetComponent<Probe>()!;
        var shell = new Entity("Shell");
        var shellProbe = shell.AddComponent<Probe>();
        // Made in the Setup scene, this entity would go with it if it were not marked as kept.
        Entity.KeepAcrossLoads(shell);

        host.Runtime.Scenes.Load(1);
        Assert.Equal("Setup", host.Runtime.Scenes.ActiveName);   // not before the end of the frame
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveName);
        Assert.Equal(1, host.Runtime.Scenes.ActiveBuildIndex);
        Assert.True(setupThing.IsDestroyed);
        // The old scene's objects get the usual disable and then destroy when the scene is
        // replaced.
        Assert.Equal(new[] { "setup:disable", "setup:destroy" }, setupProbe.Journal.TakeLast(2));
        Assert.False(shell.IsDestroyed);
        Assert.Same(shell, Entity.Find("Shell"));
        var menuProbe = Entity.Find("MenuThing")!.GetComponent<Probe>()!;
        // The new scene's objects have already had their start hook when the step returns, but no
        // frame hook yet.
        Assert.Equal(new[] { "menu:create", "menu:enable", "menu:start" }, menuProbe.Journal);

        host.Runtime.Scenes.Load("Menu");
        host.Step();
        Assert.True(menuProbe.Entity.IsDestroyed);
        // Loading the active scene by name rebuilds it: the old entity is destroyed and a new one
        // with the same name takes its place.
        Assert.NotSame(menuProbe.Entity, Entity.Find("MenuThing"));
        Assert.Equal(new[] { "Setup", "Menu", "Menu" }, loaded);
        // The kept entity went through two loads without being created again. Its label is empty,
        // so its entries begin with the colon.
        Assert.Equal(1, shellProbe.Journal.Count(j => j == ":create"));
    }

    [Fact]
    public void BackgroundLoadSpreadsOverFramesWithProgressUpToOne()
    {
        var host = new HeadlessHost(0.02f, Register);
        host.Load("Menu");
        var loader = new Entity("Loader").AddComponent<Loader>();
        Entity.KeepAcrossLoads(loader.Entity);
        // A routine runs at once up to its first wait, so the load has been requested before the
        // next step.
        loader.StartRoutine(loader.Load());
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveName);
        Assert.Null(Entity.Find("Part0"));        // built but not awake yet
        host.Run(6);
        Assert.Equal("Race", host.Runtime.Scenes.ActiveName);
        Assert.True(loader.Op!.IsDone);
        Assert.Equal(1f, loader.Op.Progress);
        Assert.True(loader.Resumed);
        // Three or more samples show that the work was spread over frames and not done in one go.
        Assert.True(loader.Progress.Count >= 3);
        // Comparing the list with its sorted self proves that progress never went back.
        Assert.Equal(loader.Progress.OrderBy(p => p), loader.Progress);
        // The loop samples only while the load is unfinished, so 1 must not appear here.
        Assert.All(loader.Progress, p => Assert.InRange(p, 0f, 0.99f));
        for (int i = 0; i < 4; i++)
            Assert.Equal(new[] { $"part{i}:create", $"part{i}:enable", $"part{i}:start" },
                Entity.Find("Part" + i)!.GetComponent<Probe>()!.Journal.Take(3));
    }

    [Fact]
    public void UnknownScenesAreLoggedAndNothingChanges()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.02f, Register);
        host.Load("Menu");
        host.Runtime.Scenes.Load("Nowhere");
        host.Runtime.Scenes.Load(9);
        var op = host.Runtime.Scenes.LoadInBackground("Nowhere");
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveName);
        // A refused load counts as done and carries an error, so a loop waiting for IsDone still
        // ends.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // One error for each bad request: the unknown name, the index past the last scene, and the
        // background load.
        Assert.Equal(3, log.Errors.Count);
    }
}

static class EntityRuntime
{
    /// <summary>
    /// Ignores the entity and returns the current runtime. The type is written in full because
    /// inside this class the bare name means the method.
    /// </summary>
    public static Runtime Runtime(this Entity _) => Dustline.Engine.Core.Runtime.Current;
}
