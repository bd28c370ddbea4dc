using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Replays;

/// <summary>The replay scene as the window drives it, stepped headless.</summary>
public class ReplayViewerTests
{
    [Fact]
    public void Pause_step_speed_and_seek_all_land_on_the_recorded_fight()
    {
        using var env = new SimulationEnvironment();
        var r = MatchBatch.Play(new MatchSetup(), 3, 0);
        Assert.True(r.finished);
        var replay = ReplayRecorder.last!;
        using var host = new HeadlessHost("Viewer");
        try
        {
            ReplayViewer.Register();
            ReplayViewer.toPlay = replay;
            SceneManager.LoadScene(ReplayViewer.NAME);
            var loop = host.Loop;
            // Play at normal speed until the fight has started.
            while (ReplayViewer.Session!.Recorder?.Recording is null || ReplayViewer.Session.Frame < 120) ReplayViewer.Drive(loop, 1 / 60.0);
            int at = ReplayViewer.Session.Frame;
            // The match's own buttons stay out of the viewer's way (its timeline runs under them).
            foreach (var id in new[] { InputManager.SPECIAL_BUTTON_ID, InputManager.ULTIMATE_BUTTON_ID, Quillbash.UI.UIDebug.PAUSE_BUTTON_ID, Quillbash.UI.UIDebug.HELP_BUTTON_ID })
                Assert.False(Quillbash.UI.UIButton.Find(id) is { } b && b.gameObject.activeInHierarchy, id + " shows over the replay");
            var drawn = new RecordingRenderer(new System.Numerics.Vector2(1280, 720));
            new Quillbash.Engine.UI.UIPainter().Draw(drawn);
            Assert.DoesNotContain(drawn.Texts, t => t == "ULTIMATE" || t == "?");

            ReplayViewer.paused = true;
            for (int i = 0; i < 10; i++) Assert.Equal(0, ReplayViewer.Drive(loop, 1 / 60.0));
            Assert.Equal(at, ReplayViewer.Session.Frame);
            ReplayViewer.paused = false;

            // Seeking plays the match again from its start to the second asked for: its hash is the recorded one.
            ReplayViewer.SeekTo(loop, 25 * ReplayData.FRAMES_PER_HASH);
            Assert.Equal(25 * ReplayData.FRAMES_PER_HASH, ReplayViewer.Session!.Frame);
            Assert.Equal(replay.secondHashes.Take(25), ReplayViewer.Session.Recorder!.Recording!.secondHashes);

            // Played on at any speed, the fight still follows the recording to its end.
            int steps = 0;
            while (!ReplayViewer.Session.Ended && steps < replay.finalFrame * 2) steps += Math.Max(1, ReplayViewer.Drive(loop, 1 / 60.0));
            Assert.True(ReplayViewer.Session.Ended);
            Assert.Equal(replay.finalHash, ReplayViewer.Session.Replayed!.finalHash);
            Assert.Equal(replay.secondHashes, ReplayViewer.Session.Replayed.secondHashes);
        }
        finally
        {
            ReplayViewer.ResetClassState();
        }
    }

    /// <summary>The home page of a player some matches in, with the replay scene ready to open from it.</summary>
    static Quillbash.Progression.UserData OpenHomePage(HeadlessHost host)
    {
        ReplayViewer.Register();
        var user = new Quillbash.Progression.UserData { xp = 1234, highestWonMatch = 3 };
        Quillbash.Progression.UserData.SetCurrent(user);
        // What the record has earned is granted already, so no rewards window covers the page.
        new Quillbash.Progression.UserCompute(user, null, 1).UpdateUnlockableRewards();
        SceneManager.LoadScene(Quillbash.UI.MenuScene.NAME);
        Assert.True(host.StepUntil(MatchDriver.MenuReady, 600));
        return user;
    }

