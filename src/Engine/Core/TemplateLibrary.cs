namespace Quillbash.Engine;

/// <summary>
/// Templates by name, so data files can name a template ("Fighter", "HitSpark") that code registered.
/// </summary>
public static class TemplateLibrary
{
    static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public static void Register(Template template) => templates[template.Name] = template;

    public static Template? Find(string? name) => name is not null && templates.TryGetValue(name, out var t) ? t : null;

    public static bool Contains(string name) => templates.ContainsKey(name);

    public static IEnumerable<string> Names => templates.Keys;
}

/// <summary>A template named in data, looked up when used so registration order does not matter.</summary>
public readonly record struct TemplateRef(string? name)
{
    public bool IsEmpty => string.IsNullOrEmpty(name);

    public Template? Get() => TemplateLibrary.Find(name);

    public static TemplateRef FromString(string s) => new(s);

    public override string ToString() => name ?? "";
}
