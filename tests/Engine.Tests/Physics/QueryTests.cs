/*
 * Checks the scene queries of Physics2D: raycasts, and overlaps with points, circles and boxes.
 * Tests place colliders through the helpers of the base class and query at once, without stepping
 * the world, so creation, moves, layer changes and removal must show up in the very next query.
 * Expected values come from plain geometry. Some tests change the static query flags, which the
 * base constructor sets again for the next test.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

public class QueryTests : PhysicsTestBase
{
    [Fact]
    public void Raycast_returns_the_nearest_hit_with_point_normal_and_fraction()
    {
        var far = Box("far", new Vector2(0, -6), new Vector2(4, 1));
        // Created after the far box, so returning the first collider made would fail.
        var near = Box("near", new Vector2(0, -3), new Vector2(4, 1));

        // The direction has length 2 and must be normalised. The near box's top face is at -3 +
        // 0.5 = -2.5, so the distance is 2.5 and not 1.25, and the fraction is 2.5 / 10 = 0.25.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(0, -2), 10f);

        Assert.Same(near, hit.collider);
        Assert.Equal(new Vector2(0, -2.5f), hit.point);
        Assert.Equal(new Vector2(0, 1), hit.normal);
        Assert.Equal(2.5f, hit.distance, 5);
        Assert.Equal(0.25f, hit.fraction, 5);
        Assert.True(hit);
        Assert.NotSame(far, hit.collider);
    }

    [Fact]
    public void Raycast_that_misses_or_falls_short_gives_an_empty_hit()
    {
        Box("platform", new Vector2(0, -3), new Vector2(4, 1));

        // Stops 0.1 short of the top face at y = -2.5.
        var shortRay = Physics2D.Raycast(Vector2.Zero, -Vector2.UnitY, 2.4f);
        var sideways = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f);

        Assert.Null(shortRay.collider);
        Assert.False(shortRay);
        Assert.Null(sideways.collider);
    }

    // Layers: near box on 8, far box on 9.
    [Theory]
    [InlineData(1 << 8 | 1 << 9, "near")]
    [InlineData(1 << 9, "far")]
    [InlineData(1 << 0, null)]
    [InlineData(0, null)]
    public void Raycast_respects_the_layer_mask(int mask, string? expected)
    {
        Box("near", new Vector2(3, 0), new Vector2(1, 1), layer: 8);
        Box("far", new Vector2(6, 0), new Vector2(1, 1), layer: 9);

        // With both bits set the near box wins with its face at x = 2.5. With only bit 9 the ray
        // passes through it to the far box. Bit 0 and an empty mask match neither, and the null
        // collider turns into a null name.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, mask);

        Assert.Equal(expected, hit.collider?.name);
    }

    [Fact]
    public void Ignore_raycast_layer_is_skipped_unless_the_mask_names_it()
    {
        Box("hidden", new Vector2(3, 0), new Vector2(1, 1), layer: PhysicsLayers.IgnoreRaycast);
        var behind = Box("behind", new Vector2(6, 0), new Vector2(1, 1));

        // Leaving the mask out must act like DefaultRaycastLayers: the ray goes through the hidden
        // box. Only a mask with that layer's own bit finds it, and the point query below follows
        // the same default.
        Assert.Same(behind, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider);
        Assert.Same(behind, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, LayerMask.DefaultRaycastLayers).collider);
        Assert.Equal("hidden", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, 1 << PhysicsLayers.IgnoreRaycast).collider?.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_hits_it_at_distance_zero()
    {
        var ground = Box("ground", new Vector2(0, 0), new Vector2(10, 2));

        // The start lies inside the box, which spans y from -1 to 1. The hit is reported at the
        // start itself, with a normal that points back against the ray.
        var hit = Physics2D.Raycast(new Vector2(1, 0.5f), -Vector2.UnitY, 3f);

        Assert.Same(ground, hit.collider);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(new Vector2(1, 0.5f), hit.point);
        Assert.Equal(Vector2.UnitY, hit.normal);

        // With the flag off, the collider around the start is ignored and the ray does not report
        // the face where it leaves.
        Physics2D.queriesStartInColliders = false;
        Assert.Null(Physics2D.Raycast(new Vector2(1, 0.5f), -Vector2.UnitY, 3f).collider);
    }

    [Fact]
    public void Raycast_hits_a_rotated_box_on_its_slanted_face_and_a_circle()
    {
        // A square turned 45 degrees: its corner points at the ray.
        var diamond = Box("diamond", new Vector2(5, 0), new Vector2(2, 2), rotation: 45f);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.Same(diamond, hit.collider);
        // Half the diagonal of a 2 by 2 square is the square root of 2, so the corner is met at
        // about 3.586.
        Assert.Equal(5f - MathF.Sqrt(2f), hit.distance, 4);

        // The removal has to count at once: the diamond's corner at 3.586 would otherwise beat the
        // ball's edge at 4.
        EngineObject.Destroy(diamond.gameObject);
        var ball = Circle("ball", new Vector2(5, 0), 1f);
        hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.Same(ball, hit.collider);
        Assert.Equal(4f, hit.distance, 5);
        Assert.Equal(-Vector2.UnitX, hit.normal);
    }

    [Fact]
    public void RaycastAll_sorts_hits_by_distance_and_respects_the_buffer_size()
    {
        // Made in the order c, a, b, so neither creation order nor its reverse gives the sorted
        // result.
        var c = Box("c", new Vector2(9, 0), new Vector2(1, 1));
        var a = Box("a", new Vector2(3, 0), new Vector2(1, 1));
        var b = Box("b", new Vector2(6, 0), new Vector2(1, 1));
        var buffer = new RaycastHit2D[2];

        // The mask ~0 has every bit set. Three boxes lie on the ray but the buffer holds two, so
        // the two nearest must be kept, not the first two found.
        int n = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, ~0, buffer);

        Assert.Equal(2, n);
        Assert.Same(a, buffer[0].collider);
        Assert.Same(b, buffer[1].collider);
        var all = new RaycastHit2D[8];
        Assert.Equal(3, Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, ~0, all));
        Assert.Same(c, all[2].collider);
    }

    [Fact]
    public void Rotated_box_finds_a_collider_that_the_unrotated_box_misses()
    {
        // A long thin query box turned 45 degrees reaches (2, 2); unturned it only spans x in [-2.5, 2.5], y in [-0.25, 0.25].
        var corner = Circle("corner", new Vector2(2, 2), 0.2f);
        var results = new Collider2D[4];

        Assert.Equal(0, Physics2D.OverlapBox(Vector2.Zero, new Vector2(6, 0.5f), 0f, ~0, results));
        // The circle's centre is 2.83 from the origin along the diagonal, within the half length
        // of 3.
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.Zero, new Vector2(6, 0.5f), 45f, ~0, results));
        Assert.Same(corner, results[0]);
    }

    [Fact]
    public void Rotated_box_misses_a_collider_inside_its_axis_aligned_bounds()
    {
        // The turned box's AABB covers (2, -2), but the box itself lies along the other diagonal.
        Circle("offDiagonal", new Vector2(2, -2), 0.2f);
        var results = new Collider2D[4];

        // Here the centre is 2.83 away from the long axis, while half the thickness plus the
        // radius is only 0.45. Turning the box to -45 degrees puts the circle on that axis, which
        // also pins down the sign of the angle.
        Assert.Equal(0, Physics2D.OverlapBox(Vector2.Zero, new Vector2(6, 0.5f), 45f, ~0, results));
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.Zero, new Vector2(6, 0.5f), -45f, ~0, results));
    }

    [Fact]
    public void Overlap_with_rotated_collider_uses_its_exact_shape()
    {
        // A turned platform: its AABB is about 4.6 wide, the point (2, -2) is inside the AABB but off the box.
        var slab = Box("slab", Vector2.Zero, new Vector2(6, 0.5f), rotation: 45f);

        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, -2)));
        Assert.Same(slab, Physics2D.OverlapPoint(new Vector2(2, 2)));
        // The bounds are (6 + 0.5) * cos 45 = 4.6 wide, or 2.3 each way, so they do hold the point
        // that the exact test above rejects.
        Assert.True(slab.bounds.Contains(new Vector2(2, -2)));
    }

    [Fact]
    public void Circle_near_a_box_corner_touches_only_when_within_radius()
    {
        // At radius 0.8 the circle's bounds begin at 0.8 on both axes and overlap this box, so a
        // test on bounds alone would report a false hit.
        Box("box", Vector2.Zero, new Vector2(2, 2));
        // Corner at (1, 1); a circle centred at (1.6, 1.6) is 0.85 away from it.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.6f, 1.6f), 0.8f));
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(1.6f, 1.6f), 0.9f));
    }

    [Fact]
    public void Overlap_results_come_in_creation_order_and_are_cut_to_the_buffer()
    {
        // Create in an order that differs from their positions so no spatial order can pass by accident.
        var made = new List<Collider2D>();
        float[] xs = { 4, -3, 1, -1, 3, 0, -4, 2 };
        for (int i = 0; i < xs.Length; i++) made.Add(Box("b" + i, new Vector2(xs[i], 0), new Vector2(0.5f, 0.5f)));
        var results = new Collider2D[16];

        int n = Physics2D.OverlapCircle(Vector2.Zero, 10f, ~0, results);
        Assert.Equal(made, results.Take(n));

        // Move things around: still creation order.
        made[0].transform.position2D = new Vector2(-5, 1);
        made[5].transform.position2D = new Vector2(5, -1);
        // The two moved boxes lie about 1.85 from the turned query box's long axis, inside its
        // half height of 2.5, so all eight are still found.
        n = Physics2D.OverlapBox(Vector2.Zero, new Vector2(20, 5), 10f, ~0, results);
        Assert.Equal(made, results.Take(n));

        var small = new Collider2D[3];
        Assert.Equal(3, Physics2D.OverlapCircle(Vector2.Zero, 10f, ~0, small));
        // The cut keeps the first three made, at x = -5, -3 and 1 by now, and not the three
        // nearest to the centre.
        Assert.Equal(made.Take(3), small);
    }

    [Fact]
    public void Triggers_are_found_only_when_asked()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(2, 2));
        zone.isTrigger = true;
        var results = new Collider2D[2];

        // The base constructor turned queriesHitTriggers off, and calls without a trigger argument
        // follow that flag.
        Assert.Equal(0, Physics2D.OverlapPoint(Vector2.Zero, ~0, results));
        Assert.Null(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider);
        // The argument overrides the flag for this one call. The last check below does the
        // reverse: Ignore wins although the flag is on by then.
        Assert.Equal(1, Physics2D.OverlapPoint(Vector2.Zero, ~0, results, QueryTriggers.Collide));
        Physics2D.queriesHitTriggers = true;
        Assert.Same(zone, Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, ~0, QueryTriggers.Ignore));
    }

    [Fact]
    public void Destroyed_disabled_and_inactive_colliders_vanish_from_queries()
    {
        // All three share one spot, so a single collider left behind would still be found.
        var a = Box("a", new Vector2(0, 0), Vector2.One);
        var b = Box("b", new Vector2(0, 0), Vector2.One);
        var c = Box("c", new Vector2(0, 0), Vector2.One);
        var results = new Collider2D[4];
        Assert.Equal(3, Physics2D.OverlapPoint(Vector2.Zero, ~0, results));

        // Three ways of leaving the queries: destroying the object, disabling the component and
        // deactivating the object. No step runs before the next check.
        EngineObject.Destroy(a.gameObject);
        b.enabled = false;
        c.gameObject.SetActive(false);

        Assert.Equal(0, Physics2D.OverlapPoint(Vector2.Zero, ~0, results));
        Assert.Null(Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX).collider);

        c.gameObject.SetActive(true);
        Assert.Same(c, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Moving_or_rescaling_a_static_collider_is_seen_by_the_next_query()
    {
        var box = Box("box", new Vector2(0, 0), Vector2.One);

        // No body and no step are involved; the query itself has to notice the changed transform.
        box.transform.position2D = new Vector2(10, 0);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10, 0)));

        // A negative scale mirrors but must not give a negative size. The width is 1 * |-4| = 4,
        // so the right edge is at 10 + 2 = 12 and x = 11.9 is inside.
        box.transform.localScale = new Vector3(-4, 1, 1);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(11.9f, 0)));
        Assert.Equal(new Vector2(4, 1), box.bounds.size);
    }

    [Fact]
    public void Layer_change_updates_queries()
    {
        var box = Box("box", Vector2.Zero, Vector2.One, layer: 8);
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero, 1 << 8));
        // The old bit must stop matching as well as the new one start.
        box.gameObject.layer = 9;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, 1 << 8));
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero, 1 << 9));
    }

    [Fact]
    public void Bounds_follow_offset_mirroring_scale_and_rotation()
    {
        var box = Box("box", new Vector2(10, 0), new Vector2(2, 1));
        box.offset = new Vector2(1, 0.5f);

        Assert.Equal(new Vector2(11, 0.5f), box.bounds.center);
        Assert.Equal(new Vector2(2, 1), box.bounds.size);

        // The offset is scaled with its sign, (1, 0.5) to (-1, 1), so the centre moves to (9, 1).
        // The size takes the absolute scale, 2 * 1 by 1 * 2, which keeps min below max.
        box.transform.localScale = new Vector3(-1, 2, 1);
        var b = box.bounds;
        Assert.Equal(new Vector2(9, 1), b.center);
        Assert.Equal(new Vector2(2, 2), b.size);
        Assert.Equal(new Vector2(8, 0), b.min);
        Assert.Equal(new Vector2(10, 2), b.max);
        Assert.Equal(new Vector2(1, 1), b.extents);

        box.transform.localScale = Vector3.One;
        box.offset = Vector2.Zero;
        // A quarter turn swaps width and height. The check allows for rounding because the sides
        // come out of a rotation.
        box.transform.rotation = 90f;
        Assert.Equal(1f, box.bounds.size.X, 4);
        Assert.Equal(2f, box.bounds.size.Y, 4);

        var circle = Circle("c", Vector2.Zero, 0.5f);
        // A circle stays round under uneven scale: the radius becomes 0.5 * |-3| = 1.5 on both
        // axes, although y is not scaled.
        circle.transform.localScale = new Vector3(-3, 1, 1);
        Assert.Equal(new Vector2(3, 3), circle.bounds.size);
    }

    [Fact]
    public void Non_finite_or_empty_queries_find_nothing()
    {
        Box("box", Vector2.Zero, Vector2.One);
        var results = new Collider2D[2];
        // The start is inside the box and such starts count as hits here, so the null result comes
        // from the zero direction alone.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.Zero).collider);
        Assert.Null(Physics2D.Raycast(new Vector2(float.NaN, 0), Vector2.UnitX).collider);
        Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(float.PositiveInfinity, 0), 1f, ~0, results));
        // The circle covers the box, so only the empty mask keeps the result at zero.
        Assert.Equal(0, Physics2D.OverlapCircle(Vector2.Zero, 1f, 0, results));
    }
}
