using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quillbash.Engine;

/// <summary>
/// The one physics world of the process. Every enabled <see cref="RigidBody2D"/> and
/// <see cref="Collider2D"/> of every loaded scene (the persistent one included) lives in it;
/// <see cref="SceneManager.ResetAll"/> empties it. The game steps it once per game frame with
/// <see cref="Step"/>; while <see cref="PhysicsSettings.autoSimulation"/> is on, the loop steps it
/// after every fixed step instead.
/// </summary>
public static class PhysicsWorld
{
    static World world = CreateWorld();
    internal static readonly List<RigidBody2D> bodies = new();
    internal static readonly List<Collider2D> colliders = new();
    // Enabled colliders of each layer in creation order, for scans that only need one layer.
    static readonly List<Collider2D>[] byLayer = CreateLayerLists();
    static readonly LayerBounds?[] boundsByLayer = new LayerBounds?[32];
    static int layerListVersion;
    static readonly HashSet<long> ignoredPairs = new();
    // Room for a crowded step's contacts from the start, like the trigger overlaps.
    static readonly List<ContactEvent> contactEvents = new(TriggerTracker.OVERLAP_ROOM);
    static readonly List<ContactEvent> dispatching = new(TriggerTracker.OVERLAP_ROOM);
    static bool busy;
    const float MaxTravelPerSolverStep = 1.5f;
    const int MaxSubsteps = 16;
    static Vector2 gravityValue;

    static PhysicsWorld()
    {
        GameLoop.AfterFixedStep += OnAfterFixedStep;
        PhysicsLayers.MatrixChanged += RefilterAll;
        // The listener calls keep a scratch array of their own, made with their class: with the world,
        // not in the first step of a process that has a trigger overlap.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ListenerDispatch).TypeHandle);
    }

    internal static World World => world;

    /// <summary>Acceleration applied to dynamic bodies (scaled by their gravity scale). Zero by default: fighters do their own gravity.</summary>
    public static Vector2 gravity
    {
        get => gravityValue;
        set => gravityValue = value;
    }

    /// <summary>Steps taken since the last reset.</summary>
    public static long stepCount { get; private set; }

    /// <summary>Number of rigid bodies and colliders currently in the world.</summary>
    public static int BodyCount => bodies.Count;
    public static int ColliderCount => colliders.Count;

    static World CreateWorld()
    {
        var w = new World(AVec.Zero);
        // Keep the solver on one thread: the same inputs must give the same results.
        w.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        w.ContactManager.ContactFilter = ShouldCollide;
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        PresizeBroadPhase(w.ContactManager.BroadPhase);
        return w;
    }

    /// <summary>Candidate pairs and moved proxies the broad phase holds room for from the start.</summary>
    public const int BROAD_PHASE_PAIRS = 4096, BROAD_PHASE_MOVES = 1024;

    // Set on first use, not with the class: the first world is made while the class starts.
    static System.Reflection.FieldInfo?[]? broadPhaseFields;
    static Type? broadPhaseFieldsOf;

