/*
 * Compiles, once per type, the delegates that save, walk and hash that type's objects. For looks a
 * type up in a shared cache; on a miss the constructor asks SnapshotPolicy for its kind, then
 * stops at a leaf, classifies an array, or gathers the fields and emits IL for copy, push and
 * hash. StateSnapshot runs the copy delegate both ways, object to shadow and back, while
 * StateHasher runs the hash delegate. A change of policy empties the cache, but instances already
 * handed out keep their old decisions.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Quillbash.Engine;

/// <summary>
/// What a snapshot does with the objects of one type, compiled once: copy every field from one
/// object to another, hand every referenced object to the walker, and feed every value to a hash.
/// Copying field by field into a kept shadow object allocates nothing once the shadow exists.
/// </summary>
internal sealed class TypeAccess
{
    public readonly Type type;
    public readonly SnapshotKind kind;
    public readonly ArrayShape arrayShape;
    /// <summary>Components, scene objects and static cells name the parts a state hash reports.</summary>
    public readonly bool isPartHead;
    /// <summary>A component that makes its scene object (and what is below it) presentation.</summary>
    public readonly bool isPresentation;
    /// <summary>
    /// Takes source first, destination second. Null for arrays and leaves, so callers test
    /// arrayShape before using it.
    /// </summary>
    public readonly Action<object, object>? copy;
    /// <summary>
    /// Also null when no reference field can lead to state, so null here does not imply a leaf or
    /// an array.
    /// </summary>
    public readonly Action<object, GraphWalker>? pushReferences;
    public readonly Action<object, StateHasher>? hash;
    public readonly StructElements? structElements;
    /// <summary>Bytes of one object (or of one array element), as a snapshot stores it.</summary>
    public readonly int unitBytes;

    public bool IsLeaf => kind == SnapshotKind.Leaf;

    static readonly Dictionary<Type, TypeAccess> cache = new();
    static int cacheVersion;

    public static TypeAccess For(Type type)
    {
        // The lock covers cacheVersion as well as the dictionary. Building an entry takes the
        // policy's own lock inside this one, so code holding the policy lock must not call in
        // here.
        lock (cache)
        {
            if (cacheVersion != SnapshotPolicy.Version) { cache.Clear(); cacheVersion = SnapshotPolicy.Version; }
            if (!cache.TryGetValue(type, out var access))
            {
                access = new TypeAccess(type);
                cache[type] = access;
            }
            return access;
        }
    }

    TypeAccess(Type type)
    {
        this.type = type;
        kind = SnapshotPolicy.KindOf(type);
        isPartHead = typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || typeof(StaticCell).IsAssignableFrom(type) || type == typeof(Scene);
        isPresentation = typeof(Component).IsAssignableFrom(type) && SnapshotPolicy.IsPresentation(type);
        // A leaf keeps null delegates, zero unitBytes and shape None; the two flags above are set
        // even so.
        if (kind == SnapshotKind.Leaf) return;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // Nested arrays land here too: the elements of an int[][] are references, and each
            // inner array is an object of its own.
            if (!element.IsValueType) { arrayShape = ArrayShape.References; unitBytes = IntPtr.Size; }
            else if (element.IsPrimitive || element.IsEnum || element.IsPointer) { arrayShape = ArrayShape.Plain; unitBytes = SizeOf(element); }
            else
            {
                // Any other struct goes here, even one without references, so its elements are
                // hashed by structElements and not as raw bytes.
                arrayShape = ArrayShape.Structs;
                unitBytes = SizeOf(element);
                structElements = (StructElements)Activator.CreateInstance(typeof(StructElements<>).MakeGenericType(element))!;
            }
            return;
        }
        var fields = InstanceFields(type, kind == SnapshotKind.View);
        // Starts from the object header and type pointer. On 64-bit, a class with one int and one
        // reference counts 16 + 4 + 8 = 28 bytes; padding between fields is not included.
        unitBytes = 2 * IntPtr.Size;
        foreach (var f in fields) unitBytes += f.FieldType.IsValueType ? SizeOf(f.FieldType) : IntPtr.Size;
        // Built from the full field list, before unhashed fields are dropped below, so those are
        // still saved and restored.
        copy = EmitCopy(type, fields);
        var refs = new List<FieldInfo[]>();
        var values = new List<FieldInfo[]>();
        // The rule is checked on the first field of each path, so marking a struct field unhashed
        // drops everything nested in it.
        FieldPaths.Collect(fields, refs, values);
        // What such a field refers to is scratch: neither walked nor hashed.
        refs.RemoveAll(p => SnapshotPolicy.IsUnhashed(p[0]));
        values.RemoveAll(p => SnapshotPolicy.IsUnhashed(p[0]));
        pushReferences = EmitPush(type, refs);
        hash = EmitHash(type, refs, values);
    }

    /// <summary>Every instance field up the class chain; a view object keeps only its simulation bases' fields.</summary>
    internal static List<FieldInfo> InstanceFields(Type type, bool viewOnly)
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is asked for its own declared fields, which also avoids duplicates.
        for (var d = type; d is not null && d != typeof(object); d = d.BaseType)
        {
            // Skips this level but keeps climbing: the view type and its subclasses contribute
            // nothing, while the bases above the registered type still do.
            if (viewOnly && SnapshotPolicy.IsViewDeclared(d)) continue;
            foreach (var f in d.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        }
        return list;
    }

    static readonly MethodInfo sizeOfMethod = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;

    /// <summary>
    /// Gives the managed size, for example 2 for char and 1 for bool. Pointer types cannot be
    /// generic arguments, hence the separate answer for them.
    /// </summary>
    internal static int SizeOf(Type valueType) => valueType.IsPointer ? IntPtr.Size : (int)sizeOfMethod.MakeGenericMethod(valueType).Invoke(null, null)!;

    /// <summary>
    /// Skipping visibility checks lets the emitted code reach private fields of other classes.
    /// </summary>
    static DynamicMethod NewMethod(string name, Type[] parameters) =>
        new(name, typeof(void), parameters, typeof(TypeAccess).Module, skipVisibility: true);

    /// <summary>
    /// The copy is shallow: struct fields are copied whole, references are copied as references.
    /// Objects they point to need their own shadows.
    /// </summary>
    static Action<object, object> EmitCopy(Type type, List<FieldInfo> fields)
    {
        var m = NewMethod("Copy_" + type.Name, new[] { typeof(object), typeof(object) });
        var il = m.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, to);
        foreach (var f in fields)
        {
            // Stfld expects the target beneath the value on the stack, so the destination is
            // loaded first.
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    static readonly MethodInfo pushMethod = typeof(GraphWalker).GetMethod(nameof(GraphWalker.Push))!;

    static Action<object, GraphWalker>? EmitPush(Type type, List<FieldInfo[]> refs)
    {
        // Filters by the declared type of the last field in the path. Only walking is narrowed;
        // the hash still receives the unfiltered list.
        var walked = refs.Where(p => FieldPaths.MayHoldState(p[^1].FieldType)).ToList();
        if (walked.Count == 0) return null;
        var m = NewMethod("Push_" + type.Name, new[] { typeof(object), typeof(GraphWalker) });
        var il = m.GetILGenerator();
        var self = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, self);
        foreach (var path in walked)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, self);
            FieldPaths.EmitLoad(il, path);
            il.Emit(OpCodes.Call, pushMethod);
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, GraphWalker>>();
    }

    /// <summary>
    /// Feeds values first, then references, in field-list order. Each step mixes into the running
    /// hash, so reordering the emission changes the result for the same state.
    /// </summary>
    static Action<object, StateHasher> EmitHash(Type type, List<FieldInfo[]> refs, List<FieldInfo[]> values)
    {
        var m = NewMethod("Hash_" + type.Name, new[] { typeof(object), typeof(StateHasher) });
        var il = m.GetILGenerator();
        var self = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, self);
        foreach (var path in values)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, self);
            FieldPaths.EmitLoad(il, path);
            FieldPaths.EmitAddValue(il, path[^1].FieldType);
        }
        foreach (var path in refs)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, self);
            FieldPaths.EmitLoad(il, path);
            il.Emit(OpCodes.Call, FieldPaths.addRef);
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, StateHasher>>();
    }
}

/// <summary>
/// None means not an array, since the policy rates every array Full. The shape selects how
/// StateHasher reads elements: Plain as raw bytes, References one by one through AddRef, Structs
/// through structElements.
/// </summary>
internal enum ArrayShape { None, Plain, References, Structs }
