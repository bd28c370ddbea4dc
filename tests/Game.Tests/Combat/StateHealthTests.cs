/*
 * Pins down State2D's rules for damage, poison, healing, death, lives, respawn, hit stun, the
 * ultimate gauge and maximum health. A test opens a FightWorld, gets a fighter from it or builds
 * one by hand, calls methods on its state and checks the resulting fields and return values.
 * Events such as onDamage and onDeath are static on State2D, so a listener is not tied to one
 * fighter; tests subscribe just before the calls they want to observe. Time moves only through
 * w.Step, and the countdown checks rely on one step being one frame.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class StateHealthTests
{
    [Theory]
    [InlineData(20, 20, 0, true)]    // damage equal to health kills
    [InlineData(20, 19, 1, false)]   // one less leaves the last point
    [InlineData(20, 0, 20, false)]   // zero damage still counts as taken
    public void Damage_kills_only_when_health_would_drop_below_one(int health, int damage, int expected, bool dies)
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: health);
        var deaths = new List<State2D.DeathEventInfos>();
        var damages = new List<State2D.DamageEventInfos>();
        State2D.onDeath += deaths.Add;
        State2D.onDamage += damages.Add;

        // The call reports true even in the zero-damage row, and that row must still raise exactly
        // one damage event. A return of true therefore means the damage was accepted, not that
        // health changed.
        Assert.True(f.state.ApplyDamage(AttackType.QUICK, damage, null));

        Assert.Equal(expected, f.state.health);
        Assert.Equal(dies, deaths.Count == 1);
        Assert.Single(damages);
        Assert.Equal(damage, damages[0].damageValue);
        Assert.Same(f, damages[0].targetEntity);
    }

    [Fact]
    public void Damage_listeners_see_the_death_already_counted()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 10);
        var order = new List<string>();
        // The listener reads the fighter's state while the event is being raised. 50 damage on 10
        // health must already show health clamped to 0 and lives down from 3 to 2, with the death
        // event coming afterwards. Swapping those steps in State2D would change these strings or
        // their order.
        State2D.onDamage += i => order.Add($"damage health={f.state.health} lives={f.state.nbLivesLeft}");
        State2D.onDeath += i => order.Add("death");
        f.state.ApplyDamage(AttackType.QUICK, 50, null);
        Assert.Equal(new[] { "damage health=0 lives=2", "death" }, order);
    }

    [Theory]
    [InlineData(5, 1, false)]
    [InlineData(9, 1, false)]
    [InlineData(3, 2, true)]
    public void Poison_never_kills(int damage, int expectedHealth, bool raisesDamage)
    {
        // Poison leaves at least 1 health. From 5 health, 3 damage leaves 2 and raises onDamage,
        // while 5 or 9 damage stops at 1 and raises no damage event. ApplyDamage returns true in
        // all three rows, so its result does not tell the cases apart.
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 5);
        int damageEvents = 0, deaths = 0;
        State2D.onDamage += _ => damageEvents++;
        State2D.onDeath += _ => deaths++;
        Assert.True(f.state.ApplyDamage(AttackType.DAMAGE_OVER_TIME_POISON, damage, null));
        Assert.Equal(expectedHealth, f.state.health);
        Assert.Equal(raisesDamage ? 1 : 0, damageEvents);
        Assert.Equal(0, deaths);
    }

    [Fact]
    public void A_listener_can_alter_or_cancel_damage_and_the_raiser_reads_the_last_value()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 100);
        // The alterable value is passed by ref, so each listener works on what the one before it
        // left, in order of subscription. 10 doubled is 20, plus 1 is 21, and 100 - 21 = 79. In
        // the other order it would be (10 + 1) * 2 = 22, leaving 78.
        State2D.onBeforeDamage += (State2D.BeforeDamageEventInfos i, ref State2D.BeforeDamageEventAlterableInfos a) => a.damageValue *= 2;
        State2D.onBeforeDamage += (State2D.BeforeDamageEventInfos i, ref State2D.BeforeDamageEventAlterableInfos a) => a.damageValue += 1;
        Assert.True(f.state.ApplyDamage(AttackType.QUICK, 10, null));
        Assert.Equal(79, f.state.health);

        int events = 0;
        State2D.onDamage += _ => events++;
        // This listener joins the two above and runs last, so its -1 replaces their 21. A negative
        // final value cancels the hit: the call returns false, health stays at 79 and onDamage is
        // not raised.
        State2D.onBeforeDamage += (State2D.BeforeDamageEventInfos i, ref State2D.BeforeDamageEventAlterableInfos a) => a.damageValue = -1;
        Assert.False(f.state.ApplyDamage(AttackType.QUICK, 10, null));
        Assert.Equal(79, f.state.health);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Dead_fighters_take_no_damage_or_heal_and_raise_nothing()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 10);
        // The kill comes before the subscriptions, so the counter sees only what the two later
        // calls raise. Even onBeforeDamage must stay silent, which means the dead check has to
        // come before listeners are asked.
        f.state.Kill(null);
        int events = 0;
        State2D.onBeforeDamage += (State2D.BeforeDamageEventInfos i, ref State2D.BeforeDamageEventAlterableInfos a) => events++;
        State2D.onHeal += _ => events++;
        Assert.False(f.state.ApplyDamage(AttackType.QUICK, 1, null));
        Assert.False(f.state.ApplyHeal(5, null));
        Assert.Equal(0, events);
    }

    [Fact]
    public void Heal_stops_at_the_maximum_but_reports_the_requested_value()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 100);
        f.state.ApplyDamage(AttackType.QUICK, 30, null);
        var heals = new List<State2D.HealEventInfos>();
        State2D.onHeal += heals.Add;
        Assert.True(f.state.ApplyHeal(50, null));
        Assert.Equal(100, f.state.health);
        // Health goes from 70 to the maximum of 100, a gain of 30, yet the event carries the
        // requested 50. A listener that needs the real gain can't take it from healValue. Single
        // also proves that one event was raised.
        Assert.Equal(50, heals.Single().healValue);
    }

    [Fact]
    public void A_huge_heal_fills_health_instead_of_wrapping_round()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 100);
        f.state.ApplyDamage(AttackType.QUICK, 30, null);
        // 70 + int.MaxValue does not fit an int and would wrap to a negative number in unchecked
        // arithmetic, turning a heal into a death. The sum has to be limited before or without
        // overflowing.
        Assert.True(f.state.ApplyHeal(int.MaxValue, null));
        Assert.Equal(100, f.state.health);
        Assert.False(f.state.IsDead());
    }

    [Fact]
    public void Ring_out_raises_death_without_damage()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        int damage = 0;
        var deaths = new List<State2D.DeathEventInfos>();
        State2D.onDamage += _ => damage++;
        State2D.onDeath += deaths.Add;
        // Kill skips the damage path: health drops to 0 and onDeath is raised, but onDamage is
        // not. The null passed in comes out as the event's null owner.
        f.state.Kill(null);
        Assert.Equal(0, damage);
        Assert.Same(f.state, deaths.Single().targetState);
        Assert.Null(deaths[0].eventOwnerRef);
        Assert.Equal(0, f.state.health);
    }

    [Fact]
    public void Lives_count_down_and_the_fourth_death_is_out_without_respawn()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var lives = new List<int> { f.state.nbLivesLeft };
        // Three lives allow four deaths. The first three leave 2, 1 and 0 lives and the fighter
        // can still return; the fourth leaves -1, and only then is the fighter out. Zero lives
        // left therefore still means one more respawn.
        for (int death = 1; death <= 4; death++)
        {
            f.state.Kill(null);
            lives.Add(f.state.nbLivesLeft);
            Assert.Equal(death == 4, f.state.IsDeadAndOut());
            if (death < 4)
            {
                Assert.Equal(180, f.state.DeathRespawnFrames);
                f.state.RespawnImmediate();
                Assert.Equal(100, f.state.health);
            }
        }
        Assert.Equal(new[] { 3, 2, 1, 0, -1 }, lives);
        Assert.Equal(0, f.state.DeathRespawnFrames);
        // 400 frames is well past the normal delay of 180, so a respawn that had been scheduled by
        // mistake would have happened by now.
        w.Step(400);
        Assert.True(f.state.IsDead());
    }

    [Fact]
    public void Respawn_counts_down_only_while_running_and_revives_with_an_event()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        int respawns = 0;
        State2D.onRespawn += _ => respawns++;
        f.state.Kill(null);
        // Of the 180 frames, 100 running ones leave 80. The 200 steps in PerkSelection take
        // nothing off, although they would be more than enough to finish the countdown. Then 79
        // more leave 1, and the last step revives the fighter.
        w.Step(100);
        GameManager.SetGameState(GameState.PerkSelection);
        w.Step(200);
        Assert.True(f.state.IsDead());
        Assert.Equal(80, f.state.DeathRespawnFrames);
        GameManager.SetGameState(GameState.Running);
        w.Step(79);
        Assert.True(f.state.IsDead());
        w.Step(1);
        Assert.False(f.state.IsDead());
        Assert.Equal(1, respawns);
        Assert.Equal(FixedTime.frameCount, f.state.respawnedFrame);
    }

    [Fact]
    public void Shortened_respawn_comes_a_tenth_of_the_delay_later()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.Kill(null);
        w.Step(50);
        f.state.ShortenRespawn();
        // The new countdown is a tenth of the full delay, 180 / 10 = 18. It is not a tenth of the
        // 130 frames still to go, which would give 13.
        Assert.Equal(18, f.state.DeathRespawnFrames);
        w.Step(17);
        Assert.True(f.state.IsDead());
        w.Step(1);
        Assert.False(f.state.IsDead());
    }

    [Fact]
    public void Shortening_changes_nothing_near_the_end_or_for_the_living()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        // A living fighter has a countdown of 0, and shortening must not start one.
        f.state.ShortenRespawn();
        Assert.Equal(0, f.state.DeathRespawnFrames);
        f.state.Kill(null);
        w.Step(170);
        f.state.ShortenRespawn();
        // After 170 steps only 10 frames remain, fewer than the shortened 18. The countdown keeps
        // the smaller value, so shortening can't delay a respawn.
        Assert.Equal(10, f.state.DeathRespawnFrames);
    }

    [Fact]
    public void A_zero_respawn_delay_still_respawns_on_the_next_frame()
    {
        using var w = new FightWorld();
        w.Tuning.respawnFrames = 0;
        var f = w.Fighter();
        f.state.Kill(null);
        // The countdown is already 0 at the moment of death, so the revival can't depend on seeing
        // it drop from 1 to 0.
        w.Step(1);
        Assert.False(f.state.IsDead());
    }

    [Fact]
    public void Respawn_moves_the_fighter_to_a_spawn_point()
    {
        using var w = new FightWorld();
        // Spawn points are the children of the SpawnManager's object. With a single child the
        // chosen point is certain, and it is found even though it was attached after the component
        // was added.
        var spawner = new GameObject("Spawns").AddComponent<SpawnManager>();
        var point = new GameObject("P0");
        point.transform.SetParent(spawner.transform);
        point.transform.position = new System.Numerics.Vector3(4, 7, 0);
        var f = w.Fighter();
        f.state.Kill(null);
        f.state.RespawnImmediate();
        Assert.Equal(new System.Numerics.Vector2(4, 7), f.transform.position2D);
    }

    [Fact]
    public void Respawn_puts_a_moving_fighter_back_at_depth_zero()
    {
        using var w = new FightWorld();
        var spawner = new GameObject("Spawns").AddComponent<SpawnManager>();
        var point = new GameObject("P0");
        point.transform.SetParent(spawner.transform);
        point.transform.position = new System.Numerics.Vector3(4, 7, 0);
        var go = new GameObject("mover");
        // The object stays inactive until the entity's component list and state are filled in, so
        // that activation meets a complete fighter.
        go.SetActive(false);
        var entity = go.AddComponent<TestFighter>();
        entity.fastSearchBehaviours.Add(go.AddComponent<Movements2D>());
        entity.state = go.AddComponent<State2D>();
        entity.fastSearchBehaviours.Add(entity.state);
        go.SetActive(true);
        entity.state.SetData(FightWorld.StateAsset(), 1f);
        // The fighter starts at depth 3. A respawn that moved only x and y would end at (4, 7, 3),
        // which the three-part comparison below would reject.
        go.transform.position = new System.Numerics.Vector3(1, 1, 3);
        entity.state.Kill(null);
        entity.state.RespawnImmediate();
        Assert.Equal(new System.Numerics.Vector3(4, 7, 0), go.transform.position);
        Assert.False(entity.state.IsDead());
    }

    [Fact]
    public void Hit_stun_never_shortens()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        Assert.True(f.state.ApplyHitStun(15, null));
        // A shorter stun is refused with false and leaves the 15 frames as they were, so a weak
        // hit can't free a fighter early.
        Assert.False(f.state.ApplyHitStun(10, null));
        Assert.Equal(15, f.state.hitStunFrames);
        w.Step(15);
        Assert.False(f.state.IsHitStun());
    }

    [Theory]
    [InlineData(99f, "hit", 101.5f)]
    [InlineData(0f, "hit", 2.5f)]
    [InlineData(150f, "blockedHit", 151f)]
    [InlineData(250f, "block", 250.5f)]
    [InlineData(300f, "hit", 300f)]
    [InlineData(10f, "other", 10f)]
    public void Gauge_grows_by_type_and_level(float start, string type, float expected)
    {
        // The rows show a hit adding 2.5, a blocked hit 1 and a block 0.5. A gain may cross a
        // level boundary whole, as 99 + 2.5 = 101.5 does. At 300 the gauge is full and stays
        // there, and an unknown type adds nothing.
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.ultimatesJauges.ulti = start;
        f.state.UpdateJauges(type);
        Assert.Equal(expected, f.state.ultimatesJauges.ulti, 3);
    }

    [Fact]
    public void Maximum_health_bonuses_add_up_by_id_and_scale_with_the_multiplier()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.state.SetData(FightWorld.StateAsset(75), 2.5f);
        Assert.Equal(188, f.state.GetMaxHealth()); // 187.5 rounds to even
        Assert.True(f.state.AddMaxHealthBonus("a", 10));
        // An id can hold one bonus. The second "a" is refused and its 99 is dropped, so the first
        // value of 10 stays.
        Assert.False(f.state.AddMaxHealthBonus("a", 99));
        Assert.True(f.state.AddMaxHealthBonus("b", 5));
        // The scaled base is rounded before the bonuses are added: 188 + 10 + 5 = 203, whereas
        // 187.5 + 15 = 202.5 would round to 202. The bonuses themselves are not multiplied by 2.5.
        Assert.Equal(203, f.state.GetMaxHealth());
        Assert.Equal(188, f.state.health); // a bonus never changes health by itself
        Assert.True(f.state.RemoveMaxHealthBonus("a"));
        Assert.False(f.state.RemoveMaxHealthBonus("a"));
        Assert.True(f.state.HasMaxHealthBonus());
        Assert.Equal(5, f.state.GetMaxHealthBonusValue());
    }

    [Fact]
    public void Wrong_asset_is_refused_with_the_failed_init_message()
    {
        using var w = new FightWorld();
        var go = new GameObject("x");
        go.AddComponent<TestFighter>();
        var state = go.AddComponent<State2D>();
        using var log = Log.Capture();
        // An asset of the wrong type is logged as an error instead of thrown, and the state keeps
        // a maximum health of 0.
        state.SetData(new GameManagerData());
        Assert.True(log.Contains(LogLevel.Error, "StateData failed init"));
        Assert.Equal(0, state.GetMaxHealth());
    }

    [Fact]
    public void Damage_switch_off_keeps_health_but_lethal_damage_still_kills()
    {
        using var w = new FightWorld();
        var f = w.Fighter(maxHealth: 20);
        // With the switch off, 5 damage leaves all 20 health but still raises onDamage. 25 damage
        // is lethal and kills regardless, so the two calls give two events.
        DebugSettings.enableDamage = false;
        int events = 0;
        State2D.onDamage += _ => events++;
        f.state.ApplyDamage(AttackType.QUICK, 5, null);
        Assert.Equal(20, f.state.health);
        f.state.ApplyDamage(AttackType.QUICK, 25, null);
        Assert.True(f.state.IsDead());
        Assert.Equal(2, events);
    }

    [Fact]
    public void Reset_all_restores_full_lives_and_health()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        // Two deaths with a respawn and invincibility between them leave one life and a running
        // countdown, so ResetAll has something to undo in most of the fields checked below.
        f.state.Kill(null);
        f.state.RespawnImmediate();
        f.state.ApplyInvincibility(50);
        f.state.Kill(null);
        f.state.ResetAll();
        Assert.Equal(3, f.state.nbLivesLeft);
        Assert.Equal(100, f.state.health);
        Assert.False(f.state.IsInvicible());
        Assert.Equal(0, f.state.respawnedFrame);
        Assert.Equal(0, f.state.DeathRespawnFrames);
    }
}
