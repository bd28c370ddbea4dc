/*
 * Checks how GameAnalytics turns a UI culture, or failing that the environment's language
 * variables, into a three-letter code and a language name. The culture and the variable lookup are
 * both passed in as arguments, so the locale of the machine running the tests doesn't decide the
 * result. An empty culture string in the data selects the invariant culture, which names no
 * language and so brings the variables into play.
 */
using System.Globalization;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Services;

public sealed class SystemUILanguageTests
{
    [Theory]
    [InlineData("fr-FR", null, "fra")]
    [InlineData("de", null, "deu")]
    [InlineData("", "fr_FR.UTF-8", "fra")]
    [InlineData("", "de_DE@euro", "deu")]
    [InlineData("", "pt_BR:en", "por")]
    [InlineData("", "C", "und")]
    [InlineData("", null, "und")]
    [InlineData("", "xx_NOPE", "und")]
    public void The_ui_language_is_sent_as_a_three_letter_iso_639_code(string culture, string? lang, string expected)
    {
        var ui = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, GameAnalytics.ThreeLetterUILanguage(ui, name => name == "LANG" ? lang : null));
    }

    [Fact]
    public void The_first_of_several_environment_variables_that_names_a_language_wins()
    {
        // LANGUAGE is empty and LC_ALL is C, so neither names a language; es_ES.UTF-8 is the first
        // that does and must beat the French LANG behind it.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = "", ["LC_ALL"] = "C", ["LC_MESSAGES"] = "es_ES.UTF-8", ["LANG"] = "fr_FR.UTF-8" };
        Assert.Equal("spa", GameAnalytics.ThreeLetterUILanguage(CultureInfo.InvariantCulture, n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData("fr-FR", null, "French", "fra")]
    [InlineData("", "fr_FR.UTF-8", "French", "fra")]
    [InlineData("", "pt_BR:en", "Portuguese", "por")]
    [InlineData("", "C", "Unknown", "und")]
    [InlineData("", null, "Unknown", "und")]
    public void The_engine_system_language_names_the_same_language_as_the_ui_code(string culture, string? lang, string name, string code)
    {
        var ui = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        string? Env(string variable) => variable == "LANG" ? lang : null;
        // A French system without an installed culture once sent "Unknown" beside "fra".
        Assert.Equal(name, GameAnalytics.SystemLanguage(ui, Env));
        Assert.Equal(code, GameAnalytics.ThreeLetterUILanguage(ui, Env));
    }
}
