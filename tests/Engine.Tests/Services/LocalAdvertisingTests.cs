/*
 * Tests LocalAdvertisingService, which plays ads in an overlay window of its own and reports to
 * listeners. The path under test is Initialize, a loading delay, a ready call, Show, a start call,
 * and finally a finish call with Finished, Skipped or Failed. Time only passes when a test steps
 * the HeadlessHost, so each wait is chosen just under or over the configured delays. Clicks go
 * through the shared UIEventSystem.Current, which the constructor sets and Dispose replaces.
 */
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.Services;

public sealed class LocalAdvertisingTests : IDisposable
{
    const string Rewarded = "rewardedVideo";
    const string EndMatch = "endMatchVideo";

    readonly HeadlessHost host = new();
    readonly UIEventSystem events = new();
    /// <summary>
    /// The waits in the tests depend on these values: 0.6 s is enough for loading, 1.1 s for the
    /// skip button and 3.1 s for a whole ad.
    /// </summary>
    readonly LocalAdvertisingService ads = new(Rewarded, EndMatch) { loadDelay = 0.5, adDuration = 3f, skipDelay = 1f };

    public LocalAdvertisingTests()
    {
        UIScreen.SetSize(1280, 720);
        // Current is static, so the overlay must find this instance for the simulated clicks to
        // reach its button. Dispose swaps in a new one so that the next test does not inherit it.
        UIEventSystem.Current = events;
    }

    public void Dispose()
    {
        host.Dispose();
        UIEventSystem.Current = new UIEventSystem();
    }

    /// <summary>
    /// Writes each callback as a line of text into a list. Several recorders can share one list,
    /// and the tag then tells who heard what and in which order.
    /// </summary>
    sealed class Recorder : IAdListener
    {
        public readonly List<string> calls;
        readonly string tag;
        public Action<string>? onCall;
        public Recorder(List<string> calls, string tag = "") { this.calls = calls; this.tag = tag; }
        /// <summary>
        /// The call is noted before onCall runs, so it stays in the list even when onCall throws.
        /// </summary>
        void Add(string s) { calls.Add(tag + s); onCall?.Invoke(s); }
        public void OnAdReady(string placementId) => Add("ready " + placementId);
        public void OnAdDidStart(string placementId) => Add("start " + placementId);
        public void OnAdDidFinish(string placementId, AdShowResult result) => Add($"finish {placementId} {result}");
        public void OnAdDidError(string message) => Add("error");
    }

    /// <summary>
    /// Rounds up to whole steps, so at least the requested time passes. With a step of 0.25 s, 0.6
    /// s would become 3 steps, or 0.75 s.
    /// </summary>
    void RunSeconds(double s) => host.Step((int)Math.Ceiling(s / LoopTime.fixedDeltaTime));

    [Fact]
    public void Watched_to_the_end_reports_ready_start_then_finished_and_loads_again()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Initialize("1000001", false);
        Assert.False(ads.IsReady(Rewarded));
        RunSeconds(0.6);
        // Placements load together and report in the order given to the constructor.
        Assert.Equal(new[] { "ready " + Rewarded, "ready " + EndMatch }, calls);
        Assert.True(ads.IsReady(Rewarded));

        ads.Show(Rewarded);
        Assert.True(ads.isShowing);
        Assert.NotNull(ads.Overlay);
        Assert.False(ads.IsReady(Rewarded));
        // EndMatch is loaded, but no placement counts as ready while an ad is on screen.
        Assert.False(ads.IsReady(EndMatch));
        // 2.5 s of the 3 s ad have run here. The next 0.6 s take it past its end.
        RunSeconds(2.5);
        Assert.True(ads.isShowing);
        RunSeconds(0.6);
        Assert.False(ads.isShowing);
        Assert.Null(ads.Overlay);
        // Inactive objects are included, so an overlay that was only hidden and not destroyed
        // would fail the test.
        Assert.Empty(SceneManager.FindObjectsOfType<AdOverlay>(includeInactive: true));
        Assert.Equal(new[] { "start " + Rewarded, "finish " + Rewarded + " Finished" }, calls.Skip(2));

