/*
 * Checks that projectiles taken again from the pool behave like new ones, first on one object and
 * then over a whole fight. The first test destroys a reflected ghost shot, fires the same object
 * as a plain shot and looks for leftovers. The second calls Brawl twice with one seed, with
 * pooling off and then on, and compares hashes and counts. Brawl changes static state, so it
 * restores it before returning.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;
using Quillbash.Game.Tools;

namespace Quillbash.Game.Tests.Combat;

/// <summary>Shots and effects come back from the scene's pool; a reused one must behave as a new one would.</summary>
public class ProjectileReuseTests
{
    sealed class Reflector : PassivePerk
    {
        public override void OnInit(Perks2D perks2D) { }
        public override void OnBlockHit(Entity2D owner, BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable) => alterable.reverseProjectile = true;
    }

    /// <summary>
    /// The ghost records (10, 20) differ from the default 9, so the health lost tells which record
    /// a touch used.
    /// </summary>
    static ProjectileData Shot(bool ghost) => new()
    {
        guidDB = "Shot",
        lifeSpanFrames = 90,
        speed = 6f,
        size = 0.3f,
        defaultDamageInfos = new ProjectileDamageInfos { connectedDamage = 9, connectedStunFrames = 4 },
        enableGhostBehaviour = ghost,
        ghostInfos = ghost ? new[] { new ProjectileDamageInfos { connectedDamage = 10 }, new ProjectileDamageInfos { connectedDamage = 20 } } : Array.Empty<ProjectileDamageInfos>(),
    };

    [Fact]
    public void A_shot_reused_after_a_reflected_ghost_flight_flies_and_hits_like_a_new_one()
    {
        using var w = new CombatWorld();
        var owner = w.Fighter(-6f);
        var a = w.Fighter(0f, name: "a");
        var blocker = w.Fighter(-20f, name: "blocker");
        blocker.entity.FindBehaviour<Perks2D>()!.AddOrSetPerk(new Reflector { guidDB = "Reflector" });
        w.Step(2);
        // This throwaway copy never goes through Fire, so its scale is the authored one to compare
        // with later.
        var probe = ProjectileTemplate.Register().SpawnTyped();
        var visualScale = probe.rootEffect!.localScale;
        EngineObject.Destroy(probe.gameObject);

        // First flight: a ghost fired left, reflected by a blocker (turned round, new owner), passes "a" once.
        var first = ProjectileTemplate.Fire(Shot(ghost: true), owner.entity, facingRight: false)!;
        blocker.state.StartBlock();
        first.Touch(blocker.collider);
        Assert.Same(blocker.entity, first.entityRef);
        first.Touch(a.collider);
        Assert.Equal(90, a.state.health);
        EngineObject.Destroy(first.gameObject);
        // The variable still holds its reference; a destroyed engine object compares equal to
        // null.
        Assert.True(first == null);

        // Second flight from the same pooled object: right, normal shot, owner's own.
        var second = ProjectileTemplate.Fire(Shot(ghost: false), owner.entity, facingRight: true)!;
        // Without this identity the checks below would say nothing about reuse.
        Assert.Same(first, second);
        Assert.Same(owner.entity, second.entityRef);
        Assert.Equal(new Vector2(1f, 0f), second.Direction);
        Assert.Equal(90, second.LifeSpanFrameCount);
        Assert.Equal(visualScale, second.rootEffect!.localScale);
        Assert.Equal(Vector2.Zero, second.GetComponent<RigidBody2D>()!.velocity);
        // It has forgotten the fighters its last flight passed: "a" takes the normal hit and the shot ends.
        second.Touch(a.collider);
        // 90 - 9 = 81 is the default record; a leftover ghost record would take 10 or 20.
        Assert.Equal(81, a.state.health);
        Assert.True(second == null);
    }

    static (ulong hash, int shots, int distinctShots) Brawl(bool reuse)
    {
        TemplatePool.reuse = reuse;
        // Compares by reference, so a pooled object counts once however often it is fired.
        var seen = new HashSet<Projectile2D>(ReferenceEqualityComparer.Instance);
        int shots = 0;
        // Kept in a variable so that the same delegate can be unsubscribed in the finally block.
        PerkFireLog.PerkFiredDelegate onFired = (guid, _) => { if (guid == "Perk-Fireball") shots++; };
        PerkFireLog.onFired += onFired;
        try
        {
            using var brawl = new BrawlSimulation(seed: 5);
            brawl.GivePerk(DataBase.Find<PerksData>("Perk-Fireball")!);
            MatchPrewarm.Run(4);
            var live = new List<Projectile2D>();
            for (int i = 0; i < 6000; i++)
            {
                brawl.Step();
                live.Clear();
                SceneManager.FindObjectsOfType(live);
                // Sampling happens after each step, so a shot must survive to the end of one to be
                // counted.
                foreach (var p in live) seen.Add(p);
            }
            return (brawl.StateHash(), shots, seen.Count);
        }
        finally
        {
            PerkFireLog.onFired -= onFired;
            TemplatePool.reuse = true;
        }
    }

    [Fact]
    public void A_brawl_with_reused_shots_and_effects_plays_exactly_as_with_new_ones()
    {
        var fresh = Brawl(reuse: false);
        var reused = Brawl(reuse: true);
        int copies = MatchPrewarm.CopiesFor(4);
        // With more shots than prewarmed copies, the limit on distinct objects below can hold only
        // if objects are reused.
        Assert.True(fresh.shots > copies, $"only {fresh.shots} shots were fired");
        Assert.Equal(fresh.shots, fresh.distinctShots);
        Assert.True(reused.distinctShots <= copies, $"{reused.distinctShots} objects for {reused.shots} shots");
        Assert.Equal(fresh.hash, reused.hash);
        Assert.Equal(fresh.shots, reused.shots);
    }
}
