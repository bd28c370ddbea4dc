using Quillbash.Engine;

/// <summary>
/// One local player's device in a versus match: a keyboard half or one gamepad, read through its own
/// bindings into its own fingers and records, so nothing one player presses reaches another. The
/// same device also moves that player's choices on the players screen and the draft.
/// </summary>
public sealed class DeviceControls
{
    public readonly LocalDevice device;
    public readonly KeyboardGamepadControls controls;
    /// <summary>Where this device's fingers and buttons go: the records of the player it plays for.</summary>
    public DeviceTouches touches { get; private set; } = new();

    public DeviceControls(LocalDevice device, ControlBindings bindings)
    {
        this.device = device;
        controls = new KeyboardGamepadControls(bindings) { padIndex = device.IsGamepad ? device.pad : -1 };
        controls.fingers.output = touches.Feed;
        controls.fingers.pressPowerButtons = false;
    }

    public ControlBindings Bindings => controls.bindings;

    /// <summary>The device plays on into <paramref name="into"/> (a player's records taken over from another device).</summary>
    public void Retarget(DeviceTouches into)
    {
        Release();
        touches = into;
        controls.fingers.output = into.Feed;
    }

    /// <summary>Reads the device for the coming game frames and moves its fingers.</summary>
    public ControlFrame Poll(int gameFrame)
    {
        var frame = controls.Poll(gameFrame);
        touches.special = frame.special;
        touches.ultimate = frame.ultimate;
        return frame;
    }

    /// <summary>Lifts every finger of the device.</summary>
    public void Release()
    {
        controls.fingers.ReleaseAll();
        touches.Clear();
    }

    /// <summary>The device's confirm: its attack, or A on a pad.</summary>
    public bool ConfirmPressed() => controls.WasPressed(ControlAction.Attack) || PadPressed(PadButton.A) || PadPressed(PadButton.Start);

    /// <summary>The device's back: its block, or B on a pad.</summary>
    public bool BackPressed() => controls.WasPressed(ControlAction.Block) || PadPressed(PadButton.B);

    /// <summary>-1, 0 or 1 as the device steps left or right this frame.</summary>
    public int HorizontalStep() =>
        (controls.WasPressed(ControlAction.SwipeRight) || PadPressed(PadButton.DPadRight) ? 1 : 0)
        - (controls.WasPressed(ControlAction.SwipeLeft) || PadPressed(PadButton.DPadLeft) ? 1 : 0);

    /// <summary>-1, 0 or 1 as the device steps up or down this frame.</summary>
    public int VerticalStep() =>
        (controls.WasPressed(ControlAction.SwipeDown) || PadPressed(PadButton.DPadDown) ? 1 : 0)
        - (controls.WasPressed(ControlAction.SwipeUp) || PadPressed(PadButton.DPadUp) ? 1 : 0);

    bool PadPressed(PadButton b) => device.IsGamepad && InputState.WasPadButtonPressedThisFrame(device.pad, b);
}
