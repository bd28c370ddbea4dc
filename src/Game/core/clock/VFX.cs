using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The one way visual effects are created: every effect gets a lifetime capped by the global
/// gameplay tuning, so a forgotten effect can never live forever.
/// </summary>
public static class VFX
{
    static readonly GlobalGameplayData defaults = new();

    static GlobalGameplayData Tuning => DataBase.GetGlobalData()?.gamePlayData ?? defaults;

    public static T InstantiateTransient<T>(Template<T> template, float ttl) where T : Component => Create(template, null, null, true, ttl);
    public static T InstantiateTransient<T>(Template<T> template, Vector3 worldPosition, float ttl) where T : Component => Create(template, null, worldPosition, true, ttl);
    public static T InstantiateTransient<T>(Template<T> template, Transform parent, float ttl) where T : Component => Create(template, parent, null, true, ttl);
    public static T InstantiateLong<T>(Template<T> template, float ttl) where T : Component => Create(template, null, null, false, ttl);
    public static T InstantiateLong<T>(Template<T> template, Vector3 worldPosition, float ttl) where T : Component => Create(template, null, worldPosition, false, ttl);
    public static T InstantiateLong<T>(Template<T> template, Transform parent, float ttl) where T : Component => Create(template, parent, null, false, ttl);

    /// <summary>With a parent and a world position: the copy keeps its own local rotation and scale.</summary>
    public static T InstantiateTransient<T>(Template<T> template, Transform parent, Vector3 worldPosition, float ttl) where T : Component => Create(template, parent, worldPosition, true, ttl);
    public static T InstantiateLong<T>(Template<T> template, Transform parent, Vector3 worldPosition, float ttl) where T : Component => Create(template, parent, worldPosition, false, ttl);

    static T Create<T>(Template<T> template, Transform? parent, Vector3? worldPosition, bool transient, float ttl) where T : Component
    {
        var instance = template.SpawnTyped(parent);
        if (parent is not null && worldPosition is null)
        {
            instance.transform.localPosition = Vector3.Zero;
            instance.transform.localRotation = 0f;
            instance.transform.localScale = Vector3.One;
        }
        if (worldPosition is { } p) instance.transform.position = p;
        SetLifetime(instance.gameObject, transient, ttl);
        return instance;
    }

    /// <summary>Parks copies of an effect template ahead of a fight, each with the lifetime component its uses will switch on.</summary>
    public static void Prewarm(Template template, int count, Action<GameObject>? prepare = null) =>
        template.Prewarm(count, prepare is null ? PrepareLifetime : go => { PrepareLifetime(go); prepare(go); });

    static readonly Action<GameObject> PrepareLifetime = go => go.AddComponent<FixedTimeDestroy>().ResetForReuse();

    /// <summary>Attaches a capped lifetime to an existing object; a negative ttl means the cap itself.</summary>
    public static void SetLifetime(GameObject vfxRoot, bool isTransient, float ttl)
    {
        var tuning = Tuning;
        float cap = isTransient ? tuning.maxLifetimeFxTransient : tuning.maxLifetimeFxLong;
        float lifetime = ttl < 0f ? cap : MathF.Min(ttl, cap);
        // A pooled effect brings back the lifetime component of its last use, switched off.
        var keeper = vfxRoot.GetComponent<FixedTimeDestroy>();
        if (keeper is null || keeper.enabled) keeper = vfxRoot.AddComponent<FixedTimeDestroy>();
        else keeper.enabled = true;
        keeper.SetTTL(lifetime);
    }
}
