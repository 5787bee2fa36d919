/*
 * Checks the order and timing of what the engine calls in one frame: starts, fixed steps, updates,
 * routines, late updates and awaited continuations. The small behaviours write to Recorder.Log, a
 * static list held per thread, which the test class points at its own list in the constructor and
 * clears in Dispose. Tests build objects in a TestWorld and advance it by hand with Frame, so time
 * moves by a chosen frame time and not by the wall clock. They then compare the log or the Time
 * values. LifetimeTests uses the same Recorder and log.
 */
using System.Collections;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// One list per thread, so tests running side by side on other threads don't mix their entries.
    /// It is null outside a test, and Add then records nothing.
    /// </summary>
    [ThreadStatic] public static List<string>? Log;
    private void Add(string what) => Log?.Add($"{Name}.{what}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

[StartOrder(-10)]
public sealed class EarlyStarter : Behaviour
{
    protected internal override void Start() => Recorder.Log!.Add("Early");
}

/// <summary>
/// Lower numbers start first, so this one comes after EarlyStarter (-10) and after behaviours
/// without the attribute, whatever the order of creation.
/// </summary>
[StartOrder(10)]
public sealed class LateStarter : Behaviour
{
    protected internal override void Start() => Recorder.Log!.Add("Late");
}

public sealed class PlainStarter : Behaviour
{
    /// <summary>
    /// Set after AddComponent returns, which is early enough because Start waits for the next
    /// frame.
    /// </summary>
    public string label = "";
    protected internal override void Start() => Recorder.Log!.Add(label);
}

/// <summary>
/// Created from scene JSON, whose "step" property picks the callback that begins the await.
/// </summary>
public sealed class AwaitsWhileWaking : Behaviour
{
    public string step = "Awake";
    public int threadId;
    public bool done;

    protected internal override void Awake() { if (step == "Awake") _ = Continue(); }
    protected internal override void OnEnable() { if (step == "OnEnable") _ = Continue(); }

    private async Task Continue()
    {
        // Resumes through the synchronization context current at this point, or on a pool thread
        // if there is none. The recorded thread id therefore tells whether the loop's context was
        // in place during the wake-up.
        await Task.Yield();
        threadId = Environment.CurrentManagedThreadId;
        done = true;
    }
}

public sealed class FrameLoopTests : IDisposable
{
    /// <summary>
    /// The frame time equals the default fixed step of 0.02 s, so a frame holds exactly one
    /// FixedUpdate. The expected logs rely on that.
    /// </summary>
    private readonly TestWorld _world = new(frameTime: 0.02f);
    private readonly List<string> _log = new();

    public FrameLoopTests() => Recorder.Log = _log;

    public void Dispose()
    {
        // Cleared before the world is disposed, so Recorder callbacks during disposal would add
        // nothing.
        Recorder.Log = null;
        _world.Dispose();
    }

    private sealed class RoutineAndAwait : Behaviour
    {
        protected internal override void Start()
        {
            StartRoutine(Body());
            _ = Awaiting();
        }

        private IEnumerator Body()
        {
            yield return null;
            Recorder.Log!.Add("routine");
        }

        private async Task Awaiting()
        {
            await Task.Yield();
            Recorder.Log!.Add("continuation");
        }

        /// <summary>
        /// Logs a fixed "x" instead of the object's name, because this behaviour sits on the same
        /// object as a Recorder that logs "a".
        /// </summary>
        protected internal override void Update() => Recorder.Log!.Add("x.Update");
        protected internal override void LateUpdate() => Recorder.Log!.Add("x.LateUpdate");
    }

    [Fact]
    public void A_frame_runs_starts_fixed_steps_updates_routines_and_late_updates_in_that_order()
    {
        var scene = _world.NewScene();
        var obj = scene.CreateObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], _log);

        _log.Clear();
        _world.Frame();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _log);

        obj.AddComponent<RoutineAndAwait>();
        _world.Frame();   // start step of the new behaviour: the routine waits a frame, the await posts back
        _log.Clear();
        _world.Frame();
        // The routine resumes between the last Update and the first LateUpdate. The continuation
        // is filtered out, so its place in the frame is not part of this check.
        Assert.Equal(["a.FixedUpdate", "a.Update", "x.Update", "routine", "a.LateUpdate", "x.LateUpdate"],
            _log.Where(e => e != "continuation").ToList());
    }

    private sealed class DelayAwaiter : Behaviour
    {
        public int ThreadId;
        public long Frame;
        public bool Done;

        protected internal override void Start() => _ = Wait();

        private async Task Wait()
        {
            // The delay is measured by the loop's own clock, so frames advanced by the test make
            // it elapse, not waiting in real time.
            await Task.Delay(TimeSpan.FromSeconds(1), Time.Clock);
            ThreadId = Environment.CurrentManagedThreadId;
            Frame = Time.FrameCount;
            Done = true;
        }
    }

    [Fact]
    public void An_awaited_real_time_delay_continues_on_the_loop_thread_once_the_time_has_passed()
    {
        var scene = _world.NewScene();
        var waiter = scene.CreateObject("W").AddComponent<DelayAwaiter>();
        _world.Runtime.Time.TimeScale = 0;   // real time runs on regardless
        _world.Frame(49);
        Assert.False(waiter.Done);
        _world.Frame(2);
        Assert.True(waiter.Done);
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ThreadId);
        Assert.Equal(51, waiter.Frame);   // started in frame 1, 50 frames of 0.02 s later
    }

    [Fact]
    public void Start_steps_follow_start_order_then_creation_order()
    {
        var scene = _world.NewScene();
        scene.CreateObject("1").AddComponent<LateStarter>();
        scene.CreateObject("2").AddComponent<PlainStarter>().label = "first plain";
        scene.CreateObject("3").AddComponent<EarlyStarter>();
        scene.CreateObject("4").AddComponent<PlainStarter>().label = "second plain";
        _world.Frame();
        // Made in the order Late, plain, Early, plain. The attribute values sort first, and the
        // two plain ones tie and keep their creation order.
        Assert.Equal(["Early", "first plain", "second plain", "Late"], _log);
    }

    [Fact]
    public void A_behaviour_made_during_a_frame_starts_on_the_next_frame_before_its_first_update()
    {
        var scene = _world.NewScene();
        _world.Frame();
        scene.CreateObject("b").AddComponent<Recorder>();
        // Awake and OnEnable already ran inside AddComponent; clearing leaves just what the next
        // frame adds.
        _log.Clear();
        _world.Frame();
        Assert.Equal(["b.Start", "b.FixedUpdate", "b.Update", "b.LateUpdate"], _log);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        var scene = _world.NewScene();
        scene.CreateObject("a").AddComponent<Recorder>();
        _world.Host.FrameTime = 0.05f;
        _world.Frame(4);   // 0.2 s of scaled time: ten fixed steps of 0.02 s
        Assert.Equal(10, _log.Count(e => e == "a.FixedUpdate"));

        _log.Clear();
        _world.Runtime.Time.TimeScale = 0;
        _world.Frame(5);
        Assert.DoesNotContain("a.FixedUpdate", _log);
        Assert.Equal(5, _log.Count(e => e == "a.Update"));
        Assert.Equal(0f, _world.Runtime.Time.DeltaTime);
        Assert.Equal(0.05f, _world.Runtime.Time.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// NaN needs its own case because it fails every comparison, so a plain test for "zero or less"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_that_is_not_a_positive_length_is_refused_rather_than_run_for_ever(float step)
    {
        _world.NewScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Runtime.Time.FixedDeltaTime = step);
        // The refused value must leave the old step in place and the loop still able to finish a
        // frame.
        _world.Frame();
        Assert.Equal(0.02f, _world.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void Delta_time_is_scaled_and_capped_at_a_third_of_a_second()
    {
        var scene = _world.NewScene();
        _world.Runtime.Time.TimeScale = 0.5f;
        _world.Host.FrameTime = 0.1f;
        _world.Frame();
        Assert.Equal(0.05f, _world.Runtime.Time.DeltaTime, 5);
        _world.Host.FrameTime = 2f;
        _world.Frame();
        // The cap applies after scaling: 2 s at scale 0.5 is 1 s, cut to 1/3 s. Capping first
        // would give 1/6 s. The unscaled time keeps the full 2 s.
        Assert.Equal(1f / 3f, _world.Runtime.Time.DeltaTime, 5);
        Assert.Equal(2f, _world.Runtime.Time.UnscaledDeltaTime, 5);
        Assert.Equal(2, _world.Runtime.Time.FrameCount);
        _ = scene;
    }

    [Fact]
    public void Disabling_and_deactivating_switch_callbacks_off_and_on_again()
    {
        var scene = _world.NewScene();
        var parent = scene.CreateObject("P");
        var child = scene.CreateObject("c", parent.Node);
        var rec = child.AddComponent<Recorder>();
        _world.Frame();
        _log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _world.Frame();
        parent.SetActive(true);
        _world.Frame();
        rec.Enabled = false;
        _world.Frame();
        // Neither frame spent switched off adds an entry, and switching back on brings OnEnable
        // but no second Start.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate", "c.OnDisable"], _log);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void Work_awaited_while_a_loaded_scene_wakes_continues_on_the_loop_thread(string step)
    {
        _world.WithFile("scenes/Waking.json", $$"""{ "objects": [ { "name": "W", "components": [ { "type": "AwaitsWhileWaking", "step": "{{step}}" } ] } ] }""");
        var w = _world.Runtime.LoadSceneNow("Waking").Find("W")!.GetComponent<AwaitsWhileWaking>()!;

        // Frames are pumped until the posted continuation has run, with five seconds as the limit
        // so that a lost one fails the test instead of hanging it.
        Assert.True(SpinWait.SpinUntil(() => { _world.Frame(); return w.done; }, TimeSpan.FromSeconds(5)));
        Assert.Equal(Environment.CurrentManagedThreadId, w.threadId);
    }

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Shared and reused, so the routine creates no new wait on each turn of its loop.
        /// </summary>
        private static readonly WaitRealtime Tenth = new(0.1);
        public int frames;

        protected internal override void Start() => StartRoutine(Body());
        protected internal override void FixedUpdate() { }
        /// <summary>
        /// Counts a frame only if Space reads as held and there is one touch, so the pressed mouse
        /// must not count as a second finger.
        /// </summary>
        protected internal override void Update() { if (Input.GetKey(Key.Space) && Input.TouchCount == 1) frames++; }
        protected internal override void LateUpdate() { }

        private IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                yield return Tenth;
            }
        }
    }

    [Fact]
    public void A_frame_allocates_nothing_while_keys_and_fingers_are_held_and_routines_wait()
    {
        var scene = _world.NewScene();
        var busy = scene.CreateObject("B").AddComponent<Busy>();
        scene.CreateObject("C", busy.Node).AddComponent<Busy>();
        _world.Input.Press(Key.Space).Press(Key.Left).FingerDown(1, new System.Numerics.Vector2(5, 5)).MouseDown(default);
        // These frames let one-time work such as compiling and growing buffers happen before the
        // measurement.
        _world.Frame(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Frame(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 30 warm-up and 60 measured frames. Start and the first Update share frame 1, so none is
        // missed, and the total proves the input stayed held throughout.
        Assert.Equal(90, busy.frames);
        Assert.Equal(0, allocated);
    }
}
