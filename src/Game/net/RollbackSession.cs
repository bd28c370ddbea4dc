namespace Quillbash.Net;

/// <summary>What one <see cref="RollbackSession.Tick"/> did.</summary>
public enum TickResult
{
    /// <summary>The game ran one more frame.</summary>
    Advanced,
    /// <summary>The other side's inputs are too far behind: running on would predict too many frames.</summary>
    WaitingForRemote,
    /// <summary>This side runs ahead of the other and held back one frame so the two come together.</summary>
    SlowedForSync,
}

/// <summary>
/// Runs a game on this side's input at once and on a prediction of the others' (their last input
/// repeated). When a real input arrives that differs from the one predicted, the game is put back
/// to that frame and played again up to the present, inside the same tick, with the re-simulated
/// frames flagged so their sounds and effects are not started twice. Local inputs wait a few frames
/// (the input delay) before they apply, which hides that much of the network's delay; prediction
/// goes at most <see cref="RollbackOptions.maxPrediction"/> frames ahead of the last input received.
/// </summary>
public sealed class RollbackSession
{
    /// <summary>The largest input of one player for one frame.</summary>
    public const int MAX_INPUT_BYTES = 96;
    public const int MAX_INPUT_DELAY = 8;
    public const int MAX_PREDICTION = 8;
    /// <summary>The state is compared between machines every second of game time.</summary>
    public const int FRAMES_PER_CHECKSUM = 60;

    const int RING = 64;
    const int CHECKSUM_RING = 16;

    readonly IRollbackGame game;
    readonly RollbackOptions options;
    readonly InputRing[] confirmed;
    readonly InputRing[] predicted;
    readonly int[] lastConfirmed;
    readonly int[] checksumFrames = new int[CHECKSUM_RING];
    readonly uint[] checksumValues = new uint[CHECKSUM_RING];
    readonly bool[] checksumFinal = new bool[CHECKSUM_RING];
    int nextLocalFrame;
    int firstMispredicted = int.MaxValue;
    int ticksSinceSyncSlow;
    float localAdvantage, remoteAdvantage;

    public RollbackSession(IRollbackGame game, int players, int localPlayer, RollbackOptions options)
    {
        if (players < 1 || players > 8) throw new ArgumentOutOfRangeException(nameof(players));
        if (localPlayer < 0 || localPlayer >= players) throw new ArgumentOutOfRangeException(nameof(localPlayer));
        if (options.inputDelay < 0 || options.inputDelay > MAX_INPUT_DELAY) throw new ArgumentOutOfRangeException(nameof(options), "input delay must be 0 to 8 frames");
        if (options.maxPrediction < 0 || options.maxPrediction > MAX_PREDICTION) throw new ArgumentOutOfRangeException(nameof(options), "prediction must be 0 to 8 frames");
        this.game = game;
        this.options = options;
        Players = players;
        LocalPlayer = localPlayer;
        confirmed = new InputRing[players];
        predicted = new InputRing[players];
        lastConfirmed = new int[players];
        for (int p = 0; p < players; p++)
        {
            confirmed[p] = new InputRing(RING);
            predicted[p] = new InputRing(RING);
            lastConfirmed[p] = -1;
        }
        Array.Fill(checksumFrames, -1);
        // The frames before the first local input has travelled through the delay run on empty inputs.
        for (int f = 0; f < options.inputDelay; f++) confirmed[localPlayer].Set(f, ReadOnlySpan<byte>.Empty);
        lastConfirmed[localPlayer] = options.inputDelay - 1;
        nextLocalFrame = options.inputDelay;
        game.SaveFrame(0);
    }

    public int Players { get; }
    public int LocalPlayer { get; }
    public RollbackOptions Options => options;

    /// <summary>The frame the game runs next (the number of frames run so far).</summary>
    public int Frame { get; private set; }

    /// <summary>Every frame before this one has every player's real input: its state is final.</summary>
    public int ConfirmedFrame
    {
        get
        {
            int min = int.MaxValue;
            for (int p = 0; p < Players; p++) min = Math.Min(min, lastConfirmed[p]);
            return min + 1;
        }
    }

    /// <summary>How many frames have run on a predicted input.</summary>
    public int PredictedFrames => Math.Max(0, Frame - ConfirmedFrame);

    public int Rollbacks { get; private set; }
    public long RollbackFrames { get; private set; }
    public int LongestRollback { get; private set; }
    public int WaitTicks { get; private set; }
    public int SyncSlowTicks { get; private set; }
    /// <summary>Frames ahead of the other side by the two sides' own measures (positive: this side runs ahead).</summary>
    public float FramesAhead => (localAdvantage - remoteAdvantage) * 0.5f;
    /// <summary>This side's measure of its lead over the last frame the others reported, smoothed; the other side is sent it.</summary>
    public float LocalAdvantage => localAdvantage;

    /// <summary>Raised once for every frame multiple of <see cref="FRAMES_PER_CHECKSUM"/> whose state is final.</summary>
    public event Action<int, uint>? ChecksumConfirmed;

