using Quillbash.Engine;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class FrameDataSummaryTests
{
    /// <summary>
    /// Shipped moves, worked out by hand from their files: phase lengths are the windows' frame
    /// counts, blocked quick and move attacks deal half their damage and no stun, and the advantage
    /// is hit-stun − (length − 1 − hit frame) for a hit on the first and on the last active frame.
    /// </summary>
    [Theory]
    // Jab: length 18, start-up 0-4, active 5-7, recovery 8-17; 6 damage, 14 hit-stun.
    // hit: 14 − (17 − 5) = 2 .. 14 − (17 − 7) = 4; block: 0 − 12 = −12 .. −10.
    [InlineData("Arjun-Jab", AttackType.QUICK, 18, 5, 3, 10, 6, 3, 14, 0, 2, 4, -12, -10, 85, 5f, 5)]
    // Finisher as the grounded last hit: length 34, active 11-14; 12 damage, blocked 5 and 12 block-stun.
    // hit: 24 − 22 = 2 .. 24 − 19 = 5; block: 12 − 22 = −10 .. −7.
    [InlineData("Arjun-Finisher", AttackType.LAST_HIT_COMBO, 34, 11, 4, 19, 12, 5, 24, 12, 2, 5, -10, -7, 55, 14f, 12)]
    // Dash: length 18, active 2-10; 5 damage, blocked 5 / 2 = 2.
    // hit: 10 − 15 = −5 .. 10 − 7 = 3; block: −15 .. −7.
    [InlineData("Arjun-Dash", AttackType.MOVE_ATTACK, 18, 2, 9, 7, 5, 2, 10, 0, -5, 3, -15, -7, 80, 8f, 7)]
    // Ground stomp: length 40, active 12-16; it breaks blocks, so a blocker takes the clean hit
    // (13 damage, 18 hit-stun) instead of its blocked 4 and 10. hit and block: 18 − 27 = −9 .. 18 − 23 = −5.
    [InlineData("Brakka-GroundStomp", AttackType.STOMP, 40, 12, 5, 23, 13, 13, 18, 18, -9, -5, -9, -5, 25, 14.85f, 9)]
    // Mira's stomp keeps the block: length 22, active 7-9; blocked 2 damage and 10 block-stun.
    // hit: 18 − 14 = 4 .. 18 − 12 = 6; block: 10 − 14 = −4 .. 10 − 12 = −2.
    [InlineData("Mira-GroundStomp", AttackType.STOMP, 22, 7, 3, 12, 7, 2, 18, 10, 4, 6, -4, -2, 25, 8.8f, 9)]
    // Brakka's heavy swing: length 34, active 10-13; 16 damage, blocked 5 and 10 block-stun.
    // hit: 18 − 23 = −5 .. 18 − 20 = −2; block: 10 − 23 = −13 .. −10.
    [InlineData("Brakka-HeavySwing", AttackType.HEAVY, 34, 10, 4, 20, 16, 5, 18, 10, -5, -2, -13, -10, 90, 4f, 5)]
    // Cross: length 17, start-up 0-5, active 6-8, recovery 9-16; 6 damage (blocked 6 / 2 = 3), 17 hit-stun.
    // hit: 17 − (16 − 6) = 7 .. 17 − (16 − 8) = 9; block: −10 .. −8.
    [InlineData("Mira-Cross", AttackType.QUICK, 17, 6, 3, 8, 6, 3, 17, 0, 7, 9, -10, -8, 85, 6.0f, 6)]
    public void Shipped_moves_read_as_worked_out_by_hand(string guid, AttackType type, int total, int startUp, int active, int recovery,
        int damage, int blockedDamage, int hitStun, int blockStun, int hitFirst, int hitLast, int blockFirst, int blockLast,
        int angle, float power, int knockFrames)
    {
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var fd = DataBase.Find<FrameData>(guid);
            Assert.NotNull(fd);
            var s = FrameDataSummary.Of(fd!, type);
            Assert.Equal(total, s.totalFrames);
            Assert.Equal((startUp, active, recovery), (s.startUpFrames, s.activeFrames, s.recoveryFrames));
            Assert.True(s.hits);
            Assert.Equal((damage, blockedDamage), (s.damage, s.blockedDamage));
            Assert.Equal((hitStun, blockStun), (s.hitStun, s.blockStun));
            Assert.Equal((hitFirst, hitLast), (s.advantageOnHitFirst, s.advantageOnHitLast));
            Assert.Equal((blockFirst, blockLast), (s.advantageOnBlockFirst, s.advantageOnBlockLast));
            Assert.True(s.knocksBack);
            Assert.Equal(angle, s.knockBackAngle);
            Assert.Equal(power, s.knockBackPower, 3);
            Assert.Equal(knockFrames, s.knockBackFrames);
        }
        finally
        {
            DataBase.Reset();
        }
    }

    static FrameData Move(int length, int activeFrom, int activeTo, bool enableActive = true, bool breakBlock = false) => new()
    {
        guidDB = "Test",
        targetFrameLength = length,
        enableActive = enableActive,
        startUpSettings = new FrameStartUpSettings { frameCut = new Vector2Int(0, activeFrom - 1) },
        activeSettings = new FrameActiveSettings
        {
            frameCut = new Vector2Int(activeFrom, activeTo),
            connectedDamage = 9,
            blockedDamage = 4,
            hitStunFrameCount = 20,
            blockStunFrameCount = 8,
            breakBlock = breakBlock,
        },
        recoverySettings = new FrameRecoverySettings { frameCut = new Vector2Int(activeTo + 1, length - 1) },
    };

    [Fact]
    public void Active_frames_past_the_end_of_the_timeline_never_hit_and_a_move_without_its_active_phase_has_no_hit()
    {
        // Active 8-30 in a 12-frame timeline: only frames 8 to 11 are ever tested.
        var s = FrameDataSummary.Of(Move(12, 8, 30), AttackType.HEAVY);
        Assert.Equal(4, s.activeFrames);
        Assert.Equal(20 - (11 - 8), s.advantageOnHitFirst);
        Assert.Equal(20, s.advantageOnHitLast);
        // A heavy attack blocked: its blocked damage and block-stun.
        Assert.Equal((4, 8), (s.blockedDamage, s.blockStun));

        var none = FrameDataSummary.Of(Move(12, 4, 6, enableActive: false), AttackType.QUICK);
        Assert.False(none.hits);
        Assert.Equal(0, none.activeFrames);
        Assert.Equal(4, none.startUpFrames);
    }

    [Fact]
    public void A_move_that_breaks_blocks_lands_on_a_blocker_as_a_clean_hit()
    {
        var s = FrameDataSummary.Of(Move(20, 5, 6, breakBlock: true), AttackType.QUICK);
        Assert.True(s.breaksBlock);
        Assert.Equal((9, 20), (s.blockedDamage, s.blockStun));
        Assert.Equal(s.advantageOnHitFirst, s.advantageOnBlockFirst);
    }

    [Theory]
    [InlineData(90, false, -1f, 0f)]
    [InlineData(90, true, 1f, 0f)]
    [InlineData(0, true, 0f, 1f)]
    [InlineData(45, false, -0.7071f, 0.7071f)]
    [InlineData(45, true, 0.7071f, 0.7071f)]
    [InlineData(270, false, 1f, 0f)]
    public void Knock_back_is_authored_facing_left_and_mirrored_for_a_fighter_facing_right(int angle, bool facingRight, float x, float y)
    {
        var d = FrameDataSummary.KnockBackDirection(angle, facingRight);
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
        // Away from the attacker whichever way it faces, for an angle between up and down on the forward side.
        FrameDataSummary.KnockBackAxes(angle, out float forward, out float up);
        Assert.Equal(facingRight ? d.X : -d.X, forward, 3);
        Assert.Equal(d.Y, up, 3);
    }
}
