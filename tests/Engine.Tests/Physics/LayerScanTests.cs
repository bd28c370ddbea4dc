/*
 * Compares the lookups that work on single layers (lists, boxes, circles, nearest, rays) with the
 * world queries given a mask for the same layers, taking the world queries as the reference. Most
 * scenes are random fields built from fixed seeds, so a failure can be repeated. Results are
 * compared as ordered lists, so a right set in the wrong order fails too. The small helpers wrap
 * each query into a list, and AssertLayerQueriesMatchTheWorld runs them in pairs over several
 * areas.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

/// <summary>A scan of one layer's colliders finds what the overlap queries find, in the same order.</summary>
public class LayerScanTests : PhysicsTestBase
{
    /// <summary>
    /// Goes through the layer's list and tests each collider by itself, so the result has the
    /// list's order. 1 &lt;&lt; layer turns the layer number into a mask with that one bit set.
    /// </summary>
    static List<Collider2D> ScanCircle(int layer, Vector2 c, float r) =>
        Physics2D.CollidersOnLayer(layer).Where(x => Physics2D.OverlapsCircle(x, c, r, 1 << layer)).ToList();

    static List<Collider2D> QueryCircle(int layer, Vector2 c, float r)
    {
        // Room for 64 is enough: the largest field has 90 colliders, 45 on each of two layers.
        // Slots past n are unfilled and are cut off below.
        var results = new Collider2D[64];
        int n = Physics2D.OverlapCircle(c, r, 1 << layer, results);
        return results.Take(n).ToList();
    }

    [Fact]
    public void Scanning_a_layer_matches_the_circle_and_box_queries()
    {
        var random = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector2(random.NextSingle() * 30f - 15f, random.NextSingle() * 10f - 5f);
            // The index decides the kind: multiples of 3 are circles, the others boxes; even goes
            // to layer 10, odd to 11; boxes at multiples of 5 are turned by 30 degrees. Number 5
            // is thus a turned box on layer 11.
            if (i % 3 == 0) Circle("c" + i, at, 0.3f + random.NextSingle(), layer: i % 2 == 0 ? 10 : 11);
            else Box("b" + i, at, new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle() * 2f), layer: i % 2 == 0 ? 10 : 11, rotation: i % 5 == 0 ? 30f : 0f);
        }
        host.Step();
        // The areas run from almost empty, at (-20, 0), whose reach ends at x = -16 while centres
        // start at -15, to one of radius 30 that covers the whole field.
        foreach (var (center, radius) in new[] { (Vector2.Zero, 5f), (new Vector2(8f, 1f), 3.3f), (new Vector2(-20f, 0f), 4f), (new Vector2(2f, -2f), 30f) })
        {
            Assert.Equal(QueryCircle(10, center, radius), ScanCircle(10, center, radius));
            var boxResults = new Collider2D[64];
            int n = Physics2D.OverlapBox(center, new Vector2(radius, 2f), 0f, 1 << 11, boxResults);
            Assert.Equal(boxResults.Take(n), Physics2D.CollidersOnLayer(11).Where(x => Physics2D.OverlapsBox(x, center, new Vector2(radius, 2f), 0f, 1 << 11)));
        }
    }

    [Fact]
    public void A_layer_lists_its_enabled_colliders_oldest_first_and_follows_layer_changes()
    {
        var a = Box("a", Vector2.Zero, Vector2.One, layer: 10);
        var b = Box("b", new Vector2(3f, 0f), Vector2.One, layer: 12);
        var c = Box("c", new Vector2(6f, 0f), Vector2.One, layer: 10);
        Assert.Equal(new Collider2D[] { a, c }, Physics2D.CollidersOnLayer(10));
        // b joins the layer last, yet is listed between a and c: the order is by age, not by
        // arrival.
        b.gameObject.layer = 10;
        Assert.Equal(new Collider2D[] { a, b, c }, Physics2D.CollidersOnLayer(10));
        Assert.Empty(Physics2D.CollidersOnLayer(12));
        c.enabled = false;
        Assert.Equal(new Collider2D[] { a, b }, Physics2D.CollidersOnLayer(10));
        // No step runs in this test, so the list must drop the destroyed collider at once.
        EngineObject.Destroy(a.gameObject);
        Assert.Equal(new Collider2D[] { b }, Physics2D.CollidersOnLayer(10));
        // A collider that is not in the world is not reported, as a query would not find it.
        c.enabled = true;
        Assert.True(Physics2D.OverlapsCircle(c, new Vector2(6f, 0f), 1f, 1 << 10));
        // Same place, other mask: the test of a single collider honours the layer as well as the
        // shape.
        Assert.False(Physics2D.OverlapsCircle(c, new Vector2(6f, 0f), 1f, 1 << 9));
        // A mask has 32 bits, for layers 0 to 31. In C# 1 << 32 equals 1, the mask of layer 0, so
        // an unchecked 32 could pass for that layer.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.CollidersOnLayer(32));
    }

    static List<Collider2D> WorldBox(int layer, Vector2 c, Vector2 size, float angle, int room = 64, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var results = new Collider2D[room];
        int n = Physics2D.OverlapBox(c, size, angle, 1 << layer, results, triggers);
        return results.Take(n).ToList();
    }

    static List<Collider2D> LayerBox(int layer, Vector2 c, Vector2 size, float angle, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var results = new List<Collider2D>();
        int n = Physics2D.OverlapBoxOnLayer(layer, c, size, angle, results, triggers);
        // The returned count and the filled list must agree; checking it here covers each use of
        // the helper.
        Assert.Equal(n, results.Count);
        return results;
    }

    static List<Collider2D> LayerCircle(int layer, Vector2 c, float r, int room = 64)
    {
        var results = new Collider2D[room];
        int n = Physics2D.OverlapCircleOnLayer(layer, c, r, results);
        return results.Take(n).ToList();
    }

    /// <summary>What the layer queries must agree with: the world queries, for boxes, circles, a short array and triggers.</summary>
    void AssertLayerQueriesMatchTheWorld(int layer)
    {
        foreach (var (center, radius) in new[] { (Vector2.Zero, 5f), (new Vector2(8f, 1f), 3.3f), (new Vector2(-20f, 0f), 4f), (new Vector2(2f, -2f), 30f), (new Vector2(-3f, 2f), 0.01f) })
        {
            var size = new Vector2(radius, 2f);
            Assert.Equal(WorldBox(layer, center, size, 0f), LayerBox(layer, center, size, 0f));
            Assert.Equal(WorldBox(layer, center, size, 40f), LayerBox(layer, center, size, 40f));
            Assert.Equal(WorldBox(layer, center, size, 0f, triggers: QueryTriggers.Collide), LayerBox(layer, center, size, 0f, QueryTriggers.Collide));
            Assert.Equal(QueryCircle(layer, center, radius), LayerCircle(layer, center, radius));
            // A short array takes the first ones found, as the world query fills it.
            var few = new Collider2D[3];
            // With more than three hits, which three are kept depends on the order, so a layer
            // query that cut first and sorted later would show up here.
            int n = Physics2D.OverlapCircle(center, radius, 1 << layer, few);
            Assert.Equal(few.Take(n), LayerCircle(layer, center, radius, room: 3));
        }
    }

    List<Collider2D> Field(int count, int seed)
    {
        var random = new Random(seed);
        var made = new List<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2(random.NextSingle() * 30f - 15f, random.NextSingle() * 10f - 5f);
            Collider2D c = i % 3 == 0
                ? Circle("c" + i, at, 0.3f + random.NextSingle(), layer: i % 2 == 0 ? 10 : 11)
                : Box("b" + i, at, new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle() * 2f), layer: i % 2 == 0 ? 10 : 11, rotation: i % 5 == 0 ? 30f : 0f);
            // Triggers are 0, 7, 14 and so on, spread over both layers, so queries that take
            // triggers in have extra colliders to find.
            if (i % 7 == 0) c.isTrigger = true;
            made.Add(c);
        }
        return made;
    }

    [Fact]
    public void The_layer_queries_find_what_the_world_queries_find_on_that_layer_in_the_same_order()
    {
        Field(90, seed: 9);
        host.Step();
        AssertLayerQueriesMatchTheWorld(10);
        AssertLayerQueriesMatchTheWorld(11);
        // Layer 12 has no colliders, so even a box over the whole field finds none. A NaN centre
        // yields zero hits, while a layer number out of range throws.
        Assert.Empty(LayerBox(12, Vector2.Zero, new Vector2(100f, 100f), 0f));
        Assert.Equal(0, Physics2D.OverlapBoxOnLayer(10, new Vector2(float.NaN, 0f), Vector2.One, 0f, new List<Collider2D>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.OverlapCircleOnLayer(-1, Vector2.Zero, 1f, new Collider2D[4]));
    }

    [Fact]
    public void The_layer_queries_follow_every_change_made_between_two_of_them()
    {
        var field = Field(40, seed: 4);
        host.Step();
        // Asks once before anything is changed, so that the first change also falls between two
        // queries.
        AssertLayerQueriesMatchTheWorld(10);
        var parent = new GameObject("parent");
        var child = Box("child", new Vector2(1f, 1f), Vector2.One, layer: 10);
        child.transform.SetParent(parent.transform);
        // The indexes matter: field[2] must be a box for the cast, even ones start on layer 10 and
        // odd ones on 11, and field[14] starts as a trigger. field[12] is gone after its entry and
        // must not be used later. Moving the parent takes the child from (1, 1) to (-5, 1), and
        // scaling it then to (-2, 4), without the child's own transform being set.
        var changes = new Action[]
        {
            () => field[0].transform.position2D = new Vector2(0.5f, 0.5f),
            () => ((BoxCollider2D)field[2]).size = new Vector2(9f, 3f),
            () => field[4].offset = new Vector2(-4f, 1f),
            () => field[6].transform.rotation = 45f,
            () => field[8].gameObject.layer = 11,
            () => field[1].gameObject.layer = 10,
            () => field[10].enabled = false,
            () => field[10].enabled = true,
            () => EngineObject.Destroy(field[12].gameObject),
            () => Circle("late", new Vector2(2f, 0f), 2f, layer: 10),
            () => parent.transform.position2D = new Vector2(-6f, 0f),
            () => parent.transform.localScale = new Vector3(4f, 4f, 1f),
            () => field[14].isTrigger = !field[14].isTrigger,
        };
        foreach (var change in changes)
        {
            // The changes add up and no step runs between them, so the queries must notice each
            // one themselves. Both layers are checked because two of the changes move a collider
            // from one to the other.
            change();
            AssertLayerQueriesMatchTheWorld(10);
            AssertLayerQueriesMatchTheWorld(11);
        }
    }

    [Fact]
    public void The_nearest_on_a_layer_is_the_nearest_object_the_circle_query_finds()
    {
        var field = Field(60, seed: 2);
        host.Step();
        var random = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            var center = new Vector2(random.NextSingle() * 30f - 15f, random.NextSingle() * 10f - 5f);
            float radius = 1f + random.NextSingle() * 8f;
            // Odd i is on layer 11, where excluding it changes nothing; even i takes a candidate
            // out whenever it is in reach.
            var exclude = field[i];
            // Works the answer out the slow way: distance goes to the object's position, not its
            // edge, ties go to the lower InstanceId, and no candidate gives null, which the method
            // must match.
            var expected = QueryCircle(10, center, radius).Where(c => !ReferenceEquals(c, exclude))
                .OrderBy(c => Vector2.Distance(c.transform.position2D, center)).ThenBy(c => c.InstanceId).FirstOrDefault();
            Assert.Same(expected, Physics2D.NearestOnLayer(10, center, radius, exclude));
        }
        // Two at the same distance: the older one.
        var older = Circle("older", new Vector2(40f, 0f), 0.5f, layer: 13);
        Circle("newer", new Vector2(44f, 0f), 0.5f, layer: 13);
        Assert.Same(older, Physics2D.NearestOnLayer(13, new Vector2(42f, 0f), 3f, null));
        Assert.Null(Physics2D.NearestOnLayer(13, new Vector2(42f, 10f), 3f, null));
        // The small circle reaches only the older one, which is excluded, so nothing is left.
        Assert.Null(Physics2D.NearestOnLayer(13, new Vector2(40f, 0f), 0.1f, older));
    }

    [Fact]
    public void A_ray_cast_through_the_layers_hits_what_the_world_ray_hits()
    {
        var field = Field(80, seed: 6);
        host.Step();
        var random = new Random(8);
        int hits = 0;
        void Check(Vector2 origin, Vector2 direction, float distance, int mask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        {
            var world = Physics2D.Raycast(origin, direction, distance, mask, triggers);
            var layers = Physics2D.RaycastOnLayers(origin, direction, distance, mask, triggers);
            // Compared without tolerance, so both casts have to arrive at the same numbers, and a
            // miss must look the same in both as well.
            Assert.Same(world.collider, layers.collider);
            Assert.Equal(world.distance, layers.distance);
            Assert.Equal(world.point, layers.point);
            Assert.Equal(world.normal, layers.normal);
            if (world) hits++;
        }
        for (int i = 0; i < 200; i++)
        {
            var origin = new Vector2(random.NextSingle() * 34f - 17f, random.NextSingle() * 14f - 7f);
            float angle = random.NextSingle() * MathF.PI * 2f;
            // The direction has a length between 0.5 and 3.5, not 1, and both casts have to treat
            // that alike.
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (0.5f + random.NextSingle() * 3f);
            float distance = i % 10 == 0 ? float.PositiveInfinity : random.NextSingle() * 12f;
            Check(origin, direction, distance, 1 << 10);
            Check(origin, direction, distance, (1 << 10) | (1 << 11), QueryTriggers.Collide);
            // Layer 20 is empty here, so the mask also names a layer without colliders.
            Check(origin, new Vector2(0f, -1f), distance, (1 << 11) | (1 << 20));
        }
        // The loop makes 600 casts. Two misses agree easily, so a minimum number of hits is
        // demanded.
        Assert.True(hits > 50, $"only {hits} rays hit anything: the field does not test much");
        // Starting inside a collider, with the setting both ways.
        var inside = field[3].transform.position2D;
        // field[3] is a circle without an offset, so its position is a point inside it.
        Check(inside, Vector2.UnitX, 5f, 1 << field[3].gameObject.layer, QueryTriggers.Collide);
        // The setting is static and holds for later queries too, so it is set to true again after
        // the cast.
        Physics2D.queriesStartInColliders = false;
        Check(inside, Vector2.UnitX, 5f, 1 << field[3].gameObject.layer, QueryTriggers.Collide);
        Physics2D.queriesStartInColliders = true;
        // Rays that find nothing by their arguments.
        Assert.False(Physics2D.RaycastOnLayers(Vector2.Zero, Vector2.Zero, 5f, 1 << 10));
        // Such arguments give a miss and no exception: here a NaN origin, then a negative
        // distance, then an empty mask.
        Assert.False(Physics2D.RaycastOnLayers(new Vector2(float.NaN, 0f), Vector2.UnitX, 5f, 1 << 10));
        Assert.False(Physics2D.RaycastOnLayers(Vector2.Zero, Vector2.UnitX, -1f, 1 << 10));
        Assert.False(Physics2D.RaycastOnLayers(Vector2.Zero, Vector2.UnitX, 50f, 0));
        // A disabled collider is not hit; moved, it is hit where it went.
        var target = Box("target", new Vector2(60f, 0f), Vector2.One, layer: 14);
        Assert.Same(target, Physics2D.RaycastOnLayers(new Vector2(55f, 0f), Vector2.UnitX, 10f, 1 << 14).collider);
        target.enabled = false;
        Assert.False(Physics2D.RaycastOnLayers(new Vector2(55f, 0f), Vector2.UnitX, 10f, 1 << 14));
        target.enabled = true;
        target.transform.position2D = new Vector2(60f, 8f);
        // At y = 8 the box spans 7.5 to 8.5, so the old ray passes below it. No step runs after
        // the move, so the cast must pick up the new place itself.
        Assert.False(Physics2D.RaycastOnLayers(new Vector2(55f, 0f), Vector2.UnitX, 10f, 1 << 14));
        Assert.Same(target, Physics2D.RaycastOnLayers(new Vector2(55f, 8f), Vector2.UnitX, 10f, 1 << 14).collider);
    }
}
