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
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(live, this)) return;
        if (subscribed) FixedTime.OnResetTime -= InputProcessing.OnResetTime;
        subscribed = false;
        InputReader.Dispose();
        live = null;
    }

    public override void DoGameFrame()
    {
        InputReader.Update();
        var record = new InputData(FixedTime.FrameCount + Delay())
        {
            touches = InputReader.GetTouches(),
            specialButton1 = InputReader.GetButtonState(SPECIAL_BUTTON_ID),
            ultimateButton1 = InputReader.GetButtonState(ULTIMATE_BUTTON_ID),
        };
        InputProcessing.AddInput(record);
        InputProcessing.DoGameUpdate();
    }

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
