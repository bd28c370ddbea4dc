using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The points the match camera keeps in view, each with a weight and a radius. A member follows a
/// scene node (the fighters' proxies, the dummy target) or stays at a fixed point.
/// </summary>
public sealed class CameraTargetGroup
{
    public readonly record struct Member(Vector2 position, float weight, float radius);

    sealed class Entry
    {
        public Transform? target;
        public Vector2 point;
        public float weight, radius;
        public Vector2 Position => target is { IsDestroyed: false } t ? t.position2D : point;
    }

    readonly List<Entry> entries = new(8);
    readonly List<Member> members = new(8);
    // Entries taken out, for the next member: the dummy target goes back in when the last fighter
    // leaves at a match's end, and that frame makes nothing.
    readonly Stack<Entry> spare = new(8);

    Entry Make(Transform? target, Vector2 point, float weight, float radius)
    {
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.target = target;
        e.point = point;
        e.weight = NonNegative(weight);
        e.radius = NonNegative(radius);
        return e;
    }

    void Release(Entry e)
    {
        e.target = null;
        spare.Push(e);
    }

    /// <summary>The members as they stand now (a node member at its node's current position).</summary>
    public IReadOnlyList<Member> Members
    {
        get
        {
            members.Clear();
            foreach (var e in entries)
            {
                var p = e.Position;
                if (float.IsFinite(p.X) && float.IsFinite(p.Y)) members.Add(new Member(p, e.weight, e.radius));
            }
            return members;
        }
    }

    public int Count => entries.Count;
    public bool IsEmpty => entries.Count == 0;

    static float NonNegative(float v) => float.IsFinite(v) ? Math.Max(0f, v) : 0f;

    /// <summary>Adds a fixed point; a non-finite position is refused, a negative radius or weight counts as 0.</summary>
    public bool Add(Vector2 position, float weight = 1f, float radius = 0f)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return false;
        entries.Add(Make(null, position, weight, radius));
        return true;
    }

    /// <summary>Adds a node that the camera follows wherever it moves; false when it is already a member.</summary>
    public bool AddMember(Transform target, float weight, float radius)
    {
        if (FindMember(target) >= 0) return false;
        entries.Add(Make(target, default, weight, radius));
        return true;
    }

    public bool RemoveMember(Transform target)
    {
        int i = FindMember(target);
        if (i < 0) return false;
        Release(entries[i]);
        entries.RemoveAt(i);
        return true;
    }

    /// <summary>The member index of a node, or -1.</summary>
    public int FindMember(Transform? target)
    {
        if (target is null) return -1;
        for (int i = 0; i < entries.Count; i++)
            if (ReferenceEquals(entries[i].target, target)) return i;
        return -1;
    }

    public void SetRadius(int index, float radius)
    {
        if (index >= 0 && index < entries.Count) entries[index].radius = NonNegative(radius);
    }

    public float RadiusOf(int index) => index >= 0 && index < entries.Count ? entries[index].radius : 0f;

    public void Clear()
    {
        foreach (var e in entries) Release(e);
        entries.Clear();
    }
}
