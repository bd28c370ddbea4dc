using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbash.Engine;

/// <summary>
/// A hash of every value a walk found, object by object and field by field: references count by
/// the position of what they point to, texts by their characters. Two worlds that hash alike hold
/// the same state. Positions depend on the walk, so the hash compares states of one process (a
/// restored frame against the first run of it), not of two machines.
/// </summary>
public sealed class StateHasher
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    ulong h;
    GraphWalker? walker;
    ulong[] objectHashes = new ulong[4096];
    int[] simIndex = new int[4096];
    readonly Dictionary<Type, ulong> typeHashes = new();

    public void AddU32(uint value) { h = (h ^ value) * Prime; }

    public void AddU64(ulong value) { AddU32((uint)value); AddU32((uint)(value >> 32)); }

    public void AddRef(object? o)
    {
        switch (o)
        {
            case null: AddU32(uint.MaxValue); return;
            case string s:
                AddU32((uint)s.Length);
                foreach (char c in s) AddU32(c);
                return;
        }
        int i = walker?.IndexOf(o) ?? -1;
        if (i >= 0)
        {
            // Counted among the simulation's objects only: presentation that grew (a card, a label)
            // moves no reference to the fight.
            AddU32(simIndex[i] >= 0 ? (uint)simIndex[i] : 0xFEEDFACEu);
            return;
        }
        // Something that never changes: only its kind matters here.
        var t = o.GetType();
        if (!typeHashes.TryGetValue(t, out ulong th))
        {
            ulong x = Offset;
            foreach (char c in t.FullName ?? t.Name) x = (x ^ c) * Prime;
            typeHashes[t] = th = x;
        }
        AddU64(th);
    }

    /// <summary>The hash of object <paramref name="i"/> of the last <see cref="HashAll"/>.</summary>
    public ulong ObjectHash(int i) => objectHashes[i];

    readonly Dictionary<GameObject, bool> presentation = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Whether a part belongs to presentation: a scene object that carries a view component (the
    /// camera, a sound source) is moved by that view, so it is saved but not compared.
    /// </summary>
    bool IsPresentation(GraphWalker walked, int head)
    {
        if (head < 0) return false;
        var go = walked[head] switch { Component c => c.gameObject, GameObject g => g, _ => null };
        if (go is null) return false;
        return IsPresentation(go);
    }

    bool IsPresentation(GameObject go)
    {
        if (presentation.TryGetValue(go, out bool known)) return known;
        bool view = false;
        foreach (var c in go.Components)
            if (TypeAccess.For(c.GetType()).isPresentation) { view = true; break; }
        if (!view && go.transform.parent is { } parent) view = IsPresentation(parent.gameObject);
        presentation[go] = view;
        return view;
    }

    /// <summary>Hashes every object of <paramref name="walked"/>; keeps each object's own hash for part reports.</summary>
    public ulong HashAll(GraphWalker walked)
    {
        presentation.Clear();
        walker = walked;
        if (objectHashes.Length < walked.Count)
        {
            objectHashes = new ulong[walked.Count * 2];
            simIndex = new int[walked.Count * 2];
        }
        int sims = 0;
        for (int i = 0; i < walked.Count; i++)
        {
            var o = walked[i];
            int head = walked.PartOf(i);
            // A scene's lists only index its objects, which are compared one by one; menus and
            // effects coming and going would change them for nothing.
            bool skipped = IsPresentation(walked, head) || o is StaticCell { Unhashed: true } || (head >= 0 && walked[head] is Scene);
            simIndex[i] = skipped ? -1 : sims++;
        }
        ulong total = Offset;
        for (int i = 0; i < walked.Count; i++)
        {
            if (simIndex[i] < 0) { objectHashes[i] = 0; continue; }
            h = Offset;
            var o = walked[i];
            var a = walked.access[i];
            AddU32((uint)simIndex[i]);
            switch (a.arrayShape)
            {
                case ArrayShape.None: a.hash!(o, this); break;
                case ArrayShape.Plain:
                    var array = (Array)o;
                    var bytes = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(array), array.Length * a.unitBytes);
                    AddU32((uint)array.Length);
                    int k = 0;
                    for (; k + 4 <= bytes.Length; k += 4) AddU32(MemoryMarshal.Read<uint>(bytes[k..]));
                    for (; k < bytes.Length; k++) AddU32(bytes[k]);
                    break;
                case ArrayShape.References:
                    var refs = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference((Array)o)), ((Array)o).Length);
                    AddU32((uint)refs.Length);
                    for (int r = 0; r < refs.Length; r++) AddRef(refs[r]);
                    break;
                case ArrayShape.Structs:
                    AddU32((uint)((Array)o).Length);
                    a.structElements!.Hash((Array)o, this);
                    break;
            }
            objectHashes[i] = h;
            total = (total ^ h) * Prime;
            total ^= total >> 29;
        }
        walker = null;
        return total;
    }
}
