/*
 * Pins down the game clock and what hangs on it: game frames, pause, slow motion, single-frame
 * steps, effect lifetimes, and how a pause treats animators, particles and bodies. A test builds a
 * GameWorld, adds objects and calls Step, which runs fixed steps; the clock decides which of them
 * become game frames. FixedTime is reached through static members, so a world has to exist before
 * they are used, and each test disposes its world at the end.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Core;

public class FrameClockTests
{
    /// <summary>
    /// Stores the frame number of each call rather than a bare count, so a repeated or skipped game
    /// frame shows up in the list.
    /// </summary>
    sealed class Counter : Behavior
    {
        public readonly List<int> frames = new();
        public int updates, lateUpdates;
        public override void DoGameFrame() => frames.Add(FixedTime.frameCount);
        public override void DoUpdate() => updates++;
        public override void DoLateUpdate() => lateUpdates++;
        /// <summary>
        /// Fires the fixed-step hook by hand, outside the loop, to imitate a second call within the
        /// same game frame.
        /// </summary>
        public void CallHookAgain() => FixedStep();
    }

    /// <summary>
    /// Rotation and scale differ from the defaults on purpose, so the placement test can tell a
    /// reset effect from one that kept its template values.
    /// </summary>
    static readonly Template<Counter> Spark = new("Spark", go =>
    {
        go.transform.localRotation = 30f;
        go.transform.localScale = new Vector3(2, 2, 1);
        go.AddComponent<Counter>();
    });

    [Fact]
    public void Each_game_frame_runs_DoGameFrame_once_even_if_the_hook_fires_twice()
    {
        using var world = new GameWorld();
        var c = new GameObject("c").AddComponent<Counter>();
        world.Step(3);
        // Frame 3 has already been played, so both extra calls must be dropped and the list stays
        // 1, 2, 3.
        c.CallHookAgain();
        c.CallHookAgain();
        Assert.Equal(3, c.frames.Count);
        Assert.Equal(c.frames.Distinct().Count(), c.frames.Count);
        Assert.Equal(3, FixedTime.frameCount);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_every_per_frame_step()
    {
        using var world = new GameWorld();
        var c = new GameObject("c").AddComponent<Counter>();
        world.Step(2);
        FixedTime.Pause(true);
        world.Step(10);
        Assert.Equal(2, FixedTime.frameCount);
        Assert.Equal(2, c.frames.Count);
        Assert.Equal(2, c.updates);
        Assert.Equal(2, c.lateUpdates);
        FixedTime.Pause(false);
        world.Step();
        Assert.Equal(3, c.frames.Count);
    }

    /// <summary>
    /// Twelve fixed steps divided by the steps per frame give the expected frames, for example 12 /
    /// 4 = 3.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 6)]
    [InlineData(4, 3)]
    public void Slow_motion_plays_one_game_frame_every_few_fixed_steps(int stepsPerFrame, int expectedFrames)
    {
        using var world = new GameWorld();
        var c = new GameObject("c").AddComponent<Counter>();
        var body = new GameObject("body").AddComponent<RigidBody2D>();
        body.bodyType = RigidBodyType2D.Dynamic;
        body.gravityScale = 0f;
        body.velocity = new Vector2(6f, 0f);
        // One step at full speed comes first, which is the 1 added to each expected count below.
        world.Step();
        FixedTime.SetSlowMotion(stepsPerFrame);
        world.Step(12);
        Assert.Equal(1 + expectedFrames, FixedTime.frameCount);
        Assert.Equal(Enumerable.Range(1, 1 + expectedFrames), c.frames);
        // The body moves only in the game frames: the world is stepped once per frame, not per fixed step.
        Assert.Equal(6f * (1 + expectedFrames) * LoopTime.fixedDeltaTime, body.position.X, 3);
        FixedTime.SetSlowMotion(1);
    }

    [Fact]
    public void A_frame_step_plays_exactly_one_game_frame_and_pauses_again_even_in_slow_motion()
    {
        using var world = new GameWorld();
        var c = new GameObject("c").AddComponent<Counter>();
        var body = new GameObject("body").AddComponent<RigidBody2D>();
        body.bodyType = RigidBodyType2D.Dynamic;
        body.gravityScale = 0f;
        body.velocity = new Vector2(6f, 0f);
        world.Step(3);
        FixedTime.SetSlowMotion(4);
        FixedTime.Pause(true);
        // Pausing zeroes the visible velocity, so the movement below can come only from the saved
        // one.
        Assert.Equal(Vector2.Zero, body.velocity);
        float x = body.position.X;

        FixedTime.StepOneFrame();
        Assert.True(FixedTime.IsStepping);
        // A second request before the step has run asks for nothing more.
        FixedTime.StepOneFrame();
        // Five fixed steps would be enough for a slow-motion frame and more, yet the count goes
        // only from 3 to 4, because the clock pauses again after the requested frame.
        world.Step(5);
        Assert.Equal(4, FixedTime.frameCount);
        Assert.Equal(new[] { 1, 2, 3, 4 }, c.frames);
        Assert.True(FixedTime.IsPaused());
        Assert.False(FixedTime.IsStepping);
        // The body took its one step with the velocity it had before the pause, which it keeps for the next.
        Assert.Equal(x + 6f * LoopTime.fixedDeltaTime, body.position.X, 3);
        Assert.Equal(Vector2.Zero, body.velocity);

        FixedTime.StepOneFrame();
        // A single fixed step is enough here although slow motion asks for four per frame: a frame
        // step does not wait out the interval.
        world.Step();
        Assert.Equal(5, FixedTime.frameCount);
        FixedTime.Pause(false);
        // The velocity saved at the pause survives two stepped frames and comes back on resume.
        Assert.Equal(6f, body.velocity.X, 3);
        FixedTime.SetSlowMotion(1);
    }

    [Fact]
    public void A_frame_step_asked_while_running_does_nothing_and_a_new_clock_plays_at_full_speed()
    {
        using var world = new GameWorld();
        world.Step(2);
        // The request counts only while paused. Here it is ignored, and the two later steps bring
        // the count to 4 as usual.
        FixedTime.StepOneFrame();
        Assert.False(FixedTime.IsStepping);
        world.Step(2);
        Assert.Equal(4, FixedTime.frameCount);
        Assert.False(FixedTime.IsPaused());

        FixedTime.SetSlowMotion(4);
        // The old clock must go first, since a second clock destroys itself while one exists. The
        // new one then starts at 1 step per frame, not the 4 set before.
        EngineObject.Destroy(world.Clock.gameObject);
        new GameObject("Clock2").AddComponent<FixedTime>();
        Assert.Equal(1, FixedTime.FixedStepsPerFrame);
    }

    [Fact]
    public void Auto_simulation_left_on_stops_the_clock_with_a_clear_error()
    {
        using var world = new GameWorld();
        using var log = Log.Capture();
        // The clock steps physics itself, so with auto-simulation on it refuses to advance: the
        // count stays 0 and the error is logged instead.
        PhysicsSettings.autoSimulation = true;
        world.Step(2);
        Assert.Equal(0, FixedTime.frameCount);
        Assert.Contains(log.Errors, m => m.Contains("Turn off auto-simulation of physics!"));
    }

    [Fact]
    public void Second_clock_destroys_itself_and_the_first_stays()
    {
        using var world = new GameWorld();
        var second = new GameObject("Clock2");
        second.AddComponent<FixedTime>();
        // The variable still refers to an object; comparing with == reports a destroyed one as
        // null, which a plain reference check such as Assert.Null would miss.
        Assert.True(second == null);
        Assert.Same(world.Clock, FixedTime.instance);
    }

    [Fact]
    public void Reset_time_reports_old_and_new_counts()
    {
        using var world = new GameWorld();
        world.Step(5);
        (int, int)? seen = null;
        FixedTime.OnResetTime += (o, n) => seen = (o, n);
        FixedTime.ResetTime(0);
        Assert.Equal((5, 0), seen);
    }

    [Theory]
    [InlineData(-1f, 0)]   // destroyed at once
    [InlineData(0f, 1)]    // gone after the first game frame
    [InlineData(0.06f, 4)] // 3 frames of 1/60 leave 0.01, the 4th goes negative
    public void Lifetime_counts_game_frames(float ttl, int framesAlive)
    {
        using var world = new GameWorld();
        var go = new GameObject("fx");
        go.AddComponent<FixedTimeDestroy>().SetTTL(ttl);
        int frames = 0;
        // The limit of 100 ends the loop if the object is never destroyed. With a negative
        // lifetime the object is gone before the loop, so the body never runs and frames stays 0.
        while (go != null && frames < 100) { world.Step(); frames++; }
        Assert.Equal(framesAlive, frames);
    }

    [Fact]
    public void Lifetime_freezes_while_paused()
    {
        using var world = new GameWorld();
        var go = new GameObject("fx");
        // 0.01 is shorter than one frame of 1/60, so a single game frame would use it up;
        // surviving 100 paused steps shows that the countdown stands still.
        go.AddComponent<FixedTimeDestroy>().SetTTL(0.01f);
        FixedTime.Pause(true);
        world.Step(100);
        Assert.False(go == null);
        FixedTime.Pause(false);
        world.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroy_target_instead_of_own_object()
    {
        using var world = new GameWorld();
        var victim = new GameObject("victim");
        var timer = new GameObject("timer");
        var d = timer.AddComponent<FixedTimeDestroy>();
        // The target has to be set before the lifetime, because a negative lifetime destroys at
        // once and would otherwise hit the timer's own object.
        d.SetTarget(victim);
        d.SetTTL(-1);
        Assert.True(victim == null);
        Assert.False(timer == null);
    }

    /// <summary>
    /// The caps are 3 for transient and 30 for long effects. A negative lifetime means the cap
    /// itself, a longer one is cut to it, and a shorter one is kept, as 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 3f)]
    [InlineData(true, -1f, 3f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 100f, 30f)]
    [InlineData(false, -1f, 30f)]
    public void Effect_lifetime_is_capped(bool transient, float ttl, float expected)
    {
        // The caps are read from the GlobalData asset, so the world is built with one that has
        // known values.
        using var world = new GameWorld(new AssetBase[]
        {
            new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData { maxLifetimeFxTransient = 3f, maxLifetimeFxLong = 30f } },
        });
        var c = transient ? VFX.InstantiateTransient(Spark, ttl) : VFX.InstantiateLong(Spark, ttl);
        Assert.Equal(expected, c.GetComponent<FixedTimeDestroy>()!.ttl, 4);
    }

    [Fact]
    public void Effect_under_parent_resets_local_placement_unless_given_a_world_position()
    {
        using var world = new GameWorld();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 5, 0);
        var reset = VFX.InstantiateTransient(Spark, parent.transform, 1f);
        Assert.Equal(Vector3.Zero, reset.transform.localPosition);
        Assert.Equal(0f, reset.transform.localRotation);
        Assert.Equal(Vector3.One, reset.transform.localScale);

        var placed = VFX.InstantiateTransient(Spark, parent.transform, new Vector3(1, 2, 0), 1f);
        Assert.Equal(30f, placed.transform.localRotation);
        Assert.Equal(new Vector3(2, 2, 1), placed.transform.localScale);
        // The given position is in world space: under a parent at (5, 5) the effect still lands at
        // (1, 2), which is local (-4, -3).
        Assert.Equal(1f, placed.transform.position.X, 4);
        Assert.Equal(2f, placed.transform.position.Y, 4);
        Assert.Same(parent.transform, placed.transform.parent);
    }
}

/// <summary>
/// Shows that a pause acts on animators through their speed and on particles through their paused
/// state, and that resuming does not remember which particle systems were playing before.
/// </summary>
public class PauseEffectsTests
{
    [Fact]
    public void Pause_stops_scaled_animators_and_particles_and_resume_plays_every_system()
    {
        using var world = new GameWorld();
        var graph = new AnimatorGraph("g", new[] { new AnimatorState("idle", 1f, loop: true) });
        var scaled = new GameObject("a").AddComponent<Animator>();
        scaled.graph = graph;
        var unscaled = new GameObject("b").AddComponent<Animator>();
        unscaled.graph = graph;
        // An animator on unscaled time is left running, so its speed stays 1 during the pause.
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        var running = new GameObject("fx1").AddComponent<ParticleEffect>();
        running.loop = true;
        running.Play();
        var stopped = new GameObject("fx2").AddComponent<ParticleEffect>();
        stopped.Stop();

        FixedTime.Pause(true);
        Assert.Equal(0f, scaled.speed);
        Assert.Equal(1f, unscaled.speed);
        Assert.True(running.isPaused);

        FixedTime.Pause(false);
        Assert.Equal(1f, scaled.speed);
        Assert.True(running.isPlaying);
        // This system was stopped before the pause and still plays afterwards, as resume starts
        // every system it finds.
        Assert.True(stopped.isPlaying);
    }
}

/// <summary>
/// Covers how a pause saves, freezes and restores physics bodies, and that the clock alone moves
/// them.
/// </summary>
public class PauseBodiesTests
{
    static RigidBody2D Body(string name, System.Numerics.Vector2 velocity)
    {
        var go = new GameObject(name);
        var body = go.AddComponent<RigidBody2D>();
        go.AddComponent<BoxCollider2D>().size = new System.Numerics.Vector2(1, 1);
        body.velocity = velocity;
        return body;
    }

    [Fact]
    public void Pausing_twice_then_resuming_restores_the_velocities_of_the_first_pause()
    {
        using var world = new GameWorld();
        var a = Body("a", new(3, 4));
        a.angularVelocity = 90;
        var b = Body("b", new(-1, 0));
        // Already out of the simulation before the pause; resume must restore that state rather
        // than switch every body on.
        b.simulated = false;
        world.Step();
        // Read after the step, since that step may have changed the velocity given at creation,
        // and this is what the pause saves.
        var vA = a.velocity;
        FixedTime.Pause(true);
        Assert.Equal(System.Numerics.Vector2.Zero, a.velocity);
        Assert.False(a.simulated);
        Assert.True(a.IsSleeping);
        var frozenAt = a.position;
        world.Step(10);
        Assert.Equal(frozenAt, a.position);
        FixedTime.Pause(true); // no-op: must not overwrite the saved velocities with zeros
        FixedTime.Pause(false);
        Assert.Equal(vA, a.velocity);
        Assert.Equal(90f, a.angularVelocity);
        Assert.True(a.simulated);
        Assert.False(b.simulated);
        world.Step();
        Assert.NotEqual(frozenAt, a.position);
    }

    [Fact]
    public void A_body_created_while_paused_is_left_as_it_is_on_resume()
    {
        using var world = new GameWorld();
        FixedTime.Pause(true);
        // The pause saved nothing for this body, so resume must not overwrite its velocity or its
        // simulated flag.
        var late = Body("late", new(2, 0));
        FixedTime.Pause(false);
        Assert.Equal(new System.Numerics.Vector2(2, 0), late.velocity);
        Assert.True(late.simulated);
    }

    [Fact]
    public void The_clock_steps_physics_once_per_game_frame()
    {
        using var world = new GameWorld();
        var a = Body("a", new(6, 0));
        world.Step(60);
        // 60 frames of 1/60 at speed 6 move it by 6. Stepping physics twice per frame would give
        // 12.
        Assert.Equal(6f, a.position.X, 2);
    }
}
