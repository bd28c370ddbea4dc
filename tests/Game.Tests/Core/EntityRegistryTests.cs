/*
 * Exercises the static registry of Entity2D: ids, lookup by id or type, and the creation and
 * destruction events, along with the list that FindBehaviour searches. Each test opens its own
 * GameWorld and spawns bare objects in it. An entity shows up in AllOf only after world.Step() has
 * started it, so the order of spawn, step and query matters.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Core;

public class EntityRegistryTests
{
    sealed class TestEntity : Entity2D { }
    sealed class OtherEntity : Entity2D { }
    sealed class ModuleA : Module2D { }
    sealed class ModuleB : Module2D { }

    static TestEntity Spawn(string name, params Behavior[] _)
    {
        var go = new GameObject(name);
        return go.AddComponent<TestEntity>();
    }

    [Fact]
    public void Ids_are_handed_out_in_order_and_never_reused()
    {
        using var world = new GameWorld();
        // Ids restart from zero, so the literal ids below hold whatever ran before.
        Entity2D.ResetRegistry(resetIds: true);
        var a = Spawn("a"); var b = Spawn("b"); var c = Spawn("c");
        world.Step();
        EngineObject.Destroy(b.gameObject);
        var d = Spawn("d");
        // Destroying b freed id 1, yet d receives 3, and Find(1) stays null.
        world.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { a.entityID, b.entityID, c.entityID, d.entityID });
        Assert.Null(Entity2D.Find(1));
        Assert.Same(c, Entity2D.Find(2));
        Assert.Equal(new Entity2D[] { a, c, d }, Entity2D.AllOf<TestEntity>());
    }

    [Fact]
    public void AllOf_before_any_start_is_empty_and_filters_by_kind()
    {
        using var world = new GameWorld();
        Assert.Empty(Entity2D.AllOf<OtherEntity>());
        Spawn("a");
        new GameObject("o").AddComponent<OtherEntity>();
        Assert.Empty(Entity2D.AllOf<TestEntity>()); // not started yet
        world.Step();
        Assert.Single(Entity2D.AllOf<OtherEntity>());
        // Both kinds derive from Entity2D, so asking for the base type returns one of each.
        Assert.Equal(2, Entity2D.AllOf<Entity2D>().Length);
    }

    [Fact]
    public void Creation_and_destruction_are_announced()
    {
        using var world = new GameWorld();
        var created = new List<Entity2D>();
        var destroyed = new List<Entity2D>();
        Entity2D.onEntityCreation += created.Add;
        Entity2D.onEntityDestruction += destroyed.Add;
        var a = Spawn("a");
        world.Step();
        EngineObject.Destroy(a.gameObject);
        // No step runs after Destroy, so the destruction must be announced during that call.
        Assert.Equal(new Entity2D[] { a }, created);
        Assert.Equal(new Entity2D[] { a }, destroyed);
    }

    [Fact]
    public void FindBehaviour_only_searches_the_template_list()
    {
        using var world = new GameWorld();
        var go = new GameObject("fighter");
        var e = go.AddComponent<TestEntity>();
        var a = go.AddComponent<ModuleA>();
        var b = go.AddComponent<ModuleB>();
        e.fastSearchBehaviours.Add(a);
        Assert.Same(a, e.FindBehaviour<ModuleA>());
        Assert.Null(e.FindBehaviour<ModuleB>()); // present on the object but not listed
        e.fastSearchBehaviours.Add(b);
        Assert.Same(b, e.FindBehaviour<ModuleB>());
        // Both modules match the base type; a wins because it was listed first.
        Assert.Same(a, e.FindBehaviour<Module2D>());
        Assert.Same(e, a.entityRef);
    }
}
