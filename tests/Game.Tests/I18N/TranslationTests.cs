/*
 * Tests the translation look-ups of T and the CatalogLoader behind them. Most tests write one or
 * more .mo files with MoWriter into a ContentFolder, switch the language, and check what T._,
 * T._n, T._p and T._pn return. The catalog has to be written before the switch, since that is when
 * the file is read. Tests of the loader alone create their own CatalogLoader and look at its
 * result and path. The failure cases share one rule: a bad file, tag or format is logged, and the
 * source text or the catalog already active is shown.
 */
using System.Globalization;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

public sealed class TranslationTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    static readonly CultureInfo Polish = CultureInfo.GetCultureInfo("pl-PL");

    /// <summary>
    /// "Quit" exists in two contexts but not as a plain message, so look-ups that ignore the
    /// context show up. In the Shop entry singular and plural are the same source text, so the form
    /// can come from the count alone.
    /// </summary>
    static MoWriter PolishCatalog() => new MoWriter()
        .Add("Play", "Graj")
        .Add("Hello {0}", "Witaj {0}")
        .AddPlural("{0} apple", "{0} apples", "{0} jabłko", "{0} jabłka", "{0} jabłek")
        .AddContext("menu", "Quit", "Wyjdź")
        .AddContext("game", "Quit", "Poddaj się")
        .AddContextPlural("Shop", "+{0} locked", "+{0} locked", "+{0} zablokowany", "+{0} zablokowane", "+{0} zablokowanych");

    /// <summary>
    /// No catalog is loaded here, so the English rule applies: 1 takes the singular, and other
    /// counts, 0 included, take the plural.
    /// </summary>
    [Fact]
    public void EmptyCatalogShowsSourceTexts()
    {
        Assert.Equal("Play", T._("Play"));
        Assert.Equal("apple", T._n("apple", "apples", 1));
        Assert.Equal("apples", T._n("apple", "apples", 2));
        Assert.Equal("apples", T._n("apple", "apples", 0));
        Assert.Equal("Quit", T._p("menu", "Quit"));
        Assert.Equal("one", T._pn("ctx", "one", "many", 1));
        Assert.Equal("many", T._pn("ctx", "one", "many", 5));
        Assert.Equal("Hello Bob", T._("Hello {0}", "Bob"));
        Assert.Equal("3 apples", T._n("{0} apple", "{0} apples", 3, 3));
        Assert.Equal("v1.2", T._p("Version", "v{0}", "1.2"));
        Assert.Equal("1 life", T._pn("HUD", "{0} life", "{0} lives", 1, 1));
        // Without arguments a text is not a format: braces stay as written.
        Assert.Equal("{x}", T._("{x}"));
    }

    /// <summary>
    /// The tags mark texts for extraction and hand back their first text argument after any
    /// context. A Polish catalog is active to show that it is not consulted, and a count of 2 still
    /// returns the singular "Quit".
    /// </summary>
    [Fact]
    public void TagsReturnTheirTextUntranslated()
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        T.switchCatalog(null, Polish, null, false);
        Assert.Equal("Play", TTag._("Play"));
        Assert.Equal("Play", TTag._p("menu", "Play"));
        Assert.Equal("{0} apple", TTag._n("{0} apple", "{0} apples"));
        Assert.Equal("Quit", TTag._pn("menu", "Quit", "Quits", 2));
    }

    [Fact]
    public void BuildPathJoinsFolderTagAndDomain()
    {
        // The arguments come as folder, domain, tag, while the path has the tag before the domain.
        Assert.Equal("L/fr_FR/LC_MESSAGES/GameObjects.mo", CatalogLoader.buildPath("L", "GameObjects", "fr_FR"));
    }

    /// <summary>
    /// The Polish rule has three forms: one for exactly 1, one for counts ending in 2 to 4 except
    /// 12 to 14, and one for the rest. So 22 takes the second form, while 21 and 112 take the
    /// third.
    /// </summary>
    [Theory]
    [InlineData(1, "1 jabłko")]
    [InlineData(2, "2 jabłka")]
    [InlineData(4, "4 jabłka")]
    [InlineData(5, "5 jabłek")]
    [InlineData(11, "11 jabłek")]
    [InlineData(12, "12 jabłek")]
    [InlineData(22, "22 jabłka")]
    [InlineData(21, "21 jabłek")]
    [InlineData(112, "112 jabłek")]
    [InlineData(0, "0 jabłek")]
    public void PluralFormFollowsTheCatalogRule(long n, string expected)
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        T.switchCatalog(null, Polish, null, false);
        Assert.Equal(expected, T._n("{0} apple", "{0} apples", n, n));
    }

    [Fact]
    public void LoadedCatalogTranslatesEveryKindOfLookUp()
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        var catalog = T.switchCatalog(null, Polish, null, false);

        Assert.Same(catalog, T._Catalog);
        Assert.Equal("Graj", T._("Play"));
        Assert.Equal("Witaj Ola", T._("Hello {0}", "Ola"));
        Assert.Equal("Wyjdź", T._p("menu", "Quit"));
        Assert.Equal("Poddaj się", T._p("game", "Quit"));
        Assert.Equal("Quit", T._("Quit"));                        // only translated inside contexts
        Assert.Equal("Quit", T._p("other", "Quit"));
        // Both source texts are equal here, so the difference between 3 (second form) and 7 (third
        // form) comes from the catalog's rule.
        Assert.Equal("+3 zablokowane", T._pn("Shop", "+{0} locked", "+{0} locked", 3, 3));
        Assert.Equal("+7 zablokowanych", T._pn("Shop", "+{0} locked", "+{0} locked", 7, 7));
        // Untranslated messages follow gettext: singular for 1, plural otherwise.
        Assert.Equal("1 pear", T._n("{0} pear", "{0} pears", 1, 1));
        Assert.Equal("2 pears", T._n("{0} pear", "{0} pears", 2, 2));
        Assert.Equal("Bye", T._pn("x", "Bye", "Byes", 1));
    }

    [Fact]
    public void SwitchingLogsTheNewLocaleAndGetLocaleReportsIt()
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        // The capture has to start before the switch, or the message would be logged unseen.
        using var log = Log.Capture();
        T.switchCatalog(null, Polish, null, false);
        Assert.True(log.Contains(LogLevel.Information, "Locale settings are now set to 'pl-PL'"));
        Assert.Equal("pl-PL", T.getLocale()?.Name);
    }

    // Which folders hold a catalog (each translates Play into its own tag), what is asked, what is shown.
    [Theory]
    [InlineData("fr", "fra", "", "Play@fr")]                       // a code finds the two-letter folder
    [InlineData("fr_FR fr-FR fr", "", "fr-FR", "Play@fr_FR")]      // underscore form first
    [InlineData("fr-FR fr", "", "fr-FR", "Play@fr-FR")]
    [InlineData("fr", "", "fr-FR", "Play@fr")]
    [InlineData("fr_BE", "", "fr-FR", "Play@fr_BE")]               // another region of the language
    [InlineData("fra fr", "fra", "", "Play@fra")]                  // the code itself is tried first
    [InlineData("de", "", "fr-FR", "Play")]                        // nothing for French: source text
    public void CatalogTagsAreTriedInOrder(string folders, string code, string cultureName, string expected)
    {
        // Each folder's catalog translates Play to its own tag, so the shown text tells which
        // folder was opened. For "fr_BE" and the culture fr-FR, neither the exact names nor plain
        // fr exist, and the other region is used.
        foreach (var tag in folders.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            content.WriteCatalog(tag, new MoWriter().Add("Play", "Play@" + tag));

        using var log = Log.Capture();
        if (code.Length > 0) T.switchCatalog(null, code, null, false);
        else T.switchCatalog(null, CultureInfo.GetCultureInfo(cultureName), null, false);

        Assert.Equal(expected, T._("Play"));
        if (expected == "Play") Assert.True(log.Contains(LogLevel.Error, "Could not open catalog for"));
    }

    [Fact]
    public void SameLanguageTwiceDoesNotReloadUnlessForced()
    {
        var path = content.WriteCatalog("pl_PL", PolishCatalog());
        var loader = new CatalogLoader();
        int changes = 0;
        // A new LangInfo is built for each call, so the loader has to recognise the language by
        // its value and not by the object.
        var lang = () => new CatalogLoader.LangInfo(Polish);

        var first = loader.switchCatalog(lang(), null, null, false, () => changes++);
        // The file changes on disk between the calls. The second call must still return the old
        // catalog without calling back, which shows that the file was not read again; the forced
        // third call picks up "Zagraj" and raises the count to 2.
        new MoWriter().Add("Play", "Zagraj").WriteTo(path);
        var second = loader.switchCatalog(lang(), null, null, false, () => changes++);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, changes);
        Assert.Equal("Graj", T.Lookup(second!, "Play"));

        var third = loader.switchCatalog(lang(), null, null, true, () => changes++);
        Assert.Equal(2, changes);
        Assert.Equal("Zagraj", T.Lookup(third!, "Play"));
        Assert.Equal(CatalogLoader.DEFAULT_DOMAIN, loader.domain);
        Assert.Equal(Path.GetFullPath(path), loader.catalogPath);
    }

    /// <summary>
    /// T keeps one catalog for the code and one for the widgets. The same key with different
    /// translations shows that neither file is loaded in place of the other.
    /// </summary>
    [Fact]
    public void BothDomainsLoadFromTheirOwnFiles()
    {
        content.WriteCatalog("pl_PL", new MoWriter().Add("Play", "Graj (kod)"));
        content.WriteCatalog("pl_PL", new MoWriter().Add("Play", "Graj (widżet)"), CatalogLoader.DEFAULT_DOMAIN_UI_TEXT);

        T.switchCatalog(null, Polish, null, false);
        T.switchUICatalog(null, Polish, false);

        Assert.Equal("Graj (kod)", T._("Play"));
        Assert.Equal("Graj (widżet)", T.Lookup(T._UICatalog, "Play"));
    }

    [Fact]
    public void MissingCatalogKeepsTheActiveOne()
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        var polish = T.switchCatalog(null, Polish, null, false);

        using var log = Log.Capture();
        var after = T.switchCatalog(null, CultureInfo.GetCultureInfo("de-DE"), null, false);

        // A failed switch returns the catalog that was active before, so the caller gets no null
        // and the game stays in Polish.
        Assert.Same(polish, after);
        Assert.Equal("Graj", T._("Play"));
        Assert.True(log.Contains(LogLevel.Error, "Could not open catalog for 'deu / de-DE'."));
    }

    [Fact]
    public void UnknownLanguageCodeFailsWithoutLocale()
    {
        using var log = Log.Capture();
        var loader = new CatalogLoader();
        Assert.Null(loader.switchCatalog(new CatalogLoader.LangInfo("qqq"), null, null, false));
        // The part after the slash is the culture name, which stays empty because no culture
        // matches the code.
        Assert.True(log.Contains(LogLevel.Error, "Could not open catalog for 'qqq / '."));
        Assert.Equal("Play", T._("Play"));
    }

    /// <summary>
    /// Each case turns the bytes of a good catalog into a damaged file. A .mo file starts with a
    /// 28-byte header of 32-bit numbers: the magic number at byte 0, the message count at byte 8.
    /// If the table of source strings follows directly, its first entry has the length at byte 28
    /// and the offset at byte 32, so writing the largest int there points far past the end. The
    /// cuts at 20 and 40 bytes end inside the header and inside that table. Cases that change bytes
    /// work on a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "empty file", _ => Array.Empty<byte>() },
        { "header only", b => b[..20] },
        { "cut inside the tables", b => b[..40] },
        { "cut inside the strings", b => b[..(b.Length - 10)] },
        { "plain text", _ => "msgid \"Play\"\nmsgstr \"Graj\"\n"u8.ToArray() },
        { "bad magic", b => { var c = (byte[])b.Clone(); c[0] ^= 0xff; return c; } },
        { "string offset past the end", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 32); return c; } },
        { "huge count", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 8); return c; } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void CorruptCatalogWarnsAndKeepsSourceTexts(string what, Func<byte[], byte[]> corrupt)
    {
        var good = PolishCatalog().ToBytes();
        content.WriteBytes("locale/pl_PL/LC_MESSAGES/Quillbash.mo", corrupt(good));

        using var log = Log.Capture();
        // The switch must not throw on a damaged file; whatever it returns is also the catalog
        // that T goes on using.
        var active = T.switchCatalog(null, Polish, null, false);

        Assert.Equal("Play", T._("Play"));
        Assert.Equal("2 apples", T._n("{0} apple", "{0} apples", 2, 2));
        Assert.Same(active, T._Catalog);
        // The warning has to name both the language folder and the file, so that the damaged
        // catalog can be found.
        Assert.True(log.Warnings.Any(w => w.Contains("pl_PL") && w.Contains("Quillbash.mo")), what + ": no warning naming the file");
    }

    [Fact]
    public void CorruptCatalogDoesNotReplaceAGoodOne()
    {
        content.WriteCatalog("pl_PL", PolishCatalog());
        T.switchCatalog(null, Polish, null, false);
        content.WriteBytes("locale/pl_PL/LC_MESSAGES/Quillbash.mo", new byte[] { 1, 2, 3 });

        using var log = Log.Capture();
        // The reload is forced because Polish is already active; without that the loader would
        // return the loaded catalog and not open the damaged file.
        T.switchCatalog(null, Polish, null, true);

        Assert.Equal("Graj", T._("Play"));
        Assert.NotEmpty(log.Warnings);
    }

    /// <summary>
    /// The count 7 suits all three rules: n/0 fails whatever the count is, plural=n asks for form 7
    /// where two exist, and the last rule cannot be parsed. Plain messages do not use the rule, so
    /// "Play" is still translated.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2; plural=n/0;")]          // fails when evaluated
    [InlineData("nplurals=2; plural=n;")]            // points past the forms written
    [InlineData("nplurals=2; plural=(n==1 ?;")]      // does not parse
    public void BrokenPluralRuleShowsTheSourceText(string pluralForms)
    {
        content.WriteCatalog("pl_PL", new MoWriter(pluralForms).Add("Play", "Graj").AddPlural("{0} apple", "{0} apples", "A", "B"));
        using var log = Log.Capture();
        T.switchCatalog(null, Polish, null, false);

        Assert.Equal("7 apples", T._n("{0} apple", "{0} apples", 7, 7));
        Assert.Equal("Graj", T._("Play"));
    }

    [Fact]
    public void FormatThatDoesNotFitItsArgumentsShowsTheSourceText()
    {
        content.WriteCatalog("pl_PL", new MoWriter()
            .Add("Hello {0}", "Witaj {0} i {1}")
            .Add("Bad {0}", "Zły {0"));
        T.switchCatalog(null, Polish, null, false);

        // The capture starts after the switch, so the warnings counted at the end come from
        // formatting and not from loading. The first three look-ups account for them.
        using var log = Log.Capture();
        Assert.Equal("Hello Ola", T._("Hello {0}", "Ola"));            // translation wants two arguments
        Assert.Equal("Bad 1", T._("Bad {0}", 1));                      // translation is not a valid format
        Assert.Equal("Only {0} {1}", T._("Only {0} {1}", "one"));      // source itself does not fit
        // An empty argument array counts as no arguments, so the text is not formatted and {0}
        // stays as written.
        Assert.Equal("{0} apples", T._n("{0} apple", "{0} apples", 2, Array.Empty<object>()));
        Assert.True(log.Warnings.Count() >= 3);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("C:")]
    [InlineData("..\\x")]
    [InlineData("x/../../x")]
    [InlineData("ABSOLUTE")]
    public void LanguageTagsWithPathCharactersOpenNothing(string tag)
    {
        // Put a valid catalog exactly where a plain string join of the tag would lead.
        var outside = Path.Combine(Path.GetTempPath(), "zonka-outside-" + Guid.NewGuid().ToString("N"));
        // The absolute path differs on each run and cannot be a constant in the test data, so a
        // marker stands for it there.
        if (tag == "ABSOLUTE") tag = outside;
        var bait = new MoWriter().Add("Play", "Pwned");
        try
        {
            // The baits cover the places a tag could lead to. "../x" and "x/../../x" both resolve
            // from the locale folder to x below the content root, "a/b" goes two folders down, and
            // an absolute tag replaces the whole path in Path.Combine. If one were opened, Play
            // would show the bait's text.
            bait.WriteTo(Path.Combine(outside, "LC_MESSAGES", "Quillbash.mo"));
            bait.WriteTo(Path.Combine(content.Root, "x", "LC_MESSAGES", "Quillbash.mo"));
            bait.WriteTo(Path.Combine(content.Root, "locale", "a", "b", "LC_MESSAGES", "Quillbash.mo"));
            bait.WriteTo(Path.GetFullPath(Path.Combine(content.Root, "locale", tag.Replace('\\', '/'), "LC_MESSAGES", "Quillbash.mo")));

            using var log = Log.Capture();
            var loader = new CatalogLoader();
            // The tag is tried on a separate loader, whose empty path shows that no file was
            // taken, and through T, whose look-up must still give the source text.
            var catalog = loader.switchCatalog(new CatalogLoader.LangInfo(tag), null, null, false);
            T.switchCatalog(null, tag, null, false);

            Assert.Null(catalog);
            Assert.Equal("", loader.catalogPath);
            Assert.Equal("Play", T._("Play"));
            Assert.Contains(log.Warnings, w => w.Contains(tag, StringComparison.Ordinal));
        }
        finally
        {
            // A clean-up that fails with an IOException is ignored, so that it does not hide the
            // result of the test.
            try { Directory.Delete(outside, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The folder is checked before any catalog is sought: the result is null, and the warning
    /// quotes the folder as it was passed, whether it is relative or absolute.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc")]
    public void LocaleFolderOutsideTheContentFolderIsRefused(string localeDir)
    {
        using var log = Log.Capture();
        Assert.Null(new CatalogLoader().switchCatalog(new CatalogLoader.LangInfo(Polish), localeDir, null, false));
        Assert.Contains(log.Warnings, w => w.Contains(localeDir));
    }

    /// <summary>
    /// The domain becomes the file name of the catalog, so separators in it are refused just as
    /// they are in tags.
    /// </summary>
    [Theory]
    [InlineData("../Quillbash")]
    [InlineData("a/b")]
    public void DomainWithPathCharactersIsRefused(string domain)
    {
        using var log = Log.Capture();
        Assert.Null(new CatalogLoader().switchCatalog(new CatalogLoader.LangInfo(Polish), null, domain, false));
        Assert.Contains(log.Warnings, w => w.Contains(domain));
    }

    [Fact]
    public void BestLocaleLookUps()
    {
        Assert.Equal("fr", CatalogLoader.findBestFromIso639_3("fra").TwoLetterISOLanguageName);
        Assert.Equal("pl-PL", CatalogLoader.findBestFromCultureName("pl-PL").Name);
        // ThrowsAny accepts any exception type, so the tests fix only the message, which must
        // quote the code or name that was asked for.
        var e = Assert.ThrowsAny<Exception>(() => CatalogLoader.findBestFromIso639_3("qqq"));
        Assert.Contains("No CultureInfo found for ISO 639-3 code 'qqq'.", e.Message);
        e = Assert.ThrowsAny<Exception>(() => CatalogLoader.findBestFromCultureName("xx-NOPE"));
        Assert.Contains("No CultureInfo found for 'xx-NOPE' name.", e.Message);
    }

    [Fact]
    public void LangInfoFillsTheMissingHalf()
    {
        var fromCulture = new CatalogLoader.LangInfo(Polish);
        fromCulture.autoFill();
        Assert.Equal("pol", fromCulture.iso639_3);

        var fromCode = new CatalogLoader.LangInfo("deu");
        fromCode.autoFill();
        Assert.Equal("de", fromCode.cultureInfo?.TwoLetterISOLanguageName);

        var unknown = new CatalogLoader.LangInfo("qqq");
        unknown.autoFill();
        Assert.Null(unknown.cultureInfo);
        Assert.False(unknown.empty());
        // The cast selects the constructor that takes a code, as a bare null would also fit the
        // one that takes a culture. A code with no known culture, such as qqq above, is not empty:
        // the code alone is enough.
        Assert.True(new CatalogLoader.LangInfo((string?)null).empty());
    }
}
