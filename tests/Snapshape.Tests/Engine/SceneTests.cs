/*
 * Fixes the order in which a scene finds and runs things: lookup by name and tag, the awake, start
 * and update calls, the stages of one frame, and scene loads. The lookup tests walk one small tree
 * built in the constructor. The lifecycle tests create objects, call Begin, step frames by hand
 * and compare the log that the probes append to. The load tests drive an Engine instead, which
 * builds scenes from registered callbacks and carries out a requested load once the running start
 * or frame has finished.
 */
using System.Numerics;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class SceneLookupTests
{
    // root1 ─ a ─ x          root2 (inactive) ─ x
    //       └ b (inactive) ─ y                root3 ─ x, y
    readonly Scene scene = NewScene();
    readonly GameObject root1, a, ax, b, by, root2, r2x, root3, r3x, r3y;

    public SceneLookupTests()
    {
        root1 = scene.CreateObject("root1");
        a = scene.CreateObject("a", root1);
        ax = scene.CreateObject("x", a);
        b = scene.CreateObject("b", root1);
        by = scene.CreateObject("y", b);
        root2 = scene.CreateObject("root2");
        r2x = scene.CreateObject("x", root2);
        root3 = scene.CreateObject("root3");
        r3x = scene.CreateObject("x", root3);
        r3y = scene.CreateObject("y", root3);
        // Only these two are switched off. Their children y and x keep their own active flag, so
        // the tests can tell an object that is off itself from one hidden by its parent.
        b.SetActive(false);
        root2.SetActive(false);
    }

    [Fact]
    public void FindReturnsTheFirstActiveObjectDepthFirstInChildOrder()
    {
        Assert.Same(ax, scene.Find("x"));
        Assert.Same(r3y, scene.Find("y")); // the first y sits under an inactive parent
        Assert.Null(scene.Find("b"));
        Assert.Null(scene.Find("root2"));
        Assert.Null(scene.Find("X"));
        Assert.Null(scene.Find("missing"));

        a.SetActive(false);
        Assert.Same(r3x, scene.Find("x"));
        root2.SetActive(true);
        Assert.Same(r2x, scene.Find("x"));
    }

    [Fact]
    public void FindGameObjectsWithTagListsActiveObjectsInSceneOrder()
    {
        // Tags are set in a shuffled order, so a result listed by tagging time would not match the
        // scene order expected below. r3x is then retagged in lower case, which shows that tags
        // compare by case.
        foreach (var go in new[] { r3y, ax, by, r2x, root1, r3x }) go.Tag = "Ball";
        r3x.Tag = "ball";

        Assert.Equal(new[] { root1, ax, r3y }, scene.FindGameObjectsWithTag("Ball"));
        Assert.Equal(new[] { r3x }, scene.FindGameObjectsWithTag("ball"));
        Assert.Empty(scene.FindGameObjectsWithTag("Player"));

        b.SetActive(true);
        Assert.Equal(new[] { root1, ax, by, r3y }, scene.FindGameObjectsWithTag("Ball"));
    }

    [Fact]
    public void ReparentingMovesAnObjectInSceneOrder()
    {
        // The moved object goes to the end of a's children, behind ax, and leaves root3 with y
        // alone.
        r3x.Transform.SetParent(a.Transform);
        Assert.Equal(new[] { "root1", "a", "x", "x", "b", "y", "root2", "x", "root3", "y" },
            scene.AllObjects().Select(o => o.Name));
        Assert.True(r3x.ActiveInHierarchy);
        r3x.Transform.SetParent(b.Transform);
        Assert.False(r3x.ActiveInHierarchy);
        Assert.True(r3x.ActiveSelf);
    }
}

public sealed class LifecycleTests
{
    readonly Scene scene = NewScene();
    readonly List<string> log = new();

