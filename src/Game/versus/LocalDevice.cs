using Quillbash.I18N;

/// <summary>One device a local player joins with: its kind and, for a gamepad, the pad's slot (0-3).</summary>
public readonly record struct LocalDevice(LocalDeviceKind kind, int pad = 0)
{
    public static LocalDevice Mouse => new(LocalDeviceKind.Mouse);
    public static LocalDevice KeyboardLeft => new(LocalDeviceKind.KeyboardLeft);
    public static LocalDevice KeyboardRight => new(LocalDeviceKind.KeyboardRight);
    public static LocalDevice Gamepad(int pad) => new(LocalDeviceKind.Gamepad, pad);

    public bool IsGamepad => kind == LocalDeviceKind.Gamepad;

    /// <summary>The device as the players screen names it.</summary>
    public string DisplayName() => kind switch
    {
        LocalDeviceKind.Mouse => T._("Mouse"),
        LocalDeviceKind.KeyboardLeft => T._("Keyboard left"),
        LocalDeviceKind.KeyboardRight => T._("Keyboard right"),
        LocalDeviceKind.Gamepad => T._("Gamepad {0}", pad + 1),
        LocalDeviceKind.Pilot => T._("Pilot"),
        _ => T._("Computer"),
    };

    /// <summary>A short stable name, for files and the command line: "mouse", "left", "right", "pad1".</summary>
    public string Id() => kind switch
    {
        LocalDeviceKind.Mouse => "mouse",
        LocalDeviceKind.KeyboardLeft => "left",
        LocalDeviceKind.KeyboardRight => "right",
        LocalDeviceKind.Gamepad => "pad" + (pad + 1),
        LocalDeviceKind.Pilot => "pilot",
        _ => "none",
    };
}
