using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Raylib_cs;
using MouseButton = Quillbash.Engine.MouseButton;

namespace Quillbash.Desktop;

/// <summary>
/// The window's input, read once per rendered frame before the game frames run: screen size, keys,
/// mouse, touch points and the first gamepad go into <see cref="InputState"/>; the mouse buttons
/// (left = finger 201, right = finger 202, so a right-button drag is a second finger) and real touch
/// points go as fingers to the widgets and the touch reader; the keyboard and the gamepad drive the
/// synthetic fingers through the player's bindings.
/// </summary>
public sealed class DesktopInput
{
    const int LeftFinger = 201, RightFinger = 202;
    const int MaxTouchPoints = 10;

    static readonly (Key key, KeyboardKey raylib)[] keyMap = BuildKeyMap();
    static readonly (PadButton pad, GamepadButton raylib)[] padMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };

    readonly KeyboardGamepadControls controls;
    readonly bool[] queuedPress = new bool[400];
    bool leftDown, rightDown;
    Vector2 lastMouse;
    // Raylib's touch ids mapped to finger slots 0..9; -1 marks a free slot.
    readonly int[] touchIds = Enumerable.Repeat(-1, MaxTouchPoints).ToArray();
    readonly Vector2[] touchAt = new Vector2[MaxTouchPoints];
    readonly bool[] touchSeen = new bool[MaxTouchPoints];

    public DesktopInput(ControlBindings bindings)
    {
        controls = new KeyboardGamepadControls(bindings);
        UIMenu.backKeyDown = static () => InputState.WasKeyPressedThisFrame(Key.Escape) || InputState.WasPadButtonPressedThisFrame(PadButton.B);
    }

    public KeyboardGamepadControls Controls => controls;

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftCtrl, KeyboardKey.LeftControl));
        list.Add((Key.RightCtrl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }

    /// <summary>The characters typed this frame go into the text field that has the focus; Backspace, Delete, the arrows and Enter edit it.</summary>
    static void TypeIntoFocusedField()
    {
        var field = Quillbash.Engine.UI.UITextInput.focused;
        if (field is null || field.IsDestroyed)
        {
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        for (int c = Raylib.GetCharPressed(), n = 0; c != 0 && n < 32; c = Raylib.GetCharPressed(), n++)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) field.InsertText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) field.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressedRepeat(KeyboardKey.Delete)) field.DeleteForward();
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) field.MoveCaret(-1);
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) field.MoveCaret(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) field.Submit();
    }

    /// <summary>Reads the window's input for this rendered frame.</summary>
    public void Poll()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        UIScreen.SetSize(w, h);
        InputState.ScreenWidth = w;
        InputState.ScreenHeight = h;
        InputState.BeginFrame();

        // A key pressed and let go between two frames is only in Raylib's queue of presses: it
        // counts as held for this one frame, so a quick tap still lands.
        Array.Clear(queuedPress);
        for (int k = Raylib.GetKeyPressed(), n = 0; k != 0 && n < 32; k = Raylib.GetKeyPressed(), n++)
            if (k >= 0 && k < queuedPress.Length) queuedPress[k] = true;
        foreach (var (key, raylib) in keyMap) InputState.SetKey(key, Raylib.IsKeyDown(raylib) || queuedPress[(int)raylib]);
        TypeIntoFocusedField();

        PollGamepads();

        bool touchScreen = PollTouches();
        PollMouse(touchScreen);

        if (LocalDevices.OwnsInput)
        {
            // Local versus: each keyboard half and pad plays for its own player only.
            controls.fingers.ReleaseAll();
            if (GameManager.gameMode == GameMode.LOCAL_VERSUS) LocalDevices.PollMatch(FixedTime.FrameCount);
        }
        else controls.Poll(FixedTime.FrameCount);
    }

    const int MaxPads = 4;
    readonly string?[] padNames = new string?[MaxPads];
    readonly List<string> connectedNames = new();

    /// <summary>
    /// Every connected gamepad drives the player: a button is down when it is down on any pad, and
    /// each stick is the one pushed furthest. Pads may come and go at any time; each arrival and
    /// departure is announced with the name the device gives.
    /// </summary>
    void PollGamepads()
    {
        bool any = false, changed = false;
        for (int i = 0; i < MaxPads; i++)
        {
            bool on = Raylib.IsGamepadAvailable(i);
            string? name = on ? NameOf(i) : null;
            if (name != padNames[i])
            {
                if (padNames[i] is { } gone && name is null) Announce(Quillbash.I18N.T._("Gamepad disconnected: {0}", gone));
                if (name is not null) Announce(Quillbash.I18N.T._("Gamepad connected: {0}", name));
                padNames[i] = name;
                changed = true;
            }
            any |= on;
        }
        if (changed)
        {
            connectedNames.Clear();
            foreach (var n in padNames) if (n is not null) connectedNames.Add(n);
            InputState.gamepadNames = connectedNames.ToArray();
        }
        InputState.SetGamepadConnected(any);
        PollEachPad();
        if (!any) return;
        foreach (var (b, raylib) in padMap)
        {
            bool down = false;
            for (int i = 0; i < MaxPads && !down; i++) down = padNames[i] is not null && Raylib.IsGamepadButtonDown(i, raylib);
            InputState.SetPadButton(b, down);
        }
        Vector2 left = Vector2.Zero, right = Vector2.Zero;
        for (int i = 0; i < MaxPads; i++)
        {
            if (padNames[i] is null) continue;
            // Raylib's stick y grows downwards; ours grows upwards.
            var l = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            var r = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
            if (l.LengthSquared() > left.LengthSquared()) left = l;
            if (r.LengthSquared() > right.LengthSquared()) right = r;
        }
        InputState.SetLeftStick(left);
        InputState.SetRightStick(right);
    }

    /// <summary>Every pad on its own as well, for the local versus screens where each pad is one player.</summary>
    void PollEachPad()
    {
        for (int i = 0; i < MaxPads; i++)
        {
            bool on = padNames[i] is not null;
            InputState.SetPadConnected(i, on);
            if (!on) continue;
            foreach (var (b, raylib) in padMap) InputState.SetPadButton(i, b, Raylib.IsGamepadButtonDown(i, raylib));
            InputState.SetPadLeftStick(i, new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY)));
        }
    }

    static string NameOf(int pad)
    {
        var text = Raylib.GetGamepadName_(pad);
        return string.IsNullOrWhiteSpace(text) ? Quillbash.I18N.T._("Gamepad {0}", pad + 1) : text.Trim();
    }

    static void Announce(string message)
    {
        Log.Info(message);
        Quillbash.UI.Notification.Show(message);
    }

    /// <summary>Real touch points, as fingers 0..9. Raylib also reports a held left mouse button as one
    /// touch point; that one is left to the mouse. True when real touches were seen.</summary>
    bool PollTouches()
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        bool real = count >= 2 || (count == 1 && !Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Array.Clear(touchSeen);
        if (real)
        {
            for (int i = 0; i < count; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                var p = Raylib.GetTouchPosition(i);
                int slot = Array.IndexOf(touchIds, id);
                if (slot < 0)
                {
                    slot = Array.IndexOf(touchIds, -1);
                    if (slot < 0) continue;
                    touchIds[slot] = id;
                    touchAt[slot] = p;
                    FingerRouter.Down(slot, p);
                }
                else if (touchAt[slot] != p)
                {
                    touchAt[slot] = p;
                    FingerRouter.Move(slot, p);
                }
                touchSeen[slot] = true;
            }
        }
        for (int slot = 0; slot < MaxTouchPoints; slot++)
        {
            if (touchIds[slot] < 0 || touchSeen[slot]) continue;
            FingerRouter.Up(slot, touchAt[slot]);
            touchIds[slot] = -1;
        }
        return real;
    }

    void PollMouse(bool touchScreen)
    {
        var p = Raylib.GetMousePosition();
        bool leftClicked = false, rightClicked = false, leftReleased = false, rightReleased = false;
        if (MouseButtonEvents.Active)
        {
            // Every press and release in the order it happened: a click inside one frame still clicks.
            int n = MouseButtonEvents.Drain(pressBuffer);
            for (int i = 0; i < n; i++)
            {
                var e = pressBuffer[i];
                if (touchScreen) continue;
                if (e.button == 0) Edge(LeftFinger, ref leftDown, e.down, e.position, ref leftClicked, ref leftReleased);
                else if (e.button == 1) Edge(RightFinger, ref rightDown, e.down, e.position, ref rightClicked, ref rightReleased);
            }
            if (leftDown && p != lastMouse) FingerRouter.Move(LeftFinger, p);
            if (rightDown && p != lastMouse) FingerRouter.Move(RightFinger, p);
        }
        else
        {
            bool l = !touchScreen && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            bool r = !touchScreen && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
            leftClicked = l && !leftDown;
            rightClicked = r && !rightDown;
            leftReleased = Button(LeftFinger, ref leftDown, l, p);
            rightReleased = Button(RightFinger, ref rightDown, r, p);
        }
        InputState.mousePresent = true;
        InputState.mousePosition = p;
        // A button pressed and let go inside the frame counts as held for this one frame.
        InputState.SetMouseButton(MouseButton.Left, leftDown || leftClicked);
        InputState.SetMouseButton(MouseButton.Right, rightDown || rightClicked);
        InputState.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        InputState.mouseWheel = Raylib.GetMouseWheelMove();
        if (InputState.mouseWheel != 0f) UIEventSystem.Current.Scroll(p, InputState.mouseWheel);
        lastMouse = p;
        InputReader.SetMouseState(new MouseState(true, p, leftDown, leftReleased, rightDown, rightReleased));
    }

    readonly MouseButtonEvents.Press[] pressBuffer = new MouseButtonEvents.Press[64];

    /// <summary>One recorded press or release of a mouse button, as that button's finger.</summary>
    static void Edge(int finger, ref bool held, bool down, Vector2 at, ref bool pressed, ref bool released)
    {
        if (down == held) return;
        held = down;
        if (down)
        {
            pressed = true;
            FingerRouter.Down(finger, at);
        }
        else
        {
            released = true;
            FingerRouter.Up(finger, at);
        }
    }

    /// <summary>A mouse button as a finger: down, moved, up. Returns whether it went up this frame.</summary>
    bool Button(int finger, ref bool wasDown, bool down, Vector2 p)
    {
        if (down && !wasDown) FingerRouter.Down(finger, p);
        else if (down && p != lastMouse) FingerRouter.Move(finger, p);
        else if (!down && wasDown)
        {
            FingerRouter.Up(finger, p);
            wasDown = false;
            return true;
        }
        wasDown = down;
        return false;
    }

    /// <summary>Lifts every finger (the window is closing or lost focus).</summary>
    public void ReleaseAll()
    {
        controls.fingers.ReleaseAll();
        if (leftDown) FingerRouter.Up(LeftFinger, lastMouse);
        if (rightDown) FingerRouter.Up(RightFinger, lastMouse);
        leftDown = rightDown = false;
        for (int slot = 0; slot < MaxTouchPoints; slot++)
        {
            if (touchIds[slot] < 0) continue;
            FingerRouter.Up(slot, touchAt[slot]);
            touchIds[slot] = -1;
        }
    }
}
