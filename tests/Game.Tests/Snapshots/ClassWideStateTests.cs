/*
 * Checks how static values and registries fare between matches and across a snapshot.
 * ClassWideState is asked for its census of fields and for listeners whose objects are destroyed,
 * and its match-scope reset must clear those listeners. The snapshot tests share one order: begin
 * the match, step until the fight, save, disturb the state, restore, compare. That disturbance
 * matters, since a restore that did nothing would otherwise pass.
 */
using Quillbash.Engine;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Snapshots;

/// <summary>One owner knows every class-wide value: what a match saves, what starts over, what lives for the process.</summary>
public class ClassWideStateTests
{
    /// <summary>
    /// Names of the form &lt;name&gt;k__BackingField are the compiler's fields behind
    /// auto-properties, so renaming the property means changing the row too.
    /// </summary>
    [Theory]
    [InlineData("FixedTime", "<frameCount>k__BackingField", "saved")]
    [InlineData("GameManager", "<random>k__BackingField", "saved")]
    [InlineData("Movements2D", "modulesByCollider", "saved")]
    [InlineData("Quillbash.Game.DataBase", "assets", "process-wide")]
    [InlineData("Quillbash.Engine.LoopTime", "fixedDeltaTime", "process-wide")]
    [InlineData("Quillbash.Engine.Transform", "stampCounter", "process-wide")]
    public void Each_class_wide_value_has_a_known_fate(string type, string field, string fate)
    {
        var census = ClassWideState.Census();
        // Exactly one entry must match both type and field; a missing or doubled one fails here.
        var entry = Assert.Single(census, c => c.Type == type && c.Field == field);
        Assert.StartsWith(fate, entry.Fate);
        // Nothing is left without a fate.
        Assert.All(census, c => Assert.False(string.IsNullOrEmpty(c.Fate)));
    }

    [Fact]
    public void A_listener_of_a_destroyed_object_is_reported_then_dropped_at_the_next_match()
    {
        using var env = new SimulationEnvironment();
        using var host = new HeadlessHost();
        var go = new GameObject("Leaky");
        var leak = go.AddComponent<LeakyListener>();
        // A static event keeps its reference to the component after the game object is destroyed,
        // which is the leak the next lines look for.
        State2D.onDeath += leak.OnDeath;
        EngineObject.Destroy(go);
        var found = ClassWideState.DeadListeners();
        Assert.Contains(found, line => line.Contains("State2D.onDeath") && line.Contains(nameof(LeakyListener)));
        // The listener has to be seen before this reset, or its absence afterwards would prove
        // nothing.
        ClassWideState.Reset(ResetScope.Match);
        Assert.DoesNotContain(ClassWideState.DeadListeners(), line => line.Contains(nameof(LeakyListener)));
    }

    [Fact]
    public void The_movement_lookup_holds_no_fighter_of_an_earlier_match()
    {
        using var env = new SimulationEnvironment();
        int after1 = 0;
        for (int i = 0; i < 3; i++)
        {
            MatchBatch.Play(new MatchSetup { opponents = 3 }, 21, i);
            // The count after the first match is the yardstick: if each match left its entries
            // behind, the count after three would exceed it.
            if (i == 0) after1 = Movements2D.ModulesByColliderCount;
        }
        ClassWideState.Reset(ResetScope.Match);
        Assert.True(Movements2D.ModulesByColliderCount <= after1, $"{Movements2D.ModulesByColliderCount} entries after 3 matches, {after1} after 1");
    }

    [Fact]
    public void A_snapshot_restores_class_wide_values_too()
    {
        using var env = new SimulationEnvironment();
        using var match = MatchBatch.Open(new MatchSetup(), 3, 0);
        Assert.True(match.Begin());
        Assert.True(SyncTest.StepUntilFight(match.Driver!));
        var snapshot = new MatchSnapshot().With(match.Driver!);
        snapshot.Save();
        int frame = FixedTime.FrameCount;
        // Read after the save with no step in between, so the frame and generator noted here are
        // the ones saved.
        var generator = GameManager.random.State;
        for (int i = 0; i < 20; i++) match.Driver!.StepFrame();
        // An extra draw moves the generator on even if the 20 frames drew nothing from it.
        GameManager.random.NextUInt();
        Assert.NotEqual(frame, FixedTime.FrameCount);
        snapshot.Restore();
        Assert.Equal(frame, FixedTime.FrameCount);
        Assert.Equal(generator, GameManager.random.State);
        Assert.True(snapshot.StateBytes > 0 && snapshot.Objects > 0);
    }

    /// <summary>
    /// The handler does nothing because only its registration matters; its type name is what the
    /// report is searched for.
    /// </summary>
    sealed class LeakyListener : Component
    {
        public void OnDeath(State2D.DeathEventInfos infos) { }
    }
}

/// <summary>Registries kept beside the components they list come back with them.</summary>
public class RestoredRegistryTests
{
    [Fact]
    public void A_canvas_switched_off_after_the_save_is_drawn_and_hit_again_after_the_restore()
    {
        using var env = new SimulationEnvironment();
        using var match = MatchBatch.Open(new MatchSetup(), 3, 0);
        Assert.True(match.Begin());
        Assert.True(SyncTest.StepUntilFight(match.Driver!));
        match.Driver!.StepFrame();
        var buttons = SceneManager.FindObjectsOfType<Quillbash.Engine.UI.Canvas>().Single(c => c.gameObject.name == Quillbash.UI.UIPowerButtons.OBJECT_NAME);
        // The canvas has to be on when the snapshot is taken, or the restore would have nothing to
        // bring back.
        Assert.True(buttons.enabled);
        var snapshot = new MatchSnapshot().With(match.Driver);
        snapshot.Save();
        // As the draft after a death does: the power buttons leave the screen.
        buttons.enabled = false;
        // Switching the canvas off also takes it out of the draw order, a list separate from the
        // enabled flag. The restore must therefore bring back both, and both are checked.
        Assert.DoesNotContain(buttons, Quillbash.Engine.UI.Canvas.InDrawOrder().ToArray());
        snapshot.Restore();
        Assert.True(buttons.enabled);
        // Back in the order the widgets are drawn and touched in, so the SPECIAL button works again.
        Assert.Contains(buttons, Quillbash.Engine.UI.Canvas.InDrawOrder().ToArray());
    }
}
