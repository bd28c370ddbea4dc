using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class MenuLayoutTests
{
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
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{HomeButtons[i]} overlaps {HomeButtons[j]}");
    }
}