    /// <summary>
    /// The library's broad phase doubles its pair and move buffers when a crowd piles up, which
    /// would allocate in the middle of a fight; here they get their full size at once. The library
    /// offers no setting for it, so its private fields are set; a library without them is left as it is.
    /// </summary>
    static void PresizeBroadPhase(object broadPhase)
    {
        var type = broadPhase.GetType();
        broadPhaseFields ??= new System.Reflection.FieldInfo?[4];
        if (!ReferenceEquals(type, broadPhaseFieldsOf))
        {
            string[] names = { "_pairBuffer", "_pairCapacity", "_moveBuffer", "_moveCapacity" };
            for (int i = 0; i < names.Length; i++)
            {
                broadPhaseFields[i] = null;
                for (var t = type; t is not null && broadPhaseFields[i] is null; t = t.BaseType)
                    broadPhaseFields[i] = t.GetField(names[i], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            }
            broadPhaseFieldsOf = type;
        }
        if (broadPhaseFields[0] is { } pairs && broadPhaseFields[1] is { } pairCapacity
            && pairs.FieldType.IsArray && pairCapacity.FieldType == typeof(int)
            && pairs.GetValue(broadPhase) is Array current && current.Length < BROAD_PHASE_PAIRS)
        {
            pairs.SetValue(broadPhase, Array.CreateInstance(pairs.FieldType.GetElementType()!, BROAD_PHASE_PAIRS));
            pairCapacity.SetValue(broadPhase, BROAD_PHASE_PAIRS);
        }
        if (broadPhaseFields[2] is { } moves && broadPhaseFields[3] is { } moveCapacity
            && moves.FieldType == typeof(int[]) && moveCapacity.FieldType == typeof(int)
            && moves.GetValue(broadPhase) is int[] m && m.Length < BROAD_PHASE_MOVES)
        {
            moves.SetValue(broadPhase, new int[BROAD_PHASE_MOVES]);
            moveCapacity.SetValue(broadPhase, BROAD_PHASE_MOVES);
        }
    }

    static void OnAfterFixedStep(float dt)
    {
        if (PhysicsSettings.autoSimulation) Step(dt);
    }

    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds: transforms moved since the last
    /// step teleport their bodies, bodies move, transforms follow their bodies, then trigger and
    /// collision callbacks run. A non-positive or non-finite step only syncs transforms.
    /// </summary>
    public static void Step(float dt)
    {
        if (busy) throw new InvalidOperationException("The physics world cannot be stepped from inside a step or its callbacks.");
        busy = true;
        try
        {
            SyncTransforms();
            if (!(dt > 0f) || !float.IsFinite(dt)) return;
            float fastest = 0f;
            bool sweep = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                fastest = MathF.Max(fastest, b.PreStep(dt, gravityValue));
                sweep |= b.continuousCollision && b.simulated;
            }
            // The library's sweep allocates on every step, so it only runs while some body asks for it.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = sweep;
            // The library caps how far a body travels in one solver step; split the step so fast bodies keep their speed.
            int parts = Math.Clamp((int)MathF.Ceiling(fastest * dt / MaxTravelPerSolverStep), 1, MaxSubsteps);
            float part = dt / parts;
            for (int i = 0; i < parts; i++) world.Step(part);
            for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
            stepCount++;
            TriggerTracker.Update();
            DispatchContacts();
        }
        finally
        {
            busy = false;
        }
    }

    /// <summary>Pushes transform changes made since the last step into the bodies and shapes. Queries call it themselves.</summary>
    public static void SyncTransforms()
    {
        // Queries call this many times a frame; when no transform changed there is nothing to push.
        long counter = Transform.ChangeCounter;
        if (counter == syncedAt) return;
        syncedAt = counter;
        for (int i = 0; i < bodies.Count; i++) bodies[i].SyncFromTransform();
        for (int i = 0; i < colliders.Count; i++) colliders[i].SyncFromTransform();
    }

    /// <summary>Empties the world and forgets pair ignores, trigger overlaps and pending callbacks; gravity goes back to zero.</summary>
    public static void Reset()
    {
        foreach (var b in bodies) b.ForgetBody();
        foreach (var c in colliders) c.ForgetFixture();
        bodies.Clear();
        colliders.Clear();
        foreach (var list in byLayer)
        {
            foreach (var c in list) c.listedLayer = -1;
            list.Clear();
        }
        layerListVersion++;
        ignoredPairs.Clear();
        contactEvents.Clear();
        TriggerTracker.Reset();
        world = CreateWorld();
        gravityValue = Vector2.Zero;
        stepCount = 0;
        busy = false;
        syncedAt = -1;
    }

    static long syncedAt = -1;

    /// <summary>Makes the next sync look at every body and collider again (something changed besides transforms).</summary>
    internal static void InvalidateSync() => syncedAt = -1;

    internal static void Register(RigidBody2D b) { if (!bodies.Contains(b)) bodies.Add(b); syncedAt = -1; }
    internal static void Unregister(RigidBody2D b) { bodies.Remove(b); syncedAt = -1; }
    internal static void Register(Collider2D c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
        syncedAt = -1;
        Relayer(c);
    }

    internal static void Unregister(Collider2D c)
    {
        colliders.Remove(c);
        syncedAt = -1;
        Unlist(c);
    }

    static List<Collider2D>[] CreateLayerLists()
    {
        var lists = new List<Collider2D>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider2D>();
        return lists;
    }

