using System.Numerics;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>
/// Turns keyboard and gamepad requests into fingers, so they meet exactly the rules a hand on the
/// screen meets: an attack is a quick tap on the right half (a heavy one high on it), block a finger held on the left half,
/// a swipe a finger that goes down and at once travels <see cref="swipeDistance"/> pixels, and the
/// power buttons a finger held on the named on-screen button. Every finger stays in each state for
/// at least one game frame before it is lifted, so the touch reader sees it whatever the frame rate.
/// Call <see cref="Update"/> once per polled frame, before the game frames of that frame run.
/// </summary>
public sealed class SyntheticFingers
{
    public const int BLOCK_FINGER = 120;
    public const int TAP_FINGER = 121;
    public const int SWIPE_FINGER = 122;
    public const int SPECIAL_FINGER = 123;
    public const int ULTIMATE_FINGER = 124;
    public const int HEAVY_TAP_FINGER = 125;
    const int MaxPendingSwipes = 4;

    struct Finger
    {
        public bool down;
        public int downFrame;
        public Vector2 at;
    }

    Finger block, swipe, special, ultimate;
    readonly Vector2[] pendingSwipes = new Vector2[MaxPendingSwipes];
    int pendingCount;

    /// <summary>Pixels a synthetic swipe travels; keep it above the controller's swipe threshold.</summary>
    public float swipeDistance = 100f;

    /// <summary>
    /// The power buttons are fingers held on the on-screen buttons; off for a device with a record
    /// of its own, whose held buttons go straight into its records.
    /// </summary>
    public bool pressPowerButtons = true;

    /// <summary>Where the fingers go; the router by default.</summary>
    public Action<TouchEvent> output = FingerRouter.Route;

    public bool IsBlockDown => block.down;
    public bool IsSwipeDown => swipe.down;
    public int PendingSwipes => pendingCount;

    /// <summary>Screen point of the block finger: the middle of the left half.</summary>
    public static Vector2 BlockPoint => new(UIScreen.width * 0.25f, UIScreen.height * 0.5f);
    /// <summary>Screen point of taps and the start of swipes: the middle of the right half.</summary>
    public static Vector2 TapPoint => new(UIScreen.width * 0.75f, UIScreen.height * 0.5f);
    /// <summary>Screen point of heavy taps: high on the right half.</summary>
    public static Vector2 HeavyTapPoint => new(UIScreen.width * 0.75f, UIScreen.height * 0.25f);

    /// <param name="gameFrame">The game frame count now; a finger is lifted only once it has grown.</param>
    public void Update(in ControlFrame input, int gameFrame)
    {
        HoldAt(ref block, BLOCK_FINGER, input.block, BlockPoint, gameFrame);
        if (pressPowerButtons)
        {
            HoldButton(ref special, SPECIAL_FINGER, InputManager.SPECIAL_BUTTON_ID, input.special, gameFrame);
            HoldButton(ref ultimate, ULTIMATE_FINGER, InputManager.ULTIMATE_BUTTON_ID, input.ultimate, gameFrame);
        }

        if (input.attack)
        {
            // Down and up before the next frame: the reader reports it released at once, a tap.
            var p = TapPoint;
            Emit(TAP_FINGER, p, TouchPhase.Down);
            Emit(TAP_FINGER, p, TouchPhase.Up);
        }
        if (input.heavy)
        {
            var p = HeavyTapPoint;
            Emit(HEAVY_TAP_FINGER, p, TouchPhase.Down);
            Emit(HEAVY_TAP_FINGER, p, TouchPhase.Up);
        }

        if (input.swipe != Vector2.Zero && pendingCount < MaxPendingSwipes) pendingSwipes[pendingCount++] = input.swipe;
        if (swipe.down && gameFrame > swipe.downFrame)
        {
            Emit(SWIPE_FINGER, swipe.at, TouchPhase.Up);
            swipe.down = false;
        }
        if (!swipe.down && pendingCount > 0)
        {
            var dir = pendingSwipes[0];
            for (int i = 1; i < pendingCount; i++) pendingSwipes[i - 1] = pendingSwipes[i];
            pendingCount--;
            float l = dir.Length();
            if (l > 0f && float.IsFinite(l))
            {
                var start = TapPoint;
                var end = start + dir / l * swipeDistance;
                Emit(SWIPE_FINGER, start, TouchPhase.Down);
                Emit(SWIPE_FINGER, end, TouchPhase.Moved);
                swipe = new Finger { down = true, downFrame = gameFrame, at = end };
            }
        }
    }

    /// <summary>Lifts every finger still down (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        Lift(ref block, BLOCK_FINGER);
        Lift(ref swipe, SWIPE_FINGER);
        Lift(ref special, SPECIAL_FINGER);
        Lift(ref ultimate, ULTIMATE_FINGER);
        pendingCount = 0;
    }

    void Lift(ref Finger f, int id)
    {
        if (!f.down) return;
        Emit(id, f.at, TouchPhase.Up);
        f.down = false;
    }

    void HoldAt(ref Finger f, int id, bool held, Vector2 at, int gameFrame)
    {
        if (held && !f.down)
        {
            Emit(id, at, TouchPhase.Down);
            f = new Finger { down = true, downFrame = gameFrame, at = at };
        }
        else if (!held && f.down && gameFrame > f.downFrame) Lift(ref f, id);
    }

    void HoldButton(ref Finger f, int id, string buttonId, bool held, int gameFrame)
    {
        if (held && !f.down)
        {
            // No such button on screen: nothing to press.
            var b = UIButton.Find(buttonId);
            if (b is null || !b.isActiveAndEnabled) return;
            HoldAt(ref f, id, true, b.GetScreenRect().center, gameFrame);
        }
        else HoldAt(ref f, id, held, f.at, gameFrame);
    }

    void Emit(int id, Vector2 at, TouchPhase phase) => output(new TouchEvent(id, at, phase));
}
