/*
 * Checks the edge markers that point at fighters outside the camera's view, through a stepped
 * world and by calling the placement arithmetic directly. The constructor sets up a camera, a
 * marker component and a running match; the world tests then add fighters and step, so that the
 * marker list catches up before they read it or the drawn triangle. World state and screen size
 * are class-wide, so Dispose resets both.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.Game.Tests.Support;
using Quillbash.UI;
using Xunit;

namespace Quillbash.Game.Tests.HUD;

public sealed class UIOffScreenTests : IDisposable
{
    readonly GameWorld world;
    readonly UIOffScreen markers;
    readonly CameraRig2D rig;

    public UIOffScreenTests()
    {
        ClassWideState.Reset(ResetScope.World);
        world = new GameWorld();
        UIScreen.SetSize(1600, 900);
        var cam = new GameObject("Camera");
        rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 50f;
        rig.referenceHeight = 0f;
        markers = new GameObject("HUD").AddComponent<UIOffScreen>();
        // With 0.9 the markers sit on a rectangle nine tenths the size of the screen: half extents
        // 800 and 450 become 720 and 405, so x runs from 80 to 1520 and y from 45 to 855, the
        // numbers the edge cases expect.
        markers.data = new UIOffScreenData { screenOffset = 0.9f };
        GameManager.SetGameState(GameState.Running);
    }

    public void Dispose()
    {
        world.Dispose();
        ClassWideState.Reset(ResetScope.World);
        UIScreen.SetSize(1280, 720);
    }

    static T Fighter<T>(Vector2 at) where T : Character2D, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = new Vector3(at, 0f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Single throws when a fighter has no marker or two, so a lookup also checks that there is
    /// exactly one.
    /// </summary>
    UIOffScreen.Thumbnail MarkerOf(Character2D c) => markers.thumnailList.Single(t => ReferenceEquals(t.fighter, c));

    // The view is 32 x 18 world units around the origin (1600 x 900 pixels at 50 per unit).
    [Theory]
    [InlineData(17f, 0f, 1520f, 450f, -90f)]   // right edge
    [InlineData(-17f, 0f, 80f, 450f, 90f)]     // left edge
    [InlineData(0f, 10f, 800f, 45f, 0f)]       // top edge
    [InlineData(0f, -10f, 800f, 855f, -180f)]  // bottom edge
    public void A_fighter_out_of_view_gets_a_marker_on_the_nearest_edge_pointing_at_it(float wx, float wy, float sx, float sy, float angle)
    {
        var enemy = Fighter<StandInOpponent2D>(new Vector2(wx, wy));
        world.Step(2);
        var m = MarkerOf(enemy);
        Assert.True(m.enabled);
        Assert.Equal(sx, m.position.X, 0.5f);
        Assert.Equal(sy, m.position.Y, 0.5f);
        Assert.Equal(angle, m.angle, 0.01f);
        Assert.Equal(markers.data.enemyColor, m.color);
    }

    [Fact]
    public void A_fighter_inside_the_view_has_no_marker_and_the_player_is_coloured_as_the_player()
    {
        var human = Fighter<Fighter2D>(new Vector2(3f, 2f));
        world.Step(2);
        var m = MarkerOf(human);
        // A fighter in view still has its entry in the list; the entry is only disabled.
        Assert.False(m.enabled);
        Assert.Equal(markers.data.playerColor, m.color);

        human.transform.position = new Vector3(40f, 2f, 0f);
        world.Step(1);
        Assert.True(MarkerOf(human).enabled);
    }

    [Fact]
    public void Markers_hide_outside_a_running_match_and_drop_destroyed_fighters()
    {
        var enemy = Fighter<StandInOpponent2D>(new Vector2(30f, 0f));
        world.Step(2);
        Assert.True(MarkerOf(enemy).enabled);

        GameManager.SetGameState(GameState.PerkSelection);
        world.Step(1);
        Assert.False(MarkerOf(enemy).enabled);

        GameManager.SetGameState(GameState.Running);
        EngineObject.Destroy(enemy.gameObject);
        world.Step(2);
        Assert.Empty(markers.thumnailList);
    }

    [Fact]
    public void A_diagonal_fighter_sits_on_the_rectangle_corner_side_in_its_direction()
    {
        // Up and to the right at 45 degrees on a wide screen: the top side is met first.
        UIOffScreen.Place(new Vector2(1800f, -550f), new Vector2(1600f, 900f), 0.5f, out var at, out var angle);
        // The offset from the centre (800, 450) is (1000, -1000), and at 0.5 the half extents are
        // 400 and 225. The top is reached at scale 0.225, before the right side at 0.4, which
        // gives (800 + 225, 450 - 225).
        Assert.Equal(1025f, at.X, 0.5f);
        Assert.Equal(225f, at.Y, 0.5f);
        Assert.Equal(-45f, angle, 0.01f);

        // Far to the right and a little up: the right side is met first.
        UIOffScreen.Place(new Vector2(4000f, 350f), new Vector2(1600f, 900f), 0.5f, out at, out _);
        // The offset is (3200, -100): the right side is met at scale 0.125, which puts y at 437.5,
        // slightly above the middle.
        Assert.Equal(1200f, at.X, 0.5f);
        Assert.True(at.Y < 450f && at.Y > 225f);
    }

    [Fact]
    public void Draw_points_the_arrow_tip_at_the_fighter()
    {
        Fighter<StandInOpponent2D>(new Vector2(30f, 0f));
        world.Step(2);
        var r = new RecordingRenderer(new Vector2(1600f, 900f));
        markers.Draw(r);
        var tri = r.Calls.Single(c => c.Kind == DrawKind.Triangle);
        var pts = tri.Points!;
        // Point 0 is the tip: the fighter is off to the right, so it must lie further right than
        // both other points.
        Assert.True(pts[0].X > pts[1].X && pts[0].X > pts[2].X);
    }
}
