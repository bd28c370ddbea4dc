using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbash.Engine;

/// <summary>
/// Finds every object a set of roots reaches, breadth first and in field order, so the same world
/// gives the same list in the same order every time. Each object also knows its part: the nearest
/// component, scene object or class-wide field above it, which a state hash names on a mismatch.
/// The lists are kept between walks, so a walk of a world that did not grow allocates nothing.
/// </summary>
public sealed class GraphWalker
{
    readonly Dictionary<object, int> index = new(4096, ReferenceEqualityComparer.Instance);
    object[] order = new object[4096];
    internal TypeAccess[] access = new TypeAccess[4096];
    int[] partOf = new int[4096];
    int count;
    int currentPart = -1;
    Type? lastType;
    TypeAccess? lastAccess;
    // The walker's own copy of the type decisions: no lock on the way.
    readonly Dictionary<Type, TypeAccess> types = new();
    int typesVersion = -1;

    // Every reference the last walk was handed, in order, and whether it was new then. A world that
    // kept its shape hands the same ones again: each is checked with a plain comparison instead of
    // a set lookup, and the walk only works for real from the first one that differs.
    object[] pushLog = new object[16384];
    bool[] pushWasNew = new bool[16384];
    int pushCount;
    bool replaying;
    int replayAt, replayCount;

    /// <summary>Objects found by the last walk.</summary>
    public int Count => count;

    public object this[int i] => order[i];

    /// <summary>The part head (an index into this walk) of object <paramref name="i"/>; -1 above every part.</summary>
    public int PartOf(int i) => access[i].isPartHead ? i : partOf[i];

    /// <summary>Position of <paramref name="o"/> in the last walk, or -1.</summary>
    public int IndexOf(object o) => index.TryGetValue(o, out int i) ? i : -1;

    public void Walk(IReadOnlyList<object> roots)
    {
        if (typesVersion != SnapshotPolicy.Version)
        {
            types.Clear();
            typesVersion = SnapshotPolicy.Version;
            lastType = null;
            Forget();
        }
        // Replay the last walk; the first difference turns the replay into a real walk from there on.
        replaying = count > 0;
        replayAt = 0;
        replayCount = 0;
        currentPart = -1;
        for (int r = 0; r < roots.Count; r++) Push(roots[r]);
        for (int i = 0; i < (replaying ? replayCount : count); i++)
        {
            var a = access[i];
            currentPart = a.isPartHead ? i : partOf[i];
            PushChildren(order[i], a);
        }
        // A world that lost objects at its end hands fewer references: what is left over goes.
        if (replaying && (replayAt != pushCount || replayCount != count)) Diverge();
        replaying = false;
    }

    void Forget()
    {
        Array.Clear(order, 0, count);
        Array.Clear(pushLog, 0, pushCount);
        index.Clear();
        count = 0;
        pushCount = 0;
    }

    void PushChildren(object o, TypeAccess a)
    {
        switch (a.arrayShape)
        {
            case ArrayShape.None: a.pushReferences?.Invoke(o, this); break;
            case ArrayShape.References:
                var refs = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference((Array)o)), ((Array)o).Length);
                for (int k = 0; k < refs.Length; k++) Push(refs[k]);
                break;
            case ArrayShape.Structs: a.structElements!.Push((Array)o, this); break;
        }
    }

    /// <summary>The replay met a difference: keep what it confirmed and walk for real from here.</summary>
    void Diverge()
    {
        replaying = false;
        for (int i = replayCount; i < count; i++)
        {
            index.Remove(order[i]);
            order[i] = null!;
        }
        count = replayCount;
        Array.Clear(pushLog, replayAt, pushCount - replayAt);
        pushCount = replayAt;
    }

    /// <summary>Adds <paramref name="o"/> to the walk unless it is absent, already found or never changes.</summary>
    public void Push(object? o)
    {
        if (o is null) return;
        if (replaying)
        {
            if (replayAt < pushCount)
            {
                if (ReferenceEquals(pushLog[replayAt], o))
                {
                    if (pushWasNew[replayAt]) replayCount++;
                    replayAt++;
                    return;
                }
                // A reference that now points at another object the walk already has (or at a value
                // that never changes) leaves the order of everything after it as it was.
                if (!pushWasNew[replayAt] && (AccessOf(o).IsLeaf || (index.TryGetValue(o, out int at) && at < replayCount)))
                {
                    pushLog[replayAt++] = o;
                    return;
                }
            }
            Diverge();
        }
        var a = AccessOf(o);
        bool added = !a.IsLeaf && index.TryAdd(o, count);
        if (pushCount == pushLog.Length)
        {
            Array.Resize(ref pushLog, pushCount * 2);
            Array.Resize(ref pushWasNew, pushCount * 2);
        }
        pushLog[pushCount] = o;
        pushWasNew[pushCount] = added;
        pushCount++;
        if (!added) return;
        if (count == order.Length)
        {
            Array.Resize(ref order, count * 2);
            Array.Resize(ref access, count * 2);
            Array.Resize(ref partOf, count * 2);
        }
        order[count] = o;
        access[count] = a;
        partOf[count] = currentPart;
        count++;
    }

    TypeAccess AccessOf(object o)
    {
        var t = o.GetType();
        if (ReferenceEquals(t, lastType)) return lastAccess!;
        if (!types.TryGetValue(t, out var a)) types[t] = a = TypeAccess.For(t);
        lastType = t;
        lastAccess = a;
        return a;
    }

    /// <summary>A readable name for the part headed by object <paramref name="head"/>.</summary>
    public string PartName(int head)
    {
        if (head < 0) return "(roots)";
        return order[head] switch
        {
            StaticCell cell => cell.Name,
            Component c => $"{(c.gameObject is { } g ? g.name : "?")}/{c.GetType().Name}",
            GameObject g => g.name,
            Scene s => "scene " + s.Name,
            var o => o.GetType().Name,
        };
    }
}
