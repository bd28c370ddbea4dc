using Quillbash.Engine;
using Quillbash.Game.Simulation;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Replays;

/// <summary>How a replayed match compared with its recording.</summary>
public sealed class ReplayVerification
{
    /// <summary>The first second (from 1) whose hash differs; none when all agree.</summary>
    public int? firstDifferentSecond;
    public bool finalMatches;
    public ulong finalHash;
    public int frames;
    public bool reachedEnd;
    public readonly List<string> exceptions = new();
    public bool Ok => firstDifferentSecond is null && finalMatches && reachedEnd && exceptions.Count == 0;
}

/// <summary>
/// Plays a recorded match again headless: the match's own scene built from the recorded set-up,
/// the match generator put back where it stood, the human's input records handed to the input
/// scheduler in place of the touch reader, and the drafts answered at their frames through the HUD.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>Why this build cannot replay the file faithfully, or none.</summary>
    public static string? Incompatibility(ReplayData r)
    {
        if (r.gameVersion != UserData.ApplicationVersion)
            return $"the replay was recorded with version {r.gameVersion} of the game; this is version {UserData.ApplicationVersion}.";
        var content = ReplayRecorder.ContentFingerprint();
        if (r.contentFingerprint != content)
            return $"the replay was recorded with other game data (content {r.contentFingerprint}, this build has {content}).";
        return null;
    }

    /// <summary>Re-simulates the replay; run inside a <see cref="SimulationEnvironment"/>.</summary>
    public static ReplayVerification Verify(ReplayData r)
    {
        var outcome = new ReplayVerification();
        SimulationEnvironment.ResetMatchState();
        using var host = new HeadlessHost("Replay");
        GameLoop.ComponentFailed += Failed;
        void Failed(Component c, Exception e) => outcome.exceptions.Add($"{c.GetType().Name}: {e.Message}");
        try
        {
            using var session = new ReplaySession(r);
            SceneManager.LoadScene(GameScene.NAME);
            int limit = r.finalFrame + 60 * 60;
            for (int steps = 0; steps < limit + 60 * 60 && !session.Ended; steps++)
            {
                session.BeforeFrame();
                if (session.Recorder?.Recording is not null)
                {
                    int now = session.Frame;
                    if (now > limit) break;
                    // A match left before its end is compared up to where it was left.
                    if (!r.finished && now >= r.finalFrame)
                    {
                        Compare(r, session.Recorder.Recording, outcome);
                        outcome.finalHash = r.finalFrame == 0 ? 0 : FightHash.Of(session.Recorder.StartFrame);
                        outcome.frames = now;
                        outcome.finalMatches = outcome.finalHash == r.finalHash;
                        outcome.reachedEnd = true;
                        return outcome;
                    }
                }
                host.Step();
            }
            var replayed = session.Replayed;
            if (replayed is null)
            {
                outcome.reachedEnd = false;
                if (session.Recorder?.Recording is { } partial) Compare(r, partial, outcome);
                return outcome;
            }
            outcome.reachedEnd = replayed.finished == r.finished;
            Compare(r, replayed, outcome);
            outcome.finalHash = replayed.finalHash;
            outcome.frames = replayed.finalFrame;
            outcome.finalMatches = replayed.finalHash == r.finalHash && replayed.finalFrame == r.finalFrame;
            return outcome;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            outcome.exceptions.Add($"{e.GetType().Name}: {e.Message}");
            return outcome;
        }
        finally
        {
            GameLoop.ComponentFailed -= Failed;
        }
    }

    static void Compare(ReplayData recorded, ReplayData replayed, ReplayVerification outcome)
    {
        int n = Math.Min(recorded.secondHashes.Count, replayed.secondHashes.Count);
        for (int i = 0; i < n; i++)
            if (recorded.secondHashes[i] != replayed.secondHashes[i]) { outcome.firstDifferentSecond = i + 1; return; }
        if (replayed.finalFrame != 0 && recorded.secondHashes.Count != replayed.secondHashes.Count) outcome.firstDifferentSecond = n + 1;
    }
}
