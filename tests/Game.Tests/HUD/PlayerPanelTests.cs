/*
 * Drives the player panel through a headless match: a test brings the match to its running state,
 * changes the human's health or the game state directly, then reads the panel's animator or what a
 * recording renderer caught. The rule for replaying the perk flash is tried on a bare item without
 * a match, and the bar colours are read without waiting for the running state. Time moves by
 * stepping the match or by calling Advance, and the exact time comparisons use Advance alone.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.UI;
using Xunit;

namespace Quillbash.Game.Tests.HUD;

/// <summary>The human's panel in a real match: damage states, the new-perk flash, and when the items show.</summary>
public sealed class PlayerPanelTests
{
    /// <summary>
    /// Looked up again on each use, so it belongs to the scene of the current match; a test that
    /// needs the same panel throughout keeps it in a local.
    /// </summary>
    static UIPlayer Panel => SceneManager.FindObjectOfType<UIPlayer>()!;

    [Fact]
    public void The_panel_goes_hit_then_low_then_idle_by_the_low_health_level()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var panel = Panel;
        var human = MatchRun.StateOf(run.Human);
        int low = DataBase.GetGlobalData()!.gamePlayData!.lowHealthState;
        var opponent = run.Opponents[0];
        Assert.True(panel.damageAnimator.IsName(UIPlayer.IDLE));

        human.ApplyDamage(AttackType.QUICK, 5, opponent);
        // Guards the next check: a blow that already reached the low level would not show the
        // plain hit state.
        Assert.True(human.health > low);
        Assert.True(panel.damageAnimator.IsName(UIPlayer.HIT));

        // Takes off exactly the distance to the low level. With health 95 and a level of 30, say,
        // the blow is 65 and leaves 30, which must already count as low.
        human.ApplyDamage(AttackType.QUICK, human.health - low, opponent);
        Assert.Equal(low, human.health);
        Assert.True(panel.damageAnimator.IsName(UIPlayer.LOW));
        // Thirty frames without a blow show that the low state holds instead of running out like a
        // hit.
        run.Step(30);
        Assert.True(panel.damageAnimator.IsName(UIPlayer.LOW));

        // One point of healing puts health at low + 1, just over the boundary. The panel is read
        // after a step here, whereas the blows above show at once.
        human.ApplyHeal(1, null);
        run.Step(1);
        Assert.True(panel.damageAnimator.IsName(UIPlayer.IDLE));
    }

    [Fact]
    public void A_second_blow_during_a_hit_does_not_restart_it_and_low_is_not_restarted_either()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var panel = Panel;
        var human = MatchRun.StateOf(run.Human);
        var opponent = run.Opponents[0];
        human.ApplyDamage(AttackType.QUICK, 2, opponent);
        // The match is not stepped from here on, so the animator's time changes only through these
        // calls and can be compared exactly.
        panel.damageAnimator.Advance(0.2f);
        float t = panel.damageAnimator.normalizedTime;
        human.ApplyDamage(AttackType.QUICK, 2, opponent);
        Assert.Equal(t, panel.damageAnimator.normalizedTime);
        // A further second takes the hit far enough for the next blow to start it afresh, which
        // drops normalizedTime below the value reached after 0.2 seconds.
        panel.damageAnimator.Advance(1f);
        human.ApplyDamage(AttackType.QUICK, 2, opponent);
        Assert.True(panel.damageAnimator.normalizedTime < t);

        int low = DataBase.GetGlobalData()!.gamePlayData!.lowHealthState;
        // The extra point leaves health at low - 1, so the following blow of 1 lands on a panel
        // already in the low state.
        human.ApplyDamage(AttackType.QUICK, human.health - low + 1, opponent);
        panel.damageAnimator.Advance(0.5f);
        float inLow = panel.damageAnimator.timeInState;
        human.ApplyDamage(AttackType.QUICK, 1, opponent);
        Assert.True(panel.damageAnimator.IsName(UIPlayer.LOW));
        Assert.Equal(inLow, panel.damageAnimator.timeInState);
    }

    [Fact]
    public void Fighter_items_show_only_while_the_match_runs()
    {
        using var run = new MatchRun();
        run.ToRunning();
        run.Step(1);
        var name = run.Human.GetCharacterData()!.characterName;
        var r = new RecordingRenderer();
        Panel.Draw(r);
        Assert.Contains(name, r.Texts);
        // No step follows the change, so the panel has to take the game state into account while
        // drawing. The renderer is reset so that the name drawn earlier cannot be found again.
        GameManager.SetGameState(GameState.Ending);
        r.Reset();
        Panel.Draw(r);
        Assert.DoesNotContain(name, r.Texts);
    }

    [Fact]
    public void The_perk_picked_before_the_first_round_flashes_in_on_the_player_item()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var picked = run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk;
        Assert.NotNull(picked);
        // Matches by reference to the human's own state; Single fails the test if no item, or more
        // than one, is bound to it.
        var item = Panel.characterItems.Single(i => ReferenceEquals(i.targetState, MatchRun.StateOf(run.Human)));
        Assert.Same(picked, item.lastShownPerk);
        Assert.True(item.newPerkIconShown);
        Assert.True(item.newPerkPlaying);
        // While it plays, a ring spreads out from the portrait (radius 32) and the badge covers it.
        run.Step(6);
        var r = new RecordingRenderer();
        Panel.Draw(r);
        Assert.Contains(r.OfKind(DrawKind.DrawCircle), c => c.Value > 33f);
        // Advances by the whole play time on top of the six frames already run, so the flash is
        // over wherever it stood. The icon flag must outlast the playing flag.
        item.Advance(UIPlayerCharacterItem.NEW_PERK_PLAY_SECONDS);
        Assert.False(item.newPerkPlaying);
        Assert.True(item.newPerkIconShown);
        // At rest the badge stays by the portrait with the perk's initial, and no text line names it.
        r.Reset();
        Panel.Draw(r);
        // (The special-power button, bottom right, may name it: only the panel, top left, is checked.)
        Assert.DoesNotContain(r.OfKind(DrawKind.Text), c => c.Text == picked!.GetDisplayName() && c.Position.X < 400f && c.Position.Y < 200f);
        Assert.Contains(picked.GetDisplayName().Substring(0, 1).ToUpperInvariant(), r.Texts);
    }

    [Fact]
    public void The_new_perk_flash_plays_only_for_a_perk_not_already_shown()
    {
        // No match is needed, but the perks come from the database, which has to be initialised
        // before they are listed.
        using var host = new HeadlessHost("P");
        DataBase.Init();
        var perks = DataBase.AllOf<PerksData>().Take(2).ToArray();
        var item = new UIPlayerCharacterItem();
        item.ShowNewPerk(null);
        Assert.False(item.newPerkIconShown);

        item.ShowNewPerk(perks[0]);
        Assert.True(item.newPerkPlaying);
        item.Advance(UIPlayerCharacterItem.NEW_PERK_PLAY_SECONDS);
        // The first flash has finished by now, so a false flag means the same perk did not start a
        // second one.
        item.ShowNewPerk(perks[0]);
        Assert.False(item.newPerkPlaying);

        item.ShowNewPerk(perks[1]);
        Assert.True(item.newPerkPlaying);
        Assert.Same(perks[1], item.lastShownPerk);

        // Losing every perk hides the badge but remembers the last one shown.
        item.ShowNewPerk(null);
        Assert.False(item.newPerkIconShown);
        Assert.Same(perks[1], item.lastShownPerk);
    }

    static void AssertClose(Color expected, Color actual)
    {
        // The four channel differences are added up, so the tolerance is shared: two channels each
        // off by 0.00006 give 0.00012 and fail.
        Assert.InRange(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a), 0f, 1e-4f);
    }

    [Fact]
    public void The_bars_use_the_shipped_health_colours()
    {
        using var run = new MatchRun();
        var manager = UIHealthBarManager.instance!;
        Assert.Equal(UIHealthManagerData.GUID, manager.data.guidDB);
        AssertClose(manager.midHealthColor, HudStyle.HealthColor(0.5f, manager.startHealthColor, manager.midHealthColor, manager.endHealthColor));
        AssertClose(manager.endHealthColor, HudStyle.HealthColor(0f, manager.startHealthColor, manager.midHealthColor, manager.endHealthColor));
        // Without this, one colour used for start, middle and end would pass both checks above.
        Assert.NotEqual(manager.startHealthColor, manager.endHealthColor);
        Assert.Equal(0.2f, manager.startBurnTimer);
        Assert.Equal(0.5f, manager.burnDuration);
    }
}
