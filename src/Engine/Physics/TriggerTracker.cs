namespace Quillbash.Engine;

/// <summary>
/// Finds which trigger colliders overlap which other colliders after each step and reports the
/// overlaps that began or ended. Pairs are handled in the order of their collider ids, so the
/// same scene gives the same callbacks in the same order every run.
/// A pair counts only if at least one side is carried by a dynamic or kinematic body, the two
/// layers collide, the pair is not ignored and the two are not on the same body.
/// </summary>
internal static class TriggerTracker
{
    readonly struct Pair
    {
        public readonly Collider2D trigger, other;
        public readonly long key;

        public Pair(Collider2D trigger, Collider2D other, long key)
        {
            this.trigger = trigger; this.other = other; this.key = key;
        }
    }

    // The overlaps of the last step; the previous step's are copied aside at the start of a step
    // rather than swapped in, so the lists holding the state stay the same objects.
    // They hold a crowded arena's overlaps from the start: the first step with more overlaps than
    // ever before (a fighter walking into several perk areas at once) must not grow them mid-fight.
    static readonly List<Pair> current = new(OVERLAP_ROOM), previous = new(OVERLAP_ROOM);
    // The comparer is asked for here: the runtime makes the default one for longs on its first use,
    // which would otherwise be the first step in which an overlap ends.
    static readonly HashSet<long> currentKeys = new(OVERLAP_ROOM, EqualityComparer<long>.Default), previousKeys = new(OVERLAP_ROOM, EqualityComparer<long>.Default);

    /// <summary>Trigger overlaps at once that the tables hold without growing.</summary>
    public const int OVERLAP_ROOM = 256;
    static readonly List<Collider2D> candidates = new(Physics2D.QUERY_ROOM);
    // Made with the lists, not on the first frame with two overlaps.
    static readonly Comparison<Pair> byKey = static (a, b) => a.key.CompareTo(b.key);

    public static void Update()
    {
        // Copied element by element: the set's own copy would enumerate through an interface and allocate.
        previous.Clear();
        for (int i = 0; i < current.Count; i++) previous.Add(current[i]);
        previousKeys.Clear();
        foreach (long key in currentKeys) previousKeys.Add(key);
        current.Clear();
        currentKeys.Clear();

        var all = PhysicsWorld.colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.isTrigger || !t.IsInWorld) continue;
            t.EnsureGeometry();
            Physics2D.Broadphase(t.shape.min, t.shape.max, candidates);
            for (int j = 0; j < candidates.Count; j++)
            {
                var o = candidates[j];
                if (ReferenceEquals(o, t)) continue;
                if (t.rigidbodyRef is { } rb && ReferenceEquals(rb, o.rigidbodyRef)) continue;
                if (!Moves(t) && !Moves(o)) continue;
                if (!PhysicsWorld.MayTouch(t, o)) continue;
                o.EnsureGeometry();
                if (!ShapeMath.Overlap(t.shape, o.shape)) continue;
                long key = PhysicsWorld.PairKey(t, o);
                if (currentKeys.Add(key)) current.Add(new Pair(t, o, key));
            }
        }
        candidates.Clear();
        if (current.Count > 1) current.Sort(byKey);

        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (currentKeys.Contains(p.key)) continue;
            ListenerDispatch.Trigger(p.trigger, p.other, enter: false);
            ListenerDispatch.Trigger(p.other, p.trigger, enter: false);
        }
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (previousKeys.Contains(p.key)) continue;
            ListenerDispatch.Trigger(p.trigger, p.other, enter: true);
            ListenerDispatch.Trigger(p.other, p.trigger, enter: true);
        }
    }

    static bool Moves(Collider2D c) => c.rigidbodyRef is { } rb && rb.bodyType != RigidBodyType2D.Static;

    public static void Reset()
    {
        current.Clear();
        previous.Clear();
        currentKeys.Clear();
        previousKeys.Clear();
        candidates.Clear();
    }
}
