/*
 * Tests passives that put a status on the target of a hit (blind, stun, damage over time) and the
 * fire stomp, which strikes an area when a stomp attack becomes active. Make builds a status perk
 * and Affected reads the matching state, so one theory can run the same cases for each kind. Those
 * cases raise the hit event directly through PerkProbe, without a real attack. Tests in a
 * CombatWorld perform real attacks and step the simulation until the active frames have run.
 */
using System.Numerics;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

public class StatusPerkTests
{
    public enum Kind { Blind, Stun, Dot }

    /// <summary>
    /// Only hits of the listed attack types trigger the perk. The last arm serves Dot, and the
    /// numbers here are the ones later assertions build on, such as 3 ticks of 2 damage.
    /// </summary>
    static PassivePerk Make(Kind kind, params AttackType[] attacks) => kind switch
    {
        Kind.Blind => new PassiveBlindPerk { guidDB = "Blind", attacks = attacks, BlindInfos = new BlinStunInfo { id = "b", tickRate = 10, maxTicks = 3 } },
        Kind.Stun => new PassiveStunPerk { guidDB = "Stun", attacks = attacks, StunInfos = new BlinStunInfo { id = "s", tickRate = 1, maxTicks = 40 } },
        _ => new PassiveDotAttackPerk { guidDB = "Dot", attacks = attacks, dotInfos = new OvertimeInfos { id = "d", value = 2, tickRate = 10, maxTicks = 3, attackType = AttackType.DAMAGE_OVER_TIME_POISON } },
    };

    /// <summary>
    /// Must stay in step with Make: each kind is read from the state its perk sets, with damage
    /// over time counted as running effects.
    /// </summary>
    static bool Affected(Kind kind, State2D s) => kind switch
    {
        Kind.Blind => s.IsBlinded,
        Kind.Stun => s.IsStunned,
        _ => s.DamageOverTimeCount > 0,
    };

    /// <summary>
    /// Connected is the only case that may apply the status. Each of the others changes one
    /// condition: the guard, the target's life, the attack type or who holds the perk.
    /// </summary>
    public enum Case { Connected, Blocking, Dead, OtherType, PerkOnTarget }

