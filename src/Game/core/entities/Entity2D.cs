using Quillbash.Engine;

/// <summary>
/// Base of the game's entities: a unique id for every live entity, a class-wide registry, creation
/// and destruction events, and a quick search among the entity's own modules.
/// </summary>
public abstract class Entity2D : Behavior
{
    public delegate void DefaultDelegate(Entity2D entity);

    /// <summary>The next id to hand out; never reset while the program runs.</summary>
    public static int entityCount { get; private set; }
    static Dictionary<int, Entity2D>? entities;

    public static event DefaultDelegate? onEntityCreation;
    public static event DefaultDelegate? onEntityDestruction;

    /// <summary>The entity's own modules in template order; set by the template, never by code.</summary>
    public readonly List<Behavior> fastSearchBehaviours = new();

    public int entityID = -1;

    protected virtual void OnEntityAwake() { }
    protected virtual void OnEntityStart() { }
    protected virtual void OnEntityDestroyed() { }

    protected sealed override void Awake() => OnEntityAwake();

    protected sealed override void Start()
    {
        entities ??= new Dictionary<int, Entity2D>();
        if (!entities.ContainsKey(entityCount))
        {
            entityID = entityCount;
            entities.Add(entityID, this);
            entityCount++;
            onEntityCreation?.Invoke(this);
        }
        OnEntityStart();
    }

    protected sealed override void OnDestroy()
    {
        if (entities is not null && entities.TryGetValue(entityID, out var e) && ReferenceEquals(e, this))
        {
            entities.Remove(entityID);
            onEntityDestruction?.Invoke(this);
        }
        OnEntityDestroyed();
    }

    public static Entity2D? Find(int entityId)
        => entities is not null && entities.TryGetValue(entityId, out var e) ? e : null;

    /// <summary>Every registered entity that is a T, in registry (id) order.</summary>
    public static T[] AllOf<T>() where T : Entity2D
    {
        if (entities is null || entities.Count == 0) return Array.Empty<T>();
        var list = new List<T>(entities.Count);
        foreach (var e in entities.Values)
            if (e is T t) list.Add(t);
        list.Sort((a, b) => a.entityID.CompareTo(b.entityID));
        return list.ToArray();
    }

    /// <summary>Registered entities that are a T, into a caller's list (no allocation).</summary>
    public static void AllOf<T>(List<T> results) where T : Entity2D
    {
        if (entities is null) return;
        foreach (var e in entities.Values)
            if (e is T t) results.Add(t);
        results.Sort(static (a, b) => a.entityID.CompareTo(b.entityID));
    }

    /// <summary>The first module of the template's list that is a T; never a general component search.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        var list = fastSearchBehaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Clears the registry between test runs (ids keep growing unless asked).</summary>
    public static void ResetRegistry(bool resetIds = false)
    {
        entities?.Clear();
        if (resetIds) entityCount = 0;
        onEntityCreation = null;
        onEntityDestruction = null;
    }
}
