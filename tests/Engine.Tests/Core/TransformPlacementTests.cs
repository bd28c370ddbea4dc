/*
 * Compares the placement that a Transform reports with one rebuilt here by recursion over the
 * parents. The main test builds a root, middle and leaf chain plus a separate transform, reads all
 * four, makes one named change and reads them again. The second test mixes changes to a parent and
 * child with repeated reads. Both go through AssertPlaced, which takes its expected values from
 * Fresh and FreshZ.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Core;

/// <summary>
/// The world placement a transform keeps between reads must always equal the one computed afresh
/// from the chain of local placements, whatever was changed, on the object or on any parent.
/// </summary>
public sealed class TransformPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host
    /// and disposes of it at the end.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // The chain computed from the local values alone, with nothing kept from earlier reads.
    static Matrix3x2 Fresh(Transform t)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation. localRotation is in degrees and is converted here.
        var local = Matrix3x2.CreateScale(t.localScale.X, t.localScale.Y)
                    * Matrix3x2.CreateRotation(t.localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(t.localPosition.X, t.localPosition.Y);
        // The parent goes on the right because its placement acts after the local one. The
        // recursion ends at a transform with no parent.
        return t.parent is null ? local : local * Fresh(t.parent);
    }

    /// <summary>
    /// Depth is a plain sum that parent scale and rotation do not touch: 0.25 + 1 + 0.5 = 1.75 for
    /// the leaf in the test below.
    /// </summary>
    static float FreshZ(Transform t) => t.parent is null ? t.localPosition.Z : t.localPosition.Z + FreshZ(t.parent);

    static void AssertPlaced(Transform t)
    {
        // The floats must match exactly, so Fresh has to keep the same order of operations as the
        // engine; an equivalent formula could round differently.
        Assert.Equal(Fresh(t), t.LocalToWorld);
        // A local position is expressed in the parent's space, so it goes through the parent's
        // matrix and not through the transform's own.
        var p = t.parent is null ? new Vector2(t.localPosition.X, t.localPosition.Y) : Vector2.Transform(new Vector2(t.localPosition.X, t.localPosition.Y), Fresh(t.parent));
        Assert.Equal(new Vector3(p, FreshZ(t)), t.position);
    }

    /// <summary>
    /// Each string must match a case label in the test's switch; one without a case throws there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "leaf localPosition", "leaf localRotation", "leaf localScale", "leaf position", "leaf rotation", "leaf position2D",
        "middle localPosition", "middle localRotation", "middle localScale", "middle position",
        "root localPosition", "root localRotation", "root localScale", "root rotation",
        "leaf to other parent", "leaf to other parent, local kept", "leaf to root", "middle under other",
        "other moved after leaf joined it",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_up_the_chain_is_seen_at_the_next_read(string change)
    {
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle").transform;
        var leaf = new GameObject("leaf").transform;
        var other = new GameObject("other").transform;
        root.localPosition = new Vector3(1, 2, 0.5f);
        root.localRotation = 30f;
        middle.SetParent(root, worldPositionStays: false);
        middle.localPosition = new Vector3(3, -1, 1f);
        // The negative X scale mirrors the middle transform, so writes of the leaf's world
        // position or rotation are also tried under a flipped parent.
        middle.localScale = new Vector3(-1, 2, 1);
        leaf.SetParent(middle, worldPositionStays: false);
        leaf.localPosition = new Vector3(0.5f, 4, 0.25f);
        leaf.localRotation = -15f;
        other.localPosition = new Vector3(-7, 3, 0);
        other.localRotation = 90f;

        // Read everything once, so the next read may use what was kept.
        foreach (var t in new[] { root, middle, leaf, other }) AssertPlaced(t);
        var before = leaf.LocalToWorld;

        switch (change)
        {
            case "leaf localPosition": leaf.localPosition = new Vector3(9, 9, 0); break;
            case "leaf localRotation": leaf.localRotation = 80f; break;
            case "leaf localScale": leaf.localScale = new Vector3(2, 3, 1); break;
            case "leaf position": leaf.position = new Vector3(-4, 6, 2); break;
            case "leaf rotation": leaf.rotation = 10f; break;
            case "leaf position2D": leaf.position2D = new Vector2(5, 5); break;
            case "middle localPosition": middle.localPosition = new Vector3(-2, 8, 0); break;
            case "middle localRotation": middle.localRotation = 45f; break;
            case "middle localScale": middle.localScale = new Vector3(3, 0.5f, 1); break;
            case "middle position": middle.position = new Vector3(6, 1, 0); break;
            case "root localPosition": root.localPosition = new Vector3(10, -3, 2); break;
            case "root localRotation": root.localRotation = 200f; break;
            case "root localScale": root.localScale = new Vector3(0.5f, 0.5f, 1); break;
            case "root rotation": root.rotation = -60f; break;
            case "leaf to other parent": leaf.SetParent(other); break;
            case "leaf to other parent, local kept": leaf.SetParent(other, worldPositionStays: false); break;
            case "leaf to root": leaf.SetParent(null, worldPositionStays: false); break;
            case "middle under other": middle.SetParent(other, worldPositionStays: false); break;
            case "other moved after leaf joined it":
                leaf.SetParent(other, worldPositionStays: false);
                // This read lets the leaf keep a placement based on its new parent, so the move
                // that follows must make that one stale too.
                AssertPlaced(leaf);
                other.localPosition = new Vector3(1, 1, 1);
                break;
            default: throw new ArgumentException(change);
        }

        // All four are checked again, so a change that wrongly disturbed a parent or an unrelated
        // transform would show as well.
        foreach (var t in new[] { root, middle, leaf, other }) AssertPlaced(t);
        // The excepted case is the only reparenting that does not pass worldPositionStays: false,
        // so its matrix is not required to differ. For the rest this proves that the change really
        // moved the leaf.
        if (change != "leaf to other parent")
            Assert.NotEqual(before, leaf.LocalToWorld);
    }

    [Fact]
    public void Reads_between_changes_give_the_same_placement_as_a_fresh_computation()
    {
        var parent = new GameObject("parent").transform;
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        // The periods 3, 5 and 7 mix the changes: all three happen at i = 0, none at 1 and 2, and
        // both parent values change at 15.
        for (int i = 0; i < 50; i++)
        {
            if (i % 3 == 0) parent.localPosition = new Vector3(i * 0.37f, -i * 0.11f, 0);
            if (i % 5 == 0) parent.localRotation = i * 7.3f;
            if (i % 7 == 0) child.localPosition = new Vector3(1f / (i + 1), 2, 0);
            AssertPlaced(child);
            // Nothing has changed since the line above, so this checks a repeated read.
            AssertPlaced(child);
        }
    }
}
