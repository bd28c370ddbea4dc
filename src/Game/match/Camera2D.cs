using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>
/// The match camera: it frames every fighter still in the match, zooming out to fit them all with a
/// margin, and never shows anything outside the camera limits (the death bounds less a buffer, cut to
/// the arena's own camera box). Each fighter gives the four corners of its collider, clamped into the
/// region that fits in one farthest view together with the human player, so the player never leaves
/// the screen. With nobody to frame, the view shows the limits. It drives <see cref="CameraRig2D"/>.
/// </summary>
public sealed class Camera2D : Behavior
{
    public readonly record struct Framing(Vector2 center, float halfHeight);

    public CameraRig2D? rig;
    public readonly CameraTargetGroup tgroup = new();
    /// <summary>The region the view may cover.</summary>
    public ArenaRect cameraLimits;
    /// <summary>The arena's own camera box; the limits never reach beyond it.</summary>
    public ArenaRect? arenaLimits;
    /// <summary>Region around the human player whose points fit in one farthest view with the player.</summary>
    public ArenaRect lastTrackingBounds { get; private set; }
    /// <summary>World units kept free around the framed targets.</summary>
    public float margin = 1.5f;
    /// <summary>The closest the camera zooms in, as half the visible height in world units.</summary>
    public float minHalfHeight = 5f;
    /// <summary>How fast the view eases to its goal, per second (exponential).</summary>
    public float damping = 4f;
    /// <summary>When set, the group is rebuilt from the match's fighters every rendered frame.</summary>
    public bool trackFighters = true;

    public Framing current { get; private set; }
    bool started, placed;
    readonly List<Character2D> fighters = new();

    public GetAspect aspectSource = DefaultAspect;

    /// <summary>
    /// The screen band the HUD leaves free for the fighters (set by the match HUD each frame), or
    /// none for the whole screen: the fighters are framed inside it rather than under the panels.
    /// </summary>
    public static Quillbash.Engine.UI.ScreenRect? freeArea;
    public delegate float GetAspect();

    static float DefaultAspect()
    {
        float w = UIScreen.width, h = UIScreen.height;
        return w > 0f && h > 0f ? w / h : 16f / 9f;
    }

    /// <summary>The death bounds shrunk by <paramref name="buffer"/> (half on each side).</summary>
    public static ArenaRect ComputeCameraLimits(ArenaRect deathBounds, float buffer)
    {
        var half = new Vector2(buffer * 0.5f);
        var limits = new ArenaRect(Vector2.Min(deathBounds.min, deathBounds.max) + half, Vector2.Max(deathBounds.min, deathBounds.max) - half);
        if (!(limits.Size.X > 0f) || !(limits.Size.Y > 0f))
            throw new InvalidOperationException(T._("Camera bounds have wrong size. Please ensure the death bounds are large enough, and the margin (death zone distance) is small enough."));
        return limits;
    }

    /// <summary>The largest half height a view of this aspect can have and still show only the limits.</summary>
    public static float MaxHalfHeight(ArenaRect limits, float aspect) =>
        Math.Max(0.001f, Math.Min(limits.Size.Y * 0.5f, limits.Size.X * 0.5f / aspect));

