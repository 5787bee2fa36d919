/*
 * Checks when objects, components, scenes and routines come alive, stop and go away. Each test
 * builds a scene in a TestWorld, advances it with Frame at 0.02 s a frame, and then looks at
 * IsAlive, the scene tree, counters in small helper behaviours or the callback log. That log is
 * Recorder.Log, set to a fresh list in the constructor and cleared in Dispose. Destruction is a
 * request carried out at the end of a frame, so tests run a frame between asking for it and
 * checking the result.
 */
using System.Collections;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public sealed class LifetimeTests : IDisposable
{
    private readonly TestWorld _world = new(frameTime: 0.02f);
    private readonly List<string> _log = new();

    public LifetimeTests() => Recorder.Log = _log;

    public void Dispose()
    {
        Recorder.Log = null;
        _world.Dispose();
    }

    /// <summary>A manager in the single-instance style of the game's managers.</summary>
    private sealed class Manager : Behaviour
    {
        private static Manager? _instance;
        /// <summary>
        /// IfAlive turns a reference to a destroyed manager into null, so the static field needs no
        /// reset when its scene goes.
        /// </summary>
        public static Manager? Instance => _instance.IfAlive();

        protected internal override void Start()
        {
            // The first manager to start registers itself. A later one finds a living instance and
            // removes its whole object, not just the component.
            if (Instance == null) _instance = this;
            else Destroy(SceneObject);
        }
    }

    private sealed class Destroyer : Behaviour
    {
        public SceneObject? victim;
        public bool victimAliveAfterDestroy;

        protected internal override void Update()
        {
            if (victim == null) return;
            Destroy(victim);
            // Read straight after the request, still inside Update, to show that the victim lives
            // on until the frame ends.
            victimAliveAfterDestroy = victim.IsAlive;
            // Forgotten at once, so the request is made a single time.
            victim = null;
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Goes up at each of three points: after the first frame's wait, inside the nested
        /// routine, and after the real-time wait.
        /// </summary>
        public int resumed;

        protected internal override void Start() => StartRoutine(Body());

        private IEnumerator Body()
        {
            yield return null;
            resumed++;
            // The nested routine runs to its own first yield in this same frame. When it finishes,
            // the outer one carries on in that frame without losing another.
            yield return Nested();
            yield return new WaitRealtime(1);
            resumed++;
        }

        private IEnumerator Nested()
        {
            yield return null;
            resumed++;
        }
    }

    [Fact]
    public void A_scene_built_on_another_thread_runs_nothing_until_the_main_thread_starts_it_once()
    {
        _world.WithFile("scenes/Built.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" } ] } ] }""");
        var running = _world.Scene;

        Scene? built = null;
        var builder = new Thread(() => built = _world.Runtime.BuildScene("Built"));
        builder.Start();
        // Join ends the builder thread before its result is read, so the scene is complete here.
        builder.Join();

        Assert.Empty(_log);
        Assert.Same(running, _world.Runtime.Scene);
        _world.Runtime.StartScene(built!);
        // The log belongs to this thread, so finding both entries shows that Awake and OnEnable
        // ran here and not on the builder thread.
        Assert.Equal(["A.Awake", "A.OnEnable"], _log);
        Assert.Same(built, _world.Runtime.Scene);
        // A built scene can be started once; a second start is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => _world.Runtime.StartScene(built!));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_everything_below_it()
    {
        var scene = _world.NewScene();
        var victim = scene.CreateObject("v");
        victim.AddComponent<Recorder>();
        var child = scene.CreateObject("w", victim.Node);
        child.AddComponent<Recorder>();
        var destroyer = scene.CreateObject("D").AddComponent<Destroyer>();
        _world.Frame();
        destroyer.victim = victim;
        _log.Clear();
        _world.Frame();

        Assert.True(destroyer.victimAliveAfterDestroy);
        Assert.False(victim.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(scene.Find("v"));
        // The doomed pair still gets its full last frame. Then the whole subtree is disabled,
        // parent first, before any of it gets OnDestroy.
        Assert.Equal(["v.FixedUpdate", "w.FixedUpdate", "v.Update", "w.Update", "v.LateUpdate", "w.LateUpdate",
            "v.OnDisable", "w.OnDisable", "v.OnDestroy", "w.OnDestroy"], _log);
        _log.Clear();
        _world.Frame();
        Assert.Empty(_log);
    }

    [Fact]
    public void An_object_destroyed_just_before_its_parent_in_one_frame_is_told_once()
    {
        var scene = _world.NewScene();
        var parent = scene.CreateObject("v");
        parent.AddComponent<Recorder>();
        var child = scene.CreateObject("w", parent.Node);
        child.AddComponent<Recorder>();
        _world.Frame();

        Component.Destroy(child);
        Component.Destroy(parent);
        _log.Clear();
        _world.Frame();

        // Requests are carried out in the order they were made: the child is finished completely,
        // then the parent. The parent's subtree no longer holds the child, so it isn't told twice.
        Assert.Equal(["w.OnDisable", "w.OnDestroy", "v.OnDisable", "v.OnDestroy"],
            _log.Where(e => e.EndsWith(".OnDisable") || e.EndsWith(".OnDestroy")));
        Assert.Empty(parent.Node.Children);
    }

    [Fact]
    public void Children_destroyed_in_one_frame_leave_their_parent_together_and_the_others_keep_their_order()
    {
        var scene = _world.NewScene();
        var parent = scene.CreateObject("Props");
        var children = Enumerable.Range(0, 6).Select(i => scene.CreateObject($"p{i}", parent.Node)).ToArray();
        var grandchild = scene.CreateObject("g", children[2].Node);
        _world.Frame();

        // First, middle and last child, so removal is tried at both ends of the list and inside
        // it.
        foreach (var i in new[] { 0, 2, 5 }) Component.Destroy(children[i]);
        Component.Destroy(grandchild);   // already going with its parent
        _world.Frame();

        Assert.Equal(["p1", "p3", "p4"], parent.Node.Children.Select(n => n.Name));
        Assert.All(new[] { 0, 2, 5 }, i => Assert.Null(children[i].Node.Parent));
        Assert.Null(scene.Find("Props/p2/g"));
        // A surviving sibling whose position in the list has moved must still accept new children.
        var late = scene.CreateObject("late", children[3].Node);
        Assert.Same(children[3].Node, late.Node.Parent);
    }

    [Fact]
    public void A_registered_instance_is_none_once_its_scene_is_unloaded_and_a_second_one_removes_itself()
    {
        var first = _world.NewScene("One");
        var m1 = first.CreateObject("M1").AddComponent<Manager>();
        var m2 = first.CreateObject("M2").AddComponent<Manager>();
        _world.Frame();
        Assert.Same(m1, Manager.Instance);
        // M2 started second, found M1 registered and destroyed its own object in that same frame.
        Assert.False(m2.IsAlive);
        Assert.Null(first.Find("M2"));

        var second = _world.NewScene("Two");
        Assert.False(m1.IsAlive);
        // The static field still refers to M1, but M1 died with scene One, so Instance reads as
        // null and M3 can register.
        Assert.Null(Manager.Instance);
        var m3 = second.CreateObject("M3").AddComponent<Manager>();
        _world.Frame();
        Assert.Same(m3, Manager.Instance);
    }

    [Fact]
    public void Routines_wait_frames_nested_routines_and_real_seconds_whatever_the_time_scale()
    {
        var scene = _world.NewScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        _world.Frame();       // start: runs to the first yield
        Assert.Equal(0, w.resumed);
        _world.Frame();
        Assert.Equal(1, w.resumed);
        _world.Frame();
        Assert.Equal(2, w.resumed);
        _world.Runtime.Time.TimeScale = 0;
        // The real-time wait began in frame 3, and 1 s is 50 frames of 0.02 s, so it ends in frame
        // 53. These 49 frames reach frame 52, one short, and the zero time scale makes no
        // difference.
        _world.Frame(49);
        Assert.Equal(2, w.resumed);
        _world.Frame(1);
        Assert.Equal(3, w.resumed);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated()
    {
        var scene = _world.NewScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        _world.Frame();
        w.SceneObject.SetActive(false);
        _world.Frame(5);
        w.SceneObject.SetActive(true);
        _world.Frame(5);
        // Deactivating dropped the routine at its first yield. Reactivating doesn't bring it back,
        // because Start, which launched it, doesn't run again.
        Assert.Equal(0, w.resumed);
    }

    private sealed class Eater : Behaviour
    {
        public int eaten;
        public void OnEat() => eaten++;
    }

    private sealed class Other : Component
    {
        public int eaten;
        /// <summary>
        /// Private, and on a plain Component instead of a Behaviour: SendMessage finds the method
        /// by name in both cases.
        /// </summary>
        private void OnEat() => eaten++;
    }

    [Fact]
    public void SendMessage_calls_the_method_on_every_component_that_has_it()
    {
        var scene = _world.NewScene();
        var obj = scene.CreateObject("Snake");
        var a = obj.AddComponent<Eater>();
        var b = obj.AddComponent<Other>();
        // Has no OnEat, so the message must pass over it without an error.
        obj.AddComponent<Recorder>();
        obj.SendMessage("OnEat");
        obj.SendMessage("OnEat");
        Assert.Equal((2, 2), (a.eaten, b.eaten));
    }

    private sealed class Relay : Component
    {
        public SceneObject? next;
        private void OnEat() => next?.SendMessage("OnEat");
    }

    [Fact]
    public void Nested_messages_allocate_nothing_once_warm_while_other_threads_use_the_shared_array_pool()
    {
        var scene = _world.NewScene();
        // Three objects deep: a message sent on within a message, each walk with a snapshot of its own.
        var last = scene.CreateObject("Tail");
        var eater = last.AddComponent<Eater>();
        var middle = scene.CreateObject("Body");
        middle.AddComponent<Relay>().next = last;
        var first = scene.CreateObject("Head");
        first.AddComponent<Relay>().next = middle;
        // Warms up the path before measuring. These ten sends are part of the 20,010 expected at
        // the end.
        for (var i = 0; i < 10; i++) first.SendMessage("OnEat");

        // Others rent and return arrays of the same size from the shared pool meanwhile, as a test
        // running beside this one may, or the work of a frame on another thread.
        using var stop = new CancellationTokenSource();
        // At least two threads, otherwise one per processor, to keep the shared pool busy on all
        // cores.
        var others = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount)).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var a = System.Buffers.ArrayPool<Component>.Shared.Rent(4);
                var b = System.Buffers.ArrayPool<Component>.Shared.Rent(4);
                System.Buffers.ArrayPool<Component>.Shared.Return(b);
                System.Buffers.ArrayPool<Component>.Shared.Return(a);
            }
        })
        { IsBackground = true }).ToArray();
        foreach (var t in others) t.Start();
        long allocated;
        try
        {
            // Counts allocations of the current thread alone, so whatever the other threads
            // allocate doesn't disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20_000; i++)
            {
                first.SendMessage("OnEat");
                if (i % 1000 == 0) Thread.Yield();   // a chance to move to another core
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            // In the finally block, so the threads are stopped and joined even if a send throws.
            stop.Cancel();
            foreach (var t in others) t.Join();
        }
        Assert.Equal(20_010, eater.eaten);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Finds_look_on_the_object_below_it_above_it_and_across_the_scene()
    {
        var scene = _world.NewScene();
        var root = scene.CreateObject("Root");
        var mid = scene.CreateObject("Mid", root.Node);
        var leaf = scene.CreateObject("Leaf", mid.Node);
        leaf.Tag = "Food";
        var eater = leaf.AddComponent<Eater>();
        var top = root.AddComponent<Other>();
        var hidden = scene.CreateObject("Hidden");
        hidden.AddComponent<Eater>();
        hidden.SetActive(false);

        Assert.Same(eater, root.GetComponentInChildren<Eater>());
        Assert.Same(top, leaf.GetComponentInParent<Other>());
        Assert.Null(mid.GetComponent<Eater>());
        // The Eater on the deactivated object is left out here and counted when inactive objects
        // are included.
        Assert.Single(scene.FindObjectsOfType<Eater>());
        Assert.Equal(2, scene.FindObjectsOfType<Eater>(includeInactive: true).Length);
        Assert.Same(leaf, scene.FindWithTag("Food"));
        Assert.Same(leaf, scene.Find("Root/Mid/Leaf"));
        Assert.Same(leaf.Node, root.Node.Find("Mid/Leaf"));
        // A path names every level, so Leaf isn't found directly under Root while Mid is skipped.
        Assert.Null(scene.Find("Root/Leaf"));
    }

    /// <summary>Switches itself or its object off while it wakes.</summary>
    private sealed class OffInAwake : Behaviour
    {
        public string how = "";
        private void Add(string what) => Recorder.Log?.Add(what);

        protected internal override void Awake()
        {
            Add("Awake");
            if (how == "component") Enabled = false;
            else if (how == "object") SceneObject.SetActive(false);
            else if (how == "flip") { Enabled = false; Enabled = true; }
        }

        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void OnDisable() => Add("OnDisable");
    }

    [Theory]
    [InlineData("component", new[] { "Awake" })]
    [InlineData("object", new[] { "Awake" })]
    [InlineData("flip", new[] { "Awake", "OnEnable", "Start" })]
    public void Awake_that_switches_itself_off_gets_no_OnDisable_and_wakes_normally_when_switched_on(string how, string[] firstFrame)
    {
        var scene = _world.NewScene();
        var obj = scene.CreateObject("O");
        obj.SetActive(false);   // so the field is set before it wakes
        var b = obj.AddComponent<OffInAwake>();
        b.how = how;
        obj.SetActive(true);
        _world.Frame();
        // In the first two cases OnEnable never ran, so there is no OnDisable to pair with it, and
        // Start is held back too.
        Assert.Equal(firstFrame, _log);

        _log.Clear();
        b.Enabled = true;
        obj.SetActive(true);
        _world.Frame();
        // Awake isn't repeated; the callbacks held back earlier now arrive. In the "flip" case
        // both switches were already on, so setting them again does nothing.
        if (how != "flip") Assert.Equal(["OnEnable", "Start"], _log);
        else Assert.Empty(_log);
    }

    /// <summary>Leaves something behind when it goes, as a dying snake leaves an effect.</summary>
    private sealed class LeavesBehind : Behaviour
    {
        public string what = "";
        public SceneObject? left;
        public Component? added;

        protected internal override void OnDestroy()
        {
            switch (what)
            {
                case "root": left = Scene.CreateObject("left"); left.AddComponent<Recorder>(); break;
                case "child": left = Scene.CreateObject("left", Node); left.AddComponent<Recorder>(); break;
                case "component": added = SceneObject.AddComponent<Recorder>(); break;
            }
        }
    }

    /// <summary>
    /// "root" with false is absent because a new root object in a scene that lives on belongs to
    /// nothing that is dying.
    /// </summary>
    public static TheoryData<string, bool> MadeInOnDestroy => new()
    {
        // what OnDestroy makes, whether the scene is unloading
        { "root", true },
        { "child", true },
        { "child", false },
        { "component", true },
        { "component", false },
    };

    [Theory]
    [MemberData(nameof(MadeInOnDestroy))]
    public void What_an_OnDestroy_makes_on_a_dying_object_or_in_an_unloading_scene_goes_too_and_every_OnEnable_gets_its_OnDisable(string what, bool unload)
    {
        var scene = _world.NewScene();
        var dying = scene.CreateObject("dying").AddComponent<LeavesBehind>();
        dying.what = what;
        _world.Frame();

        if (unload) _world.NewScene("Next");
        else dying.SceneObject.Destroy();
        // A second frame gives a wrongly surviving object the chance to show up with an Update
        // entry.
        _world.Frame(2);

        // Each case fills just one of the two fields, so a null one counts as not alive.
        Assert.False(dying.left?.IsAlive ?? false);
        Assert.False(dying.added?.IsAlive ?? false);
        Assert.DoesNotContain("left.Update", _log);
        // A Recorder added to the dying object logs under that object's name, hence "dying" and
        // not "left".
        Assert.DoesNotContain("dying.Update", _log);
        // Holds whether the late arrivals never woke, giving zero of each, or woke and were then
        // properly disabled.
        Assert.Equal(_log.Count(e => e.EndsWith(".OnEnable")), _log.Count(e => e.EndsWith(".OnDisable")));
    }

    [Fact]
    public void A_behaviour_of_an_object_that_is_already_gone_never_wakes()
    {
        var scene = _world.NewScene();
        var gone = scene.CreateObject("gone");
        gone.Destroy();
        _world.Frame();

        // Adding to a dead object still returns a component, but one that is not alive and gets no
        // callbacks. A child created under the dead node fares the same.
        var late = gone.AddComponent<Recorder>();
        var child = scene.CreateObject("child", gone.Node);
        child.AddComponent<Recorder>();
        _world.Frame(2);

        Assert.Empty(_log);
        Assert.False(late.IsAlive);
        Assert.False(child.IsAlive);
    }

    /// <summary>
    /// One instance shared by two routines and yielded again and again, so progress stored in it by
    /// one routine or round would upset the others.
    /// </summary>
    private static readonly WaitRealtime OneSecond = new(1);

    private sealed class Repeater : Behaviour
    {
        public int ticks;

        protected internal override void Start() => StartRoutine(Body());

        private IEnumerator Body()
        {
            while (ticks < 10)   // a wait that no longer waits would spin here for ever
            {
                yield return OneSecond;
                ticks++;
            }
        }
    }

    [Fact]
    public void A_wait_kept_in_a_field_and_yielded_again_waits_its_full_time_every_time()
    {
        var scene = _world.NewScene();
        var r = scene.CreateObject("R").AddComponent<Repeater>();
        var other = scene.CreateObject("S").AddComponent<Repeater>();
        _world.Frame(50);   // started in frame 1: one second later is frame 51
        Assert.Equal((0, 0), (r.ticks, other.ticks));
        _world.Frame(1);
        Assert.Equal((1, 1), (r.ticks, other.ticks));
        // The second wait starts in frame 51 and ends in frame 101. This stops at frame 100, so a
        // wait that came back early would already show 2.
        _world.Frame(49);
        Assert.Equal((1, 1), (r.ticks, other.ticks));
        _world.Frame(1);
        Assert.Equal((2, 2), (r.ticks, other.ticks));
    }
}