    /// <summary>
    /// Builds an object with one logging probe, as a root when parent is null. The log is attached
    /// after AddComponent returns, which works because adding a component before Begin runs no
    /// callback yet; active is applied last.
    /// </summary>
    Probe Add(string name, GameObject? parent = null, bool active = true)
    {
        var go = scene.CreateObject(name, parent);
        var p = go.AddComponent<Probe>();
        p.log = log;
        go.SetActive(active);
        return p;
    }

    [Fact]
    public void EveryAwakeRunsBeforeAnyStartAndStartRunsOnce()
    {
        Add("a"); Add("b"); Add("c");
        scene.Begin();
        Assert.Equal(new[] { "a:awake", "b:awake", "c:awake", "a:start", "b:start", "c:start" }, log);

        scene.Frames(3);
        Assert.Equal(3, log.Count(l => l == "a:start") + log.Count(l => l == "b:start") + log.Count(l => l == "c:start"));
        Assert.Equal(9, log.Count(l => l.EndsWith(":update")));
    }

    [Fact]
    public void ObjectsSwitchedOnDuringAStartAreStartedBeforeTheFirstFrame()
    {
        var figure = Add("figure", active: false);
        // part is active itself but sits under the inactive figure, so Begin wakes neither at
        // first; switching figure on wakes both.
        var part = Add("part", figure.GameObject);
        var manager = Add("manager");
        manager.onStart = _ => figure.GameObject.SetActive(true);

        scene.Begin();
        Assert.Equal(new[] { "manager:awake", "manager:start", "figure:awake", "part:awake", "figure:start", "part:start" }, log);

        scene.Frames(1);
        // The six entries from Begin are skipped. Updates follow scene order, so figure and its
        // part come before manager although they started after it.
        Assert.Equal(new[] { "figure:update", "part:update", "manager:update" }, log.Skip(6));
    }

    [Fact]
    public void AnObjectSwitchedOnLaterStartsBeforeItsFirstUpdate()
    {
        var late = Add("late", active: false);
        Add("early");
        scene.Begin();
        scene.Frames(2);
        Assert.DoesNotContain(log, l => l.StartsWith("late:"));

        late.GameObject.SetActive(true);
        scene.Frames(1);
        Assert.Equal(new[] { "late:awake", "late:start", "late:update", "early:update" }, log.Skip(log.Count - 4));
        // Two frames had passed before the switch, so all three callbacks fall in frame 3.
        Assert.Equal(new long[] { 3, 3, 3 }, late.FramesOf("awake", "start", "update"));
    }

    [Fact]
    public void ComponentsAddedMidGameAreWokenAndStartedOnTheNextFrame()
    {
        var host = Add("host");
        scene.Begin();
        scene.Frames(1);
        var extra = host.GameObject.AddComponent<Probe>();
        extra.log = log;
        Assert.Equal(3, log.Count);

        scene.Frames(2);
        // extra sits on the same object, so its entries also read host. Frame 2 gives its awake
        // and start and then two updates, frame 3 two more: six entries after the first three.
        Assert.Equal(new[] { "host:awake", "host:start", "host:update", "host:update", "host:update", "host:update" }, log.Skip(3));
        Assert.Equal(new long[] { 2, 2, 2, 3 }, extra.FramesOf("awake", "start", "update"));
    }

    [Fact]
    public void UpdateRunsOnlyForEnabledComponentsOfActiveObjects()
    {
        var parent = Add("parent");
        var child = Add("child", parent.GameObject);
        var other = Add("other");
        scene.Begin();

        other.Enabled = false;
        scene.Frames(1);
        parent.GameObject.SetActive(false);
        scene.Frames(1);
        parent.GameObject.SetActive(true);
        other.Enabled = true;
        scene.Frames(1);

        // other was disabled for frames 1 and 2, so it updates only in frame 3. parent and child
        // miss only frame 2, and coming back does not start them again.
        Assert.Equal(2, parent.Count("update"));
        Assert.Equal(2, child.Count("update"));
        Assert.Equal(1, other.Count("update"));
        Assert.Equal(1, parent.Count("start"));
    }

    sealed class Recorder : Component
    {
        public readonly List<string> order = new();
        Action? tweenDone;

