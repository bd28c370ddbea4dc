using System.Globalization;
using GetText;
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// Finds and loads the compiled catalog of a language: &lt;localeDir&gt;/&lt;tag&gt;/LC_MESSAGES/&lt;domain&gt;.mo
/// under the content folder, trying several tags of the language in turn (fr_FR, fr-FR, fr, then
/// the other regional variants of the language).
/// </summary>
public sealed class CatalogLoader
{
    public const string DEFAULT_DOMAIN = "Quillbash";
    public const string DEFAULT_DOMAIN_UI_TEXT = "GameObjects";
    /// <summary>The catalogs' folder, relative to the content folder.</summary>
    public const string DEFAULT_LOCALE_DIR = "locale";
    /// <summary>Bigger files are refused: a real catalog of this game is a few hundred kilobytes.</summary>
    public const long MAX_CATALOG_BYTES = 16 * 1024 * 1024;

    /// <summary>A requested language: a locale of the platform, a three-letter ISO 639-3 code, or both.</summary>
    public sealed class LangInfo
    {
        public CultureInfo? cultureInfo;
        public string iso639_3 = "";

        public LangInfo(CultureInfo? cultureInfo) { this.cultureInfo = cultureInfo; }
        public LangInfo(string? iso639_3) { this.iso639_3 = iso639_3 ?? ""; }

        /// <summary>Completes the missing half from the other one; an unknown code leaves no locale.</summary>
        public void autoFill()
        {
            if (cultureInfo is not null && iso639_3.Length == 0)
                iso639_3 = cultureInfo.ThreeLetterISOLanguageName;
            else if (cultureInfo is null && iso639_3.Length > 0)
            {
                try { cultureInfo = findBestFromIso639_3(iso639_3); }
                catch (CultureNotFoundException) { cultureInfo = null; }
            }
        }

        public bool empty() => cultureInfo is null && iso639_3.Length == 0;
    }

    public Catalog? _Catalog;
    public CultureInfo? locale;
    public string domain = "";
    public string catalogPath = "";

    public Catalog? getCatalog() => _Catalog;
    public CultureInfo? getLocale() => locale;

    public static string buildPath(string localeDir, string domain, string lang) =>
        localeDir + "/" + lang + "/LC_MESSAGES/" + domain + ".mo";

    /// <summary>Loads the best catalog for the language, or returns null (with an error) when none opens.</summary>
    public Catalog? switchCatalog(LangInfo? requestedLang, string? localeDir, string? domain, bool forceReload, Action? onCatalogChange = null)
    {
        if (string.IsNullOrEmpty(domain)) domain = DEFAULT_DOMAIN;
        if (string.IsNullOrEmpty(localeDir)) localeDir = DEFAULT_LOCALE_DIR;

        if (requestedLang is null || requestedLang.empty())
        {
            setLocaleAuto();
            requestedLang = new LangInfo(locale);
            requestedLang.autoFill();
        }
        else
        {
            requestedLang.autoFill();
            if (requestedLang.cultureInfo is not null) locale = requestedLang.cultureInfo;
            else if (!setLocaleFromLang(requestedLang.iso639_3)) setLocaleAuto();
        }

        if (!IsPlainName(domain))
        {
            Log.Warning($"Translation domain '{domain}' is not a plain name; no catalog loaded.");
            return null;
        }
        if (ContentPaths.Resolve(localeDir) is null)
        {
            Log.Warning($"Locale folder '{localeDir}' is not a plain path inside the content folder; no catalog loaded.");
            return null;
        }

        if (requestedLang.iso639_3.Length > 0 && TryTag(localeDir, domain, requestedLang.iso639_3, forceReload, onCatalogChange))
            return _Catalog;

        if (requestedLang.cultureInfo is null)
        {
            Log.Error($"Could not open catalog for '{requestedLang.iso639_3} / '.");
            return null;
        }

        var wanted = locale ?? requestedLang.cultureInfo;
        if (TryTag(localeDir, domain, wanted.Name.Replace('-', '_'), forceReload, onCatalogChange)
            || TryTag(localeDir, domain, wanted.Name, forceReload, onCatalogChange)
            || TryTag(localeDir, domain, wanted.TwoLetterISOLanguageName, forceReload, onCatalogChange))
            return _Catalog;

        foreach (var c in CultureInfo.GetCultures(CultureTypes.AllCultures))
        {
            if (c.TwoLetterISOLanguageName != wanted.TwoLetterISOLanguageName || c.Name.Length == 0) continue;
            if (TryTag(localeDir, domain, c.Name.Replace('-', '_'), forceReload, onCatalogChange)
                || TryTag(localeDir, domain, c.Name, forceReload, onCatalogChange))
                return _Catalog;
        }

        Log.Error($"Could not open catalog for '{requestedLang.iso639_3} / {wanted.Name}'.");
        return null;
    }

