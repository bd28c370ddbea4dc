/*
 * Exercises the special perks in small simulated worlds: area bumps and hits, healing, temporary
 * passives and projectiles. Most tests call OnActive directly to check one effect in isolation;
 * others give the perk to the Perks2D host and step the world through loading, activation and
 * effect, where exact frame counts matter. Fighter positions are chosen so that a wrong offset,
 * shape or facing changes who is affected. PerkProbe supplies recorded effect templates and
 * settled guards.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Perks;

public class SpecialPerkTests
{
    /// <summary>
    /// Returns the same instance with its concrete type, so a test can go on to override single
    /// fields. The mask has to include fighters even when only hits are enabled, because the hit
    /// area selects its targets with it too. The area is a circle of radius 2 unless the test turns
    /// on useBoxAOE.
    /// </summary>
    static T Area<T>(T s, bool bump, bool hit, bool breakBlock = false) where T : SpecialPerk
    {
        s.guidDB = typeof(T).Name;
        s.enableBump = bump;
        s.enableHit = hit;
        s.enableBlockBreak = breakBlock;
        s.bumpLayerMask = GameLayers.FighterMask;
        s.aoeRadius = 2f;
        return s;
    }

    /// <summary>Loads and fires a special through the host: ready after one step, effect one step after activation.</summary>
    static void FireThroughHost(Action step, Perks2D host, SpecialPerk s)
    {
        // One frame each for loading and activation keeps the sequence at two steps: the first
        // makes the special ready, ActiveSpecial starts it, and the second brings the effect. The
        // step comes in as a delegate so that the helper is not tied to one world type.
        s.loadingFrames = 1;
        s.activationFrames = 1;
        host.AddOrSetPerk(s);
        step();
        Assert.True(host.ActiveSpecial());
        step();
    }

    [Fact]
    public void Close_range_special_without_bump_or_hit_only_shows_its_effect()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        var foe = w.Fighter(1.2f, name: "foe");
        var fx = PerkProbe.Effect("Close");
        var s = Area(new SpecialCloseRangePerk(), bump: false, hit: false);
        s.activatedEffect = fx.reference;
        s.aoeOffset = new Vector2(1f, 0.5f);
        // With radius 3 the foe at 1.2 is within reach whether the offset of 1 goes left or right,
        // so its untouched health shows that the disabled flags stopped the effect, not the
        // distance.
        s.aoeRadius = 3f;
        w.Step(2);
        s.OnActive(me.perks);
        Assert.Equal(100, foe.state.health);
        Assert.NotEqual(MoveState.BUMP, foe.moves.moveState);
        var made = Assert.Single(fx.made);
        // The effect's offset is not mirrored, and a circle scales it uniformly by the radius.
        Assert.Equal(me.entity.transform.position2D + new Vector2(1f, 0.5f), made.transform.position2D);
        Assert.Equal(new Vector3(3f), made.transform.localScale);
    }

    [Fact]
    public void An_acting_area_is_announced_with_its_centre_and_shape()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        w.Step(2);
        var seen = new List<(Entity2D owner, Vector2 centre, bool box, float radius)>();
        // The event is static and this lambda is never removed by itself, so the finally block
        // must call ResetEvents or later tests would still add to this list.
        PerkArea.onArea += (o, c, b, size, r) => seen.Add((o, c, b, r));
        try
        {
            var s = Area(new SpecialCloseRangePerk(), bump: true, hit: false);
            s.aoeOffset = new Vector2(1f, 0f);
            s.OnActive(me.perks);
            // A special that neither bumps nor hits must not be announced, which is why exactly
            // one entry is expected below.
            Area(new SpecialCloseRangePerk(), bump: false, hit: false).OnActive(me.perks);
            var one = Assert.Single(seen);
            Assert.Same(me.entity, one.owner);
            // The offset of +1 comes out at x - 1: it is mirrored for a fighter that is not
            // flipped to the right.
            Assert.Equal(me.entity.transform.position2D.X - 1f, one.centre.X, 4);
            Assert.Equal((false, 2f), (one.box, one.radius));
        }
        finally { PerkArea.ResetEvents(); }
    }

    [Fact]
    public void The_area_offset_is_mirrored_by_facing()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        var left = w.Fighter(-2.2f, name: "left");
        var right = w.Fighter(2.6f, name: "right");
        w.Step(2);
        Assert.False(me.fighting.flipRight);
        var s = Area(new SpecialCloseRangePerk(), bump: false, hit: true);
        s.aoeOffset = new Vector2(1f, 0f);
        s.OnActive(me.perks);
        // The mirrored centre is -1 and the radius 2, so the circle spans -3 to 1: left at -2.2 is
        // hit for 10 and right at 2.6 is not. Unmirrored it would span -1 to 3 and the results
        // would swap. The owner at 0 lies inside the circle and must still be spared.
        Assert.Equal(90, left.state.health);
        Assert.Equal(100, right.state.health);
        Assert.Equal(100, me.state.health);
    }

    [Theory]
    [InlineData(false, 95, true)]
    [InlineData(true, 90, false)]
    public void A_guarding_fighter_takes_the_blocked_numbers_unless_the_special_breaks_blocks(bool breakBlock, int health, bool stunBlock)
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        var foe = w.Fighter(1.2f, name: "foe");
        w.Step(2);
        PerkProbe.Guard(w, foe);
        var s = Area(new SpecialBerserkPerk(), bump: false, hit: true, breakBlock: breakBlock);
        s.OnActive(me.perks);
        // A guard reduces the damage from 10 to 5 and the stun from 10 frames to 5. Breaking
        // blocks restores both full numbers and leaves no block stun.
        Assert.Equal(health, foe.state.health);
        Assert.Equal(stunBlock, foe.state.IsInStunBlock);
        Assert.Equal(breakBlock ? 10 : 5, foe.state.hitStunFrames);
    }

    [Fact]
    public void A_box_area_pushes_fighters_away_from_its_centre_blocking_or_not()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        var left = w.Fighter(-1.5f, name: "left");
        var right = w.Fighter(1.5f, name: "right");
        var far = w.Fighter(4f, name: "far");
        w.Step(2);
        PerkProbe.Guard(w, right);
        var s = Area(new SpecialCloseRangePerk(), bump: true, hit: false);
        s.useBoxAOE = true;
        s.aoeSize = new Vector2(4f, 2f);
        // The box is 4 wide around 0, so it reaches both fighters at 1.5 but not the one at 4. The
        // tiny radius makes the test fail if the circle were used instead.
        s.aoeRadius = 0.1f;
        s.bumpPower = 7f;
        s.bumpFrames = 12;
        s.OnActive(me.perks);
        Assert.Equal(MoveState.BUMP, left.moves.moveState);
        Assert.True(left.moves.GetDirection().X < 0f);
        Assert.Equal(MoveState.BUMP, right.moves.moveState);
        Assert.True(right.moves.GetDirection().X > 0f);
        Assert.Equal((7f, 12), (right.moves.GetForceSettings().power, right.moves.GetForceSettings().maxFrames));
        Assert.NotEqual(MoveState.BUMP, far.moves.moveState);
        Assert.NotEqual(MoveState.BUMP, me.moves.moveState);
        // The guarding fighter is pushed with the full power and frames, yet keeps its health
        // because hits are disabled.
        Assert.Equal(100, right.state.health);
    }

    [Theory]
    [InlineData(150, 100, 150)]
    [InlineData(101, 1, 51)]
    [InlineData(100, 80, 100)]
    public void Heal_special_heals_the_nearest_share_of_the_maximum(int max, int health, int expected)
    {
        using var w = new FightWorld();
        var f = w.Fighter("me", maxHealth: max);
        f.state.ApplyDamage(AttackType.QUICK, max - health, null);
        var s = new SpecialHealPerk { guidDB = "Heal", percentMaxHealth = 0.5f };
        s.OnActive(f.perks);
        // With a share of 0.5, a maximum of 150 gives 75, and 100 + 75 is capped at 150. For 101
        // the share is 50.5 and 50 is restored, so 1 becomes 51. In the last row 80 + 50 is capped
        // at 100.
        Assert.Equal(expected, f.state.health);
    }

    [Fact]
    public void Heal_special_cannot_revive_a_fighter_that_died_while_activating()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        var fx = PerkProbe.Effect("Heal");
        var s = new SpecialHealPerk { guidDB = "Heal", loadingFrames = 1, activationFrames = 5, healEffect = fx.reference };
        f.perks.AddOrSetPerk(s);
        w.Step(1);
        Assert.True(f.perks.ActiveSpecial());
        // The death falls inside the 5 activation frames, and the 10 steps after it run past the
        // moment the heal would have come.
        f.state.Kill(null);
        w.Step(10);
        Assert.True(f.state.IsDead());
        Assert.Empty(fx.made);
    }

    [Fact]
    public void Heal_special_fired_through_the_host_shows_its_effect()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        f.state.ApplyDamage(AttackType.QUICK, 60, null);
        var fx = PerkProbe.Effect("Heal");
        FireThroughHost(() => w.Step(), f.perks, new SpecialHealPerk { guidDB = "Heal", healEffect = fx.reference });
        // Damage of 60 leaves 40, and the default share restores 50.
        Assert.Equal(90, f.state.health);
        Assert.Single(fx.made);
    }

    [Fact]
    public void Berserk_special_breaks_guards_for_its_frames_and_reloads_after_them()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        var foe = w.Fighter(1.2f, name: "foe");
        var passive = new PassiveBerserkPerk { guidDB = "BerserkRage", attackTypes = new[] { AttackType.QUICK } };
        var s = new SpecialBerserkPerk { guidDB = "Berserk", berserkFrames = 240, passivePerk = passive, loadingFrames = 900, activationFrames = 30 };
        me.perks.AddOrSetPerk(s);
        w.Step(900);
        Assert.True(me.perks.ActiveSpecial());
        w.Step(30);
        Assert.Contains(passive, me.perks.passivePerks);
        Assert.Equal(240, me.perks.stopSpecialLoadingCount);

        // Settling the guard and landing the attack both use up steps of the 240 rage frames, so
        // they must stay well inside them. The attack has to be QUICK, the only type the passive
        // lists.
        PerkProbe.Guard(w, foe);
        me.fighting.Attack(AttackType.QUICK);
        PerkProbe.StepThroughFirstActiveFrame(w, me);
        Assert.Equal(93, foe.state.health);
        Assert.False(foe.state.IsBlocking());

        // The passive counts the firing step as its first; loading waits the full 240 steps after it.
        while (me.perks.stopSpecialLoadingCount > 2) w.Step();
        Assert.Contains(passive, me.perks.passivePerks);
        w.Step(1);
        Assert.DoesNotContain(passive, me.perks.passivePerks);
        Assert.Equal(900, me.perks.specialLoadingCount);
        w.Step(1);
        Assert.Equal(899, me.perks.specialLoadingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damage_cancel_and_lock_specials_guard_the_fighter_for_their_frames(bool cancel)
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        SpecialPerk s = cancel
            ? new SpecialDamageCancelPerk { guidDB = "CancelSpecial", frames = 80, passivePerk = new PassiveDeathCancelPerk { guidDB = "Cancel" } }
            : new SpecialDamageLockPerk { guidDB = "LockSpecial", frames = 80, passivePerk = new PassiveDamageLockPerk { guidDB = "Lock" } };
        FireThroughHost(() => w.Step(), f.perks, s);
        // The firing step already counted as the passive's first.
        Assert.Equal(79, Assert.Single(f.perks.temporalPassives).frames);
        f.state.ApplyDamage(AttackType.HEAVY, 100, null);
        // Both specials face a blow of 100 against 100 health: the cancel leaves health untouched,
        // while the lock lets it fall to 1.
        Assert.Equal(cancel ? 100 : 1, f.state.health);
        // The lock lasts for its remaining 79 frames. The cancel is used up by the blow it
        // stopped, so one step is enough to clear it. The second blow then proves that no
        // protection lingers.
        if (!cancel) w.Step(79);
        else w.Step(1);
        Assert.Empty(f.perks.passivePerks);
        f.state.ApplyDamage(AttackType.HEAVY, 100, null);
        Assert.True(f.state.IsDead());
    }

    [Theory]
    [InlineData(-2f, -1f)]
    [InlineData(2f, 1f)]
    public void Projectile_special_fires_its_shot_the_way_the_fighter_faces(float foeX, float directionX)
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        w.Fighter(foeX, name: "foe");
        var data = new ProjectileData { guidDB = "Shot", lifeSpanFrames = 60, speed = 0f, size = 0.3f };
        var s = new SpecialProjectilePerk { guidDB = "Fireball", projectilePrefab = new TemplateRef(ProjectileTemplate.NAME), projectileData = data };
        // The fighter needs these steps to turn towards the foe, since the shot takes its
        // direction from the facing. Speed 0 keeps the shot where it was spawned, so its position
        // can be compared exactly.
        w.Step(2);
        s.OnActive(me.perks);
        var shot = Assert.Single(SceneManager.FindObjectsOfType<Projectile2D>());
        Assert.Same(data, shot.data);
        Assert.Same(me.entity, shot.entityRef);
        Assert.Equal(directionX, shot.Direction.X);
        Assert.Equal(me.Pos, shot.transform.position2D);
    }

    [Fact]
    public void Projectile_special_fires_nothing_without_an_attack_engine()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        // Template and data are both filled in, so neither can be the reason that no shot appears.
        new SpecialProjectilePerk { guidDB = "A", projectilePrefab = new TemplateRef(ProjectileTemplate.NAME), projectileData = new ProjectileData { guidDB = "Shot" } }.OnActive(f.perks);
        Assert.Empty(SceneManager.FindObjectsOfType<Projectile2D>());
    }

    [Fact]
    public void Projectile_special_with_an_unknown_template_fires_nothing_and_says_so()
    {
        using var w = new CombatWorld();
        var me = w.Fighter(0f);
        using var log = Log.Capture();
        new SpecialProjectilePerk { guidDB = "B", projectilePrefab = new TemplateRef("NoSuchTemplate"), projectileData = new ProjectileData { guidDB = "Shot" } }.OnActive(me.perks);
        Assert.Empty(SceneManager.FindObjectsOfType<Projectile2D>());
        // The message must name the missing template, and OnActive must return normally instead of
        // throwing.
        Assert.Contains(log.Entries, e => e.Message.Contains("NoSuchTemplate"));
    }
}
