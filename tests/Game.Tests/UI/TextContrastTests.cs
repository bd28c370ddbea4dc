/*
 * Checks that the text drawn on screen stands out enough from what lies behind it. Two tests pin
 * down TextContrast itself: its ratio, and how it works out a background from recorded draw calls.
 * The other two walk through the menus and a match in each language, and at each moment Failing
 * records one drawing and lists the texts below their limit. These lists are gathered and asserted
 * once at the end, so a single run reports every failing text it met.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

/// <summary>
/// Every text the game draws against what is behind it: the menu pages, the dialogs, the notices,
/// the toasts and the rewards window, and a match's help, draft, countdown, HUD and panel, in both
/// languages, on the shipped content. Normal text needs 4.5:1, large text 3:1.
/// </summary>
public sealed class TextContrastTests : IDisposable
{
    static readonly Vector2 Screen = new(1280, 720);
    readonly RecordingRenderer renderer = new(Screen);
    /// <summary>
    /// A new folder per test instance keeps runs from reading each other's preferences.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zonka-contrast-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the instance is created, before a test opens its own file, so Dispose can put the
    /// path back.
    /// </summary>
    readonly string prefsBefore = Preferences.FilePath;

    public TextContrastTests()
    {
        LanguageSettings.ResetClassState();
        Directory.CreateDirectory(dataDir);
    }

    public void Dispose()
    {
        LanguageSettings.ResetClassState();
        UserData.SetCurrent(null);
        Preferences.FilePath = prefsBefore;
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Ratios are compared to two decimals. Pure blue has a luminance of 0.0722, so against white
    /// it gives 1.05 / 0.1222 = 8.59. The rows put the lighter colour first or second, which shows
    /// that the order of the arguments does not matter.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1.0)]
    // #777777 on white, the classic just-failing grey.
    [InlineData(0.4666667f, 0.4666667f, 0.4666667f, 1f, 1f, 1f, 4.48)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 8.59)]
    public void The_ratio_follows_the_wcag_formula(float r1, float g1, float b1, float r2, float g2, float b2, double ratio) =>
        Assert.Equal(ratio, TextContrast.Ratio(new Color(r1, g1, b1, 1f), new Color(r2, g2, b2, 1f)), 2);

    /// <summary>
    /// Readings come back in the order the texts were drawn, which is how the indexes below match
    /// them: near-white on cream fails, dark on cream passes, and white on the shaded end passes.
    /// </summary>
    [Fact]
    public void The_background_is_every_earlier_fill_under_the_text_blended_in_order()
    {
        var r = new RecordingRenderer(Screen);
        r.Clear(new Color(0f, 0f, 0f, 1f));
        r.FillRectangle(new Vector2(0, 0), new Vector2(400, 100), new Color(1f, 0.93f, 0.72f, 1f));   // a cream band
        r.FillRectangle(new Vector2(300, 0), new Vector2(400, 100), new Color(0f, 0f, 0f, 0.6f));     // a shade over its right end
        r.DrawText("Hello there", new Vector2(20, 40), 20f, new Color(0.96f, 0.97f, 1f, 1f));
        r.DrawText("dark", new Vector2(20, 40), 20f, new Color(0.1f, 0.1f, 0.1f, 1f));
        r.DrawText("shaded", new Vector2(320, 40), 20f, new Color(1f, 1f, 1f, 1f));
        var readings = TextContrast.Read(r.Calls, Screen);
        Assert.Equal(3, readings.Count);
        Assert.InRange(readings[0].Ratio, 1.0, 1.3);
        Assert.False(readings[0].Passes);
        Assert.True(readings[1].Passes);
        var shaded = readings[2];
        // Black at 0.6 over a red of 1 leaves 1 × 0.4 = 0.4.
        Assert.Equal(0.4f, shaded.Behind.r, 2);
        Assert.True(shaded.Passes, shaded.ToString());
        // A large text passes at 3:1 where a small one fails.
        r.Reset();
        // Black on this grey gives about 3.7:1, between the two limits, so only the size of the
        // text decides whether it passes.
        r.Clear(new Color(0.4f, 0.4f, 0.4f, 1f));
        r.DrawText("big", new Vector2(10, 10), 30f, new Color(0f, 0f, 0f, 1f));
        r.DrawText("small", new Vector2(10, 60), 14f, new Color(0f, 0f, 0f, 1f));
        var two = TextContrast.Read(r.Calls, Screen);
        Assert.True(two[0].Passes && two[0].Ratio < 4.5);
        Assert.True(two[1].Ratio < 4.5 && !two[1].Passes);
    }

    /// <summary>
    /// Clearing the recorder first means only this moment's calls are judged, so draw has to paint
    /// into the shared renderer. ToList runs the lazy query at once, while the recording still
    /// holds this moment, and the moment's name leads each line so a failure can be traced.
    /// </summary>
    List<string> Failing(string moment, Action draw)
    {
        renderer.Reset();
        draw();
        return TextContrast.Failures(renderer.Calls, Screen).Select(f => $"{moment}: {f}").ToList();
    }

    /// <summary>
    /// Opens each menu surface in turn on one host. Every step closes or replaces the one before it
    /// where it would otherwise cover the next, so the order matters.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void Every_text_of_the_menus_dialogs_and_notices_reads_against_its_background(string language)
    {
        // Preferences go to the test's own folder before anything below can read or write them.
        Preferences.Open(Path.Combine(dataDir, "prefs.json"));
        UIScreen.SetSize(1280, 720);
        UIEventSystem.Current = new UIEventSystem();
        ClassWideState.Reset(ResetScope.World);
        MenuActions.ResetClassState();
        UIHomePage.ResetClassState();
        DataBase.Reset();
        MatchesProgression.Install(null);
        XPProgression.Install(null);
        // Applied after the resets, which could undo it, and before the scene is built, so the
        // pages are made in this language.
        LanguageSettings.Apply(language);
        using var host = new HeadlessHost("menu");
        var painter = new UIPainter();
        // Two frames run before drawing, so that what was just opened or changed has been updated
        // when it is recorded.
        void Paint() { host.Step(2); painter.Draw(renderer); }
        var user = new UserData();
        UserData.SetCurrent(user);
        MenuScene.Build(host.Scene);
        host.Step(30);
        var failing = new List<string>();
        // The welcome notice of a first start, then the new-version window.
        if (SceneManager.FindObjectOfType<UIIntroNotice>() is { noticeContainer: { } container } notice)
        {
            // Switched on by hand, so the notice is measured whether or not it opened by itself.
            container.SetActive(true);
            failing.AddRange(Failing("welcome notice", Paint));
            notice.OnClose();
        }
        var checker = SceneManager.FindObjectOfType<VersionChecker>()!;
        checker.ShowNewVersion("9.9.9");
        failing.AddRange(Failing("new version window", Paint));
        checker.OnClose();
        // Experience and gold are given before the pages open, so that they have progress to show.
        user.xp = 5000;
        user.currentGold = user.earnedGold = 800;
        foreach (var page in new[] { MenuPages.Home, MenuPages.Deck, MenuPages.Shop, MenuPages.Lobby, MenuPages.CharacterGallery, MenuPages.Gears, MenuPages.Settings, MenuPages.Challenges, MenuPages.Options, MenuPages.DataProblem })
        {
            UIMenu.instance!.OpenPage(page);
            host.Step(30);
            failing.AddRange(Failing(page.Name, Paint));
        }
        UIMenu.instance!.OpenPage(MenuPages.Home);
        host.Step(5);
        UIMenu.instance!.mainPage!.OnBackButton();
        failing.AddRange(Failing("quit dialog", Paint));
        UIDialog.instance!.ClosePopup();
        UIDialog.instance.ShowTextPopup(T._("Please check your connection.\nAds will give you rewards!"), 4f, 1f);
        failing.AddRange(Failing("text popup", Paint));
        Notification.Show("Gamepad connected: Pad");
        failing.AddRange(Failing("toast", Paint));
        Notification.ShowWarning(T._("Cannot advance match. See console."));
        failing.AddRange(Failing("warning toast", Paint));
        Notification.ShowError(T._("Could not save your progress: {0}", "disk full"));
        failing.AddRange(Failing("error toast", Paint));
        // A long wait gives the popup and the toasts time to leave before the rewards window is
        // drawn.
        host.Step(600);
        var window = UIReward.Instance();
        window.CheckAndOpen(_ => window.MatchEndCheck(1, 1, 3, analytics: false), delayedOpen: false, customTitle: null);
        host.Step(240);
        failing.AddRange(Failing("rewards window", Paint));
        // The count includes repeated lines while the list drops them, so it can be higher than
        // the number of lines shown.
        Assert.True(failing.Count == 0, $"{failing.Count} texts under their contrast:\n" + string.Join("\n", failing.Distinct()));
    }

    /// <summary>
    /// Follows one match from the help screen to the settings panel, waiting for each phase to be
    /// reached before measuring it. closeHelp is false because the help is the first thing checked.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void Every_text_of_a_match_reads_against_its_background(string language)
    {
        UIScreen.SetSize(1280, 720);
        using var run = new MatchRun(prepare: () => LanguageSettings.Apply(language), closeHelp: false);
        void Paint()
        {
            run.Step(1);
            // The scene is drawn before the interface, since only earlier fills count as the
            // background of a text.
            new SceneRenderer().Draw(renderer);
            new UIPainter().Draw(renderer);
        }
        var failing = new List<string>();
        failing.AddRange(Failing("controls help", Paint));
        UIDebug.instance!.CloseInputsButton();
        // Waits for full alpha, because a card still fading in would be measured at a contrast it
        // has only for a moment. Running out of frames fails the test here.
        Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed && run.Hud.perkDraftItems.All(i => i.alpha >= 1f), 1000));
        failing.AddRange(Failing("draft", Paint));
        run.PickWhenReady();
        run.Step(20);
        failing.AddRange(Failing("countdown", Paint));
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
        run.Step(60);
        failing.AddRange(Failing("fight", Paint));
        // Health at each colour of the bar: full (green), half (yellow), low (red).
        var state = MatchRun.StateOf(run.Human);
        int full = state.health;
        foreach (var fraction in new[] { 0.5f, 0.2f })
        {
            // The damage is the gap down to the target health. With 100 at full, the first pass
            // asks for 50 and the second for 50 - 20 = 30.
            state.ApplyDamage(AttackType.QUICK, state.health - (int)(full * fraction), null);
            // The frames give the bar time to show the new health.
            run.Step(40);
            failing.AddRange(Failing($"fight at {fraction:P0} health", Paint));
        }
        UIDebug.instance!.OpenSettingsButton();
        failing.AddRange(Failing("panel", Paint));
        Assert.True(failing.Count == 0, $"{failing.Count} texts under their contrast:\n" + string.Join("\n", failing.Distinct()));
    }
}
