/*
 * Checks how the end of a match waits for an advertisement. Setting GameState.Ending changes the
 * state at once, but when an ad is due onGameStateChanged is held back until the ad finishes, is
 * skipped or fails, or until a two-second poll has found none ready. The constructor builds a UI
 * world with a running manager and an ad already due; a test then sets readiness, steps frames and
 * ends the ad by hand. Results are read from the announced states, the popup, the pending reward
 * and the analytics file.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.UI;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.MatchFlow;

public sealed class MatchEndAdTests : IDisposable
{
    /// <summary>An advertising service the test drives by hand: readiness and outcomes on demand.</summary>
    sealed class ScriptedAds : IAdvertisingService
    {
        public readonly List<IAdListener> listeners = new();
        public readonly List<string> shown = new();
        public bool ready;
        public bool showing;
        public string networkName => "ScriptedAds";
        public bool isInitialized { get; private set; }
        public bool isShowing => showing;
        public void Initialize(string gameId, bool testMode) => isInitialized = true;
        public void AddListener(IAdListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
        public void RemoveListener(IAdListener l) => listeners.Remove(l);
        /// <summary>
        /// Another placement, or a second ad while one is showing, counts as not ready.
        /// </summary>
        public bool IsReady(string placementId) => ready && !showing && placementId == Ad.END_MATCH_VIDEO;
        public void Show(string placementId)
        {
            // Recorded before the readiness check, so a refused request shows up too and an empty
            // list means that Show was not called.
            shown.Add(placementId);
            if (!IsReady(placementId))
            {
                // Walks a copy, because a listener may remove itself during the callback, and
                // changing a List while it is enumerated throws.
                foreach (var l in listeners.ToArray()) l.OnAdDidFinish(placementId, AdShowResult.Failed);
                return;
            }
            showing = true;
            foreach (var l in listeners.ToArray()) l.OnAdDidStart(placementId);
        }
        public void End(AdShowResult result)
        {
            // Cleared before the callbacks, so listeners already see isShowing as false.
            showing = false;
            foreach (var l in listeners.ToArray()) l.OnAdDidFinish(Ad.END_MATCH_VIDEO, result);
        }
    }

    readonly UIWorld world = new();
    readonly ScriptedAds ads = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-endad-" + Guid.NewGuid().ToString("N"));
    readonly string oldRoot = SaveStorage.Root;
    readonly List<GameState> announced = new();
    readonly UIDialog dialog;
    readonly UserData user = new();
    readonly GameManager gm;

    /// <summary>
    /// Class-wide state is reset before the scripted services and the user go in. The next ad time
    /// lies a minute in the past, which makes an ad due. The list of announcements is attached
    /// after StartRunning, so Running is not recorded and tests can compare the list with what
    /// follows it.
    /// </summary>
    public MatchEndAdTests()
    {
        Directory.CreateDirectory(dir);
        SaveStorage.Root = dir;
        ClassWideState.Reset(ResetScope.World);
        Ad.Service = ads;
        GameAnalytics.Service = new JsonLinesAnalyticsService(Path.Combine(dir, "analytics.jsonl"));
        user.SetNextMatchAd(DateTime.Now.AddMinutes(-1));
        UserData.SetCurrent(user);
        dialog = UIDialog.CreateDefault();
        gm = new GameObject("GM").AddComponent<GameManager>();
        world.host.Step();
        gm.StartRunning(GameMode.SOLO_INSTANT);
        GameManager.onGameStateChanged += announced.Add;
    }

    /// <summary>
    /// Clears the static setup and disposes of the world before the save root is restored and the
    /// folder deleted. An IOException from the deletion does not fail the test.
    /// </summary>
    public void Dispose()
    {
        ClassWideState.Reset(ResetScope.World);
        Ad.ResetClassState();
        GameAnalytics.ResetClassState();
        UserData.SetCurrent(null);
        world.Dispose();
        SaveStorage.Root = oldRoot;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    int EndingAnnouncements() => announced.Count(s => s == GameState.Ending);
    /// <summary>
    /// Empty while the popup is hidden, so old text in an inactive label is not mistaken for a
    /// message.
    /// </summary>
    string Popup() => dialog.tmpTextPopup!.gameObject.activeSelfFlag ? dialog.tmpTextPopup.text : "";
    string AnalyticsLog() => File.Exists(Path.Combine(dir, "analytics.jsonl")) ? File.ReadAllText(Path.Combine(dir, "analytics.jsonl")) : "";

    [Fact]
    public void Without_a_ready_ad_the_ending_is_announced_once_after_the_two_second_poll()
    {
        GameManager.SetGameState(GameState.Ending);
        Assert.Equal(GameState.Ending, GameManager.gameState);
        Assert.Equal(0, EndingAnnouncements());
        world.host.Step(100); // 1.67 s of real time: still polling
        Assert.Equal(0, EndingAnnouncements());
        // At 60 frames a second the poll ends around frame 120, which 100 + 30 steps pass.
        Assert.True(world.host.StepUntil(() => EndingAnnouncements() > 0, 30));
        Assert.Equal("Please check your connection.\nAds will give you rewards!", Popup());
        Assert.Empty(ads.shown);
        world.host.Step(200);
        Assert.Equal(1, EndingAnnouncements());
        Assert.Equal(0, gm.PendingMatchAdReward);
    }

    [Fact]
    public void An_ad_that_becomes_ready_during_the_poll_is_shown_and_holds_the_announcement()
    {
        GameManager.SetGameState(GameState.Ending);
        world.host.Step(30);
        ads.ready = true;
        world.host.Step(1);
        Assert.Equal(new[] { Ad.END_MATCH_VIDEO }, ads.shown);
        world.host.Step(600); // longer than the poll: the ad is what holds it now
        Assert.Equal(0, EndingAnnouncements());
        ads.End(AdShowResult.Finished);
        world.host.Step(2);
        Assert.Equal(1, EndingAnnouncements());
    }

    [Fact]
    public void A_watched_ad_leaves_500_gold_pending_which_is_credited_exactly_once()
    {
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        // With an ad ready from the start no frame is needed: it is showing as soon as the state
        // is set.
        Assert.True(gm.isWaitingForAd);
        Assert.Equal(0, EndingAnnouncements());
        ads.End(AdShowResult.Finished);
        Assert.Equal(500, gm.PendingMatchAdReward);
        Assert.True(user.GetNextMatchAd() > DateTime.Now);
        Assert.Contains("ad_complete", AnalyticsLog());
        world.host.Step(2);
        Assert.Equal(1, EndingAnnouncements());

        // The first call moves the 500 into the user's gold and the second finds nothing pending,
        // so the totals stay at 500 rather than 1000.
        gm.PopPendingMatchAdReward();
        gm.PopPendingMatchAdReward();
        Assert.Equal(500u, user.currentGold);
        Assert.Equal(500u, user.earnedGold);
    }

    [Fact]
    public void A_skipped_ad_shows_the_missed_reward_popup_and_pays_nothing()
    {
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        ads.End(AdShowResult.Skipped);
        Assert.Equal("Missed reward (Ad skipped):\n500 gold", Popup());
        Assert.Equal(0, gm.PendingMatchAdReward);
        // A skip uses up the ad's turn just as a full view does: the next ad time moves into the
        // future.
        Assert.True(user.GetNextMatchAd() > DateTime.Now);
        Assert.Contains("ad_skip", AnalyticsLog());
        world.host.Step(2);
        Assert.Equal(1, EndingAnnouncements());
    }

    [Fact]
    public void A_failed_ad_shows_the_no_ad_message_and_announces_at_once()
    {
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        ads.End(AdShowResult.Failed);
        Assert.Equal("Please check your connection.\nAds will give you rewards!", Popup());
        // Two frames are enough after a failure, far less than another two-second poll would take.
        world.host.Step(2);
        Assert.Equal(1, EndingAnnouncements());
        Assert.Equal(0, gm.PendingMatchAdReward);
    }

    public static TheoryData<string> NoAdCases => new() { "not due", "no mode" };

    [Theory]
    [MemberData(nameof(NoAdCases))]
    public void No_ad_is_asked_for_when_none_is_due_or_no_match_mode_is_set(string why)
    {
        ads.ready = true;
        if (why == "not due") user.SetNextMatchAd(DateTime.Now.AddMinutes(10));
        else GameManager.SetGameMode(GameMode.NONE);
        GameManager.SetGameState(GameState.Ending);
        // No frame is stepped: with nothing to wait for, the event is raised within SetGameState.
        // The ad is ready in both cases, so its absence from the list cannot come from a lack of
        // readiness.
        Assert.Equal(1, EndingAnnouncements());
        Assert.Empty(ads.shown);
    }

    [Fact]
    public void The_rewards_window_hook_runs_only_after_the_ad_outcome()
    {
        int handled = 0;
        // Starts at -1 so that a handler that did not run cannot pass for one that saw 0 or 500.
        long pendingWhenHandled = -1;
        GameManager.endingHandler = m => { handled++; pendingWhenHandled = m.PendingMatchAdReward; };
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        world.host.Step(5);
        Assert.Equal(0, handled);
        ads.End(AdShowResult.Finished);
        world.host.Step(5);
        Assert.Equal(1, handled);
        Assert.Equal(500, pendingWhenHandled);
    }

    [Fact]
    public void A_new_state_while_the_ad_plays_cancels_the_held_ending_announcement()
    {
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        // The new state arrives while the Ending event is still withheld, so the later skip must
        // not release it.
        GameManager.SetGameState(GameState.PerkSelection);
        ads.End(AdShowResult.Skipped);
        world.host.Step(5);
        Assert.Equal(new[] { GameState.PerkSelection }, announced);
    }

    [Fact]
    public void Without_a_rewards_window_the_match_closes_only_after_the_held_ending_was_on_screen()
    {
        // This world has no game clock, so the manager's game frames are driven by hand.
        void Frames(int n) { for (int i = 0; i < n; i++) { gm.DoGameFrame(); world.host.Step(); } }
        ads.ready = true;
        GameManager.SetGameState(GameState.Ending);
        // More frames than endingFrames pass, yet they must not count while the ad holds the
        // ending. Afterwards half of endingFrames is too few to close the match, and the full
        // number on top of that is enough.
        Frames(gm.endingFrames + 20);
        Assert.Equal(GameState.Ending, GameManager.gameState);
        ads.End(AdShowResult.Finished);
        Frames(gm.endingFrames / 2);
        Assert.Equal(GameState.Ending, GameManager.gameState);
        Frames(gm.endingFrames);
        Assert.NotEqual(GameState.Ending, GameManager.gameState);
    }
}
