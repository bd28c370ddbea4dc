using System.Runtime.CompilerServices;

namespace Quillbash.Engine;

/// <summary>
/// The saved state of every object a walk found: each object's fields are copied into a shadow
/// object of the same type, kept from one save to the next, so saving a world that did not grow
/// allocates nothing. Restoring copies the shadows back into the very same objects: references
/// between them are restored with them, objects made after the save are no longer reachable, and
/// objects destroyed since come back whole.
/// </summary>
public sealed class StateSnapshot
{
    object[] objects = new object[4096];
    object[] shadows = new object[4096];
    TypeAccess[] access = new TypeAccess[4096];
    int count;
    readonly Dictionary<object, object> shadowOf = new(4096, ReferenceEqualityComparer.Instance);
    readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects held by the last save.</summary>
    public int Count => count;

    /// <summary>Bytes of state the last save copied.</summary>
    public long StateBytes { get; private set; }

    /// <summary>Whether this snapshot holds a saved state.</summary>
    public bool HasState => count > 0;

    /// <summary>Saves the state of every object of <paramref name="walked"/>.</summary>
    public void Save(GraphWalker walked)
    {
        int n = walked.Count;
        if (objects.Length < n)
        {
            Array.Resize(ref objects, n * 2);
            Array.Resize(ref shadows, n * 2);
            Array.Resize(ref access, n * 2);
        }
        long bytes = 0;
        for (int i = 0; i < n; i++)
        {
            var o = walked[i];
            var a = walked.access[i];
            object? shadow;
            // A world that did not change shape walks in the same order: the shadow is where it was.
            if (i < count && ReferenceEquals(objects[i], o)) shadow = shadows[i];
            else if (!shadowOf.TryGetValue(o, out shadow))
            {
                shadow = NewShadow(o, a);
                shadowOf.Add(o, shadow);
            }
            if (a.arrayShape == ArrayShape.None)
            {
                a.copy!(o, shadow);
                bytes += a.unitBytes;
            }
            else
            {
                var array = (Array)o;
                Array.Copy(array, (Array)shadow, array.Length);
                bytes += (long)array.Length * a.unitBytes;
            }
            objects[i] = o;
            shadows[i] = shadow;
            access[i] = a;
        }
        if (n < count) { Array.Clear(objects, n, count - n); Array.Clear(shadows, n, count - n); }
        count = n;
        StateBytes = bytes;
        // Shadows of objects that left the world are let go once they outnumber the living.
        if (shadowOf.Count > 2 * n + 1024) Prune();
    }

    /// <summary>Puts the saved state back into the objects it was taken from.</summary>
    public void Restore()
    {
        for (int i = 0; i < count; i++)
        {
            var a = access[i];
            if (a.arrayShape == ArrayShape.None) a.copy!(shadows[i], objects[i]);
            else Array.Copy((Array)shadows[i], (Array)objects[i], ((Array)objects[i]).Length);
        }
    }

    /// <summary>Bytes and objects of the last save by type, largest first: where a snapshot's size goes.</summary>
    public List<(Type type, long bytes, int objects)> Breakdown()
    {
        var by = new Dictionary<Type, (long bytes, int objects)>();
        for (int i = 0; i < count; i++)
        {
            var a = access[i];
            long b = a.arrayShape == ArrayShape.None ? a.unitBytes : (long)((Array)objects[i]).Length * a.unitBytes;
            by.TryGetValue(a.type, out var t);
            by[a.type] = (t.bytes + b, t.objects + 1);
        }
        return by.Select(kv => (kv.Key, kv.Value.bytes, kv.Value.objects)).OrderByDescending(x => x.bytes).ToList();
    }

    /// <summary>Forgets the saved state and the shadows.</summary>
    public void Clear()
    {
        Array.Clear(objects, 0, count);
        Array.Clear(shadows, 0, count);
        count = 0;
        shadowOf.Clear();
        StateBytes = 0;
    }

    static object NewShadow(object o, TypeAccess a)
    {
        if (a.arrayShape == ArrayShape.None) return RuntimeHelpers.GetUninitializedObject(a.type);
        var array = (Array)o;
        if (array.Rank == 1) return Array.CreateInstance(a.type.GetElementType()!, array.Length);
        var lengths = new int[array.Rank];
        for (int d = 0; d < lengths.Length; d++) lengths[d] = array.GetLength(d);
        return Array.CreateInstance(a.type.GetElementType()!, lengths);
    }

    void Prune()
    {
        seen.Clear();
        for (int i = 0; i < count; i++) seen.Add(objects[i]);
        var gone = new List<object>();
        foreach (var o in shadowOf.Keys) if (!seen.Contains(o)) gone.Add(o);
        foreach (var o in gone) shadowOf.Remove(o);
        seen.Clear();
    }
}
