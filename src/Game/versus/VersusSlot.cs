/// <summary>One of the four places of a local versus match.</summary>
public sealed class VersusSlot
{
    /// <summary>Player number from 0 (shown as P1); it never shifts while the match is set up or played.</summary>
    public readonly int index;
    /// <summary>The device of the human in this place; <see cref="LocalDeviceKind.None"/> for a computer fighter or an empty place.</summary>
    public LocalDevice device;
    /// <summary>A computer fighter takes this place.</summary>
    public bool computer;
    /// <summary>Level of a computer fighter, 0 to 6 as the settings page counts.</summary>
    public int computerLevel = 3;
    /// <summary>The skin's guid.</summary>
    public string skinGuid = "";
    public bool ready;

    public VersusSlot(int index) => this.index = index;

    public bool IsHuman => device.kind != LocalDeviceKind.None;
    public bool IsTaken => IsHuman || computer;

    public void Free()
    {
        device = default;
        computer = false;
        ready = false;
    }

    public void CopyFrom(VersusSlot other)
    {
        device = other.device;
        computer = other.computer;
        computerLevel = other.computerLevel;
        skinGuid = other.skinGuid;
        ready = other.ready;
    }
}
