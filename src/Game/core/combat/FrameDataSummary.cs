using Quillbash.Engine;
using Quillbash.Utilities;

/// <summary>
/// What one frame data does, read off its timeline for the training panel: the length of each
/// phase, the damage and hit-stun of a clean and of a blocked hit, the knock-back, and the frame
/// advantage of both.
/// <para>
/// The timeline runs frames 0 to <c>targetFrameLength</c> − 1, so an active frame outside them is
/// never tested. A hit on frame h leaves the attacker <c>targetFrameLength</c> − 1 − h frames to
/// finish while the target counts its hit-stun from the next frame: the advantage is
/// hit-stun − (<c>targetFrameLength</c> − 1 − h); positive means the attacker is free first. A hit
/// on the first active frame gives the smallest value, one on the last active frame the largest.
/// Chaining into the next combo attack (the combo window) is not counted: it is an advantage of
/// its own.
/// </para>
/// A blocked quick attack or move attack deals half its damage (truncated) and no hit-stun; any
/// other blocked attack deals its blocked damage and block-stun; an attack that breaks blocks
/// lands on a blocker as a clean hit.
/// </summary>
public readonly record struct FrameDataSummary(
    int totalFrames,
    Vector2Int startUp, int startUpFrames,
    Vector2Int active, int activeFrames,
    Vector2Int recovery, int recoveryFrames,
    bool hits,
    int damage, int blockedDamage,
    int hitStun, int blockStun,
    bool breaksBlock,
    bool knocksBack, int knockBackAngle, float knockBackPower, int knockBackFrames, float knockBackRemaining,
    int advantageOnHitFirst, int advantageOnHitLast,
    int advantageOnBlockFirst, int advantageOnBlockLast,
    bool chains, Vector2Int chainWindow)
{
    /// <summary>The summary of <paramref name="fd"/> when it runs as an attack of <paramref name="type"/>.</summary>
    public static FrameDataSummary Of(FrameData fd, AttackType type)
    {
        ArgumentNullException.ThrowIfNull(fd);
        int length = Math.Max(0, fd.targetFrameLength);
        var a = fd.activeSettings ?? new FrameActiveSettings();
        var startUp = fd.startUpSettings?.frameCut ?? default;
        var recovery = fd.recoverySettings?.frameCut ?? default;

        // Only the active frames the timeline reaches can hit.
        int first = Math.Max(0, a.frameCut.x), last = Math.Min(length - 1, a.frameCut.y);
        bool hits = fd.enableActive && first <= last;
        int activeFrames = hits ? last - first + 1 : 0;

        bool halfOnBlock = type is AttackType.QUICK or AttackType.MOVE_ATTACK;
        int blockedDamage = a.breakBlock ? a.connectedDamage : halfOnBlock ? a.connectedDamage / 2 : a.blockedDamage;
        int blockStun = a.breakBlock ? a.hitStunFrameCount : halfOnBlock ? 0 : a.blockStunFrameCount;

        int Advantage(int stun, int hitFrame) => stun - (length - 1 - hitFrame);

        return new FrameDataSummary(
            length,
            startUp, Frames(startUp),
            a.frameCut, activeFrames,
            recovery, Frames(recovery),
            hits,
            a.connectedDamage, blockedDamage,
            a.hitStunFrameCount, blockStun,
            a.breakBlock,
            a.enableBump, NormalisedAngle(a.customBumpAngle), a.bumpPower, a.bumpDuration, a.remainingPower,
            hits ? Advantage(a.hitStunFrameCount, first) : 0, hits ? Advantage(a.hitStunFrameCount, last) : 0,
            hits ? Advantage(blockStun, first) : 0, hits ? Advantage(blockStun, last) : 0,
            fd.enableComboWindow, fd.comboWindowCut);
    }

    /// <summary>Frames in a window, none for a window that ends before it starts.</summary>
    static int Frames(Vector2Int window) => Math.Max(0, window.TotalFrame());

    /// <summary>An angle brought into 0 (included) to 360 (excluded).</summary>
    public static int NormalisedAngle(int degrees) => ((degrees % 360) + 360) % 360;

    /// <summary>
    /// The knock-back direction as the attacker sees it: <paramref name="forward"/> away from the
    /// attacker (negative: back over it) and <paramref name="up"/> upwards, from an angle authored
    /// for a fighter facing left (0 up, 90 forward, 180 down, 270 back).
    /// </summary>
    public static void KnockBackAxes(int angle, out float forward, out float up)
    {
        float rad = angle * MathF.PI / 180f;
        forward = DeterministicMath.Sin(rad);
        up = DeterministicMath.Cos(rad);
    }

    /// <summary>The knock-back direction in world axes for an attacker facing right or left.</summary>
    public static System.Numerics.Vector2 KnockBackDirection(int angle, bool facingRight)
    {
        var d = Utility.FrameDataAngleToDirection(angle);
        return facingRight ? new System.Numerics.Vector2(-d.X, d.Y) : d;
    }
}
