/*
 * Drives the menu scene headless and checks its translation: no English left in French, an
 * immediate switch through the language button, and texts that fit their widgets in both
 * languages. The constructor clears class-wide state and points the preferences at a temporary
 * folder before it creates the host. The scene tests then set the user data, build the scene and
 * step the host between actions, so that pages and windows can settle. Drawn collects the texts of
 * one drawing and LooksEnglish, also used by the match test, judges them against the catalog
 * texts.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.I18N;

/// <summary>
/// The real menu scene over the shipped content, shown in French: every page, the rewards window
/// and the quit dialog are drawn into a recorder, and no English text of the catalogs may appear.
/// </summary>
public sealed class FrenchMenuTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zonka-french-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the fields are initialised, so before the constructor body opens the temporary
    /// preferences; Dispose needs this earlier path to restore it.
    /// </summary>
    readonly string prefsBefore = Preferences.FilePath;
    readonly HeadlessHost host;
    readonly RecordingRenderer renderer = new(new System.Numerics.Vector2(1280, 720));
    readonly UIPainter painter = new();

    public FrenchMenuTests()
    {
        Clean();
        Directory.CreateDirectory(dataDir);
        Preferences.Open(Path.Combine(dataDir, "prefs.json"));
        UIScreen.SetSize(1280, 720);
        UIEventSystem.Current = new UIEventSystem();
        host = new HeadlessHost("menu");
    }

    public void Dispose()
    {
        // The host goes first, before the state around it is reset; the folder goes last, once the
        // preferences no longer point into it. An IOException while deleting is ignored, so a file
        // still in use does not fail the test.
        host.Dispose();
        Clean();
        UserData.SetCurrent(null);
        Preferences.FilePath = prefsBefore;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs before and after each test. Class-wide state of the menu that is reset neither here nor
    /// in Dispose can carry over into later tests.
    /// </summary>
    static void Clean()
    {
        LanguageSettings.ResetClassState();
        ClassWideState.Reset(ResetScope.World);
        MenuActions.ResetClassState();
        UIHomePage.ResetClassState();
        Application.ResetClassState();
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        MatchesProgression.Install(null);
        XPProgression.Install(null);
    }

    /// <summary>The texts drawn in one frame.</summary>
    List<string> Drawn()
    {
        // Two steps let a change made by the caller reach the widgets; the recorder is then
        // emptied, so that texts of an earlier drawing are not returned again.
        host.Step(2);
        renderer.Reset();
        painter.Draw(renderer);
        return renderer.Texts.Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
    }

    /// <summary>
    /// Both tests that walk the pages loop over this list, so a page left out of it is skipped by
    /// both. The names label the failures.
    /// </summary>
    static readonly Template[] Pages = { MenuPages.Home, MenuPages.Deck, MenuPages.Shop, MenuPages.Lobby, MenuPages.CharacterGallery, MenuPages.Gears, MenuPages.Settings, MenuPages.Challenges, MenuPages.Options, MenuPages.DataProblem };

    [Fact]
    public void No_English_text_of_the_catalogs_is_drawn_on_any_menu_page_in_French()
    {
        LanguageSettings.Apply("fr");
        UserData.SetCurrent(new UserData());
        MenuScene.Build(host.Scene);
        host.Step(30);

        var drawn = new List<(string page, string text)>();
        foreach (var page in Pages)
        {
            UIMenu.instance!.OpenPage(page);
            host.Step(30);
            drawn.AddRange(Drawn().Select(t => (page.Name, t)));
        }
        // The quit dialog of the home page, and the rewards window after a won match.
        UIMenu.instance!.OpenPage(MenuPages.Home);
        host.Step(5);
        // Going back from the home page asks whether to quit. The popup is closed once its texts
        // are taken, so they are not collected again under the next label.
        UIMenu.instance!.mainPage!.OnBackButton();
        drawn.AddRange(Drawn().Select(t => ("quit dialog", t)));
        UIDialog.instance!.ClosePopup();
        UIMenu.instance!.OpenPage(MenuPages.Settings);
        host.Step(5);
        Assert.IsType<UISettingsPage>(UIMenu.instance!.mainPage).DEBUG_ResetUser();
        drawn.AddRange(Drawn().Select(t => ("reset dialog", t)));
        UIDialog.instance!.ClosePopup();
        var window = UIReward.Instance();
        // No match is played: the window is given a match-end check directly, and the 240 steps
        // that follow give it time to show its texts.
        window.CheckAndOpen(_ => window.MatchEndCheck(1, 1, 3, analytics: false), delayedOpen: false, customTitle: null);
        host.Step(240);
        drawn.AddRange(Drawn().Select(t => ("rewards window", t)));

        var english = ShippedCatalog.EnglishTexts();
        var found = drawn.Where(d => LooksEnglish(d.text, english)).Select(d => $"{d.page}: '{d.text}'").Distinct().ToList();
        Assert.True(found.Count == 0, "English on screen in French:\n" + string.Join("\n", found));
        Assert.Contains(drawn, d => d.text == "JOUER");
        Assert.Contains(drawn, d => d.text == "BOUTIQUE");
        // The space before the question mark is a no-break one and the comparison is exact, so an
        // ordinary space would fail here.
        Assert.Contains(drawn, d => d.page == "reset dialog" && d.text == "Effacer la progression\u00a0?");

    }

    [Fact]
    public void The_language_button_of_the_settings_page_switches_the_shown_texts_at_once()
    {
        UserData.SetCurrent(new UserData());
        MenuScene.Build(host.Scene);
        host.Step(30);
        UIMenu.instance!.OpenPage(MenuPages.Settings);
        host.Step(5);
        Assert.Contains("SETTINGS", Drawn());
        int changes = 0;
        LanguageSettings.onChanged += () => changes++;

        // System language (English here) → English → French.
        LanguageSettings.environment = _ => null;
        Assert.Equal("", LanguageSettings.Choice);
        var button = UIButton.Find("SettingsLanguage")!;
        button.eventPointerUp.Invoke();
        Assert.Equal("en", LanguageSettings.Choice);
        // The button is looked up again after the click, so the test does not depend on the same
        // object surviving it.
        UIButton.Find("SettingsLanguage")!.eventPointerUp.Invoke();
        Assert.Equal("fr", LanguageSettings.Choice);
        Assert.Equal("fr", Preferences.GetString(LanguageSettings.PREFERENCE_KEY));
        // Two clicks but one change: going from the system's language to "en" keeps English on
        // screen, so only the step to "fr" raises the event.
        Assert.Equal(1, changes);

        var texts = Drawn();
        Assert.Contains("RÉGLAGES", texts);
        Assert.Contains("Français", texts);
        Assert.DoesNotContain("SETTINGS", texts);
        Assert.IsType<UISettingsPage>(UIMenu.instance!.mainPage);
        // The rewards window, kept across scenes, follows too.
        var window = UIReward.Instance();
        window.CheckAndOpen(_ => window.MatchEndCheck(1, 1, 3, analytics: false), delayedOpen: false, customTitle: null);
        host.Step(240);
        texts = Drawn();
        Assert.Contains("Continuer", texts);
        Assert.Contains("VICTOIRE", texts);

        // Back to following the system, which asks for nothing the game has: English again.
        UIButton.Find("SettingsLanguage")!.eventPointerUp.Invoke();
        Assert.Equal("", LanguageSettings.Choice);
        Assert.Equal("en", LanguageSettings.Current);
        // The rewards window has not been closed, so its text must change in place. Contains on a
        // list wants an equal item, so a leftover "Continuer" would not pass.
        Assert.Contains("Continue", Drawn());
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Texts_fit_their_widgets_on_every_menu_page(string language)
    {
        LanguageSettings.Apply(language);
        // A player some way into the campaign, so every button of the home page shows.
        UserData.SetCurrent(new UserData { xp = 400, highestWonMatch = 4 });
        var measurerBefore = UIText.measurer;
        UIText.measurer = new TextFit.ProportionalMeasurer();
        try
        {
            MenuScene.Build(host.Scene);
            host.Step(30);
            var overflows = new List<string>();
            foreach (var page in Pages)
            {
                UIMenu.instance!.OpenPage(page);
                host.Step(30);
                overflows.AddRange(TextFit.Overflows(page.Name));
            }
            // The lobby with each fighter of the roster chosen, locked or not.
            UIMenu.instance!.OpenPage(MenuPages.Lobby);
            host.Step(5);
            var lobby = Assert.IsType<UICharacterLobbyPage>(UIMenu.instance!.mainPage);
            var tiles = SceneManager.FindObjectsOfType<UICharacterLobbyItem>().ToList();
            var shown = new List<string?>();
            foreach (var tile in tiles)
            {
                lobby.SetDesiredCharacterItem(tile);
                host.Step(2);
                shown.Add(lobby.tmpCharacterName?.text);
                overflows.AddRange(TextFit.Overflows("lobby with " + lobby.tmpCharacterName?.text));
            }
            // Both names must have come up, which shows that choosing a tile really changed the
            // lobby that was measured.
            Assert.Contains("Charlie", shown);
            Assert.Contains("Brakka", shown);
            // The shop's buy window with the description of each reward of the data.
            UIMenu.instance!.OpenPage(MenuPages.Shop);
            host.Step(5);
            var shop = Assert.IsType<UIShopPage>(UIMenu.instance!.mainPage);
            foreach (var reward in DataBase.AllOf<RewardData>())
            {
                var description = reward.GetRewardDescription();
                if (string.IsNullOrEmpty(description)) continue;
                shop.BuyWindow(description, "x100", 1, iap: false);
                host.Step(1);
                overflows.AddRange(TextFit.Overflows("buy window of " + reward.guidDB));
            }
            // The question before a reset of the progress.
            UIMenu.instance!.OpenPage(MenuPages.Settings);
            host.Step(5);
            Assert.IsType<UISettingsPage>(UIMenu.instance!.mainPage).DEBUG_ResetUser();
            host.Step(5);
            // Without this check a dialog that failed to open would pass, having no text to
            // overflow.
            Assert.True(UIDialog.instance!.IsDialogActive());
            overflows.AddRange(TextFit.Overflows("reset dialog"));
            Assert.True(overflows.Count == 0, "texts wider than their widgets:\n" + string.Join("\n", overflows.Distinct()));
        }
        finally { UIText.measurer = measurerBefore; }
    }

    /// <summary>
    /// A drawn line is English when it is a catalog text (placeholders filled with anything), holds a
    /// catalog text of several words, or is a piece of several words of one (a wrapped line).
    /// </summary>
    internal static bool LooksEnglish(string drawn, IReadOnlyList<string> english)
    {
        foreach (var source in english)
        {
            // A text that is mostly placeholders ("{0}%") says nothing about its language.
            bool hasWords = System.Text.RegularExpressions.Regex.IsMatch(System.Text.RegularExpressions.Regex.Replace(source, @"\{[0-9]+\}", ""), @"\p{L}{2}");
            // "Match {0}" keeps "Match" once its placeholder is removed, so its pattern is tried
            // and catches "Match 3"; "{0}%" keeps only "%", so "0 %" is let through.
            if (hasWords && ShippedCatalog.Pattern(source).IsMatch(drawn)) return true;
            bool severalWords = source.Trim().Contains(' ');
            // Finds a text inside a longer line, as "The Dojo" in "1-1 - The Dojo". Single words
            // are left out, since one may also occur within a French line.
            if (severalWords && !source.Contains('{') && drawn.Contains(source, StringComparison.Ordinal)) return true;
            // The reverse case, a wrapped line: a drawn piece of three words or more is sought in
            // the part of the source before its first placeholder. Shorter pieces could too easily
            // match by chance.
            if (drawn.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 3 && !drawn.Contains('{')
                && source.Split('{')[0].Contains(drawn, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("Choose your POWER", true)]
    [InlineData("Match 3", true)]
    [InlineData("1-1 - The Dojo", true)]
    [InlineData("Tap a POWER to put it in your", true)]
    [InlineData("Choisissez votre POUVOIR", false)]
    [InlineData("JOUER", false)]
    [InlineData("0 %", false)]
    public void The_English_detector_knows_whole_texts_filled_texts_and_wrapped_pieces(string drawn, bool expected)
    {
        var english = new[] { "Choose your POWER", "Match {0}", "{0}%", "The Dojo", "Tap a POWER to put it in your deck, tap it again to take it out." };
        Assert.Equal(expected, LooksEnglish(drawn, english));
    }
}
