/*
 * Exercises a particle effect through its life: play, pause, stop, bursts and looping, and the
 * position, size and colour of single particles. Each test opens a HeadlessHost first; apart from
 * the play-on-awake test, they build effects with Make and override the settings they need before
 * calling Play. Time moves in two ways: host.Step runs whole engine steps, while fx.Simulate
 * advances one effect by a number of seconds, which lets a test work out exact values.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Particles;

public class ParticleEffectTests
{
    /// <summary>
    /// The defaults emit one particle per 1/60 s and let it live two seconds, so short runs lose
    /// none to age and counts follow from emission alone.
    /// </summary>
    static ParticleEffect Make(string name = "fx", Transform? parent = null, bool loop = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var fx = go.AddComponent<ParticleEffect>();
        // Setting this after AddComponent is early enough, because an effect starts itself at the
        // first step and not when it is added.
        fx.playOnAwake = false;
        fx.loop = loop;
        fx.duration = 1f;
        fx.emissionRate = 60f;
        fx.startLifetime = 2f;
        fx.maxParticles = 500;
        return fx;
    }

    /// <summary>
    /// Copies the values out, so a snapshot taken before a step can be compared with the state
    /// after it.
    /// </summary>
    static Vector2[] Positions(ParticleEffect fx) => fx.particles.ToArray().Select(p => p.position).ToArray();

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_them()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.Play();
        host.Step(20);
        int n = fx.particleCount;
        Assert.InRange(n, 15, 21);
        var frozen = Positions(fx);

        fx.Pause();
        Assert.True(fx.isPaused);
        Assert.False(fx.isPlaying);
        host.Step(200); // longer than a particle lives
        Assert.Equal(n, fx.particleCount);
        Assert.Equal(frozen, Positions(fx));
        Assert.True(fx.IsAlive());

        fx.Play();
        Assert.True(fx.isPlaying);
        host.Step(1);
        Assert.True(fx.particleCount > n); // emission resumed, old particles kept
        // Only the first n are compared, since the resumed emission has added new ones behind
        // them.
        Assert.NotEqual(frozen, Positions(fx).Take(n).ToArray());
    }

    [Fact]
    public void Stop_with_clear_kills_every_particle_and_stop_alone_lets_them_live_out()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.Play();
        host.Step(10);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.IsAlive());
        // Stepping on after the clear shows that emission has ended too, not just that the pool
        // was emptied.
        host.Step(5);
        Assert.Equal(0, fx.particleCount);

        fx.Play();
        host.Step(10);
        int n = fx.particleCount;
        fx.Stop();
        Assert.True(fx.isStopped);
        host.Step(10);
        Assert.Equal(n, fx.particleCount); // no new ones, none dead yet (lifetime 2 s)
        Assert.True(fx.IsAlive());
        // The youngest particle dates from before Stop, so 10 + 120 steps outlast its two seconds.
        host.Step(120);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void Children_follow_play_pause_and_stop_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var root = Make("root");
        var child = Make("child", root.transform);
        var grandChild = Make("grand", child.transform);

        root.Play();
        Assert.True(child.isPlaying);
        Assert.True(grandChild.isPlaying);
        host.Step(5);
        root.Pause();
        Assert.True(grandChild.isPaused);
        int kept = grandChild.particleCount;
        host.Step(5);
        Assert.Equal(kept, grandChild.particleCount);
        root.Play();
        Assert.True(grandChild.isPlaying);

        root.Stop(withChildren: false, clear: true);
        Assert.Equal(0, root.particleCount);
        Assert.True(child.isPlaying);
        Assert.True(root.IsAlive()); // children still going
        Assert.False(root.IsAlive(withChildren: false));

        // The root has already been stopped alone, yet this second Stop must still reach both
        // descendants.
        root.Stop(clear: true);
        Assert.Equal(0, child.particleCount);
        Assert.Equal(0, grandChild.particleCount);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void One_shot_bursts_then_ends_when_its_particles_die()
    {
        using var host = new HeadlessHost();
        var fx = Make(loop: false);
        fx.emissionRate = 0f;
        fx.burstCount = 12;
        fx.duration = 0.1f;
        fx.startLifetime = 0.5f;
        fx.Play();
        host.Step(1);
        Assert.Equal(12, fx.particleCount);
        // Eleven steps outlast the 0.1 s duration but not the 0.5 s lifetime, so the effect no
        // longer plays yet counts as alive until its particles die.
        host.Step(10);
        Assert.False(fx.isPlaying);
        Assert.True(fx.IsAlive());
        Assert.Equal(12, fx.particleCount);
        host.Step(30);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void Looping_effect_bursts_every_cycle()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.emissionRate = 0f;
        fx.burstCount = 3;
        fx.duration = 0.5f;
        fx.startLifetime = 10f;
        fx.Play();
        // Bursts fall at 0, 0.5, 1.0 and 1.5 s. The calls end at 0.25, 0.75 and 1.75 s, between
        // bursts, so the counts are 3, 6 and 12; the last call crosses two cycle starts and must
        // fire both.
        fx.Simulate(0.25f);
        Assert.Equal(3, fx.particleCount);
        fx.Simulate(0.5f);
        Assert.Equal(6, fx.particleCount);
        fx.Simulate(1.0f);
        Assert.Equal(12, fx.particleCount);
    }

    [Fact]
    public void Pool_caps_the_live_particles()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.maxParticles = 8;
        fx.emissionRate = 1000f;
        fx.Play();
        host.Step(10);
        Assert.Equal(8, fx.particleCount);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        using var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b");
        a.seed = b.seed = 77;
        // The wide spread makes the random direction matter. Positions are compared exactly, so
        // equal seeds must lead to the same draws in the same order.
        a.spreadAngle = b.spreadAngle = 180f;
        a.Play(); b.Play();
        host.Step(15);
        Assert.Equal(Positions(a), Positions(b));
        var c = Make("c");
        c.seed = 78;
        c.spreadAngle = 180f;
        c.Play();
        host.Step(15);
        Assert.NotEqual(Positions(a).Take(5), Positions(c).Take(5));
    }

    [Fact]
    public void Particles_live_in_world_space_and_honour_scale_and_direction()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.emissionRate = 0f;
        fx.spreadAngle = 0f;
        fx.startSpeedMin = fx.startSpeedMax = 1f;
        fx.startSize = 1f;
        fx.endSize = 3f;
        fx.startLifetime = 2f;
        fx.direction = 270f; // straight right
        fx.transform.position = new Vector3(5, 5, 0);
        fx.transform.localScale = new Vector3(2, 2, 1);
        fx.Play();
        fx.Emit(1);
        fx.transform.position = new Vector3(-100, 0, 0); // the particle does not follow
        fx.Simulate(1f);
        var p = fx.particles[0];
        Assert.Equal(7f, p.position.X, 4); // speed 1 × scale 2 × 1 s
        Assert.Equal(5f, p.position.Y, 4);
        Assert.Equal(4f, p.size, 4); // halfway from 1 to 3, times scale 2

        fx.transform.localScale = new Vector3(-1, 1, 1); // mirrored emitter shoots left
        fx.transform.position = Vector3.Zero;
        // The first particle is only 1 s into its 2 s life, so it keeps index 0 and the new one
        // gets index 1. Its x is 0 + 1 × -1 × 0.5 = -0.5.
        fx.Emit(1);
        fx.Simulate(0.5f);
        Assert.Equal(-0.5f, fx.particles[1].position.X, 4);
    }

    [Fact]
    public void Gravity_and_colour_over_life()
    {
        using var host = new HeadlessHost();
        var fx = Make();
        fx.emissionRate = 0f;
        fx.startSpeedMin = fx.startSpeedMax = 0f;
        fx.gravity = 10f;
        fx.startLifetime = 2f;
        fx.startColor = Color.White;
        fx.endColor = Color.Clear;
        fx.Play();
        fx.Emit(1);
        // The exact fall is ½ × 10 × 1² = 5. Ten small steps give 4.5 or 5.5, depending on whether
        // speed is updated after or before position; the range accepts both.
        for (int i = 0; i < 10; i++) fx.Simulate(0.1f);
        var p = fx.particles[0];
        Assert.True(p.position.Y < -4f && p.position.Y > -6f, $"fell to {p.position.Y}");
        // At 1 s of 2 s the alpha is halfway from 1 to 0.
        Assert.Equal(0.5f, p.color.a, 3);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_step()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("auto");
        // Make is not used here because it switches playOnAwake off, and this test needs the
        // component's own default.
        var fx = go.AddComponent<ParticleEffect>();
        Assert.False(fx.isPlaying);
        host.Step(1);
        Assert.True(fx.isPlaying);
    }
}
