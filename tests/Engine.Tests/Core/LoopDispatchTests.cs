/*
 * Small components append their object's name to one shared list as the loop calls them, and each
 * test compares that list with the expected order after stepping the host. Some tests act between
 * steps; others plant an action in a component so that the change happens in the middle of a pass.
 * Two tests also read the scene's per-callback lists, whose counts show which components are
 * registered.
 */
namespace Quillbash.Engine.Tests.Core;

/// <summary>The loop calls each callback only on the running components that implement it, in the order they joined.</summary>
public sealed class LoopDispatchTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Static so that the nested components can reach it; it outlives a test, so the constructor
    /// empties it.
    /// </summary>
    static readonly List<string> calls = new();

    public LoopDispatchTests() => calls.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>Records its steps and runs an action at its fixed step (to change other components mid-pass).</summary>
    sealed class Stepper : Component
    {
        public Action? atFixedStep;
        protected internal override void FixedStep()
        {
            // Recorded before the action runs, so a component's own entry precedes the effects of
            // what its action does.
            calls.Add(name);
            atFixedStep?.Invoke();
        }
        protected internal override void RenderedFrame() => calls.Add(name + ":frame");
    }

    sealed class OnlyLate : Component
    {
        protected internal override void AfterAllFrames() => calls.Add(name + ":late");
    }

    sealed class Failing : Component
    {
        protected internal override void FixedStep() => throw new InvalidOperationException("broken");
    }

    static Stepper Make(string name) => new GameObject(name).AddComponent<Stepper>();

    /// <summary>
    /// Keeps only the fixed-step entries, since the other callbacks add a suffix with a colon.
    /// Object names in these tests must therefore not contain one.
    /// </summary>
    List<string> FixedCalls() => calls.Where(c => !c.Contains(':')).ToList();

    [Fact]
    public void Components_are_called_in_the_order_they_joined_persistent_ones_first()
    {
        var a = Make("a");
        var p = Make("p");
        // "p" joined after "a", yet moving it to the persistent scene puts it first.
        SceneManager.DontDestroyOnLoad(p.gameObject);
        var b = Make("b");
        host.Step();
        Assert.Equal(new[] { "p", "a", "b" }, FixedCalls());
    }

    [Fact]
    public void A_callback_that_disables_destroys_or_enables_others_changes_the_rest_of_the_same_pass()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        var e = Make("e");
        // This step gets the starts over with, so the next pass tests only the effect of the
        // changes.
        host.Step();
        calls.Clear();
        // "b" turns "c" off, destroys "d" and turns "a" (already called) off and on again.
        b.atFixedStep = () =>
        {
            c.enabled = false;
            EngineObject.Destroy(d.gameObject);
            a.enabled = false;
            a.enabled = true;
        };
        host.Step();
        // "a" appears once: switching it off and on after its turn doesn't earn it a second call
        // in the same pass.
        Assert.Equal(new[] { "a", "b", "e" }, FixedCalls());
        calls.Clear();
        b.atFixedStep = () => c.enabled = true;
        host.Step();
        // Enabled again after its turn would have come: called, in its place in the order.
        Assert.Equal(new[] { "a", "b", "c", "e" }, FixedCalls());
    }

    [Fact]
    public void A_component_added_during_a_pass_waits_for_its_start_before_its_first_call()
    {
        var a = Make("a");
        Stepper? late = null;
        // The ??= makes the object only once, although this action runs again in the second step.
        a.atFixedStep = () => { late ??= Make("late"); };
        host.Step();
        Assert.Equal(new[] { "a" }, FixedCalls());
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "late" }, FixedCalls());
    }

    [Fact]
    public void Only_the_callbacks_a_type_implements_are_called_and_inactive_objects_are_left_out()
    {
        var go = new GameObject("x");
        go.AddComponent<OnlyLate>();
        host.Step();
        Assert.Equal(new[] { "x:late" }, calls);
        // OnlyLate overrides a single callback, so it's registered in that list and not in the
        // fixed-step one.
        Assert.Equal(0, host.Scene.fixedSteps.Count);
        Assert.Equal(1, host.Scene.afterAllFrames.Count);
        go.SetActive(false);
        // Checked without a step in between: deactivation takes the component off the list at
        // once.
        Assert.Equal(0, host.Scene.afterAllFrames.Count);
        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_failing_component_is_skipped_and_the_others_still_run()
    {
        var a = Make("a");
        new GameObject("bad").AddComponent<Failing>();
        var b = Make("b");
        bool before = Log.ConsoleEnabled;
        // Keeps the expected exception out of the console. The switch is class-wide, so the
        // finally block puts it back even if the step throws.
        Log.ConsoleEnabled = false;
        try { host.Step(); }
        finally { Log.ConsoleEnabled = before; }
        Assert.Equal(new[] { "a", "b" }, FixedCalls());
    }

    [Fact]
    public void A_component_moved_to_the_persistent_scene_keeps_running_there()
    {
        var a = Make("a");
        var b = Make("b");
        host.Step();
        SceneManager.DontDestroyOnLoad(a.gameObject);
        calls.Clear();
        host.Step();
        // One "a" only: after the move it must not be called from its former scene as well.
        Assert.Equal(new[] { "a", "b" }, FixedCalls());
        Assert.Equal(1, SceneManager.PersistentScene.fixedSteps.Count);
    }
}
