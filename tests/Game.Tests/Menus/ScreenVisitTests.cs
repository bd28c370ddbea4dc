/*
 * Opens home, shop and settings with page reporting hooked up, then reads the analytics file back
 * to check for one visit per page, in order.
 */
using Quillbash.Engine;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

public sealed class ScreenVisitTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose()
    {
        // MenuWorld does not reset these two classes itself, so the service set by the test is
        // cleared here.
        GameAnalytics.ResetClassState();
        EconomyUtil.ResetClassState();
        w.Dispose();
    }

    [Fact]
    public void Each_page_the_player_opens_is_reported_once_per_activation_with_its_name()
    {
        var file = Path.Combine(w.progression.dir, "analytics.jsonl");
        GameAnalytics.Service = new JsonLinesAnalyticsService(file);
        GameAnalytics.HookPages();
        GameAnalytics.HookPages(); // hooking again must not double the reports
        w.NewUser().xp = 10; // past the first run, so the gold button leads to the shop
        UIHomePage.gameStart = false;
        w.OpenMenu(MenuPages.Home);
        w.Tap("HomeGold");
        w.ui.host.Step();
        w.menu!.OpenPage(MenuPages.Settings);
        w.ui.host.Step();
        var visits = File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "screen_visit")
            .Select(e => e.GetProperty("params").GetProperty("screen_name").GetString()).ToList();
        // Other events are filtered out above. The exact match catches doubled hooks, which would
        // give Home, Home, Shop and so on.
        Assert.Equal(new[] { "Home", "Shop", "Settings" }, visits);
    }
}
