/*
 * Eases the camera each late update towards the average position of the targets' bodies, raised by
 * 1.5 units. Its z is kept, and it stays put while no target has a body.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Keeps the fighters in view: eases towards their middle, the rig keeps it inside the arena's camera box.</summary>
public sealed class SandboxCamera : Behavior
{
    public readonly List<Movements2D> targets = new();
    public float ease = 6f;
    bool placed;

    public override void DoLateUpdate()
    {
        if (targets.Count == 0) return;
        var sum = Vector2.Zero;
        int n = 0;
        foreach (var t in targets)
        {
            var b = t.GetRigidBody();
            if (b is null) continue;
            sum += b.position;
            n++;
        }
        if (n == 0) return;
        var goal = sum / n + new Vector2(0f, 1.5f);
        var p = transform.position2D;
        // The first placement jumps straight to the goal. Later steps shrink exponentially with
        // time, so the easing doesn't depend on frame rate: about 10% of the way at ease 6 and
        // 1/60 s.
        float k = placed ? 1f - MathF.Exp(-ease * LoopTime.deltaTime) : 1f;
        placed = true;
        var next = p + (goal - p) * k;
        transform.position = new Vector3(next.X, next.Y, transform.position.Z);
    }
}
