/*
 * Covers passives that change a fighter once, when they are added: extra jumps and extra maximum
 * health. Each test adds perks through the fighter's perk host and reads the result from its moves
 * or state. The bonuses are permanent, so ClearAllPerks must not take them back.
 */
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

public class SetupPerkTests
{
    [Fact]
    public void Jump_perk_gives_extra_jumps_that_stay_after_the_perk_is_gone()
    {
        using var w = new CombatWorld();
        var f = w.Fighter(0f);
        f.perks.AddOrSetPerk(new PassiveJumpPerk { guidDB = "Jump", extraJump = 2 });
        Assert.Equal(2, f.moves.extraJumpValue);
        f.perks.ClearAllPerks();
        Assert.Equal(2, f.moves.extraJumpValue);
    }

    [Fact]
    public void Health_perk_raises_the_maximum_and_heals_to_it()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        f.state.ApplyDamage(AttackType.QUICK, 70, null);
        f.perks.AddOrSetPerk(new PassiveHealthPerk { guidDB = "Health", extraHealth = 50 });
        Assert.Equal(150, f.state.GetMaxHealth());
        // The fighter was at 30 of 100. The perk lifts the maximum to 150 and fills health up to
        // it, instead of adding just 50.
        Assert.Equal(150, f.state.health);
    }

    [Fact]
    public void The_same_health_perk_twice_adds_one_bonus_and_removal_keeps_it()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        var perk = new PassiveHealthPerk { guidDB = "Health", extraHealth = 50 };
        f.perks.AddOrSetPerk(perk);
        f.perks.AddOrSetPerk(perk);
        f.perks.AddOrSetPerk(new PassiveHealthPerk { guidDB = "Other", extraHealth = 10 });
        // 100 + 50 + 10 = 160: the repeated instance counts once, while a different health perk
        // still stacks.
        Assert.Equal(160, f.state.GetMaxHealth());
        f.perks.ClearAllPerks();
        Assert.Equal(160, f.state.GetMaxHealth());
    }

    [Fact]
    public void Health_perk_does_not_revive_a_dead_fighter()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        f.state.Kill(null);
        f.perks.AddOrSetPerk(new PassiveHealthPerk { guidDB = "Health", extraHealth = 50 });
        Assert.True(f.state.IsDead());
        // The maximum still rises for a dead fighter; only the healing is withheld.
        Assert.Equal(150, f.state.GetMaxHealth());
    }
}
