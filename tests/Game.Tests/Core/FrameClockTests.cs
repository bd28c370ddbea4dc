using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Core;

public class FrameClockTests
{
    sealed class Counter : Behavior
    {
        public readonly List<int> frames = new();
        public int updates, lateUpdates;
        public override void DoGameFrame() => frames.Add(FixedTime.frameCount);
        public override void DoUpdate() => updates++;
        public override void DoLateUpdate() => lateUpdates++;
        public void CallHookAgain() => FixedStep();
    }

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

    [Fact]
    public void Auto_simulation_left_on_stops_the_clock_with_a_clear_error()
    {
        using var world = new GameWorld();
        using var log = Log.Capture();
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
        while (go != null && frames < 100) { world.Step(); frames++; }
        Assert.Equal(framesAlive, frames);
    }

    [Fact]
    public void Lifetime_freezes_while_paused()
    {
        using var world = new GameWorld();
        var go = new GameObject("fx");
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
        d.SetTarget(victim);
        d.SetTTL(-1);
        Assert.True(victim == null);
        Assert.False(timer == null);
    }

    [Theory]
    [InlineData(true, 5f, 3f)]
    [InlineData(true, -1f, 3f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 100f, 30f)]
    [InlineData(false, -1f, 30f)]
    public void Effect_lifetime_is_capped(bool transient, float ttl, float expected)
    {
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
        Assert.Equal(1f, placed.transform.position.X, 4);
        Assert.Equal(2f, placed.transform.position.Y, 4);
        Assert.Same(parent.transform, placed.transform.parent);
    }
}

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
        Assert.True(stopped.isPlaying);
    }
}
