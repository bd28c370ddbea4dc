/*
 * Sets up and tears down the state that the physics tests share, and offers helpers to build and
 * step a scene. xUnit makes one instance per test, so the constructor and Dispose bracket each
 * test. The settings are static and outlive a scene, which is why they are set here and not left
 * to the host.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Physics;

/// <summary>A fresh headless scene with default physics settings; restores the settings afterwards.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    readonly bool autoSimulation;

    protected PhysicsTestBase()
    {
        // Read before a derived constructor body runs, so a subclass may change the flag and
        // Dispose still puts back the earlier value.
        autoSimulation = PhysicsSettings.autoSimulation;
        PhysicsLayers.ResetToDefaults();
        Physics2D.queriesHitTriggers = false;
        Physics2D.queriesStartInColliders = true;
        host = new HeadlessHost("Physics");
    }

    public virtual void Dispose()
    {
        host.Dispose();
        PhysicsSettings.autoSimulation = autoSimulation;
        PhysicsLayers.ResetToDefaults();
        Physics2D.queriesHitTriggers = false;
    }

    protected static BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = 0, float rotation = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position2D = position;
        go.transform.rotation = rotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }

    protected static CircleCollider2D Circle(string name, Vector2 position, float radius, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position2D = position;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        return c;
    }

    /// <summary>
    /// The body joins the collider's own game object, so the collider has to exist first.
    /// </summary>
    protected static RigidBody2D Body(Collider2D collider, RigidBodyType2D type = RigidBodyType2D.Dynamic)
    {
        var rb = collider.gameObject.AddComponent<RigidBody2D>();
        rb.bodyType = type;
        return rb;
    }

    protected static void StepWorld(int steps, float dt = 1f / 60f)
    {
        for (int i = 0; i < steps; i++) PhysicsWorld.Step(dt);
    }
}
