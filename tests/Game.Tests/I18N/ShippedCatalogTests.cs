/*
 * Checks the shipped French catalogs against what they are made from, then checks the texts the
 * game shows with them. ShippedCatalog finds the content folder and turns a catalog into a
 * dictionary from message key to its forms, and most tests compare such dictionaries with a second
 * list of texts. That list comes from a fresh msgfmt build, from the data sources or from an
 * xgettext run over the code. The tests that start gettext tools are skipped where those are not
 * on PATH. Problems are gathered in a list first, so one failure can name several texts.
 */
using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

public sealed class ShippedCatalogTests : IDisposable
{
    public ShippedCatalogTests() => LanguageSettings.ResetClassState();

    public void Dispose() => LanguageSettings.ResetClassState();

    [GettextToolsFact("msgfmt")]
    public void Each_compiled_catalog_is_current_with_its_source()
    {
        foreach (var domain in ShippedCatalog.DOMAINS)
        {
            // Compiled to a unique temporary file, so the shipped catalog is left untouched.
            // File.Delete accepts a file that does not exist, so the cleanup also works when
            // msgfmt wrote nothing.
            var fresh = Path.Combine(Path.GetTempPath(), $"zonka-{domain}-{Guid.NewGuid():N}.mo");
            try
            {
                var (exit, errors) = GettextTools.Run("msgfmt", "--check", "-o", fresh, ShippedCatalog.PathOf(domain, ".po"));
                Assert.True(exit == 0, $"msgfmt refuses {domain}.po: {errors}");

                // Messages are compared rather than bytes, and Messages leaves the header out, so
                // a difference in the header alone does not count as stale.
                var expected = ShippedCatalog.Messages(ShippedCatalog.Load(fresh));
                var shipped = ShippedCatalog.Messages(ShippedCatalog.Load(ShippedCatalog.PathOf(domain, ".mo")));
                // Collects keys found on one side only, then shared keys whose forms differ. Forms
                // are compared in order, because their position is the plural index.
                var stale = expected.Keys.Except(shipped.Keys).Concat(shipped.Keys.Except(expected.Keys))
                    .Concat(expected.Keys.Intersect(shipped.Keys).Where(k => !expected[k].SequenceEqual(shipped[k])))
                    .ToList();
                Assert.True(stale.Count == 0, $"{domain}.mo is older than {domain}.po (run tools/update-catalogs.sh); differs at: {string.Join(" | ", stale.Take(5))}");
            }
            finally { File.Delete(fresh); }
        }
    }

    [Fact]
    public void Every_text_of_the_shipped_data_has_a_translation()
    {
        var generator = new DummySourceGenerator();
        foreach (var source in TextSources.All) source.Collect(generator);
        // With no collected text, the list of missing ones would be empty too and the test would
        // prove nothing.
        Assert.NotEmpty(generator.entries);
        var translated = ShippedCatalog.Messages(ShippedCatalog.Load(ShippedCatalog.PathOf(CatalogLoader.DEFAULT_DOMAIN_UI_TEXT, ".mo")));
        // Data texts are looked up by their singular alone, without a context. An entry that
        // exists but has only empty forms counts as missing.
        var missing = generator.entries.Keys.Select(e => e.singular)
            .Where(text => !translated.TryGetValue(text, out var forms) || forms.All(string.IsNullOrEmpty))
            .ToList();
        Assert.True(missing.Count == 0, "data texts with no French translation (run tools/update-catalogs.sh, translate them in "
            + "content/locale/fr/LC_MESSAGES/GameObjects.po, run it again): " + string.Join(" | ", missing));
    }

