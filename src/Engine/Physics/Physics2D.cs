using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbash.Engine;

/// <summary>
/// Queries against the physics world and per-pair collision settings. Queries see transform moves
/// made since the last step, never allocate once their scratch lists have grown, and return their
/// results in a stable order: overlaps by collider creation order (<see cref="EngineObject.InstanceId"/>),
/// ray hits by distance, then creation order. Non-simulated bodies and disabled colliders are never found.
/// </summary>
public static class Physics2D
{
    /// <summary>Whether queries report trigger colliders when the call does not say. Off by default.</summary>
    public static bool queriesHitTriggers = false;

    /// <summary>Whether a ray starting inside a collider hits it at distance 0 (normal = reversed direction).</summary>
    public static bool queriesStartInColliders = true;

    /// <summary>Longest ray searched; longer or infinite rays are cut to this.</summary>
    public const float MaxRayDistance = 100_000f;

    // Room for a crowded arena from the start: a rare query (a fighter looking for ground in mid-air)
    // must not be the one that grows a list in the middle of a fight.
    internal const int QUERY_ROOM = 64;
    static readonly List<Collider2D> candidates = new(QUERY_ROOM);
    static readonly List<Collider2D> matches = new(QUERY_ROOM);
    static readonly List<RaycastHit2D> hits = new(QUERY_ROOM);
    static List<Collider2D>? collectInto;
    static readonly QueryReportFixtureDelegate collect = Collect;
    // Orders made with the lists, not on the first query that finds two colliders.
    static readonly Comparison<RaycastHit2D> nearestFirst = static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider!.InstanceId.CompareTo(b.collider!.InstanceId);
    static readonly Comparison<Collider2D> byInstanceId = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    public static Vector2 gravity
    {
        get => PhysicsWorld.gravity;
        set => PhysicsWorld.gravity = value;
    }

    // ---- collision settings ----

