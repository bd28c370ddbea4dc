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
        bool savingBefore = ReplayRecorder.saving;
        SimulationEnvironment.ResetMatchState();
        using var host = new HeadlessHost("Replay");
        var byFrame = new Dictionary<int, int>(r.inputs.Count);
        for (int i = 0; i < r.inputs.Count; i++) byFrame[r.inputs[i].frame] = i;
        ReplayRecorder? recorder = null;
        GameLoop.ComponentFailed += Failed;
        void Failed(Component c, Exception e) => outcome.exceptions.Add($"{c.GetType().Name}: {e.Message}");
        try
        {
            ReplayRecorder.saving = false;
            AudioManager.CreateFromDataBase();
            RestoreSetUp(r);
            GameManager.onBeforeGameStart += () => GameManager.random.State = r.randomState;
            InputManager.replayInput = due =>
            {
                if (recorder is null || !byFrame.TryGetValue(due - recorder.StartFrame, out int i)) return null;
                var input = r.inputs[i];
                var record = new InputData(due) { specialButton1 = input.special, ultimateButton1 = input.ultimate };
                if (input.touchCount > 0) record.touches = r.touches.GetRange(input.firstTouch, input.touchCount).ToArray();
                return record;
            };
            // Perks a tool handed out go to the same fighters at the same moment of the flow.
            int nextGrant = 0;
            GameManager.onGameStateChanged += state =>
            {
                if (recorder?.Recording is null || GameManager.instance is not { } gm) return;
                int now = FixedTime.FrameCount - recorder.StartFrame;
                while (nextGrant < r.grants.Count && r.grants[nextGrant].frame <= now)
                {
                    var g = r.grants[nextGrant++];
                    if (g.fighter < gm.fighters.Count && DataBase.Find<PerksData>(g.perk) is { } perk)
                        gm.fighters[g.fighter].FindBehaviour<Perks2D>()?.AddOrSetPerk(perk);
                }
            };
            SceneManager.LoadScene(GameScene.NAME);
            recorder = ReplayRecorder.instance;
            int nextPick = 0;
            var before = ReplayRecorder.last;
            int limit = r.finalFrame + 60 * 60;
            for (int steps = 0; steps < limit + 60 * 60; steps++)
            {
                if (!ReferenceEquals(ReplayRecorder.last, before)) break;
                recorder ??= ReplayRecorder.instance;
                if (UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
                if (recorder is not null && recorder.Recording is not null)
                {
                    int now = FixedTime.FrameCount - recorder.StartFrame;
                    if (now > limit) break;
                    // A match left before its end is compared up to where it was left.
                    if (!r.finished && now >= r.finalFrame)
                    {
                        Compare(r, recorder.Recording, outcome);
                        outcome.finalHash = r.finalFrame == 0 ? 0 : FightHash.Of(recorder.StartFrame);
                        outcome.frames = now;
                        outcome.finalMatches = outcome.finalHash == r.finalHash;
                        outcome.reachedEnd = true;
                        return outcome;
                    }
                    while (nextPick < r.picks.Count && r.picks[nextPick].frame < now) nextPick++;
                    if (nextPick < r.picks.Count && r.picks[nextPick].frame == now)
                    {
                        if (GameManager.gameState == GameState.PerkSelection) Pick(r.picks[nextPick].perk);
                        nextPick++;
                    }
                }
                host.Step();
            }
            var replayed = ReferenceEquals(ReplayRecorder.last, before) ? null : ReplayRecorder.last;
            if (replayed is null)
            {
                outcome.reachedEnd = false;
                if (recorder?.Recording is { } partial) Compare(r, partial, outcome);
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
            InputManager.replayInput = null;
            ReplayRecorder.saving = savingBefore;
        }
    }

    static void Compare(ReplayData recorded, ReplayData replayed, ReplayVerification outcome)
    {
        int n = Math.Min(recorded.secondHashes.Count, replayed.secondHashes.Count);
        for (int i = 0; i < n; i++)
            if (recorded.secondHashes[i] != replayed.secondHashes[i]) { outcome.firstDifferentSecond = i + 1; return; }
        if (replayed.finalFrame != 0 && recorded.secondHashes.Count != replayed.secondHashes.Count) outcome.firstDifferentSecond = n + 1;
    }

    /// <summary>The class-wide match set-up the menus would have prepared, from the recording.</summary>
    static void RestoreSetUp(ReplayData r)
    {
        var user = new UserData();
        if (r.choosePerkBeforeMatch) user.UnlockReward(GameManager.CHOOSE_PERK_BEFORE_MATCH, RewardData.UnlockReason.FREE, 0);
        UserData.SetCurrent(user);
        Quillbash.Engine.UI.UIScreen.SetSize(Math.Max(1, r.screenWidth), Math.Max(1, r.screenHeight));
        DebugSettings.enableDamage = r.damageOn;
        DebugSettings.enableAIBehaviour = r.aiBehaviourOn;
        DebugSettings.enableAIGameObject = r.aiObjectOn;
        GameManager.SetGameMode(r.mode);
        GameManager.soloMatchNumber = r.soloMatchNumber;
        GameManager.soloOpponents = r.opponents.Length == 0 ? null : r.opponents;
        GameManager.instantMatchAiLevel = r.instantMatchAiLevel;
        GameManager.arenaName = r.arena.Length == 0 ? null : r.arena;
        GameManager.SetLocalPlayerSkin(r.playerSkin.Length == 0 ? null : DataBase.Find<SkinData>(r.playerSkin));
        GameManager.playerDeck = r.deck.Select(g => g.Length == 0 ? null : DataBase.Find<PerksData>(g)).ToList();
    }

    /// <summary>The card of that perk on the HUD's draft, as a click would take it; the pick itself when the card is not there.</summary>
    static void Pick(string guid)
    {
        var hud = SceneManager.FindObjectOfType<UIGame>();
        if (hud is not null)
            for (int i = 0; i < hud.perkDraftItems.Count; i++)
                if ((hud.perkDraftItems[i].perkData?.guidDB ?? "") == guid && hud.Pick(i)) return;
        GameManager.instance?.SelectPlayerPerk(guid.Length == 0 ? null : DataBase.Find<PerksData>(guid));
    }
}
