using System.Reflection;
using System.Reflection.Emit;

namespace Quillbash.Engine;

/// <summary>
/// Holds the value of one class-wide field while a snapshot is taken or put back, so class-wide
/// values are saved like any object's fields (and a value-typed one needs no boxing).
/// </summary>
public abstract class StaticCell
{
    public FieldInfo Field { get; }
    public string Name { get; }

    /// <summary>Saved and restored, but left out of state hashes (a counter that only orders things).</summary>
    public bool Unhashed { get; internal set; }

    protected StaticCell(FieldInfo field)
    {
        Field = field;
        Name = $"{field.DeclaringType!.Name}.{field.Name}";
    }

    /// <summary>Copies the class-wide value into the cell.</summary>
    public abstract void Load();

    /// <summary>Puts the cell's value back into the class-wide field (a read-only field keeps its object; its contents were restored in place).</summary>
    public abstract void Store();

    public static StaticCell For(FieldInfo field) =>
        (StaticCell)Activator.CreateInstance(typeof(StaticCell<>).MakeGenericType(field.FieldType), field)!;
}

public sealed class StaticCell<T> : StaticCell
{
    public T? value;
    readonly Action<StaticCell<T>> load;
    readonly Action<StaticCell<T>>? store;

    public StaticCell(FieldInfo field) : base(field)
    {
        var valueField = typeof(StaticCell<T>).GetField(nameof(value))!;
        var l = new DynamicMethod("Load_" + field.Name, typeof(void), new[] { typeof(StaticCell<T>) }, typeof(StaticCell).Module, true);
        var il = l.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldsfld, field);
        il.Emit(OpCodes.Stfld, valueField);
        il.Emit(OpCodes.Ret);
        load = l.CreateDelegate<Action<StaticCell<T>>>();
        if (field.IsInitOnly) return;
        var s = new DynamicMethod("Store_" + field.Name, typeof(void), new[] { typeof(StaticCell<T>) }, typeof(StaticCell).Module, true);
        il = s.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, valueField);
        il.Emit(OpCodes.Stsfld, field);
        il.Emit(OpCodes.Ret);
        store = s.CreateDelegate<Action<StaticCell<T>>>();
    }

    public override void Load() => load(this);

    public override void Store() => store?.Invoke(this);
}
