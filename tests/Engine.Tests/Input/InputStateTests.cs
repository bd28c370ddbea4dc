/*
 * Feeds raw input events into the class-wide InputState and checks what a game would read back in
 * each frame. BeginFrame marks the frame boundary: it clears the pressed and released edges,
 * settles finger phases and drops fingers lifted in the frame before. The Set methods then report
 * what happened within the frame. Other tests cover the finger limit, the gamepad, the safe area
 * and the edges of Rect.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    /// <summary>
    /// Settings such as single-touch mode or the screen size would otherwise carry over into the
    /// next test, so the state is reset on both sides.
    /// </summary>
    public InputStateTests() => InputState.Reset();
    public void Dispose() => InputState.Reset();

    /// <summary>
    /// Throws for a missing finger, since returning a default phase could let an assertion pass by
    /// accident.
    /// </summary>
    static FingerPhase Phase(int id) => InputState.TryGetFinger(id, out var f) ? f.phase : throw new Xunit.Sdk.XunitException($"no finger {id}");

    [Fact]
    public void A_finger_goes_down_moves_holds_and_lifts_across_frames()
    {
        var downs = new List<int>();
        var ups = new List<Vector2>();
        // Held in variables so that the finally block removes the very delegates that were added.
        Action<Finger> onDown = f => downs.Add(f.id), onUp = f => ups.Add(f.position);
        InputState.FingerDown += onDown;
        InputState.FingerUp += onUp;
        try
        {
            InputState.BeginFrame();
            InputState.SetFingerDown(3, new Vector2(100, 50));
            Assert.Equal(FingerPhase.Down, Phase(3));
            Assert.Equal(1, InputState.FingersDownThisFrame.Length);
            InputState.SetFingerPosition(3, new Vector2(110, 50)); // moving in its first frame stays Down
            Assert.Equal(FingerPhase.Down, Phase(3));

            // With no movement reported since, the new frame turns Down into Stationary and
            // empties the list of fingers that went down.
            InputState.BeginFrame();
            Assert.Equal(FingerPhase.Stationary, Phase(3));
            Assert.Equal(0, InputState.FingersDownThisFrame.Length);
            InputState.SetFingerPosition(3, new Vector2(150, 60));
            Assert.Equal(FingerPhase.Moved, Phase(3));

            InputState.BeginFrame();
            InputState.SetFingerUp(3, new Vector2(160, 60));
            Assert.Equal(FingerPhase.Up, Phase(3));
            Assert.Equal(1, InputState.FingersUpThisFrame.Length);
            // A lifted finger stays readable for the rest of its frame, with its start position
            // unchanged by the moves; the next BeginFrame removes it.
            Assert.True(InputState.TryGetFinger(3, out var f));
            Assert.Equal(new Vector2(100, 50), f.startPosition);
            Assert.Equal(new Vector2(160, 60), f.position);

            InputState.BeginFrame();
            Assert.Equal(0, InputState.Fingers.Length);
            Assert.False(InputState.TryGetFinger(3, out _));
            Assert.Equal(new[] { 3 }, downs);
            Assert.Equal(new[] { new Vector2(160, 60) }, ups);
        }
        finally
        {
            // The events are static, so handlers left behind by a failed assertion would keep
            // firing in later tests.
            InputState.FingerDown -= onDown;
            InputState.FingerUp -= onUp;
        }
    }

    [Fact]
    public void Several_fingers_keep_their_order_and_the_pool_is_bounded()
    {
        InputState.BeginFrame();
        // Four more than the pool holds: the extra ones are ignored and push nobody out.
        for (int i = 0; i < InputState.MaxFingers + 4; i++) InputState.SetFingerDown(i, new Vector2(i, i));
        Assert.Equal(InputState.MaxFingers, InputState.Fingers.Length);
        InputState.BeginFrame();
        InputState.SetFingerUp(0);
        InputState.BeginFrame();
        // Finger 0 left at the last BeginFrame, and finger 1 moved up to the front, so the order
        // of arrival holds.
        Assert.Equal(1, InputState.Fingers[0].id);
        Assert.Equal(InputState.MaxFingers - 1, InputState.ActiveFingerCount);
    }

    [Fact]
    public void Single_touch_mode_refuses_a_second_finger()
    {
        InputState.multiTouchEnabled = false;
        InputState.BeginFrame();
        Assert.True(InputState.SetFingerDown(1, Vector2.Zero));
        Assert.False(InputState.SetFingerDown(2, Vector2.One));
        Assert.Equal(1, InputState.Fingers.Length);
    }

    [Fact]
    public void SetFinger_reports_down_move_and_up_from_a_pressed_flag()
    {
        InputState.BeginFrame();
        // Only a flag is passed, so the phase follows from comparing it with what is known of the
        // finger: new and pressed is down, known and pressed is a move, known and released is up.
        InputState.SetFinger(201, new Vector2(5, 5), pressed: true);
        InputState.BeginFrame();
        InputState.SetFinger(201, new Vector2(6, 5), pressed: true);
        Assert.Equal(FingerPhase.Moved, Phase(201));
        InputState.BeginFrame();
        InputState.SetFinger(201, new Vector2(7, 5), pressed: false);
        Assert.Equal(FingerPhase.Up, Phase(201));
        InputState.SetFinger(201, new Vector2(7, 5), pressed: false); // already up: no second release
        Assert.Equal(1, InputState.FingersUpThisFrame.Length);
    }

    [Fact]
    public void Keys_report_held_pressed_and_released_edges()
    {
        InputState.BeginFrame();
        InputState.SetKey(Key.Space, true);
        Assert.True(InputState.WasKeyPressedThisFrame(Key.Space));
        // The new frame clears the pressed edge but not the held state, which lasts until the key
        // is reported up.
        InputState.BeginFrame();
        Assert.True(InputState.IsKeyDown(Key.Space));
        Assert.False(InputState.WasKeyPressedThisFrame(Key.Space));
        InputState.SetKey(Key.Space, false);
        Assert.True(InputState.WasKeyReleasedThisFrame(Key.Space));
        InputState.SetKey(Key.RightShift, true);
        Assert.True(InputState.IsShiftDown);
        InputState.SetKey(Key.F12, true);
        Assert.True(InputState.IsKeyDown(Key.F12));
    }

    [Fact]
    public void Gamepad_stick_is_clamped_and_disconnecting_clears_it()
    {
        InputState.SetPadButton(PadButton.A, true);
        Assert.False(InputState.IsPadButtonDown(PadButton.A)); // no pad yet
        InputState.SetGamepadConnected(true);
        InputState.BeginFrame();
        InputState.SetPadButton(PadButton.A, true);
        // The vector has length 5 and is brought back to length 1.
        InputState.SetLeftStick(new Vector2(3, 4));
        Assert.True(InputState.WasPadButtonPressedThisFrame(PadButton.A));
        Assert.Equal(1f, InputState.leftStick.Length(), 4);
        InputState.SetLeftStick(new Vector2(float.NaN, 0));
        Assert.Equal(Vector2.Zero, InputState.leftStick);
        // Gives the stick a nonzero value again, so that the zero after disconnecting can only
        // come from the disconnect.
        InputState.SetLeftStick(new Vector2(0.5f, 0));
        InputState.SetGamepadConnected(false);
        Assert.False(InputState.IsPadButtonDown(PadButton.A));
        Assert.Equal(Vector2.Zero, InputState.leftStick);
    }

    [Fact]
    public void Safe_area_follows_the_screen_until_set()
    {
        InputState.ScreenWidth = 2000;
        InputState.ScreenHeight = 1000;
        Assert.Equal(new Rect(0, 0, 2000, 1000), InputState.DisplaySafeArea);
        // An explicit area stops following the screen, so the width change below leaves it alone
        // until the reset.
        InputState.DisplaySafeArea = new Rect(50, 0, 1900, 1000);
        InputState.ScreenWidth = 3000;
        Assert.Equal(new Rect(50, 0, 1900, 1000), InputState.DisplaySafeArea);
        InputState.ResetDisplaySafeArea();
        Assert.Equal(3000, InputState.DisplaySafeArea.width);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 1f, false)]
    [InlineData(1f, 5f, false)]
    [InlineData(-0.01f, 1f, false)]
    public void Rect_contains_its_minimum_edges_only(float x, float y, bool inside)
    {
        // The rectangle is half-open: x = 0 is inside and x = 10 outside, so two rectangles side
        // by side never both contain a point on their shared edge.
        Assert.Equal(inside, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));
    }
}
