/*
 * Follows objects through waking, starting, stepping and destruction, and covers transforms,
 * bounded catch-up and scene loading along the way. A recorder component notes each callback it
 * receives, and the tests step a headless host and compare the notes. Waking and enabling happen
 * as a component is added to an active object, while the start waits for the next step. The host
 * must therefore exist before any object is made, and time passes only through its steps.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Core;

public class SceneLifecycleTests
{
    /// <summary>
    /// Each instance has its own list, so parent and child can be checked separately, and the list
    /// stays readable after the component is destroyed.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("awake");
        protected internal override void OnEnable() => calls.Add("enable");
        protected internal override void Start() => calls.Add("start");
        protected internal override void FixedStep() => calls.Add("fixed");
        protected internal override void RenderedFrame() => calls.Add("frame");
        protected internal override void AfterAllFrames() => calls.Add("late");
        protected internal override void OnDisable() => calls.Add("disable");
        protected internal override void OnDestroy() => calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "awake", "enable" }, r.calls);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "frame", "late" }, r.calls);
        EngineObject.Destroy(go);
        Assert.Equal(new[] { "disable", "destroy" }, r.calls.TakeLast(2));
        // The variables still hold their references; a destroyed engine object compares equal to
        // null.
        Assert.True(go == null);
        Assert.True(r == null);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        // The parent is off before the child gets its component, so the child is inactive through
        // its parent and even Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.calls);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "frame", "late" }, r.calls);
    }

    [Fact]
    public void Delayed_destroy_waits_for_loop_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // Half a second is 30 steps at 60 a second. The test looks at 29 and at 31, leaving the
        // exact step free to vary with rounding.
        host.Step(29);
        Assert.False(go == null);
        host.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void World_placement_follows_parent_and_survives_reparenting()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        var p = child.transform.position;
        // The child's (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2), then moved by the
        // parent's (10, 0) to (10, 2).
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        child.transform.SetParent(null, worldPositionStays: true);
        // Without a parent, local values equal world values, so the child must take over the
        // position, rotation and scale it had inherited.
        Assert.Equal(10f, child.transform.localPosition.X, 3);
        Assert.Equal(2f, child.transform.localPosition.Y, 3);
        Assert.Equal(90f, child.transform.rotation, 3);
        Assert.Equal(2f, child.transform.localScale.X, 3);
    }

    [Fact]
    public void Bounded_catch_up_drops_backlog()
    {
        using var host = new HeadlessHost();
        var loop = new GameLoop { MaxFixedStepsPerFrame = 5 };
        // One second is worth 60 steps, but only 5 run. The next tick of a sixtieth yields just 1,
        // so the other 55 were discarded rather than carried over.
        Assert.Equal(5, loop.Tick(1.0));
        Assert.Equal(1, loop.Tick(1.0 / 60));
    }

    [Fact]
    public void Async_scene_load_reports_progress_and_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("two-steps", TwoSteps);
        var keeper = new GameObject("keeper");
        SceneManager.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("doomed");
        var op = SceneManager.LoadSceneAsync("two-steps");
        host.Step();
        // After one step the load has got as far as the first yield but isn't finished. The range
        // doesn't demand that progress equal the yielded 0.5.
        Assert.InRange(op.progress, 0.4f, 0.5f);
        Assert.False(op.isDone);
        host.Step(2);
        Assert.True(op.isDone);
        Assert.True(doomed == null);
        Assert.False(keeper == null);
        Assert.NotNull(GameObject.Find("built-2"));
        Assert.Equal("two-steps", SceneManager.LoadedActiveScene.Name);
    }

    /// <summary>
    /// An iterator, so each yield hands control back to the loader with a progress fraction.
    /// Finding "built-2" proves that the loader resumed it after the first yield.
    /// </summary>
    static IEnumerable<float> TwoSteps(Scene s)
    {
        _ = new GameObject("built-1");
        yield return 0.5f;
        _ = new GameObject("built-2");
        yield return 1f;
    }

    [Fact]
    public void An_object_kept_across_loads_before_its_first_step_still_starts_and_runs()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("kept");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, worldPositionStays: false);
        var r = go.AddComponent<Recorder>();
        var c = child.AddComponent<Recorder>();
        // Moved while its start is still pending: the pending start has to travel with the object
        // and its child, or neither would ever run.
        SceneManager.DontDestroyOnLoad(go);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "frame", "late" }, r.calls);
        Assert.Contains("start", c.calls);
        Assert.Contains("frame", c.calls);
    }
}
