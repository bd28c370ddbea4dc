using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>
/// The training panel of the move the player's fighter runs (or the dummy's, while the player runs
/// none; or the last one run): its timeline as a bar of
/// frames coloured by phase with the frame now, the phase lengths, damage, hit-stun, knock-back and
/// the frame advantage on hit and on block, all read from the move's frame data. Shown with the
/// training overlay. The texts of every move of both fighters are made when the panel first shows
/// and kept, so the frames of a fight never stop to build them; a move from elsewhere (a perk's)
/// gets its texts the first time it is seen.
/// </summary>
public sealed class FrameDataPanel : Component, IDrawable2D
{
    public Character2D? fighter;
    public Character2D? dummy;
    /// <summary>The panel goes under the status panel of this HUD (at <see cref="top"/> without one).</summary>
    public SandboxHud? hud;
    public float top = 16f;

    public const float WIDTH = 300f;
    const float Line = 19f, Size = 15f, Pad = 12f, LabelWidth = 140f, BarHeight = 12f;

    static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.8f);
    static readonly Color Edge = new(1f, 1f, 1f, 0.18f);
    static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Dim = new(0.7f, 0.74f, 0.86f, 1f);
    static readonly Color Good = new(0.5f, 0.95f, 0.55f, 1f);
    static readonly Color Bad = new(1f, 0.5f, 0.4f, 1f);
    public static readonly Color StartUpColor = new(0.35f, 0.8f, 0.45f, 1f);
    public static readonly Color ActiveColor = new(1f, 0.3f, 0.25f, 1f);
    public static readonly Color RecoveryColor = new(0.35f, 0.6f, 1f, 1f);
    static readonly Color NoPhaseColor = new(0.3f, 0.32f, 0.38f, 1f);
    static readonly Color ChainColor = new(1f, 0.85f, 0.35f, 1f);
    static readonly Color DummyColor = new(0.6f, 0.85f, 1f, 1f);

    /// <summary>The texts of one move, built once.</summary>
    sealed class MoveTexts
    {
        public readonly FrameDataSummary summary;
        public readonly string title, type, length, startUp, active, recovery, chain, damage, stun, knockBack, direction, onHit, onBlock;

        public MoveTexts(FrameData fd, AttackType attackType)
        {
            var s = summary = FrameDataSummary.Of(fd, attackType);
            title = string.IsNullOrEmpty(fd.guidDB) ? fd.targetAnimation : fd.guidDB;
            type = TypeName(attackType);
            length = "/ " + TextCache.Number(s.totalFrames);
            startUp = Phase(s.startUpFrames, s.startUp.x, s.startUp.y);
            active = s.hits ? Phase(s.activeFrames, s.active.x, s.active.y) : T._("no hit box");
            recovery = Phase(s.recoveryFrames, s.recovery.x, s.recovery.y);
            chain = s.chains ? T._("frames {0}-{1}", s.chainWindow.x, s.chainWindow.y) : "-";
            damage = s.hits ? T._("{0}   blocked {1}", s.damage, s.blockedDamage) : "-";
            stun = !s.hits ? "-"
                : s.breaksBlock ? T._("{0} f   blocked {1} f  (breaks block)", s.hitStun, s.blockStun)
                : T._("{0} f   blocked {1} f", s.hitStun, s.blockStun);
            knockBack = s.hits && s.knocksBack ? T._("power {0:0.0#} for {1} f", s.knockBackPower, s.knockBackFrames) : T._p("Knock-back", "none");
            direction = s.hits && s.knocksBack ? Direction(s.knockBackAngle) : "-";
            onHit = s.hits ? Range(s.advantageOnHitFirst, s.advantageOnHitLast) : "-";
            onBlock = s.hits ? Range(s.advantageOnBlockFirst, s.advantageOnBlockLast) : "-";
        }

        static string Phase(int frames, int first, int last) => frames <= 0
            ? "-"
            : string.Create(CultureInfo.InvariantCulture, $"{frames} f   ({first}-{last})");

        static string Range(int first, int last) => first == last ? Signed(first) : T._("{0} to {1}", Signed(first), Signed(last));

        static string Signed(int v) => v > 0 ? "+" + TextCache.Number(v) : v.ToString(CultureInfo.InvariantCulture);

        static string Direction(int angle)
        {
            FrameDataSummary.KnockBackAxes(angle, out float forward, out float up);
            int elevation = (int)MathF.Round(MathF.Atan2(up, MathF.Abs(forward)) * 180f / MathF.PI);
            string way;
            if (MathF.Abs(forward) < 0.01f) way = up > 0f ? T._p("Knock-back", "straight up") : T._p("Knock-back", "straight down");
            else
            {
                way = forward > 0f ? T._p("Knock-back", "away") : T._p("Knock-back", "back over");
                if (elevation > 0) way = T._("{0}, {1}\u00B0 up", way, elevation);
                else if (elevation < 0) way = T._("{0}, {1}\u00B0 down", way, -elevation);
            }
            return string.Create(CultureInfo.InvariantCulture, $"{angle}\u00B0  {way}");
        }

        static string TypeName(AttackType t) => t switch
        {
            AttackType.QUICK => T._p("Attack type", "quick"),
            AttackType.HEAVY => T._p("Attack type", "heavy"),
            AttackType.STOMP => T._p("Attack type", "stomp"),
            AttackType.LAST_HIT_COMBO => T._p("Attack type", "last hit"),
            AttackType.MOVE_ATTACK => T._p("Attack type", "move"),
            _ => t.ToString().ToLowerInvariant(),
        };
    }

    readonly Dictionary<(FrameData, AttackType), MoveTexts> texts = new();
    FrameData? shown;
    AttackType shownType;
    int shownFrame = -1;
    Fighting2D? shownBy;

    public int SortOrder => 103;
    public DrawSpace Space => DrawSpace.Screen;

    MoveTexts TextsOf(FrameData fd, AttackType type)
    {
        if (!texts.TryGetValue((fd, type), out var t)) texts[(fd, type)] = t = new MoveTexts(fd, type);
        return t;
    }

    /// <summary>The kinds a move of the attack set can run as; the kind changes what a block takes.</summary>
    static readonly AttackType[] MoveKinds = { AttackType.QUICK, AttackType.HEAVY, AttackType.STOMP, AttackType.LAST_HIT_COMBO, AttackType.MOVE_ATTACK };

    readonly HashSet<FightingData> prepared = new();
    readonly List<FrameData> moves = new();
    int preparedIn = -1;

    /// <summary>Builds the texts of every move in the fighter's attack set, once per attack set and language.</summary>
    void Prepare(Character2D? who)
    {
        if (preparedIn != TextCache.generation) { texts.Clear(); prepared.Clear(); preparedIn = TextCache.generation; }
        if (who?.FindBehaviour<Fighting2D>()?.data is not { } data || !prepared.Add(data)) return;
        moves.Clear();
        data.CollectFrameData(moves);
        foreach (var fd in moves)
            foreach (var kind in MoveKinds) TextsOf(fd, kind);
        moves.Clear();
    }

    /// <summary>The move the panel describes and the frame of it that ran now (-1 once it is over).</summary>
    public bool TryGetShown(out FrameData? frameData, out AttackType type, out int frame)
    {
        Follow();
        frameData = shown;
        type = shownType;
        frame = shownFrame;
        return shown is not null;
    }

    /// <summary>Whether the move shown is the dummy's.</summary>
    public bool ShowsDummy => shownBy is not null && ReferenceEquals(shownBy.entityRef, dummy);

    void Follow()
    {
        if (Ran(fighter) || Ran(dummy)) return;
        shownFrame = -1;
    }

    bool Ran(Character2D? who)
    {
        var fighting = who?.FindBehaviour<Fighting2D>();
        if (fighting is null || !fighting.TryGetSteppedFrame(FixedTime.frameCount, out var fd, out int frame) || fd is null) return false;
        shown = fd;
        shownType = fighting.LastAttackType;
        shownFrame = frame;
        shownBy = fighting;
        return true;
    }

    public void Draw(IRenderer r)
    {
        if (!TrainingOverlay.visible || fighter is null) return;
        var screen = r.ScreenSize;
        var origin = new Vector2(screen.X - WIDTH - 16f, hud is null ? top : hud.statusPanelBottom + 10f);
        Prepare(fighter);
        Prepare(dummy);
        Follow();
        if (shown is null)
        {
            var size0 = new Vector2(WIDTH, Line * 2f + Pad * 2f - 4f);
            r.FillRoundedRectangle(origin, size0, 10f, Panel);
            r.DrawRoundedRectangle(origin, size0, 10f, 1.5f, Edge);
            r.DrawText(T._("FRAME DATA"), origin + new Vector2(Pad, Pad), Size + 1f, Text);
            r.DrawText(T._("attack or move to see its frames"), origin + new Vector2(Pad, Pad + Line), Size, Dim);
            return;
        }
        var t = TextsOf(shown, shownType);
        var s = t.summary;
        const int rows = 11;
        var size = new Vector2(WIDTH, rows * Line + BarHeight + 10f + Pad * 2f);
        r.FillRoundedRectangle(origin, size, 10f, Panel);
        r.DrawRoundedRectangle(origin, size, 10f, 1.5f, Edge);
        float x = origin.X + Pad, y = origin.Y + Pad, right = origin.X + WIDTH - Pad;

        float tx = x;
        if (ShowsDummy)
        {
            string dummyLabel = T._("DUMMY");
            r.DrawText(dummyLabel, new Vector2(tx, y + 1f), Size, DummyColor);
            tx += r.MeasureText(dummyLabel, Size).X + 8f;
        }
        r.DrawText(t.title, new Vector2(tx, y), Size + 1f, Text);
        r.DrawText(t.type, new Vector2(tx + r.MeasureText(t.title, Size + 1f).X + 8f, y + 1f), Size, Dim);
        // The frame now (or "-" once over) and the length, right-aligned.
        string now = shownFrame >= 0 ? TextCache.Number(shownFrame) : "-";
        float lengthWidth = r.MeasureText(t.length, Size).X;
        r.DrawText(t.length, new Vector2(right - lengthWidth, y + 1f), Size, Dim);
        r.DrawText(now, new Vector2(right - lengthWidth - 6f - r.MeasureText(now, Size + 1f).X, y), Size + 1f, shownFrame >= 0 ? Text : Dim);
        y += Line + 2f;

        DrawTimeline(r, shown, s, shownFrame, new Vector2(x, y), right - x);
        y += BarHeight + 10f;

        Row(r, T._("start-up"), t.startUp, x, ref y, StartUpColor);
        Row(r, T._("active"), t.active, x, ref y, ActiveColor);
        Row(r, T._("recovery"), t.recovery, x, ref y, RecoveryColor);
        Row(r, T._("chains on"), t.chain, x, ref y, ChainColor);
        Row(r, T._("damage"), t.damage, x, ref y, Dim);
        Row(r, T._("hit-stun"), t.stun, x, ref y, Dim);
        Row(r, T._("knock-back"), t.knockBack, x, ref y, Dim);
        if (s.hits && s.knocksBack)
        {
            // An arrow of the direction the target flies, as the fighter faces now, before the angle.
            bool facingRight = shownBy?.GetFlip() ?? true;
            var d = FrameDataSummary.KnockBackDirection(s.knockBackAngle, facingRight);
            r.DrawText(T._("direction"), new Vector2(x, y), Size, Dim);
            DrawArrow(r, new Vector2(x + LabelWidth + 7f, y + 9f), new Vector2(d.X, -d.Y), 7f, Text);
            r.DrawText(t.direction, new Vector2(x + LabelWidth + 20f, y), Size, Text);
            y += Line;
        }
        else Row(r, T._("direction"), t.direction, x, ref y, Dim);
        AdvantageRow(r, T._("advantage on hit"), t.onHit, s.advantageOnHitFirst, x, ref y);
        AdvantageRow(r, T._("advantage on block"), t.onBlock, s.advantageOnBlockFirst, x, ref y);
    }

    static void Row(IRenderer r, string label, string value, float x, ref float y, Color labelColor)
    {
        r.DrawText(label, new Vector2(x, y), Size, labelColor);
        r.DrawText(value, new Vector2(x + LabelWidth, y), Size, Text);
        y += Line;
    }

    static void AdvantageRow(IRenderer r, string label, string value, int first, float x, ref float y)
    {
        r.DrawText(label, new Vector2(x, y), Size, Dim);
        r.DrawText(value, new Vector2(x + LabelWidth, y), Size, value == "-" ? Dim : first >= 0 ? Good : Bad);
        y += Line;
    }

    /// <summary>One cell per frame of the timeline, coloured by phase; the frame now outlined; the combo window underlined.</summary>
    static void DrawTimeline(IRenderer r, FrameData fd, in FrameDataSummary s, int frame, Vector2 at, float width)
    {
        int length = Math.Max(1, s.totalFrames);
        float cell = width / length;
        int runStart = 0;
        Color runColor = PhaseColor(fd, 0);
        for (int i = 1; i <= length; i++)
        {
            var c = i < length ? PhaseColor(fd, i) : default;
            if (i < length && c.Equals(runColor)) continue;
            r.FillRectangle(new Vector2(at.X + runStart * cell, at.Y), new Vector2((i - runStart) * cell, BarHeight), runColor);
            runStart = i;
            runColor = c;
        }
        // Frame separators where cells are wide enough to tell apart.
        if (cell >= 4f)
            for (int i = 1; i < length; i++)
                r.FillRectangle(new Vector2(at.X + i * cell - 0.5f, at.Y), new Vector2(1f, BarHeight), Panel);
        if (s.chains && s.chainWindow.y >= s.chainWindow.x)
        {
            int from = Math.Clamp(s.chainWindow.x, 0, length - 1), to = Math.Clamp(s.chainWindow.y, 0, length - 1);
            r.FillRectangle(new Vector2(at.X + from * cell, at.Y + BarHeight + 2f), new Vector2((to - from + 1) * cell, 3f), ChainColor);
        }
        if (frame >= 0 && frame < length)
            r.DrawRectangle(new Vector2(at.X + frame * cell - 1f, at.Y - 2f), new Vector2(MathF.Max(cell, 3f) + 2f, BarHeight + 4f), 2f, Color.White);
    }

    static Color PhaseColor(FrameData fd, int frame)
    {
        // Active wins where the windows overlap, as the overlay's phase does.
        if (fd.IsActiveFrame(frame)) return ActiveColor;
        if (fd.startUpSettings is { } su && su.frameCut.x <= frame && frame <= su.frameCut.y) return StartUpColor;
        if (fd.recoverySettings is { } rc && rc.frameCut.x <= frame && frame <= rc.frameCut.y) return RecoveryColor;
        return NoPhaseColor;
    }

    /// <summary>A small arrow through <paramref name="center"/> along a unit screen direction (y down).</summary>
    public static void DrawArrow(IRenderer r, Vector2 center, Vector2 direction, float half, Color color)
    {
        if (direction.LengthSquared() < 1e-6f) { r.FillCircle(center, half * 0.4f, color); return; }
        direction = Vector2.Normalize(direction);
        var tip = center + direction * half;
        var tail = center - direction * half;
        var side = new Vector2(-direction.Y, direction.X);
        r.DrawLine(tail, tip - direction * (half * 0.5f), 2f, color);
        var b = tip - direction * (half * 0.8f) + side * (half * 0.55f);
        var c = tip - direction * (half * 0.8f) - side * (half * 0.55f);
        // The window draws only triangles wound counter-clockwise on screen (y down).
        float cross = (b.X - tip.X) * (c.Y - tip.Y) - (b.Y - tip.Y) * (c.X - tip.X);
        if (cross < 0f) r.FillTriangle(tip, b, c, color);
        else r.FillTriangle(tip, c, b, color);
    }
}