    /// <summary>
    /// The view that shows every member with <paramref name="margin"/> around it, centred on the
    /// members' weighted middle when that still fits, else on the middle of their box; never larger
    /// than the limits allow and kept inside them.
    /// </summary>
    public static Framing Frame(IReadOnlyList<CameraTargetGroup.Member> members, float aspect, ArenaRect limits, float margin, float minHalfHeight)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        float maxHalf = MaxHalfHeight(limits, aspect);
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue), weighted = Vector2.Zero;
        float total = 0f;
        foreach (var m in members)
        {
            if (m.weight <= 0f) continue;
            lo = Vector2.Min(lo, m.position - new Vector2(m.radius));
            hi = Vector2.Max(hi, m.position + new Vector2(m.radius));
            weighted += m.position * m.weight;
            total += m.weight;
        }
        if (total <= 0f) return Confine(new Framing(limits.Center, maxHalf), aspect, limits);

        var center = weighted / total;
        float half = HalfFor(members, center, aspect, margin, minHalfHeight);
        if (half > maxHalf)
        {
            center = (lo + hi) * 0.5f;
            half = HalfFor(members, center, aspect, margin, minHalfHeight);
        }
        return Confine(new Framing(center, Math.Min(half, maxHalf)), aspect, limits);
    }

    /// <summary>The free band as fractions of the screen height above and below it; (0, 0) for the whole screen.</summary>
    static (float top, float bottom) FreeBand()
    {
        if (freeArea is not { } f || UIScreen.height <= 0) return (0f, 0f);
        float h = UIScreen.height;
        float top = Math.Clamp(f.yMin / h, 0f, 0.45f), bottom = Math.Clamp(1f - f.yMax / h, 0f, 0.45f);
        return top + bottom > 0.7f ? (0f, 0f) : (top, bottom);
    }

    /// <summary>
    /// <see cref="Frame"/> for a view whose top and bottom fractions are covered: the members are
    /// framed inside the band between, and the whole view is that framing grown to the full height,
    /// its centre moved so the band sits where the framing was.
    /// </summary>
    public static Framing FrameInFreeArea(IReadOnlyList<CameraTargetGroup.Member> members, float aspect, ArenaRect limits, float margin, float minHalfHeight, (float top, float bottom) covered)
    {
        float band = 1f - covered.top - covered.bottom;
        if (band >= 0.999f) return Frame(members, aspect, limits, margin, minHalfHeight);
        var inner = Frame(members, aspect / band, limits, margin, minHalfHeight * band);
        float half = Math.Min(inner.halfHeight / band, MaxHalfHeight(limits, aspect));
        // The band's middle lies (top - bottom) / 2 of the screen height below the screen's middle.
        float shift = (covered.top - covered.bottom) * half;
        // The view may go past the limits by the covered bands: only the HUD is drawn there.
        var grown = new ArenaRect(limits.min - new Vector2(0f, covered.bottom * 2f * half), limits.max + new Vector2(0f, covered.top * 2f * half));
        return Confine(new Framing(inner.center + new Vector2(0f, shift), half), aspect, grown);
    }

    static float HalfFor(IReadOnlyList<CameraTargetGroup.Member> members, Vector2 c, float aspect, float margin, float minHalf)
    {
        float nx = 0f, ny = 0f;
        foreach (var m in members)
        {
            if (m.weight <= 0f) continue;
            nx = Math.Max(nx, MathF.Abs(m.position.X - c.X) + m.radius);
            ny = Math.Max(ny, MathF.Abs(m.position.Y - c.Y) + m.radius);
        }
        return Math.Max(minHalf, Math.Max(ny + margin, (nx + margin) / aspect));
    }

    /// <summary>Moves the centre so the whole view lies inside the limits (centred on them where it cannot).</summary>
    public static Framing Confine(Framing f, float aspect, ArenaRect limits)
    {
        var half = new Vector2(f.halfHeight * aspect, f.halfHeight);
        return new Framing(new Vector2(Clamp1(f.center.X, limits.min.X, limits.max.X, half.X), Clamp1(f.center.Y, limits.min.Y, limits.max.Y, half.Y)), f.halfHeight);
    }

    static float Clamp1(float c, float min, float max, float half)
    {
        if (max - min <= half * 2f) return (min + max) * 0.5f;
        return Math.Clamp(c, min + half, max - half);
    }

    /// <summary>The point of <paramref name="box"/> closest to <paramref name="p"/>.</summary>
    public static Vector2 ClosestPoint(ArenaRect box, Vector2 p) => Vector2.Clamp(p, box.min, box.max);

    /// <summary>
    /// The region, clipped to the limits, of the points that fit in one farthest view together with the
    /// whole of <paramref name="player"/> and the margin.
    /// </summary>
    public static ArenaRect TrackingBounds(Bounds2D player, ArenaRect limits, float aspect, float margin)
    {
        float maxHalf = MaxHalfHeight(limits, aspect);
        var view = new Vector2(maxHalf * aspect, maxHalf) * 2f - new Vector2(margin * 2f);
        var ext = Vector2.Max(Vector2.Zero, view - player.size) * 0.5f;
        var box = new ArenaRect(player.center - ext, player.center + ext);
        return new ArenaRect(ClosestPoint(limits, box.min), ClosestPoint(limits, box.max));
    }

    protected override void Start() => Setup();

    /// <summary>Reads the limits from the death bounds; called once, on start.</summary>
    public void Setup()
    {
        started = true;
        rig ??= GetComponent<CameraRig2D>();
        float buffer = DataBase.GetGlobalData()?.gamePlayData?.defaultCamBuffer ?? 5f;
        var death = DeathBounds2D.instance is { } d ? new ArenaRect(d.boundsMin, d.boundsMax) : arenaLimits ?? new ArenaRect(new Vector2(-20f, -12f), new Vector2(20f, 16f));
        try
        {
            cameraLimits = ComputeCameraLimits(death, buffer);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            cameraLimits = death;
        }
        if (arenaLimits is { } a)
        {
            var min = Vector2.Max(cameraLimits.min, a.min);
            var max = Vector2.Min(cameraLimits.max, a.max);
            if (max.X > min.X && max.Y > min.Y) cameraLimits = new ArenaRect(min, max);
        }
        if (rig is not null)
        {
            rig.useBounds = true;
            rig.boundsMin = cameraLimits.min;
            rig.boundsMax = cameraLimits.max;
        }
    }

    public override void DoLateUpdate() => Step(LoopTime.unscaledDeltaTime);

    /// <summary>One rendered frame: gather the targets, frame them, ease the view there.</summary>
    public void Step(float realDelta)
    {
        if (!started) Setup();
        float aspect = aspectSource();
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        var band = FreeBand();
        if (trackFighters) GatherFighters(aspect);
        var goal = FrameInFreeArea(tgroup.Members, aspect, cameraLimits, margin, minHalfHeight, band);
        if (!placed)
        {
            current = goal;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-damping * Math.Max(0f, realDelta));
            var eased = new Framing(Vector2.Lerp(current.center, goal.center, k), current.halfHeight + (goal.halfHeight - current.halfHeight) * k);
            // With a HUD band the goal was kept inside limits grown by the band; easing between two such views stays there.
            current = band == (0f, 0f) ? Confine(eased, aspect, cameraLimits) : eased;
        }
        if (rig is not null)
        {
            // The rig keeps the view inside its bounds: grown by the HUD bands, as the framing was.
            rig.boundsMin = cameraLimits.min - new Vector2(0f, band.bottom * 2f * current.halfHeight);
            rig.boundsMax = cameraLimits.max + new Vector2(0f, band.top * 2f * current.halfHeight);
        }
        Apply();
    }

    void Apply()
    {
        var t = transform.position;
        transform.position = new Vector3(current.center.X, current.center.Y, t.Z);
        if (rig is null) return;
        float screenH = rig.referenceHeight > 0f ? rig.referenceHeight : Math.Max(1, UIScreen.height);
        rig.zoom = screenH / (2f * current.halfHeight);
    }

    void GatherFighters(float aspect)
    {
        tgroup.Clear();
        fighters.Clear();
        Entity2D.AllOf(fighters);
        lastTrackingBounds = default;
        foreach (var c in fighters)
        {
            if (c.IsDestroyed || !c.IsHumanPlayer() || !InMatch(c)) continue;
            if (BoundsOf(c) is { } p) lastTrackingBounds = TrackingBounds(p, cameraLimits, aspect, margin);
            break;
        }
        bool tracking = lastTrackingBounds.Size != Vector2.Zero;
        foreach (var c in fighters)
        {
            if (c.IsDestroyed || !InMatch(c) || BoundsOf(c) is not { } b) continue;
            var e = b.extents;
            AddCorner(b.center + new Vector2(-e.X, e.Y), tracking);
            AddCorner(b.center + new Vector2(e.X, e.Y), tracking);
            AddCorner(b.center + new Vector2(e.X, -e.Y), tracking);
            AddCorner(b.center + new Vector2(-e.X, -e.Y), tracking);
        }
    }

    void AddCorner(Vector2 corner, bool tracking) => tgroup.Add(tracking ? ClosestPoint(lastTrackingBounds, corner) : corner);

    static bool InMatch(Character2D c)
    {
        var state = c.FindBehaviour<State2D>();
        return state is null || !(state.IsDead() || state.IsDeadAndOut());
    }

    static Bounds2D? BoundsOf(Character2D c)
    {
        var m = c.FindBehaviour<Movements2D>();
        if (m?.GetCollider() is { } col && !col.IsDestroyed) return col.bounds;
        if (m?.GetRigidBody() is { } body) return new Bounds2D(body.position, new Vector2(1f, 2f));
        return null;
    }
}