    [GettextToolsFact("xgettext")]
    public void Every_text_of_the_code_has_a_translation()
    {
        // The content folder sits directly under the repository root, beside src.
        var root = Path.GetDirectoryName(ShippedCatalog.ContentRoot())!;
        // The desktop layer shows texts too (gamepad notices): both folders are extracted.
        var sources = new[] { "Game", "Desktop" }.SelectMany(d => Directory.GetFiles(Path.Combine(root, "src", d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        // The source paths go to xgettext through a file, because hundreds of them could exceed
        // the length allowed for a command line.
        var list = Path.GetTempFileName();
        var pot = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(list, sources);
            // The numbers tell xgettext which argument is which, and "c" marks the context: in
            // _p("GameProgress", "{0}%") the first is the context and the second the text. A new
            // translation function in the code needs its keyword here, or its texts go unchecked.
            var (exit, errors) = GettextTools.Run("xgettext", "--language=C#", "--from-code=UTF-8", "--keyword=_", "--keyword=_n:1,2",
                "--keyword=_p:1c,2", "--keyword=_pn:1c,2,3", "--files-from=" + list, "--force-po", "-o", pot);
            Assert.True(exit == 0, "xgettext failed: " + errors);
            var keys = ShippedCatalog.KeysOf(pot);
            // A known text proves that the extraction worked; an empty key list would otherwise
            // pass the check below.
            Assert.Contains("PLAY", keys);
            var translated = ShippedCatalog.Messages(ShippedCatalog.Load(ShippedCatalog.PathOf(CatalogLoader.DEFAULT_DOMAIN, ".mo")));
            // KeysOf joins context and text with the same U+0004 character that compiled catalogs
            // use, so keys can be compared directly. The failure message shows it as "|" to make
            // it readable.
            var missing = keys.Where(k => !translated.TryGetValue(k, out var forms) || forms.All(string.IsNullOrEmpty)).ToList();
            Assert.True(missing.Count == 0, "texts of the code with no French translation (run tools/update-catalogs.sh, translate them in "
                + "content/locale/fr/LC_MESSAGES/Quillbash.po, run it again): " + string.Join(" | ", missing.Select(k => k.Replace('\u0004', '|'))));
        }
        finally
        {
            File.Delete(list);
            File.Delete(pot);
        }
    }

    /// <summary>
    /// The format part belongs to the placeholder, so "{0}" and "{0:N1}" count as different.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{[0-9]+(:[^}]*)?\}");
    static readonly Regex Markup = new(@"<[^<>]+>");

    [Fact]
    public void Translations_keep_the_placeholders_and_the_markup_of_their_source()
    {
        var problems = new List<string>();
        foreach (var domain in ShippedCatalog.DOMAINS)
            foreach (var (key, forms) in ShippedCatalog.Messages(ShippedCatalog.Load(ShippedCatalog.PathOf(domain, ".mo"))))
            {
                var source = ShippedCatalog.SourceOf(key);
                // Distinct and sorted, because a translation may reorder or repeat placeholders:
                // "{1} sur {0}" keeps those of "{0} of {1}".
                var holes = Placeholder.Matches(source).Select(m => m.Value).Distinct().OrderBy(v => v).ToList();
                // Tags are neither sorted nor merged: their order and number must match the
                // source, or an opening tag could lose its closing one.
                var tags = Markup.Matches(source).Select(m => m.Value).ToList();
                // Each form is held against the singular source, so a French singular that spells
                // out "1" instead of keeping "{0}" is reported.
                foreach (var form in forms)
                {
                    if (string.IsNullOrEmpty(form)) problems.Add($"{domain}: '{source}' has an empty translation");
                    if (!Placeholder.Matches(form).Select(m => m.Value).Distinct().OrderBy(v => v).SequenceEqual(holes))
                        problems.Add($"{domain}: '{form}' does not keep the placeholders of '{source}'");
                    if (!Markup.Matches(form).Select(m => m.Value).SequenceEqual(tags))
                        problems.Add($"{domain}: '{form}' does not keep the markup of '{source}'");
                }
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void French_is_offered_beside_English_by_its_own_name()
    {
        var available = LanguageSettings.Available;
        Assert.Equal(("en", "English"), available[0]);
        Assert.Contains(("fr", "Français"), available);
    }

    [Theory]
    [InlineData("plain", "PLAY", "JOUER")]
    [InlineData("context", "{0}%", "42\u00a0%")]
    [InlineData("plural one", "Free reward in {0} hour...", "Récompense gratuite dans 1 heure...")]
    [InlineData("plural many", "Free reward in {0} hour...", "Récompense gratuite dans 3 heures...")]
    [InlineData("data name", "Towers", "Tours")]
    [InlineData("data description", "A heavy brawler: slow steps, crushing hits, solid guard.\nTap high on the right for his heavy swings.\nHard to push off the arena.", "Un cogneur lourd\u00a0: pas lents, coups écrasants, garde solide.\nTouchez en haut à droite pour ses coups lourds.\nDifficile à pousser hors de l'arène.")]
    [InlineData("match name", "The Dojo", "Le Dojo")]
    public void The_game_shows_the_French_texts_once_French_is_chosen(string kind, string source, string expected)
    {
        LanguageSettings.Apply("fr");
        Assert.Equal("fr", LanguageSettings.Current);
        // The kind picks the lookup function, and the three data kinds share the last arm. In the
        // plural calls the count appears twice: first to choose the form, then to fill "{0}". So 1
        // gives "1 heure" and 3 gives "3 heures".
        string shown = kind switch
        {
            "plain" => T._(source),
            "context" => T._p("GameProgress", source, 42),
            "plural one" => T._n(source, "Free reward in {0} hours...", 1, 1),
            "plural many" => T._n(source, "Free reward in {0} hours...", 3, 3),
            _ => T._ui(source),
        };
        Assert.Equal(expected, shown);
    }
}
