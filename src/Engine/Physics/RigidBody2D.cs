using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbash.Engine;

/// <summary>
/// Puts its object under physics control. After a step the body drives the transform; moving the
/// transform (or setting <see cref="position"/>) teleports the body. Colliders on this object and
/// its children move with it. The body exists while the component is enabled; until then the
/// settings are kept and applied when it is created.
/// </summary>
public sealed class RigidBody2D : Component, IReusable
{
    internal Body? body;
    internal readonly List<Collider2D> attached = new();
    static readonly List<Collider2D> childScratch = new();
    static readonly List<Collider2D> orphanScratch = new();
    // The library body of the last time this was enabled, out of the world until it is enabled again.
    Body? parkedBody;

    RigidBodyType2D type = RigidBodyType2D.Dynamic;
    Vector2 storedVelocity;
    float storedAngular;
    bool simulatedFlag = true;
    float gravityScaleValue = 1f;
    float massValue = 1f;
    bool freezeXFlag, freezeYFlag, freezeRotationFlag;
    bool continuous;

    // What the body and transform last agreed on, so only real changes are pushed either way.
    long seenStamp = long.MinValue;
    Vector2 writtenPosition;
    float writtenRotation;

    // Angular velocity is set in degrees and kept in radians; remember the last set value so it reads back unchanged.
    float lastAngularDegrees, lastAngularRadians;

    bool hasMoveTarget;
    Vector2 moveTarget;
    Vector2 velocityBeforeMove;
    float frozenX, frozenY;

