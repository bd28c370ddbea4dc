/*
 * Tests how InputReader turns raw finger and mouse events into a list of touches, and how SafeArea
 * limits where they may begin. Events go in through Feed or SetMouseState; Update followed by
 * GetTouches then gives the list for one frame. A released touch appears in one such list and is
 * gone from the next. UIWorld supplies the screen size, preferences and UI events for a test, and
 * must exist before InputReader.Init is called.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Input;

public class InputReaderTests
{
    static void Down(int id, float x, float y) => InputReader.Feed(new TouchEvent(id, new Vector2(x, y), TouchPhase.Down));
    static void Move(int id, float x, float y) => InputReader.Feed(new TouchEvent(id, new Vector2(x, y), TouchPhase.Moved));
    static void Up(int id, float x, float y) => InputReader.Feed(new TouchEvent(id, new Vector2(x, y), TouchPhase.Up));

    /// <summary>
    /// Update has to come before GetTouches, since it brings in the events fed so far. Each call
    /// counts as one frame and uses up released touches, so tests keep the result instead of
    /// calling twice.
    /// </summary>
    static TouchInputInfos[] Frame()
    {
        InputReader.Update();
        return InputReader.GetTouches()!;
    }

    [Fact]
    public void Default_border_leaves_a_centred_touch_area()
    {
        using var w = new UIWorld(2000, 1000);
        Assert.Equal(new ScreenRect(40, 40, 1920, 920), SafeArea.GetTouchSafeArea());
        w.prefs.SetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, 0.1f);
        // The border is 0.1 * 2000 = 200 px on both axes, not 200 by 100, which leaves 1600 by
        // 600.
        Assert.Equal(new ScreenRect(200, 200, 1600, 600), SafeArea.GetTouchSafeArea());
        DisplaySafeArea.Rect = new ScreenRect(100, 0, 1000, 1000);
        // With a display safe area the border follows its 1000 px width, 100 px, and is added to
        // its origin: x is 100 + 100 = 200 and y is 0 + 100 = 100.
        Assert.Equal(new ScreenRect(200, 100, 800, 800), SafeArea.GetTouchSafeArea());
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void Out_of_range_stored_border_is_reset_and_saved(float stored)
    {
        using var w = new UIWorld(2000, 1000);
        w.prefs.SetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, stored);
        Assert.Equal(new ScreenRect(40, 40, 1920, 920), SafeArea.GetTouchSafeArea());
        // The fallback of -1 cannot be mistaken for the default, so this shows that 0.02 was
        // really written back.
        Assert.Equal(0.02f, w.prefs.GetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, -1f));
        Assert.Equal(1, w.prefs.SaveCount);
    }

    /// <summary>
    /// Stepping rounds to the nearest multiple of 0.005 and moves one step: 0.0199 is about 3.98
    /// steps, becomes 4 and then 5, or 0.025; 0.0174 is about 3.48, becomes 3 and then 4, or 0.02.
    /// The results stay between 0 and 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.02f, true, 0.025f)]
    [InlineData(0.12f, true, 0.12f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0.0199f, true, 0.025f)]    // snapped to the 0.005 grid
    [InlineData(0.0174f, true, 0.02f)]
    public void Border_steps_are_snapped_clamped_and_saved(float start, bool increment, float expected)
    {
        using var w = new UIWorld();
        w.prefs.SetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, start);
        if (increment) SafeArea.TouchSafeArea_IncrementBorder();
        else SafeArea.TouchSafeArea_DecrementBorder();
        Assert.Equal(expected, w.prefs.GetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, -1f), 5);
        // The preferences are saved once even at a limit, where the value does not change.
        Assert.Equal(1, w.prefs.SaveCount);
    }

    [Fact]
    public void Touch_in_the_dead_border_is_ignored()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        Down(0, 10, 990);      // bottom-left corner, inside the 40 px border
        Down(1, 39.9f, 500);
        Down(2, 40, 500);      // first pixel column of the touch area
        var touches = Frame();
        Assert.Single(touches);
        Assert.Equal(new Vector2(40, 500), touches[0].screenStartPosition);
    }

    [Fact]
    public void Touches_on_named_buttons_are_filtered_and_their_state_is_readable()
    {
        using var w = new UIWorld(2000, 1000);
        var canvas = UIWorld.Canvas("hud");
        var special = UIWorld.Button(canvas, "Special", 1700, 700, 200, 200);
        InputReader.Init();
        // The second lookup finds no button and passes null, so the list of rectangles may hold
        // nulls.
        InputReader.SetRectsToCheck(new[] { UIButton.Find("Special")?.rectTransform, UIButton.Find("Missing")?.rectTransform });

        // The reader gets the finger and the UI gets the pointer separately. The touch is dropped
        // for lying on the button, while the button state comes from the UI event.
        Down(0, 1800, 800);
        w.events.PointerDown(0, new Vector2(1800, 800));
        Assert.Empty(Frame());
        Assert.True(InputReader.GetButtonState("Special"));
        Assert.False(InputReader.GetButtonState("Ultimate"));
        w.events.PointerUp(0, new Vector2(1800, 800));
        Assert.False(InputReader.GetButtonState("Special"));

        // A finger away from the button is still recorded, so the filter covers only the given
        // rectangles.
        Down(1, 1000, 500);
        Assert.Single(Frame());
        Assert.NotNull(special);

        // Pressed and let go between two reads: seen once, then no longer.
        w.events.PointerDown(2, new Vector2(1750, 750));
        w.events.PointerUp(2, new Vector2(1750, 750));
        Assert.True(InputReader.GetButtonState("Special"));
        Assert.False(InputReader.GetButtonState("Special"));
    }

    [Fact]
    public void New_fingers_are_ignored_while_paused_but_held_ones_keep_moving()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        Down(0, 500, 500);
        Frame();
        FixedTime.Pause(true);
        Down(1, 600, 500);
        Move(0, 700, 520);
        var touches = Frame();
        Assert.Single(touches);
        Assert.Equal(new Vector2(700, 520), touches[0].screenPosition);
        Assert.Equal(new Vector2(500, 500), touches[0].screenStartPosition);
        FixedTime.Pause(false);
        Down(2, 800, 500);
        // Fingers 0 and 2 are listed. Finger 1 went down during the pause and is not picked up
        // later, although it was never lifted.
        Assert.Equal(2, Frame().Length);
    }

    [Fact]
    public void Finger_dragged_into_the_border_is_released_there_and_reported_once()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        Down(0, 500, 500);
        Frame();
        // The touch area ends at x = 40 + 1920 = 1960, so 1990 lies in the right border. The touch
        // ends there without an Up event and keeps the real position, not one clamped to the edge.
        Move(0, 1990, 500);
        var touches = Frame();
        Assert.True(touches[0].wasReleased);
        Assert.Equal(new Vector2(1990, 500), touches[0].screenPosition);
        Assert.Empty(Frame());
    }

    [Fact]
    public void Released_touches_are_reported_once_and_indices_restart_after_pruning()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        Down(3, 500, 500);
        Down(7, 600, 500);
        var first = Frame();
        // Indices follow the order of arrival and not the platform's finger ids 3 and 7.
        Assert.Equal(new[] { 0, 1 }, first.Select(t => t.originalIndex));
        Assert.All(first, t => Assert.Equal(0, t.originalFrameIndex));
        Up(3, 500, 500);
        Up(7, 600, 500);
        var released = Frame();
        Assert.All(released, t => Assert.True(t.wasReleased));
        Assert.Empty(Frame());
        Down(9, 700, 500);
        Assert.Equal(0, Frame().Single().originalIndex);
    }

    [Fact]
    public void Finger_lost_without_an_up_is_released()
    {
        using var w = new UIWorld(2000, 1000);
        Down(4, 500, 500);     // went down before the reader started: the platform knows it, the reader does not
        InputReader.Init();
        Down(5, 600, 500);
        Frame();
        // The cancel event carries a zero position, which must not be used: the touch is released
        // at its last known place. Single also shows that finger 4, unknown to the reader, is not
        // reported.
        InputReader.Feed(new TouchEvent(5, Vector2.Zero, TouchPhase.Cancelled));
        var t = Frame().Single();
        Assert.True(t.wasReleased);
        Assert.Equal(new Vector2(600, 500), t.screenPosition);
    }

    [Fact]
    public void Left_mouse_button_is_one_touch_that_follows_the_pointer()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        // As used here, the first flag after the position stays true while the left button is
        // held, and the next one is true only in the frame it is let go.
        InputReader.SetMouseState(new MouseState(true, new Vector2(500, 500), true, false, false, false));
        var a = Frame().Single();
        Assert.Equal(new Vector2(500, 500), a.screenStartPosition);
        Assert.Equal(201, InputReader.Touches.Single().fingerIndex);
        InputReader.SetMouseState(new MouseState(true, new Vector2(650, 480), true, false, false, false));
        var b = Frame().Single();
        Assert.Equal(new Vector2(650, 480), b.screenPosition);
        Assert.False(b.wasReleased);
        InputReader.SetMouseState(new MouseState(true, new Vector2(650, 480), false, true, false, false));
        Assert.True(Frame().Single().wasReleased);
        InputReader.SetMouseState(new MouseState(true, new Vector2(650, 480), false, false, false, false));
        Assert.Empty(Frame());
    }

    [Fact]
    public void Fingers_beyond_the_touch_list_limit_are_filtered()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        InputReader.touchListLimit = 2;
        Down(0, 500, 500);
        Down(1, 600, 500);
        Down(2, 700, 500);
        Assert.Equal(new[] { 0, 1 }, Frame().Select(t => t.originalIndex));
        Up(0, 500, 500);
        Down(3, 800, 500);     // a lifted finger frees its place at once
        var next = Frame();
        // The list may briefly exceed the limit of 2: it holds the released finger 0 next to the
        // live fingers 1 and 3. Finger 2, refused earlier, does not take the freed place.
        Assert.Equal(3, next.Length);
        Assert.True(next[0].wasReleased);
        // Fingers 1 and 3 fill both places, so this one is refused.
        Down(4, 900, 500);
        var after = Frame();
        Assert.Equal(new[] { new Vector2(600, 500), new Vector2(800, 500) }, after.Select(t => t.screenStartPosition));
    }

    [Fact]
    public void Without_init_nothing_is_recorded_and_dispose_forgets_everything()
    {
        using var w = new UIWorld(2000, 1000);
        Down(0, 500, 500);
        Assert.Null(InputReader.GetTouches());
        InputReader.Init();
        Assert.True(InputReader.initialized);
        Down(1, 500, 500);
        InputReader.Dispose();
        Assert.False(InputReader.initialized);
        // After Dispose the list is empty rather than null, unlike before the first Init.
        Assert.Empty(InputReader.GetTouches()!);
    }

    [Theory]
    [InlineData(1000, 499f, false)]
    [InlineData(1000, 500f, true)]
    [InlineData(1001, 500f, true)]   // half of an odd width rounds down
    public void Screen_side_is_taken_from_the_start_position(int width, float x, bool right)
    {
        using var w = new UIWorld(width, 500);
        // The current position is at x = 0, far left, so a result of true can only come from the
        // start position. The middle itself counts as right: 1000 / 2 = 500, and 1001 / 2 is also
        // 500 in integer division.
        var t = new TouchInputInfos(new Vector2(x, 10), new Vector2(0, 10), 0, 0, false);
        Assert.Equal(right, t.IsOnScreenSide());
    }
}

/// <summary>
/// Covers numbering when touches end in a different order than the whole group, where an index
/// based on the list length would clash.
/// </summary>
public class InputReaderNumberingTests
{
    static void Feed(int id, float x, TouchPhase phase) => InputReader.Feed(new TouchEvent(id, new System.Numerics.Vector2(x, 500), phase));

    [Fact]
    public void A_new_touch_never_takes_the_number_of_one_still_down()
    {
        using var w = new UIWorld(2000, 1000);
        InputReader.Init();
        Feed(0, 400, TouchPhase.Down);
        Feed(1, 1500, TouchPhase.Down);
        InputReader.Update();
        // The result is dropped, but the read still belongs to the frame cycle of Update and then
        // GetTouches.
        InputReader.GetTouches();
        Feed(0, 400, TouchPhase.Up);
        InputReader.Update();
        InputReader.GetTouches();                     // the first touch is reported released and pruned
        // One touch is left and it has index 1. Numbering by count would give the new touch 1 as
        // well, and the two could not be told apart.
        Feed(2, 1200, TouchPhase.Down);
        InputReader.Update();
        var touches = InputReader.GetTouches()!;
        Assert.Equal(2, touches.Length);
        Assert.Equal(1, touches[0].originalIndex);
        Assert.NotEqual(touches[0].originalIndex, touches[1].originalIndex);

        // With every touch gone, numbering starts from 0 again.
        Feed(1, 1500, TouchPhase.Up);
        Feed(2, 1200, TouchPhase.Up);
        InputReader.Update();
        InputReader.GetTouches();
        Feed(3, 700, TouchPhase.Down);
        InputReader.Update();
        Assert.Equal(0, InputReader.GetTouches()!.Single().originalIndex);
    }
}
