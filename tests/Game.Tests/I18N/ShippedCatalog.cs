using System.Globalization;
using System.Text.RegularExpressions;
using GetText;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

/// <summary>The catalogs shipped under content/locale, read the way the game reads them.</summary>
static class ShippedCatalog
{
    public const string LANGUAGE = "fr";
    public static readonly string[] DOMAINS = { CatalogLoader.DEFAULT_DOMAIN, CatalogLoader.DEFAULT_DOMAIN_UI_TEXT };

    /// <summary>The shipped content folder (the one the game finds next to the tests).</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "DB"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    public static string PathOf(string domain, string extension, string language = LANGUAGE) =>
        Path.Combine(ContentRoot(), "locale", language, "LC_MESSAGES", domain + extension);

    public static Catalog Load(string path)
    {
        var catalog = CatalogLoader.Read(path, CultureInfo.GetCultureInfo(LANGUAGE), out var problem);
        Assert.True(catalog is not null, problem);
        return catalog!;
    }

    /// <summary>Every message of a compiled catalog: key (context, glue, text) → its forms. The header is left out.</summary>
    public static Dictionary<string, string[]> Messages(Catalog catalog) =>
        catalog.Translations.Where(kv => kv.Key.Length > 0).ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>The source text of a key: the part after the context glue.</summary>
    public static string SourceOf(string key)
    {
        int glue = key.IndexOf('\u0004');
        return glue < 0 ? key : key.Substring(glue + 1);
    }

    /// <summary>The English texts a player must never see in French: those whose translation differs.</summary>
    public static List<string> EnglishTexts()
    {
        var english = new List<string>();
        foreach (var domain in DOMAINS)
            foreach (var (key, forms) in Messages(Load(PathOf(domain, ".mo"))))
            {
                var source = SourceOf(key);
                if (forms.Any(f => f != source)) english.Add(source);
            }
        return english;
    }

    /// <summary>A pattern matching the whole text with any value in each placeholder.</summary>
    public static Regex Pattern(string source) =>
        new("^" + Regex.Replace(Regex.Escape(source), @"\\\{[0-9]+\}|\{[0-9]+\}", ".*") + "$", RegexOptions.Singleline);

    /// <summary>The keys (context, glue, text) of the messages of a .po or .pot file, header left out.</summary>
    public static List<string> KeysOf(string poPath)
    {
        var keys = new List<string>();
        string? context = null, id = null, current = null;
        void Flush()
        {
            if (!string.IsNullOrEmpty(id)) keys.Add(context is null ? id : context + "\u0004" + id);
            context = id = null;
        }
        foreach (var raw in File.ReadLines(poPath))
        {
            var line = raw.Trim();
            if (line.StartsWith("msgctxt ", StringComparison.Ordinal)) { Flush(); context = Unquote(line[8..]); current = "ctxt"; }
            else if (line.StartsWith("msgid ", StringComparison.Ordinal)) { if (current != "ctxt") Flush(); id = Unquote(line[6..]); current = "id"; }
            else if (line.StartsWith('"'))
            {
                if (current == "id") id += Unquote(line);
                else if (current == "ctxt") context += Unquote(line);
            }
            else current = line.StartsWith("msgstr", StringComparison.Ordinal) || line.StartsWith("msgid_plural", StringComparison.Ordinal) ? "other" : current;
        }
        Flush();
        return keys;
    }

    static string Unquote(string quoted) =>
        Regex.Replace(quoted.Trim().Trim('"'), @"\\(.)", m => m.Groups[1].Value switch { "n" => "\n", "t" => "\t", var other => other });
}
