using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbash.Engine;

/// <summary>
/// A shape in the physics world. It rides on the nearest enabled <see cref="RigidBody2D"/> on its
/// object or a parent; without one it is a static collider placed by its transform. Its layer is
/// its object's layer. Scale comes from the transform's lossy scale (a mirrored axis counts by
/// its size, and mirrors the offset).
/// </summary>
public abstract class Collider2D : Component
{
    internal Fixture? fixture;
    Body? ownBody;
    internal RigidBody2D? rigidbodyRef;
    internal RigidBody2D? lastRigidbody;
    internal bool hasIgnoredPairs;
    bool trigger;
    Vector2 offsetValue;

    internal ShapeData shape;
    long geometryStamp = long.MinValue;
    bool geometryDirty = true;
    static long shapeVersion;

    /// <summary>Grows whenever any collider's shape changes other than by its transform moving.</summary>
    internal static long ShapeVersion => shapeVersion;

    // Placement of the fixture in its body's frame when it was built.
    Placement built;
    long fixtureStamp = long.MinValue;
    readonly Action<GameObject> layerChanged;

    internal struct Placement
    {
        public Vector2 center;
        public float angle;
        public Vector2 half;
        public float radius;
    }

    /// <summary>The layer list of the physics world this collider is filed in; -1 when in none.</summary>
    internal int listedLayer = -1;

    protected Collider2D() => layerChanged = _ => { Refilter(); PhysicsWorld.Relayer(this); };

    /// <summary>A trigger reports overlaps (<see cref="ITriggerListener2D"/>) instead of colliding.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            PhysicsWorld.ThrowIfStepping(nameof(isTrigger));
            trigger = value;
            if (fixture is null) return;
            WakeTouching();
            fixture.IsSensor = value;
            Refilter();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set
        {
            if (offsetValue == value) return;
            offsetValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The world axis-aligned box around the shape.</summary>
    public Bounds2D bounds
    {
        get
        {
            EnsureGeometry();
            return Bounds2D.FromMinMax(shape.min, shape.max);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody2D? attachedRigidbody => rigidbodyRef ?? (isActiveAndEnabled ? null : FindRigidbody());

    public int layer => gameObject.layer;

    /// <summary>Whether the collider currently takes part in the world (enabled and, if on a body, simulated).</summary>
    public bool IsInWorld => fixture is not null && fixture.Body.Enabled;

    /// <summary>Whether a world point lies inside (or on) the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        EnsureGeometry();
        return ShapeMath.ContainsPoint(shape, point);
    }

    /// <summary>Whether this and another collider's shapes overlap now, whatever their layers.</summary>
    public bool Overlaps(Collider2D other)
    {
        EnsureGeometry();
        other.EnsureGeometry();
        return ShapeMath.Overlap(shape, other.shape);
    }

    protected internal sealed override void OnEnable()
    {
        PhysicsWorld.ThrowIfStepping("A collider");
        PhysicsWorld.Register(this);
        gameObject.LayerChanged += layerChanged;
        geometryDirty = true;
        shapeVersion++;
        Rebuild();
    }

    protected internal sealed override void OnDisable()
    {
        PhysicsWorld.ThrowIfStepping("A collider");
        gameObject.LayerChanged -= layerChanged;
        RemoveFixture();
        PhysicsWorld.Unregister(this);
    }

    protected internal sealed override void OnDestroy() => PhysicsWorld.ForgetPairs(this);

    /// <summary>World geometry of the shape now, from the transform.</summary>
    internal abstract ShapeData ComputeWorldShape();

    /// <summary>Library shape for a placement in the body's frame.</summary>
    internal abstract Shape CreateShape(in Placement p);

    /// <summary>Size of the shape in the object's frame after scaling (half extents or radius).</summary>
    internal abstract void ScaledSize(Vector2 absScale, ref Placement p);

    internal void EnsureGeometry()
    {
        long s = transform.HierarchyStamp;
        if (!geometryDirty && s == geometryStamp) return;
        geometryStamp = s;
        geometryDirty = false;
        shape = ComputeWorldShape();
    }

    internal Vector2 WorldCenter() => transform.TransformPoint(offsetValue);

    protected void ShapeChanged()
    {
        geometryDirty = true;
        shapeVersion++;
        if (fixture is null) return;
        PhysicsWorld.ThrowIfStepping("A collider's shape");
        var p = ComputePlacement(fixture.Body);
        if (!Same(p, built)) ReplaceFixture(fixture.Body, p);
    }

    internal RigidBody2D? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody2D>();
            if (rb is not null && rb.body is not null) return rb;
        }
        return null;
    }

