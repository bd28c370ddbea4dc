using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A particle emitter: a fixed pool of particles (allocated once, when the effect first plays),
/// emitted from the object's world position and then simulated in world space, so moving the
/// emitter leaves earlier particles where they were. The emitter's world scale multiplies emission
/// radius, speeds and sizes; its rotation and mirroring turn the emission direction. Every random
/// draw comes from a generator seeded by <see cref="seed"/>, so the same settings, seed and frame
/// times give the same particles. Simulated every rendered frame by the loop's frame time, or by
/// <see cref="Simulate"/>.
/// <para>
/// Play starts a cycle (or resumes a paused effect), Pause freezes emission and every particle,
/// Stop ends emission and lets the particles live out their lives, or kills them with clear.
/// The <c>withChildren</c> variants apply to every effect on child objects as well.
/// </para>
/// </summary>
public sealed class ParticleEffect : Component, IReusable
{
    static readonly List<ParticleEffect> hierarchyBuffer = new();

    // Settings. Changing them while playing takes effect for the next particles emitted.
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    /// <summary>Start a new cycle (with its burst) when one ends.</summary>
    public bool loop;
    /// <summary>Particles per second during a cycle.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int burstCount;
    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime = 1f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 2f;
    /// <summary>Centre of the emission cone in the emitter's space, degrees counter-clockwise from straight up.</summary>
    public float direction;
    /// <summary>Full width of the emission cone in degrees; 360 emits all round.</summary>
    public float spreadAngle = 30f;
    /// <summary>Radius of the disc particles start on (0 = the emitter's position), before scale.</summary>
    public float emitterRadius;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    public float startSize = 0.2f;
    public float endSize = 0.2f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public float startRotationMin;
    public float startRotationMax;
    /// <summary>Degrees per second; the sign is drawn at random per particle.</summary>
    public float rotationSpeed;
    /// <summary>Size of the pool: the most particles alive at once. Read when the pool is built.</summary>
    public int maxParticles = 64;
    /// <summary>Play (without children) when the object first steps.</summary>
    public bool playOnAwake = true;

    Particle[] pool = Array.Empty<Particle>();
    int count;
    uint seedValue = 1;
    SeededRandom random = new(1);
    bool playing;
    bool paused;
    bool burstDue;
    float cycleTime;
    float emitAccumulator;

    /// <summary>Seed of the effect's generator; setting it restarts the sequence.</summary>
    public uint seed
    {
        get => seedValue;
        set { seedValue = value; random.Reseed(value); }
    }

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> particles => new(pool, 0, count);
    public int particleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => cycleTime;

    /// <summary>Started, emitting, and neither stopped nor paused; a one-shot stops playing when its cycle ends,
    /// while its last particles live on (see <see cref="IsAlive"/>).</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    public bool isStopped => !playing && !paused;

    // The settings the effect was made with, for a pooled copy to go back to.
    Settings made;

    readonly record struct Settings(
        float duration, bool loop, float emissionRate, int burstCount, float startLifetime, float startSpeedMin, float startSpeedMax,
        float direction, float spreadAngle, float emitterRadius, float gravity, float startSize, float endSize, Color startColor, Color endColor,
        float startRotationMin, float startRotationMax, float rotationSpeed, int maxParticles, bool playOnAwake, uint seed);

    void IReusable.CaptureForReuse()
    {
        made = new Settings(
            duration, loop, emissionRate, burstCount, startLifetime, startSpeedMin, startSpeedMax, direction, spreadAngle, emitterRadius,
            gravity, startSize, endSize, startColor, endColor, startRotationMin, startRotationMax, rotationSpeed, maxParticles, playOnAwake, seedValue);
        // A pooled copy gets its particles now, so its first play in a fight makes nothing.
        EnsurePool();
    }

    /// <summary>A reused copy starts over: its settings as made, no particles, stopped, the generator at the start of its sequence.</summary>
    void IReusable.ResetForReuse()
    {
        (duration, loop, emissionRate, burstCount, startLifetime, startSpeedMin, startSpeedMax, direction, spreadAngle, emitterRadius,
            gravity, startSize, endSize, startColor, endColor, startRotationMin, startRotationMax, rotationSpeed, maxParticles, playOnAwake, _) = made;
        seed = made.seed;
        count = 0;
        playing = false;
        paused = false;
        burstDue = false;
        cycleTime = 0f;
        emitAccumulator = 0f;
    }

    protected internal override void Start()
    {
        if (playOnAwake && !playing && !paused) Play(withChildren: false);
    }

