using Quillbash.Engine;

/// <summary>
/// The recipe of a projectile: a kinematic body with a trigger circle, the flight behaviour and
/// a looping visual child that faces the flight direction.
/// </summary>
public static class ProjectileTemplate
{
    public const string NAME = "Projectile";

    public static Template<Projectile2D> Register()
    {
        if (TemplateLibrary.Find(NAME) is Template<Projectile2D> existing) return existing;
        var t = new Template<Projectile2D>(NAME, Build);
        TemplateLibrary.Register(t);
        return t;
    }

    static void Build(GameObject root)
    {
        bool wasActive = root.activeSelfFlag;
        root.SetActive(false);
        var body = root.AddComponent<RigidBody2D>();
        body.bodyType = RigidBodyType2D.Kinematic;
        body.gravityScale = 0f;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        var visual = new GameObject("Root");
        visual.transform.SetParent(root.transform, worldPositionStays: false);
        visual.AddComponent<ProjectileView>();
        var projectile = root.AddComponent<Projectile2D>();
        projectile.rootEffect = visual.transform;
        root.SetActive(wasActive);
    }

    /// <summary>Fires a projectile from a fighter the way the projectile special does.</summary>
    public static Projectile2D? Fire(ProjectileData? data, Entity2D owner, bool facingRight)
    {
        var template = Register();
        var p = VFX.InstantiateLong(template, -1f);
        p.Setup(owner.transform.position2D, facingRight ? new System.Numerics.Vector2(1f, 0f) : new System.Numerics.Vector2(-1f, 0f), data, owner);
        return p.IsDestroyed ? null : p;
    }
}