    /// <summary>Puts the fixture on the right body: the nearest enabled rigid body, or a static body of its own.</summary>
    internal void Rebuild()
    {
        RemoveFixture();
        if (!isActiveAndEnabled) return;
        var rb = FindRigidbody();
        Body b;
        if (rb is not null)
        {
            b = rb.body!;
            rigidbodyRef = rb;
            lastRigidbody = rb;
            rb.attached.Add(this);
            // A collider switched off and on again on the same body (a fighter dying and respawning)
            // takes its old fixture back instead of building a new one.
            if (spare is not null && ReferenceEquals(spareBody, b))
            {
                var p = ComputePlacement(b);
                if (Same(p, sparePlacement))
                {
                    var f = spare;
                    spare = null;
                    spareBody = null;
                    f.IsSensor = trigger;
                    b.Add(f);
                    fixture = f;
                    built = p;
                    fixtureStamp = transform.HierarchyStamp;
                    rb.ApplyMass();
                    return;
                }
            }
        }
        else
        {
            b = new Body { BodyType = BodyType.Static, Tag = this };
            PhysicsWorld.World.Add(b);
            b.SetTransform(transform.position2D.ToAether(), transform.rotation * AetherConvert.DegToRad);
            ownBody = b;
            lastRigidbody = null;
        }
        ReplaceFixture(b, ComputePlacement(b));
    }

    void ReplaceFixture(Body b, Placement p)
    {
        if (fixture is not null)
        {
            WakeTouching();
            b.Remove(fixture);
            RememberShape(fixture, built, b);
        }
        var f = TakeRememberedShape(b, p);
        if (f is not null) b.Add(f);
        else
        {
            f = b.CreateFixture(CreateShape(p));
            f.Tag = this;
        }
        f.IsSensor = trigger;
        fixture = f;
        built = p;
        fixtureStamp = transform.HierarchyStamp;
        rigidbodyRef?.ApplyMass();
    }

    void RemoveFixture()
    {
        WakeTouching();
        if (ownBody is not null)
        {
            PhysicsWorld.World.Remove(ownBody);
            ownBody = null;
        }
        else if (fixture is not null && rigidbodyRef?.body is { } b)
        {
            b.Remove(fixture);
            rigidbodyRef.ApplyMass();
            spare = fixture;
            spareBody = b;
            sparePlacement = built;
        }
        rigidbodyRef?.attached.Remove(this);
        fixture = null;
        rigidbodyRef = null;
    }

    /// <summary>
    /// Wakes the bodies this collider touches before it moves, changes or goes, so nothing sleeps
    /// in mid-air on a platform that is no longer there.
    /// </summary>
    void WakeTouching()
    {
        if (fixture?.Body is not { } b) return;
        for (var edge = b.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if ((ReferenceEquals(c.FixtureA, fixture) || ReferenceEquals(c.FixtureB, fixture)) && edge.Other.BodyType != BodyType.Static)
                edge.Other.Awake = true;
        }
    }

    // Fixtures of the last few shapes this collider had on its body: a shape that goes back and forth
    // (a pooled shot whose size changes with each use) takes its old fixture back instead of a new one.
    const int SHAPE_MEMORY = 4;
    Fixture?[]? rememberedShapes;
    Placement[]? rememberedPlacements;
    Body? rememberedOn;
    int nextRemembered;

