/*
 * Checks the combo counter by raising Fighting2D's static events directly, with no real fight
 * behind them. Hits add to the count of the side that owns them, a miss or a frame data reset
 * clears that side, and only the human's count becomes text. The constructor builds one counter
 * and two fighters in a fresh world; since the events and JucinessManager.instance are static,
 * class-wide state is reset both before and after each test.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Tests.Support;
using Quillbash.UI;
using Xunit;

namespace Quillbash.Game.Tests.HUD;

public sealed class JucinessManagerTests : IDisposable
{
    readonly GameWorld world;
    readonly JucinessManager combo;
    readonly Fighter2D human;
    readonly StandInOpponent2D enemy;

    public JucinessManagerTests()
    {
        ClassWideState.Reset(ResetScope.World);
        world = new GameWorld();
        combo = new GameObject("HUD").AddComponent<JucinessManager>();
        human = new GameObject("Human").AddComponent<Fighter2D>();
        enemy = new GameObject("Enemy").AddComponent<StandInOpponent2D>();
        // Lets the new components start before a test raises events at them.
        world.Step(1);
    }

    public void Dispose()
    {
        world.Dispose();
        ClassWideState.Reset(ResetScope.World);
    }

    /// <summary>
    /// The owner decides which side's count goes up; the target is the other fighter.
    /// </summary>
    static void Hit(Entity2D owner, Entity2D target) =>
        Fighting2D.RaiseHit(new HitEventInfos { attackType = AttackType.QUICK, eventOwnerEntity = owner, targetEntity = target });

    [Fact]
    public void Consecutive_hits_count_per_side_and_only_the_human_count_is_shown()
    {
        Hit(enemy, human);
        Assert.Equal(1, combo.ennemyComboCount);
        Assert.Equal("", combo.comboText);

        Hit(human, enemy);
        Hit(human, enemy);
        Hit(enemy, human);
        Hit(human, enemy);
        // The human landed three hits with an enemy hit in between, so being hit does not break a
        // combo. The enemy has one hit from the start and one from the middle, making 2.
        Assert.Equal(3, combo.playerComboCount);
        Assert.Equal(2, combo.ennemyComboCount);
        Assert.Equal("3", combo.comboText);
        Assert.Equal(0f, combo.juceTime);
    }

    public enum Break { Miss, TimelineReset }

    [Theory]
    [InlineData(Break.Miss)]
    [InlineData(Break.TimelineReset)]
    public void A_miss_or_a_timeline_reset_ends_only_that_sides_combo(Break kind)
    {
        Hit(human, enemy);
        Hit(human, enemy);
        Hit(enemy, human);

        End(enemy, kind);
        Assert.Equal(0, combo.ennemyComboCount);
        Assert.Equal(2, combo.playerComboCount);
        Assert.Equal("2", combo.comboText);

        End(human, kind);
        Assert.Equal(0, combo.playerComboCount);
        Assert.Equal("", combo.comboText);

        // Counting starts over at 1 rather than going on from the earlier 2.
        Hit(human, enemy);
        Assert.Equal("1", combo.comboText);
    }

    /// <summary>
    /// Turns the theory's case into the matching event for one fighter, so both ways of ending a
    /// combo run through the same assertions.
    /// </summary>
    static void End(Entity2D who, Break kind)
    {
        if (kind == Break.Miss) Fighting2D.RaiseHitFailed(new HitFailEventInfos { attackType = AttackType.QUICK, eventOwnerEntity = who });
        else Fighting2D.RaiseResetFrameData(who);
    }

    [Fact]
    public void Events_without_a_fighter_are_ignored_and_a_destroyed_counter_stops_listening()
    {
        Hit(human, enemy);
        Fighting2D.RaiseResetFrameData(null);
        Fighting2D.RaiseHitFailed(new HitFailEventInfos { eventOwnerEntity = null });
        Assert.Equal(1, combo.playerComboCount);

        EngineObject.Destroy(combo.gameObject);
        world.Step(1);
        Hit(human, enemy);
        // The destroyed counter can still be read, and its count stays at 1 because the last hit
        // no longer reaches it.
        Assert.Equal(1, combo.playerComboCount);
        Assert.Null(JucinessManager.instance);
    }

    [Fact]
    public void The_counter_draws_the_count_and_its_label_and_nothing_when_empty()
    {
        var r = new RecordingRenderer();
        combo.Draw(r);
        Assert.Empty(r.Texts);

        // A single hit is no combo: nothing shows yet.
        Hit(human, enemy);
        combo.Draw(r);
        Assert.Empty(r.Texts);
        Hit(human, enemy);
        combo.Draw(r);
        Assert.Contains("2", r.Texts);
        Assert.Contains("COMBO", r.Texts);
        Assert.Same(combo, JucinessManager.instance);
        // Once the match ends, the end banner has the screen to itself.
        GameManager.SetGameState(GameState.Ending);
        // Drops the texts recorded so far, so the last assertion sees only what is drawn in the
        // Ending state.
        r.Reset();
        combo.Draw(r);
        Assert.Empty(r.Texts);
    }
}
