using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

/// <summary>
/// Everything a local versus match is set up from, in one place: the four places (humans with their
/// devices, computer fighters with their levels, each with a skin), the arena and the lives. The
/// players screen fills it, the match set-up reads it, a rematch starts from it again, and the
/// headless tools build it from their options with <see cref="ForHumans"/>.
/// </summary>
public sealed class VersusSetup
{
    public const int MAX_PLAYERS = 4;
    public const int MIN_LIVES = 1, MAX_LIVES = 5;
    public const string RANDOM_ARENA = "";

    public readonly VersusSlot[] slots = { new(0), new(1), new(2), new(3) };
    /// <summary>The arena file; empty picks one at random among the unlocked.</summary>
    public string arena = RANDOM_ARENA;
    public int lives = 3;

    /// <summary>The set-up of the match being played or about to be; none outside local versus.</summary>
    public static VersusSetup? current;

    public int HumanCount
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s.IsHuman) n++;
            return n;
        }
    }

    public int FighterCount
    {
        get
        {
            int n = 0;
            foreach (var s in slots) if (s.IsTaken) n++;
            return n;
        }
    }

    /// <summary>The place a device holds, or none.</summary>
    public VersusSlot? SlotOf(LocalDevice device)
    {
        foreach (var s in slots) if (s.IsHuman && s.device == device) return s;
        return null;
    }

    /// <summary>
    /// A device joins the first free place. None, with <paramref name="refusal"/> said, when the
    /// device is in already, when a second mouse would join, or when every place is taken.
    /// </summary>
    public VersusSlot? Join(LocalDevice device, out string? refusal)
    {
        refusal = null;
        if (SlotOf(device) is { } already) return already;
        foreach (var s in slots)
            if (!s.IsTaken)
            {
                s.device = device;
                s.ready = false;
                return s;
            }
        refusal = T._("All four places are taken");
        return null;
    }

    /// <summary>The device leaves before the start: its place is free again, the others stay where they are.</summary>
    public void Leave(LocalDevice device) => SlotOf(device)?.Free();

    /// <summary>The match can start: at least two fighters, at least one human, and every human ready.</summary>
    public bool CanStart()
    {
        if (FighterCount < 2 || HumanCount < 1) return false;
        foreach (var s in slots) if (s.IsHuman && !s.ready) return false;
        return true;
    }

    public VersusSetup Clone()
    {
        var c = new VersusSetup { arena = arena, lives = lives };
        for (int i = 0; i < MAX_PLAYERS; i++) c.slots[i].CopyFrom(slots[i]);
        return c;
    }

    /// <summary>
    /// A set-up from a list such as "left:Mira,right,pad1,cpu4": 2 to 4 places in order, each a
    /// device (left, right, mouse, pad1 to pad4) or a computer ("cpu", "cpu0" to "cpu6" for its
    /// level), with an optional character. None, with the one-line reason, when the list is bad.
    /// </summary>
    public static VersusSetup? Parse(string text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < 2 || parts.Length > MAX_PLAYERS)
        {
            error = $"a local versus match has 2 to 4 places, not {parts.Length}";
            return null;
        }
        var setup = new VersusSetup();
        for (int i = 0; i < parts.Length; i++)
        {
            var slot = setup.slots[i];
            var piece = parts[i].Split(':', 2, StringSplitOptions.TrimEntries);
            string device = piece[0].ToLowerInvariant();
            switch (device)
            {
                case "left": slot.device = LocalDevice.KeyboardLeft; break;
                case "right": slot.device = LocalDevice.KeyboardRight; break;
                case "mouse": slot.device = LocalDevice.Mouse; break;
                case "pad1" or "pad2" or "pad3" or "pad4": slot.device = LocalDevice.Gamepad(device[3] - '1'); break;
                case "cpu": slot.computer = true; break;
                case { Length: 4 } when device.StartsWith("cpu", StringComparison.Ordinal) && device[3] is >= '0' and <= '6':
                    slot.computer = true;
                    slot.computerLevel = device[3] - '0';
                    break;
                default:
                    error = $"unknown place '{Quillbash.Game.Simulation.SimulationOptions.Clip(piece[0])}' (left, right, mouse, pad1-pad4, cpu or cpu0-cpu6)";
                    return null;
            }
            if (slot.IsHuman && setup.slots.Take(i).Any(o => o.IsHuman && o.device == slot.device))
            {
                error = $"'{piece[0]}' plays in one place only";
                return null;
            }
            if (piece.Length > 1)
            {
                var skin = Quillbash.Game.Simulation.SimulationOptions.FindCharacterSkin(piece[1]);
                if (skin is null)
                {
                    error = $"unknown character '{Quillbash.Game.Simulation.SimulationOptions.Clip(piece[1])}'";
                    return null;
                }
                slot.skinGuid = skin.guidDB;
            }
            slot.ready = true;
        }
        return setup;
    }

    /// <summary>
    /// The set-up of a headless match: <paramref name="humans"/> (2-4) pilots in places 1 to N,
    /// each through its own device path, with skins drawn from the match generator of the tool.
    /// </summary>
    public static VersusSetup ForHumans(int humans, IReadOnlyList<SkinData> skins, SeededRandom choice, int lives = 3, string arena = RANDOM_ARENA)
    {
        if (humans < 2 || humans > MAX_PLAYERS) throw new ArgumentOutOfRangeException(nameof(humans), humans, "2 to 4 humans");
        var setup = new VersusSetup { lives = lives, arena = arena };
        for (int i = 0; i < humans; i++)
        {
            var s = setup.slots[i];
            s.device = new LocalDevice(LocalDeviceKind.Pilot, i);
            s.skinGuid = skins.Count > 0 ? skins[choice.Range(0, skins.Count)].guidDB : "";
            s.ready = true;
        }
        return setup;
    }
}