    void RememberShape(Fixture f, Placement p, Body b)
    {
        if (!ReferenceEquals(rememberedOn, b))
        {
            if (rememberedShapes is not null) Array.Clear(rememberedShapes);
            rememberedOn = b;
        }
        rememberedShapes ??= new Fixture?[SHAPE_MEMORY];
        rememberedPlacements ??= new Placement[SHAPE_MEMORY];
        rememberedShapes[nextRemembered] = f;
        rememberedPlacements[nextRemembered] = p;
        nextRemembered = (nextRemembered + 1) % SHAPE_MEMORY;
    }

    Fixture? TakeRememberedShape(Body b, in Placement p)
    {
        if (rememberedShapes is null || !ReferenceEquals(rememberedOn, b)) return null;
        for (int i = 0; i < SHAPE_MEMORY; i++)
        {
            var f = rememberedShapes[i];
            if (f is null || !Same(p, rememberedPlacements![i])) continue;
            rememberedShapes[i] = null;
            return f;
        }
        return null;
    }

    /// <summary>Drops the fixture reference after its body left the world.</summary>
    Fixture? spare;
    Body? spareBody;
    Placement sparePlacement;

    /// <summary>Takes the fixture off a body that is leaving the world and keeps it for when the body comes back.</summary>
    internal void KeepFixtureAside(Body b)
    {
        if (fixture is not null && ReferenceEquals(fixture.Body, b))
        {
            b.Remove(fixture);
            spare = fixture;
            spareBody = b;
            sparePlacement = built;
        }
        fixture = null;
        rigidbodyRef = null;
    }

    internal void ForgetFixture()
    {
        spare = null;
        spareBody = null;
        fixture = null;
        ownBody = null;
        rigidbodyRef = null;
    }

    /// <summary>Makes the library filter this fixture's contacts and pairs again at the next step.</summary>
    internal void Refilter()
    {
        if (fixture is null) return;
        WakeTouching();
        // Changing the collision mask is the library's public way to ask for a new filtering pass;
        // the mask itself stays "everything" because layers and pair ignores are checked in the contact filter.
        fixture.CollidesWith = Category.None;
        fixture.CollidesWith = Category.All;
    }

    internal void SyncFromTransform()
    {
        if (fixture is null) return;
        long s = transform.HierarchyStamp;
        if (s == fixtureStamp) return;
        fixtureStamp = s;
        if (ownBody is not null)
        {
            var pos = transform.position2D.ToAether();
            float rot = transform.rotation * AetherConvert.DegToRad;
            if (pos != ownBody.Position || rot != ownBody.Rotation)
            {
                WakeTouching();
                ownBody.SetTransform(pos, rot);
            }
        }
        var p = ComputePlacement(fixture.Body);
        if (!Same(p, built)) ReplaceFixture(fixture.Body, p);
    }

    Placement ComputePlacement(Body b)
    {
        var scale = transform.lossyScale;
        var p = new Placement();
        ScaledSize(new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), ref p);
        if (ownBody is not null || (rigidbodyRef is not null && ReferenceEquals(rigidbodyRef.gameObject, gameObject)))
        {
            // Same object as the body: the body's frame is the object's frame.
            p.center = new Vector2(offsetValue.X * scale.X, offsetValue.Y * scale.Y);
            p.angle = 0f;
        }
        else
        {
            float rot = b.Rotation;
            var d = WorldCenter() - b.Position.ToNumerics();
            float c = DeterministicMath.Cos(rot), s = DeterministicMath.Sin(rot);
            p.center = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
            p.angle = transform.rotation * AetherConvert.DegToRad - rot;
        }
        return p;
    }

    static bool Same(in Placement a, in Placement b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.center.X - b.center.X) <= eps && MathF.Abs(a.center.Y - b.center.Y) <= eps
            && MathF.Abs(a.angle - b.angle) <= eps
            && a.half == b.half && a.radius == b.radius;
    }
}
