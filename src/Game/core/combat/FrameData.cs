using Quillbash.Game;
using Quillbash.Utilities;

/// <summary>
/// The timeline of one attack or attacking move: start-up, active and recovery phases, movement
/// impulses, the combo window, sounds and the push box during the attack. Frames count from 0.
/// </summary>
public class FrameData : AssetBase
{
    /// <summary>The attack ends when its frame counter reaches this.</summary>
    public int targetFrameLength;
    public string targetAnimation = "";
    public bool enableMovements;
    public bool enableComboWindow;
    public bool enableActive;
    public Vector2Int comboWindowCut;
    public List<FrameMovementSettings> movementsList = new();
    public FrameStartUpSettings startUpSettings = new();
    public FrameActiveSettings activeSettings = new();
    public FrameRecoverySettings recoverySettings = new();
    public FrameSoundSettings soundSettings = new();
    /// <summary>Push box from the start of this attack; none keeps the previous box.</summary>
    public FrameBoxData? boxData;

    /// <summary>Whether the hit box is tested at this frame; never when the active phase is off.</summary>
    public bool IsActiveFrame(int frame) => enableActive && activeSettings is not null && activeSettings.Surround(frame);

    /// <summary>Whether the next combo attack may be chained at this frame.</summary>
    public bool IsInComboWindow(int frame) => enableComboWindow && comboWindowCut.Surround(frame, true, true);
}
