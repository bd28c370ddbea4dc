using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// This frame's input: fingers (touches and pointer buttons), keyboard, mouse and gamepad, plus the
/// screen size and display safe area. A backend (the desktop window, or a test) calls
/// <see cref="BeginFrame"/> once per rendered frame and then reports what changed with the Set
/// methods. Screen positions are pixels with the origin at the top-left corner and y down, like the UI widgets.
/// Fixed-size storage: nothing is allocated per frame.
/// </summary>
public static class InputState
{
    public const int MaxFingers = 16;

    static readonly Finger[] fingers = new Finger[MaxFingers];
    static readonly Finger[] downs = new Finger[MaxFingers];
    static readonly Finger[] ups = new Finger[MaxFingers];
    static int fingerCount, downCount, upCount;

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    static readonly int MouseCount = Enum.GetValues<MouseButton>().Length;
    static readonly bool[] keys = new bool[KeyCount], prevKeys = new bool[KeyCount];
    static readonly bool[] pad = new bool[PadCount], prevPad = new bool[PadCount];
    static readonly bool[] mouse = new bool[MouseCount], prevMouse = new bool[MouseCount];

    static int screenWidth = 1280, screenHeight = 720;
    static Rect? safeAreaOverride;

    /// <summary>Raised when a finger goes down, after it joined <see cref="Fingers"/>.</summary>
    public static event Action<Finger>? FingerDown;
    /// <summary>Raised when a finger is lifted.</summary>
    public static event Action<Finger>? FingerUp;

    /// <summary>When false, only one finger at a time is accepted.</summary>
    public static bool multiTouchEnabled = true;

    public static bool mousePresent;
    public static Vector2 mousePosition;
    /// <summary>Wheel turned this frame: positive away from the user (scroll up), in notches.</summary>
    public static float mouseWheel;

    public static bool gamepadConnected { get; private set; }
    static IReadOnlyList<string> padNames = Array.Empty<string>();
    /// <summary>The connected gamepads as the devices name themselves (empty without one).</summary>
    public static IReadOnlyList<string> gamepadNames
    {
        get => padNames;
        set => padNames = value ?? Array.Empty<string>();
    }
    /// <summary>Left stick, each axis -1..1 (right and up positive), length at most 1.</summary>
    public static Vector2 leftStick { get; private set; }
    public static Vector2 rightStick { get; private set; }

    /// <summary>Rendered frames begun since the last reset.</summary>
    public static long frame { get; private set; }

    public static int ScreenWidth { get => screenWidth; set => screenWidth = Math.Max(1, value); }
    public static int ScreenHeight { get => screenHeight; set => screenHeight = Math.Max(1, value); }

    /// <summary>The part of the screen not hidden by notches or rounded corners; the full screen unless set.</summary>
    public static Rect DisplaySafeArea
    {
        get => safeAreaOverride ?? new Rect(0, 0, screenWidth, screenHeight);
        set => safeAreaOverride = value;
    }

    /// <summary>Makes <see cref="DisplaySafeArea"/> follow the full screen again.</summary>
    public static void ResetDisplaySafeArea() => safeAreaOverride = null;

    /// <summary>
    /// Starts a frame: fingers lifted last frame go, the others become stationary until moved,
    /// and this frame's down and up lists and pressed/released edges start empty.
    /// </summary>
    public static void BeginFrame()
    {
        frame++;
        int w = 0;
        for (int i = 0; i < fingerCount; i++)
        {
            if (fingers[i].phase == FingerPhase.Up) continue;
            var f = fingers[i];
            f.phase = FingerPhase.Stationary;
            fingers[w++] = f;
        }
        fingerCount = w;
        downCount = upCount = 0;
        Array.Copy(keys, prevKeys, KeyCount);
        Array.Copy(pad, prevPad, PadCount);
        Array.Copy(mouse, prevMouse, MouseCount);
        Array.Copy(pads, prevPads, pads.Length);
    }

    /// <summary>Every finger of the frame, those lifted this frame included (phase Up).</summary>
    public static ReadOnlySpan<Finger> Fingers => new(fingers, 0, fingerCount);
    public static ReadOnlySpan<Finger> FingersDownThisFrame => new(downs, 0, downCount);
    public static ReadOnlySpan<Finger> FingersUpThisFrame => new(ups, 0, upCount);

