using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>check-data for translation catalogs: every compiled catalog under the locale folder opened by the game's own catalog loader.</summary>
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
            }
        }
        return files.Length;
    }
}