    bool TryTag(string localeDir, string domain, string tag, bool forceReload, Action? onCatalogChange)
    {
        if (tag.Length == 0) return false;
        if (!IsPlainName(tag))
        {
            Log.Warning($"Language tag '{tag}' is not a plain name; skipped.");
            return false;
        }
        // Plain names cannot climb out, but the file must sit under the locale folder whatever happens.
        var path = buildPath(localeDir, domain, tag);
        if (ContentPaths.Resolve(path) is not { } full || ContentPaths.Resolve(localeDir) is not { } folder
            || !full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        return catalogLoad(path, forceReload, domain, onCatalogChange);
    }

    /// <summary>
    /// Loads one candidate file (a path relative to the content folder). A missing file fails
    /// quietly; an unreadable or malformed one fails with a warning naming it.
    /// </summary>
    internal bool catalogLoad(string path, bool forceReload, string domain, Action? onCatalogChange)
    {
        var full = ContentPaths.Resolve(path);
        if (full is null || !File.Exists(full)) return false;
        if (full == catalogPath && !forceReload && _Catalog is not null) return true;

        var catalog = Read(full, locale ?? CultureInfo.InvariantCulture, out var problem);
        if (catalog is null)
        {
            Log.Warning(problem!);
            return false;
        }

        _Catalog = catalog;
        catalogPath = full;
        this.domain = domain;
        onCatalogChange?.Invoke();
        return true;
    }

    /// <summary>
    /// Reads one compiled catalog file (an absolute path). Null with the reason when it is too big,
    /// unreadable or not a well-formed catalog; nothing is logged here.
    /// </summary>
    public static Catalog? Read(string fullPath, CultureInfo culture, out string? problem)
    {
        problem = null;
        try
        {
            byte[] data;
            try { data = Quillbash.Engine.RegularFile.ReadAllBytes(fullPath, MAX_CATALOG_BYTES); }
            catch (Quillbash.Engine.UnusableFileException e)
            {
                problem = $"Translation catalog '{fullPath}' is unusable ({e.Message}); ignored.";
                return null;
            }
            if (MoFileCheck.Problem(data) is { } bad)
            {
                problem = $"Translation catalog '{fullPath}' is unusable: {bad}.";
                return null;
            }
            return new Catalog(new MemoryStream(data, writable: false), culture);
        }
        catch (Exception e)
        {
            problem = $"Translation catalog '{fullPath}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Language tags and domains become folder and file names: letters, digits, '_', '-' and '@' only.</summary>
    internal static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Length > 64) return false;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == '@')) return false;
        return true;
    }

    public static CultureInfo findBestFromCultureName(string name) =>
        findBestFrom(c => c.Name == name) ?? throw new CultureNotFoundException($"No CultureInfo found for '{name}' name.");

    public static CultureInfo findBestFromIso639_3(string code) =>
        findBestFrom(c => c.ThreeLetterISOLanguageName == code) ?? throw new CultureNotFoundException($"No CultureInfo found for ISO 639-3 code '{code}'.");

    internal static CultureInfo? findBestFrom(Func<CultureInfo, bool> predicate) =>
        CultureInfo.GetCultures(CultureTypes.SpecificCultures).FirstOrDefault(predicate)
        ?? CultureInfo.GetCultures(CultureTypes.SpecificCultures | CultureTypes.InstalledWin32Cultures).FirstOrDefault(predicate)
        ?? CultureInfo.GetCultures(CultureTypes.AllCultures).FirstOrDefault(predicate);

    internal void setLocaleAuto()
    {
        try { locale = CultureInfo.CurrentCulture; }
        catch (Exception) { locale = CultureInfo.InvariantCulture; }
    }

    internal bool setLocaleFromLang(params string[] codes)
    {
        foreach (var code in codes)
        {
            if (string.IsNullOrEmpty(code)) continue;
            try
            {
                locale = findBestFromIso639_3(code);
                return true;
            }
            catch (CultureNotFoundException) { }
        }
        return false;
    }
}
