using System.Numerics;

namespace Quillbash.Game;

/// <summary>The points the match camera keeps in view, each with a weight and a radius.</summary>
public sealed class CameraTargetGroup
{
    public readonly record struct Member(Vector2 position, float weight, float radius);

    readonly List<Member> members = new();

    public IReadOnlyList<Member> Members => members;
    public int Count => members.Count;
    public bool IsEmpty => members.Count == 0;

    /// <summary>Adds a member; a non-finite position is refused, a negative radius or weight counts as 0.</summary>
    public bool Add(Vector2 position, float weight = 1f, float radius = 0f)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return false;
        members.Add(new Member(position, float.IsFinite(weight) ? Math.Max(0f, weight) : 0f, float.IsFinite(radius) ? Math.Max(0f, radius) : 0f));
        return true;
    }

    public void Clear() => members.Clear();
}
