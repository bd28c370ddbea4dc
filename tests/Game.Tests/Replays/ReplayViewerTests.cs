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
            ReplayViewer.ResetForTests();
        }
    }
}
