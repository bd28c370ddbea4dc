using Quillbash.Engine;
using Quillbash.I18N;

/// <summary>
/// The names of keys and gamepad buttons as the controls help and the Options page show them:
/// words a player reads ("Left Shift", "D-pad up"), not the names of the controls file; other
/// languages show their own words, while letters, digits and function keys stand as they are.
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
        Key.LeftShift => T._p("Key", "Left Shift"),
        Key.RightShift => T._p("Key", "Right Shift"),
        Key.LeftCtrl => T._p("Key", "Left Ctrl"),
        Key.RightCtrl => T._p("Key", "Right Ctrl"),
        Key.LeftAlt => T._p("Key", "Left Alt"),
        Key.RightAlt => T._p("Key", "Right Alt"),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Spaced(key.ToString()),
    };

    /// <summary>"PageUp" as "Page Up": a space before each capital that follows a small letter.</summary>
    static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    public static string Of(PadButton button) => button switch
    {
        PadButton.LeftShoulder => T._p("Pad", "Left shoulder"),
        PadButton.RightShoulder => T._p("Pad", "Right shoulder"),
        PadButton.LeftTrigger => T._p("Pad", "Left trigger"),
        PadButton.RightTrigger => T._p("Pad", "Right trigger"),
        PadButton.Back => T._p("Pad", "Back"),
        PadButton.Start => T._p("Pad", "Start"),
        PadButton.LeftStick => T._p("Pad", "Left stick"),
        PadButton.RightStick => T._p("Pad", "Right stick"),
        PadButton.DPadUp => T._p("Pad", "D-pad up"),
        PadButton.DPadDown => T._p("Pad", "D-pad down"),
        PadButton.DPadLeft => T._p("Pad", "D-pad left"),
        PadButton.DPadRight => T._p("Pad", "D-pad right"),
        _ => Spaced(button.ToString()),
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
