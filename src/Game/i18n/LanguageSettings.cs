using System.Globalization;
using GetText;
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// The language the game is shown in: the player's choice kept in the preferences (key
/// "language"; empty follows the system's LANGUAGE / LC_ALL / LC_MESSAGES / LANG), or English,
/// the language the texts are written in. A language is offered when its folder under
/// content/locale holds a catalog of the game's texts. Switching loads both catalogs (the game's
/// texts and the data and widget texts) at once and raises <see cref="onChanged"/>, so shown
/// texts are built again; a catalog that cannot be read leaves the game in English with one
/// warning.
/// </summary>
public static class LanguageSettings
{
    public const string PREFERENCE_KEY = "language";
    /// <summary>The language of the texts in the code and the data.</summary>
    public const string SOURCE_LANGUAGE = "en";
    /// <summary>Raised after the shown language changed; widgets that keep texts build them again.</summary>
    public static event Action? onChanged;

    /// <summary>Grows by one at each change of the shown language, for widgets that check it as they draw.</summary>
    public static int version { get; private set; }

    /// <summary>Reads the system's environment; tests replace it.</summary>
    internal static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    static string current = SOURCE_LANGUAGE;

    /// <summary>The code of the language shown now ("en" or a folder name under content/locale).</summary>
    public static string Current => current;

    /// <summary>The stored choice; empty follows the system.</summary>
    public static string Choice => Preferences.GetString(PREFERENCE_KEY, "");

    /// <summary>English first, then every language with a catalog, by code, each with its name in itself.</summary>
    public static IReadOnlyList<(string code, string nativeName)> Available
    {
        get
        {
            var list = new List<(string, string)> { (SOURCE_LANGUAGE, NativeName(SOURCE_LANGUAGE)) };
            foreach (var code in CatalogCodes()) list.Add((code, NativeName(code)));
            return list;
        }
    }

    /// <summary>
    /// Stores the choice (null or empty: follow the system) and shows that language at once. A code
    /// with no catalog is refused with a warning and changes nothing.
    /// </summary>
    public static void Apply(string? code)
    {
        code = code?.Trim() ?? "";
        if (code.Length > 0 && !IsOffered(code))
        {
            Log.Warning($"Language '{code}' has no catalog; the language stays '{current}'.");
            return;
        }
        Preferences.SetString(PREFERENCE_KEY, code);
        Preferences.Save();
        Show(code.Length == 0 ? SystemLanguage() : Canonical(code));
    }

    /// <summary>At start-up: shows the stored choice, or the system language, without writing anything.</summary>
    public static void Start()
    {
        EngineTexts.Install();
        var choice = Choice.Trim();
        if (choice.Length > 0 && !IsOffered(choice))
        {
            Log.Warning($"The language '{choice}' kept in the preferences has no catalog; following the system language.");
            choice = "";
        }
        Show(choice.Length == 0 ? SystemLanguage() : Canonical(choice));
    }

    /// <summary>The first language of the system's list that the game offers; English when none is.</summary>
    public static string SystemLanguage()
    {
        var codes = CatalogCodes();
        foreach (var tag in SystemTags())
        {
            foreach (var candidate in Candidates(tag))
            {
                if (string.Equals(candidate, SOURCE_LANGUAGE, StringComparison.OrdinalIgnoreCase)) return SOURCE_LANGUAGE;
                var match = codes.FirstOrDefault(c => string.Equals(c, candidate, StringComparison.OrdinalIgnoreCase));
                if (match is not null) return match;
            }
        }
        return SOURCE_LANGUAGE;
    }

    /// <summary>
    /// The language tags the system asks for, in order of preference: the list in LANGUAGE, then
    /// the locale, taken from the first of LC_ALL, LC_MESSAGES and LANG that is set (the C locale
    /// asks for none).
    /// </summary>
    public static IEnumerable<string> SystemTags()
    {
        var list = environment("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list))
            foreach (var part in list.Split(':'))
                if (Tag(part) is { } tag) yield return tag;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (Tag(value) is { } tag) yield return tag;
            yield break;
        }
    }

