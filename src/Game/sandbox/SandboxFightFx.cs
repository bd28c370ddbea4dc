/*
 * Turns hits, perfect blocks, deaths and respawns into short-lived sparks, flashes and rings.
 * While the component is enabled, handlers on the fight's static events add entries to three
 * collections, and each entry carries a countdown in game frames. DoGameFrame moves the sparks,
 * lowers the countdowns and retires what has run out; Draw then turns the remaining countdown into
 * opacity, width or radius. Draw changes none of that state, so rendering more or less often than
 * game frames run leaves an effect's length alone.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// What makes hits read in the sandbox: a white-red flash on a fighter that is hit, a blue flash
/// and a guard ring on a blocked hit, a gold burst on a perfect block, sparks where the blow lands,
/// a burst when a fighter dies and a ring when it respawns. Its own generator scatters the sparks,
/// so the look never touches the fight's random draws.
/// </summary>
public sealed class SandboxFightFx : Behavior, IDrawable2D
{
    const int MaxSparks = 160;
    /// <summary>
    /// Serves as both the lifetime AddFlash gives and the divisor in Draw, so a flash starts at
    /// full strength whatever the value.
    /// </summary>
    const int FlashFrames = 10;

    /// <summary>
    /// A slot with life at zero or below is free, which makes the newly created array an empty
    /// pool; maxLife keeps the starting life so Draw can fade by the fraction left.
    /// </summary>
    struct Spark
    {
        public Vector2 position, velocity;
        public int life, maxLife;
        public Color color;
        public float size;
    }

    struct Flash
    {
        public State2D state;
        public int frames;
        public Color color;
    }

    readonly Spark[] sparks = new Spark[MaxSparks];
    readonly List<Flash> flashes = new();
    readonly List<(Vector2 at, int frames, Color color, float radius)> rings = new();
    readonly SeededRandom looks = new(0x5EED);

    public int SortOrder => 30;
    public DrawSpace Space => DrawSpace.World;

    /// <summary>
    /// These events are static and outlive a scene object, so each subscription needs its match in
    /// OnDisable; otherwise handlers would keep running, or run twice after a second enable.
    /// </summary>
    protected override void OnEnable()
    {
        Fighting2D.onHitLanded += OnHit;
        Fighting2D.onPerfectBlock += OnPerfectBlock;
        State2D.onDeath += OnDeath;
        State2D.onRespawn += OnRespawn;
    }

    protected override void OnDisable()
    {
        Fighting2D.onHitLanded -= OnHit;
        Fighting2D.onPerfectBlock -= OnPerfectBlock;
        State2D.onDeath -= OnDeath;
        State2D.onRespawn -= OnRespawn;
    }

    static Vector2 Centre(State2D s) => s.GetComponent<Collider2D>() is { } c ? c.bounds.center : s.transform.position2D;

    void OnHit(Fighting2D attacker, State2D target, bool blocked)
    {
        var at = Centre(target);
        var from = attacker.transform.position2D;
        // The fixed 0.35 and the substitute 1 for equal X keep this vector from being zero, which
        // Normalize would turn into NaN. With the target 1 to the right, side is about (0.94,
        // 0.33), so the hit point lies 0.28 towards the attacker and 0.10 below the target's
        // centre.
        var side = Vector2.Normalize(new Vector2(at.X - from.X == 0f ? 1f : at.X - from.X, 0.35f));
        var hitPoint = at - side * 0.3f;
        if (blocked)
        {
            AddFlash(target, new Color(0.45f, 0.75f, 1f, 0.75f));
            rings.Add((at, 14, new Color(0.55f, 0.85f, 1f, 0.9f), 0.9f));
            Burst(hitPoint, side, 10, new Color(0.6f, 0.85f, 1f, 1f), 5f);
        }
        else
        {
            AddFlash(target, new Color(1f, 0.95f, 0.9f, 0.85f));
            Burst(hitPoint, side, 18, new Color(1f, 0.8f, 0.3f, 1f), 9f);
            Burst(hitPoint, side, 8, new Color(1f, 0.35f, 0.2f, 1f), 6f);
        }
    }

    void OnPerfectBlock(Fighting2D attacker, State2D blocker)
    {
        AddFlash(blocker, new Color(1f, 0.9f, 0.35f, 0.85f));
        rings.Add((Centre(blocker), 20, new Color(1f, 0.85f, 0.3f, 1f), 1.3f));
        AddFlash(attacker.GetComponent<State2D>()!, new Color(1f, 0.3f, 0.25f, 0.7f));
    }

    void OnDeath(State2D.DeathEventInfos infos)
    {
        var at = Centre(infos.targetState);
        Burst(at, Vector2.UnitY, 40, new Color(1f, 0.45f, 0.3f, 1f), 11f);
        Burst(at, Vector2.UnitY, 24, new Color(1f, 1f, 1f, 1f), 7f);
        rings.Add((at, 26, new Color(1f, 0.5f, 0.35f, 1f), 2.2f));
    }

    void OnRespawn(State2D.RespawnEventInfos infos)
    {
        var at = Centre(infos.targetState);
        rings.Add((at, 30, new Color(0.6f, 1f, 0.7f, 1f), 1.6f));
        Burst(at, Vector2.UnitY, 16, new Color(0.7f, 1f, 0.75f, 1f), 4f);
    }

    /// <summary>
    /// Keeps at most one flash per fighter: a new one replaces the colour and restarts the
    /// countdown, so overlays don't pile up in a combo.
    /// </summary>
    void AddFlash(State2D? s, Color color)
    {
        if (s is null) return;
        for (int i = 0; i < flashes.Count; i++)
        {
            if (!ReferenceEquals(flashes[i].state, s)) continue;
            flashes[i] = new Flash { state = s, frames = FlashFrames, color = color };
            return;
        }
        flashes.Add(new Flash { state = s, frames = FlashFrames, color = color });
    }

    void Burst(Vector2 at, Vector2 direction, int count, Color color, float speed)
    {
        for (int n = 0; n < count; n++)
        {
            int slot = -1;
            for (int i = 0; i < MaxSparks; i++) if (sparks[i].life <= 0) { slot = i; break; }
            // With the pool full, the rest of the burst is dropped and live sparks keep their
            // slots.
            if (slot < 0) return;
            // Spreads sparks up to 1.3 radians, about 74 degrees, to either side of the direction,
            // so an upward burst starts with no spark heading down.
            float a = MathF.Atan2(direction.Y, direction.X) + looks.Range(-1.3f, 1.3f);
            float v = speed * looks.Range(0.35f, 1f);
            int life = looks.Range(10, 24);
            sparks[slot] = new Spark
            {
                position = at,
                velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v,
                life = life,
                maxLife = life,
                color = color,
                size = looks.Range(0.08f, 0.18f),
            };
        }
    }

    public override void DoGameFrame()
    {
        float dt = LoopTime.fixedDeltaTime;
        for (int i = 0; i < MaxSparks; i++)
        {
            ref var s = ref sparks[i];
            if (s.life <= 0) continue;
            s.life--;
            s.position += s.velocity * dt;
            // Drag and fall together settle at a vertical speed of -3.5, where 0.9 * -3.5 - 0.35
            // gives -3.5 again.
            s.velocity = s.velocity * 0.9f + new Vector2(0f, -0.35f);
        }
        // Runs backwards so RemoveAt doesn't skip an entry; the element is a struct copy and must
        // be written back.
        for (int i = flashes.Count - 1; i >= 0; i--)
        {
            var f = flashes[i];
            f.frames--;
            if (f.frames <= 0 || f.state.IsDestroyed) flashes.RemoveAt(i);
            else flashes[i] = f;
        }
        for (int i = rings.Count - 1; i >= 0; i--)
        {
            var r = rings[i];
            if (--r.frames <= 0) rings.RemoveAt(i);
            else rings[i] = r;
        }
    }

    public void Draw(IRenderer r)
    {
        foreach (var f in flashes)
        {
            if (f.state.GetComponent<Collider2D>() is not BoxCollider2D box || !box.enabled) continue;
            // Players who asked for fewer flashes get a faint one.
            float k = f.frames / (float)FlashFrames * PlayerOptions.FlashStrength;
            var size = box.worldSize + new Vector2(0.16f);
            r.FillRoundedRectangle(box.worldCenter - size * 0.5f, size, 0.3f, f.color.WithAlpha(f.color.a * k));
        }
        foreach (var (at, frames, color, radius) in rings)
        {
            // Rings share the divisor 26 whatever their lifetime: one of 30 frames holds full
            // opacity until 26 remain, while one of 14 starts at 0.54. The radius grows from 0.8
            // to nearly 1.4 times its value as k falls.
            float k = frames / 26f;
            r.DrawCircle(at, radius * (1.4f - MathF.Min(1f, k) * 0.6f), 0.08f, color.WithAlpha(MathF.Min(1f, k)));
        }
        for (int i = 0; i < MaxSparks; i++)
        {
            ref var s = ref sparks[i];
            if (s.life <= 0) continue;
            float k = s.life / (float)s.maxLife;
            var tail = s.position - s.velocity * 0.025f;
            r.DrawLine(tail, s.position, s.size * (0.5f + k), s.color.WithAlpha(k));
        }
    }
}
