using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>
/// check-data for translation catalogs: every compiled catalog under the locale folder opened by
/// the game's own catalog loader, every translation checked against its source's placeholders (the
/// game shows the source where a translation does not format), and every source file (.po) read
/// for damage.
/// </summary>
public static class TranslationChecks
{
    /// <summary>Reports each catalog the game could not use as (file, line, message); returns the number of catalogs.</summary>
    public static int Check(Action<string, int, string> report)
    {
        var files = ContentPaths.List(CatalogLoader.DEFAULT_LOCALE_DIR, "*.mo");
        foreach (var file in files)
        {
            var parts = file.Split('/');
            // locale/<tag>/LC_MESSAGES/<domain>.mo
            if (parts.Length != 4 || parts[2] != "LC_MESSAGES")
            {
                report(file, 0, "a catalog must be at locale/<language>/LC_MESSAGES/<domain>.mo; the game never looks here.");
                continue;
            }
            using var capture = Log.Capture();
            if (!new CatalogLoader().catalogLoad(file, forceReload: true, Path.GetFileNameWithoutExtension(file), null))
            {
                var why = capture.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).FirstOrDefault() ?? "the catalog cannot be opened.";
                report(file, 0, why);
                continue;
            }
            CheckCompiledPlaceholders(file, report);
        }
        foreach (var file in ContentPaths.List(CatalogLoader.DEFAULT_LOCALE_DIR, "*.po"))
            CheckSource(file, report);
        return files.Length;
    }

    static void CheckCompiledPlaceholders(string file, Action<string, int, string> report)
    {
        byte[] data;
        try { data = RegularFile.ReadAllBytes(ContentPaths.Resolve(file)!, CatalogLoader.MAX_CATALOG_BYTES); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { report(file, 0, e.Message); return; }
        foreach (var (original, translation) in MoFileCheck.Entries(data))
        {
            if (original.Length == 0) continue; // the header
            var text = original[(original.IndexOf('\u0004') + 1)..];
            if (PlaceholderCheck.Problem(text.Split('\0'), translation.Split('\0')) is { } why)
                report(file, 0, $"the translation of \"{Cut(text.Split('\0')[0])}\" {why}; the game shows the source text instead.");
        }
    }

    static void CheckSource(string file, Action<string, int, string> report)
    {
        string text;
        try { text = RegularFile.ReadAllText(ContentPaths.Resolve(file)!, ContentPaths.MAX_TEXT_BYTES); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { report(file, 0, e.Message); return; }
        foreach (var entry in PoFileCheck.Read(text, (line, message) => report(file, line, message)))
        {
            if (entry.id.Length == 0) continue;
            if (PlaceholderCheck.Problem(new[] { entry.id, entry.plural }, entry.translations) is { } why)
                report(file, entry.line, $"the translation of \"{Cut(entry.id)}\" {why}.");
        }
    }

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
