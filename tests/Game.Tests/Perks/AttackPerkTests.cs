/*
 * Checks the perks that change an attacker's hits: more damage, broken blocks, combo bonuses, a
 * one-time bonus with a lock, and longer reach. Two kinds of test work together. Some use
 * PerkProbe.BeforeHit to pass a fixed set of hit numbers through the perks and compare what comes
 * back; others run a real attack in a CombatWorld up to its first active frame and read the
 * target's health. An unperked quick hit takes 7 of 100 health there, which is the base for the
 * expected values.
 */
using System.Numerics;
using System.Reflection;
using Quillbash.Utilities;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

public class AttackPerkTests
{
    /// <summary>
    /// Each bonus has a different size, apart from the one damage value shared by connected and
    /// blocked hits, so a bonus added to the wrong number shows up in the result.
    /// </summary>
    static PassiveStrongAttackPerk Strong(AttackType type) => new()
    {
        guidDB = "Strong",
        attackType = type,
        additionalDamage = 4,
        additionalStunFrames = 5,
        additionalBumpDuration = 6,
        additionalBumpPower = 2f,
        additionalRemainingPower = 0.25f,
    };

    [Fact]
    public void Strong_perk_adds_every_number_to_hits_of_its_type()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(Strong(AttackType.HEAVY));
        var alt = PerkProbe.BeforeHit(me, foe, AttackType.HEAVY);
        // The probe starts from 10 damage, 12 stun, 3 blocked damage, 6 blocked stun and 8 bump
        // frames. Adding 4, 5, 4, 5 and 6 gives the tuple.
        Assert.Equal((14, 17, 7, 11, 14), (alt.connectedDamageValue, alt.connectedHitStunValue, alt.blockedDamageValue, alt.blockedHitStunValue, alt.bumpFrames));
        // Base bump power 5 plus 2, and below it base remaining power 0.1 plus 0.25.
        Assert.Equal(7f, alt.bumpPower, 4);
        Assert.Equal(0.35f, alt.remainingBumpPower, 4);
    }

    [Theory]
    [InlineData(AttackType.QUICK)]
    [InlineData(AttackType.LAST_HIT_COMBO)]
    public void Strong_perk_for_heavy_leaves_other_hits_unchanged(AttackType type)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(Strong(AttackType.HEAVY));
        Assert.Equal(PerkProbe.Numbers(), PerkProbe.BeforeHit(me, foe, type));
    }

    /// <summary>
    /// BeforeHit takes the attacker first. The perk sits on the second fighter, so the numbers must
    /// come back as they went in.
    /// </summary>
    [Fact]
    public void Strong_perk_on_the_attacked_fighter_does_nothing_for_the_attacker()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        foe.perks.AddOrSetPerk(Strong(AttackType.HEAVY));
        Assert.Equal(PerkProbe.Numbers(), PerkProbe.BeforeHit(me, foe, AttackType.HEAVY));
    }

    [Fact]
    public void Strong_quick_perk_raises_the_damage_of_a_real_quick_hit()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(Strong(AttackType.QUICK));
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        // The base quick damage of 7 plus the perk's 4 leaves 89.
        Assert.Equal(100 - 7 - 4, t.state.health);
    }

    /// <summary>
    /// The attack is a quick one in both rows; only the type listed in the perk changes. With HEAVY
    /// listed the guard holds, the hit costs 3 and the target is still blocking afterwards.
    /// </summary>
    [Theory]
    [InlineData(AttackType.QUICK, true)]
    [InlineData(AttackType.HEAVY, false)]
    public void Berserk_passive_breaks_blocks_only_with_its_attack_types(AttackType listed, bool breaks)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(new PassiveBerserkPerk { guidDB = "Berserk", attackTypes = new[] { listed } });
        w.Step(2);
        PerkProbe.Guard(w, t);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        // A broken guard takes the full quick damage; a held one half of it.
        Assert.Equal(breaks ? 93 : 97, t.state.health);
        Assert.Equal(!breaks, t.state.IsBlocking());
    }

    /// <summary>
    /// Writes the private field by its name, so renaming comboCounter breaks these tests at run
    /// time and not at compile time.
    /// </summary>
    static void SetComboCounter(Fighting2D f, int value)
        => typeof(Fighting2D).GetField("comboCounter", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(f, value);

    /// <summary>
    /// Counter 0 gives nothing, counter n gives entry n - 1, and counters past the end keep the
    /// last entry: 7 still gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    [InlineData(7, 6)]
    public void Progressive_perk_bonus_follows_the_combo_counter(int counter, int bonus)
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(new PassiveProgressiveAttackPerk { guidDB = "Progressive", increaseDamageIndexs = new[] { 2, 4, 6 } });
        SetComboCounter(a.fighting, counter);
        var alt = PerkProbe.BeforeHit(a.entity, t.entity, AttackType.HEAVY);
        Assert.Equal(10 + bonus, alt.connectedDamageValue);
        Assert.Equal(3 + bonus, alt.blockedDamageValue);
        // Stun stays at the probe's 12, since this perk raises damage only.
        Assert.Equal(12, alt.connectedHitStunValue);
    }

    [Fact]
    public void Progressive_perk_gives_the_second_hit_of_a_real_chain_its_first_bonus()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(new PassiveProgressiveAttackPerk { guidDB = "Progressive", increaseDamageIndexs = new[] { 2, 4, 6 } });
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(93, t.state.health);
        while (!a.fighting.IsInComboWindow()) w.Step();
        // The second attack has to start inside the combo window to count as part of the chain. It
        // then deals 7 plus the first bonus of 2, which is the 9 below.
        Assert.True(a.fighting.Attack(AttackType.QUICK));
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(93 - 9, t.state.health);
    }

    [Fact]
    public void Progressive_perk_without_bonuses_changes_nothing()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(new PassiveProgressiveAttackPerk { guidDB = "Progressive" });
        // A counter of 3 would earn a bonus if the perk had entries, so this shows that a perk
        // left at its defaults copes with a running combo.
        SetComboCounter(a.fighting, 3);
        Assert.Equal(PerkProbe.Numbers(), PerkProbe.BeforeHit(a.entity, t.entity, AttackType.QUICK));
    }

    static PassiveUniqueAttackPerk Unique() => new()
    {
        guidDB = "Unique",
        additionnalDamage = 8,
        additionnalHitStunFrames = 3,
        lockFrames = 900,
        attackTypes = new[] { AttackType.QUICK },
    };

    /// <summary>
    /// The first listed hit gets 8 more damage and 3 more stun frames, then locks the perk for 900
    /// frames.
    /// </summary>
    [Fact]
    public void Unique_perk_bonus_applies_once_and_returns_after_its_lock()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        var perk = Unique();
        me.perks.AddOrSetPerk(perk);
        var first = PerkProbe.BeforeHit(me, foe, AttackType.QUICK);
        Assert.Equal((18, 11, 15, 9), (first.connectedDamageValue, first.blockedDamageValue, first.connectedHitStunValue, first.blockedHitStunValue));
        // This hit at frame 10 gets the plain 10 damage and must not restart the lock, or the perk
        // would still be locked at frame 900.
        w.Step(10);
        Assert.Equal(10, PerkProbe.BeforeHit(me, foe, AttackType.QUICK).connectedDamageValue);
        // 10 + 889 = 899 frames, the last one on which the lock holds; the next step frees the
        // perk.
        w.Step(889);
        Assert.True(me.perks.IsPassiveLocked(perk));
        w.Step(1);
        Assert.Equal(18, PerkProbe.BeforeHit(me, foe, AttackType.QUICK).connectedDamageValue);
    }

    [Fact]
    public void Unique_perk_ignores_other_types_and_a_missed_listed_attack_spends_it()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        var perk = Unique();
        me.perks.AddOrSetPerk(perk);
        Assert.Equal(10, PerkProbe.BeforeHit(me, foe, AttackType.HEAVY).connectedDamageValue);
        // Neither the heavy hit above nor this heavy miss may spend the bonus. Only the missed
        // quick attack below, a listed type, starts the lock.
        Fighting2D.RaiseHitFailed(new HitFailEventInfos { attackType = AttackType.HEAVY, eventOwnerEntity = me });
        Assert.False(me.perks.IsPassiveLocked(perk));
        Fighting2D.RaiseHitFailed(new HitFailEventInfos { attackType = AttackType.QUICK, eventOwnerEntity = me });
        Assert.True(me.perks.IsPassiveLocked(perk));
        Assert.Equal(10, PerkProbe.BeforeHit(me, foe, AttackType.QUICK).connectedDamageValue);
    }

    /// <summary>
    /// Each share is added to a base of 1.5 width, 1.2 height or 1.5 radius: 1.5 × 1.25 = 1.875,
    /// 1.2 × 1.5 = 1.8 and 1.5 × 1.2 = 1.8. Square rows check only the size and the circle row only
    /// the radius, so the other expected values are ignored.
    /// </summary>
    [Theory]
    [InlineData(FrameActiveSettings.HitBoxType.Square, 0.25f, 0f, 0f, 1.875f, 1.2f, 1.5f)]
    [InlineData(FrameActiveSettings.HitBoxType.Square, 0.5f, 0.5f, 1f, 2.25f, 1.8f, 1.5f)]
    [InlineData(FrameActiveSettings.HitBoxType.Circle, 0.5f, 0.5f, 0.2f, 1.5f, 1.2f, 1.8f)]
    public void Reach_perk_grows_the_box_the_hit_test_uses(FrameActiveSettings.HitBoxType box, float h, float v, float r, float width, float height, float radius)
    {
        using var w = new CombatWorld();
        var fighting = CombatWorld.Fighting();
        // Replaces the grounded data of every quick attack under its old guidDB, before the
        // fighter is created from it, so whichever one starts uses the box shape under test.
        foreach (var e in fighting.quickAttacks) e.groundedData = CombatWorld.Attack(e.groundedData!.guidDB, window: new Vector2Int(7, 16), box: box);
        var a = w.Fighter(0f, fighting);
        w.Fighter(5f, name: "far");
        a.perks.AddOrSetPerk(new PassiveReachAttackPerk { guidDB = "Reach", horizontalPercentReach = h, verticalPercentReach = v, radiusPercentReach = r });
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        var hb = a.fighting.lastHitBox;
        if (box == FrameActiveSettings.HitBoxType.Circle) Assert.Equal(radius, hb.radius, 4);
        else
        {
            Assert.Equal(width, hb.size.X, 4);
            Assert.Equal(height, hb.size.Y, 4);
        }
    }

    [Fact]
    public void Reach_perk_lets_a_quick_attack_hit_a_target_just_out_of_reach()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(2.35f, name: "target");
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(100, t.state.health);
        w.Step(30);
        // The perk arrives only after the first attack has missed, so the same target at the same
        // distance gives a miss without it and a hit with it. Its reach values stay at their
        // defaults.
        a.perks.AddOrSetPerk(new PassiveReachAttackPerk { guidDB = "Reach" });
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(93, t.state.health);
    }
}