    [Theory]
    [InlineData(Kind.Blind, Case.Connected, true)]
    [InlineData(Kind.Blind, Case.Blocking, false)]
    [InlineData(Kind.Blind, Case.Dead, false)]
    [InlineData(Kind.Blind, Case.OtherType, false)]
    [InlineData(Kind.Blind, Case.PerkOnTarget, false)]
    [InlineData(Kind.Stun, Case.Connected, true)]
    [InlineData(Kind.Stun, Case.Blocking, false)]
    [InlineData(Kind.Stun, Case.Dead, false)]
    [InlineData(Kind.Stun, Case.OtherType, false)]
    [InlineData(Kind.Dot, Case.Connected, true)]
    [InlineData(Kind.Dot, Case.Blocking, false)]
    [InlineData(Kind.Dot, Case.Dead, false)]
    [InlineData(Kind.Dot, Case.OtherType, false)]
    [InlineData(Kind.Dot, Case.PerkOnTarget, false)]
    public void Status_perks_touch_only_an_unguarded_living_target_of_a_listed_hit(Kind kind, Case c, bool expected)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        (c == Case.PerkOnTarget ? foe : me).perks.AddOrSetPerk(Make(kind, AttackType.HEAVY));
        w.Step(2);
        // Guard and death are set on the foe before the hit, because Hit only raises the event and
        // the perk reads the target's state when it arrives.
        if (c == Case.Blocking) foe.state.StartBlock();
        if (c == Case.Dead) foe.state.Kill(null);
        PerkProbe.Hit(me, foe, c == Case.OtherType ? AttackType.QUICK : AttackType.HEAVY);
        Assert.Equal(expected, Affected(kind, foe.state));
        // The attacker must stay clean in each case, including the one where the target holds the
        // perk: being hit does not send the status back.
        Assert.False(Affected(kind, me.state));
    }

    [Fact]
    public void Effects_of_a_status_perk_name_the_perk_fighter_as_their_owner()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(Make(Kind.Blind, AttackType.HEAVY));
        PerkProbe.Hit(me, foe, AttackType.HEAVY);
        Assert.Same(me, foe.state.blind.owner);
    }

    [Fact]
    public void A_real_quick_hit_with_a_blind_perk_blinds_the_target_so_it_cannot_attack()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var t = w.Fighter(1.2f, name: "target");
        a.perks.AddOrSetPerk(Make(Kind.Blind, AttackType.QUICK));
        w.Step(2);
        a.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.True(t.state.IsBlinded);
        // The blindness must still be running after these 20 steps, since the refused attack below
        // is the proof of it.
        w.Step(20);
        Assert.False(t.fighting.Attack(AttackType.QUICK));
    }

    [Fact]
    public void A_dot_perk_poisons_over_time_and_a_duration_perk_on_the_attacker_lengthens_it()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        me.perks.AddOrSetPerk(Make(Kind.Dot, AttackType.HEAVY));
        // The guid has to be this constant, because the status effects find the duration perk by
        // its id. It sits on the attacker, who inflicts the poison, and not on the victim.
        me.perks.AddOrSetPerk(new PassiveDurationUpPerk { guidDB = State2D.DURATION_UP_PERK_ID, frameDurationUp = 100 });
        PerkProbe.Hit(me, foe, AttackType.HEAVY);
        w.Step(100);
        // The perk doubles the 3 ticks to 6, each taking 2 health, so 88 is left. Without it the
        // foe would keep 94.
        Assert.Equal(100 - 6 * 2, foe.state.health);
    }

    // ---- fire stomp ----

    static PassiveFireStompPerk Stomp(bool breakBlock = false) => new()
    {
        guidDB = "FireStomp",
        attackType = AttackType.STOMP,
        enableBlockBreak = breakBlock,
        damageType = AttackType.SPECIAL,
        connectedDamage = 10,
        blockedDamage = 5,
        connectedStunFrames = 10,
        blockedStunFrames = 5,
        aoeSize = new Vector2(3f, 1f),
        layerMask = GameLayers.FighterMask,
        dotInfos = new OvertimeInfos { id = "burn", value = 1, tickRate = 30, maxTicks = 2, attackType = AttackType.DAMAGE_OVER_TIME_FIRE },
    };

    [Fact]
    public void Fire_stomp_strikes_every_fighter_in_its_box_once_at_the_stomp_start()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var open = w.Fighter(2.5f, name: "open");
        var guard = w.Fighter(-2.6f, name: "guard");
        var far = w.Fighter(6f, name: "far");
        var fx = PerkProbe.Effect("StompFx");
        var perk = Stomp();
        perk.activatedEffect = fx.reference;
        a.perks.AddOrSetPerk(perk);
        w.Step(2);
        PerkProbe.Guard(w, guard);
        a.fighting.PerformGroundedStompMove();
        // The area strikes on the attack's first active frame, so the results can be read right
        // after it.
        PerkProbe.StepThroughFirstActiveFrame(w, a);
        Assert.Equal(100, a.state.health);
        // The open fighter takes the connected 10 and starts to burn. The guarding one takes the
        // blocked 5 and no burn, and the fighter at 6 is out of reach.
        Assert.Equal(90, open.state.health);
        Assert.Equal(1, open.state.DamageOverTimeCount);
        Assert.Equal(95, guard.state.health);
        Assert.True(guard.state.IsInStunBlock);
        Assert.True(open.state.IsHitStun());
        Assert.Equal(0, guard.state.DamageOverTimeCount);
        Assert.Equal(100, far.state.health);
        Assert.Single(fx.made);
        // Once per attack: the rest of the stomp's active frames strike nobody again.
        for (int i = 0; i < 30; i++) w.Step();
        // The guard is the one to check here: it is not burning, so only a second strike could
        // lower its health. The open fighter keeps losing health to the burn.
        Assert.Equal(95, guard.state.health);
    }

    [Fact]
    public void Fire_stomp_with_block_break_hits_a_guard_with_the_connected_numbers()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var guard = w.Fighter(-2.6f, name: "guard");
        a.perks.AddOrSetPerk(Stomp(breakBlock: true));
        w.Step(2);
        PerkProbe.Guard(w, guard);
        a.fighting.PerformGroundedStompMove();
        for (int i = 0; i < 30; i++) w.Step();
        // With block break the guard loses the connected 10 instead of the blocked 5, and its
        // block ends.
        Assert.Equal(90, guard.state.health);
        Assert.False(guard.state.IsBlocking());
    }

    [Fact]
    public void Fire_stomp_ignores_attacks_of_other_types()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f);
        var behind = w.Fighter(-2.6f, name: "behind");
        var front = w.Fighter(2.5f, name: "front");
        a.perks.AddOrSetPerk(Stomp());
        w.Step(2);
        // The others stand where the stomp reached fighters in the test above, so full health on
        // both sides means that the quick attack did not trigger the area.
        a.fighting.Attack(AttackType.QUICK);
        for (int i = 0; i < 30; i++) w.Step();
        Assert.Equal(100, behind.state.health);
        Assert.Equal(100, front.state.health);
    }
}
