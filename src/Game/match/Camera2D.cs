using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>
/// The match camera: a perspective view from negative z onto the fighters' plane. Each frame it
/// works out the confinement box the camera may move in (between z = 0 and the farthest distance
/// that still shows only the camera limits, the death bounds less a buffer) and the tracking bounds
/// around the human player; then it frames the members of its target group — the four proxies each
/// fighter's <see cref="Camera2DTracker"/> keeps at its collider's corners, clamped into the tracking
/// bounds, or the dummy target when nobody is tracked — zooming by distance and easing there.
/// It drives <see cref="CameraRig2D"/>, whose zoom is the perspective scale at the camera's distance.
/// </summary>
public sealed class Camera2D : Behavior
{
    public readonly record struct Framing(Vector2 center, float halfHeight);

    public const string DUMMY_TARGET_NAME = "DummyCameraTarget§";
    public const string CAMERA_BOUNDS_NAME = "CameraBounds§";

    public CameraRig2D? rig;
    public readonly CameraTargetGroup tgroup = new();
    public DeathBounds2D? deathBounds;
    /// <summary>The region the view may cover.</summary>
    public ArenaRect cameraLimits;
    /// <summary>The arena's own camera box; the limits never reach beyond it.</summary>
    public ArenaRect? arenaLimits;
    /// <summary>The confinement box of "CameraBounds§".</summary>
    public CameraBoundsBox? camBoundsCollider;
    /// <summary>Region around the human player whose points fit in one farthest view together with the player.</summary>
    public ArenaRect lastTrackingBounds { get; private set; }
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 40f;
    /// <summary>World units kept free around the framed targets.</summary>
    public float margin = 1.5f;
    /// <summary>The closest the camera zooms in, as half the visible height in world units.</summary>
    public float minHalfHeight = 5f;
    /// <summary>How fast the view eases to its goal, per second (exponential).</summary>
    public float damping = 4f;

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

    /// <summary>The first live camera framing of the scene.</summary>
    public static Camera2D? Find() => SceneManager.FindObjectOfType<Camera2D>();

    /// <summary>The node of "DummyCameraTarget§", or none.</summary>
    public static Transform? DummyTarget() => GameObject.Find(DUMMY_TARGET_NAME)?.transform;

    /// <summary>Width and height seen at distance 1 by a vertical field of view (degrees) on a screen of this aspect.</summary>
    public static Vector2 ComputeVisibleSize_canonical(float verticalFov, float aspect)
    {
        double vfov = verticalFov * Math.PI / 180.0;
        double hfov = 2.0 * Math.Atan(Math.Tan(vfov / 2.0) * aspect);
        return new Vector2((float)(2.0 * Math.Tan(hfov / 2.0)), (float)(2.0 * Math.Tan(vfov / 2.0)));
    }

    /// <summary>The farthest distance at which the view still fits in <paramref name="maxVisibleSize"/>.</summary>
    public static float ComputeMaximumDistance(Vector2 canonical, Vector2 maxVisibleSize) =>
        Math.Min(maxVisibleSize.X / canonical.X, maxVisibleSize.Y / canonical.Y);

    /// <summary>
    /// The box the camera centre may take at distance |z|: the limits shrunk by what is in view there,
    /// each extent at least 0.001, so a camera anywhere in it shows only the limits.
    /// </summary>
    public static ArenaRect Inner(ArenaRect limits, Vector2 canonical, float z)
    {
        var half = Vector2.Max(new Vector2(0.001f), (limits.Size - canonical * MathF.Abs(z)) * 0.5f);
        return new ArenaRect(limits.Center - half, limits.Center + half);
    }

