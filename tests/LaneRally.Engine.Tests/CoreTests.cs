/*
 * Pins down the engine's rules for objects and frames: when components wake, start, update and
 * die, and how coroutines, scheduled calls, scene loads, transforms, random draws and frame
 * systems behave. A typical test builds a Game, attaches small recording components, steps it with
 * chosen frame times and compares the record with an exact expectation. Many expected values are
 * frame numbers or counts, so adding or removing a step shifts them. Physics runs on its own 0.02
 * s step, which is why the frame times around it are picked so carefully.
 */
using System.Collections;
using System.Numerics;

namespace LaneRally.Engine.Tests;

/// <summary>Records the moments the engine calls, with the frame they happen in.</summary>
sealed class Probe : Component
{
    public readonly List<string> Log = new();
    public Action? OnUpdate;
    public string Id = "p";
    void Add(string what) => Log.Add($"{what}@{Game.Time.FrameCount}");
    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void Start() => Add("start");
    /// <summary>
    /// The entry is written before the callback runs, so anything the callback causes is logged
    /// after it.
    /// </summary>
    protected internal override void Update() { Add("update"); OnUpdate?.Invoke(); }
    protected internal override void FixedUpdate() => Add("fixed");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
    public void Ping() => Add("ping");
}

/// <summary>Appends to a shared order log; checks the frame order across phases.</summary>
sealed class Phases : Component
{
    /// <summary>
    /// Has to be set in the AddComponent callback, since Start and the later calls write to it
    /// without a null check.
    /// </summary>
    public List<string> Shared = null!;
    public string Id = "";
    protected internal override void Start() => Shared.Add($"{Id}.start");
    protected internal override void FixedUpdate() => Shared.Add($"{Id}.fixed");
    protected internal override void Update() => Shared.Add($"{Id}.update");
    public void Scheduled() => Shared.Add($"{Id}.invoke");
    /// <summary>
    /// Yields before it logs, so the part that StartCoroutine runs at once leaves no entry; the
    /// first one comes from the next frame.
    /// </summary>
    public IEnumerator Routine() { while (true) { yield return null; Shared.Add($"{Id}.routine"); } }
}

public class LifecycleTests
{
    [Fact]
    public void Awake_and_enable_run_inside_add_component_start_waits_for_the_next_frame()
    {
        var g = new Game();
        var go = new GameObject(g, "a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "awake@0", "enable@0" }, p.Log);
        g.Step(1 / 60f);
        // One frame of 1/60 s is shorter than the 0.02 s physics step, so there is no "fixed"
        // entry yet.
        Assert.Equal(new[] { "awake@0", "enable@0", "start@1", "update@1" }, p.Log);
    }

    /// <summary>
    /// The visitor is a struct passed by reference, but it writes into the caller's list, which the
    /// test reads afterwards. The cast means the scene may hold only Probe components.
    /// </summary>
    struct Names(List<string> seen) : IComponentVisitor
    {
        public readonly void Visit(Component c) => seen.Add(((Probe)c).Id);
    }

    /// <summary>
    /// The child is active itself yet counts as inactive under its switched-off parent. The
    /// destroyed object and the destroyed component stay out even when inactive ones are asked for.
    /// </summary>
    [Theory]
    [InlineData(false, "a,b1,b2")]
    [InlineData(true, "a,b1,b2,off,child")]
    public void One_visit_walks_the_live_components_of_the_scene_in_object_order(bool includeInactive, string expected)
    {
        var g = new Game();
        new GameObject(g, "a").AddComponent<Probe>().Id = "a";
        var b = new GameObject(g, "b");
        b.AddComponent<Probe>().Id = "b1";
        b.AddComponent<Probe>().Id = "b2";
        var gone = new GameObject(g, "gone");
        gone.AddComponent<Probe>().Id = "gone";
        var off = new GameObject(g, "off");
        off.AddComponent<Probe>().Id = "off";
        var child = new GameObject(g, "child");
        child.Transform.SetParent(off.Transform, false);
        child.AddComponent<Probe>().Id = "child";
        var dropped = b.AddComponent<Probe>();
        dropped.Id = "dropped";
        off.SetActive(false);
        g.Destroy(gone);
        g.Destroy(dropped);
        // Destruction waits for the end of a frame, so this step is needed before the visit.
        g.Step(1 / 60f);

        var seen = new List<string>();
        var names = new Names(seen);
        g.VisitComponents(ref names, includeInactive);
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Component_added_during_a_frame_starts_on_the_following_frame()
    {
        var g = new Game();
        var host = new GameObject(g, "host").AddComponent<Probe>();
        Probe? late = null;
        g.Step(1 / 60f);
        // The ??= creates the object on the first call only; otherwise a new one would be made on
        // every later frame.
        host.OnUpdate = () => late ??= new GameObject(g, "late").AddComponent<Probe>();
        g.Step(1 / 60f); // frame 2: created in Update
        Assert.Equal(new[] { "awake@2", "enable@2" }, late!.Log);
        g.Step(1 / 60f);
        // The third frame brings the total to 0.05 s, past the second physics step at 0.04 s,
        // hence "fixed@3" between start and update.
        Assert.Equal(new[] { "awake@2", "enable@2", "start@3", "fixed@3", "update@3" }, late.Log);
    }

    [Fact]
    public void Inactive_objects_defer_awake_until_first_activation()
    {
        var g = new Game();
        var parent = new GameObject(g, "parent");
        parent.SetActive(false);
        var child = new GameObject(g, "child", parent.Transform);
        var p = child.AddComponent<Probe>();
        g.Step(0.1f);
        Assert.Empty(p.Log);
        parent.SetActive(true);
        // Activation wakes the component inside SetActive, without waiting for a frame, so the
        // count is still 1. Awake happens once in a lifetime, whereas enable and disable repeat.
        Assert.Equal(new[] { "awake@1", "enable@1" }, p.Log);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "awake@1", "enable@1", "disable@1", "enable@1" }, p.Log);
    }