    public static int ActiveFingerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < fingerCount; i++) if (fingers[i].isActive) n++;
            return n;
        }
    }

    /// <summary>The finger with this id that is still held (or was lifted this frame).</summary>
    public static bool TryGetFinger(int id, out Finger finger)
    {
        int i = IndexOfActive(id);
        if (i < 0)
            for (int j = fingerCount - 1; j >= 0; j--)
                if (fingers[j].id == id) { i = j; break; }
        finger = i >= 0 ? fingers[i] : default;
        return i >= 0;
    }

    static int IndexOfActive(int id)
    {
        for (int i = 0; i < fingerCount; i++)
            if (fingers[i].id == id && fingers[i].isActive) return i;
        return -1;
    }

    /// <summary>A finger touches down. One already held with this id only moves. False when refused (full, or single-touch).</summary>
    public static bool SetFingerDown(int id, Vector2 position)
    {
        if (IndexOfActive(id) >= 0) { SetFingerPosition(id, position); return true; }
        if (fingerCount >= MaxFingers || downCount >= MaxFingers) return false;
        if (!multiTouchEnabled && ActiveFingerCount > 0) return false;
        var f = new Finger
        {
            id = id,
            position = position,
            startPosition = position,
            phase = FingerPhase.Down,
            startTime = LoopTime.realtimeSinceStartup,
        };
        fingers[fingerCount++] = f;
        downs[downCount++] = f;
        FingerDown?.Invoke(f);
        return true;
    }

    /// <summary>A held finger is now at <paramref name="position"/>; unknown ids are ignored.</summary>
    public static void SetFingerPosition(int id, Vector2 position)
    {
        int i = IndexOfActive(id);
        if (i < 0) return;
        ref var f = ref fingers[i];
        if (f.position == position) return;
        f.position = position;
        if (f.phase == FingerPhase.Stationary) f.phase = FingerPhase.Moved;
    }

    /// <summary>A held finger is lifted; it stays in <see cref="Fingers"/> with phase Up until the next frame.</summary>
    public static void SetFingerUp(int id) => SetFingerUp(id, null);

    public static void SetFingerUp(int id, Vector2? lastPosition)
    {
        int i = IndexOfActive(id);
        if (i < 0) return;
        ref var f = ref fingers[i];
        if (lastPosition is { } p) f.position = p;
        f.phase = FingerPhase.Up;
        if (upCount < MaxFingers) ups[upCount++] = f;
        FingerUp?.Invoke(f);
    }

    /// <summary>Reports a finger by its pressed state: down, moved or up as it changed.</summary>
    public static void SetFinger(int id, Vector2 position, bool pressed)
    {
        if (pressed) SetFingerDown(id, position);
        else if (IndexOfActive(id) >= 0) SetFingerUp(id, position);
    }

    public static void SetKey(Key key, bool down) => keys[(int)key] = down;
    public static bool IsKeyDown(Key key) => keys[(int)key];
    public static bool WasKeyPressedThisFrame(Key key) => keys[(int)key] && !prevKeys[(int)key];
    public static bool WasKeyReleasedThisFrame(Key key) => !keys[(int)key] && prevKeys[(int)key];

    /// <summary>Whether any key went down in this frame.</summary>
    public static bool WasAnyKeyPressedThisFrame()
    {
        for (int i = 0; i < KeyCount; i++)
            if (keys[i] && !prevKeys[i]) return true;
        return false;
    }

    /// <summary>
    /// Marks this frame's press of <paramref name="key"/> as handled: nothing else sees it as pressed
    /// this frame (a scene opened by the press must not take it as its own).
    /// </summary>
    public static void ConsumeKeyPress(Key key) => prevKeys[(int)key] = keys[(int)key];
    public static bool IsShiftDown => keys[(int)Key.LeftShift] || keys[(int)Key.RightShift];
    public static bool IsCtrlDown => keys[(int)Key.LeftCtrl] || keys[(int)Key.RightCtrl];

    public static void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;
    public static bool IsMouseButtonDown(MouseButton button) => mouse[(int)button];
    public static bool WasMouseButtonPressedThisFrame(MouseButton button) => mouse[(int)button] && !prevMouse[(int)button];
    public static bool WasMouseButtonReleasedThisFrame(MouseButton button) => !mouse[(int)button] && prevMouse[(int)button];

    /// <summary>Connecting or disconnecting clears the sticks and buttons.</summary>
    public static void SetGamepadConnected(bool connected)
    {
        if (gamepadConnected == connected) return;
        gamepadConnected = connected;
        Array.Clear(pad);
        leftStick = rightStick = Vector2.Zero;
    }

    public static void SetLeftStick(Vector2 value) => leftStick = ClampStick(value);
    public static void SetRightStick(Vector2 value) => rightStick = ClampStick(value);

    static Vector2 ClampStick(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float l = v.Length();
        return l > 1f ? v / l : v;
    }

    public static void SetPadButton(PadButton button, bool down)
    {
        if (gamepadConnected) pad[(int)button] = down;
    }


    /// <summary>Gamepads told apart, one slot each, for screens where every pad is its own player.</summary>
    public const int MaxPads = 4;
    static readonly bool[] pads = new bool[MaxPads * PadCount], prevPads = new bool[MaxPads * PadCount];
    static readonly bool[] padOn = new bool[MaxPads];
    static readonly Vector2[] padSticks = new Vector2[MaxPads];

    /// <summary>Whether pad slot <paramref name="pad"/> is connected; connecting or disconnecting clears its state.</summary>
    public static void SetPadConnected(int pad, bool connected)
    {
        if ((uint)pad >= MaxPads || padOn[pad] == connected) return;
        padOn[pad] = connected;
        Array.Clear(pads, pad * PadCount, PadCount);
        padSticks[pad] = Vector2.Zero;
    }

    public static bool IsPadConnected(int pad) => (uint)pad < MaxPads && padOn[pad];

    public static void SetPadButton(int pad, PadButton button, bool down)
    {
        if ((uint)pad < MaxPads && padOn[pad]) pads[pad * PadCount + (int)button] = down;
    }

    public static void SetPadLeftStick(int pad, Vector2 value)
    {
        if ((uint)pad < MaxPads) padSticks[pad] = padOn[pad] ? ClampStick(value) : Vector2.Zero;
    }

    public static bool IsPadButtonDown(int pad, PadButton button) => (uint)pad < MaxPads && pads[pad * PadCount + (int)button];
    public static bool WasPadButtonPressedThisFrame(int pad, PadButton button) =>
        (uint)pad < MaxPads && pads[pad * PadCount + (int)button] && !prevPads[pad * PadCount + (int)button];
    public static Vector2 PadLeftStick(int pad) => (uint)pad < MaxPads ? padSticks[pad] : Vector2.Zero;

    /// <summary>Any button of pad slot <paramref name="pad"/> went down this frame.</summary>
    public static bool WasAnyPadButtonPressedThisFrame(int pad)
    {
        if ((uint)pad >= MaxPads) return false;
        for (int b = 0; b < PadCount; b++)
            if (pads[pad * PadCount + b] && !prevPads[pad * PadCount + b]) return true;
        return false;
    }

    public static bool IsPadButtonDown(PadButton button) => pad[(int)button];
    public static bool WasPadButtonPressedThisFrame(PadButton button) => pad[(int)button] && !prevPad[(int)button];
    public static bool WasPadButtonReleasedThisFrame(PadButton button) => !pad[(int)button] && prevPad[(int)button];

    /// <summary>Forgets everything: no fingers, keys, mouse or gamepad; default screen; multi-touch on.</summary>
    public static void Reset()
    {
        ReleaseAll();
        gamepadConnected = false;
        Array.Clear(padOn);
        padNames = Array.Empty<string>();
        mousePresent = false;
        mousePosition = Vector2.Zero;
        multiTouchEnabled = true;
        screenWidth = 1280;
        screenHeight = 720;
        safeAreaOverride = null;
        frame = 0;
    }

    /// <summary>
    /// Lets go of everything held: no finger, key, mouse button or pad button down, sticks centred,
    /// nothing pressed or released this frame. The devices and the screen stay as they are.
    /// </summary>
    public static void ReleaseAll()
    {
        fingerCount = downCount = upCount = 0;
        Array.Clear(keys); Array.Clear(prevKeys);
        Array.Clear(pad); Array.Clear(prevPad);
        Array.Clear(mouse); Array.Clear(prevMouse);
        Array.Clear(pads); Array.Clear(prevPads);
        Array.Clear(padSticks);
        leftStick = rightStick = Vector2.Zero;
        mouseWheel = 0f;
    }
}
