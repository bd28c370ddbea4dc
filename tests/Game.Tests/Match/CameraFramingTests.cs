/*
 * Checks the perspective camera both as plain arithmetic on a fixed rectangle and in whole matches
 * stepped frame by frame through MatchRun. The arithmetic tests chain static helpers: the field of
 * view gives the visible size per unit of distance, that size and the limits give the farthest
 * distance, and Inner gives the box left for the camera at a depth. The match tests read the
 * target group, where a fighter is represented by its tracker's proxies and a dummy fills in when
 * nobody is left. Depth is negative, from -far to zero.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>The perspective camera's distance and confinement, and who it frames through the fighters' trackers.</summary>
public class CameraFramingTests
{
    /// <summary>
    /// 60 by 40 units around the origin. That is narrower in shape than a 16:9 view, so width runs
    /// out before height.
    /// </summary>
    static readonly ArenaRect Limits = new(new Vector2(-30f, -20f), new Vector2(30f, 20f));

    [Fact]
    public void The_visible_size_per_unit_of_distance_follows_the_fields_of_view()
    {
        // A 90 degree view sees 2 * tan(45°) = 2 units at distance 1, and the square aspect makes
        // the width equal.
        var square = Camera2D.ComputeVisibleSize_canonical(90f, 1f);
        Assert.Equal(2f, square.X, 4);
        Assert.Equal(2f, square.Y, 4);
        var wide = Camera2D.ComputeVisibleSize_canonical(40f, 16f / 9f);
        Assert.Equal(2f * MathF.Tan(20f * MathF.PI / 180f), wide.Y, 4);
        Assert.Equal(wide.Y * 16f / 9f, wide.X, 4);
        // The farthest distance is the one where the first of width or height fills the limits.
        float d = Camera2D.ComputeMaximumDistance(wide, Limits.Size);
        // The wide view covers about 1.294 by 0.728 per unit, so width allows 60 / 1.294 = 46.4
        // and height about 55; the smaller one wins.
        Assert.Equal(Math.Min(Limits.Size.X / wide.X, Limits.Size.Y / wide.Y), d, 4);
    }

    [Fact]
    public void At_z_zero_the_camera_may_go_anywhere_in_the_limits_and_at_the_farthest_distance_only_to_their_centre()
    {
        var canonical = Camera2D.ComputeVisibleSize_canonical(40f, 16f / 9f);
        Assert.Equal(Limits, Camera2D.Inner(Limits, canonical, 0f));
        float far = Camera2D.ComputeMaximumDistance(canonical, Limits.Size);
        var collapsed = Camera2D.Inner(Limits, canonical, -far);
        Assert.True(collapsed.Size.X <= 0.0021f || collapsed.Size.Y <= 0.0021f);
        // At 46.4 units the view is 60 wide but 33.75 high, so the width is used up while some
        // height remains. Hence the smaller side is the one compared with the 0.002 floor.
        Assert.Equal(0.002f, Math.Min(collapsed.Size.X, collapsed.Size.Y), 4);
        Assert.Equal(Limits.Center, collapsed.Center);
        // Farther than that nothing fits: both extents stay at the floor.
        Assert.Equal(new Vector2(0.002f), Camera2D.Inner(Limits, canonical, -far * 3f).Size);
    }

    static Camera2DTracker TrackerOf(Character2D c) => c.GetComponent<Camera2DTracker>()!;

    /// <summary>
    /// Spends a fighter's remaining lives. A dead fighter is respawned before the next kill, since
    /// a single death may merely start the wait for a respawn. The limit of 20 rounds ends the loop
    /// if the fighter does not go out, and the last assertion then fails the test.
    /// </summary>
    static void KillUntilOut(State2D st)
    {
        for (int i = 0; i < 20 && !st.IsDeadAndOut(); i++)
        {
            if (st.IsDead()) st.RespawnImmediate();
            st.Kill(null);
        }
        Assert.True(st.IsDeadAndOut());
    }

    [Fact]
    public void A_fighter_waiting_to_respawn_stays_framed_and_the_dummy_takes_over_once_everyone_is_out()
    {
        using var run = new MatchRun(() =>
        {
            UserData.SetCurrent(new UserData { xp = 10, inputsVersionShown = UserData.INPUTS_VERSION_LAST });
            GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, new[] { new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f }, new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f } });
        });
        run.ToRunning();
        var cam = SceneManager.FindObjectOfType<Camera2D>()!;
        var dummy = Camera2D.DummyTarget()!;
        Assert.Equal(-1, cam.tgroup.FindMember(dummy));
        // Three fighters, the human and two opponents, bring four proxies apiece: 3 * 4 = 12.
        Assert.Equal(12, cam.tgroup.Count);
        var tracker = TrackerOf(run.Human);
        Assert.Equal($"{run.Human.gameObject.name} (Camera2DTracker proxy 0)", tracker.proxies[0].gameObject.name);

        var first = run.Opponents[0];
        var firstState = MatchRun.StateOf(first);
        // One kill leaves lives in reserve, so the proxies must still be in the group two frames
        // later.
        firstState.Kill(null);
        Assert.True(firstState.IsDead() && !firstState.IsDeadAndOut());
        run.Step(2);
        Assert.True(TrackerOf(first).IsTracked);
        Assert.Equal(12, cam.tgroup.Count);

        KillUntilOut(firstState);
        Assert.False(TrackerOf(first).IsTracked);
        KillUntilOut(MatchRun.StateOf(run.Opponents[1]));
        Assert.Equal(4, cam.tgroup.Count);
        Assert.True(tracker.IsTracked);
        // The proxies stay in the scene for a fighter that left the frame.
        Assert.False(TrackerOf(first).proxies[0].IsDestroyed);

        KillUntilOut(MatchRun.StateOf(run.Human));
        // The last four proxies leave and the dummy comes in, so the group falls from 4 to 1
        // instead of becoming empty.
        Assert.Equal(1, cam.tgroup.Count);
        int index = cam.tgroup.FindMember(dummy);
        Assert.Equal(0, index);
        cam.UpdateBounds(16f / 9f);
        var ext = cam.cameraLimits.Size * 0.5f;
        Assert.Equal(Math.Max(ext.X, ext.Y) * 0.28f, cam.tgroup.RadiusOf(index), 4);
        Assert.Equal(cam.cameraLimits.Center, dummy.position2D);
    }

    [Fact]
    public void The_camera_stays_inside_its_confinement_box_between_z_zero_and_the_farthest_distance()
    {
        using var run = new MatchRun(() => UserData.SetCurrent(new UserData { xp = 10, inputsVersionShown = UserData.INPUTS_VERSION_LAST }));
        run.ToRunning();
        var cam = SceneManager.FindObjectOfType<Camera2D>()!;
        var box = GameObject.Find(Camera2D.CAMERA_BOUNDS_NAME)!.GetComponent<CameraBoundsBox>()!;
        var canonical = Camera2D.ComputeVisibleSize_canonical(cam.fieldOfView, 16f / 9f);
        float far = Camera2D.ComputeMaximumDistance(canonical, cam.cameraLimits.Size);
        var opponent = run.Opponents[0].FindBehaviour<Movements2D>()!;
        for (int i = 0; i < 180; i++)
        {
            // A third of the way through, the opponent jumps to just inside the top right corner,
            // so the limits are also checked while the framing reacts to a sudden spread.
            if (i == 60) opponent.Teleport(cam.cameraLimits.max - new Vector2(1f, 1f));
            run.Step(1);
            var p = cam.transform.position;
            Assert.InRange(p.Z, -far - 1e-3f, 0f);
            Assert.Equal(-far * 0.5f, box.center.Z, 3);
            Assert.Equal(far, box.size.Z, 3);
            // The permitted rectangle shrinks with distance, so it is worked out again from this
            // frame's depth.
            var inner = Camera2D.Inner(cam.cameraLimits, canonical, p.Z);
            Assert.InRange(p.X, inner.min.X - 0.05f, inner.max.X + 0.05f);
            Assert.InRange(p.Y, inner.min.Y - 0.05f, inner.max.Y + 0.05f);
        }
        // Every proxy lies in the tracking bounds, so the framing never asks for more than the farthest view.
        var track = cam.lastTrackingBounds;
        foreach (var f in run.Manager.fighters)
            foreach (var proxy in TrackerOf(f).proxies)
                Assert.True(track.Contains(proxy.position2D), $"{proxy.gameObject.name} at {proxy.position2D} outside {track}");
    }

    [Fact]
    public void A_tracker_without_a_camera_in_the_scene_says_what_is_missing()
    {
        using var host = new HeadlessHost("NoCam");
        var go = new GameObject("Fighter");
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Camera2DTracker>());
        Assert.Equal("Camera2DTracker needs a Camera2D in scene.", e.Message);
    }

    [Fact]
    public void The_top_proxies_keep_room_for_the_head_above_the_body()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var tracker = TrackerOf(run.Human);
        // Called by hand so that the proxies match the collider bounds read next, not those of an
        // earlier frame.
        tracker.PlaceProxies();
        var b = run.Human.FindBehaviour<Movements2D>()!.GetCollider()!.bounds;
        // The player is in the middle of its own tracking bounds: nothing is clamped.
        Assert.Equal(b.max.Y + b.size.Y * Camera2DTracker.HEAD_ROOM, tracker.proxies[0].position.Y, 3);
        Assert.Equal(b.max.Y + b.size.Y * Camera2DTracker.HEAD_ROOM, tracker.proxies[1].position.Y, 3);
        Assert.Equal(b.min.Y, tracker.proxies[2].position.Y, 3);
    }
}