    /// <summary>The death bounds less the global camera buffer.</summary>
    public static ArenaRect ComputeCameraLimits(ArenaRect deathBounds) =>
        ComputeCameraLimits(deathBounds, DataBase.GetGlobalData()?.gamePlayData?.defaultCamBuffer ?? 5f);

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
        // Indexed: a foreach over the interface would box its enumerator every frame.
        for (int mi = 0; mi < members.Count; mi++)
        {
            var m = members[mi];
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
        for (int mi = 0; mi < members.Count; mi++)
        {
            var m = members[mi];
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
    /// The region, clipped to the limits, of the points that fit in one view of
    /// <paramref name="maxVisibleSize"/> together with the whole of <paramref name="player"/>.
    /// </summary>
    public static ArenaRect TrackingBounds(Bounds2D player, ArenaRect limits, Vector2 maxVisibleSize)
    {
        var ext = Vector2.Max(Vector2.Zero, maxVisibleSize * 2f - player.size) * 0.5f;
        var box = new ArenaRect(player.center - ext, player.center + ext);
        return new ArenaRect(ClosestPoint(limits, box.min), ClosestPoint(limits, box.max));
    }

    /// <summary>The same for the farthest view a screen of <paramref name="aspect"/> allows, less a margin all round.</summary>
    public static ArenaRect TrackingBounds(Bounds2D player, ArenaRect limits, float aspect, float margin)
    {
        float maxHalf = MaxHalfHeight(limits, aspect);
        var view = Vector2.Max(Vector2.Zero, new Vector2(maxHalf * aspect, maxHalf) * 2f - new Vector2(margin * 2f));
        return TrackingBounds(player, limits, view);
    }

    protected override void Start() => Setup();

    /// <summary>Reads the limits from the death bounds and finds the confinement box; called once, on start.</summary>
    public void Setup()
    {
        started = true;
        rig ??= GetComponent<CameraRig2D>();
        DisableDefaultIfTheEnvironmentBringsACamera();
        deathBounds ??= DeathBounds2D.instance;
        float buffer = DataBase.GetGlobalData()?.gamePlayData?.defaultCamBuffer ?? 5f;
        var death = deathBounds is { } d ? new ArenaRect(d.boundsMin, d.boundsMax) : arenaLimits ?? new ArenaRect(new Vector2(-20f, -12f), new Vector2(20f, 16f));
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
        camBoundsCollider ??= GameObject.Find(CAMERA_BOUNDS_NAME)?.GetComponent<CameraBoundsBox>();
        if (rig is not null) rig.useBounds = false;
    }

    readonly List<CameraRig2D> rigs = new();
    Transform? dummyTarget;

    /// <summary>An arena's environment may bring its own camera: then this one steps aside.</summary>
    void DisableDefaultIfTheEnvironmentBringsACamera()
    {
        rigs.Clear();
        SceneManager.FindObjectsOfType(rigs);
        if (rigs.Count <= 1 || rig is null) return;
        Log.Info(T._("Environment contains a virtual camera. Disabling the default one."));
        if (rigs.Count > 2) Log.Warning(T._("Environment contains multiple virtual cameras. Expect weird results."));
        rig.enabled = false;
    }

    /// <summary>Confinement box, tracking bounds and the dummy target, for this rendered frame.</summary>
    public override void DoUpdate() => UpdateBounds(aspectSource());

    public void UpdateBounds(float aspect)
    {
        if (!started) Setup();
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        var canonical = ComputeVisibleSize_canonical(fieldOfView, aspect);
        float distance = ComputeMaximumDistance(canonical, cameraLimits.Size);
        var inner = Inner(cameraLimits, canonical, transform.position.Z);
        if (camBoundsCollider is { IsDestroyed: false } box)
        {
            box.center = new Vector3(inner.Center, -distance * 0.5f);
            box.size = new Vector3(inner.Size, distance);
        }
        lastTrackingBounds = default;
        if (HumanBounds() is { } p) lastTrackingBounds = TrackingBounds(p, cameraLimits, canonical * distance);
        if (dummyTarget is null || dummyTarget.IsDestroyed) dummyTarget = DummyTarget();
        if (dummyTarget is { } dummy && tgroup.FindMember(dummy) is var index and >= 0)
        {
            var ext = cameraLimits.Size * 0.5f;
            tgroup.SetRadius(index, Math.Max(ext.X, ext.Y) * 0.28f);
            dummy.position = new Vector3(cameraLimits.Center, dummy.position.Z);
        }
    }

    Bounds2D? HumanBounds()
    {
        fighters.Clear();
        Entity2D.AllOf(fighters);
        foreach (var c in fighters)
            if (!c.IsDestroyed && c.IsHumanPlayer()) return BoundsOf(c);
        return null;
    }

    public override void DoLateUpdate() => Step(LoopTime.unscaledDeltaTime);

    /// <summary>One rendered frame of the rig: frame the group's members, ease the view there, keep it confined.</summary>
    public void Step(float realDelta)
    {
        if (!started) Setup();
        float aspect = aspectSource();
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 16f / 9f;
        var band = FreeBand();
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
        Apply(aspect);
    }

    /// <summary>The camera at the distance that shows the framed half height, inside the confinement box.</summary>
    void Apply(float aspect)
    {
        var canonical = ComputeVisibleSize_canonical(fieldOfView, aspect);
        float distance = ComputeMaximumDistance(canonical, cameraLimits.Size);
        float z = -Math.Clamp(current.halfHeight * 2f / canonical.Y, 0.001f, distance);
        // The camera itself never leaves its confinement box, HUD bands or not.
        var inner = Inner(cameraLimits, canonical, z);
        var c = Vector2.Clamp(current.center, inner.min, inner.max);
        transform.position = new Vector3(c, z);
        if (rig is null) return;
        float screenH = rig.referenceHeight > 0f ? rig.referenceHeight : Math.Max(1, UIScreen.height);
        rig.zoom = screenH / (MathF.Abs(z) * canonical.Y);
    }

    internal static Bounds2D? BoundsOf(Character2D c)
    {
        var m = c.FindBehaviour<Movements2D>();
        if (m?.GetCollider() is { } col && !col.IsDestroyed) return col.bounds;
        if (m?.GetRigidBody() is { } body) return new Bounds2D(body.position, new Vector2(1f, 2f));
        return null;
    }
}