    /// <summary>Makes two colliders pass through each other (or collide again), whatever their layers say.</summary>
    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        PhysicsWorld.ThrowIfStepping(nameof(IgnoreCollision));
        PhysicsWorld.SetPairIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider2D a, Collider2D b) => PhysicsWorld.IsPairIgnored(a, b);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => PhysicsLayers.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsLayers.GetIgnoreLayerCollision(layerA, layerB);

    // ---- rays ----

    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray, or a hit with a null collider.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!PrepareRay(origin, ref direction, ref distance, layerMask, triggers)) return default;
        RaycastHit2D best = default;
        bool hitTriggers = HitTriggers(triggers);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask, hitTriggers)) continue;
            c.EnsureGeometry();
            KeepNearer(ref best, c, origin, direction, distance);
        }
        candidates.Clear();
        return best;
    }

    /// <summary>
    /// What <see cref="Raycast"/> reports, found by scanning the mask's layers through their colliders'
    /// bounds instead of walking the world: the same tests on the same shapes, so the same hit. The quick
    /// way to cast many short rays at the few colliders of some layers (an arena's ground) while a crowd
    /// of other colliders stands around them.
    /// </summary>
    public static RaycastHit2D RaycastOnLayers(Vector2 origin, Vector2 direction, float distance, int layerMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!PrepareRay(origin, ref direction, ref distance, layerMask, triggers, withBroadphase: false)) return default;
        var end = origin + direction * distance;
        var min = Vector2.Min(origin, end);
        var max = Vector2.Max(origin, end);
        bool hitTriggers = HitTriggers(triggers);
        RaycastHit2D best = default;
        for (uint layers = (uint)layerMask; layers != 0; layers &= layers - 1)
        {
            var bounds = PhysicsWorld.BoundsOf(System.Numerics.BitOperations.TrailingZeroCount(layers));
            bounds.Refresh();
            var list = bounds.Colliders;
            for (int i = 0; i < bounds.Count; i++)
            {
                if (!bounds.Touches(i, min, max)) continue;
                var c = list[i];
                if (c.IsInWorld && Accept(c, layerMask, hitTriggers)) KeepNearer(ref best, c, origin, direction, distance);
            }
        }
        return best;
    }

    /// <summary>The ray's hit on <paramref name="c"/> becomes the best one if it is nearer (the older collider at the same distance).</summary>
    static void KeepNearer(ref RaycastHit2D best, Collider2D c, Vector2 origin, Vector2 direction, float distance)
    {
        if (!ShapeMath.Ray(c.shape, origin, direction, distance, queriesStartInColliders, out float d, out var n)) return;
        if (best.collider is null || d < best.distance || (d == best.distance && c.InstanceId < best.collider.InstanceId))
            best = new RaycastHit2D(c, origin + direction * d, n, d, distance > 0f ? d / distance : 0f);
    }

    /// <summary>Every collider along the ray into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(origin, ref direction, ref distance, layerMask, triggers)) return 0;
        bool hitTriggers = HitTriggers(triggers);
        hits.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask, hitTriggers)) continue;
            c.EnsureGeometry();
            if (ShapeMath.Ray(c.shape, origin, direction, distance, queriesStartInColliders, out float d, out var n))
                hits.Add(new RaycastHit2D(c, origin + direction * d, n, d, distance > 0f ? d / distance : 0f));
        }
        candidates.Clear();
        if (hits.Count > 1)
            hits.Sort(nearestFirst);
        int count = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < count; i++) results[i] = hits[i];
        hits.Clear();
        return count;
    }

    static bool PrepareRay(Vector2 origin, ref Vector2 direction, ref float distance, int layerMask, QueryTriggers triggers, bool withBroadphase = true)
    {
        candidates.Clear();
        if (layerMask == 0 || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(distance) || distance < 0f) return false;
        if (distance > MaxRayDistance) distance = MaxRayDistance;
        PhysicsWorld.SyncTransforms();
        if (!withBroadphase) return true;
        var end = origin + direction * distance;
        Broadphase(Vector2.Min(origin, end), Vector2.Max(origin, end), candidates);
        return true;
    }

    // ---- overlaps ----

    /// <summary>Colliders on <paramref name="layerMask"/> touching the circle, into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapCircle(Vector2 center, float radius, int layerMask, Collider2D[] results,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(ShapeData.Circle(center, radius), layerMask, triggers, null, results);

    /// <summary>The first collider (in creation order) touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => First(ShapeData.Circle(center, radius), layerMask, triggers);

    /// <summary>
    /// Colliders on <paramref name="layerMask"/> touching the box of <paramref name="size"/> centred at
    /// <paramref name="center"/> and turned <paramref name="angleDegrees"/> counter-clockwise.
    /// </summary>
    public static int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask, Collider2D[] results,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(ShapeData.Box(center, size, angleDegrees), layerMask, triggers, null, results);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => First(ShapeData.Box(center, size, angleDegrees), layerMask, triggers);

    /// <summary>Colliders on <paramref name="layerMask"/> containing the point.</summary>
    public static int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(ShapeData.Circle(point, 0f), layerMask, triggers, null, results);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => First(ShapeData.Circle(point, 0f), layerMask, triggers);

    /// <summary>Colliders on <paramref name="layerMask"/> touching <paramref name="collider"/>'s shape (itself excluded).</summary>
    public static int OverlapCollider(Collider2D collider, int layerMask, Collider2D[] results, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(collider);
        PhysicsWorld.SyncTransforms();
        collider.EnsureGeometry();
        return Overlap(collider.shape, layerMask, triggers, collider, results);
    }

    /// <summary>
    /// The enabled colliders on one layer (0..31), oldest first, the order the overlap queries report
    /// them in. Scanning it with <see cref="OverlapsCircle"/> or <see cref="OverlapsBox"/> finds what the
    /// queries find, without a world query per caller: the quick way to search a few objects (fighters).
    /// </summary>
    public static IReadOnlyList<Collider2D> CollidersOnLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        return PhysicsWorld.CollidersOn(layer);
    }

    /// <summary>
    /// What <see cref="OverlapBox(Vector2, Vector2, float, int, Collider2D[], QueryTriggers)"/> reports
    /// on one layer (0..31), in the same order (oldest first), up to the array's length; the count.
    /// The layer is scanned through its colliders' bounds instead of the world: the quick way for each
    /// of many objects (fighters) to search the others, every frame.
    /// </summary>
    public static int OverlapBoxOnLayer(int layer, Vector2 center, Vector2 size, float angleDegrees, Collider2D[] results, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ScanLayer(layer, ShapeData.Box(center, size, angleDegrees), triggers, results, null);
    }

    /// <summary>The same, every collider found added to <paramref name="results"/> (emptied first).</summary>
    public static int OverlapBoxOnLayer(int layer, Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return ScanLayer(layer, ShapeData.Box(center, size, angleDegrees), triggers, null, results);
    }

    /// <summary>What <see cref="OverlapCircle(Vector2, float, int, Collider2D[], QueryTriggers)"/> reports on one layer, as <see cref="OverlapBoxOnLayer(int, Vector2, Vector2, float, Collider2D[], QueryTriggers)"/>.</summary>
    public static int OverlapCircleOnLayer(int layer, Vector2 center, float radius, Collider2D[] results, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ScanLayer(layer, ShapeData.Circle(center, radius), triggers, results, null);
    }

    /// <summary>
    /// Of the colliders a circle query would report on one layer, the one whose object stands nearest
    /// to <paramref name="center"/>, <paramref name="exclude"/> left out; the oldest wins a tie. Null if none.
    /// </summary>
    public static Collider2D? NearestOnLayer(int layer, Vector2 center, float radius, Collider2D? exclude, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var query = ShapeData.Circle(center, radius);
        var bounds = PrepareLayer(layer, query);
        if (bounds is null) return null;
        var list = bounds.Colliders;
        bool hitTriggers = HitTriggers(triggers);
        int mask = 1 << layer;
        float best = float.MaxValue;
        Collider2D? nearest = null;
        for (int i = 0; i < bounds.Count; i++)
        {
            if (!bounds.Touches(i, query.min, query.max)) continue;
            var c = list[i];
            if (ReferenceEquals(c, exclude)) continue;
            float d = Vector2.Distance(bounds.Position(i), center);
            if (!(d < best) || !c.IsInWorld || !Accept(c, mask, hitTriggers) || !ShapeMath.Overlap(query, c.shape)) continue;
            best = d;
            nearest = c;
        }
        return nearest;
    }

    /// <summary>A layer's bounds brought up to date for a query, or null when the query finds nothing anyway.</summary>
    static LayerBounds? PrepareLayer(int layer, in ShapeData query)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        if (!IsFinite(query)) return null;
        PhysicsWorld.SyncTransforms();
        var bounds = PhysicsWorld.BoundsOf(layer);
        bounds.Refresh();
        return bounds;
    }

    static int ScanLayer(int layer, in ShapeData query, QueryTriggers triggers, Collider2D[]? array, List<Collider2D>? list)
    {
        var bounds = PrepareLayer(layer, query);
        if (bounds is null) return 0;
        var colliders = bounds.Colliders;
        bool hitTriggers = HitTriggers(triggers);
        int mask = 1 << layer;
        int room = array?.Length ?? int.MaxValue;
        int found = 0;
        for (int i = 0; i < bounds.Count && found < room; i++)
        {
            if (!bounds.Touches(i, query.min, query.max)) continue;
            var c = colliders[i];
            // The bounds are up to date, so is the shape they were read from.
            if (!c.IsInWorld || !Accept(c, mask, hitTriggers) || !ShapeMath.Overlap(query, c.shape)) continue;
            if (array is not null) array[found] = c;
            else list!.Add(c);
            found++;
        }
        return found;
    }

    /// <summary>Whether <see cref="OverlapCircle(Vector2, float, int, Collider2D[], QueryTriggers)"/> would report this collider.</summary>
    public static bool OverlapsCircle(Collider2D collider, Vector2 center, float radius, int layerMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Reports(collider, ShapeData.Circle(center, radius), layerMask, triggers);

    /// <summary>Whether <see cref="OverlapBox(Vector2, Vector2, float, int, Collider2D[], QueryTriggers)"/> would report this collider.</summary>
    public static bool OverlapsBox(Collider2D collider, Vector2 center, Vector2 size, float angleDegrees, int layerMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Reports(collider, ShapeData.Box(center, size, angleDegrees), layerMask, triggers);

    static bool Reports(Collider2D c, in ShapeData query, int layerMask, QueryTriggers triggers)
    {
        if (layerMask == 0 || !IsFinite(query)) return false;
        PhysicsWorld.SyncTransforms();
        // The same tests as a query: in the world (what the broad phase holds), layer and trigger filter, exact shapes.
        if (!c.IsInWorld || !Accept(c, layerMask, HitTriggers(triggers))) return false;
        c.EnsureGeometry();
        return ShapeMath.Overlap(query, c.shape);
    }

    static int Overlap(in ShapeData query, int layerMask, QueryTriggers triggers, Collider2D? exclude, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Gather(query, layerMask, triggers, exclude);
        int count = Math.Min(matches.Count, results.Length);
        for (int i = 0; i < count; i++) results[i] = matches[i];
        matches.Clear();
        return count;
    }

    static Collider2D? First(in ShapeData query, int layerMask, QueryTriggers triggers)
    {
        Gather(query, layerMask, triggers, null);
        var first = matches.Count > 0 ? matches[0] : null;
        matches.Clear();
        return first;
    }

    static void Gather(in ShapeData query, int layerMask, QueryTriggers triggers, Collider2D? exclude)
    {
        matches.Clear();
        if (layerMask == 0 || !IsFinite(query)) return;
        PhysicsWorld.SyncTransforms();
        Broadphase(query.min, query.max, candidates);
        bool hitTriggers = HitTriggers(triggers);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (ReferenceEquals(c, exclude) || !Accept(c, layerMask, hitTriggers)) continue;
            c.EnsureGeometry();
            if (ShapeMath.Overlap(query, c.shape)) matches.Add(c);
        }
        candidates.Clear();
        if (matches.Count > 1) matches.Sort(byInstanceId);
    }

    static bool IsFinite(in ShapeData s)
        => float.IsFinite(s.min.X) && float.IsFinite(s.min.Y) && float.IsFinite(s.max.X) && float.IsFinite(s.max.Y);

    static bool HitTriggers(QueryTriggers t) => t == QueryTriggers.Collide || (t == QueryTriggers.UseGlobal && queriesHitTriggers);

    static bool Accept(Collider2D c, int layerMask, bool hitTriggers)
        => (layerMask & (1 << c.gameObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    /// <summary>Colliders whose (slightly enlarged) library bounds touch the box; exact tests come after.</summary>
    internal static void Broadphase(Vector2 min, Vector2 max, List<Collider2D> into)
    {
        into.Clear();
        collectInto = into;
        var box = new AABB(min.ToAether(), max.ToAether());
        PhysicsWorld.World.QueryAABB(collect, ref box);
        collectInto = null;
    }

    static bool Collect(Fixture f)
    {
        if (f.Tag is Collider2D c) collectInto!.Add(c);
        return true;
    }
}
