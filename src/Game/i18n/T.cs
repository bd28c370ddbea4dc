using System.Globalization;
using GetText;
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// Every displayed text goes through here. Texts are written in the source language and looked up
/// in the active catalog; with the empty catalog of start-up the source texts come back as they
/// are (singular for a count of 1, plural otherwise). Format arguments use {0}, {1}, ...
/// A broken translation never reaches the screen: a look-up or format that fails logs a warning
/// and shows the source text instead.
/// </summary>
public static class T
{
    const char CONTEXT_GLUE = '\u0004';
    const int MAX_REMEMBERED_WARNINGS = 64;

    static readonly HashSet<string> warned = new();

    /// <summary>The catalog of the game's own texts (domain "Quillbash").</summary>
    public static Catalog _Catalog { get; private set; } = EmptyCatalog();
    public static CatalogLoader loader { get; private set; } = new();

    /// <summary>The catalog of texts typed into widgets (domain "GameObjects"), used by <see cref="TranslateMe"/>.</summary>
    public static Catalog _UICatalog { get; private set; } = EmptyCatalog();
    public static CatalogLoader uiLoader { get; private set; } = new();

    static Catalog EmptyCatalog() => new(CultureInfo.InvariantCulture);

    public static string _(string text) => Lookup(_Catalog, text);

    public static string _(string text, params object?[] args) => Format(_(text), text, args);

    public static string _n(string text, string pluralText, long n) => LookupPlural(_Catalog, text, pluralText, n);

    public static string _n(string text, string pluralText, long n, params object?[] args) =>
        Format(_n(text, pluralText, n), n == 1 ? text : pluralText, args);

    public static string _p(string context, string text) => LookupInContext(_Catalog, context, text);

    public static string _p(string context, string text, params object?[] args) => Format(_p(context, text), text, args);

    public static string _pn(string context, string text, string pluralText, long n) =>
        LookupPluralInContext(_Catalog, context, text, pluralText, n);

    public static string _pn(string context, string text, string pluralText, long n, params object?[] args) =>
        Format(_pn(context, text, pluralText, n), n == 1 ? text : pluralText, args);

    /// <summary>
    /// A text typed outside the code (data assets: reward and character names and descriptions;
    /// widget texts), looked up in the widget-text catalog (domain "GameObjects") where
    /// <c>zonka strings</c> collects them.
    /// </summary>
    public static string _ui(string? text) => Lookup(_UICatalog, text);

    public static CultureInfo? getLocale() => loader.getLocale();

    /// <summary>Loads the catalog of a locale (the system's when null) and makes it active if one opens.</summary>
    public static Catalog switchCatalog(string? localeDir, CultureInfo? locale, string? domain, bool forceReload) =>
        switchCatalog(loader.switchCatalog(new CatalogLoader.LangInfo(locale), localeDir, domain, forceReload));

    /// <summary>Loads the catalog of a three-letter ISO 639-3 language code and makes it active if one opens.</summary>
    public static Catalog switchCatalog(string? localeDir, string? languageIso639_3, string? domain, bool forceReload) =>
        switchCatalog(loader.switchCatalog(new CatalogLoader.LangInfo(languageIso639_3), localeDir, domain, forceReload));

    /// <summary>Makes the catalog active; null keeps the current one. Returns the active catalog.</summary>
    public static Catalog switchCatalog(Catalog? catalog)
    {
        if (catalog is null || ReferenceEquals(catalog, _Catalog)) return _Catalog;
        _Catalog = catalog;
        var l = loader.getLocale() ?? CultureInfo.InvariantCulture;
        Log.Info(_("Locale settings are now set to '{0}' ({1} / {2}).", l.Name, l.NativeName, l.EnglishName));
        return _Catalog;
    }

    /// <summary>Loads the widget-text catalog of a locale; a failure keeps the current one.</summary>
    public static Catalog switchUICatalog(string? localeDir, CultureInfo? locale, bool forceReload)
    {
        var catalog = uiLoader.switchCatalog(new CatalogLoader.LangInfo(locale), localeDir, CatalogLoader.DEFAULT_DOMAIN_UI_TEXT, forceReload);
        if (catalog is not null) _UICatalog = catalog;
        return _UICatalog;
    }

