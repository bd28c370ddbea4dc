/*
 * Measures the laid-out home page at several window sizes and checks screen rectangles instead of
 * pictures. One test keeps the buttons on screen, apart, tall enough and off the idle reward line;
 * the other swaps in a proportional text measurer to see that long XP figures fit.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class MenuLayoutTests
{
    /// <summary>
    /// The rectangles below are built in this order, so one index serves both lists and names the
    /// button in a failure message.
    /// </summary>
    static readonly string[] HomeButtons = { "HomePlay", "HomePowers", "HomeSpirits", "HomeTraining", "HomeGold", "HomeShop", "HomeQuit", "HomeSettings", "HomeOptions", "HomeChallenges", "HomeReplay" };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(2400, 1000)]
    [InlineData(640, 360)]
    public void Home_buttons_stay_on_screen_apart_and_big_enough_at_any_window_size(int width, int height)
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        UIScreen.SetSize(width, height);
        w.OpenMenu(MenuPages.Home);
        var screen = new ScreenRect(0f, 0f, width, height);
        // The smaller ratio wins, as in a canvas scaled to fit. At 640x360 the scale is 0.5, so a
        // button needs 28 pixels; at 800x800 it is 0.625, which gives 35.
        float scale = Math.Min(width / 1280f, height / 720f);
        var rects = HomeButtons.Select(id => UIButton.Find(id)!.GetScreenRect()).ToList();
        var page = w.Page<UIHomePage>();
        var idleLine = page.idleRewardMessage!.rectTransform.GetScreenRect();
        for (int i = 0; i < rects.Count; i++)
            Assert.False(rects[i].Overlaps(idleLine), $"{HomeButtons[i]} {rects[i]} covers the idle reward line {idleLine}");
        foreach (var r in rects)
        {
            Assert.True(r.xMin >= screen.xMin && r.yMin >= screen.yMin && r.xMax <= screen.xMax && r.yMax <= screen.yMax, $"{r} leaves {screen}");
            Assert.True(r.height >= 56f * scale, $"{r} is too small to tap");
        }
        // Starting j after i compares each pair once and never a button with itself: 55 pairs for
        // the 11 buttons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{HomeButtons[i]} overlaps {HomeButtons[j]}");
    }

    // A seasoned player's XP reads "7786 / 7855": the figures keep clear of the title and fit their widget.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_high_level_players_xp_figures_keep_clear_of_the_title(int width, int height)
    {
        // The measurer is static, so it is kept here and put back in the finally block; otherwise
        // later tests would measure text with the proportional one.
        var measurerBefore = UIText.measurer;
        UIText.measurer = new I18N.TextFit.ProportionalMeasurer();
        try
        {
            using var w = new MenuWorld();
            var u = w.NewUser();
            u.xp = 7786;
            UIScreen.SetSize(width, height);
            w.OpenMenu(MenuPages.Home);
            var page = w.Page<UIHomePage>();
            var xp = page.xpPoints!;
            Assert.Contains("7786", xp.text);
            var title = SceneManager.FindObjectsOfType<UIText>().Single(t => t.gameObject.name == "Title" && t.text == "ZONKA FURY");
            Assert.False(xp.rectTransform.GetScreenRect().Overlaps(title.rectTransform.GetScreenRect()), "the XP figures run into the title");
            // Looks only at the XP figures; an overflow reported for another widget does not fail
            // this test.
            Assert.DoesNotContain(I18N.TextFit.Overflows("home"), o => o.Contains("/XpPoints:"));
        }
        finally { UIText.measurer = measurerBefore; }
    }
}
