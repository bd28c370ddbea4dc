using Quillbash.Engine;

/// <summary>
/// Watches the pads of a local versus match. When a player's pad goes away the match waits for
/// that player; a button pressed on the pad once it is back, or on another pad no player holds,
/// gives the player their place again with that pad. Places never shift.
/// </summary>
public sealed class PadReclaim
{
    /// <summary>The place waiting for its pad, or -1.</summary>
    public int waiting { get; private set; } = -1;

    /// <summary>Once per rendered frame; true while a place waits for its pad.</summary>
    public bool Update(VersusSetup setup)
    {
        if (waiting < 0)
        {
            foreach (var s in setup.slots)
                if (s.IsHuman && s.device.IsGamepad && !InputState.IsPadConnected(s.device.pad))
                {
                    waiting = s.index;
                    LocalDevices.Get(s.device)?.Release();
                    break;
                }
            if (waiting < 0) return false;
        }
        var slot = setup.slots[waiting];
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            if (!InputState.IsPadConnected(p) || !InputState.WasAnyPadButtonPressedThisFrame(p)) continue;
            var pad = LocalDevice.Gamepad(p);
            var holder = setup.SlotOf(pad);
            if (holder is not null && holder != slot) continue;
            LocalDevices.Reassign(slot.device, pad);
            slot.device = pad;
            waiting = -1;
            return false;
        }
        return true;
    }
}
