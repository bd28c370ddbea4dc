using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Replays;

/// <summary>
/// A recorded match set up to play again: the class-wide set-up the menus had prepared, the match
/// generator put back at the start, the recorded input records handed to the input scheduler, and
/// the drafts and handed-out perks applied at their frames. Load the game scene after making it,
/// call <see cref="BeforeFrame"/> before each game frame, dispose it when done.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    readonly ReplayData r;
    readonly Dictionary<int, int> byFrame;
    // Local versus: records by (human, frame).
    readonly Dictionary<(int, int), int> byPeerFrame = new();
    readonly bool savingBefore;
    readonly GameManager.GameStartDelegate restoreRandom;
    readonly GameManager.GameStateDelegate applyGrants;
    int nextPick, nextGrant;
    readonly UserData? userBefore;
    readonly string savesBefore;
    readonly string savesHere;
    readonly Action<GameManager>? endingBefore;
    /// <summary>A watched match ends without a rewards window: nothing is won or lost.</summary>
    readonly Action<GameManager> noEnding = _ => { };

    public ReplayData Data => r;
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>Game frames since the match started, 0 before.</summary>
    public int Frame => Recorder?.Recording is not null ? FixedTime.FrameCount - Recorder.StartFrame : Recorder is not null && Ended ? r.finalFrame : 0;

    /// <summary>The replayed match has reached its end (its recorder completed a replay).</summary>
    public bool Ended => Recorder?.Completed is not null;
    public ReplayData? Replayed => Recorder?.Completed;

    /// <summary>The record the human's controller received at a frame from the start, if any.</summary>
    public bool TryGetInput(int frame, out ReplayInput input)
    {
        if (byFrame.TryGetValue(frame, out int i)) { input = r.inputs[i]; return true; }
        input = default;
        return false;
    }

    public ReplaySession(ReplayData replay)
    {
        r = replay;
        byFrame = new Dictionary<int, int>(r.inputs.Count);
        for (int i = 0; i < r.inputs.Count; i++)
        {
            if (r.versus is not null) byPeerFrame[(r.inputs[i].peer, r.inputs[i].frame)] = i;
            if (r.inputs[i].peer == 0) byFrame[r.inputs[i].frame] = i;
        }
        savingBefore = ReplayRecorder.saving;
        ReplayRecorder.saving = false;
        // Watching is not playing: the player's record, saves and rewards stay as they were.
        userBefore = UserData.peekCurrent;
        savesBefore = SaveStorage.Root;
        savesHere = Path.Combine(Path.GetTempPath(), "zonka-replay-" + Guid.NewGuid().ToString("N"));
        SaveStorage.Root = savesHere;
        endingBefore = GameManager.endingHandler;
        GameManager.endingHandler = noEnding;
        if (AudioManager.instance is null) AudioManager.CreateFromDataBase();
        RestoreSetUp(r);
        restoreRandom = () => GameManager.random.State = r.randomState;
        GameManager.onBeforeGameStart += restoreRandom;
        if (r.versus is not null) InputManager.replayPeerInput = PeerInput;
        else InputManager.replayInput = Input;
        // Perks a tool handed out go to the same fighters at the same moment of the flow.
        applyGrants = _ =>
        {
            if (Recorder?.Recording is null || GameManager.instance is not { } gm) return;
            int now = Frame;
            while (nextGrant < r.grants.Count && r.grants[nextGrant].frame <= now)
            {
                var g = r.grants[nextGrant++];
                if (g.fighter < gm.fighters.Count && DataBase.Find<PerksData>(g.perk) is { } perk)
                    gm.fighters[g.fighter].FindBehaviour<Perks2D>()?.AddOrSetPerk(perk);
            }
        };
        GameManager.onGameStateChanged += applyGrants;
    }

    InputData? Input(int due)
    {
        if (Recorder is null || !byFrame.TryGetValue(due - Recorder.StartFrame, out int i)) return null;
        return Record(due, i);
    }

    InputData? PeerInput(int peer, int due)
    {
        if (Recorder is null || !byPeerFrame.TryGetValue((peer, due - Recorder.StartFrame), out int i)) return null;
        return Record(due, i);
    }

    InputData Record(int due, int i)
    {
        var input = r.inputs[i];
        var record = new InputData(due) { specialButton1 = input.special, ultimateButton1 = input.ultimate };
        if (input.touchCount > 0) record.touches = r.touches.GetRange(input.firstTouch, input.touchCount).ToArray();
        return record;
    }

    /// <summary>Before each game frame: what the player did between frames (the controls help closed, a draft answered).</summary>
    public void BeforeFrame()
    {
        if (Recorder is null || Recorder.IsDestroyed) Recorder = ReplayRecorder.instance;
        if (UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
        if (Recorder?.Recording is null) return;
        int now = Frame;
        while (nextPick < r.picks.Count && r.picks[nextPick].frame < now) nextPick++;
        if (nextPick < r.picks.Count && r.picks[nextPick].frame == now)
        {
            if (GameManager.gameState == GameState.PerkSelection) Pick(r.picks[nextPick].perk);
            nextPick++;
        }
    }

    public void Dispose()
    {
        UserData.SetCurrent(userBefore);
        SaveStorage.Root = savesBefore;
        // A rewards window made while the replay played keeps its own hand-over.
        if (GameManager.endingHandler == noEnding) GameManager.endingHandler = endingBefore;
        try { if (Directory.Exists(savesHere)) Directory.Delete(savesHere, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GameManager.onBeforeGameStart -= restoreRandom;
        GameManager.onGameStateChanged -= applyGrants;
        InputManager.replayInput = null;
        InputManager.replayPeerInput = null;
        ReplayRecorder.saving = savingBefore;
    }

    /// <summary>The class-wide match set-up the menus would have prepared, from the recording.</summary>
    static void RestoreSetUp(ReplayData r)
    {
        var user = new UserData();
        if (r.choosePerkBeforeMatch) user.UnlockReward(GameManager.CHOOSE_PERK_BEFORE_MATCH, RewardData.UnlockReason.FREE, 0);
        // Watching a match shows no advertisement at its end.
        user.SetNextMatchAd(DateTime.MaxValue);
        UserData.SetCurrent(user);
        UIScreen.SetSize(Math.Max(1, r.screenWidth), Math.Max(1, r.screenHeight));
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
        VersusSetup.current = r.versus?.Clone();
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
