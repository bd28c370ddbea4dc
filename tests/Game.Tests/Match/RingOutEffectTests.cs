/*
 * Tests the burst that DeathBounds2D places when a fighter leaves the screen. Stage builds only a
 * camera and death bounds in a headless host, so a test can ask for an effect at a chosen world
 * point and run the late step by hand. Each result is checked by projecting the burst back through
 * the camera to the expected screen point. The last test reaches the same effect through a real
 * match, by moving an opponent out of bounds.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>The burst on the screen edge where a fighter is rung out: where it goes, how it turns, and that it stays there.</summary>
public class RingOutEffectTests
{
    /// <summary>
    /// The size behind the expected values below: the centre is (640, 360) and the far corner
    /// (1280, 720).
    /// </summary>
    static readonly Vector2 Screen = new(1280f, 720f);

    sealed class Stage : IDisposable
    {
        public readonly HeadlessHost host = new("RingOut");
        public readonly CameraRig2D rig;
        public readonly DeathBounds2D bounds;

        public Stage()
        {
            ClassWideState.Reset(ResetScope.World);
            // The screen size is set before the camera and bounds exist, and it is the same size
            // that View projects with.
            UIScreen.SetSize((int)Screen.X, (int)Screen.Y);
            DataBase.Init();
            var cam = new GameObject("Camera");
            rig = cam.AddComponent<CameraRig2D>();
            rig.zoom = 40f;
            bounds = new GameObject("DeathBounds").AddComponent<DeathBounds2D>();
        }

        /// <summary>
        /// Built anew on each read, so it follows later changes to the camera's position and zoom.
        /// </summary>
        public CameraView View => rig.GetView(Screen);

        public void Dispose()
        {
            // Class-wide state is cleared while the host still exists, then the host goes.
            ClassWideState.Reset(ResetScope.World);
            host.Dispose();
        }
    }

    // Far outside the view in each direction; y is world up, so "top" is a large y.
    [Theory]
    [InlineData(-500f, 500f, 0f, 0f, 135f)]          // top-left corner
    [InlineData(0f, 500f, 640f, 0f, 180f)]           // middle of the top edge
    [InlineData(500f, 500f, 1280f, 0f, -135f)]       // top-right corner
    [InlineData(-500f, 0f, 0f, 360f, -90f)]          // left edge
    [InlineData(500f, 0f, 1280f, 360f, 90f)]         // right edge
    [InlineData(-500f, -500f, 0f, 720f, -45f)]       // bottom-left corner
    [InlineData(0f, -500f, 640f, 720f, 0f)]          // middle of the bottom edge
    [InlineData(500f, -500f, 1280f, 720f, 45f)]      // bottom-right corner
    public void The_burst_sits_on_the_nearest_screen_edge_turned_by_the_edge_it_is_on(float wx, float wy, float sx, float sy, float angle)
    {
        using var stage = new Stage();
        var fx = stage.bounds.DeathOffscreenEffect(new Vector2(wx, wy))!;
        // Screen y runs downward, so world y of 500 ends at 0. For (500, 0), x is held at 1280 and
        // y stays at the middle, 360, with an angle of 90. The angle is 0 at the bottom, 90 right,
        // 180 top and -90 left, with corners halfway between.
        Assert.Equal(new Vector2(sx, sy), fx.screenPosition);
        Assert.Equal(angle, fx.particle.transform.rotation);
        var at = stage.View.WorldToScreen(fx.particle.transform.position2D);
        // The screen point is exact, but going to world space and back loses some precision, so a
        // hundredth of a pixel is allowed.
        Assert.InRange(Vector2.Distance(at, fx.screenPosition), 0f, 0.01f);
        Assert.Equal(0f, fx.particle.transform.position.Z);
        Assert.Single(stage.bounds.screenDeathEffects);
    }

    [Fact]
    public void The_burst_stays_glued_to_its_screen_point_while_the_camera_moves_and_goes_away_when_spent()
    {
        using var stage = new Stage();
        var fx = stage.bounds.DeathOffscreenEffect(new Vector2(-500f, 500f))!;
        // Moving and zooming the camera shifts what the old world position projects to. Only the
        // late step, called by hand here, puts the burst back under its screen point.
        stage.rig.transform.position = new Vector3(6f, -3f, -10f);
        stage.rig.zoom = 25f;
        stage.bounds.DoLateUpdate();
        Assert.InRange(Vector2.Distance(stage.View.WorldToScreen(fx.particle.transform.position2D), Vector2.Zero), 0f, 0.01f);

        // Once its sparks are spent, the late step destroys the effect and forgets it.
        var effect = fx.particle.GetComponent<ParticleEffect>()!;
        // The cap of 200 steps, about 3.3 seconds, keeps an effect that never ends from hanging
        // the test. Child effects are stepped too, inactive ones included.
        for (int i = 0; i < 200 && effect.IsAlive(); i++)
            foreach (var e in fx.particle.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.Simulate(1f / 60f);
        // The loop can also end on its cap, so this proves the sparks really ran out before
        // removal is tested.
        Assert.False(effect.IsAlive());
        stage.bounds.DoLateUpdate();
        Assert.True(fx.particle.IsDestroyed);
        Assert.Empty(stage.bounds.screenDeathEffects);
    }

    [Fact]
    public void A_fighter_rung_out_past_the_top_left_of_the_screen_gets_the_135_degree_burst_in_that_corner()
    {
        using var run = new MatchRun();
        UIScreen.SetSize((int)Screen.X, (int)Screen.Y);
        run.ToRunning();
        var bounds = DeathBounds2D.instance!;
        var opponent = run.Opponents[0];
        var state = MatchRun.StateOf(opponent);
        // 30 units beyond both the left and top bounds, so the fighter is outside on two axes and
        // the corner case applies.
        opponent.FindBehaviour<Movements2D>()!.Teleport(new Vector2(bounds.boundsMin.X - 30f, bounds.boundsMax.Y + 30f));
        // The death has to come from the match's own steps; nothing here calls the effect
        // directly.
        Assert.True(run.host.StepUntil(() => state.IsDead(), 10));
        var fx = Assert.Single(bounds.screenDeathEffects);
        Assert.Equal(Vector2.Zero, fx.screenPosition);
        Assert.Equal(135f, fx.particle.transform.rotation);
        Assert.True(fx.particle.GetComponent<ParticleEffect>()!.IsAlive());
    }
}
