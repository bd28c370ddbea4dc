/*
 * Pins down the small frame and angle helpers that the combat data relies on: angle to direction,
 * range tests on a Vector2Int, and frame counts. The later tests check that FrameData and its
 * settings objects apply the same conventions through their own methods. Ranges there include both
 * bounds, and a phase or window with its switch off contains no frame. Direction results are
 * compared to five decimals because they come from floating-point trigonometry.
 */
using System.Numerics;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class FrameUtilitiesTests
{
    /// <summary>
    /// Zero points up and positive angles turn to the left, which amounts to x = -sin(angle) and y
    /// = cos(angle). For 90 that gives (-1, 0), and for -45 it gives (0.707, 0.707). The result has
    /// length 1, so callers can scale it by a force directly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, 1f, 0f)]
    [InlineData(-45f, 0.70710677f, 0.70710677f)]
    [InlineData(45f, -0.70710677f, 0.70710677f)]
    public void Angles_turn_counter_clockwise_from_up(float angle, float x, float y)
    {
        var d = Utility.FrameDataAngleToDirection(angle);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
        Assert.Equal(1f, d.Length(), 5);
    }

    /// <summary>
    /// The flags say whether x and y themselves count. With the range 2 to 5, the value 5 passes
    /// only when the y flag is set, and 2 only when the x flag is set. The inner value 3 passes
    /// with both off, while 1 and 6 fail with both on. A range of one frame with both bounds
    /// excluded is empty.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5, true, false, false)]
    [InlineData(2, 5, 2, false, true, false)]
    [InlineData(2, 5, 2, true, false, true)]
    [InlineData(2, 5, 5, false, true, true)]
    [InlineData(2, 5, 3, false, false, true)]
    [InlineData(2, 5, 1, true, true, false)]
    [InlineData(2, 5, 6, true, true, false)]
    [InlineData(3, 3, 3, false, false, false)]
    public void Surround_honours_each_bound(int x, int y, int value, bool xIn, bool yIn, bool expected)
        => Assert.Equal(expected, new Vector2Int(x, y).Surround(value, xIn, yIn));

    /// <summary>
    /// The count is y - x + 1, so a cut with equal bounds still lasts one frame.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1)]
    [InlineData(0, 9, 10)]
    [InlineData(4, 6, 3)]
    public void TotalFrame_counts_both_bounds(int x, int y, int expected)
        => Assert.Equal(expected, new Vector2Int(x, y).TotalFrame());

    /// <summary>
    /// The bounds are not swapped when given in reverse: 1 is not between 2 and 0. NaN fails both
    /// comparisons and gives false.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, true)]
    [InlineData(2f, 1f, 2f, true)]
    [InlineData(2.01f, 1f, 2f, false)]
    [InlineData(1f, 2f, 0f, false)]
    [InlineData(float.NaN, 0f, 1f, false)]
    public void IsValueBetween_is_inclusive_and_never_throws(float value, float a, float b, bool expected)
    {
        Assert.Equal(expected, Utility.IsValueBetween(value, a, b));
        // The int overload must agree with the float one. Values such as 2.01 and NaN are left out
        // because a cast to int would change the question being asked.
        if (float.IsFinite(value) && value == MathF.Floor(value))
            Assert.Equal(expected, Utility.IsValueBetween((int)value, (int)a, (int)b));
    }

    [Fact]
    public void Phase_windows_include_both_bounds()
    {
        var fd = new FrameData
        {
            enableActive = true,
            activeSettings = new FrameActiveSettings { frameCut = new Vector2Int(4, 6) },
            startUpSettings = new FrameStartUpSettings { frameCut = new Vector2Int(0, 3) },
            recoverySettings = new FrameRecoverySettings { frameCut = new Vector2Int(7, 12) },
        };
        Assert.True(fd.startUpSettings.Surround(3));
        Assert.False(fd.startUpSettings.Surround(4));
        Assert.True(fd.IsActiveFrame(4));
        Assert.True(fd.IsActiveFrame(6));
        Assert.False(fd.IsActiveFrame(7));
        Assert.True(fd.recoverySettings.Surround(12));
    }

    /// <summary>
    /// The range covers 0 to 100, so only the switch can make these frames inactive. The loop also
    /// steps one frame beyond either end.
    /// </summary>
    [Fact]
    public void Frame_data_with_active_phase_off_never_tests_its_box()
    {
        var fd = new FrameData { enableActive = false, activeSettings = new FrameActiveSettings { frameCut = new Vector2Int(0, 100) } };
        for (int f = -1; f <= 101; f++) Assert.False(fd.IsActiveFrame(f));
    }

    /// <summary>
    /// Frame 6 lies inside the window, yet it is refused until enableComboWindow is set.
    /// </summary>
    [Fact]
    public void Combo_window_needs_its_switch()
    {
        var fd = new FrameData { comboWindowCut = new Vector2Int(5, 8) };
        Assert.False(fd.IsInComboWindow(6));
        fd.enableComboWindow = true;
        Assert.True(fd.IsInComboWindow(5));
        Assert.True(fd.IsInComboWindow(8));
        Assert.False(fd.IsInComboWindow(9));
    }

    [Fact]
    public void Bump_and_move_directions_follow_their_angles()
    {
        // The same turn as in the angle test: 90 points left, so X is -1, and 270 below points
        // right.
        var a = new FrameActiveSettings { customBumpAngle = 90 };
        Assert.Equal(-1f, a.GetBumpDirection().X, 5);
        var m = new FrameMovementSettings { directionAngle = 270 };
        Assert.Equal(1f, m.GetDirection().X, 5);
        Assert.Equal(Vector2.UnitX.Y, m.GetDirection().Y, 5);
    }
}
