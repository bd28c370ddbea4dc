using System.Numerics;
using Quillbash.Engine;

/// <summary>
/// Effects named in data (template references) as the fighting code uses them. A name that no
/// template answers to shows nothing, so headless runs and tests need no effect templates.
/// </summary>
public static class CombatFX
{
    /// <summary>Raised for every effect created here (the training overlay and tests watch it).</summary>
    public static event Action<GameObject>? onEffectSpawned;

    public static bool Exists(TemplateRef template) => !template.IsEmpty && template.Get() is not null;

    /// <summary>A short-lived effect at a world position.</summary>
    public static GameObject? Transient(TemplateRef template, Vector2 position, float ttl)
        => Create(template, null, new Vector3(position, 0f), true, ttl);

    /// <summary>A short-lived effect attached to a parent at its local origin.</summary>
    public static GameObject? TransientAttached(TemplateRef template, Transform parent, float ttl)
        => Create(template, parent, null, true, ttl);

    public static GameObject? Long(TemplateRef template, Vector2 position, float ttl)
        => Create(template, null, new Vector3(position, 0f), false, ttl);

    public static GameObject? LongAttached(TemplateRef template, Transform parent, float ttl)
        => Create(template, parent, null, false, ttl);

    /// <summary>An effect without a lifetime: its owner destroys it.</summary>
    public static GameObject? Owned(TemplateRef template, Vector2 position, Transform? parent)
    {
        var t = Find(template);
        if (t is null) return null;
        var go = t.Spawn();
        go.transform.position = new Vector3(position, 0f);
        go.transform.rotation = 0f;
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: true);
        onEffectSpawned?.Invoke(go);
        return go;
    }

    /// <summary>Ends a live effect: it stops and goes away after <paramref name="delaySeconds"/>.</summary>
    public static void StopAndDestroy(HeldEffect held, float delaySeconds)
    {
        var effect = held.Live;
        if (effect is null) return;
        effect.GetComponentInChildren<ParticleEffect>(includeInactive: true)?.Stop();
        EngineObject.Destroy(effect, delaySeconds);
    }

    static Template? Find(TemplateRef template) => template.IsEmpty ? null : template.Get();

    /// <summary>
    /// Parks <paramref name="count"/> copies of the effect in the active scene's pool, so the fight's
    /// first uses make nothing; an empty or unknown name does nothing.
    /// </summary>
    public static void Prewarm(TemplateRef template, int count) => Find(template)?.Prewarm(count);

    static GameObject? Create(TemplateRef template, Transform? parent, Vector3? worldPosition, bool transient, float ttl)
    {
        var t = Find(template);
        if (t is null || Quillbash.Game.Rollback.Resimulating) return null;
        var go = t.Spawn(parent);
        if (parent is not null && worldPosition is null)
        {
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = 0f;
            go.transform.localScale = Vector3.One;
        }
        if (worldPosition is { } p) go.transform.position = p;
        VFX.SetLifetime(go, transient, ttl);
        onEffectSpawned?.Invoke(go);
        return go;
    }

    public static void ResetClassState() => onEffectSpawned = null;
}
