using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

/// <summary>
/// Reads the keyboard and the gamepad from <see cref="InputState"/> through the bindings and
/// drives the synthetic fingers with what they ask for. Poll once per rendered frame, after the
/// backend has filled the input state and before the game frames run.
/// </summary>
public sealed class KeyboardGamepadControls
{
    const float StickRest = 0.35f;

    public ControlBindings bindings;
    public readonly SyntheticFingers fingers = new();
    bool stickArmed = true;
    /// <summary>The one gamepad slot read, for a player with a pad of their own; -1 reads every pad as one.</summary>
    public int padIndex = -1;

    public KeyboardGamepadControls(ControlBindings? bindings = null) => this.bindings = bindings ?? ControlBindings.Defaults();

    /// <summary>Reads this frame's requests and moves the fingers; <paramref name="gameFrame"/> is the game frame count now.</summary>
    public ControlFrame Poll(int gameFrame)
    {
        var frame = Read();
        fingers.Update(frame, gameFrame);
        return frame;
    }

    public ControlFrame Read()
    {
        // Keys and pad belong to the window above the match while one is shown: held fingers lift.
        if (UIModal.IsAnyOpen) return default;
        var b = bindings;
        bool attack = Pressed(b, ControlAction.Attack);
        bool heavy = Pressed(b, ControlAction.HeavyAttack);
        bool block = Held(b, ControlAction.Block);
        bool special = Held(b, ControlAction.Special);
        bool ultimate = Held(b, ControlAction.Ultimate);

        // Two directions pressed in the same frame (up and right) make one diagonal swipe.
        var sum = Vector2.Zero;
        foreach (var a in ControlActions.All)
        {
            var d = ControlActions.SwipeDirection(a);
            if (d != Vector2.Zero && Pressed(b, a)) sum += d;
        }
        if (b.stickFlick && (padIndex < 0 ? InputState.gamepadConnected : InputState.IsPadConnected(padIndex)))
        {
            var stick = padIndex < 0 ? InputState.leftStick : InputState.PadLeftStick(padIndex);
            float l = stick.Length();
            if (l < StickRest) stickArmed = true;
            else if (stickArmed && l >= b.stickFlickThreshold)
            {
                stickArmed = false;
                sum += new Vector2(stick.X, -stick.Y) / l;   // the stick's up is the screen's up
            }
        }
        var swipe = sum.LengthSquared() > 1e-6f ? Vector2.Normalize(sum) : Vector2.Zero;
        return new ControlFrame(attack, block, special, ultimate, swipe, heavy);
    }

    bool Pressed(ControlBindings b, ControlAction a)
    {
        foreach (var k in b.KeysFor(a)) if (InputState.WasKeyPressedThisFrame(k)) return true;
        foreach (var p in b.ButtonsFor(a))
            if (padIndex < 0 ? InputState.WasPadButtonPressedThisFrame(p) : InputState.WasPadButtonPressedThisFrame(padIndex, p)) return true;
        return false;
    }

    bool Held(ControlBindings b, ControlAction a)
    {
        foreach (var k in b.KeysFor(a)) if (InputState.IsKeyDown(k)) return true;
        foreach (var p in b.ButtonsFor(a))
            if (padIndex < 0 ? InputState.IsPadButtonDown(p) : InputState.IsPadButtonDown(padIndex, p)) return true;
        return false;
    }

    /// <summary>Whether the action's key or button went down this frame (menus read it too).</summary>
    public bool WasPressed(ControlAction a) => Pressed(bindings, a);
}
