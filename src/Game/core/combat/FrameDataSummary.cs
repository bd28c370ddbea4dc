using System.Globalization;

/// <summary>
/// The numbers a training panel shows for a move: its phases in frames, damage, stun, knock-back
/// and the frame advantage it leaves on hit and on block, counted from its first active frame
/// (stun given to the opponent minus the frames the move still runs after it connects).
/// </summary>
public static class FrameDataSummary
{
    public static int Length(Quillbash.Utilities.Vector2Int cut) => cut.y >= cut.x ? cut.y - cut.x + 1 : 0;

    /// <summary>Frames the move runs after its first active frame.</summary>
    public static int FramesAfterConnect(FrameData fd)
    {
        int first = fd.activeSettings.frameCut.x;
        int last = Math.Max(fd.targetFrameLength - 1, Math.Max(fd.recoverySettings.frameCut.y, fd.activeSettings.frameCut.y));
        return Math.Max(0, last - first);
    }

    public static int AdvantageOnHit(FrameData fd) => fd.activeSettings.hitStunFrameCount - FramesAfterConnect(fd);

    public static int AdvantageOnBlock(FrameData fd) => fd.activeSettings.blockStunFrameCount - FramesAfterConnect(fd);

    public static IEnumerable<string> Lines(FrameData fd, int? frame)
    {
        var inv = CultureInfo.InvariantCulture;
        var a = fd.activeSettings;
        yield return frame is { } f ? string.Format(inv, "{0}  frame {1}/{2}", fd.guidDB, f, fd.targetFrameLength) : string.Format(inv, "{0}  ({1} frames)", fd.guidDB, fd.targetFrameLength);
        yield return string.Format(inv, "start-up {0}  active {1}  recovery {2}",
            Length(fd.startUpSettings.frameCut), fd.enableActive ? Length(a.frameCut) : 0, Length(fd.recoverySettings.frameCut));
        if (!fd.enableActive) yield break;
        yield return string.Format(inv, "damage {0} (blocked {1})  hit-stun {2}  block-stun {3}", a.connectedDamage, a.blockedDamage, a.hitStunFrameCount, a.blockStunFrameCount);
        yield return a.enableBump
            ? string.Format(inv, "knock-back {0} deg, force {1:0.##}", a.customBumpAngle, a.bumpPower)
            : "no knock-back";
        yield return string.Format(inv, "advantage on hit {0:+0;-0;0}  on block {1:+0;-0;0}", AdvantageOnHit(fd), AdvantageOnBlock(fd));
    }
}
