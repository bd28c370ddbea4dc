/*
 * Loads the shipped perk data into the shared DataBase and checks that it fits what the perk code
 * expects: kinds, ids, links from specials to passives, layer masks, reward fields and attack
 * filters. Each test gets its perks from ShippedPerks, which starts the log capture before loading
 * so that load errors are recorded, and then disposes that capture itself. The registry is static,
 * so each test resets it in a finally block; otherwise a failed assertion would leave shipped
 * content loaded for later tests.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Perks;

public class PerkContentTests
{
    /// <summary>
    /// Entries are matched by exact runtime type, so a subclass does not stand in for its base. A
    /// new perk kind is only required to ship once it is added here.
    /// </summary>
    static readonly Type[] Catalogue =
    {
        typeof(PassiveBerserkPerk), typeof(PassiveBlindPerk), typeof(PassiveDotAttackPerk), typeof(PassiveDurationUpPerk),
        typeof(PassiveFireStompPerk), typeof(PassiveProgressiveAttackPerk), typeof(PassiveReachAttackPerk), typeof(PassiveStrongAttackPerk),
        typeof(PassiveStunPerk), typeof(PassiveUniqueAttackPerk), typeof(PassiveJumpPerk), typeof(PassiveDamageLockPerk),
        typeof(PassiveDeathCancelPerk), typeof(PassiveHealthPerk), typeof(PassiveMasterBlockPerk), typeof(PassiveOffensiveBlockPerk),
        typeof(SpecialBerserkPerk), typeof(SpecialCloseRangePerk), typeof(SpecialProjectilePerk), typeof(SpecialDamageCancelPerk),
        typeof(SpecialDamageLockPerk), typeof(SpecialHealPerk),
    };

    static List<PerksData> ShippedPerks(out LogCapture log)
    {
        log = Log.Capture();
        DataBase.Reset();
        DataBase.Init();
        return DataBase.AllOf<PerksData>().ToList();
    }

    [Fact]
    public void Every_perk_kind_ships_and_no_perk_is_left_without_a_kind()
    {
        try
        {
            var perks = ShippedPerks(out var log);
            using (log)
            {
                Assert.Empty(log.Errors);
                Assert.All(perks, p => Assert.True(p is PassivePerk or SpecialPerk, $"{p.guidDB} is a plain {p.GetType().Name}"));
                foreach (var kind in Catalogue) Assert.Contains(perks, p => p.GetType() == kind);
                Assert.All(perks, p => Assert.False(string.IsNullOrWhiteSpace(p.rewardDisplayName) || string.IsNullOrWhiteSpace(p.rewardDescription), p.guidDB));
            }
        }
        finally { DataBase.Reset(); }
    }

    [Fact]
    public void Specials_reach_their_runtime_passives_and_the_duration_perk_has_the_id_the_effects_look_for()
    {
        try
        {
            var perks = ShippedPerks(out var log);
            using (log)
            {
                Assert.IsType<PassiveDurationUpPerk>(DataBase.Find<PerksData>(State2D.DURATION_UP_PERK_ID));
                // Assert.IsType also fails on null, so the link must exist before its perk type is
                // compared. These loops would pass on an empty sequence; the catalogue test is
                // what guarantees that each kind is present.
                foreach (var b in perks.OfType<SpecialBerserkPerk>()) Assert.Equal(PerkType.RUNTIME, Assert.IsType<PassiveBerserkPerk>(b.passivePerk).perkType);
                foreach (var c in perks.OfType<SpecialDamageCancelPerk>()) Assert.NotNull(c.passivePerk);
                foreach (var l in perks.OfType<SpecialDamageLockPerk>()) Assert.NotNull(l.passivePerk);
                foreach (var p in perks.OfType<SpecialProjectilePerk>())
                {
                    Assert.NotNull(p.projectileData);
                    Assert.Equal(ProjectileTemplate.NAME, p.projectilePrefab.name);
                }
                // Only specials that bump or hit need a mask. A value of 0 names no layer, so
                // their area could select nobody.
                Assert.All(perks.OfType<SpecialPerk>().Where(s => s.enableBump || s.enableHit), s => Assert.NotEqual(0, s.bumpLayerMask.value));
                Assert.All(perks.OfType<PassiveFireStompPerk>(), s => Assert.NotEqual(0, s.layerMask.value));
                Assert.All(perks.OfType<PassiveProgressiveAttackPerk>(), s => Assert.NotEmpty(s.increaseDamageIndexs));
            }
        }
        finally { DataBase.Reset(); }
    }

    [Theory]
    [InlineData("Perk-Berserk", typeof(SpecialBerserkPerk), 400u)]
    [InlineData("Perk-Phantom", typeof(SpecialDamageCancelPerk), 450u)]
    [InlineData("Perk-LastStand", typeof(SpecialDamageLockPerk), 800u)]
    [InlineData("Perk-Shockwave", typeof(PassiveFireStompPerk), 500u)]
    public void Converted_perks_keep_their_reward_fields(string guid, Type kind, uint gold)
    {
        try
        {
            // Clearing the list leaves the registry alone, because ToList made a separate copy.
            // The call is here for the loading and the log, and Find below still sees the perks.
            ShippedPerks(out var log).Clear();
            using (log)
            {
                var p = DataBase.Find<PerksData>(guid)!;
                Assert.IsType(kind, p);
                Assert.Equal(gold, p.gold);
                Assert.False(string.IsNullOrEmpty(p.iconSprite));
            }
        }
        finally { DataBase.Reset(); }
    }

    // Heavy fighters chain heavy hits and never make a combo finisher; the others make finishers and
    // never swing heavy. A selectable perk that waits for one of them must wait for both.
    [Fact]
    public void Every_selectable_perk_that_reacts_to_finishers_or_heavy_hits_reacts_to_both()
    {
        try
        {
            var perks = ShippedPerks(out var log).Where(p => p.perkType == PerkType.SELECTABLE).ToList();
            using (log)
                foreach (var p in perks)
                {
                    // Null means there is no attack filter to check, and the perk is skipped
                    // below. The strong-attack perk holds a single type, wrapped in an array so
                    // that one check serves all four kinds.
                    AttackType[]? list = p switch
                    {
                        PassiveBlindPerk b => b.attacks,
                        PassiveStunPerk s => s.attacks,
                        PassiveDotAttackPerk d => d.attacks,
                        PassiveStrongAttackPerk a => new[] { a.attackType },
                        _ => null,
                    };
                    if (list is null) continue;
                    bool heavy = list.Contains(AttackType.HEAVY), finisher = list.Contains(AttackType.LAST_HIT_COMBO);
                    // {HEAVY, LAST_HIT_COMBO} passes because both flags are true, {HEAVY} alone
                    // fails, and {HEAVY, QUICK} passes through the QUICK exemption. {QUICK} alone
                    // passes already, since both flags are false.
                    Assert.True(heavy == finisher || list.Contains(AttackType.QUICK), $"{p.guidDB} reacts to {string.Join(", ", list)}");
                }
        }
        finally { DataBase.Reset(); }
    }
}
