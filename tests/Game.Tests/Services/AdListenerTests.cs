/*
 * Tests how DefaultAdListener reacts to a LocalAdvertisingService: which placements it refreshes,
 * and when its one-time success action runs or is dropped. Each test installs the service in the
 * static Ad class, attaches the listener, and moves time on with world.Run so that loading and
 * playing can finish. Refreshes and rewards are gathered in fields and compared exactly. Dispose
 * resets Ad, so no service or listener carries over into the next test.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Services;

public sealed class AdListenerTests : IDisposable
{
    readonly UIWorld world = new();
    /// <summary>
    /// The run times in the tests follow from these values: 0.3 passes the load of 0.2, 0.6 passes
    /// the skip delay but not the ad's end, and 1.1 passes the whole ad.
    /// </summary>
    readonly LocalAdvertisingService ads = new(Ad.REWARDED_VIDEO, Ad.END_MATCH_VIDEO) { loadDelay = 0.2, adDuration = 1f, skipDelay = 0.5f };
    readonly List<string> refreshed = new();
    readonly DefaultAdListener listener = new();
    int rewards;

    public AdListenerTests()
    {
        Ad.Service = ads;
        listener.onUpdateButtons = p => refreshed.Add(p);
    }

    public void Dispose()
    {
        Ad.ResetClassState();
        world.Dispose();
    }

    /// <summary>
    /// Brings the rewarded video to ready, then drops the refreshes from loading, so a test sees
    /// only those its own show causes.
    /// </summary>
    void Ready()
    {
        Ad.AddListener(listener, Ad.REWARDED_VIDEO);
        world.Run(0.3);
        refreshed.Clear();
    }

    [Fact]
    public void Adding_a_listener_starts_the_service_and_a_ready_placement_is_reported_at_once()
    {
        Ad.AddListener(listener, Ad.REWARDED_VIDEO);
        Assert.True(ads.isInitialized);
        Assert.Equal(Ad.AD_ID, ads.gameId);
        Assert.False(ads.testMode);
        Assert.Empty(refreshed);
        world.Run(0.3);
        // Both placements are reported, although the listener was added for one of them.
        Assert.Equal(new[] { Ad.REWARDED_VIDEO, Ad.END_MATCH_VIDEO }, refreshed);

        var late = new DefaultAdListener();
        var lateRefreshed = new List<string>();
        late.onUpdateButtons = lateRefreshed.Add;
        // The video is already loaded, so the report comes inside AddListener, with no time run.
        Ad.AddListener(late, Ad.REWARDED_VIDEO);
        Assert.Equal(new[] { Ad.REWARDED_VIDEO }, lateRefreshed);
    }

    [Fact]
    public void A_watched_video_runs_the_success_action_once_then_clears_it_and_refreshes()
    {
        Ready();
        listener.onAdSuccess = () => rewards++;
        ads.Show(Ad.REWARDED_VIDEO);
        world.Run(1.1);
        Assert.Equal(1, rewards);
        Assert.Null(listener.onAdSuccess);
        Assert.Equal(new[] { Ad.REWARDED_VIDEO }, refreshed);
    }

    [Fact]
    public void A_skipped_video_clears_the_success_action_without_running_it_and_a_new_one_can_start()
    {
        Ready();
        listener.onAdSuccess = () => rewards++;
        ads.Show(Ad.REWARDED_VIDEO);
        world.Run(0.6);
        ads.Overlay!.Skip();
        Assert.Equal(0, rewards);
        Assert.Null(listener.onAdSuccess);
        Assert.Equal(new[] { Ad.REWARDED_VIDEO }, refreshed);
        // The placement needs its load time again after a showing before it is ready.
        world.Run(0.3);
        Assert.True(ads.IsReady(Ad.REWARDED_VIDEO));
        listener.onAdSuccess = () => rewards++;
        ads.Show(Ad.REWARDED_VIDEO);
        world.Run(1.1);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_failed_video_warns_and_gives_nothing()
    {
        Ad.AddListener(listener, Ad.REWARDED_VIDEO);
        listener.onAdSuccess = () => rewards++;
        using var log = Log.Capture();
        // No time has run since the listener was added, so the video is not loaded and the show
        // fails at once.
        ads.Show(Ad.REWARDED_VIDEO);
        Assert.Equal(0, rewards);
        Assert.Null(listener.onAdSuccess);
        Assert.Equal(new[] { Ad.REWARDED_VIDEO }, refreshed);
        Assert.True(log.Contains("Ad failure."));
    }

    [Fact]
    public void An_error_from_the_success_action_comes_out_after_the_clean_up()
    {
        listener.onAdSuccess = () => throw new InvalidOperationException("reward broke");
        // The listener is called directly, so the exception reaches the test without passing
        // through a service.
        var e = Assert.Throws<InvalidOperationException>(() => listener.OnAdDidFinish(Ad.REWARDED_VIDEO, AdShowResult.Finished));
        Assert.Equal("reward broke", e.Message);
        Assert.Null(listener.onAdSuccess);
        Assert.Equal(new[] { Ad.REWARDED_VIDEO }, refreshed);
    }

    [Fact]
    public void A_service_error_warns_and_the_listener_leaves_the_service()
    {
        var service = new LocalAdvertisingService(Ad.REWARDED_VIDEO);
        Ad.Service = service;
        // Added to the service directly, because Ad.AddListener would also initialise it and the
        // error would not occur.
        service.AddListener(listener);
        listener.onAdSuccess = () => rewards++;
        using var log = Log.Capture();
        service.Show(Ad.REWARDED_VIDEO); // not initialised: an error
        Assert.True(log.Contains("Ad failure (error)."));
        Assert.Null(listener.onAdSuccess);
        service.Initialize(Ad.AD_ID, false);
        world.Run(1.2);
        // The service has now started and had time to load, so an empty list shows that the
        // listener is no longer attached.
        Assert.Empty(refreshed);
    }

    [Fact]
    public void A_ready_end_match_video_refreshes_a_menu_listener_too()
    {
        Ad.AddListener(listener, Ad.REWARDED_VIDEO);
        listener.OnAdReady(Ad.END_MATCH_VIDEO);
        Assert.Equal(new[] { Ad.END_MATCH_VIDEO }, refreshed);
    }

    [Fact]
    public void Removed_listeners_hear_nothing()
    {
        Ad.AddListener(listener, Ad.REWARDED_VIDEO);
        Ad.RemoveListener(listener);
        // Long enough for both videos to load, which an attached listener would have heard.
        world.Run(0.3);
        Assert.Empty(refreshed);
    }
}
