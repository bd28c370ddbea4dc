using Quillbash.Engine;
using Quillbash.I18N;

/// <summary>
/// The names of keys and gamepad buttons as the controls help shows them. In English they are the
/// names the controls file uses (digit keys show their digit); other languages show their own
/// words for the keys that have one, while letters, digits and function keys stand as they are.
/// </summary>
public static class ControlNames
{
    public static string Of(Key key) => key switch
    {
        Key.Up => T._p("Key", "Up"),
        Key.Down => T._p("Key", "Down"),
        Key.Left => T._p("Key", "Left"),
        Key.Right => T._p("Key", "Right"),
        Key.Space => T._p("Key", "Space"),
        Key.Enter => T._p("Key", "Enter"),
        Key.Escape => T._p("Key", "Escape"),
        Key.Tab => T._p("Key", "Tab"),
        Key.Backspace => T._p("Key", "Backspace"),
        Key.LeftShift => T._p("Key", "LeftShift"),
        Key.RightShift => T._p("Key", "RightShift"),
        Key.LeftCtrl => T._p("Key", "LeftCtrl"),
        Key.RightCtrl => T._p("Key", "RightCtrl"),
        Key.LeftAlt => T._p("Key", "LeftAlt"),
        Key.RightAlt => T._p("Key", "RightAlt"),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string Of(PadButton button) => button switch
    {
        PadButton.LeftShoulder => T._p("Pad", "LeftShoulder"),
        PadButton.RightShoulder => T._p("Pad", "RightShoulder"),
        PadButton.LeftTrigger => T._p("Pad", "LeftTrigger"),
        PadButton.RightTrigger => T._p("Pad", "RightTrigger"),
        PadButton.Back => T._p("Pad", "Back"),
        PadButton.Start => T._p("Pad", "Start"),
        PadButton.LeftStick => T._p("Pad", "LeftStick"),
        PadButton.RightStick => T._p("Pad", "RightStick"),
        PadButton.DPadUp => T._p("Pad", "DPadUp"),
        PadButton.DPadDown => T._p("Pad", "DPadDown"),
        PadButton.DPadLeft => T._p("Pad", "DPadLeft"),
        PadButton.DPadRight => T._p("Pad", "DPadRight"),
        _ => button.ToString(),
    };

    /// <summary>Several keys, comma-separated; "-" for none.</summary>
    public static string Join(ReadOnlySpan<Key> keys)
    {
        if (keys.Length == 0) return "-";
        var names = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) names[i] = Of(keys[i]);
        return string.Join(", ", names);
    }

    public static string Join(ReadOnlySpan<PadButton> buttons)
    {
        var names = new string[buttons.Length];
        for (int i = 0; i < buttons.Length; i++) names[i] = Of(buttons[i]);
        return string.Join(", ", names);
    }
}