    /// <summary>Makes a loaded pair of catalogs active at once (the game's texts and the widget texts) for <paramref name="locale"/>.</summary>
    public static void useCatalogs(Catalog game, Catalog ui, CultureInfo locale)
    {
        loader.locale = locale;
        uiLoader.locale = locale;
        _UICatalog = ui;
        switchCatalog(game);
    }

    /// <summary>Back to the source texts: both catalogs empty.</summary>
    public static void useSourceTexts()
    {
        _Catalog = EmptyCatalog();
        _UICatalog = EmptyCatalog();
        loader = new CatalogLoader();
        uiLoader = new CatalogLoader();
    }

    /// <summary>Back to the start-up state: empty catalogs, fresh loaders.</summary>
    internal static void Reset()
    {
        _Catalog = EmptyCatalog();
        _UICatalog = EmptyCatalog();
        loader = new CatalogLoader();
        uiLoader = new CatalogLoader();
        lock (warned) warned.Clear();
    }

    internal static string Lookup(Catalog catalog, string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        try { return NonEmpty(catalog.GetStringDefault(text, text), text); }
        catch (Exception e) { return Fallback(e, text, text); }
    }

    // Texts looked up in a context are drawn every frame (fighter tags): their catalog keys are built once.
    static readonly Dictionary<(string context, string text), string> gluedKeys = new();
    const int GLUED_KEYS_MAX = 4096;

    static string GluedKey(string? context, string text)
    {
        var k = (context ?? "", text);
        lock (gluedKeys)
        {
            if (gluedKeys.TryGetValue(k, out var key)) return key;
            key = k.Item1 + CONTEXT_GLUE + text;
            if (gluedKeys.Count < GLUED_KEYS_MAX) gluedKeys[k] = key;
            return key;
        }
    }

    internal static string LookupInContext(Catalog catalog, string? context, string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        try { return NonEmpty(catalog.GetStringDefault(GluedKey(context, text), text), text); }
        catch (Exception e) { return Fallback(e, text, text); }
    }

    internal static string LookupPlural(Catalog catalog, string? text, string? pluralText, long n)
    {
        text ??= ""; pluralText ??= "";
        var source = n == 1 ? text : pluralText;
        if (text.Length == 0) return source;
        try { return NonEmpty(catalog.GetPluralStringDefault(text, text, pluralText, n), source); }
        catch (Exception e) { return Fallback(e, text, source); }
    }

    internal static string LookupPluralInContext(Catalog catalog, string? context, string? text, string? pluralText, long n)
    {
        text ??= ""; pluralText ??= "";
        var source = n == 1 ? text : pluralText;
        if (text.Length == 0) return source;
        try { return NonEmpty(catalog.GetPluralStringDefault(GluedKey(context, text), text, pluralText, n), source); }
        catch (Exception e) { return Fallback(e, text, source); }
    }

    // An empty translation in a catalog means "not translated yet".
    static string NonEmpty(string? translated, string source) => string.IsNullOrEmpty(translated) ? source : translated;

    static string Fallback(Exception e, string text, string source)
    {
        WarnOnce($"Translation of '{text}' failed ({e.Message}); showing the source text.");
        return source;
    }

    /// <summary>Formats the translation; when it does not fit the arguments, the source text does instead.</summary>
    static string Format(string translated, string source, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var provider = _Catalog.FormatProvider ?? CultureInfo.InvariantCulture;
        try { return string.Format(provider, translated, args); }
        catch (FormatException e)
        {
            WarnOnce($"Text '{translated}' does not fit its {args.Length} argument(s) ({e.Message}); showing the source text.");
        }
        if (!ReferenceEquals(translated, source) && translated != source)
        {
            try { return string.Format(provider, source, args); }
            catch (FormatException e)
            {
                WarnOnce($"Text '{source}' does not fit its {args.Length} argument(s) ({e.Message}).");
            }
        }
        return source;
    }

    // The same broken text is usually shown every frame: say it once, not sixty times a second.
    static void WarnOnce(string message)
    {
        lock (warned)
        {
            if (warned.Contains(message)) return;
            if (warned.Count >= MAX_REMEMBERED_WARNINGS) warned.Clear();
            warned.Add(message);
        }
        Log.Warning(message);
    }
}
