/*
 * Sends analytics events through GameAnalytics into a service that writes JSON lines to a
 * temporary file, then reads the file back, so the checks cover what was really written. For the
 * catalogue test, Catalogue supplies a key with the expected event, Send turns the key into a
 * call, and Only fetches the single event that must result. The remaining tests cover the one-time
 * initialization event and the page-visit hook. GameAnalytics, Ad and UIPage keep static state,
 * which the constructor and Dispose reset around each test.
 */
using Quillbash.Engine;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Services;

public sealed class GameAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each one its own directory and no
    /// events carry over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-game-analytics-" + Guid.NewGuid().ToString("N"));
    readonly JsonLinesAnalyticsService service;

    public GameAnalyticsTests()
    {
        service = new JsonLinesAnalyticsService(Path.Combine(dir, "a.jsonl"));
        // The reset must come before the assignment, so that the service set next is the one in
        // use.
        GameAnalytics.ResetClassState();
        GameAnalytics.Service = service;
        Ad.ResetClassState();
    }

    public void Dispose()
    {
        GameAnalytics.ResetClassState();
        // HookPages leaves a listener on UIPage, which would otherwise still report page visits in
        // later tests.
        UIPage.ResetListeners();
        // DirectoryNotFoundException is an IOException, so a test that wrote no file passes
        // through here quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails on no event as well as on two, so each call under test must write exactly one,
    /// readable at once.
    /// </summary>
    AnalyticsEvent Only() => Assert.Single(JsonLinesAnalyticsService.ReadEvents(service.FilePath, out _));

    /// <summary>
    /// Each row holds a key for Send, the event name, and the parameters as key=value pairs joined
    /// by spaces in written order. Amounts stay positive in both directions: spending 300 gold
    /// gives item_spent with amount=300, not a negative gain.
    /// </summary>
    public static TheoryData<string, string, string> Catalogue() => new()
    {
        { "campaign", "level_start", "level_name=Campaign level_index=4 PlayerSkin=skin-1" },
        { "instant", "level_start", "level_name=Instant aiCount=2 aiLevelPercent=0.25 PlayerSkin=skin-1" },
        { "daily", "level_start", "level_name=Daily-MegaBoss PlayerSkin=skin-1" },
        { "weekly", "level_start", "level_name=Weekly-1v2 PlayerSkin=skin-1" },
        { "won", "level_complete", "level_index=4" },
        { "lost", "level_fail", "level_index=4" },
        { "quit", "level_quit", "level_index=4" },
        { "skip", "level_skip", "level_name=Campaign level_index=5" },
        { "unlock", "item_acquired", "currency_type=soft transaction_context=DefaultContext amount=1 item_id=perk-guid" },
        { "levelup", "level_up", "new_level_index=3" },
        { "gold+", "item_acquired", "currency_type=soft transaction_context=DefaultContext amount=150 item_id=Gold" },
        { "gold-", "item_spent", "currency_type=soft transaction_context=DefaultContext amount=300 item_id=Gold" },
        { "shop", "store_item_click", "type=soft item_id=perk-guid inventoryCountBefore=0 price=300" },
        { "goldAd", "custom", "custom_event_name=Cheat Gold+" },
        { "xpAd", "custom", "custom_event_name=Cheat XP+" },
        { "next", "custom", "custom_event_name=Cheat NextMatch" },
        { "reset", "custom", "custom_event_name=Cheat UserReset" },
        { "all", "custom", "custom_event_name=Cheat UnlockAll" },
        { "adWatched", "ad_complete", "rewarded=False network=LocalAds" },
        { "adSkipped", "ad_skip", "rewarded=False network=LocalAds" },
        { "screen", "screen_visit", "screen_name=Shop" },
    };

    static void Send(string what)
    {
        // There is no default case: a key missing here sends nothing, and Only then fails on the
        // empty file.
        switch (what)
        {
            case "campaign": GameAnalytics.CampaignMatchStart(4, "skin-1"); break;
            case "instant": GameAnalytics.InstantMatchStart(2, 0.25f, "skin-1"); break;
            // The caller passes just the skin; the level name "Daily-MegaBoss" is supplied by
            // GameAnalytics.
            case "daily": GameAnalytics.DailyChallengeStart("skin-1"); break;
            case "weekly": GameAnalytics.WeeklyChallengeStart("skin-1"); break;
            case "won": GameAnalytics.MatchWon(4); break;
            case "lost": GameAnalytics.MatchLost(4); break;
            case "quit": GameAnalytics.MatchQuit(4); break;
            case "skip": GameAnalytics.CampaignMatchSkipped(5); break;
            case "unlock": GameAnalytics.RewardUnlocked("perk-guid"); break;
            case "levelup": GameAnalytics.LevelUp(3); break;
            case "gold+": GameAnalytics.GoldGained(150); break;
            case "gold-": GameAnalytics.GoldSpent(300); break;
            case "shop": GameAnalytics.ShopGoldPurchase("perk-guid", 0, 300); break;
            // Gold and XP advertisements are written as custom events, while the end-of-match ones
            // below become ad_complete and ad_skip.
            case "goldAd": GameAnalytics.GoldAdvertisementWatched(); break;
            case "xpAd": GameAnalytics.XPAdvertisementWatched(); break;
            case "next": GameAnalytics.CheatNextMatch(); break;
            case "reset": GameAnalytics.CheatUserReset(); break;
            case "all": GameAnalytics.CheatUnlockAll(); break;
            case "adWatched": GameAnalytics.EndMatchAdWatched(); break;
            case "adSkipped": GameAnalytics.EndMatchAdSkipped(); break;
            case "screen": GameAnalytics.ScreenVisit("Shop"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_occasion_writes_its_event_with_its_parameters(string what, string eventName, string parameters)
    {
        Send(what);
        var e = Only();
        Assert.Equal(eventName, e.name);
        // Invariant culture keeps 0.25 from turning into "0,25" on some machines. Joining in
        // sequence means a changed parameter order fails too.
        var shown = string.Join(' ', e.parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(parameters, shown);
    }

    [Fact]
    public void Initialization_describes_the_build_and_is_sent_once()
    {
        // The return value says whether the event was sent; the reset in the constructor makes the
        // first call count as first again.
        Assert.True(GameAnalytics.InitializationOnce());
        Assert.False(GameAnalytics.InitializationOnce());
        var e = Only();
        Assert.Equal("Initialization", e["custom_event_name"]);
        Assert.Equal(BuildSettings.VERSION, e["Version"]);
        Assert.Equal(false, e["IsEditor"]);
        Assert.Equal(VersionChecker.GetPlatform(), e["Platform"]);
        // The two languages vary with the machine, so their presence is all that is checked.
        foreach (var key in new[] { "EngineSystemLanguage", "SystemUILanguage", "EngineVersion" }) Assert.True(e.parameters.ContainsKey(key), key);
        Assert.False(string.IsNullOrEmpty((string?)e["EngineVersion"]));
    }

    sealed class HomePage : UIPage
    {
        public override string AnalyticsPageName() => "Home";
    }

    [Fact]
    public void Page_visits_are_sent_once_hooked()
    {
        using var host = new HeadlessHost();
        var page = new GameObject("Home").AddComponent<HomePage>();
        page.OnActivation();
        // An activation before the hook writes nothing.
        Assert.Empty(JsonLinesAnalyticsService.ReadEvents(service.FilePath, out _));
        GameAnalytics.HookPages();
        // Hooking twice must not register twice, or the one activation below would write two
        // events and Only would fail.
        GameAnalytics.HookPages();
        page.OnActivation();
        Assert.Equal("Home", Only()["screen_name"]);
    }
}
