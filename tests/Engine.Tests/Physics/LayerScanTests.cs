using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

/// <summary>A scan of one layer's colliders finds what the overlap queries find, in the same order.</summary>
public class LayerScanTests : PhysicsTestBase
{
    static List<Collider2D> ScanCircle(int layer, Vector2 c, float r) =>
        Physics2D.CollidersOnLayer(layer).Where(x => Physics2D.OverlapsCircle(x, c, r, 1 << layer)).ToList();

    static List<Collider2D> QueryCircle(int layer, Vector2 c, float r)
    {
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
            if (i % 3 == 0) Circle("c" + i, at, 0.3f + random.NextSingle(), layer: i % 2 == 0 ? 10 : 11);
            else Box("b" + i, at, new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle() * 2f), layer: i % 2 == 0 ? 10 : 11, rotation: i % 5 == 0 ? 30f : 0f);
        }
        host.Step();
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
        b.gameObject.layer = 10;
        Assert.Equal(new Collider2D[] { a, b, c }, Physics2D.CollidersOnLayer(10));
        Assert.Empty(Physics2D.CollidersOnLayer(12));
        c.enabled = false;
        Assert.Equal(new Collider2D[] { a, b }, Physics2D.CollidersOnLayer(10));
        EngineObject.Destroy(a.gameObject);
        Assert.Equal(new Collider2D[] { b }, Physics2D.CollidersOnLayer(10));
        // A collider that is not in the world is not reported, as a query would not find it.
        c.enabled = true;
        Assert.True(Physics2D.OverlapsCircle(c, new Vector2(6f, 0f), 1f, 1 << 10));
        Assert.False(Physics2D.OverlapsCircle(c, new Vector2(6f, 0f), 1f, 1 << 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.CollidersOnLayer(32));
    }
}
