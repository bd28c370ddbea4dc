/*
 * Feeds key, gamepad and pointer changes in at one end of the input chain and checks in which game
 * frame, and how often, a `FakeFighter` is called at the other. Each test calls `Build` first to
 * set up the scene, then advances with `Frame`, which applies one input change, polls the controls
 * and steps the world; `Idle` does the same without a change. Expected frames are worked out as
 * the next game frame plus the input delay. Input, events, clock and queue are static, so they are
 * reset around each test.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.Support;
using Quillbash.Game.Tests.UI;
using Quillbash.UI;
using K = Quillbash.Engine.Key;

namespace Quillbash.Game.Tests.Input;

/// <summary>
/// Keys, gamepad and clicks end to end: the synthetic fingers or the mouse, the touch reader, the
/// input scheduler with its delay, the player controller and a recording fighter, on a 2000 x 1000 screen.
/// </summary>
public sealed class SyntheticControlsTests : IDisposable
{
    readonly GameWorld world = new();
    readonly FakeFighter fighter = new();
    /// <summary>
    /// Not part of the world, so stepping the world does not poll it; `Frame` has to.
    /// </summary>
    readonly KeyboardGamepadControls controls = new();
    UIButton? special;
    Player? player;

    public SyntheticControlsTests()
    {
        UIScreen.SetSize(2000, 1000);
        DisplaySafeArea.Reset();
        InputState.Reset();
        UIEventSystem.Current = new UIEventSystem();
        SafeArea.preferences = new MemoryPreferenceSource();
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
        Player.matchRunning = null;
    }

    public void Dispose()
    {
        world.Dispose();
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
        InputState.Reset();
        UIEventSystem.Current = new UIEventSystem();
        UIScreen.SetSize(1280, 720);
    }

    void Build(int delay, bool buttons = true)
    {
        if (buttons)
        {
            var canvas = UIWorld.Canvas("hud");
            // Both buttons lie in the right half, where taps mean attacks, so a press on them that
            // leaked through as a touch would be counted by the fighter.
            special = UIWorld.Button(canvas, InputManager.SPECIAL_BUTTON_ID, 1750, 750, 200, 200);
            UIWorld.Button(canvas, InputManager.ULTIMATE_BUTTON_ID, 1500, 750, 200, 200);
        }
        var m = new GameObject("Input").AddComponent<InputManager>();
        m.data = new TouchInputSystemData { framesInputDelay = delay, buttonsToCheck = new[] { "Special", "Ultimate" } };
        player = new GameObject("Player").AddComponent<Player>();
        player.controls = fighter;
        player.data = m.data;
        // Makes the player register itself as the input peer once it starts; the assertion at the
        // end of the method relies on this.
        player.registerAsPeer = true;
        // Starts the components without running a game frame, after all their fields have been
        // set.
        world.Host.RenderOnly();
        Assert.Same(player, InputProcessing.Peer?.player);
    }

    /// <summary>One rendered frame: the backend's poll (keys set by <paramref name="input"/>), then one game frame.</summary>
    void Frame(Action? input = null, int gameFrames = 1)
    {
        // The order matters: `BeginFrame` opens the new input frame before the keys change, `Poll`
        // turns the change into fingers, and only then does the game frame read them.
        InputState.BeginFrame();
        input?.Invoke();
        controls.Poll(FixedTime.FrameCount);
        world.Step(gameFrames);
    }

    void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>
    /// Returns an action instead of setting the key at once, so that the change happens inside
    /// `Frame`, between `BeginFrame` and `Poll`.
    /// </summary>
    static Action Press(K k, bool down = true) => () => InputState.SetKey(k, down);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_key_or_a_click_reaches_the_fighter_exactly_the_input_delay_later(int delay)
    {
        Build(delay);
        Idle(5);

        // After five idle frames this is frame 6, so with a delay of 3 the attack is expected in
        // frame 9.
        int pressed = FixedTime.FrameCount + 1;              // the game frame that first sees the key
        Frame(Press(K.J));
        Frame(Press(K.J, false));
        // Two frames more than the delay, so the record arrives and a repeated attack would still
        // be caught.
        Idle(delay + 2);
        // The attack counts from the press, not from the key's release a frame later: the key
        // makes its whole tap within one frame, unlike the mouse below.
        Assert.Equal(new[] { pressed + delay }, fighter.attackFrames);

        pressed = FixedTime.FrameCount + 1;
        Frame(Press(K.D));
        Frame(Press(K.D, false));
        Idle(delay + 2);
        Assert.Equal(pressed + delay, Assert.Single(fighter.moves).frame);

        pressed = FixedTime.FrameCount + 1;
        Frame(Press(K.K));
        Idle(delay + 2);
        Assert.Equal(new[] { pressed + delay }, fighter.blockStartFrames);
        Frame(Press(K.K, false));
        // Letting go is delayed like any other input, so the block can only be checked after the
        // delay has passed.
        Idle(delay + 2);
        Assert.False(fighter.blocking);

        // The mouse: a click on the right half is one finger down and up.
        pressed = FixedTime.FrameCount + 1;
        Frame(() => FingerRouter.Down(201, new Vector2(1400, 800)));
        Frame(() => FingerRouter.Up(201, new Vector2(1400, 800)));
        Idle(delay + 2);
        Assert.Equal(pressed + 1 + delay, fighter.attackFrames[1]);   // a tap counts on release

        pressed = FixedTime.FrameCount + 1;
        Frame(Press(K.U));
        Idle(delay + 1);
        Frame(Press(K.U, false));
        Idle(delay + 2);
        // Only the first call is compared, because the special is tried again in each frame the
        // key is held.
        Assert.Equal(pressed + delay, fighter.specialFrames[0]);
        Assert.Equal(2, fighter.Attacks);                    // the button's finger is no tap

        // The heavy key taps high on the right half, and so does a click up there.
        Frame(Press(K.L));
        Frame(Press(K.L, false));
        // Height decides the kind of attack: at y = 800 the click above was a normal attack, at y
        // = 100 it is a heavy one, and the normal count stays at 2.
        Frame(() => FingerRouter.Down(202, new Vector2(1400, 100)));
        Frame(() => FingerRouter.Up(202, new Vector2(1400, 100)));
        Idle(delay + 2);
        Assert.Equal(2, fighter.calls.Count(c => c == "HeavyAttack"));
        Assert.Equal(2, fighter.Attacks);
    }

    /// <summary>
    /// The directions are unit vectors with y pointing up, so a diagonal has 0.7071 (one over the
    /// square root of two) on each axis.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.SwipeUp, 0f, 1f)]
    [InlineData(ControlAction.SwipeUpRight, 0.70710677f, 0.70710677f)]
    [InlineData(ControlAction.SwipeRight, 1f, 0f)]
    [InlineData(ControlAction.SwipeDownRight, 0.70710677f, -0.70710677f)]
    [InlineData(ControlAction.SwipeDown, 0f, -1f)]
    [InlineData(ControlAction.SwipeDownLeft, -0.70710677f, -0.70710677f)]
    [InlineData(ControlAction.SwipeLeft, -1f, 0f)]
    [InlineData(ControlAction.SwipeUpLeft, -0.70710677f, 0.70710677f)]
    public void Each_swipe_key_makes_one_move_attack_in_its_world_direction(ControlAction action, float x, float y)
    {
        Build(0);
        // Uses the first key bound to the action, so the test follows the default bindings instead
        // of naming keys.
        var key = controls.bindings.KeysFor(action)[0];
        Frame(Press(key));
        Frame(Press(key, false));
        Idle(3);
        var d = Assert.Single(fighter.moves).direction;
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
        Assert.Equal(0, fighter.Attacks);                    // the swipe's release is no tap
    }

    [Fact]
    public void Up_and_right_pressed_together_make_one_diagonal_swipe()
    {
        Build(0);
        // Both keys go down before the same poll. Two separate swipes would fail the `Single`
        // check below.
        Frame(() => { InputState.SetKey(K.W, true); InputState.SetKey(K.D, true); });
        Idle(3);
        var d = Assert.Single(fighter.moves).direction;
        Assert.Equal(0.70710677f, d.X, 4);
        Assert.Equal(0.70710677f, d.Y, 4);
    }

    [Fact]
    public void Keys_follow_the_hold_rules_an_attack_ends_the_block_until_block_is_let_go()
    {
        Build(0);
        Frame(Press(K.K));
        Idle(2);
        Assert.True(fighter.blocking);
        // K is still down here, so the attack has to interrupt a block that is being held.
        Frame(Press(K.J));
        Idle(3);
        Assert.False(fighter.blocking);
        Assert.Equal(1, fighter.Attacks);
        Assert.Single(fighter.blockStartFrames);             // K still held: no new block
        Frame(Press(K.K, false));
        Idle(2);
        Frame(Press(K.K));
        Idle(2);
        // The second block needs a release and a new press; holding on was not enough.
        Assert.Equal(2, fighter.blockStartFrames.Count);
    }

    [Fact]
    public void Two_quick_swipes_are_both_made_one_after_the_other()
    {
        // The second press follows directly on the first release, so neither swipe may swallow the
        // other. The idle frames leave time for both to finish.
        Build(0);
        Frame(Press(K.A));
        Frame(Press(K.A, false));
        Frame(Press(K.A));
        Frame(Press(K.A, false));
        Idle(4);
        Assert.Equal(2, fighter.Moves);
        Assert.All(fighter.moves, m => Assert.Equal(new Vector2(-1, 0), m.direction));
    }

    [Fact]
    public void A_swipe_is_seen_even_when_rendered_frames_run_no_game_frame()
    {
        Build(0);
        // Without game frames `FixedTime.FrameCount` stands still, so `Poll` receives the same
        // number each time. The swipe's finger must stay down until that number moves on, even
        // though the key is already up.
        Frame(Press(K.W), gameFrames: 0);
        Frame(Press(K.W, false), gameFrames: 0);
        Frame(gameFrames: 0);
        Assert.True(controls.fingers.IsSwipeDown);           // no game frame has seen it yet
        Idle(3);
        Assert.Equal(new Vector2(0, 1), Assert.Single(fighter.moves).direction);
        Assert.False(controls.fingers.IsSwipeDown);
    }

    [Fact]
    public void The_special_key_holds_the_named_button_and_without_the_button_does_nothing()
    {
        Build(0);
        Frame(Press(K.U));
        Assert.True(special!.isPointerActive);
        Idle(2);
        // The frame of the press plus two idle frames.
        Assert.Equal(3, fighter.calls.Count(c => c == "Special"));   // tried every held frame
        Frame(Press(K.U, false));
        Assert.False(special.isPointerActive);
        Assert.Empty(InputReader.Touches);

        // With its button gone the key has nothing to press, and it must not fall back to a touch
        // on the open screen.
        EngineObject.Destroy(special.gameObject);
        fighter.calls.Clear();
        Frame(Press(K.U));
        Idle(2);
        Assert.Empty(fighter.calls);
    }

    [Fact]
    public void A_stick_flick_swipes_once_until_the_stick_comes_back()
    {
        Build(0);
        Frame(() => { InputState.SetGamepadConnected(true); InputState.SetLeftStick(new Vector2(0, 1)); });
        // The stick stays pushed for all these frames and must still give only one swipe.
        Idle(4);
        Assert.Equal(new Vector2(0, 1), Assert.Single(fighter.moves).direction);
        // Centring the stick is what allows the next flick.
        Frame(() => InputState.SetLeftStick(Vector2.Zero));
        Frame(() => InputState.SetLeftStick(new Vector2(-1, 0)));
        Frame(() => InputState.SetPadButton(PadButton.X, true));
        Idle(3);
        Assert.Equal(new Vector2(-1, 0), fighter.moves[1].direction);
        Assert.Equal(1, fighter.Attacks);
    }

    [Fact]
    public void Delayed_records_keep_their_distance_across_a_clock_reset()
    {
        Build(2);
        Idle(3);
        using var log = Log.Capture();
        Frame(Press(K.J));
        // The press was built in frame 4 and is due in frame 6. Moving the clock from 4 to 500
        // shifts the stamp by 496 to 502, still two frames ahead.
        FixedTime.ResetTime(500);
        Frame(Press(K.J, false));
        Idle(3);
        Assert.Equal(new[] { 502 }, fighter.attackFrames);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("late"));
    }

    [Fact]
    public void A_right_button_drag_is_a_second_finger_that_swipes_out_of_a_left_button_block()
    {
        Build(0);
        // A finger held in the left half is a block, and it stays down until the end of the test.
        Frame(() => FingerRouter.Down(201, new Vector2(400, 500)));
        Idle(2);
        Assert.True(fighter.blocking);
        Frame(() => FingerRouter.Down(202, new Vector2(1400, 500)));
        // Screen y grows downwards, so moving from 500 to 420 is a swipe up, expected as (0, 1).
        Frame(() => FingerRouter.Move(202, new Vector2(1400, 420)));
        Idle(1);
        Assert.False(fighter.blocking);
        Assert.Equal(new Vector2(0, 1), Assert.Single(fighter.moves).direction);
        Frame(() => FingerRouter.Up(202, new Vector2(1400, 420)));
        Idle(3);
        Assert.Single(fighter.blockStartFrames);            // the left button is still the same hold
    }

    [Fact]
    public void A_click_on_a_widget_presses_it_and_never_reaches_the_fighter()
    {
        Build(0);
        var canvas = UIWorld.Canvas("menu", order: 90);
        var pause = UIWorld.Button(canvas, "Pause", 900, 20, 200, 100);
        int clicks = 0;
        pause.eventPointerUp.AddListener(() => clicks++);

        Frame(() => FingerRouter.Down(201, new Vector2(1000, 60)));   // right half, on the button
        Frame(() => FingerRouter.Up(201, new Vector2(1000, 60)));
        Idle(3);
        Assert.Equal(1, clicks);
        Assert.Equal(0, fighter.Attacks);

        // The counter-check: the same kind of click on open ground does attack, so the zero above
        // is due to the widget and not to a broken chain.
        Frame(() => FingerRouter.Down(201, new Vector2(1400, 500)));  // right half, open ground
        Frame(() => FingerRouter.Up(201, new Vector2(1400, 500)));
        Idle(3);
        Assert.Equal(1, fighter.Attacks);
    }
    [Fact]
    public void A_mouse_held_on_a_widget_gives_the_fighter_no_touch_either()
    {
        // The desktop backend routes a button as finger 201 and also hands the reader the mouse state.
        Build(0);
        var canvas = UIWorld.Canvas("menu", order: 90);
        UIWorld.Button(canvas, "Pause", 900, 20, 200, 100);
        var on = new Vector2(1000, 60);
        // The same press arrives twice in one frame, as a routed finger and as mouse state;
        // neither may become a touch while it is on the widget.
        Frame(() => { FingerRouter.Down(201, on); InputReader.SetMouseState(new MouseState(true, on, true, false, false, false)); });
        // The button is still held but the router gets no new event, so the mouse state alone must
        // not start a touch.
        Frame(() => InputReader.SetMouseState(new MouseState(true, on, true, false, false, false)));
        Frame(() => { FingerRouter.Up(201, on); InputReader.SetMouseState(new MouseState(true, on, false, true, false, false)); });
        Idle(3);
        Assert.Equal(0, fighter.Attacks);
        // Nothing may linger after the release, or a later frame could still turn it into a tap or
        // a block.
        Assert.Empty(InputReader.Touches);
    }
}