    [Fact]
    public void Template_copies_awake_after_they_are_wired_and_placed()
    {
        var g = new Game();
        Vector3 seenAtAwake = default;
        // The builder runs anew for each copy. Waking must wait until it has returned and the copy
        // has been placed, or the callback would see an unwired or misplaced wheel.
        var prefab = new Prefab("car", game =>
        {
            var root = new GameObject(game, "car");
            var wheel = new GameObject(game, "wheel", root.Transform) { };
            wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
            root.AddComponent<Wired>(w => { w.Wheel = wheel; w.OnAwake = () => seenAtAwake = w.Wheel.Transform.Position; });
            return root;
        });
        var a = g.Instantiate(prefab, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = g.Instantiate(prefab, new Vector3(-10, 0, 0), Quaternion.Identity);
        // The variable holds what the second copy saw: the root at -10 plus the wheel's local 1
        // gives -9.
        Assert.Equal(new Vector3(-9, 0, 0), seenAtAwake);
        Assert.Same(a.Transform.Find("wheel")!.GameObject, a.GetComponent<Wired>()!.Wheel);
        Assert.Same(b.Transform.Find("wheel")!.GameObject, b.GetComponent<Wired>()!.Wheel);
    }

    sealed class Wired : Component
    {
        public GameObject Wheel = null!;
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void Instantiate_as_child_keeps_local_pose_or_world_pose()
    {
        var g = new Game();
        var parent = new GameObject(g, "parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var prefab = new Prefab("p", game => { var o = new GameObject(game, "o"); o.Transform.LocalPosition = new Vector3(1, 0, 0); return o; });
        // Kept as a local pose, the object's 1 is added to the parent's 5 and gives 6; kept as a
        // world pose, it stays at 1.
        Assert.Equal(new Vector3(6, 0, 0), g.Instantiate(prefab, parent.Transform, worldPositionStays: false).Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), g.Instantiate(prefab, parent.Transform, worldPositionStays: true).Transform.Position);
    }

    [Fact]
    public void Frame_order_is_starts_physics_update_scheduled_routines()
    {
        var g = new Game();
        var log = new List<string>();
        var a = new GameObject(g, "a").AddComponent<Phases>(p => { p.Shared = log; p.Id = "a"; });
        var b = new GameObject(g, "b").AddComponent<Phases>(p => { p.Shared = log; p.Id = "b"; });
        // Even a delay of zero is not run on the spot; the call waits for its place in the frame,
        // after the updates.
        a.Invoke(nameof(Phases.Scheduled), 0f);
        a.StartCoroutine(a.Routine());
        g.Step(0.02f);
        Assert.Equal(new[] { "a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.invoke", "a.routine" }, log);
    }

    [Fact]
    public void Physics_steps_follow_an_accumulator_and_catch_up_at_most_a_third_of_a_second()
    {
        var g = new Game();
        var p = new GameObject(g, "a").AddComponent<Probe>();
        // The three frames sum to 0.03 s, enough for one physics step of 0.02 s with the rest
        // carried over.
        g.Step(0.01f); g.Step(0.01f); g.Step(0.01f);
        Assert.Equal(1, p.Log.Count(l => l.StartsWith("fixed")));
        p.Log.Clear();
        // Without a cap this frame would owe about 250 physics steps, and a slow machine would
        // fall ever further behind.
        g.Step(5f); // a long stall
        Assert.Equal(17, p.Log.Count(l => l.StartsWith("fixed"))); // ceil((1/3) / 0.02)
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children()
    {
        var g = new Game();
        var parent = new GameObject(g, "parent");
        var child = new GameObject(g, "child", parent.Transform);
        var pc = child.AddComponent<Probe>();
        g.Step(0.1f);
        bool seenDuringFrame = false;
        var killer = new GameObject(g, "killer").AddComponent<Probe>();
        // Lets the killer start and pass a frame before it gets its callback, which puts the
        // destruction in frame 3.
        g.Step(0.1f);
        // Both checks run right after Destroy in the same update, so they show that the parent and
        // its child can still be reached until the frame ends.
        killer.OnUpdate = () => { g.Destroy(parent); seenDuringFrame = parent.Alive() && g.Find("child") != null; };
        g.Step(0.1f);
        Assert.True(seenDuringFrame);
        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        Assert.False(EngineObject.Exists(pc));
        Assert.Equal(new[] { "disable@3", "destroy@3" }, pc.Log.Where(l => l.StartsWith("dis") || l.StartsWith("destroy")));
        Assert.Null(g.Find("child"));
    }

    [Fact]
    public void Destroy_with_delay_runs_on_the_scaled_clock()
    {
        var g = new Game();
        var go = new GameObject(g, "x");
        g.Destroy(go, 0.5f);
        g.RunFrames(20, 0.02f); // 0.4 s
        g.Time.TimeScale = 0f;
        // Two seconds of unscaled time pass here; a delay measured on the real clock would have
        // run out long before.
        g.RunFrames(100, 0.02f);
        Assert.True(go.Alive());
        g.Time.TimeScale = 1f;
        // Five frames add the missing 0.1 s to the 0.4 s already counted, which reaches the delay
        // of 0.5 s.
        g.RunFrames(5, 0.02f);
        Assert.False(go.Alive());
    }

    [Fact]
    public void Find_is_exact_and_skips_inactive_objects()
    {
        var g = new Game();
        var a = new GameObject(g, "Finish") { Tag = "Finish" };
        // Differs from the first object only in the case of one letter, so a search that ignored
        // case could still find it once the other is switched off.
        new GameObject(g, "finish") { Tag = "finish" };
        Assert.Same(a, g.Find("Finish"));
        Assert.Same(a, g.FindWithTag("Finish"));
        a.SetActive(false);
        Assert.Null(g.Find("Finish"));
        Assert.Null(g.FindWithTag("Finish"));
    }
}

/// <summary>Logs its per-frame calls into a shared list; each subclass names a phase.</summary>
abstract class Stage : Component
{
    /// <summary>
    /// Filled in by the AddComponent callback, before the first frame writes to it.
    /// </summary>
    public List<string> Log = null!;
    public string Id = "";
    public Action? OnUpdate;
    protected internal override void FixedUpdate() => Log.Add($"{Id}.fixed");
    protected internal override void Update() { Log.Add($"{Id}.update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Log.Add($"{Id}.late");
}
sealed class InputStage : Stage { public override UpdatePhase UpdatePhase => UpdatePhase.Input; }
/// <summary>
/// Overrides no phase and so shows where the default one lies: after Input and before Movement.
/// </summary>
sealed class ControlStage : Stage { }
sealed class MovementStage : Stage { public override UpdatePhase UpdatePhase => UpdatePhase.Movement; }
sealed class UiStage : Stage { public override UpdatePhase UpdatePhase => UpdatePhase.UI; }

public class UpdatePhaseTests
{
    [Fact]
    public void Every_pass_runs_by_phase_then_by_creation_and_late_calls_follow_all_updates()
    {
        var g = new Game();
        var log = new List<string>();
        T Make<T>(string id) where T : Stage, new() => new GameObject(g, id).AddComponent<T>(s => { s.Log = log; s.Id = id; });
        // The objects are created out of phase order on purpose, so a pass that simply followed
        // creation would fail. The two control stages show that creation order decides within a
        // phase.
        Make<UiStage>("ui");
        Make<MovementStage>("move");
        var c1 = Make<ControlStage>("c1");
        Make<InputStage>("in");
        Make<ControlStage>("c2");

        g.Step(0.02f);
        string[] order = { "in", "c1", "c2", "move", "ui" };
        Assert.Equal(order.Select(i => i + ".fixed").Concat(order.Select(i => i + ".update")).Concat(order.Select(i => i + ".late")), log);

        // one made during the update pass joins its own phase, after the older members of that phase
        bool made = false;
        c1.OnUpdate = () => { if (!made) { made = true; Make<InputStage>("in2"); } };
        g.Step(0.02f);
        // The new stage is made in the middle of the update pass. The log of that frame is thrown
        // away and the order is judged on the next, when the stage is a full member.
        log.Clear();
        g.Step(0.02f);
        // The slice cuts the seven characters of ".update" and leaves the id.
        Assert.Equal(new[] { "in", "in2", "c1", "c2", "move", "ui" }, log.Where(e => e.EndsWith(".update")).Select(e => e[..^7]));
    }
}

public class RoutineTests
{
    sealed class Host : Component
    {
        /// <summary>
        /// Frame numbers at which a routine got to run; a 0 means that it ran inside
        /// StartCoroutine, before any frame.
        /// </summary>
        public readonly List<long> Marks = new();
        public IEnumerator WaitThenMark(float s) { Marks.Add(Game.Time.FrameCount); yield return new WaitForSeconds(s); Marks.Add(Game.Time.FrameCount); }
        public IEnumerator RealtimeThenMark(float s) { yield return new WaitForSecondsRealtime(s); Marks.Add(Game.Time.FrameCount); }
        public IEnumerator Forever() { while (true) { Marks.Add(Game.Time.FrameCount); yield return null; } }
        public IEnumerator WaitFor(Coroutine other) { yield return other; Marks.Add(Game.Time.FrameCount); }
    }

    static (Game, Host) Make()
    {
        var g = new Game();
        var h = new GameObject(g, "host").AddComponent<Host>();
        return (g, h);
    }

    [Fact]
    public void First_step_runs_inside_start_coroutine()
    {
        var (_, h) = Make();
        h.StartCoroutine(h.WaitThenMark(1f));
        Assert.Equal(new long[] { 0 }, h.Marks);
    }

    /// <summary>
    /// The frame is the wait divided by the frame time, rounded up, and at least one: 0.05 / 0.02
    /// is 2.5, so the routine resumes on frame 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]     // resumes on the first frame at or after its end
    [InlineData(0.001f, 0.1f, 1)]   // shorter than a frame: one frame
    [InlineData(0f, 0.1f, 1)]
    [InlineData(0.05f, 0.02f, 3)]
    public void Wait_resumes_on_first_frame_at_or_after_its_end(float wait, float dt, long frame)
    {
        var (g, h) = Make();
        h.StartCoroutine(h.WaitThenMark(wait));
        g.RunFrames(10, dt);
        // Marks[0] is the entry written before the wait, so the resumption is at index 1.
        Assert.Equal(frame, h.Marks[1]);
    }

    [Fact]
    public void Scaled_wait_freezes_under_time_scale_zero_but_realtime_wait_does_not()
    {
        var (g, h) = Make();
        g.Time.TimeScale = 0f;
        h.StartCoroutine(h.WaitThenMark(0.1f));
        h.StartCoroutine(h.RealtimeThenMark(0.1f));
        g.RunFrames(60, 0.02f);
        Assert.Equal(new long[] { 0, 5 }, h.Marks); // only the realtime wait resumed (frame 5 = 0.1 s)
        g.Time.TimeScale = 1f;
        g.RunFrames(5, 0.02f);
        // Sixty frozen frames do not count towards the wait; the five after them make up its 0.1
        // s, hence frame 65.
        Assert.Equal(65, h.Marks[2]);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed()
    {
        var (g, h) = Make();
        h.StartCoroutine(h.Forever());
        g.RunFrames(2);
        h.GameObject.SetActive(false);
        g.RunFrames(2);
        // Switching the object on again does not revive the routine, so frames 5 and 6 leave no
        // marks.
        h.GameObject.SetActive(true);
        g.RunFrames(2);
        Assert.Equal(new long[] { 0, 1, 2 }, h.Marks);

        var (g2, h2) = Make();
        h2.StartCoroutine(h2.Forever());
        g2.Destroy(h2.GameObject);
        g2.RunFrames(3);
        Assert.Equal(new long[] { 0, 1 }, h2.Marks); // the frame of Destroy still runs it
    }

    [Fact]
    public void Routine_started_on_behalf_of_another_component_belongs_to_the_caller()
    {
        var g = new Game();
        var owner = new GameObject(g, "owner").AddComponent<Host>();
        var target = new GameObject(g, "target").AddComponent<Host>();
        // The iterator comes from the target, but the component on which StartCoroutine is called
        // owns the routine, and only the owner's state decides how long it lives.
        owner.StartCoroutine(target.Forever());
        g.RunFrames(1);
        target.GameObject.SetActive(false); // the target's object going away does not stop it
        g.RunFrames(1);
        // The marks are one from the start and one from each of the two frames, the second with
        // the target already inactive.
        Assert.Equal(3, target.Marks.Count);
        owner.GameObject.SetActive(false);
        g.RunFrames(2);
        Assert.Equal(3, target.Marks.Count);
    }

    [Fact]
    public void Waiting_for_another_routine_and_stopping()
    {
        var (g, h) = Make();
        var inner = h.StartCoroutine(h.WaitThenMark(0.1f));
        h.StartCoroutine(h.WaitFor(inner));
        var loop = h.StartCoroutine(h.Forever());
        // Six frames are needed: the inner wait ends on frame 5 and the waiter on frame 6. After
        // that only the loop could still add marks, so a steady count proves it stopped.
        g.RunFrames(6, 0.02f);
        h.StopCoroutine(loop);
        int before = h.Marks.Count;
        g.RunFrames(3, 0.02f);
        Assert.Equal(before, h.Marks.Count);
        Assert.Contains(5L, h.Marks);         // inner resumed at 0.1 s
        Assert.Equal(6L, h.Marks.Last());     // the waiter resumed the frame after
    }
}

public class SchedulerTests
{
    sealed class Counter : Component
    {
        public readonly List<double> Times = new();
        /// <summary>
        /// Rounded to four places so that summed frame times can be compared with literals such as
        /// 0.1.
        /// </summary>
        public void Tick() => Times.Add(Math.Round(Game.Time.TimeAsDouble, 4));
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_can_be_cancelled()
    {
        var g = new Game();
        var c = new GameObject(g, "c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.1f);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        // Runs for 0.2 s, twice the delay, so a call that wrongly repeated would show up as a
        // second entry.
        g.RunFrames(10, 0.02f);
        Assert.Equal(new[] { 0.1 }, c.Times);
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
        c.Invoke(nameof(Counter.Tick), 0.1f);
        c.CancelInvoke(nameof(Counter.Tick));
        g.RunFrames(10, 0.02f);
        Assert.Single(c.Times);
    }

    [Fact]
    public void Repeating_call_keeps_its_phase_and_stops_on_cancel()
    {
        var g = new Game();
        var c = new GameObject(g, "c").AddComponent<Counter>();
        c.InvokeRepeating(nameof(Counter.Tick), 0.05f, 0.1f);
        g.RunFrames(8, 0.04f); // frames land after the due times; the call must not drift later
        // The calls fall due at 0.05, 0.15 and 0.25 s, and each runs on the next frame end.
        // Counting the interval from the frame that ran the call would give 0.08, 0.20 and 0.32
        // instead.
        Assert.Equal(new[] { 0.08, 0.16, 0.28 }, c.Times);
        c.CancelInvoke();
        // Covers 0.5 s, time for several more calls if the cancel had not worked.
        g.RunFrames(30, 1 / 60f);
        Assert.Equal(3, c.Times.Count);
    }

    [Fact]
    public void Scheduled_calls_freeze_with_time_scale_and_die_with_their_object()
    {
        var g = new Game();
        var c = new GameObject(g, "c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.1f);
        g.Time.TimeScale = 0;
        g.RunFrames(30, 0.02f);
        Assert.Empty(c.Times);
        // The call is still pending when its object is destroyed, so the 0.6 s that follow would
        // run it if it outlived the object.
        g.Destroy(c.GameObject);
        g.Time.TimeScale = 1;
        g.RunFrames(30, 0.02f);
        Assert.Empty(c.Times);
    }
}

public class SceneTests
{
    [Fact]
    public void Load_switches_at_end_of_frame_async_a_frame_later_and_survivors_stay()
    {
        var g = new Game();
        g.RegisterScene("A", 0, game => new GameObject(game, "fromA"));
        g.RegisterScene("B", 1, game => new GameObject(game, "fromB"));
        g.LoadSceneImmediate("A");
        // Made after scene A was loaded and so part of it; only DontDestroyOnLoad carries it
        // across the switch.
        var keeper = new GameObject(g, "keeper");
        g.DontDestroyOnLoad(keeper);
        g.LoadScene(1);
        // LoadScene merely asks for the change. The rest of the frame still belongs to the old
        // scene, and the step below carries out the switch.
        Assert.Equal("A", g.ActiveSceneName);
        g.Step(0.02f);
        Assert.Equal("B", g.ActiveSceneName);
        Assert.Null(g.Find("fromA"));
        Assert.NotNull(g.Find("fromB"));
        Assert.True(keeper.Alive());

        var op = g.LoadSceneAsync("A");
        // The asynchronous load leaves the first frame's end untouched and switches at the end of
        // the second, when IsDone turns true.
        g.Step(0.02f);
        Assert.False(op.IsDone);
        Assert.Equal("B", g.ActiveSceneName);
        g.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal("A", g.ActiveSceneName);
    }
}

public class SceneClockTests
{
    /// <summary>Time left over on the physics clock of the old scene does not run a step in the new one.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_load_starts_the_physics_clock_afresh(bool async)
    {
        var g = new Game();
        Probe? probe = null;
        g.RegisterScene("A", 0, game => new GameObject(game, "a").AddComponent<Probe>());
        g.RegisterScene("B", 1, game => probe = new GameObject(game, "b").AddComponent<Probe>());
        g.LoadSceneImmediate("A");
        // Both branches spend 0.035 s in the old scene. The asynchronous one needs two frames for
        // its switch, which is why its expected frame numbers are one higher.
        if (async) { g.LoadSceneAsync("B"); g.Step(0.01f); g.Step(0.025f); }
        else { g.LoadScene("B"); g.Step(0.035f); }
        // one step of 0.02 s has run, 0.015 s is left over
        Assert.Equal("B", g.ActiveSceneName);
        // A carried-over 0.015 s plus this 0.01 s would reach 0.025 s and run a physics step, so
        // the missing "fixed" entry shows that the clock began again.
        g.Step(0.01f);
        Assert.Equal(new[] { "awake@" + (async ? 2 : 1), "enable@" + (async ? 2 : 1), "start@" + (async ? 3 : 2), "update@" + (async ? 3 : 2) }, probe!.Log);
        // Now 0.02 s have passed in the new scene, which makes its first physics step due.
        g.Step(0.01f);
        Assert.Equal(1, probe.Log.Count(l => l.StartsWith("fixed")));
    }
}

public class TransformTests
{
    [Fact]
    public void Positive_turn_about_y_turns_forward_to_the_right()
    {
        var f = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 5)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_round_trip_and_apply_z_then_x_then_y(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // In a quaternion product the rightmost factor acts first, so this turns about z, then x,
        // then y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // A quaternion and its negative describe the same turn, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, manual)) > 0.99999f);
        // Compares the turns and not the three angles, since different angle triples can stand for
        // the same rotation.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Set_parent_keeps_world_pose_or_local_pose()
    {
        var g = new Game();
        var p = new GameObject(g, "p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Rotations.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject(g, "c");
        c.Transform.Position = new Vector3(0, 0, 5);
        c.Transform.SetParent(p.Transform, true);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), c.Transform.Position) < 1e-4f);
        var d = new GameObject(g, "d");
        d.Transform.LocalPosition = new Vector3(0, 0, 1);
        d.Transform.SetParent(p.Transform, false);
        // The local (0, 0, 1) is scaled to 2 and turned onto x, then added to the parent's 10,
        // which gives 12.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), d.Transform.Position) < 1e-4f); // forward of the parent is +x, scaled 2
        Assert.True(Vector3.Distance(Vector3.UnitX, d.Transform.Forward) < 1e-4f);
        // Going to world space and back has to undo scale, turn and shift together, so a wrong
        // order in either direction breaks the match.
        Assert.True(Vector3.Distance(d.Transform.InverseTransformPoint(d.Transform.TransformPoint(new Vector3(1, 2, 3))), new Vector3(1, 2, 3)) < 1e-4f);
    }
}

public class RandomAndRoundingTests
{
    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_seeds_repeat()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        // With 500 draws from three values, the chance of missing one is negligible, and the fixed
        // seed makes the outcome repeat.
        for (int i = 0; i < 500; i++) seen.Add(r.Range(0, 3));
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
        var a = new GameRandom(42); var b = new GameRandom(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0f, 1f)), Enumerable.Range(0, 20).Select(_ => b.Range(0f, 1f)));
    }

    [Fact]
    public void Effects_draw_apart_so_particles_never_shift_the_games_draws()
    {
        var quiet = new Game(new GameOptions { Seed = 5 });
        var busy = new Game(new GameOptions { Seed = 5 });
        var sparks = new GameObject(busy, "Sparks").AddComponent<ParticleEffect>(p => p.UsePreset(ParticleKind.Sparks));
        // Emitting draws random numbers for the particles. If they came from the game's own
        // generator, the busy game's sequence below would be shifted against the quiet one's.
        sparks.Emit(20);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => quiet.Random.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => busy.Random.Range(0, 1000)));
    }

    /// <summary>One second of an ease written per 1/60 s, at each frame rate, against 60 steps of it.</summary>
    [Theory]
    [InlineData(30), InlineData(60), InlineData(144), InlineData(240)]
    public void An_ease_written_per_sixtieth_closes_the_same_gap_in_a_second_at_any_frame_rate(int fps)
    {
        foreach (float perStep in new[] { 0.005f, 0.05f, 0.1f, 0.3f })
        {
            float x = 0f, designed = 0f;
            // EaseShare converts a share per 1/60 s to the frame's length. At 30 frames a second a
            // share of 0.1 has to become 0.19, because two steps leave 0.9 * 0.9 = 0.81 of the
            // gap.
            for (int i = 0; i < fps; i++) x = Mathf.Approach(x, 1f, Mathf.EaseShare(perStep, 1f / fps));
            for (int i = 0; i < 60; i++) designed = Mathf.Approach(designed, 1f, perStep);
            Assert.Equal(designed, x, 4);
        }
        Assert.Equal(0.05f, Mathf.EaseShare(0.05f, 1f / 60f));  // exactly the designed step at 60 Hz
        Assert.Equal(0f, Mathf.EaseShare(0.05f, 0f));           // no time, no move: paused means still
        Assert.Equal(1f, Mathf.EaseShare(0.3f, 10f), 6);        // a long frame lands on the target, never past it
    }

    /// <summary>
    /// Neighbouring seeds must not play alike: the first draws of seeds 1..1000 show no correlation between one seed and
    /// the next (System.Random's own seeding gives about -0.5), and a lane drawn by a seed says nothing of the lane
    /// the next seed draws (each of the nine pairs close to a ninth).
    /// </summary>
    [Fact]
    public void Consecutive_seeds_give_unrelated_first_draws()
    {
        const int n = 1000;
        var value = new double[n];
        var lane = new int[n];
        for (int s = 1; s <= n; s++)
        {
            // Value and lane each get a new generator, so both are first draws of the seed.
            value[s - 1] = new GameRandom(s).Value;
            lane[s - 1] = new GameRandom(s).Range(0, 3);
        }
        foreach (int lag in new[] { 1, 2, 3 })
        {
            // The two slices pair every seed with the one that lies lag places further on, and
            // both have n - lag entries.
            double r = Correlation(value[..^lag], value[lag..]);
            // For 1000 unrelated pairs the coefficient scatters by about 0.03, so 0.1 leaves ample
            // room. The seeds are fixed, so the result does not vary between runs.
            Assert.True(Math.Abs(r) < 0.1, $"first draws of seeds s and s+{lag} correlate: r = {r:0.000}");
        }
        var pairs = new int[9];
        // Treats two neighbouring lanes as a two-digit number in base 3: lane 2 followed by lane 1
        // is counted in slot 7.
        for (int i = 0; i + 1 < n; i++) pairs[lane[i] * 3 + lane[i + 1]]++;
        // There are 999 pairs for nine slots, 111 each on average; 30 percent either way allows
        // about 78 to 144.
        Assert.All(pairs, c => Assert.InRange(c, (n - 1) / 9 * 0.7, (n - 1) / 9 * 1.3));
        Assert.Equal(5, new GameRandom(5).Seed); // the seed a run prints is the one given, not the mixed one
    }

    /// <summary>
    /// Pearson's coefficient from sums of deviations; the divisions by the count cancel out. The
    /// second array must be at least as long as the first, and neither may be constant, or the
    /// result is NaN.
    /// </summary>
    static double Correlation(double[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// The pair 2.5 and 3.5 tells the rule apart from rounding halves up or down: one goes down to
    /// 2, the other up to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2), InlineData(3.5f, 4), InlineData(-2.5f, -2), InlineData(2.51f, 3), InlineData(0.5f, 0)]
    public void Rounding_sends_halves_to_the_even_neighbour(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));
}

public class FrameEdgeTests
{
    sealed class Spawner : Component
    {
        /// <summary>
        /// Creates an object in the middle of the teardown, after the engine has begun to clear the
        /// scene.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject(Game, "Debris");
    }

    sealed class Counter : IFrameSystem
    {
        public int Ticks;
        public void Tick(Game game) => Ticks++;
    }

    /// <summary>Adds a counter on its first tick, as a lazily created effect system would.</summary>
    sealed class AddsASystem : IFrameSystem
    {
        public int Ticks;
        public readonly Counter Added = new();
        /// <summary>
        /// The count is tested before it is raised, so the second system is added on the first tick
        /// only.
        /// </summary>
        public void Tick(Game game) { if (Ticks++ == 0) game.AddSystem(Added); }
    }

    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_do_not_survive_into_the_next()
    {
        var g = new Game();
        g.RegisterScene("A", 0, game => new GameObject(game, "Wreck").AddComponent<Spawner>());
        g.RegisterScene("B", 1, game => new GameObject(game, "Fresh"));
        g.LoadSceneImmediate("A");
        g.LoadScene("B");
        // This step ends scene A, whose wreck leaves debris as it dies, and builds scene B. The
        // debris has to go with the old scene.
        g.Step(0.02f);
        Assert.Null(g.Find("Debris"));
        Assert.NotNull(g.Find("Fresh"));
    }

    [Fact]
    public void A_frame_system_may_add_another_during_its_tick()
    {
        var g = new Game();
        var s = new AddsASystem();
        // Adding to a List while a foreach runs over it throws on the next round, so the pass over
        // the systems has to cope with growth.
        g.AddSystem(s);
        g.Step(0.02f);
        g.Step(0.02f);
        Assert.Equal(2, s.Ticks);
        Assert.Equal(2, s.Added.Ticks); // it joins the pass it was added in
    }
}
