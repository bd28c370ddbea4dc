/*
 * Checks how the game chooses its language from the system variables, the kept preference or a
 * direct Apply, and what it does when a catalog is absent or damaged. System swaps the environment
 * lookup for a small dictionary, so the variables of the machine running the tests have no effect.
 * Preferences go to a file in a temporary folder of the test's own. Both are static state: the
 * constructor sets them up, and Dispose puts the old path back and deletes the folder.
 */
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

public sealed class LanguageSettingsTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zonka-language-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path in use before the
    /// test opens its own file.
    /// </summary>
    readonly string prefsBefore = Preferences.FilePath;

    public LanguageSettingsTests()
    {
        Directory.CreateDirectory(dataDir);
        Preferences.Open(Path.Combine(dataDir, "prefs.json"));
        LanguageSettings.ResetClassState();
    }

    public void Dispose()
    {
        LanguageSettings.ResetClassState();
        Preferences.FilePath = prefsBefore;
        // A folder that is still in use must not fail a test that passed, so an IOException is
        // ignored. Other exceptions still come through.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    static void System(string? language = null, string? lcAll = null, string? lcMessages = null, string? lang = null)
    {
        var values = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // A name that was not passed, or is not in the dictionary, gives null, just like an unset
        // variable.
        LanguageSettings.environment = name => values.GetValueOrDefault(name);
    }

    /// <summary>
    /// Country, encoding and modifier are dropped, so "fr_CA.UTF-8@euro" gives "fr". In "de:fr"
    /// German has no catalog and French is next; in "en_GB:fr" English is already served and the
    /// search ends. LC_ALL "C" means English even though LANG asks for French.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "en")]
    [InlineData("fr", null, null, "C.UTF-8", "fr")]
    [InlineData(null, null, null, "fr_FR.UTF-8", "fr")]
    [InlineData(null, "fr_CA.UTF-8@euro", null, "en_US.UTF-8", "fr")]
    [InlineData("de:fr", null, null, null, "fr")]
    [InlineData("en_GB:fr", null, null, null, "en")]
    [InlineData(null, null, null, "de_DE.UTF-8", "en")]
    [InlineData(null, "C", null, "fr_FR.UTF-8", "en")]
    [InlineData(null, null, "fr_BE", "de_DE", "fr")]
    public void The_system_language_is_the_first_one_asked_for_that_has_a_catalog(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        System(language, lcAll, lcMessages, lang);
        Assert.Equal(expected, LanguageSettings.SystemLanguage());
    }

    [Fact]
    public void Start_shows_the_kept_choice_before_the_system_language()
    {
        System(lang: "fr_FR.UTF-8");
        LanguageSettings.Start();
        Assert.Equal("fr", LanguageSettings.Current);
        Assert.Equal("JOUER", T._("PLAY"));

        // The system still asks for French here, so the English found after the second Start can
        // only come from the preference.
        Preferences.SetString(LanguageSettings.PREFERENCE_KEY, "en");
        LanguageSettings.Start();
        Assert.Equal("en", LanguageSettings.Current);
        Assert.Equal("PLAY", T._("PLAY"));
    }

    [Fact]
    public void A_language_without_a_catalog_is_refused_and_nothing_changes()
    {
        System();
        LanguageSettings.Apply("fr");
        // Capturing starts after the valid switch to French, so the warning found below belongs to
        // the refused "xx".
        using var log = Log.Capture();
        LanguageSettings.Apply("xx");
        Assert.Equal("fr", LanguageSettings.Current);
        Assert.Equal("fr", LanguageSettings.Choice);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'xx'"));
    }

    [Fact]
    public void The_advertisement_window_reads_its_texts_in_the_shown_language()
    {
        System();
        LanguageSettings.Start();
        Assert.Equal("Your reward in 3 seconds", AdOverlay.countdownFormat(3));
        // The window's delegates are not set again after this switch, so they must look their
        // texts up at each call. Counts 1 and 3 cover both French forms, "seconde" and "secondes".
        LanguageSettings.Apply("fr");
        Assert.Equal("Publicité", AdOverlay.titleText());
        Assert.Equal("Passer", AdOverlay.skipText());
        Assert.Equal("Votre récompense dans 1 seconde", AdOverlay.countdownFormat(1));
        Assert.Equal("Votre récompense dans 3 secondes", AdOverlay.countdownFormat(3));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a catalog")]
    [InlineData("missing ui domain")]
    public void A_catalog_that_cannot_be_read_leaves_the_game_in_English_with_one_warning(string damage)
    {
        using var content = new ContentFolder();
        var good = new MoWriter("nplurals=2; plural=(n > 1);").Add("PLAY", "JOUER");
        var game = content.WriteCatalog("fr", good);
        // For the first two kinds of damage the UI catalog is present and good, so the game
        // catalog is the faulty one. For the third it is the other way round.
        if (damage != "missing ui domain") content.WriteCatalog("fr", good, CatalogLoader.DEFAULT_DOMAIN_UI_TEXT);
        var bytes = File.ReadAllBytes(game);
        if (damage == "truncated") File.WriteAllBytes(game, bytes[..(bytes.Length / 2)]);
        if (damage == "not a catalog") File.WriteAllText(game, "<html>not found</html>");
        System(language: "fr");
        int changes = 0;
        // Subscribed before Start, so even a brief switch to French that is then undone would be
        // counted.
        LanguageSettings.onChanged += () => changes++;

        using var log = Log.Capture();
        LanguageSettings.Start();
        Assert.Equal("en", LanguageSettings.Current);
        Assert.Equal("PLAY", T._("PLAY"));
        Assert.Equal(0, changes);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
