/*
 * Drives the player controller directly: each test builds input records, passes them to
 * OnReceiveInputs and then reads what the fake fighter recorded. Send and SendButtons make the
 * records, and T makes one finger for them. Buffered gestures move on only when a test calls
 * DoGameFrame by hand, and the tests make the fighter busy or free by setting actionFrameCount
 * themselves, 3 or 4 for busy and -1 for free. The match check and the screen size are static, so
 * the constructor sets them and Dispose puts them back.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Input;

/// <summary>The controller fed hand-made records on a 2000 x 1000 screen (half width 1000).</summary>
public sealed class PlayerTests : IDisposable
{
    readonly GameWorld world = new();
    readonly FakeFighter fighter = new();
    readonly Player player;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with no tracked fingers
    /// and an empty call list. The field initialisers run before this body, so the world exists
    /// when the player object is made.
    /// </summary>
    public PlayerTests()
    {
        UIScreen.SetSize(2000, 1000);
        // With no delegate set the controller acts on input as if a match were running; only the
        // test of a stopped match sets one.
        Player.matchRunning = null;
        player = new GameObject("Player").AddComponent<Player>();
        player.controls = fighter;
        player.data = new TouchInputSystemData();
    }

    public void Dispose()
    {
        world.Dispose();
        Player.matchRunning = null;
        UIScreen.SetSize(1280, 720);
    }

    /// <summary>
    /// The start point comes first and the current point second; the distance between them is what
    /// the controller measures as a swipe, so one record can already hold a complete one.
    /// </summary>
    static TouchInputInfos T(int index, float sx, float sy, float x, float y, bool released = false) =>
        new(new Vector2(sx, sy), new Vector2(x, y), index, 0, released);

    /// <summary>
    /// Called with no arguments this sends an empty array, not null: a frame in which no finger is
    /// down.
    /// </summary>
    void Send(params TouchInputInfos[] touches) => player.OnReceiveInputs(new InputData(FixedTime.FrameCount) { touches = touches });

    void SendButtons(bool special, bool ultimate) =>
        player.OnReceiveInputs(new InputData(FixedTime.FrameCount) { touches = Array.Empty<TouchInputInfos>(), specialButton1 = special, ultimateButton1 = ultimate });

    /// <summary>
    /// The threshold is inclusive: from x 1500, reaching 1549 is still a tap and reaching 1550 is a
    /// swipe. A tap is decided only on release and a swipe as soon as the distance is reached, so
    /// the counts are checked both before and after the finger lifts.
    /// </summary>
    [Theory]
    [InlineData(49f, false)]
    [InlineData(50f, true)]
    public void A_right_half_finger_moving_49_pixels_attacks_and_50_pixels_swipes(float distance, bool swipe)
    {
        Send(T(0, 1500, 500, 1500, 500));
        Send(T(0, 1500, 500, 1500 + distance, 500));
        Assert.Equal(swipe ? 1 : 0, fighter.Moves);       // the swipe is made while the finger is still down
        Assert.Equal(0, fighter.Attacks);
        Send(T(0, 1500, 500, 1500 + distance, 500, released: true));
        Assert.Equal(swipe ? 0 : 1, fighter.Attacks);
        Assert.Equal(swipe ? 1 : 0, fighter.Moves);
        if (swipe) Assert.Equal(new Vector2(1, 0), fighter.moves[0].direction);
        Assert.Empty(player.playerInputs);
    }

    /// <summary>
    /// Screen y grows downwards and world y upwards, so the y sign flips. The result has length 1:
    /// (60, -60) is about 84.85 long, and 60 / 84.85 gives 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0, -60, 0, 1)]       // up the screen is up in the world
    [InlineData(0, 60, 0, -1)]
    [InlineData(-60, 0, -1, 0)]
    [InlineData(60, -60, 0.70710677f, 0.70710677f)]
    public void Swipe_directions_are_handed_on_in_world_axes(float dx, float dy, float wx, float wy)
    {
        Send(T(0, 1500, 500, 1500 + dx, 500 + dy));
        var d = Assert.Single(fighter.moves).direction;
        Assert.Equal(wx, d.X, 5);
        Assert.Equal(wy, d.Y, 5);
    }

    /// <summary>
    /// The middle is at x 1000. The finger starts 20 pixels right of it and ends 10 pixels left, a
    /// move of 30 that is too short for a swipe. The tap is judged by where the finger ended, and
    /// no block starts because it began on the right.
    /// </summary>
    [Fact]
    public void A_tap_begun_on_the_right_but_released_left_of_the_middle_does_nothing()
    {
        Send(T(0, 1020, 500, 1020, 500));
        Send(T(0, 1020, 500, 990, 500));
        Send(T(0, 1020, 500, 990, 500, released: true));   // a release keeps the last position seen held
        Assert.Empty(fighter.calls);
    }

    [Fact]
    public void A_left_half_tap_that_ends_without_a_swipe_does_nothing_but_its_block()
    {
        Send(T(0, 400, 500, 400, 500));
        Send(T(0, 400, 500, 410, 500, released: true));
        Assert.Equal(new[] { "StartBlock", "StopBlock" }, fighter.calls);
    }

    /// <summary>
    /// The block is owned by the hold that started it. Once another gesture breaks it,
    /// blockNeedsReset stays set until a frame has no tracked finger, so the finger still resting
    /// on the left can't restart the block by itself.
    /// </summary>
    [Fact]
    public void Holding_blocks_and_a_tap_meanwhile_stops_it_attacks_and_no_block_until_every_finger_is_lifted()
    {
        Send(T(0, 400, 500, 400, 500));
        Assert.True(fighter.blocking);
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 500));
        Assert.True(fighter.blocking);                   // a finger resting on the right keeps the hold
        // The tap is complete only with this release. The block has to stop before the attack is
        // made, which is why the order of the calls is compared and not just their number.
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 500, released: true));
        Assert.False(fighter.blocking);
        Assert.Equal(new[] { "StartBlock", "StopBlock", "Attack" }, fighter.calls);
        Assert.True(player.blockNeedsReset);

        for (int i = 0; i < 5; i++) Send(T(0, 400, 500, 400, 500));
        Assert.False(fighter.blocking);                  // still the same hold: no new block
        Send(T(0, 400, 500, 400, 500, released: true));
        Send();                                          // nothing tracked: the reset clears
        Assert.False(player.blockNeedsReset);
        Send(T(2, 300, 500, 300, 500));
        Assert.True(fighter.blocking);
    }

    [Fact]
    public void An_interrupted_hold_needs_every_finger_lifted_before_it_blocks_again()
    {
        Send(T(0, 400, 500, 400, 500));
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 500));
        // Moving from y 500 to 420 is 80 pixels, past the swipe threshold, so the block breaks
        // here while both fingers are still down.
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 420));   // the second finger swipes
        Assert.Equal(1, fighter.Moves);
        Assert.False(fighter.blocking);
        Assert.True(player.blockNeedsReset);
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 420, released: true));
        // Lifting the second finger alone is not enough: the first is still tracked, so the reset
        // stays pending and the count of block starts stays at one.
        Send(T(0, 400, 500, 400, 500));
        Assert.False(fighter.blocking);
        Assert.Single(fighter.blockStartFrames);

        // An empty record ends every touch; the next frame with nothing tracked clears the reset.
        player.OnReceiveInputs(new InputData(FixedTime.FrameCount));
        Assert.Empty(player.playerInputs);
        Send();
        Send(T(0, 400, 500, 400, 500));
        Assert.Equal(2, fighter.blockStartFrames.Count);
    }

    /// <summary>
    /// Which finger came first matters. A right finger that joins an existing hold leaves the block
    /// alone, but one that is already down keeps a later left finger from starting a block.
    /// </summary>
    [Fact]
    public void A_right_finger_resting_first_means_a_later_left_hold_does_not_block()
    {
        Send(T(0, 1500, 500, 1500, 500));
        Send(T(0, 1500, 500, 1500, 500), T(1, 400, 500, 400, 500));
        Send(T(0, 1500, 500, 1500, 500), T(1, 400, 500, 400, 500));
        Assert.DoesNotContain("StartBlock", fighter.calls);
    }

    /// <summary>
    /// Null touches count as a release of each tracked finger, not as a silent discard, so a
    /// pending tap on the right is still carried out.
    /// </summary>
    [Fact]
    public void A_record_with_no_touches_ends_every_tracked_touch_at_once()
    {
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 500));
        Assert.Equal(2, player.playerInputs.Count);
        player.OnReceiveInputs(new InputData(FixedTime.FrameCount) { touches = null });
        Assert.Empty(player.playerInputs);
        Assert.Equal(1, fighter.Attacks);                  // the right finger ended there: a tap
    }

    /// <summary>
    /// A quick tap can begin and end between two records, so its first sight is already a release.
    /// It must be added and ended within that one record; if it stayed tracked, the five records
    /// that follow could attack again.
    /// </summary>
    [Fact]
    public void A_finger_first_seen_already_released_taps_once_and_does_not_linger()
    {
        Send(T(0, 400, 500, 400, 500));
        Send(T(0, 400, 500, 400, 500), T(1, 1500, 500, 1500, 500, released: true));
        Assert.Equal(1, fighter.Attacks);
        for (int i = 0; i < 5; i++) Send(T(0, 400, 500, 400, 500));
        Assert.Equal(1, fighter.Attacks);
        Assert.Single(player.playerInputs);
    }

    /// <summary>
    /// The distance is measured from the fixed start point, so it stays over the threshold at 60,
    /// 200 and 300 pixels. Only the first crossing may count.
    /// </summary>
    [Fact]
    public void After_a_swipe_the_touch_yields_nothing_more_until_lifted()
    {
        Send(T(0, 1500, 500, 1560, 500));
        Send(T(0, 1500, 500, 1700, 500));
        Send(T(0, 1500, 500, 1800, 500, released: true));
        Assert.Equal(new[] { "MoveAttack" }, fighter.calls);
    }

    /// <summary>
    /// The loop runs busyFrames - 1 game frames while the fighter is busy, and one more follows
    /// with him free. With 19 the tap is performed on its 19th frame; with 20 it has waited through
    /// 19 busy frames and is dropped on the 20th. The buffer ends empty in both cases.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void A_tap_during_an_attack_waits_at_most_19_game_frames(int busyFrames, bool performed)
    {
        fighter.actionFrameCount = 4;
        Send(T(0, 1500, 500, 1500, 500, released: true));
        Assert.Equal(0, fighter.Attacks);
        Assert.Single(player.bufferedInputs);
        for (int i = 1; i < busyFrames; i++) player.DoGameFrame();
        fighter.actionFrameCount = -1;                  // the attack ends
        player.DoGameFrame();
        Assert.Equal(performed ? 1 : 0, fighter.Attacks);
        Assert.Empty(player.bufferedInputs);
    }

    [Fact]
    public void A_buffered_tap_is_performed_as_soon_as_the_combo_window_opens()
    {
        fighter.actionFrameCount = 4;
        Send(T(0, 1500, 500, 1500, 500, released: true));
        player.DoGameFrame();
        player.DoGameFrame();
        Assert.Equal(0, fighter.Attacks);
        // actionFrameCount is still 4, so it is the open combo window alone that lets the tap
        // through.
        fighter.comboWindow = true;
        player.DoGameFrame();
        Assert.Equal(1, fighter.Attacks);
    }

    [Fact]
    public void The_newest_buffered_gesture_goes_first_and_the_older_only_if_free_again_in_time()
    {
        fighter.actionFrameCount = 4;
        // Makes the fake busy again after each action, so one game frame can't use up both
        // buffered gestures.
        fighter.busyAfterAction = true;
        Send(T(0, 1500, 500, 1500, 400));                           // swipe, buffered
        Send(T(0, 1500, 500, 1500, 400, released: true));
        Send(T(1, 1500, 500, 1500, 500, released: true));         // tap, buffered
        Assert.Equal(2, player.bufferedInputs.Count);

        fighter.actionFrameCount = -1;
        player.DoGameFrame();
        Assert.Equal(new[] { "Attack" }, fighter.calls);           // the later gesture first
        // The swipe has waited only seven game frames when the fighter is freed again, well inside
        // the limit of 19.
        for (int i = 0; i < 5; i++) player.DoGameFrame();
        Assert.Single(fighter.calls);                             // busy with that attack
        fighter.actionFrameCount = -1;
        player.DoGameFrame();
        Assert.Equal(new[] { "Attack", "MoveAttack" }, fighter.calls);

        // Buffered again, but the fighter stays busy past the limit: the older one expires.
        fighter.calls.Clear();
        fighter.actionFrameCount = 4;
        Send(T(2, 1500, 500, 1500, 500, released: true));
        Send(T(3, 1500, 500, 1500, 500, released: true));
        fighter.actionFrameCount = -1;
        player.DoGameFrame();
        // One frame performed the newer tap and these 19 bring the older one to 20, so it has
        // expired before the fighter is free.
        for (int i = 0; i < 19; i++) player.DoGameFrame();
        fighter.actionFrameCount = -1;
        player.DoGameFrame();
        Assert.Equal(new[] { "Attack" }, fighter.calls);
        Assert.Empty(player.bufferedInputs);
    }

    /// <summary>
    /// Buttons are not buffered: each record with the flag set is a new try, and a try refused on a
    /// wall, during a block or in mid-attack is lost.
    /// </summary>
    [Fact]
    public void Special_is_tried_every_held_frame_but_not_on_a_wall_or_while_blocking()
    {
        SendButtons(special: true, ultimate: false);
        SendButtons(special: true, ultimate: false);
        Assert.Equal(new[] { "Special", "Special" }, fighter.calls);

        fighter.calls.Clear();
        fighter.onWall = true;
        SendButtons(special: true, ultimate: false);
        fighter.onWall = false;
        fighter.blocking = true;
        SendButtons(special: true, ultimate: false);
        fighter.blocking = false;
        fighter.actionFrameCount = 3;
        SendButtons(special: true, ultimate: false);
        Assert.Empty(fighter.calls);

        fighter.comboWindow = true;                        // a combo window lets it through mid-attack
        SendButtons(special: true, ultimate: true);
        Assert.Equal(new[] { "Special", "Ultimate" }, fighter.calls);
    }

    [Fact]
    public void A_dead_fighter_performs_no_gesture_and_nothing_counts_outside_a_running_match()
    {
        fighter.health = 0f;
        Send(T(0, 1500, 500, 1600, 500));
        Send(T(1, 1500, 500, 1500, 500, released: true));
        Assert.Empty(fighter.calls);

        // Health is restored first, so that the stopped match is the only thing left to hold the
        // input back.
        fighter.health = 100f;
        Player.matchRunning = () => false;
        Send(T(2, 1500, 500, 1500, 500, released: true));
        SendButtons(special: true, ultimate: true);
        Assert.Empty(fighter.calls);
    }

    /// <summary>
    /// The middle is taken from the current screen size for each tap. x 800 is right of 500 on the
    /// 1000 wide screen and left of 1000 on the 2000 wide one.
    /// </summary>
    [Fact]
    public void A_window_made_wider_moves_the_middle_for_taps()
    {
        UIScreen.SetSize(1000, 1000);
        Send(T(0, 800, 500, 800, 500, released: true));
        Assert.Equal(1, fighter.Attacks);
        UIScreen.SetSize(2000, 1000);
        Send(T(1, 800, 500, 800, 500, released: true));    // now on the left half: no attack
        Assert.Equal(1, fighter.Attacks);
    }
}
