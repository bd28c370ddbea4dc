/*
 * Verifies that PerkFireLog.onFired is raised exactly when a perk's effect happens, with the guid
 * of the perk and the entity id of its owner. Each test builds a FightWorld, gives a perk to a
 * fighter, and listens through Reports while it provokes the effect or a near miss. The theory
 * covers passives in pairs of cases, and the last test follows a special from press to effect.
 * onFired is static, so Reports has to be disposed to stop it collecting from later fights.
 */
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

/// <summary>A perk reports where its effect takes place, for its own fighter, and never where it is merely asked.</summary>
public class PerkFireLogTests
{
    /// <summary>
    /// Collects reports between construction and disposal. Add is a named method so that Dispose
    /// can remove the same handler it subscribed.
    /// </summary>
    sealed class Reports : IDisposable
    {
        public readonly List<(string guid, int entity)> list = new();
        public Reports() => PerkFireLog.onFired += Add;
        void Add(string guid, int entity) => list.Add((guid, entity));
        public void Dispose() => PerkFireLog.onFired -= Add;
    }

    /// <summary>
    /// Cases come in pairs that share a switch branch: the first must report, the second sets up
    /// nearly the same situation and must not.
    /// </summary>
    public enum Case
    {
        BlindOnConnectedHeavy, BlindOnGuardedHeavy,
        StrongOnItsType, StrongOnAnotherType,
        BerserkOnAGuard, BerserkOnAnOpenTarget,
        DeathCancelOnALethalBlow, DeathCancelOnASmallBlow,
        HealthFirstTime, HealthSameAssetAgain,
        ThornsWhileGuarding, ThornsOpen,
    }

    [Theory]
    [InlineData(Case.BlindOnConnectedHeavy, true)]
    [InlineData(Case.BlindOnGuardedHeavy, false)]
    [InlineData(Case.StrongOnItsType, true)]
    [InlineData(Case.StrongOnAnotherType, false)]
    [InlineData(Case.BerserkOnAGuard, true)]
    [InlineData(Case.BerserkOnAnOpenTarget, false)]
    [InlineData(Case.DeathCancelOnALethalBlow, true)]
    [InlineData(Case.DeathCancelOnASmallBlow, false)]
    [InlineData(Case.HealthFirstTime, true)]
    [InlineData(Case.HealthSameAssetAgain, false)]
    [InlineData(Case.ThornsWhileGuarding, true)]
    [InlineData(Case.ThornsOpen, false)]
    public void A_perk_reports_only_the_effect_that_took_place(Case c, bool reported)
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        w.Step(2);
        PerksData perk;
        using var reports = new Reports();
        switch (c)
        {
            case Case.BlindOnConnectedHeavy or Case.BlindOnGuardedHeavy:
                perk = new PassiveBlindPerk { guidDB = "Blind", attacks = new[] { AttackType.HEAVY }, BlindInfos = new BlinStunInfo { id = "b", tickRate = 10, maxTicks = 3 } };
                me.perks.AddOrSetPerk(perk);
                // The guard has to be up before the hit is raised, because the perk judges the
                // target's state at that moment.
                if (c == Case.BlindOnGuardedHeavy) foe.state.StartBlock();
                PerkProbe.Hit(me, foe, AttackType.HEAVY);
                break;
            case Case.StrongOnItsType or Case.StrongOnAnotherType:
                perk = new PassiveStrongAttackPerk { guidDB = "Strong", attackType = AttackType.HEAVY, additionalDamage = 3 };
                me.perks.AddOrSetPerk(perk);
                PerkProbe.BeforeHit(me, foe, c == Case.StrongOnItsType ? AttackType.HEAVY : AttackType.QUICK);
                break;
            case Case.BerserkOnAGuard or Case.BerserkOnAnOpenTarget:
                perk = new PassiveBerserkPerk { guidDB = "Berserk", attackTypes = new[] { AttackType.HEAVY } };
                me.perks.AddOrSetPerk(perk);
                var alt = PerkProbe.Numbers();
                Fighting2D.RaiseBeforeHit(new BeforeHitEventInfos
                {
                    attackType = AttackType.HEAVY, eventOwnerEntity = me, targetEntity = foe, isTargetBlocking = c == Case.BerserkOnAGuard,
                }, ref alt);
                // Holds in both cases: the perk sets breakBlock even against an open target. Only
                // the report depends on isTargetBlocking, since there is no guard to break
                // otherwise.
                Assert.True(alt.breakBlock);
                break;
            case Case.DeathCancelOnALethalBlow or Case.DeathCancelOnASmallBlow:
                perk = new PassiveDeathCancelPerk { guidDB = "DeathCancel" };
                // Added as a temporary passive with 80 frames, which is why this branch does not
                // use AddOrSetPerk like the others.
                me.perks.AddPassivePerk((PassivePerk)perk, 80, default);
                me.state.ApplyDamage(AttackType.QUICK, c == Case.DeathCancelOnALethalBlow ? 500 : 5, foe);
                // The fighter survives either way, through the perk after 500 damage and through
                // its own health after 5, so only the report tells the two cases apart.
                Assert.False(me.state.IsDead());
                break;
            case Case.HealthFirstTime or Case.HealthSameAssetAgain:
                perk = new PassiveHealthPerk { guidDB = "Health", extraHealth = 50 };
                if (c == Case.HealthSameAssetAgain)
                {
                    me.perks.AddOrSetPerk(perk);
                    // Drops the report of the first add, so the result depends only on adding the
                    // same instance a second time.
                    reports.list.Clear();
                }
                me.perks.AddOrSetPerk(perk);
                break;
            // Serves both Thorns cases. The fighter with the perk is the one being struck here,
            // and only the guarded blow may report.
            default:
                perk = new PassiveOffensiveBlockPerk { guidDB = "Thorns", additionalDamage = 5 };
                me.perks.AddOrSetPerk(perk);
                if (c == Case.ThornsWhileGuarding) me.state.StartBlock();
                me.state.ApplyDamage(AttackType.QUICK, 4, foe);
                break;
        }
        // Filtering by guid ignores reports of other perks, while Assert.Single still fails if
        // this perk reports twice for one effect.
        var mine = reports.list.Where(r => r.guid == perk.guidDB).ToList();
        if (reported) Assert.Equal((perk.guidDB, me.entityID), Assert.Single(mine));
        else Assert.Empty(mine);
    }

    [Fact]
    public void A_special_reports_when_its_effect_fires_not_when_it_is_pressed()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me", maxHealth: 100);
        var heal = new SpecialHealPerk { guidDB = "Heal", loadingFrames = 2, activationFrames = 5, percentMaxHealth = 0.5f };
        me.perks.AddOrSetPerk(heal);
        using var reports = new Reports();
        w.Step(3);
        // Three steps are enough for the 2 loading frames, so the special is ready and the press
        // is accepted.
        Assert.True(me.perks.ActiveSpecial());
        // With 5 activation frames, four steps after the press leave the effect one step away. The
        // fifth, below, fires it and produces the single report.
        w.Step(4);
        Assert.Empty(reports.list);
        w.Step(1);
        Assert.Equal(("Heal", me.entityID), Assert.Single(reports.list));
    }
}
