/*
 * Checks the frame advantage figures and the text lines that FrameDataSummary derives from a move.
 * Move builds the FrameData both tests use, from a length, three inclusive phase ranges and two
 * stun values. The advantage is the stun less the frames the attacker still has to run after its
 * first active frame.
 */
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class FrameDataSummaryTests
{
    /// <summary>
    /// Bounds are frame indexes starting at 0, so a 20 frame move ends its recovery at 19. Damage,
    /// angle and force are fixed here and reappear in the expected panel text.
    /// </summary>
    static FrameData Move(int length, (int, int) startUp, (int, int) active, (int, int) recovery, int hitStun, int blockStun) => new()
    {
        guidDB = "Test-Jab",
        targetFrameLength = length,
        enableActive = true,
        startUpSettings = new FrameStartUpSettings { frameCut = new Vector2Int(startUp.Item1, startUp.Item2) },
        activeSettings = new FrameActiveSettings
        {
            frameCut = new Vector2Int(active.Item1, active.Item2), hitStunFrameCount = hitStun, blockStunFrameCount = blockStun,
            connectedDamage = 7, blockedDamage = 2, enableBump = true, customBumpAngle = 45, bumpPower = 3.5f,
        },
        recoverySettings = new FrameRecoverySettings { frameCut = new Vector2Int(recovery.Item1, recovery.Item2) },
    };

    [Theory]
    // A jab of 20 frames active from 5: it runs 14 more frames after connecting.
    [InlineData(20, 18, 10, 4, -4)]
    // Stun longer than what is left: the attacker is free first.
    [InlineData(20, 30, 16, 16, 2)]
    public void The_advantage_is_the_stun_minus_the_frames_after_the_first_active_one(int length, int hitStun, int blockStun, int onHit, int onBlock)
    {
        var fd = Move(length, (0, 4), (5, 7), (8, length - 1), hitStun, blockStun);
        // Twenty frames, less the first active index 5, less that frame itself, leaves 14. Both
        // rows share it, so only the stun changes the result: 18 - 14 = 4 and 10 - 14 = -4.
        Assert.Equal(14, FrameDataSummary.FramesAfterConnect(fd));
        Assert.Equal(onHit, FrameDataSummary.AdvantageOnHit(fd));
        Assert.Equal(onBlock, FrameDataSummary.AdvantageOnBlock(fd));
    }

    [Fact]
    public void The_panel_lines_give_phases_damage_stun_knock_back_and_advantage()
    {
        var lines = FrameDataSummary.Lines(Move(20, (0, 4), (5, 7), (8, 19), 18, 10), 6).ToList();
        Assert.Equal("Test-Jab  frame 6/20", lines[0]);
        // Inclusive ranges: 0 to 4 is 5 frames, 5 to 7 is 3 and 8 to 19 is 12, which add up to the
        // full 20.
        Assert.Equal("start-up 5  active 3  recovery 12", lines[1]);
        Assert.Equal("damage 7 (blocked 2)  hit-stun 18  block-stun 10", lines[2]);
        Assert.Equal("knock-back 45 deg, force 3.5", lines[3]);
        // A positive advantage is printed with its plus sign.
        Assert.Equal("advantage on hit +4  on block -4", lines[4]);
    }
}
