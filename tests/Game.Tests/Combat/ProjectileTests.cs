/*
 * Exercises a projectile from launch to end: life span, ghost flight, blocking, reflection, knock
 * back, area damage and mirroring. Fire instantiates the template and calls Setup, after which a
 * test either steps the CombatWorld or calls Touch itself to make a contact at a chosen moment.
 * Results are read from the fighters' health, which starts at 100, and from whether the shot's
 * game object is destroyed. CountingEffect registers templates in a static library, so its names
 * must stay unique between tests.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class ProjectileTests
{
    /// <summary>
    /// Asks for reflection on each block hit; the projectile reads the flag back from the ref
    /// argument.
    /// </summary>
    sealed class Reflector : PassivePerk
    {
        public override void OnInit(Perks2D perks2D) { }
        public override void OnBlockHit(Entity2D owner, BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable) => alterable.reverseProjectile = true;
    }

    static int counter;

    /// <summary>
    /// The template's callback adds each copy to the returned list, so its length is the number of
    /// times the effect was spawned.
    /// </summary>
    static (TemplateRef reference, List<GameObject> made) CountingEffect(string label)
    {
        var name = $"{label}-{++counter}";
        var made = new List<GameObject>();
        TemplateLibrary.Register(new Template(name, go => made.Add(go)));
        return (new TemplateRef(name), made);
    }

    static ProjectileDamageInfos Record(int damage, int stun = 5, int blocked = 1, int blockStun = 3)
        => new() { connectedDamage = damage, connectedStunFrames = stun, blockDamage = blocked, blockStunFrames = blockStun };

    /// <summary>
    /// Speed is 0 unless given, so the shot stays where it was fired and contacts come from Touch.
    /// A plain hit leaves 100 - 9 = 91 health, a blocked one 100 - 2 = 98, so the two outcomes
    /// can't be confused.
    /// </summary>
    static ProjectileData Shot(int life = 60, float speed = 0f) => new()
    {
        guidDB = "Shot",
        lifeSpanFrames = life,
        speed = speed,
        size = 0.3f,
        defaultDamageInfos = Record(9, stun: 12, blocked: 2, blockStun: 6),
    };

    /// <summary>
    /// Setup must follow instantiation, since it supplies the position, direction, data and owner.
    /// Null data is allowed and is a case under test.
    /// </summary>
    static Projectile2D Fire(ProjectileData? data, CombatWorld.Body owner, bool right = true)
    {
        var p = VFX.InstantiateLong(ProjectileTemplate.Register(), -1f);
        p.Setup(owner.Pos, new Vector2(right ? 1f : -1f, 0f), data, owner.entity);
        return p;
    }

    [Fact]
    public void A_shot_ends_on_the_step_after_its_life_span_with_its_end_effect()
    {
        using var w = new CombatWorld();
        var end = CountingEffect("fizzle");
        var data = Shot(60);
        data.lifeSpanEndEffect = end.reference;
        var owner = w.Fighter(0f);
        var p = Fire(data, owner);
        // The limit is inclusive: after 60 steps of a 60-frame life the shot still exists, and
        // step 61 destroys it and spawns the end effect.
        w.Step(60);
        Assert.False(p.gameObject.IsDestroyed);
        Assert.Empty(end.made);
        w.Step(1);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Single(end.made);
    }

    [Fact]
    public void Without_data_the_shot_is_destroyed_at_once()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(0f);
        var p = Fire(null, owner);
        // No step has run, so Setup itself must have destroyed the shot.
        Assert.True(p.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_flying_shot_hits_the_first_fighter_in_its_way()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(0f);
        var target = w.Fighter(4f, name: "target");
        w.Step(2);
        // The shot starts on top of its owner, so the owner's untouched health also shows that it
        // passes through the one who fired it.
        var p = Fire(Shot(life: 120, speed: 12f), owner);
        Assert.True(StepUntil(w, () => p.gameObject.IsDestroyed, 60));
        Assert.Equal(91, target.state.health);
        Assert.Equal(100, owner.state.health);
    }

    /// <summary>
    /// Tests the condition before each step, so it takes no step if it already holds and at most
    /// max steps otherwise. The last call catches a condition met by the final step.
    /// </summary>
    static bool StepUntil(CombatWorld w, Func<bool> condition, int max)
    {
        for (int i = 0; i < max && !condition(); i++) w.Step();
        return condition();
    }

    [Fact]
    public void A_ghost_passes_fighters_with_its_records_and_a_second_touch_ends_it()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-5f);
        var a = w.Fighter(0f, name: "a");
        var b = w.Fighter(3f, name: "b");
        var c = w.Fighter(6f, name: "c");
        var data = Shot();
        data.enableGhostBehaviour = true;
        data.ghostInfos = new[] { Record(10), Record(20), Record(30) };

        var p = Fire(data, owner);
        p.Touch(a.collider);
        p.Touch(b.collider);
        Assert.False(p.gameObject.IsDestroyed);
        // Records are used in touch order, so a, b and c lose 10, 20 and 30. The third touch uses
        // the last record, which ends the shot.
        p.Touch(c.collider);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Equal(new[] { 90, 80, 70 }, new[] { a.state.health, b.state.health, c.state.health });

        var again = Fire(data, owner);
        again.Touch(a.collider);
        // A fighter already passed takes the default record instead of the next ghost one: 90 - 10
        // - 9 = 71, where the second record would have left 60.
        again.Touch(a.collider);
        Assert.True(again.gameObject.IsDestroyed);
        Assert.Equal(90 - 10 - 9, a.state.health);
    }

    [Fact]
    public void A_ghost_without_records_hits_like_a_normal_shot_with_a_warning()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-5f);
        var a = w.Fighter(0f, name: "a");
        var data = Shot();
        data.enableGhostBehaviour = true;
        data.ghostInfos = Array.Empty<ProjectileDamageInfos>();
        // Capture starts before Fire so that a warning is caught whether it comes from Setup or
        // from Touch.
        using var log = Log.Capture();
        var p = Fire(data, owner);
        p.Touch(a.collider);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Equal(91, a.state.health);
        Assert.Contains(log.Warnings, m => m.Contains("ghost"));
    }

    [Fact]
    public void The_owner_and_colliders_without_state_are_ignored()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(0f);
        var ground = w.Ground(10f, 10f, 2f, 2f);
        var p = Fire(Shot(), owner);
        p.Touch(owner.collider);
        p.Touch(ground.GetCollider2D()!);
        Assert.False(p.gameObject.IsDestroyed);
        Assert.Equal(100, owner.state.health);
    }

    [Fact]
    public void A_blocker_with_a_perk_host_takes_nothing_and_the_shot_flies_on()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-3f);
        var blocker = w.Fighter(0f, name: "blocker");
        w.Step(2);
        blocker.state.StartBlock();
        var p = Fire(Shot(), owner);
        p.Touch(blocker.collider);
        // The data carries 2 blocked damage, yet health stays at 100: with a perk host present the
        // block absorbs the hit, and both sides gain ultimate gauge.
        Assert.False(p.gameObject.IsDestroyed);
        Assert.Equal(100, blocker.state.health);
        Assert.Equal(1.5f, blocker.state.ultimatesJauges.ulti, 3);
        Assert.Equal(1f, owner.state.ultimatesJauges.ulti, 3);
    }

    [Fact]
    public void A_reflecting_blocker_sends_the_shot_back_at_its_owner()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-3f);
        var blocker = w.Fighter(0f, name: "blocker");
        blocker.perks.AddOrSetPerk(new Reflector { guidDB = "Reflect" });
        w.Step(2);
        blocker.state.StartBlock();
        var p = Fire(Shot(life: 60), owner);
        // Uses up part of the life span, so that a count of 60 after the touch proves that
        // reflection restarts it.
        w.Step(10);
        p.Touch(blocker.collider);
        Assert.Same(blocker.entity, p.entityRef);
        Assert.Equal(-1f, p.Direction.X);
        Assert.Equal(60, p.LifeSpanFrameCount);
        // The blocker now owns the shot, so the fighter who fired it is no longer ignored and
        // takes the normal 9.
        p.Touch(owner.collider);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Equal(91, owner.state.health);
    }

    [Fact]
    public void A_blocker_without_a_perk_host_takes_the_blocked_damage_and_stun()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-3f);
        var blocker = w.Fighter(0f, name: "blocker");
        // Takes the perk host out of the list used for behaviour lookups, so the hit goes through
        // the branch for blockers without one.
        blocker.entity.fastSearchBehaviours.Remove(blocker.perks);
        w.Step(2);
        blocker.state.StartBlock();
        var p = Fire(Shot(), owner);
        p.Touch(blocker.collider);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Equal(98, blocker.state.health);
        // 6 is the record's block stun; an unblocked hit would have given 12.
        Assert.Equal(6, blocker.state.hitStunFrames);
        Assert.True(blocker.state.IsInStunBlock);
    }

    [Theory]
    [InlineData(2f, 1f)]   // right of the shot: the authored "left" is mirrored
    [InlineData(-2f, -1f)]
    public void Knock_back_points_away_from_the_shot(float targetX, float expectedX)
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-8f);
        var target = w.Fighter(targetX, name: "target");
        var data = Shot();
        data.defaultDamageInfos.enableBump = true;
        data.defaultDamageInfos.bumpAngle = 90;
        data.defaultDamageInfos.bumpPower = 6f;
        data.defaultDamageInfos.bumpFrames = 5;
        var p = Fire(data, owner);
        // Fire placed the shot at x = -8, left of both targets. Moving it to the origin puts 2 and
        // -2 on opposite sides, which is what the direction depends on.
        p.transform.position = Vector3.Zero;
        p.Touch(target.collider);
        Assert.Equal(MoveState.BUMP, target.moves.moveState);
        Assert.Equal(expectedX, target.moves.GetDirection().X, 4);
    }

    [Fact]
    public void Area_damage_hits_every_fighter_in_reach_but_the_owner()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-1f);
        var near = w.Fighter(0.8f, name: "near");
        var far = w.Fighter(8f, name: "far");
        var data = Shot();
        data.defaultDamageInfos.enableAreaOfEffect = true;
        data.defaultDamageInfos.damageAreaRadius = 2.5f;
        var p = Fire(data, owner);
        // From the origin, near (0.8) and the owner (-1) are both within the 2.5 radius and far
        // (8) is not, so only the owner rule spares the owner. The 91 also shows that near is not
        // hit a second time by the area.
        p.transform.position = Vector3.Zero;
        p.Touch(near.collider);
        Assert.Equal(91, near.state.health);
        Assert.Equal(100, far.state.health);
        Assert.Equal(100, owner.state.health);
    }

    [Theory]
    [InlineData(true, -2f)]
    [InlineData(false, 2f)]
    public void The_visual_keeps_its_authored_sign_for_a_shot_to_the_right(bool right, float expectedX)
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(0f);
        var p = VFX.InstantiateLong(ProjectileTemplate.Register(), -1f);
        // Must be set before Setup, which mirrors the visual, so this test can't use Fire. The
        // negative start tells mirroring from forcing a sign: right keeps -2, left turns it into
        // 2.
        p.rootEffect!.localScale = new Vector3(-2f, 1f, 1f);
        p.Setup(owner.Pos, new Vector2(right ? 1f : -1f, 0f), Shot(), owner.entity);
        Assert.Equal(expectedX, p.rootEffect.localScale.X);
    }
}