    [Fact]
    public void The_home_page_opens_the_newest_replay_and_watching_leaves_the_record_alone()
    {
        using var env = new SimulationEnvironment();
        var played = MatchBatch.Play(new MatchSetup(), 6, 0);
        Assert.True(played.finished);
        var newest = ReplayRecorder.Newest();
        Assert.NotNull(newest);
        int replaysBefore = Directory.GetFiles(ReplayRecorder.Folder).Length;
        SimulationEnvironment.ResetMatchState();
        using var host = new HeadlessHost("Menus");
        try
        {
            var user = OpenHomePage(host);
            Assert.True(MatchDriver.Tap("HomeReplay"));
            // The window's loop opens the replay asked for before its next frame.
            Assert.True(ReplayViewer.OpenPending());
            Assert.True(ReplayViewer.IsPlaying);
            for (int i = 0; i < 400; i++) ReplayViewer.Drive(host.Loop, 1 / 60.0);
            Assert.True(ReplayViewer.Session!.Frame > 0);
            // The replayed match ran on a record of its own.
            Assert.NotSame(user, Quillbash.Progression.UserData.GetCurrent());

            ReplayViewer.LeaveToMenu();
            Assert.True(host.StepUntil(MatchDriver.MenuReady, 600));
            Assert.False(ReplayViewer.IsPlaying);
            Assert.Same(user, Quillbash.Progression.UserData.GetCurrent());
            Assert.Equal(1234u, user.xp);
            // Watching, even left half-way, writes no replay of its own: the match played stays the newest.
            Assert.Equal(newest, ReplayRecorder.Newest());
            Assert.Equal(replaysBefore, Directory.GetFiles(ReplayRecorder.Folder).Length);
            // The next match the player starts still ends in the rewards window.
            Assert.NotNull(GameManager.endingHandler);
        }
        finally
        {
            ReplayViewer.ResetClassState();
        }
    }

    // Escape leaves the replay for the menus; the same press must not also reach the home page,
    // where it would ask whether to quit the game.
    [Fact]
    public void Escape_leaves_a_replay_for_the_home_page_and_asks_nothing_there()
    {
        using var env = new SimulationEnvironment();
        Assert.True(MatchBatch.Play(new MatchSetup(), 6, 0).finished);
        var replay = ReplayRecorder.last!;
        SimulationEnvironment.ResetMatchState();
        using var host = new HeadlessHost("Menus");
        UIMenu.backKeyDown = static () => InputState.WasKeyPressedThisFrame(Key.Escape);
        try
        {
            OpenHomePage(host);
            ReplayViewer.Watch(replay);
            Assert.True(ReplayViewer.OpenPending());
            for (int i = 0; i < 200; i++) ReplayViewer.Drive(host.Loop, 1 / 60.0);
            Assert.True(ReplayViewer.IsPlaying);

            InputState.BeginFrame();
            InputState.SetKey(Key.Escape, true);
            ReplayViewer.Drive(host.Loop, 1 / 60.0);
            Assert.False(ReplayViewer.IsPlaying);
            // The key is still held for a few frames, as a finger on a key is.
            for (int i = 0; i < 5; i++) { InputState.BeginFrame(); host.Step(); }
            InputState.SetKey(Key.Escape, false);
            Assert.True(host.StepUntil(MatchDriver.MenuReady, 600));
            Assert.False(Quillbash.UI.UIDialog.instance?.IsDialogActive() ?? false, "the press that left the replay also asked to quit");
        }
        finally
        {
            InputState.Reset();
            UIMenu.backKeyDown = null;
            ReplayViewer.ResetClassState();
        }
    }

    [Fact]
    public void The_rewards_window_hands_the_match_just_played_to_the_replay_scene()
    {
        using var env = new SimulationEnvironment();
        try
        {
            ReplayViewer.Register();
            using var match = MatchBatch.Open(new MatchSetup(), 13, 0);
            Assert.True(match.Begin());
            var driver = match.Driver!;
            bool watched = false;
            for (int i = 0; i < 60_000 && !watched; i++)
            {
                if (Quillbash.UI.UIReward.instance is { isShown: true, displayTime: { } shownAt } window
                    && LoopTime.realtimeSinceStartup - shownAt >= Quillbash.UI.UIReward.MIN_DISPLAY_TIME)
                {
                    Assert.True(window.watchReplayButton!.gameObject.activeInHierarchy, "a match end with a replay offers it");
                    window.OnWatchReplay();
                    watched = true;
                }
                else if (!driver.StepFrame()) break;
            }
            Assert.True(watched);
            var played = ReplayRecorder.last!;
            Assert.True(ReplayViewer.OpenPending());
            Assert.True(ReplayViewer.IsPlaying);
            Assert.Same(played, ReplayViewer.toPlay);
            while (!ReplayViewer.Session!.Ended && ReplayViewer.Session.Frame <= played.finalFrame + 600) ReplayViewer.Drive(driver.Host.Loop, 1 / 60.0);
            Assert.True(ReplayViewer.Session.Ended);
            Assert.Equal(played.secondHashes, ReplayViewer.Session.Replayed!.secondHashes);
            Assert.Equal(played.finalHash, ReplayViewer.Session.Replayed.finalHash);
        }
        finally
        {
            ReplayViewer.ResetClassState();
        }
    }
}
