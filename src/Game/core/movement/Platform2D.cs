using Quillbash.Engine;

/// <summary>
/// Marks a platform collider: a solid block or a plank. A class-wide registry maps colliders to
/// platforms so whatever a ray hits can be looked up; planks also remember the fighters sent down
/// through them.
/// </summary>
public class Platform2D : Component
{
    static Dictionary<Collider2D, Platform2D>? platforms;

    public bool isPlank;
    Collider2D? collider_;
    HashSet<Collider2D>? ignoreColliders;

    protected override void Awake()
    {
        collider_ = GetComponent<Collider2D>();
        platforms ??= new Dictionary<Collider2D, Platform2D>();
        if (collider_ is not null) platforms.TryAdd(collider_, this);
    }

    protected override void OnDestroy()
    {
        if (collider_ is not null && platforms is not null
            && platforms.TryGetValue(collider_, out var p) && ReferenceEquals(p, this))
            platforms.Remove(collider_);
    }

    /// <summary>The platform of a collider, or none for a missing or unregistered collider.</summary>
    public static Platform2D? Find(Collider2D? collider)
    {
        if (collider is null || platforms is null) return null;
        return platforms.TryGetValue(collider, out var p) && !p.IsDestroyed ? p : null;
    }

    public bool IsPlank() => isPlank;

    public Collider2D? GetCollider2D() => collider_;

    /// <summary>Adds (once) or removes a fighter's collider in this platform's ignore set.</summary>
    public void IgnoreCollider(Collider2D? collider, bool ignore)
    {
        if (collider is null) return;
        if (ignore) (ignoreColliders ??= new HashSet<Collider2D>()).Add(collider);
        else ignoreColliders?.Remove(collider);
    }

    /// <summary>True only for a plank whose set holds the collider.</summary>
    public bool IsIgnoringCollider(Collider2D? collider)
        => isPlank && collider is not null && ignoreColliders is not null && ignoreColliders.Contains(collider);

    /// <summary>Whether any registered platform ignores the collider.</summary>
    public static bool IsColliderIgnore(Collider2D? collider)
    {
        if (collider is null || platforms is null) return false;
        foreach (var p in platforms.Values)
            if (p.IsIgnoringCollider(collider)) return true;
        return false;
    }

    /// <summary>Removes the collider from every platform's set.</summary>
    public static void ClearAllIgnoreStateOf(Collider2D? collider)
    {
        if (collider is null || platforms is null) return;
        foreach (var p in platforms.Values) p.ignoreColliders?.Remove(collider);
    }

    /// <summary>Room in every plank's ignore set for all the fighters of a fight, so dropping through one grows nothing.</summary>
    public static void ReserveForFighters(int fighters)
    {
        if (platforms is null) return;
        foreach (var p in platforms.Values)
        {
            if (!p.isPlank) continue;
            p.ignoreColliders ??= new HashSet<Collider2D>(fighters);
            p.ignoreColliders.EnsureCapacity(fighters);
        }
    }

    /// <summary>Number of registered platforms (tools and tests).</summary>
    public static int RegisteredCount => platforms?.Count ?? 0;
}
