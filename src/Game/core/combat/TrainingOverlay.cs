using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Utilities;

/// <summary>
/// The training overlay (F1): for every fighter the hit box its attack tested in this game frame,
/// its push box and soft box, its current attack with frame counter and phase, hit-stun and block.
/// The hit box is the record the hit test itself wrote, so what is drawn is what was queried.
/// </summary>
public sealed class TrainingOverlay : Behavior, IDrawable2D
{
    public static bool visible;

    static readonly Color HitColor = new(1f, 0.2f, 0.15f, 0.9f);
    static readonly Color HitFill = new(1f, 0.2f, 0.15f, 0.25f);
    static readonly Color PushColor = new(0.3f, 0.8f, 1f, 0.9f);
    static readonly Color SoftColor = new(0.4f, 1f, 0.5f, 0.6f);
    static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    static readonly Color PanelColor = new(0f, 0f, 0f, 0.55f);

    readonly List<Character2D> fighters = new();

    public int SortOrder => 10_000;
    public DrawSpace Space => DrawSpace.World;

    public override void DoUpdate()
    {
        if (InputState.WasKeyPressedThisFrame(Key.F1)) visible = !visible;
    }

    /// <summary>Phase of a frame of an attack: "start-up", "active", "recovery" or "-".</summary>
    public static string PhaseOf(FrameData fd, int frame)
    {
        if (fd.IsActiveFrame(frame)) return "active";
        if (fd.startUpSettings.frameCut.Surround(frame, true, true)) return "start-up";
        if (fd.recoverySettings.frameCut.Surround(frame, true, true)) return "recovery";
        return "-";
    }

    /// <summary>The text shown for a fighter: what its timeline ran in this game frame, hit-stun and block.</summary>
    public static string Describe(Character2D entity)
    {
        var f = entity.FindBehaviour<Fighting2D>();
        var s = entity.FindBehaviour<State2D>();
        string attack = f is not null && f.TryGetSteppedFrame(FixedTime.frameCount, out var fd, out int frame)
            ? string.Create(CultureInfo.InvariantCulture, $"{fd!.guidDB} {frame}/{fd.targetFrameLength} {PhaseOf(fd, frame)}")
            : "idle";
        string block = s is null ? ""
            : s.IsInStunBlock ? "stun-block"
            : s.IsBlocking() ? string.Create(CultureInfo.InvariantCulture, $"block {FixedTime.frameCount - s.blockFrameIndex}f")
            : s.IsInBlockRecovery() ? string.Create(CultureInfo.InvariantCulture, $"block recovery {s.BlockRecoveryFrames}")
            : "";
        string stun = s is null || s.hitStunFrames == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" stun {s.hitStunFrames}");
        return $"{attack}{stun} {block}".TrimEnd();
    }

    public void Draw(IRenderer r)
    {
        if (!visible) return;
        fighters.Clear();
        Entity2D.AllOf(fighters);
        int frame = FixedTime.frameCount;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int index = 0; index < fighters.Count; index++)
        {
            var entity = fighters[index];
            if (!entity.isActiveAndEnabled) continue;
            var moves = entity.FindBehaviour<Movements2D>();
            var collider = moves?.GetCollider() as BoxCollider2D;
            if (collider is not null && collider.enabled)
            {
                var size = collider.worldSize;
                r.DrawRectangle(collider.worldCenter - size * 0.5f, size, 0.04f, PushColor);
            }
            var box = moves?.GetPushBoxData();
            if (box is not null)
            {
                var c = entity.transform.position2D + box.offset;
                r.DrawRectangle(c - box.softSize * 0.5f, box.softSize, 0.03f, SoftColor);
            }
            var fighting = entity.FindBehaviour<Fighting2D>();
            if (fighting is not null && fighting.lastHitBox.IsFrom(frame))
            {
                var hb = fighting.lastHitBox;
                if (hb.type == FrameActiveSettings.HitBoxType.Circle)
                {
                    r.FillCircle(hb.center, hb.radius, HitFill);
                    r.DrawCircle(hb.center, hb.radius, 0.05f, HitColor);
                }
                else
                {
                    hb.Corners(corners);
                    r.FillPolygon(corners, HitFill);
                    for (int i = 0; i < 4; i++) r.DrawLine(corners[i], corners[(i + 1) % 4], 0.05f, HitColor);
                }
            }
            string text = entity.gameObject.name + ": " + Describe(entity);
            const float size2 = 0.32f;
            var p = entity.transform.position2D + new Vector2(-1.6f, 2.3f + 0.45f * index);
            var m = r.MeasureText(text, size2);
            r.FillRectangle(new Vector2(p.X - 0.08f, p.Y - m.Y - 0.04f), new Vector2(m.X + 0.16f, m.Y + 0.08f), PanelColor);
            r.DrawText(text, p, size2, TextColor);
        }
    }
}
