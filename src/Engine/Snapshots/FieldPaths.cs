using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillbash.Engine;

/// <summary>
/// Paths through an object's fields down to the values and references they hold: a field of a
/// struct type is followed into the struct, so a position or a record inside a module is hashed
/// and walked like the module's own fields.
/// </summary>
internal static class FieldPaths
{
    public static void Collect(List<FieldInfo> fields, List<FieldInfo[]> references, List<FieldInfo[]> values)
    {
        var prefix = new List<FieldInfo>();
        foreach (var f in fields) Collect(f, prefix, references, values);
    }

    static void Collect(FieldInfo f, List<FieldInfo> prefix, List<FieldInfo[]> references, List<FieldInfo[]> values)
    {
        var t = f.FieldType;
        prefix.Add(f);
        if (t.IsPointer || t.IsPrimitive || t.IsEnum) values.Add(prefix.ToArray());
        else if (!t.IsValueType) references.Add(prefix.ToArray());
        else if (!t.IsByRefLike && prefix.Count < 16)
            foreach (var inner in TypeAccess.InstanceFields(t, viewOnly: false)) Collect(inner, prefix, references, values);
        prefix.RemoveAt(prefix.Count - 1);
    }

    /// <summary>Whether a field of this declared type can refer to something a snapshot must look into.</summary>
    public static bool MayHoldState(Type declared)
    {
        if (declared == typeof(string) || typeof(Delegate).IsAssignableFrom(declared) || typeof(MemberInfo).IsAssignableFrom(declared)) return false;
        if (declared.IsSealed && !declared.IsArray) return SnapshotPolicy.KindOf(declared) != SnapshotKind.Leaf;
        return true;
    }

    /// <summary>With the owner (an object or the address of a struct) on the stack, loads the value at the end of the path.</summary>
    public static void EmitLoad(ILGenerator il, FieldInfo[] path)
    {
        for (int i = 0; i < path.Length - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
        il.Emit(OpCodes.Ldfld, path[^1]);
    }

    static readonly MethodInfo addU32 = typeof(StateHasher).GetMethod(nameof(StateHasher.AddU32))!;
    static readonly MethodInfo addU64 = typeof(StateHasher).GetMethod(nameof(StateHasher.AddU64))!;
    internal static readonly MethodInfo addRef = typeof(StateHasher).GetMethod(nameof(StateHasher.AddRef))!;
    static readonly MethodInfo singleBits = typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToUInt32Bits))!;
    static readonly MethodInfo doubleBits = typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToUInt64Bits))!;

    /// <summary>With the hasher and a value of <paramref name="t"/> on the stack, adds the value's bits to the hash.</summary>
    public static void EmitAddValue(ILGenerator il, Type t)
    {
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (t == typeof(float)) { il.Emit(OpCodes.Call, singleBits); il.Emit(OpCodes.Call, addU32); }
        else if (t == typeof(double)) { il.Emit(OpCodes.Call, doubleBits); il.Emit(OpCodes.Call, addU64); }
        else if (t == typeof(long) || t == typeof(ulong)) il.Emit(OpCodes.Call, addU64);
        else if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr)) { il.Emit(OpCodes.Conv_U8); il.Emit(OpCodes.Call, addU64); }
        else { il.Emit(OpCodes.Conv_U4); il.Emit(OpCodes.Call, addU32); }
    }
}

/// <summary>The references and values inside the elements of an array of structs.</summary>
internal abstract class StructElements
{
    public abstract void Push(Array array, GraphWalker walker);
    public abstract void Hash(Array array, StateHasher hasher);
}

internal sealed class StructElements<E> : StructElements where E : struct
{
    delegate void PushOne(ref E element, GraphWalker walker);
    delegate void HashOne(ref E element, StateHasher hasher);

    readonly PushOne? push;
    readonly HashOne hash;

    public StructElements()
    {
        var refs = new List<FieldInfo[]>();
        var values = new List<FieldInfo[]>();
        FieldPaths.Collect(TypeAccess.InstanceFields(typeof(E), viewOnly: false), refs, values);
        var walked = refs.Where(p => FieldPaths.MayHoldState(p[^1].FieldType)).ToList();
        if (walked.Count > 0)
        {
            var m = new DynamicMethod("PushElement_" + typeof(E).Name, typeof(void), new[] { typeof(E).MakeByRefType(), typeof(GraphWalker) }, typeof(TypeAccess).Module, true);
            var il = m.GetILGenerator();
            foreach (var path in walked)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                FieldPaths.EmitLoad(il, path);
                il.Emit(OpCodes.Call, typeof(GraphWalker).GetMethod(nameof(GraphWalker.Push))!);
            }
            il.Emit(OpCodes.Ret);
            push = m.CreateDelegate<PushOne>();
        }
        var h = new DynamicMethod("HashElement_" + typeof(E).Name, typeof(void), new[] { typeof(E).MakeByRefType(), typeof(StateHasher) }, typeof(TypeAccess).Module, true);
        var hil = h.GetILGenerator();
        foreach (var path in values)
        {
            hil.Emit(OpCodes.Ldarg_1);
            hil.Emit(OpCodes.Ldarg_0);
            FieldPaths.EmitLoad(hil, path);
            FieldPaths.EmitAddValue(hil, path[^1].FieldType);
        }
        foreach (var path in refs)
        {
            hil.Emit(OpCodes.Ldarg_1);
            hil.Emit(OpCodes.Ldarg_0);
            FieldPaths.EmitLoad(hil, path);
            hil.Emit(OpCodes.Call, FieldPaths.addRef);
        }
        hil.Emit(OpCodes.Ret);
        hash = h.CreateDelegate<HashOne>();
    }

    static Span<E> Elements(Array array) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, E>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);

    public override void Push(Array array, GraphWalker walker)
    {
        if (push is null) return;
        var elements = Elements(array);
        for (int i = 0; i < elements.Length; i++) push(ref elements[i], walker);
    }

    public override void Hash(Array array, StateHasher hasher)
    {
        var elements = Elements(array);
        for (int i = 0; i < elements.Length; i++) hash(ref elements[i], hasher);
    }
}
