namespace Quillbash.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so
/// game code can hold references to objects that may die and test them with <c>obj == null</c>
/// or <c>if (obj)</c>.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId = 1;

    public string name = "";

    /// <summary>Process-unique id; handy for stable ordering and dictionaries.</summary>
    public int InstanceId { get; private set; } = nextInstanceId++;

    /// <summary>A reused pooled object gets a new id, so it orders after everything made before, like a new one.</summary>
    internal void RenewInstanceId() => InstanceId = nextInstanceId++;

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive && !bAlive) return true;
        if (aAlive != bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{GetType().Name}({name})";

    /// <summary>Destroys a scene object or a component now.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyComponent(); break;
        }
    }

    /// <summary>Destroys a scene object or component after <paramref name="delaySeconds"/> of loop time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(target); return; }
        SceneManager.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Builds a fresh object tree from a template at the scene root.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate();

    public static GameObject Instantiate(Template template, Transform? parent) => template.Instantiate(parent);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    public static T Instantiate<T>(Template<T> template) where T : Component => template.InstantiateTyped();

    public static T Instantiate<T>(Template<T> template, Transform? parent) where T : Component => template.InstantiateTyped(parent);
}
