/*
 * Checks how platforms are found from their colliders, how planks ignore single colliders, and how
 * arenas and fighters use the physics layers. Each test opens its own MovementWorld in a using
 * declaration and places platforms or fighters through it. Platform2D answers some questions per
 * platform and others through static calls that cover the platforms together, so the ignore test
 * compares both views after each change.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Movement;

public class Platform2DTests
{
    [Fact]
    public void Platforms_register_their_collider_and_leave_the_registry_when_destroyed()
    {
        using var w = new MovementWorld();
        var solid = w.Platform(0, 0, 4, 1);
        var collider = solid.GetCollider2D();
        Assert.NotNull(collider);
        Assert.Same(solid, Platform2D.Find(collider));
        Assert.Null(Platform2D.Find(null));
        // Destroys the whole game object. The collider reference taken earlier still serves as the
        // lookup key, which proves that the registry entry itself is gone.
        EngineObject.Destroy(solid.gameObject);
        Assert.Null(Platform2D.Find(collider));
    }

    [Fact]
    public void Only_planks_ignore_colliders_and_the_sets_can_be_cleared_everywhere()
    {
        using var w = new MovementWorld();
        var solid = w.Platform(0, 0, 4, 1);
        var plankA = w.Platform(0, 3, 4, 0.3f, plank: true);
        var plankB = w.Platform(0, 6, 4, 0.3f, plank: true);
        var fighter = w.Fighter(0, 10).GetCollider()!;
        var other = w.Fighter(2, 10).GetCollider()!;

        // A solid accepts the call but records nothing, so its own query and the static one both
        // stay false.
        solid.IgnoreCollider(fighter, true);
        Assert.False(solid.IsIgnoringCollider(fighter));
        Assert.False(Platform2D.IsColliderIgnore(fighter));

        // Two adds followed by a single remove must leave plank A clear, so the ignore state
        // behaves as a set and not as a counter.
        plankA.IgnoreCollider(fighter, true);
        plankA.IgnoreCollider(fighter, true);
        plankB.IgnoreCollider(fighter, true);
        Assert.True(plankA.IsIgnoringCollider(fighter));
        Assert.False(plankA.IsIgnoringCollider(other));
        Assert.True(Platform2D.IsColliderIgnore(fighter));
        Assert.False(Platform2D.IsColliderIgnore(null));

        // Plank B still ignores the fighter here, so the static query stays true until the
        // clear-all call empties that plank's set too.
        plankA.IgnoreCollider(fighter, false);
        Assert.False(plankA.IsIgnoringCollider(fighter));
        Assert.True(Platform2D.IsColliderIgnore(fighter));
        Platform2D.ClearAllIgnoreStateOf(fighter);
        Assert.False(Platform2D.IsColliderIgnore(fighter));
    }

    [Fact]
    public void Built_arenas_put_planks_and_solids_on_their_own_layers()
    {
        using var w = new MovementWorld();
        var layout = ArenaLoader.Load("towers")!;
        var arena = ArenaLoader.Build(layout);
        var platforms = arena.gameObject.GetComponentsInChildren<Platform2D>();
        Assert.Equal(layout.platforms.Length, platforms.Length);
        // Pairs platforms with the layout by index, so Build has to create them in the authored
        // order.
        for (int i = 0; i < platforms.Length; i++)
        {
            var authored = layout.platforms[i];
            var box = Assert.IsType<BoxCollider2D>(platforms[i].GetCollider2D());
            Assert.Equal(authored.IsPlank, platforms[i].IsPlank());
            Assert.Equal(authored.IsPlank ? GameLayers.Plank : GameLayers.Ground, platforms[i].gameObject.layer);
            Assert.True(Vector2.Distance(authored.center, box.bounds.center) < 1e-4f);
            Assert.True(Vector2.Distance(authored.size, box.bounds.size) < 1e-4f);
        }
        Assert.Equal(layout.spawnPoints.Length, arena.spawnPointsRoot!.childCount);
        Assert.Equal(layout.spawnPoints[2], arena.spawnPointsRoot.GetChild(2).position2D);
        // A ray from above finds the top of the first platform.
        var hit = Physics2D.Raycast(new Vector2(layout.platforms[0].center.X, 50), new Vector2(0, -1), 100, GameLayers.GroundMask);
        // The ray starts at y = 50 and runs 100 units down, so it covers heights down to -50 above
        // the first platform's centre.
        Assert.True(hit);
        Assert.NotNull(Platform2D.Find(hit.collider));
    }

    [Fact]
    public void Fighters_do_not_collide_with_platforms_or_each_other()
    {
        using var w = new MovementWorld();
        // With these layer pairs ignored, contact between fighters and ground has to come from the
        // movement code, not from the physics engine's own collision response.
        Assert.True(Physics2D.GetIgnoreLayerCollision(GameLayers.Fighter, GameLayers.Fighter));
        Assert.True(Physics2D.GetIgnoreLayerCollision(GameLayers.Fighter, GameLayers.Ground));
        Assert.True(Physics2D.GetIgnoreLayerCollision(GameLayers.Fighter, GameLayers.Plank));
        var f = w.Fighter(0, 0);
        Assert.Equal(GameLayers.Fighter, f.gameObject.layer);
        Assert.Same(f, f.entityRef!.FindBehaviour<Movements2D>());
        Assert.NotNull(((Character2D)f.entityRef).characterSkinRoot);
    }
}
