using Quillbash.Engine;

/// <summary>
/// The devices people can play local versus with: the two keyboard halves and each gamepad, each
/// with its own bindings (kept in its own file of the user's data folder once loaded from there),
/// and the mouse, which plays through the shared touch reader. While a versus match or its
/// players screen is up they own the keyboard and pads, and the solo controls stay still.
/// </summary>
public static class LocalDevices
{
    public const string LEFT_FILE = "controls-left.json";
    public const string RIGHT_FILE = "controls-right.json";
    /// <summary>Per pad slot: "controls-pad1.json" to "controls-pad4.json".</summary>
    public const string PAD_FILE = "controls-pad{0}.json";

    static DeviceControls? left, right;
    static readonly DeviceControls?[] pads = new DeviceControls?[InputState.MaxPads];

    /// <summary>Read and keep each device's bindings in the user's data folder (the game); off, the defaults (tools, tests).</summary>
    public static bool useFiles;

    /// <summary>The players screen is open: its devices are read there, not by the solo controls.</summary>
    public static bool screenOpen;

    /// <summary>Whether the versus devices own the keyboard and pads now.</summary>
    public static bool OwnsInput => screenOpen || GameManager.gameMode == GameMode.LOCAL_VERSUS;

    /// <summary>The controls of a keyboard half or a pad (made on first use); none for the mouse.</summary>
    public static DeviceControls? Get(LocalDevice device) => device.kind switch
    {
        LocalDeviceKind.KeyboardLeft => left ??= new DeviceControls(device, Load(LEFT_FILE, ControlBindings.LeftHalfDefaults)),
        LocalDeviceKind.KeyboardRight => right ??= new DeviceControls(device, Load(RIGHT_FILE, ControlBindings.RightHalfDefaults)),
        LocalDeviceKind.Gamepad when (uint)device.pad < InputState.MaxPads =>
            pads[device.pad] ??= new DeviceControls(device, Load(PadFile(device.pad), ControlBindings.GamepadDefaults)),
        _ => null,
    };

    public static string PadFile(int pad) => string.Format(System.Globalization.CultureInfo.InvariantCulture, PAD_FILE, pad + 1);

    /// <summary>The file a device's bindings are kept in, or none (the mouse).</summary>
    public static string? FileOf(LocalDevice device) => device.kind switch
    {
        LocalDeviceKind.KeyboardLeft => LEFT_FILE,
        LocalDeviceKind.KeyboardRight => RIGHT_FILE,
        LocalDeviceKind.Gamepad => PadFile(device.pad),
        _ => null,
    };

    static ControlBindings Load(string file, Func<ControlBindings> defaults) =>
        useFiles ? ControlBindings.Load(Path.Combine(Preferences.DataDirectory, file), defaults) : defaults();

    /// <summary>Keeps a device's bindings in its file (when files are used).</summary>
    public static bool Save(LocalDevice device)
    {
        if (!useFiles || Get(device) is not { } d || FileOf(device) is not { } file) return false;
        return d.Bindings.Save(Path.Combine(Preferences.DataDirectory, file));
    }

    /// <summary>Every device that can join now: both keyboard halves and each connected pad.</summary>
    public static void Candidates(List<LocalDevice> into)
    {
        into.Clear();
        into.Add(LocalDevice.KeyboardLeft);
        into.Add(LocalDevice.KeyboardRight);
        for (int p = 0; p < InputState.MaxPads; p++)
            if (InputState.IsPadConnected(p)) into.Add(LocalDevice.Gamepad(p));
    }

    /// <summary>The record source of a human place: its device's own touches; none for the mouse.</summary>
    public static IInputSource? SourceFor(VersusSlot slot) => Get(slot.device)?.touches;

    /// <summary>Reads the device of every human place of the match for the coming game frames.</summary>
    public static void PollMatch(int gameFrame)
    {
        // A paused match (a pad to reclaim, the pause menu) takes no gestures.
        if (VersusSetup.current is not { } setup || FixedTime.IsPaused()) return;
        foreach (var s in setup.slots)
            if (s.IsHuman && Get(s.device) is { } d) d.Poll(gameFrame);
    }

    /// <summary>
    /// A player's place passes from device <paramref name="from"/> to <paramref name="to"/>: the new
    /// device feeds the records the player's controller already reads; the old one gets fresh ones.
    /// </summary>
    public static void Reassign(LocalDevice from, LocalDevice to)
    {
        if (from == to || Get(from) is not { } old || Get(to) is not { } next) return;
        var records = old.touches;
        old.Retarget(new DeviceTouches());
        next.Retarget(records);
    }

    /// <summary>Lifts every finger of every device.</summary>
    public static void ReleaseAll()
    {
        left?.Release();
        right?.Release();
        foreach (var p in pads) p?.Release();
    }

    /// <summary>Forgets the devices and their bindings (a fresh world); whether files are used stays as the host set it.</summary>
    public static void ResetClassState()
    {
        left = right = null;
        Array.Clear(pads);
        screenOpen = false;
    }
}