    /// <summary>The last frame received from <paramref name="player"/>, -1 before any.</summary>
    public int LastConfirmedFrame(int player) => lastConfirmed[player];

    /// <summary>The local input kept for a frame (to send it again until the others acknowledge it).</summary>
    public ReadOnlySpan<byte> LocalInput(int frame) => confirmed[LocalPlayer].Get(frame);

    /// <summary>The newest frame that has a local input.</summary>
    public int LastLocalFrame => nextLocalFrame - 1;

    /// <summary>The other side's input for a frame, at most <see cref="MAX_INPUT_BYTES"/> long.
    /// Only the next frame after the last one received is taken: packets repeat every unacknowledged
    /// input, so a gap fills with the next packet. Frames already known, too far ahead or of the local
    /// player are ignored; returns whether the input was taken.</summary>
    public bool AddRemoteInput(int player, int frame, ReadOnlySpan<byte> input)
    {
        if (player < 0 || player >= Players || player == LocalPlayer) return false;
        if (input.Length > MAX_INPUT_BYTES) return false;
        if (frame != lastConfirmed[player] + 1) return false;
        // The other side cannot run further ahead of this side's inputs than its prediction and delay allow.
        if (frame > LastLocalFrame + MAX_PREDICTION + MAX_INPUT_DELAY + 1) return false;
        confirmed[player].Set(frame, input);
        lastConfirmed[player] = frame;
        if (frame < Frame && !input.SequenceEqual(predicted[player].Get(frame)))
            firstMispredicted = Math.Min(firstMispredicted, frame);
        return true;
    }

    /// <summary>The other side's own measure of how far it leads (for time synchronisation).</summary>
    public void SetRemoteAdvantage(float framesAhead) => remoteAdvantage = Math.Clamp(framesAhead, -600f, 600f);

    /// <summary>
    /// One game-loop step: keeps this side's input for its frame (the current frame plus the delay),
    /// replays what a late input changed, and runs the next frame unless prediction would go too far.
    /// </summary>
    public TickResult Tick(ReadOnlySpan<byte> localInput, int remoteFrameSeen = -1)
    {
        if (nextLocalFrame <= Frame + options.inputDelay)
        {
            confirmed[LocalPlayer].Set(nextLocalFrame, localInput);
            lastConfirmed[LocalPlayer] = nextLocalFrame;
            nextLocalFrame++;
        }
        if (remoteFrameSeen >= 0) localAdvantage += (Frame - remoteFrameSeen - localAdvantage) * 0.1f;

        if (firstMispredicted < Frame) Rollback();
        firstMispredicted = int.MaxValue;
        FinalizeChecksums();

        if (Frame - ConfirmedFrame >= options.maxPrediction)
        {
            WaitTicks++;
            return TickResult.WaitingForRemote;
        }
        // Hold back one frame now and then while clearly ahead: the others catch up without a visible stop.
        ticksSinceSyncSlow++;
        if (options.timeSync && FramesAhead >= 1f && ticksSinceSyncSlow >= 8)
        {
            ticksSinceSyncSlow = 0;
            SyncSlowTicks++;
            return TickResult.SlowedForSync;
        }
        RunFrame(resimulating: false);
        FinalizeChecksums();
        return TickResult.Advanced;
    }

    void Rollback()
    {
        int from = firstMispredicted;
        int count = Frame - from;
        game.LoadFrame(from);
        Frame = from;
        for (int i = 0; i < count; i++) RunFrame(resimulating: true);
        Rollbacks++;
        RollbackFrames += count;
        LongestRollback = Math.Max(LongestRollback, count);
    }

    void RunFrame(bool resimulating)
    {
        int f = Frame;
        for (int p = 0; p < Players; p++)
        {
            if (lastConfirmed[p] >= f)
            {
                game.SetInput(p, confirmed[p].Get(f));
                continue;
            }
            // Predict by repeating the last input received.
            var guess = lastConfirmed[p] >= 0 ? confirmed[p].Get(lastConfirmed[p]) : ReadOnlySpan<byte>.Empty;
            predicted[p].Set(f, guess);
            game.SetInput(p, guess);
        }
        game.AdvanceFrame(resimulating);
        Frame = f + 1;
        game.SaveFrame(Frame);
        if (Frame % FRAMES_PER_CHECKSUM == 0)
        {
            int s = Frame / FRAMES_PER_CHECKSUM % CHECKSUM_RING;
            checksumFrames[s] = Frame;
            checksumValues[s] = game.Checksum();
            checksumFinal[s] = false;
        }
    }

    void FinalizeChecksums()
    {
        int done = ConfirmedFrame;
        for (int s = 0; s < CHECKSUM_RING; s++)
        {
            if (checksumFinal[s] || checksumFrames[s] < 0 || checksumFrames[s] > done || checksumFrames[s] > Frame) continue;
            checksumFinal[s] = true;
            ChecksumConfirmed?.Invoke(checksumFrames[s], checksumValues[s]);
        }
    }
}