        // Showing uses up the loaded ad. The placement has to go through the loading delay again
        // and then reports ready a second time.
        Assert.False(ads.IsReady(Rewarded));
        RunSeconds(0.6);
        Assert.True(ads.IsReady(Rewarded));
        Assert.Equal("ready " + Rewarded, calls[^1]);
    }

    /// <summary>
    /// Works while the button is still hidden, which lets a test aim at the spot before the button
    /// appears.
    /// </summary>
    System.Numerics.Vector2 SkipButtonCentre() =>
        ads.Overlay!.skipButton!.GetComponent<UIImage>()!.rectTransform.GetScreenRect().center;

    [Fact]
    public void Skip_button_appears_after_its_delay_and_a_click_reports_skipped()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        calls.Clear();
        ads.Show(EndMatch);
        host.Step();
        var overlay = ads.Overlay!;
        Assert.False(overlay.skipButton!.activeSelfFlag);
        // Taken once and used for both clicks, so the delay is the only difference between them.
        var at = SkipButtonCentre();
        // Before the delay the button is not there: the click lands on the backdrop and does nothing.
        events.PointerDown(0, at);
        events.PointerUp(0, at);
        Assert.True(ads.isShowing);

        RunSeconds(1.1);
        Assert.True(overlay.skipButton.activeInHierarchy);
        events.PointerDown(0, at);
        events.PointerUp(0, at);
        Assert.False(ads.isShowing);
        Assert.Equal(new[] { "start " + EndMatch, "finish " + EndMatch + " Skipped" }, calls);
    }

    [Fact]
    public void Showing_a_placement_that_is_not_ready_fails_without_a_window()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Initialize("1000001", false);
        // No time has passed since Initialize, so the placement is known but not loaded. It fails
        // like an unknown one: a finish call with Failed and no start call before it.
        ads.Show(Rewarded);
        ads.Show("noSuchPlacement");
        Assert.Equal(new[] { "finish " + Rewarded + " Failed", "finish noSuchPlacement Failed" }, calls);
        Assert.Null(ads.Overlay);
        Assert.False(ads.isShowing);
    }

    [Fact]
    public void Using_the_service_before_initialisation_is_an_error()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Show(Rewarded);
        // Before Initialize the listener gets OnAdDidError only, with no finish call for the
        // placement.
        Assert.Equal(new[] { "error" }, calls);
    }

    [Fact]
    public void A_second_show_while_one_runs_fails_and_the_first_carries_on()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        calls.Clear();
        ads.Show(Rewarded);
        // EndMatch is loaded, so the refusal comes only from the ad already on screen. It is
        // reported at once, under the name of the second placement.
        ads.Show(EndMatch);
        Assert.Equal(new[] { "start " + Rewarded, "finish " + EndMatch + " Failed" }, calls);
        RunSeconds(3.1);
        Assert.Equal("finish " + Rewarded + " Finished", calls[^1]);
    }

    [Fact]
    public void Listeners_hear_in_registration_order_and_one_that_throws_does_not_silence_the_rest()
    {
        var calls = new List<string>();
        var a = new Recorder(calls, "a:") { onCall = s => { if (s.StartsWith("finish")) throw new InvalidOperationException("boom"); } };
        var b = new Recorder(calls, "b:");
        ads.AddListener(a);
        ads.AddListener(b);
        // Adding the same listener again has no effect: the expected calls name it once per event,
        // still in first place.
        ads.AddListener(a);
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        calls.Clear();
        using var log = Log.Capture();
        ads.Show(Rewarded);
        RunSeconds(3.1);
        // The line "a:finish" is present because the recorder notes the call before it throws. The
        // exception ends up in the log and b is still told.
        Assert.Equal(new[] { "a:start " + Rewarded, "b:start " + Rewarded, "a:finish " + Rewarded + " Finished", "b:finish " + Rewarded + " Finished" }, calls);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_hears_nothing_more_of_that_round()
    {
        var calls = new List<string>();
        var b = new Recorder(calls, "b:");
        var a = new Recorder(calls, "a:");
        // Removes b while the start call is being handed round. The service must check that a
        // listener is still registered just before calling it, not merely walk a list copied
        // earlier.
        a.onCall = s => { if (s.StartsWith("start")) ads.RemoveListener(b); };
        ads.AddListener(a);
        ads.AddListener(b);
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        calls.Clear();
        ads.Show(Rewarded);
        Assert.Equal(new[] { "a:start " + Rewarded }, calls);
    }

    [Fact]
    public void A_window_destroyed_from_outside_ends_the_showing_as_failed()
    {
        var calls = new List<string>();
        ads.AddListener(new Recorder(calls));
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        calls.Clear();
        ads.Show(Rewarded);
        // Destroys the window behind the service's back. No step follows, so the failure must be
        // reported during Destroy itself, or the service would stay stuck in its showing state.
        EngineObject.Destroy(ads.Overlay!.gameObject);
        Assert.False(ads.isShowing);
        Assert.Equal(new[] { "start " + Rewarded, "finish " + Rewarded + " Failed" }, calls);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_and_shows_the_seconds_left()
    {
        ads.Initialize("1000001", false);
        RunSeconds(0.6);
        ads.Show(Rewarded);
        host.Step();
        // After one step the time left may already be slightly under 3 s. The text must still say
        // 3, so it cannot simply cut off the fraction.
        Assert.Contains("3 s", ads.Overlay!.countdownText!.text);
        RunSeconds(1.0);
        Assert.Contains("2 s", ads.Overlay!.countdownText!.text);
    }
}