    /// <summary>Enabled colliders on a layer (0..31), oldest first.</summary>
    internal static List<Collider2D> CollidersOn(int layer) => byLayer[layer];

    /// <summary>Grows whenever a collider joins or leaves a layer's list.</summary>
    internal static int LayerListVersion => layerListVersion;

    /// <summary>The flat bounds of a layer's colliders, made on first use.</summary>
    internal static LayerBounds BoundsOf(int layer) => boundsByLayer[layer] ??= new LayerBounds(layer);

    /// <summary>Files a registered collider under its object's current layer.</summary>
    internal static void Relayer(Collider2D c)
    {
        if (!colliders.Contains(c)) return;
        int layer = c.gameObject.layer;
        if (c.listedLayer == layer) return;
        Unlist(c);
        var list = byLayer[layer];
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < c.InstanceId) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
        c.listedLayer = layer;
        layerListVersion++;
    }

    static void Unlist(Collider2D c)
    {
        if (c.listedLayer < 0) return;
        byLayer[c.listedLayer].Remove(c);
        c.listedLayer = -1;
        layerListVersion++;
    }

    internal static void ThrowIfStepping(string what)
    {
        if (world.IsLocked) throw new InvalidOperationException($"{what} cannot change while the physics world is stepping.");
    }

    // ---- collision filtering ----

    internal static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal static void SetPairIgnored(Collider2D a, Collider2D b, bool ignore)
    {
        long key = PairKey(a, b);
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (!changed) return;
        if (ignore) { a.hasIgnoredPairs = true; b.hasIgnoredPairs = true; }
        a.Refilter();
        b.Refilter();
    }

    internal static bool IsPairIgnored(Collider2D a, Collider2D b)
        => ignoredPairs.Count != 0 && ignoredPairs.Contains(PairKey(a, b));

    internal static void ForgetPairs(Collider2D c)
    {
        if (!c.hasIgnoredPairs) return;
        RemovePairsOf(c.InstanceId);
        c.hasIgnoredPairs = false;
    }

    // Apart, so the closure is only made for a collider that has ignores (a lambda's captures are
    // allocated when the method that declares them starts).
    static void RemovePairsOf(long id) => ignoredPairs.RemoveWhere(k => (k >> 32) == id || (k & 0xFFFFFFFFL) == id);

    /// <summary>Whether two colliders may touch: their layers collide and the pair is not ignored.</summary>
    internal static bool MayTouch(Collider2D a, Collider2D b)
        => PhysicsLayers.LayersCollide(a.gameObject.layer, b.gameObject.layer) && !IsPairIgnored(a, b);

    // Triggers never get library contacts: the trigger tracker finds their overlaps itself (the
    // library's sensor contacts allocate every step and ignore kinematic-static pairs).
    static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.IsSensor || b.IsSensor) return false;
        return a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || MayTouch(ca, cb);
    }

    static void RefilterAll()
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].Refilter();
    }

    // ---- solid contact callbacks ----

    readonly struct ContactEvent
    {
        public readonly Collider2D a, b;
        public readonly Vector2 normal;
        public readonly bool begin;

        public ContactEvent(Collider2D a, Collider2D b, Vector2 normal, bool begin)
        {
            this.a = a; this.b = b; this.normal = normal; this.begin = begin;
        }
    }

    static bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is Collider2D a && fb.Tag is Collider2D b)
        {
            contact.GetWorldManifold(out AVec normal, out _);
            contactEvents.Add(new ContactEvent(a, b, normal.ToNumerics(), true));
        }
        return true;
    }

    static void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa is null || fb is null || fa.IsSensor || fb.IsSensor) return;
        if (fa.Tag is Collider2D a && fb.Tag is Collider2D b)
            contactEvents.Add(new ContactEvent(a, b, Vector2.Zero, false));
    }

    static void DispatchContacts()
    {
        if (contactEvents.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(contactEvents);
        contactEvents.Clear();
        foreach (var e in dispatching)
        {
            // The library's normal points from a to b.
            ListenerDispatch.Collision(e.a, new Collision2D(e.b, e.a, -e.normal), e.begin);
            ListenerDispatch.Collision(e.b, new Collision2D(e.a, e.b, e.normal), e.begin);
        }
        dispatching.Clear();
    }
}
