/*
 * Checks how the camera picks its centre and zoom, first through its static functions and then
 * through the running component. The framing tests share one aspect, margin, closest zoom and set
 * of limits through the Frame helper, and judge the result by rebuilding the view rectangle from
 * the centre and half height. The last two tests step a camera by hand towards a moved target and
 * then follow a whole match through the camera rig.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.MatchFlow;

public class Camera2DTests
{
    const float Aspect = 16f / 9f;
    const float Margin = 1.5f;
    const float MinHalf = 4f;
    /// <summary>
    /// The area is 60 by 40. At 16:9 its width is the tighter side: a half width of 30 allows a
    /// half height of 16.875, less than the 20 the height would allow.
    /// </summary>
    static readonly ArenaRect Limits = new(new Vector2(-30f, -20f), new Vector2(30f, 20f));

    static CameraTargetGroup.Member M(float x, float y, float w = 1f, float r = 0f) => new(new Vector2(x, y), w, r);

    static Camera2D.Framing Frame(params CameraTargetGroup.Member[] m) => Camera2D.Frame(m, Aspect, Limits, Margin, MinHalf);

    /// <summary>
    /// On each axis the distance from the centre, plus radius and margin, must fit in half the
    /// view. The 1e-3 only absorbs float rounding.
    /// </summary>
    static void AssertInView(Camera2D.Framing f, CameraTargetGroup.Member m, float margin)
    {
        var half = new Vector2(f.halfHeight * Aspect, f.halfHeight);
        Assert.True(MathF.Abs(m.position.X - f.center.X) + m.radius + margin <= half.X + 1e-3f, $"x {m.position.X} outside {f}");
        Assert.True(MathF.Abs(m.position.Y - f.center.Y) + m.radius + margin <= half.Y + 1e-3f, $"y {m.position.Y} outside {f}");
    }

    static void AssertInsideLimits(Camera2D.Framing f, ArenaRect limits)
    {
        var half = new Vector2(f.halfHeight * Aspect, f.halfHeight);
        Assert.True(f.center.X - half.X >= limits.min.X - 1e-3f && f.center.X + half.X <= limits.max.X + 1e-3f, $"{f} leaves {limits} in x");
        Assert.True(f.center.Y - half.Y >= limits.min.Y - 1e-3f && f.center.Y + half.Y <= limits.max.Y + 1e-3f, $"{f} leaves {limits} in y");
    }

    [Fact]
    public void One_target_is_centred_at_the_closest_zoom()
    {
        var f = Frame(M(3f, 2f));
        Assert.Equal(new Vector2(3f, 2f), f.center);
        Assert.Equal(MinHalf, f.halfHeight);
    }

    /// <summary>
    /// The wider demand sets the zoom. The first pair needs a half width of 12 + 1.5 = 13.5, a half
    /// height of about 7.59; the second is tall and needs 8.5 + 1.5 = 10 directly.
    /// </summary>
    [Theory]
    [InlineData(-12f, 0f, 12f, 0f)]
    [InlineData(-2f, -8f, 3f, 9f)]
    [InlineData(-20f, 5f, 8f, -3f)]
    public void Two_targets_far_apart_are_both_framed_with_the_margin(float x1, float y1, float x2, float y2)
    {
        var a = M(x1, y1);
        var b = M(x2, y2);
        var f = Frame(a, b);
        Assert.True(f.halfHeight > MinHalf);
        AssertInView(f, a, Margin);
        AssertInView(f, b, Margin);
        // Fits tightly: at least one of them touches the margin.
        var half = new Vector2(f.halfHeight * Aspect, f.halfHeight);
        // The space left on the tighter axis once the margin is taken off. Zero means a tight fit,
        // a positive value that the view is zoomed out further than it needs to be.
        float slack = MathF.Min(half.X - Margin - MathF.Max(MathF.Abs(x1 - f.center.X), MathF.Abs(x2 - f.center.X)),
            half.Y - Margin - MathF.Max(MathF.Abs(y1 - f.center.Y), MathF.Abs(y2 - f.center.Y)));
        Assert.InRange(slack, -1e-3f, 1e-3f);
    }

    [Fact]
    public void Radius_and_weight_count()
    {
        var plain = Frame(M(-8f, 0f), M(8f, 0f));
        var wide = Frame(M(-8f, 0f, r: 3f), M(8f, 0f));
        // With margin and radius the members span x -12.5 to 9.5 rather than -9.5 to 9.5, so the
        // view must grow wherever its centre lies.
        Assert.True(wide.halfHeight > plain.halfHeight);
        // A heavier member pulls the centre towards it; a weightless one is not framed at all.
        Assert.True(Frame(M(-8f, 0f, w: 3f), M(8f, 0f)).center.X < plain.center.X);
        Assert.Equal(new Vector2(-8f, 0f), Frame(M(-8f, 0f), M(25f, 15f, w: 0f)).center);
    }

    /// <summary>
    /// At the closest zoom half the view is about 7.11 by 4, so a view centred on x 29 would reach
    /// 36.11, past the limit of 30. The last case puts the target itself outside the limits.
    /// </summary>
    [Theory]
    [InlineData(29f, 19f)]
    [InlineData(-29f, -19f)]
    [InlineData(-40f, 0f)]
    public void The_centre_is_clamped_so_the_view_stays_inside_the_limits(float x, float y)
    {
        var f = Frame(M(x, y));
        AssertInsideLimits(f, Limits);
        // Shows that the clamp really acted; the check above would also pass for a target that
        // needed none.
        Assert.NotEqual(new Vector2(x, y), f.center);
    }

    /// <summary>
    /// Framing both would take a half width of 101.5, but only 30 is available. Staying inside the
    /// limits wins over keeping the targets in view.
    /// </summary>
    [Fact]
    public void Targets_wider_than_the_limits_zoom_out_no_further_than_the_limits()
    {
        var f = Frame(M(-100f, 0f), M(100f, 0f));
        Assert.Equal(Camera2D.MaxHalfHeight(Limits, Aspect), f.halfHeight, 3);
        AssertInsideLimits(f, Limits);
    }

    [Fact]
    public void Nobody_to_frame_shows_the_limits()
    {
        var f = Frame();
        Assert.Equal(Limits.Center, f.center);
        Assert.Equal(Camera2D.MaxHalfHeight(Limits, Aspect), f.halfHeight, 3);
    }

    /// <summary>
    /// The buffer is shared between opposite sides, 2.5 each: -22 becomes -19.5 and 18 becomes
    /// 15.5. In the refused case the width of 4 is less than the buffer of 5, and one bad axis is
    /// enough although the height is ample.
    /// </summary>
    [Fact]
    public void Limits_are_the_death_bounds_less_the_buffer_and_too_small_bounds_are_refused()
    {
        var l = Camera2D.ComputeCameraLimits(new ArenaRect(new Vector2(-22f, -13f), new Vector2(22f, 18f)), 5f);
        Assert.Equal(new Vector2(-19.5f, -10.5f), l.min);
        Assert.Equal(new Vector2(19.5f, 15.5f), l.max);
        var e = Assert.Throws<InvalidOperationException>(() => Camera2D.ComputeCameraLimits(new ArenaRect(new Vector2(-2f, -2f), new Vector2(2f, 30f)), 5f));
        Assert.StartsWith("Camera bounds have wrong size.", e.Message);
    }

    /// <summary>
    /// Unclamped, the centres are 34 apart in y and need a half height of at least 18.5, more than
    /// the 16.875 the limits allow. Pulling the opponent's point in keeps the zoom possible, at the
    /// cost of the opponent's real position.
    /// </summary>
    [Fact]
    public void A_far_opponent_is_clamped_into_the_tracking_bounds_so_the_player_stays_in_view()
    {
        var player = new Bounds2D(new Vector2(-25f, -15f), new Vector2(1f, 2f));
        var track = Camera2D.TrackingBounds(player, Limits, Aspect, Margin);
        var opponent = Camera2D.ClosestPoint(track, new Vector2(29f, 19f));
        var corners = new List<CameraTargetGroup.Member>();
        foreach (var p in new[] { player.min, player.max, new Vector2(player.min.X, player.max.Y), new Vector2(player.max.X, player.min.Y) })
            corners.Add(new(Camera2D.ClosestPoint(track, p), 1f, 0f));
        corners.Add(new(opponent, 1f, 0f));
        var f = Camera2D.Frame(corners, Aspect, Limits, Margin, MinHalf);
        Assert.True(f.halfHeight <= Camera2D.MaxHalfHeight(Limits, Aspect) + 1e-3f);
        // Two opposite corners are enough for an upright box. The margin is 0 because the player
        // only has to be visible here.
        foreach (var c in new[] { player.min, player.max }) AssertInView(f, new CameraTargetGroup.Member(c, 1f, 0f), 0f);
    }

    [Fact]
    public void The_view_eases_to_its_goal_without_overshooting()
    {
        using var host = new HeadlessHost("Cam");
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera2D>();
        cam.aspectSource = () => Aspect;
        cam.arenaLimits = Limits;
        cam.Setup();
        // Set after Setup, so the view is held to exactly these limits whatever Setup put there.
        cam.cameraLimits = Limits;
        cam.tgroup.Add(new Vector2(0f, 0f));
        cam.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, cam.current.center);

        cam.tgroup.Clear();
        cam.tgroup.Add(new Vector2(10f, 0f));
        float last = 0f;
        for (int i = 0; i < 240; i++)
        {
            cam.Step(1f / 60f);
            float x = cam.current.center.X;
            // Each step may only move towards x 10 and never past it. The 240 steps make four
            // seconds, by which time the view must have arrived to two decimals.
            Assert.True(x >= last && x <= 10f + 1e-4f);
            last = x;
        }
        Assert.Equal(10f, last, 2);
        // The expected z is the camera's own, so only x and y are really compared.
        Assert.Equal(new Vector3(10f, 0f, go.transform.position.Z), go.transform.position, new Vector3EqualityComparer(0.01f));
    }

    sealed class Vector3EqualityComparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Equality here is a tolerance, so two vectors that count as equal could hash differently;
        /// one constant hash avoids that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void In_a_match_the_view_frames_the_fighters_and_never_leaves_the_limits()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(new UserData { xp = 10, inputsVersionShown = UserData.INPUTS_VERSION_LAST }));
        run.ToRunning();
        var cam = SceneManager.FindObjectOfType<Camera2D>()!;
        var rig = SceneManager.FindObjectOfType<CameraRig2D>()!;
        var screen = new Vector2(1280f, 720f);
        for (int i = 0; i < 120; i++)
        {
            run.Step(1);
            var view = rig.GetView(screen);
            // Half the visible area in world units: pixels divided by the zoom, then halved. It is
            // worked out from the rig, so the check covers what is shown and not just the camera's
            // goal.
            var half = screen / rig.EffectiveZoom(screen) * 0.5f;
            Assert.True(view.Center.X - half.X >= cam.cameraLimits.min.X - 0.01f && view.Center.X + half.X <= cam.cameraLimits.max.X + 0.01f);
            Assert.True(view.Center.Y - half.Y >= cam.cameraLimits.min.Y - 0.01f && view.Center.Y + half.Y <= cam.cameraLimits.max.Y + 0.01f);
        }
        Assert.Equal(8, cam.tgroup.Count); // four corners for each of the two fighters
        var humanPos = run.Human.FindBehaviour<Movements2D>()!.GetRigidBody()!.position;
        var v = rig.GetView(screen);
        var h = screen / rig.EffectiveZoom(screen) * 0.5f;
        Assert.InRange(humanPos.X, v.Center.X - h.X, v.Center.X + h.X);
        Assert.InRange(humanPos.Y, v.Center.Y - h.Y, v.Center.Y + h.Y);
    }
}
