using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>
/// Transforms keep their world placement between reads. What they keep must neither change a
/// match's state hash (drawing reads placements, a headless run does not) nor survive a restore
/// that put their local placement back.
/// </summary>
public sealed class TransformPlacementSnapshotTests
{
    static List<Transform> AllTransforms()
    {
        var list = new List<Transform>();
        SceneManager.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Reading_every_placement_leaves_the_state_hash_as_it_was()
    {
        using var run = new MatchRun();
        run.ToRunning();
        run.Step(90);
        var snapshot = new MatchSnapshot();
        ulong before = snapshot.HashState(new GraphWalker(), new StateHasher());
        foreach (var t in AllTransforms()) { _ = t.LocalToWorld; _ = t.position; }
        ulong after = snapshot.HashState(new GraphWalker(), new StateHasher());
        Assert.Equal(before, after);
    }

    [Fact]
    public void After_a_restore_every_placement_is_the_saved_one()
    {
        using var run = new MatchRun();
        run.ToRunning();
        run.Step(60);
        var snapshot = new MatchSnapshot();
        snapshot.Save();
        var transforms = AllTransforms();
        var saved = transforms.Select(t => (t.LocalToWorld, t.position)).ToList();
        // The fight moves on, and every placement is read (and kept) at its new value.
        run.Step(45);
        foreach (var t in transforms) { _ = t.LocalToWorld; _ = t.position; }
        Assert.True(snapshot.TryRestore(out var refusal), refusal);
        Assert.Contains(transforms, t => t.gameObject.name.Length > 0);
        for (int i = 0; i < transforms.Count; i++)
        {
            Assert.Equal(saved[i].LocalToWorld, transforms[i].LocalToWorld);
            Assert.Equal(saved[i].position, transforms[i].position);
        }
    }
}
