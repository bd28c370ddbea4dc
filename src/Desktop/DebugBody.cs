using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// A body of the debug scene moved by its own gravity each game frame: it bounces on platform tops
/// and on the side walls, rolls as it moves and comes back from the top when it falls out.
/// </summary>
public sealed class DebugBody : Behavior
{
    public Vector2 velocity;
    /// <summary>Half height of the body, for landing.</summary>
    public float radius = 0.5f;
    public float gravity = 22f;
    public float restitution = 0.72f;
    /// <summary>Bounces never drop below this speed, so the scene keeps moving.</summary>
    public float minBounceSpeed = 7f;
    /// <summary>Bounces never carry the body's top above this height (the title sits over it).</summary>
    public float ceilingY = 6f;
    public float wallX = 15f;
    public float fallY = -12f;
    public float respawnY = 9f;
    public bool rolls = true;
    public SeededRandom? random;

    DebugPlatform[] platforms = Array.Empty<DebugPlatform>();

    protected override void Start()
    {
        platforms = SceneManager.FindObjectsOfType<DebugPlatform>();
    }

    public override void DoGameFrame()
    {
        float dt = LoopTime.fixedDeltaTime;
        var pos = transform.position2D;
        float oldBottom = pos.Y - radius;

        velocity.Y -= gravity * dt;
        pos += velocity * dt;
        float bottom = pos.Y - radius;

        if (velocity.Y < 0f)
        {
            foreach (var p in platforms)
            {
                if (!p || pos.X < p.Left || pos.X > p.Right) continue;
                float top = p.Top;
                if (oldBottom >= top - 1e-4f && bottom < top)
                {
                    pos.Y = top + radius;
                    float rise = ceilingY - radius - pos.Y;
                    float maxSpeed = rise > 0f ? MathF.Sqrt(2f * gravity * rise) : 0f;
                    velocity.Y = MathF.Min(MathF.Max(-velocity.Y * restitution, minBounceSpeed), MathF.Max(maxSpeed, minBounceSpeed * 0.5f));
                    velocity.X *= 0.98f;
                    break;
                }
            }
        }

        if (pos.X > wallX - radius && velocity.X > 0f) { pos.X = wallX - radius; velocity.X = -velocity.X; }
        if (pos.X < -wallX + radius && velocity.X < 0f) { pos.X = -wallX + radius; velocity.X = -velocity.X; }

        if (pos.Y < fallY)
        {
            float x = random?.Range(-8f, 8f) ?? 0f;
            pos = new Vector2(x, respawnY);
            velocity = new Vector2(random?.Range(-4f, 4f) ?? 2f, 0f);
        }

        transform.position2D = pos;
        // Roll without slipping: a turn of the angle the path length covers, clockwise when moving right.
        if (rolls) transform.rotation -= velocity.X * dt / radius * (180f / MathF.PI);
    }
}
