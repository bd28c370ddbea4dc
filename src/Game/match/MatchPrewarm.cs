using System.Collections;
using System.Reflection;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Before a fight, parks copies of every effect and projectile template the loaded data names in
/// the match scene's pool, so the fight's hits, deaths, ring-outs and shots make no new objects.
/// Only particle effects and projectiles are prepared this way (fighters, pages and bars are not),
/// and only templates the data names, so the same data prepares the same copies in every process.
/// </summary>
public static class MatchPrewarm
{
    /// <summary>Copies made per template: enough for every fighter to show two at once, and two more.</summary>
    public static int CopiesFor(int fighters) => 2 * Math.Max(1, fighters) + 2;

    static AssetBase[]? scanned;
    static string[] names = Array.Empty<string>();

    /// <summary>Parks the copies for a match of <paramref name="fighters"/> fighters; returns how many templates were prepared.</summary>
    public static int Run(int fighters)
    {
        int copies = CopiesFor(fighters);
        int prepared = 0;
        foreach (var name in NamedTemplates())
        {
            // The stock projectile registers itself on first use; a match that names it has it ready.
            var template = name == ProjectileTemplate.NAME ? ProjectileTemplate.Register() : TemplateLibrary.Find(name);
            if (template is not (Template<ParticleEffect> or Template<Projectile2D>)) continue;
            shotFighters = fighters;
            if (template is Template<Projectile2D>) VFX.Prewarm(template, copies, PrepareShot);
            else VFX.Prewarm(template, copies);
            prepared++;
        }
        return prepared;
    }

    static int shotFighters;
    static readonly Action<GameObject> PrepareShot = go => go.GetComponent<Projectile2D>()?.PrepareForPool(ShotSizes(), shotFighters);

    static AssetBase[]? sizesScanned;
    static float[] sizes = Array.Empty<float>();

    /// <summary>The sizes of every projectile the data gives, smallest first.</summary>
    static float[] ShotSizes()
    {
        var assets = DataBase.All();
        if (ReferenceEquals(assets, sizesScanned)) return sizes;
        sizes = DataBase.AllOf<ProjectileData>().Select(d => d.size).Distinct().Order().ToArray();
        sizesScanned = assets;
        return sizes;
    }

    /// <summary>Every template name the loaded data assets give, in ordinal order; read again when the data is reloaded.</summary>
    public static IReadOnlyList<string> NamedTemplates()
    {
        var assets = DataBase.All();
        if (assets is null) return Array.Empty<string>();
        if (ReferenceEquals(assets, scanned)) return names;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var a in assets)
            if (a is not null) Collect(a, found, seen, depth: 0);
        names = found.ToArray();
        scanned = assets;
        return names;
    }

    const int MAX_DEPTH = 8;

    static void Collect(object value, SortedSet<string> found, HashSet<object> seen, int depth)
    {
        if (depth > MAX_DEPTH || !seen.Add(value)) return;
        foreach (var field in FieldsOf(value.GetType()))
        {
            object? v;
            try { v = field.GetValue(value); }
            catch (Exception) { continue; }
            CollectValue(v, found, seen, depth);
        }
    }

    static void CollectValue(object? v, SortedSet<string> found, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case null: return;
            case TemplateRef t:
                if (!t.IsEmpty) found.Add(t.name!);
                return;
            case string or Delegate or Type or EngineObject: return;
            // An asset named by another is scanned on its own.
            case AssetBase: return;
            case IEnumerable items when v is not IDictionary:
                foreach (var item in items) CollectValue(item, found, seen, depth + 1);
                return;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        Collect(v, found, seen, depth + 1);
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string)) list.Add(f);
        var fields = list.ToArray();
        fieldsByType[type] = fields;
        return fields;
    }
}