    public RigidBodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            PhysicsWorld.ThrowIfStepping(nameof(bodyType));
            type = value;
            if (body is null) return;
            body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Linear velocity in world units per second. Frozen axes read and stay 0.</summary>
    public Vector2 velocity
    {
        get => body is null ? storedVelocity : body.LinearVelocity.ToNumerics();
        set
        {
            value = Constrain(value);
            if (body is null) storedVelocity = value;
            else body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get
        {
            float rad = body is null ? storedAngular : body.AngularVelocity;
            return rad == lastAngularRadians ? lastAngularDegrees : rad * AetherConvert.RadToDeg;
        }
        set
        {
            if (freezeRotationFlag) value = 0f;
            lastAngularDegrees = value;
            lastAngularRadians = value * AetherConvert.DegToRad;
            if (body is null) storedAngular = lastAngularRadians;
            else body.AngularVelocity = lastAngularRadians;
        }
    }

    /// <summary>World position of the body. Setting it teleports the body and moves the transform at once.</summary>
    public Vector2 position
    {
        get => body is null ? transform.position2D : body.Position.ToNumerics();
        set
        {
            PhysicsWorld.ThrowIfStepping(nameof(position));
            transform.position2D = value;
            if (body is not null) body.SetTransform(value.ToAether(), body.Rotation);
            writtenPosition = value;
            seenStamp = transform.HierarchyStamp;
        }
    }

    /// <summary>World rotation of the body in degrees. Setting it turns the body and the transform at once.</summary>
    public float rotation
    {
        get => body is null ? transform.rotation : body.Rotation * AetherConvert.RadToDeg;
        set
        {
            PhysicsWorld.ThrowIfStepping(nameof(rotation));
            transform.rotation = value;
            float rad = value * AetherConvert.DegToRad;
            if (body is not null) body.SetTransform(body.Position, rad);
            writtenRotation = rad;
            seenStamp = transform.HierarchyStamp;
        }
    }

    /// <summary>A non-simulated body takes no part in steps, contacts, triggers or queries, and keeps its velocity.</summary>
    public bool simulated
    {
        get => simulatedFlag;
        set
        {
            if (simulatedFlag == value) return;
            PhysicsWorld.ThrowIfStepping(nameof(simulated));
            simulatedFlag = value;
            if (body is not null) body.Enabled = value;
        }
    }

    public bool IsSleeping => body is not null && !body.Awake;

    /// <summary>Puts the body to sleep: it stops (velocity 0) until woken, touched by a moving body or given a velocity.</summary>
    public void Sleep()
    {
        if (body is not null) body.Awake = false;
    }

    public void WakeUp()
    {
        if (body is not null) body.Awake = true;
    }

    public bool IsAwake => body is not null && body.Awake;

    /// <summary>Multiplier of <see cref="PhysicsWorld.gravity"/> for this body.</summary>
    public float gravityScale
    {
        get => gravityScaleValue;
        set => gravityScaleValue = value;
    }

    /// <summary>Mass of a dynamic body (positive; 1 by default).</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            massValue = value;
            ApplyMass();
        }
    }

    /// <summary>Keeps the x coordinate: steps never change it and the x velocity stays 0.</summary>
    public bool freezeX
    {
        get => freezeXFlag;
        set
        {
            freezeXFlag = value;
            if (value) velocity = velocity;
        }
    }

    /// <summary>Keeps the y coordinate: steps never change it and the y velocity stays 0.</summary>
    public bool freezeY
    {
        get => freezeYFlag;
        set
        {
            freezeYFlag = value;
            if (value) velocity = velocity;
        }
    }

    public bool freezeRotation
    {
        get => freezeRotationFlag;
        set
        {
            freezeRotationFlag = value;
            if (body is not null) body.FixedRotation = value;
            if (value) angularVelocity = 0f;
        }
    }

    /// <summary>
    /// Sweeps the body between steps so it cannot tunnel through static colliders at high speed.
    /// Off by default (discrete steps); the sweep costs time and allocates in the physics library.
    /// </summary>
    public bool continuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (body is not null) body.IgnoreCCD = !value;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next step (pushing what is in the way), then keeps its velocity.</summary>
    public void MovePosition(Vector2 target)
    {
        hasMoveTarget = true;
        moveTarget = target;
    }

    /// <summary>Adds a force (world units, mass-scaled) for the next step only.</summary>
    public void AddForce(Vector2 force)
    {
        if (body is not null && type == RigidBodyType2D.Dynamic) body.ApplyForce(force.ToAether());
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (body is not null && type == RigidBodyType2D.Dynamic) body.ApplyLinearImpulse(impulse.ToAether());
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.ThrowIfStepping("A rigid body");
        PhysicsWorld.Register(this);
        // A body switched off before takes its library body back, so switching off and on makes nothing new.
        var b = parkedBody ?? new Body();
        parkedBody = null;
        b.BodyType = ToAether(type);
        b.Tag = this;
        b.FixedRotation = freezeRotationFlag;
        b.IgnoreCCD = !continuous;
        PhysicsWorld.World.Add(b);
        b.Awake = true;
        writtenPosition = transform.position2D;
        writtenRotation = transform.rotation * AetherConvert.DegToRad;
        b.SetTransform(writtenPosition.ToAether(), writtenRotation);
        seenStamp = transform.HierarchyStamp;
        body = b;
        b.LinearVelocity = storedVelocity.ToAether();
        b.AngularVelocity = storedAngular;
        b.Enabled = simulatedFlag;

        // Colliders already enabled here or below (static until now) move onto this body.
        childScratch.Clear();
        gameObject.GetComponentsInChildren(childScratch);
        foreach (var c in childScratch)
            if (c.isActiveAndEnabled && ReferenceEquals(c.FindRigidbody(), this)) c.Rebuild();
        childScratch.Clear();
        ApplyMass();
    }

    protected internal override void OnDisable()
    {
        if (body is null) return;
        PhysicsWorld.ThrowIfStepping("A rigid body");
        storedVelocity = body.LinearVelocity.ToNumerics();
        storedAngular = body.AngularVelocity;
        var b = body;
        body = null;
        PhysicsWorld.Unregister(this);
        // Each collider takes its fixture off the body and keeps it for when both are on again; the
        // ones still enabled become static or join a body further up meanwhile.
        for (int i = 0; i < attached.Count; i++) attached[i].KeepFixtureAside(b);
        orphanScratch.Clear();
        orphanScratch.AddRange(attached);
        attached.Clear();
        PhysicsWorld.World.Remove(b);
        parkedBody = b;
        foreach (var c in orphanScratch)
            if (c.isActiveAndEnabled) c.Rebuild();
        orphanScratch.Clear();
        hasMoveTarget = false;
    }

    // The settings the body was made with, for a pooled copy to go back to.
    (RigidBodyType2D type, bool simulated, float gravityScale, float mass, bool freezeX, bool freezeY, bool freezeRotation, bool continuous) made;

    void IReusable.CaptureForReuse() =>
        made = (type, simulatedFlag, gravityScaleValue, massValue, freezeXFlag, freezeYFlag, freezeRotationFlag, continuous);

    /// <summary>A reused copy starts still, with the settings it was made with (it is switched off meanwhile, so no body is touched).</summary>
    void IReusable.ResetForReuse()
    {
        (type, simulatedFlag, gravityScaleValue, massValue, freezeXFlag, freezeYFlag, freezeRotationFlag, continuous) = made;
        storedVelocity = Vector2.Zero;
        storedAngular = 0f;
        lastAngularDegrees = lastAngularRadians = 0f;
        hasMoveTarget = false;
    }

    internal void ApplyMass()
    {
        if (body is not null && type == RigidBodyType2D.Dynamic) body.Mass = massValue;
    }

    internal void ForgetBody()
    {
        body = null;
        parkedBody = null;
        attached.Clear();
    }

    Vector2 Constrain(Vector2 v)
    {
        if (freezeXFlag) v.X = 0f;
        if (freezeYFlag) v.Y = 0f;
        return v;
    }

    internal void SyncFromTransform()
    {
        if (body is null) return;
        long s = transform.HierarchyStamp;
        if (s == seenStamp) return;
        seenStamp = s;
        var p = transform.position2D;
        float r = transform.rotation * AetherConvert.DegToRad;
        if (p == writtenPosition && r == writtenRotation) return;
        writtenPosition = p;
        writtenRotation = r;
        body.SetTransform(p.ToAether(), r);
    }

    /// <summary>Applies gravity, constraints and a pending move; returns the speed the body will step with.</summary>
    internal float PreStep(float dt, Vector2 gravity)
    {
        if (body is null || !body.Enabled || type == RigidBodyType2D.Static) return 0f;
        if (type == RigidBodyType2D.Dynamic && body.Awake && gravity != Vector2.Zero && gravityScaleValue != 0f)
            body.LinearVelocity += (gravity * (gravityScaleValue * dt)).ToAether();
        if (freezeXFlag || freezeYFlag)
        {
            var v = body.LinearVelocity.ToNumerics();
            var c = Constrain(v);
            if (c != v) body.LinearVelocity = c.ToAether();
            frozenX = body.Position.X;
            frozenY = body.Position.Y;
        }
        if (hasMoveTarget)
        {
            velocityBeforeMove = body.LinearVelocity.ToNumerics();
            body.LinearVelocity = Constrain((moveTarget - body.Position.ToNumerics()) / dt).ToAether();
        }
        return body.Awake ? body.LinearVelocity.ToNumerics().Length() : 0f;
    }

    internal void PostStep()
    {
        if (body is null) return;
        if (type == RigidBodyType2D.Static)
        {
            hasMoveTarget = false;
            return;
        }
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            if (body.Enabled)
            {
                var target = moveTarget;
                if (freezeXFlag) target.X = frozenX;
                if (freezeYFlag) target.Y = frozenY;
                body.SetTransform(target.ToAether(), body.Rotation);
                body.LinearVelocity = Constrain(velocityBeforeMove).ToAether();
            }
        }
        if (!body.Enabled) return;
        if (freezeXFlag || freezeYFlag)
        {
            var p = body.Position;
            var q = p;
            if (freezeXFlag) q.X = frozenX;
            if (freezeYFlag) q.Y = frozenY;
            if (q != p) body.SetTransform(q, body.Rotation);
            var v = body.LinearVelocity.ToNumerics();
            var c = Constrain(v);
            if (c != v) body.LinearVelocity = c.ToAether();
        }
        var pos = body.Position.ToNumerics();
        float rot = body.Rotation;
        if (pos != writtenPosition)
        {
            transform.position2D = pos;
            writtenPosition = pos;
        }
        if (rot != writtenRotation)
        {
            transform.rotation = rot * AetherConvert.RadToDeg;
            writtenRotation = rot;
        }
        seenStamp = transform.HierarchyStamp;
    }

    static BodyType ToAether(RigidBodyType2D t) => t switch
    {
        RigidBodyType2D.Kinematic => BodyType.Kinematic,
        RigidBodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
