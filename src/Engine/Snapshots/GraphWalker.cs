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

    /// <summary>Objects found by the last walk.</summary>
    public int Count => count;

    public object this[int i] => order[i];

    /// <summary>The part head (an index into this walk) of object <paramref name="i"/>; -1 above every part.</summary>
    public int PartOf(int i) => access[i].isPartHead ? i : partOf[i];

    /// <summary>Position of <paramref name="o"/> in the last walk, or -1.</summary>
    public int IndexOf(object o) => index.TryGetValue(o, out int i) ? i : -1;

    public void Walk(IReadOnlyList<object> roots)
    {
        Array.Clear(order, 0, count);
        index.Clear();
        if (typesVersion != SnapshotPolicy.Version) { types.Clear(); typesVersion = SnapshotPolicy.Version; lastType = null; }
        count = 0;
        currentPart = -1;
        for (int r = 0; r < roots.Count; r++) Push(roots[r]);
        for (int i = 0; i < count; i++)
        {
            var o = order[i];
            var a = access[i];
            currentPart = a.isPartHead ? i : partOf[i];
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
    }

    /// <summary>Adds <paramref name="o"/> to the walk unless it is absent, already found or never changes.</summary>
    public void Push(object? o)
    {
        if (o is null) return;
        var t = o.GetType();
        TypeAccess a;
        if (ReferenceEquals(t, lastType)) a = lastAccess!;
        else
        {
            if (!types.TryGetValue(t, out a!)) types[t] = a = TypeAccess.For(t);
            lastType = t;
            lastAccess = a;
        }
        if (a.IsLeaf) return;
        if (!index.TryAdd(o, count)) return;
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

    /// <summary>A readable name for the part headed by object <paramref name="head"/>.</summary>
    public string PartName(int head)
    {
        if (head < 0) return "(roots)";
        return order[head] switch
        {
            StaticCell cell => cell.Name,
            Component c => $"{(c.gameObject is { } g ? g.name : "?")}/{c.GetType().Name}",
            GameObject g => g.name,
            var o => o.GetType().Name,
        };
    }
}