        protected internal override void Start()
        {
            tweenDone = () => order.Add("tween " + Scene.Time.FrameCount);
            StartTask(Run());
            // Start runs during Begin, at frame 0, so a tween two steps long completes in frame 2.
            Tweens.tweenMove(Transform, Vector3.One, 2 * Dt, onComplete: tweenDone);
        }

        IEnumerator<Wait> Run()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                order.Add("task " + Scene.Time.FrameCount);
            }
        }

        protected internal override void Update() => order.Add("update " + Scene.Time.FrameCount);
        protected internal override void OnPress() => order.Add("press " + Scene.Time.FrameCount);
        protected internal override void OnDrag() => order.Add("drag " + Scene.Time.FrameCount);
    }

    [Fact]
    public void AFrameRunsPointerThenUpdatesThenTasksThenTweens()
    {
        scene.AddCamera(Vector3.Zero, Vector3.Zero);
        var target = scene.CreateObject("target");
        target.Transform.Position = new Vector3(0, 0, 5);
        target.AddComponent<SphereCollider>();
        var rec = target.AddComponent<Recorder>();
        scene.Begin();

        // One sample serves both frames, so the pointer is pressed in the first and held in the
        // second, giving press 1 and then drag 2.
        var centre = new PointerSample(new Vector2(270, 480), true);
        scene.Frames(2, centre);

        Assert.Equal(new[] { "press 1", "update 1", "task 1", "drag 2", "update 2", "task 2", "tween 2" }, rec.order);
    }
}

public sealed class SceneLoadTests
{
    sealed class Reloader : Component
    {
        // The first scene asks for the next one while it is still starting.
        protected internal override void Start()
        {
            if (Scene.Name == "first") Services.LoadScene(1);
        }
    }

    [Fact]
    public void ALoadAskedForDuringAScenesStartRunsAfterItAndOnlyTheLastIsAnnounced()
    {
        var engine = new Snapshape.Platform.Engine(NewScene().Services);
        var built = new List<string>();
        var announced = new List<string>();
        engine.SceneLoaded += s => announced.Add(s.Name);
        engine.Register(0, "first", s => { built.Add("first"); s.CreateObject("r").AddComponent<Reloader>(); });
        engine.Register(1, "second", s => built.Add("second"));

        // One call builds both scenes: the start of first asks for index 1, and that load runs
        // only after the start has finished.
        engine.Load(0);

        Assert.Equal(new[] { "first", "second" }, built);
        Assert.Equal(new[] { "second" }, announced);
        Assert.Equal("second", engine.Current!.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Load(7));
    }

    [Fact]
    public void ALoadAskedForDuringAFrameHappensAtItsEnd()
    {
        var engine = new Snapshape.Platform.Engine(NewScene().Services);
        var first = (Scene?)null;
        // Keeps the scene from the first build; the reload calls this again with a new scene,
        // which must not replace it.
        engine.Register(0, "level", s => first ??= s);
        engine.Load(0);
        var taskSteps = new List<long>();
        var host = first!.CreateObject("host").AddComponent<Probe>();
        IEnumerator<Wait> ReloadThenKeepGoing()
        {
            yield return Wait.NextFrame;
            engine.Services.LoadScene(0);
            taskSteps.Add(first.Time.FrameCount);
            yield return Wait.NextFrame;
            taskSteps.Add(first.Time.FrameCount);
        }
        host.StartTask(ReloadThenKeepGoing());
        bool tweenDone = false;
        first.Tweens.tweenMove(host.Transform, Vector3.One, Dt, onComplete: () => tweenDone = true);

        engine.Frame(Dt, default);

        Assert.True(tweenDone); // the rest of the frame still ran on the old scene
        Assert.True(first.IsUnloaded);
        Assert.NotSame(first, engine.Current);
        // This frame belongs to the new scene. The old task is waiting at its second yield and is
        // not resumed, so its list stays at the single step from frame 1.
        engine.Frame(Dt, default);
        Assert.Equal(new long[] { 1 }, taskSteps);
    }
}
