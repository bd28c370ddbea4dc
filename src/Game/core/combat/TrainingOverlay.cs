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

    // Every rendered frame, paused or not: the boxes are most useful while stepping frame by frame.
    protected override void RenderedFrame()
    {
        base.RenderedFrame();
        if (InputState.WasKeyPressedThisFrame(Key.F1)) visible = !visible;
    }

    /// <summary>Phase of a frame of an attack: "start-up", "active", "recovery" or "-".</summary>
    public static string PhaseOf(FrameData fd, int frame)
    {
        if (fd.IsActiveFrame(frame)) return Quillbash.I18N.T._("active");
        if (fd.startUpSettings.frameCut.Surround(frame, true, true)) return Quillbash.I18N.T._("start-up");
        if (fd.recoverySettings.frameCut.Surround(frame, true, true)) return Quillbash.I18N.T._("recovery");
        return "-";
    }

    /// <summary>What the label of a fighter shows; equal keys give equal texts.</summary>
    readonly record struct LabelKey(FrameData? frameData, int frame, int stun, int blockKind, int blockValue);

    /// <summary>The label in parts: attack, stun and block each take few values, so each part is built once
    /// per value and a frame of the overlay allocates nothing once the values have been seen.</summary>
    readonly record struct LabelParts(string attack, string stun, string block);

    const int MAX_TEXTS = 4096;
    static readonly Dictionary<(FrameData, int), string> attackTexts = new();
    static readonly Dictionary<long, string> stunAndBlockTexts = new();
    static readonly Dictionary<string, string> nameTexts = new();

    static LabelKey KeyOf(Character2D entity)
    {
        var f = entity.FindBehaviour<Fighting2D>();
        var s = entity.FindBehaviour<State2D>();
        FrameData? fd = null;
        int frame = -1;
        if (f is not null && f.TryGetSteppedFrame(FixedTime.frameCount, out var stepped, out int at)) { fd = stepped; frame = at; }
        int blockKind = 0, blockValue = 0;
        if (s is not null)
        {
            if (s.IsInStunBlock) blockKind = 1;
            else if (s.IsBlocking()) { blockKind = 2; blockValue = FixedTime.frameCount - s.blockFrameIndex; }
            else if (s.IsInBlockRecovery()) { blockKind = 3; blockValue = s.BlockRecoveryFrames; }
        }
        return new LabelKey(fd, frame, s?.hitStunFrames ?? 0, blockKind, blockValue);
    }

    static int textsBuiltIn = -1, textsBuiltForAssets = -1;
    static readonly HashSet<FrameData> movesWritten = new();
    static readonly HashSet<FightingData> attackSetsWritten = new();
    static readonly List<FrameData> attackSet = new();

    static string Cached<TKey>(Dictionary<TKey, string> texts, TKey key, Func<TKey, string> build) where TKey : notnull
    {
        ForgetStaleTexts();
        if (texts.TryGetValue(key, out var text)) return text;
        if (texts.Count >= MAX_TEXTS) { texts.Clear(); movesWritten.Clear(); }
        return texts[key] = build(key);
    }

    static void ForgetStaleTexts()
    {
        // A new language makes every kept text stale; assets loaded again leave the old moves' texts unused.
        if (textsBuiltIn == Quillbash.UI.TextCache.generation && textsBuiltForAssets == Quillbash.Game.DataBase.loadCount) return;
        attackTexts.Clear();
        stunAndBlockTexts.Clear();
        nameTexts.Clear();
        movesWritten.Clear();
        attackSetsWritten.Clear();
        textsBuiltIn = Quillbash.UI.TextCache.generation;
        textsBuiltForAssets = Quillbash.Game.DataBase.loadCount;
    }

    static readonly Func<(FrameData, int), string> buildAttackText =
        static p => string.Create(CultureInfo.InvariantCulture, $"{p.Item1.guidDB} {p.Item2}/{p.Item1.targetFrameLength} {PhaseOf(p.Item1, p.Item2)}");

    /// <summary>The first time a move is seen, the texts of all its frames and of a second past its end
    /// (a move's push can outlast it) are written at once, so stepping through it writes none.</summary>
    static string AttackText(FrameData fd, int frame)
    {
        ForgetStaleTexts();
        if (movesWritten.Add(fd))
        {
            int last = Math.Min(Math.Max(0, fd.targetFrameLength) + 60, 600);
            for (int f = 0; f <= last; f++) Cached(attackTexts, (fd, f), buildAttackText);
        }
        return Cached(attackTexts, (fd, frame), buildAttackText);
    }

    /// <summary>The texts of every move of a fighter's attack set, written when the overlay first shows the fighter.</summary>
    static void WriteAttackSet(Character2D entity)
    {
        ForgetStaleTexts();
        if (entity.FindBehaviour<Fighting2D>()?.data is not { } data || !attackSetsWritten.Add(data)) return;
        attackSet.Clear();
        data.CollectFrameData(attackSet);
        foreach (var fd in attackSet) AttackText(fd, 0);
        attackSet.Clear();
    }

    static LabelParts PartsOf(in LabelKey k)
    {
        string attack = k.frameData is { } fd ? AttackText(fd, k.frame) : Quillbash.I18N.T._p("Overlay", "idle");
        string stun = k.stun == 0 ? "" : Cached(stunAndBlockTexts, k.stun, static n => " " + Quillbash.I18N.T._("stun {0}", n));
        string block = k.blockKind switch
        {
            1 => Cached(stunAndBlockTexts, 1L << 32, static _ => " " + Quillbash.I18N.T._("stun-block")),
            2 => Cached(stunAndBlockTexts, (2L << 32) | (uint)k.blockValue, static n => " " + Quillbash.I18N.T._("block {0}f", (int)n)),
            3 => Cached(stunAndBlockTexts, (3L << 32) | (uint)k.blockValue, static n => " " + Quillbash.I18N.T._("block recovery {0}", (int)n)),
            _ => "",
        };
        return new LabelParts(attack, stun, block);
    }

    /// <summary>The text shown for a fighter: what its timeline ran in this game frame, hit-stun and block.</summary>
    public static string Describe(Character2D entity)
    {
        var p = PartsOf(KeyOf(entity));
        return p.attack + p.stun + p.block;
    }

    /// <summary>The fighter's name and <see cref="Describe"/>, as drawn above it.</summary>
    public static string Label(Character2D entity) => NameText(entity.gameObject.name) + Describe(entity);

    static string NameText(string name) => Cached(nameTexts, name, static n => n + ": ");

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
            WriteAttackSet(entity);
            var parts = PartsOf(KeyOf(entity));
            string name = NameText(entity.gameObject.name);
            const float size2 = 0.32f;
            var p = entity.transform.position2D + new Vector2(-1.6f, 2.3f + 0.45f * index);
            var mName = r.MeasureText(name, size2);
            var mAttack = r.MeasureText(parts.attack, size2);
            var mStun = r.MeasureText(parts.stun, size2);
            var mBlock = r.MeasureText(parts.block, size2);
            float width = mName.X + mAttack.X + mStun.X + mBlock.X, height = mName.Y;
            r.FillRectangle(new Vector2(p.X - 0.08f, p.Y - height - 0.04f), new Vector2(width + 0.16f, height + 0.08f), PanelColor);
            // One line drawn in parts: name, attack, stun, block.
            r.DrawText(name, p, size2, TextColor);
            r.DrawText(parts.attack, p + new Vector2(mName.X, 0f), size2, TextColor);
            if (parts.stun.Length > 0) r.DrawText(parts.stun, p + new Vector2(mName.X + mAttack.X, 0f), size2, TextColor);
            if (parts.block.Length > 0) r.DrawText(parts.block, p + new Vector2(mName.X + mAttack.X + mStun.X, 0f), size2, TextColor);
        }
    }
}