    /// <summary>"fr_FR.UTF-8@euro" gives fr_FR; C and POSIX give none.</summary>
    static string? Tag(string value)
    {
        var tag = value.Trim();
        int cut = tag.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) tag = tag.Substring(0, cut);
        return tag.Length == 0 || tag == "C" || tag == "POSIX" ? null : tag;
    }

    /// <summary>fr_CA gives fr_CA, fr-CA, fr.</summary>
    static IEnumerable<string> Candidates(string tag)
    {
        yield return tag;
        yield return tag.Replace('_', '-');
        int cut = tag.IndexOfAny(new[] { '_', '-' });
        if (cut > 0) yield return tag.Substring(0, cut);
    }

    /// <summary>Shows a language now: loads its catalogs, or the source texts; raises the change when the shown language differs.</summary>
    static void Show(string code)
    {
        string shown = SOURCE_LANGUAGE;
        if (code == SOURCE_LANGUAGE) T.useSourceTexts();
        else if (Load(code)) shown = code;
        else T.useSourceTexts();
        if (shown == current) return;
        current = shown;
        version++;
        // Texts the interface keeps between frames were built in the old language.
        Quillbash.UI.TextCache.Invalidate();
        onChanged?.Invoke();
    }

    static bool Load(string code)
    {
        var culture = Culture(code);
        string? problem = null;
        Catalog? Read(string domain)
        {
            var full = ContentPaths.Resolve(CatalogLoader.buildPath(CatalogLoader.DEFAULT_LOCALE_DIR, domain, code));
            if (full is null || !File.Exists(full))
            {
                problem ??= $"Translation catalog '{CatalogLoader.buildPath(CatalogLoader.DEFAULT_LOCALE_DIR, domain, code)}' is missing.";
                return null;
            }
            var catalog = CatalogLoader.Read(full, culture, out var why);
            if (catalog is null) problem ??= why;
            return catalog;
        }
        var game = Read(CatalogLoader.DEFAULT_DOMAIN);
        var ui = Read(CatalogLoader.DEFAULT_DOMAIN_UI_TEXT);
        if (game is null || ui is null)
        {
            Log.Warning($"{problem} The game is shown in English.");
            return false;
        }
        T.useCatalogs(game, ui, culture);
        return true;
    }

    static bool IsOffered(string code) =>
        string.Equals(code, SOURCE_LANGUAGE, StringComparison.OrdinalIgnoreCase) || CatalogCodes().Any(c => string.Equals(c, code, StringComparison.OrdinalIgnoreCase));

    static string Canonical(string code) =>
        string.Equals(code, SOURCE_LANGUAGE, StringComparison.OrdinalIgnoreCase) ? SOURCE_LANGUAGE
            : CatalogCodes().FirstOrDefault(c => string.Equals(c, code, StringComparison.OrdinalIgnoreCase)) ?? code;

    /// <summary>The folders under content/locale that hold a catalog of the game's texts, by ordinal name.</summary>
    static List<string> CatalogCodes()
    {
        var codes = new List<string>();
        var folder = ContentPaths.Resolve(CatalogLoader.DEFAULT_LOCALE_DIR);
        if (folder is null || !Directory.Exists(folder)) return codes;
        try
        {
            foreach (var dir in Directory.GetDirectories(folder))
            {
                var code = Path.GetFileName(dir);
                if (!CatalogLoader.IsPlainName(code) || string.Equals(code, SOURCE_LANGUAGE, StringComparison.OrdinalIgnoreCase)) continue;
                if (File.Exists(Path.Combine(dir, "LC_MESSAGES", CatalogLoader.DEFAULT_DOMAIN + ".mo"))) codes.Add(code);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The catalog folder '{folder}' could not be listed: {e.Message}");
        }
        codes.Sort(StringComparer.Ordinal);
        return codes;
    }

    static CultureInfo Culture(string code)
    {
        try { return CultureInfo.GetCultureInfo(code.Replace('_', '-')); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>"Français": the language's name in itself, capitalised as a menu entry.</summary>
    static string NativeName(string code)
    {
        var culture = Culture(code);
        var name = culture == CultureInfo.InvariantCulture || string.IsNullOrEmpty(culture.NativeName) ? code : culture.NativeName;
        return name.Length == 0 ? code : culture.TextInfo.ToUpper(name[0]) + name.Substring(1);
    }

    /// <summary>Back to English with no listener and the real environment.</summary>
    internal static void ResetClassState()
    {
        if (Preferences.HasKey(PREFERENCE_KEY)) Preferences.DeleteKey(PREFERENCE_KEY);
        T.useSourceTexts();
        current = SOURCE_LANGUAGE;
        onChanged = null;
        environment = Environment.GetEnvironmentVariable;
    }
}