    protected internal override void RenderedFrame() => Simulate(LoopTime.deltaTime);

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        foreach (var e in Hierarchy()) e.PlaySelf();
        hierarchyBuffer.Clear();
    }

    public void Pause(bool withChildren = true)
    {
        if (!withChildren) { paused = true; return; }
        foreach (var e in Hierarchy()) e.paused = true;
        hierarchyBuffer.Clear();
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopSelf(clear); return; }
        foreach (var e in Hierarchy()) e.StopSelf(clear);
        hierarchyBuffer.Clear();
    }

    /// <summary>Kills the live particles without changing whether the effect plays.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { count = 0; return; }
        foreach (var e in Hierarchy()) e.count = 0;
        hierarchyBuffer.Clear();
    }

    /// <summary>Has live particles or will emit more (a paused effect counts as alive).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren) return AliveSelf;
        bool alive = false;
        foreach (var e in Hierarchy()) alive |= e.AliveSelf;
        hierarchyBuffer.Clear();
        return alive;
    }

    bool AliveSelf => count > 0 || playing;

    List<ParticleEffect> Hierarchy()
    {
        hierarchyBuffer.Clear();
        gameObject.GetComponentsInChildren(hierarchyBuffer, includeInactive: true);
        return hierarchyBuffer;
    }

    void PlaySelf()
    {
        EnsurePool();
        if (paused) paused = false;
        if (playing) return;
        playing = true;
        cycleTime = 0f;
        emitAccumulator = 0f;
        burstDue = true;
    }

    void StopSelf(bool clear)
    {
        playing = false;
        paused = false;
        burstDue = false;
        if (clear) count = 0;
    }

    void EnsurePool()
    {
        int capacity = Math.Max(0, maxParticles);
        if (pool.Length == capacity) return;
        var next = new Particle[capacity];
        count = Math.Min(count, capacity);
        Array.Copy(pool, next, count);
        pool = next;
    }

    /// <summary>Emits <paramref name="n"/> particles now, as far as the pool allows.</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var t = gameObject.transform;
        var origin = t.position2D;
        var world = t.LocalToWorld;
        var scale = t.lossyScale;
        float sizeScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        for (int i = 0; i < n && count < pool.Length; i++)
        {
            float angle = (direction + random.Range(-0.5f, 0.5f) * spreadAngle) * (MathF.PI / 180f);
            // 0 degrees is straight up, counter-clockwise positive.
            var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            float speed = random.Range(startSpeedMin, startSpeedMax);
            var offset = Vector2.Zero;
            if (emitterRadius > 0f)
            {
                float a = random.Range(0f, 2f * MathF.PI);
                float r = emitterRadius * MathF.Sqrt(random.NextFloat());
                offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            float spin = rotationSpeed == 0f ? 0f : (random.NextBool() ? rotationSpeed : -rotationSpeed);
            ref var p = ref pool[count++];
            p.position = origin + Vector2.TransformNormal(offset, world);
            p.velocity = Vector2.TransformNormal(dir * speed, world);
            p.rotation = random.Range(startRotationMin, startRotationMax);
            p.angularVelocity = spin;
            p.sizeScale = sizeScale;
            p.size = startSize * sizeScale;
            p.color = startColor;
            p.age = 0f;
            p.lifetime = startLifetime > 0f ? startLifetime : 0f;
        }
    }

    /// <summary>Advances the effect by <paramref name="seconds"/>: ages and moves particles, then emits. Nothing while paused.</summary>
    public void Simulate(float seconds)
    {
        if (paused || !(seconds > 0f)) return;

        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.age += seconds;
            if (p.age >= p.lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.velocity.Y -= gravity * seconds;
            p.position += p.velocity * seconds;
            p.rotation += p.angularVelocity * seconds;
            float k = p.age / p.lifetime;
            p.size = (startSize + (endSize - startSize) * k) * p.sizeScale;
            p.color = Color.LerpUnclamped(startColor, endColor, k);
            i++;
        }

        if (!playing) return;
        if (burstDue)
        {
            burstDue = false;
            Emit(burstCount);
        }
        if (!(duration > 0f))
        {
            playing = false;
            return;
        }
        float remaining = seconds;
        while (playing && remaining > 0f)
        {
            float left = duration - cycleTime;
            bool endsCycle = remaining >= left;
            float slice = endsCycle ? Math.Max(left, 0f) : remaining;
            emitAccumulator += emissionRate * slice;
            int n = (int)emitAccumulator;
            if (n > 0)
            {
                emitAccumulator -= n;
                Emit(n);
            }
            remaining -= slice;
            cycleTime = endsCycle ? duration : cycleTime + slice;
            if (!endsCycle) break;
            if (loop)
            {
                cycleTime = 0f;
                Emit(burstCount);
            }
            else playing = false;
        }
    }
}
