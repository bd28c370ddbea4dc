/*
 * Checks that a UI culture becomes a three-letter language code, with environment variables as the
 * fallback and "und" when nothing names a language.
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
        // The invariant culture names no language, which sends the lookup on to LANG.
        var ui = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, GameAnalytics.ThreeLetterUILanguage(ui, name => name == "LANG" ? lang : null));
    }

    [Fact]
    public void The_first_of_several_environment_variables_that_names_a_language_wins()
    {
        // The empty LANGUAGE and the "C" of LC_ALL are passed over; LC_MESSAGES then gives "spa"
        // before LANG is considered.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = "", ["LC_ALL"] = "C", ["LC_MESSAGES"] = "es_ES.UTF-8", ["LANG"] = "fr_FR.UTF-8" };
        Assert.Equal("spa", GameAnalytics.ThreeLetterUILanguage(CultureInfo.InvariantCulture, n => env.GetValueOrDefault(n)));
    }
}
