/// <summary>What a local player plays with.</summary>
public enum LocalDeviceKind
{
    /// <summary>No device: a computer fighter, or a free slot.</summary>
    None = 0,
    /// <summary>The mouse (or touch screen): the gesture controls of the shared touch reader.</summary>
    Mouse = 1,
    KeyboardLeft = 2,
    KeyboardRight = 3,
    /// <summary>One gamepad, told by its slot.</summary>
    Gamepad = 4,
    /// <summary>A headless pilot standing in for a person at a device (tools and tests).</summary>
    Pilot = 5,
}
