/*
 * Checks that PushSystem keeps one instance: the first component wins, a second destroys its own
 * game object, and destroying the holder lets a new one take its place.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Movement;

public class PushSystemTests
{
    [Fact]
    public void The_first_push_system_wins_and_a_later_one_removes_its_own_object()
    {
        using var w = new MovementWorld();
        var first = new GameObject("Push A").AddComponent<PushSystem>();
        Assert.Same(first, PushSystem.Instance());

        var secondObject = new GameObject("Push B");
        secondObject.AddComponent<PushSystem>();
        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, PushSystem.Instance());

        EngineObject.Destroy(first.gameObject);
        Assert.Null(PushSystem.Instance());
        var third = new GameObject("Push C").AddComponent<PushSystem>();
        Assert.Same(third, PushSystem.Instance());
        // Instance() is static, so the last holder is destroyed to leave none behind.
        EngineObject.Destroy(third.gameObject);
    }
}
