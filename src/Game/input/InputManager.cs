using Quillbash.Engine;
using Quillbash.UI;

/// <summary>
/// The match scene's input scheduler: once per game frame it packs the touch snapshot and the two
/// power buttons into a record due <see cref="TouchInputSystemData.framesInputDelay"/> frames later,
/// queues it and delivers the records that are due.
/// </summary>
public sealed class InputManager : Behavior
{
    public const string SPECIAL_BUTTON_ID = "Special";
    public const string ULTIMATE_BUTTON_ID = "Ultimate";

    static InputManager? live;
    bool subscribed;
    bool warnedNegativeDelay;

    public TouchInputSystemData? data;

    /// <summary>
    /// When set, the records come from here (a replay: the game frame a record is due in, to the
    /// record recorded for it) instead of the touch reader; none for a frame means an empty record.
    /// </summary>
    public static Func<int, InputData?>? replayInput;

    public static InputManager? instance => live is not null && !live.IsDestroyed ? live : null;

    public static InputManager? Instance() => instance;

    /// <summary>The live scheduler's input delay in game frames (the default without one).</summary>
    public static int GetFramesInputDelay()
    {
        var m = instance;
        return m is null ? TouchInputSystemData.DEFAULT_FRAMES_INPUT_DELAY : m.Delay();
    }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
    }

    protected override void Start()
    {
        InputProcessing.Reset();
        FixedTime.OnResetTime += InputProcessing.OnResetTime;
        subscribed = true;
        InputReader.Init();
        if (data is not null)
        {
            var ids = data.buttonsToCheck ?? Array.Empty<string>();
            var rects = new Quillbash.Engine.UI.RectTransform?[ids.Length];
            for (int i = 0; i < ids.Length; i++) rects[i] = UIButton.Find(ids[i])?.rectTransform;
            InputReader.SetRectsToCheck(rects);
        }
        else InputReader.SetRectsToCheck(null);
        // The records the delay keeps queued, each with its snapshot arrays for a hand of fingers,
        // are made now: the fight's first frames and first two-finger gestures make none.
        int queued = Math.Max(0, data?.framesInputDelay ?? TouchInputSystemData.DEFAULT_FRAMES_INPUT_DELAY) + 2;
        while (pool.Count < queued) pool.Add(new PooledRecord(PREPARED_TOUCHES));
    }

    /// <summary>Touch counts each prepared record has a snapshot array for.</summary>
    const int PREPARED_TOUCHES = 4;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(live, this)) return;
        if (subscribed) FixedTime.OnResetTime -= InputProcessing.OnResetTime;
        subscribed = false;
        InputReader.Dispose();
        live = null;
    }

    /// <summary>
    /// When set, a replay's records of every peer (the peer's index and the game frame a record is
    /// due in, to the record recorded for it) instead of the peers' devices.
    /// </summary>
    public static Func<int, int, InputData?>? replayPeerInput;

    public override void DoGameFrame()
    {
        InputReader.Update();
        var peers = InputProcessing.Peers;
        if (peers.Count > 1 || (peers.Count == 1 && (peers[0].source is not null || peers[0].delay >= 0)) || replayPeerInput is not null)
        {
            // Several humans, each through its own device: one record per peer and frame.
            for (int i = 0; i < peers.Count; i++)
            {
                var p = peers[i];
                int due = FixedTime.FrameCount + (p.delay >= 0 ? p.delay : Delay());
                InputData record;
                if (replayPeerInput is { } replayed) record = replayed(i, due) ?? new InputData(due);
                else if (p.source is { } source) record = source.NextRecord(due, p);
                else
                {
                    record = NextRecord(due, p);
                    record.specialButton1 = InputReader.GetButtonState(SPECIAL_BUTTON_ID);
                    record.ultimateButton1 = InputReader.GetButtonState(ULTIMATE_BUTTON_ID);
                }
                InputProcessing.AddInput(i, record);
            }
            InputProcessing.DoGameUpdate();
            return;
        }
        if (replayInput is { } replay)
        {
            int due = FixedTime.FrameCount + Delay();
            InputProcessing.AddInput(replay(due) ?? new InputData(due));
            InputProcessing.DoGameUpdate();
            return;
        }
        var single = NextRecord(FixedTime.FrameCount + Delay(), InputProcessing.Peer);
        single.specialButton1 = InputReader.GetButtonState(SPECIAL_BUTTON_ID);
        single.ultimateButton1 = InputReader.GetButtonState(ULTIMATE_BUTTON_ID);
        InputProcessing.AddInput(single);
        InputProcessing.DoGameUpdate();
    }

    /// <summary>
    /// A record for this frame with the touch snapshot. When the peer copies what it reads, records
    /// no longer queued are reused, each with its own arrays by touch count, so a steady frame
    /// allocates nothing; otherwise every frame gets a fresh record the peer may keep.
    /// </summary>
    InputData NextRecord(int executionFrame, InputProcessing.PeerData? peer)
    {
        if (peer is null || !peer.player.CopiesInputs)
            return new InputData(executionFrame) { touches = InputReader.GetTouches() };

        PooledRecord? free = null;
        foreach (var p in pool)
            if (!peer.inputs.Contains(p.record)) { free = p; break; }
        if (free is null)
        {
            free = new PooledRecord();
            pool.Add(free);
        }
        var r = free.record;
        r.executionFrame = executionFrame;
        r.specialButton1 = r.ultimateButton1 = false;
        int count = InputReader.TouchCount;
        var array = free.ArrayOf(count);
        InputReader.GetTouches(array);
        r.touches = array;
        return r;
    }

    sealed class PooledRecord
    {
        public readonly InputData record = new();
        TouchInputInfos[][] arrays = new TouchInputInfos[4][];

        public PooledRecord() { }

        public PooledRecord(int touches)
        {
            for (int n = 1; n <= touches; n++) ArrayOf(n);
        }

        public TouchInputInfos[] ArrayOf(int length)
        {
            if (length == 0) return Array.Empty<TouchInputInfos>();
            if (length >= arrays.Length) Array.Resize(ref arrays, Math.Max(length + 1, arrays.Length * 2));
            return arrays[length] ??= new TouchInputInfos[length];
        }
    }

    readonly List<PooledRecord> pool = new();

    int Delay()
    {
        int d = data?.framesInputDelay ?? TouchInputSystemData.DEFAULT_FRAMES_INPUT_DELAY;
        if (d >= 0) return d;
        // A negative delay would stamp records in the past and flood the log with late warnings.
        if (!warnedNegativeDelay)
        {
            Log.Warning($"{data}: framesInputDelay {d} is negative; using 0.");
            warnedNegativeDelay = true;
        }
        return 0;
    }
}
