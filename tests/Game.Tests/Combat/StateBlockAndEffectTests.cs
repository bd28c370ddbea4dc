/*
 * Tests a fighter's state: blocking with its recovery, stun and effects, then damage and healing
 * over time, stun, blind, invincibility and death. Each test builds a FightWorld, applies
 * something to a fighter and steps an exact number of frames, usually checking the frame before a
 * change as well as the change itself. CountingEffect counts spawned effects, and DamageFrames
 * steps the world while noting the frames on which damage landed. Both rely on static registries,
 * so names must be unique and listeners removed.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class StateBlockAndEffectTests
{
    static int counter;

    /// <summary>Registers an effect template whose copies are counted.</summary>
    static (TemplateRef reference, List<GameObject> made) CountingEffect(string label)
    {
        // The template library is static, so the counter keeps two tests with the same label from
        // sharing a name.
        var name = $"{label}-{++counter}";
        var made = new List<GameObject>();
        TemplateLibrary.Register(new Template(name, go => made.Add(go)));
        return (new TemplateRef(name), made);
    }

    [Fact]
    public void Block_refused_during_hit_stun_recovery_or_while_blocking()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyHitStun(5, null);
        f.state.StartBlock();
        Assert.False(f.state.IsBlocking());
        // Five steps use up the five stun frames, so the next StartBlock is accepted.
        w.Step(5);
        f.state.StartBlock();
        Assert.True(f.state.IsBlocking());
        int started = f.state.blockFrameIndex;
        w.Step(2);
        f.state.StartBlock();
        // The start frame must not move: a repeated StartBlock that renewed it would also renew
        // the perfect block window.
        Assert.Equal(started, f.state.blockFrameIndex);
        f.state.StopBlock();
        Assert.True(f.state.IsInBlockRecovery());
        f.state.StartBlock();
        Assert.False(f.state.IsBlocking());
        // Six steps are enough for the recovery begun by StopBlock to run out.
        w.Step(6);
        Assert.False(f.state.IsInBlockRecovery());
        f.state.StartBlock();
        Assert.True(f.state.IsBlocking());
    }

    /// <summary>
    /// The window is inclusive: a block 3 frames old is perfect with a limit of 3 but not with 2,
    /// and a block begun on this very frame passes a limit of 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, true)]
    public void Perfect_block_is_measured_from_the_frame_the_block_began(int framesLater, int diff, bool perfect)
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        // Moves the world clock well past zero, so the result can't come from counting from the
        // start of the world instead of the start of the block.
        w.Step(100);
        f.state.StartBlock();
        w.Step(framesLater);
        Assert.Equal(perfect, f.state.IsPerfectBlocking(diff));
    }

    [Fact]
    public void Not_blocking_is_never_a_perfect_block()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        // A window this wide would accept almost any frame distance, so the false must come from
        // there being no block.
        Assert.False(f.state.IsPerfectBlocking(1000));
    }

    [Fact]
    public void Stun_block_outlasts_the_release_and_shows_no_stop_effect_then()
    {
        using var w = new FightWorld();
        var stop = CountingEffect("stop");
        var data = FightWorld.StateAsset(blockFx: 0);
        data.stopBlockEffect = stop.reference;
        var f = w.Fighter(data: data);
        f.state.StartBlock();
        w.Step(10); // start effects shown after 8 frames
        f.state.ApplyHitStun(6, null);
        // The release comes while 6 frames of stun remain, so the block is held: it still stands
        // after 5 steps, and the sixth ends it and only then spawns the stop effect.
        f.state.StopBlock();
        Assert.True(f.state.IsBlocking());
        Assert.Empty(stop.made);
        w.Step(5);
        Assert.True(f.state.IsBlocking());
        w.Step(1);
        Assert.False(f.state.IsBlocking());
        Assert.Single(stop.made);
    }

    [Fact]
    public void Block_effects_start_after_the_delay_and_go_with_the_release()
    {
        using var w = new FightWorld();
        var loop = CountingEffect("loop");
        var stop = CountingEffect("stop");
        // The 2 adds to the base delay of 8 frames, so the loop appears on step 10 and not on step
        // 9.
        var data = FightWorld.StateAsset(blockFx: 2);
        data.blockEffect = loop.reference;
        data.stopBlockEffect = stop.reference;
        var f = w.Fighter(data: data);

        f.state.StartBlock();
        w.Step(9);
        Assert.Empty(loop.made);
        w.Step(1);
        Assert.Single(loop.made);
        f.state.StopBlock();
        Assert.True(loop.made[0].IsDestroyed);
        Assert.Single(stop.made);

        // A block released before its effects showed shows no stop effect either.
        w.Step(6);
        f.state.StartBlock();
        // Three steps fall short of the ten needed, so the count stays at the one stop effect from
        // the first block.
        w.Step(3);
        f.state.StopBlock();
        Assert.Single(stop.made);
    }

    [Fact]
    public void Override_loop_replaces_the_characters_and_its_hit_effect_plays_on_damage()
    {
        using var w = new FightWorld();
        var own = CountingEffect("own");
        var over = CountingEffect("over");
        var hit = CountingEffect("hit");
        var data = FightWorld.StateAsset(blockFx: 0);
        data.blockEffect = own.reference;
        var f = w.Fighter(data: data);
        // Set before the block starts, so the loop spawned after 8 frames is the override and the
        // character's own never appears.
        f.state.OverrideBlockEffects(new BlockEffectInfos { loopEffect = over.reference, hitEffect = hit.reference });
        f.state.StartBlock();
        w.Step(8);
        Assert.Empty(own.made);
        Assert.Single(over.made);
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Single(hit.made);
    }

    [Fact]
    public void Break_block_only_acts_on_a_block()
    {
        using var w = new FightWorld();
        var brk = CountingEffect("break");
        var data = FightWorld.StateAsset(blockFx: 0);
        data.breakBlockEffect = brk.reference;
        var f = w.Fighter(data: data);
        // With no block up, the call must change nothing: no recovery and no effect.
        f.state.BreakBlock();
        Assert.False(f.state.IsInBlockRecovery());
        Assert.Empty(brk.made);

        f.state.StartBlock();
        w.Step(8);
        // Puts the fighter in stun block, which would hold the block through a normal release;
        // BreakBlock has to end both at once.
        f.state.ApplyHitStun(20, null);
        f.state.BreakBlock();
        Assert.False(f.state.IsBlocking());
        Assert.False(f.state.IsInStunBlock);
        Assert.Equal(-1, f.state.blockFrameIndex);
        Assert.True(f.state.IsInBlockRecovery());
        Assert.Single(brk.made);
    }

    /// <summary>
    /// By default 5 damage every 30 frames, 4 times: 20 in all, with the last tick on frame 120.
    /// </summary>
    static OvertimeInfos Dot(string id, int rate = 30, int ticks = 4, int value = 5, AttackType type = AttackType.DAMAGE_OVER_TIME_FIRE)
        => new() { id = id, tickRate = rate, maxTicks = ticks, value = value, attackType = type };

    /// <summary>Frames (counted from the application) on which damage landed.</summary>
    static List<int> DamageFrames(FightWorld w, TestFighter f, int frames, Action<int>? atFrame = null)
    {
        var hits = new List<int>();
        // Declared outside the loop because the listener captures it and records its value at the
        // moment damage lands.
        int frame = 0;
        // The event is static and reports damage to any fighter, hence the filter on the target.
        State2D.DamageDelegate listener = i => { if (i.targetEntity == f) hits.Add(frame); };
        State2D.onDamage += listener;
        for (frame = 1; frame <= frames; frame++)
        {
            w.Step();
            // Runs after the step, so an effect applied at frame 50 gets its first update on frame
            // 51 and, at rate 7, ticks on 57.
            atFrame?.Invoke(frame);
        }
        State2D.onDamage -= listener;
        return hits;
    }

    [Fact]
    public void Damage_over_time_ticks_every_rate_frames_then_goes()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyDot(Dot("fire"), null);
        var hits = DamageFrames(w, f, 200);
        Assert.Equal(new[] { 30, 60, 90, 120 }, hits);
        Assert.Equal(0, f.state.DamageOverTimeCount);
        Assert.Equal(80, f.state.health);
    }

    [Fact]
    public void Reapplying_restarts_the_count_but_keeps_the_phase_and_strength()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyDot(Dot("fire"), null);
        var hits = DamageFrames(w, f, 250, frame =>
        {
            // Two ticks (30 and 60) have passed by now. The count restarts at four, giving 90,
            // 120, 150 and 180, while the new rate 7 and value 50 are ignored: 6 ticks of 5 leave
            // 70.
            if (frame == 70) f.state.ApplyDot(Dot("fire", value: 50, rate: 7), null);
        });
        Assert.Equal(new[] { 30, 60, 90, 120, 150, 180 }, hits);
        Assert.Equal(70, f.state.health);
    }

    [Fact]
    public void An_effect_applied_after_another_finished_starts_afresh_with_its_own_rate_and_strength()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyDot(Dot("fire"), null);
        f.state.ApplyDot(Dot("short", rate: 5, ticks: 2, value: 1), null);
        var hits = DamageFrames(w, f, 200, frame =>
        {
            // "short" ended at frame 10 and "fire" is still running. The new id gets its own
            // timing, ticking on 57 and 64, without disturbing the fire ticks at 60, 90 and 120.
            if (frame == 50) f.state.ApplyDot(Dot("late", rate: 7, ticks: 2, value: 3), null);
        });
        Assert.Equal(new[] { 5, 10, 30, 57, 60, 64, 90, 120 }, hits);
        Assert.Equal(100 - 2 * 1 - 4 * 5 - 2 * 3, f.state.health);
        Assert.Equal(0, f.state.DamageOverTimeCount);
    }

    [Fact]
    public void Poison_over_time_leaves_the_last_point()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 12);
        // Health goes 12, 7, 2 and then 1 instead of below zero; the remaining ticks take nothing
        // more. All ten are over by frame 20, well within the 40 steps.
        f.state.ApplyDot(Dot("poison", rate: 2, ticks: 10, value: 5, type: AttackType.DAMAGE_OVER_TIME_POISON), null);
        w.Step(40);
        Assert.Equal(1, f.state.health);
        Assert.False(f.state.IsDead());
    }

    [Fact]
    public void A_lethal_tick_kills_and_clears_every_effect()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 10);
        f.state.ApplyDot(Dot("a", rate: 1, ticks: 10, value: 6), null);
        // Both effects tick on the first frame: 10 - 6 leaves 4, and the second tick kills. The
        // heal is not due until frame 50, so its removal can only come from the death.
        f.state.ApplyDot(Dot("b", rate: 1, ticks: 10, value: 6), null);
        f.state.ApplyHot(Dot("h", rate: 50, ticks: 10, value: 1, type: AttackType.HEAL), null);
        w.Step(1);
        Assert.True(f.state.IsDead());
        Assert.Equal(0, f.state.DamageOverTimeCount);
        Assert.Equal(0, f.state.HealOverTimeCount);
    }

    [Fact]
    public void Heal_over_time_heals_its_ticks()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyDamage(AttackType.QUICK, 50, null);
        f.state.ApplyHot(Dot("h", rate: 10, ticks: 3, value: 4, type: AttackType.HEAL), null);
        w.Step(100);
        // 100 - 50 + 3 * 4 = 62; the last heal comes at frame 30.
        Assert.Equal(62, f.state.health);
        Assert.Equal(0, f.state.HealOverTimeCount);
    }

    [Fact]
    public void Stun_holds_hit_stun_for_its_ticks_and_the_duration_perk_lengthens_it()
    {
        using var w = new FightWorld();
        var attacker = w.Fighter("attacker");
        var target = w.Fighter("target");
        // The perk sits on the attacker, not on the stunned target. Its 50 acts as a percentage: 7
        // frames * 1.5 = 10.5, which comes out as 10.
        attacker.perks.AddOrSetPerk(new PassiveDurationUpPerk { guidDB = State2D.DURATION_UP_PERK_ID, frameDurationUp = 50 });
        target.state.ApplyStun(new BlinStunInfo { id = "s", tickRate = 1, maxTicks = 7 }, attacker);
        Assert.Equal(10, target.state.hitStunFrames);
        Assert.Equal(EffectState.STUN, target.state.effectState);
        w.Step(9);
        Assert.True(target.state.IsStunned);
        w.Step(1);
        Assert.False(target.state.IsStunned);
        Assert.False(target.state.IsHitStun());
    }

    [Fact]
    public void A_duration_id_on_another_kind_of_perk_is_reported_and_ignored()
    {
        using var w = new FightWorld();
        var attacker = w.Fighter("attacker");
        var target = w.Fighter("target");
        // The id matches but the type does not, so the stun keeps its plain 7 frames and an error
        // naming the id is logged.
        attacker.perks.AddOrSetPerk(new RecordingPassive { guidDB = State2D.DURATION_UP_PERK_ID });
        using var log = Log.Capture();
        target.state.ApplyStun(new BlinStunInfo { id = "s", tickRate = 1, maxTicks = 7 }, attacker);
        Assert.Equal(7, target.state.hitStunFrames);
        Assert.True(log.Contains(LogLevel.Error, State2D.DURATION_UP_PERK_ID));
    }

    [Fact]
    public void Blind_lasts_ticks_times_rate_and_a_stun_ends_it()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 5, maxTicks = 3 }, null);
        // 5 * 3 = 15 frames: still blind after 14 steps, free after the fifteenth.
        w.Step(14);
        Assert.True(f.state.IsBlinded);
        w.Step(1);
        Assert.False(f.state.IsBlinded);

        f.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 5, maxTicks = 3 }, null);
        f.state.ApplyStun(new BlinStunInfo { id = "s", tickRate = 1, maxTicks = 4 }, null);
        // Applying the stun does not clear the blind on the spot; the next step does.
        Assert.True(f.state.IsBlinded);
        w.Step(1);
        Assert.False(f.state.IsBlinded);
        Assert.True(f.state.IsStunned);
    }

    [Fact]
    public void Negative_counts_from_a_bad_asset_end_at_once_instead_of_never()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyStun(new BlinStunInfo { id = "s", tickRate = 1, maxTicks = -3 }, null);
        Assert.False(f.state.IsHitStun());
        f.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 1, maxTicks = -3 }, null);
        // The count is checked only after a tick, so this effect still deals its damage once
        // before it goes, which is why health ends at 99.
        f.state.ApplyDot(Dot("d", rate: 1, ticks: -2, value: 1), null);
        w.Step(3);
        Assert.False(f.state.IsStunned);
        Assert.False(f.state.IsBlinded);
        Assert.Equal(0, f.state.DamageOverTimeCount);
        Assert.Equal(99, f.state.health);
    }

    [Fact]
    public void Invincibility_takes_the_longer_and_counts_down()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ApplyInvincibility(10);
        // The shorter request is dropped: 10 stays, neither replaced by 5 nor summed to 15.
        f.state.ApplyInvincibility(5);
        Assert.Equal(10, f.state.InvincibleFrames);
        w.Step(9);
        Assert.True(f.state.IsInvicible());
        w.Step(1);
        Assert.False(f.state.IsInvicible());
    }

    [Fact]
    public void Death_while_blocking_breaks_the_block_and_clears_status()
    {
        using var w = new FightWorld();
        var brk = CountingEffect("break");
        var data = FightWorld.StateAsset(blockFx: 0);
        data.breakBlockEffect = brk.reference;
        var f = w.Fighter(data: data);
        f.state.StartBlock();
        w.Step(8);
        f.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 5, maxTicks = 3 }, null);
        f.state.Kill(null);
        Assert.Single(brk.made);
        Assert.False(f.state.IsBlocking());
        Assert.False(f.state.IsBlinded);
        // Breaking a block normally starts a recovery, but after death none may remain.
        Assert.Equal(0, f.state.BlockRecoveryFrames);
    }
}
