/*
 * Checks the perks that protect a fighter: limits on damage taken, one cancelled death, and
 * stronger blocks. Tests in a FightWorld call ApplyDamage or PerkProbe.BlockHit directly, to see
 * one perk's effect on chosen numbers. Tests in a CombatWorld run a real attack or projectile, so
 * block timing and contact take part as well. Expected health starts from 100 unless a test sets
 * another maximum, and a held block lets 3 of a quick hit's 7 damage through.
 */
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

public class DefensivePerkTests
{
    /// <summary>
    /// With 200 maximum health and a share of 0.1 the threshold is 20. A fighter already there
    /// loses nothing, even to 500 damage. From 50, a blow of 30 that would land on 20 is also
    /// cancelled, while a lethal one leaves 1 health, a loss of 49.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 0)]
    [InlineData(20, 500, 0)]
    [InlineData(50, 30, 0)]
    [InlineData(50, 80, 49)]
    [InlineData(50, 50, 49)]
    [InlineData(21, 21, 20)]
    public void Damage_lock_keeps_the_fighter_alive_and_mostly_untouched(int health, int damage, int expectedLoss)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me", maxHealth: 200);
        // Brings health down to the row's value before the perk is attached, so the perk cannot
        // alter the setup.
        me.state.ApplyDamage(AttackType.QUICK, 200 - health, null);
        me.perks.AddOrSetPerk(new PassiveDamageLockPerk { guidDB = "Lock", healthLockPercentage = 0.1f });
        me.state.ApplyDamage(AttackType.HEAVY, damage, null);
        Assert.Equal(health - expectedLoss, me.state.health);
    }

    [Fact]
    public void Death_cancel_spares_one_lethal_blow_then_leaves()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var perk = new PassiveDeathCancelPerk { guidDB = "Cancel" };
        me.perks.AddPassivePerk(perk, 80, default);
        // A blow that does not kill goes through in full and must not use up the perk.
        me.state.ApplyDamage(AttackType.QUICK, 30, null);
        Assert.Equal(70, me.state.health);
        me.state.ApplyDamage(AttackType.HEAVY, 70, null);
        Assert.Equal(70, me.state.health);
        // The perk has to leave both lists; a leftover entry in either would show here. The same
        // blow of 70 then kills.
        Assert.Empty(me.perks.passivePerks);
        Assert.Empty(me.perks.temporalPassives);
        me.state.ApplyDamage(AttackType.HEAVY, 70, null);
        Assert.True(me.state.IsDead());
    }

    [Fact]
    public void Death_cancel_removing_itself_mid_dispatch_leaves_the_other_perks_attached()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var lockPerk = new PassiveDamageLockPerk { guidDB = "Lock" };
        // The cancelling perk is attached first, so it removes itself from the list while the lock
        // perk behind it is still to come in the same damage event.
        me.perks.AddPassivePerk(new PassiveDeathCancelPerk { guidDB = "Cancel" }, 80, default);
        me.perks.AddPassivePerk(lockPerk, 80, default);
        me.state.ApplyDamage(AttackType.HEAVY, 500, null);
        Assert.Equal(100, me.state.health);
        Assert.Equal(new PassivePerk[] { lockPerk }, me.perks.passivePerks);
    }

    /// <summary>
    /// A block is perfect within 3 frames by default and the perk adds 4, giving 7. Shots are
    /// reversed instead and keep the plain 3.
    /// </summary>
    [Theory]
    [InlineData(AttackType.PROJECTILE, true, 3)]
    [InlineData(AttackType.QUICK, false, 7)]
    [InlineData(AttackType.HEAVY, false, 7)]
    public void Master_block_reflects_shots_and_widens_the_perfect_block_of_other_hits(AttackType type, bool reverse, int frames)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(new PassiveMasterBlockPerk { guidDB = "Master", additionalPerfectBlockFrames = 4 });
        // BlockHit takes the blocker first and the attacker second, the reverse of BeforeHit.
        var alt = PerkProbe.BlockHit(me, foe, type);
        Assert.Equal(reverse, alt.reverseProjectile);
        Assert.Equal(frames, alt.perfectBlockFramesDifference);
        // The attacker's own master-block perk does nothing for the blocker.
        var other = PerkProbe.BlockHit(foe, me, type);
        Assert.Equal((false, 3), (other.reverseProjectile, other.perfectBlockFramesDifference));
    }

    /// <summary>
    /// The widened window includes its last frame: a gap of 7 is perfect, 8 is an ordinary block.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void Master_block_makes_a_block_started_seven_frames_early_perfect(int blockFramesBeforeHit, bool perfect)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        t.perks.AddOrSetPerk(new PassiveMasterBlockPerk { guidDB = "Master", additionalPerfectBlockFrames = 4 });
        w.Step(2);
        int hitFrame = -1;
        // Records the frame on which the block is hit. Starting from -1, a hit that never comes
        // makes the gap check below fail.
        Fighting2D.onBlockHit += (BlockHitEventInfos i, ref BlockHitEventAlterableInfos alt) => hitFrame = FixedTime.frameCount;
        t.state.StartBlock();
        int blockFrame = FixedTime.frameCount;
        // The box is first tested four frames after the tap.
        w.Step(blockFramesBeforeHit - 4);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(blockFramesBeforeHit, hitFrame - blockFrame);
        // A perfect block costs the blocker nothing and the attacker 4 health; an ordinary one
        // costs the blocker 3 and the attacker nothing.
        Assert.Equal(perfect ? 100 : 97, t.state.health);
        Assert.Equal(perfect ? 96 : 100, a.state.health);
    }

    [Fact]
    public void Master_block_sends_a_blocked_shot_back_at_its_owner()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-3f);
        var blocker = w.Fighter(0f, name: "blocker");
        blocker.perks.AddOrSetPerk(new PassiveMasterBlockPerk { guidDB = "Master" });
        w.Step(2);
        blocker.state.StartBlock();
        // The shot has no speed and is brought into contact by the direct Touch call, so the
        // result does not depend on flight time. The blocker must become its owner, its direction
        // must turn to -1, and its 9 damage must not land.
        var shot = ProjectileTemplate.Fire(new ProjectileData { guidDB = "Shot", lifeSpanFrames = 60, speed = 0f, size = 0.3f, defaultDamageInfos = new ProjectileDamageInfos { connectedDamage = 9 } }, owner.entity, true)!;
        shot.Touch(blocker.collider);
        Assert.Same(blocker.entity, shot.entityRef);
        Assert.Equal(-1f, shot.Direction.X);
        Assert.Equal(100, blocker.state.health);
    }

    [Theory]
    [InlineData(AttackType.QUICK, true, 95)]
    [InlineData(AttackType.MOVE_ATTACK, true, 95)]
    [InlineData(AttackType.HEAVY, true, 100)]
    [InlineData(AttackType.QUICK, false, 100)]
    public void Offensive_block_answers_quick_and_move_attacks_on_the_guard(AttackType type, bool blocking, int attackerHealth)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(new PassiveOffensiveBlockPerk { guidDB = "Thorns", additionalDamage = 5 });
        var taken = new List<AttackType>();
        // Collects the type of each damage event on the attacker, so the test also proves that the
        // answer comes once and as OFFENSIVE_BLOCK, not just that 5 health is gone.
        State2D.onDamage += i => { if (i.targetEntity == foe) taken.Add(i.attackType); };
        w.Step(2);
        if (blocking) me.state.StartBlock();
        me.state.ApplyDamage(type, 3, foe);
        Assert.Equal(attackerHealth, foe.state.health);
        Assert.Equal(attackerHealth == 95 ? new[] { AttackType.OFFENSIVE_BLOCK } : Array.Empty<AttackType>(), taken);
    }

    [Fact]
    public void Offensive_block_hurts_the_attacker_of_a_real_blocked_quick_attack()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        // No damage is set here, so the attacker's loss of 5 comes from the perk's default.
        t.perks.AddOrSetPerk(new PassiveOffensiveBlockPerk { guidDB = "Thorns" });
        w.Step(2);
        PerkProbe.Guard(w, t);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(97, t.state.health);
        Assert.Equal(95, a.state.health);
    }

    [Fact]
    public void Block_perks_with_an_override_dress_the_guard_hit_in_their_effect()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var plain = w.Fighter("plain");
        // Both perks point to this one effect, but only the first has its override enabled. A
        // single made instance after two guarded hits shows that the flag decides.
        var fx = PerkProbe.Effect("GuardHit");
        me.perks.AddOrSetPerk(new PassiveOffensiveBlockPerk { guidDB = "Thorns", enableBlockOverride = true, overrideBlockEffects = new BlockEffectInfos { hitEffect = fx.reference } });
        plain.perks.AddOrSetPerk(new PassiveMasterBlockPerk { guidDB = "Master", enableBlockOverride = false, overrideBlockEffects = new BlockEffectInfos { hitEffect = fx.reference } });
        w.Step(2);
        me.state.StartBlock();
        plain.state.StartBlock();
        me.state.ApplyDamage(AttackType.HEAVY, 1, null);
        plain.state.ApplyDamage(AttackType.HEAVY, 1, null);
        Assert.Single(fx.made);
    }
}
