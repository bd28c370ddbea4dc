/*
 * Draws the sandbox's text panels in screen space: key help at top left, the fighter's movement
 * state at top right, loading problems along the bottom and a ring-out flash. Draw is the entry
 * point and only reads the controller and referee, so the fight does not depend on it. It shows
 * either a one-line hint or the full help, then calls DrawStatus and DrawProblems in both cases.
 * While drawing it stores the panel extents in helpPanelEnd and statusPanelBottom, so those
 * describe the last drawn frame. Much of the changing text goes through caches, since building
 * strings on each frame would allocate during the fight.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>The key help and the controlled fighter's movement state, drawn on screen.</summary>
public sealed class SandboxHud : Component, IDrawable2D
{
    public SandboxController? controller;
    /// <summary>
    /// May stay null: the ring-out row then shows 0 and the flash is not drawn.
    /// </summary>
    public SandboxReferee? referee;
    public string arenaTitle = "";
    public string characterName = "";
    public string dummyName = "";
    /// <summary>Problems met while loading the arena, shown along the bottom of the screen.</summary>
    public string[] problems = Array.Empty<string>();

    /// <summary>Bottom-right corner of the help panel and bottom of the status panel as last drawn, for the panels laid out around them.</summary>
    public Vector2 helpPanelEnd = new(16f, 16f);
    /// <summary>
    /// Written by DrawStatus only when there is a fighter; until then it keeps this starting value,
    /// the top margin.
    /// </summary>
    public float statusPanelBottom = 16f;

    (string keys, string what)[]? help;

    /// <summary>The full key help; when off, one line in the corner says how to bring it back.</summary>
    public bool helpVisible;

    /// <summary>Mouse gestures first, then the keys and buttons bound in the controls file.</summary>
    static (string keys, string what)[] BuildHelp()
    {
        var b = ControlBindings.Current;
        var entries = b.HelpEntries().ToList();
        var rows = new List<(string, string)>
        {
            (T._("Click right half"), T._("attack (tap; high up: heavy)")),
            (T._("Hold left half"), T._("block")),
            (T._("Drag 50 px any way"), T._("swipe: dash, jump, propel, drop")),
        };
        // Attack, block, special and ultimate as bound; the eight swipes as a compass of keys.
        for (int i = 0; i < 4 && i < entries.Count; i++) rows.Add((entries[i].bound, entries[i].what));
        rows.Add((K(ControlAction.HeavyAttack), T._("heavy attack (heavy fighters)")));
        // Names only the first key bound to an action, and gives "-" when none is bound, so
        // indexing the list cannot fail.
        string K(ControlAction a) => b.KeysFor(a).Length > 0 ? ControlNames.Of(b.KeysFor(a)[0]) : "-";
        // Three groups split by slashes, top row, middle row and bottom row of the compass; the
        // middle has only left and right because no swipe has an empty direction.
        rows.Add(($"{K(ControlAction.SwipeUpLeft)} {K(ControlAction.SwipeUp)} {K(ControlAction.SwipeUpRight)} / {K(ControlAction.SwipeLeft)} {K(ControlAction.SwipeRight)} / {K(ControlAction.SwipeDownLeft)} {K(ControlAction.SwipeDown)} {K(ControlAction.SwipeDownRight)}",
            T._("swipe that way (arrows too)")));
        if (b.stickFlick) rows.Add((T._("pad: flick the left stick"), T._("swipe that way")));
        rows.Add(("R,  T", T._("reset positions,  dummy: idle / block / attack")));
        rows.Add(("F,  G", T._("fire a shot,  fill the ultimate gauge")));
        rows.Add(("F1", T._("training: boxes, frame data, inputs")));
        rows.Add(("F2,  F3,  F4", T._("slow motion 1/2 1/4,  pause,  frame step")));
        rows.Add(("F5,  F6", T._("record your gestures,  dummy plays them")));
        rows.Add((T._("H,  Esc"), T._("hide this help,  menu (home, reset, help)")));
        return rows.ToArray();
    }

    static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.72f);
    static readonly Color Edge = new(1f, 1f, 1f, 0.18f);
    static readonly Color Text = new(0.94f, 0.95f, 1f, 1f);
    static readonly Color Keys = new(1f, 0.86f, 0.45f, 1f);
    static readonly Color Dim = new(0.75f, 0.78f, 0.88f, 1f);
    static readonly Color On = new(0.55f, 0.95f, 0.55f, 1f);
    static readonly Color Off = new(0.55f, 0.58f, 0.66f, 1f);
    static readonly Color Alert = new(1f, 0.42f, 0.3f, 1f);

    public int SortOrder => 100;
    public DrawSpace Space => DrawSpace.Screen;

    /// <summary>
    /// Bottom-anchored panel for at most four problems. Its height follows the number shown: four
    /// lines of 22 with a pad of 12 give 4 * 22 + 24 - 4 = 108 pixels, and the top is found by
    /// subtracting that and the margin from the screen height.
    /// </summary>
    void DrawProblems(IRenderer r, Vector2 screen, float size, float line, float pad)
    {
        if (problems.Length == 0) return;
        int shown = Math.Min(problems.Length, 4);
        float height = shown * line + pad * 2f - 4f;
        var origin = new Vector2(16f, screen.Y - height - 16f);
        r.FillRoundedRectangle(origin, new Vector2(screen.X - 32f, height), 10f, new Color(0.25f, 0.04f, 0.04f, 0.85f));
        r.DrawRoundedRectangle(origin, new Vector2(screen.X - 32f, height), 10f, 1.5f, Alert);
        for (int i = 0; i < shown; i++)
        {
            // Caps a long message at 150 characters plus dots, because the text is drawn on one
            // line without wrapping.
            var text = problems[i].Length > 150 ? problems[i][..150] + "..." : problems[i];
            r.DrawText(text, new Vector2(origin.X + pad, origin.Y + pad + i * line), size, Text);
        }
    }

    readonly CachedText titleText = new(), jumpsText = new();
    /// <summary>
    /// Finished "last ..." lines keyed by the raw action string, so each distinct action is
    /// translated and formatted once.
    /// </summary>
    readonly Dictionary<string, string> lastTexts = new();
    // The move readout changes every frame of a move, and a move of a length not seen before would make
    // a new text each frame: it is drawn from the pieces of its translated line and cached numbers instead.
    readonly CachedText moveLine = new();
    /// <summary>
    /// The translated move line cut into pieces in the order of the translation; DrawMoveLine fills
    /// those whose slot is 0, 1 or 2 and draws the rest as they are.
    /// </summary>
    readonly List<FormatPieces.Piece> moveParts = new();
    static readonly string[] moveStateNames = BuildMoveStateNames();

    /// <summary>
    /// Builds a table indexed by the enum's numeric value, sized by the largest value plus one.
    /// Values 0, 1 and 3 would give four entries with a null at 2, which readers must handle. A
    /// negative enum value would break the indexing.
    /// </summary>
    static string[] BuildMoveStateNames()
    {
        var values = Enum.GetValues<MoveState>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }

    void DrawMoveLine(IRenderer r, MoveState state, int frame, int maxFrames, float x, float y, float size)
    {
        // Splitting fills moveParts only when the cache reports a change; on other frames the
        // stored pieces are reused.
        if (moveLine.Changed(null)) FormatPieces.Split(T._("move  {0}  {1}/{2}"), 3, moveParts);
        for (int i = 0; i < moveParts.Count; i++)
        {
            var (text, slot) = moveParts[i];
            // The cast to uint turns a negative state into a huge number, so one comparison covers
            // both ends of the table. A state outside it, or in a gap, is shown as its number.
            if (slot == 0) text = (uint)state < (uint)moveStateNames.Length && moveStateNames[(int)state] is { } name ? name : TextCache.Number((int)state);
            else if (slot == 1) text = TextCache.Number(frame);
            else if (slot == 2) text = TextCache.Number(maxFrames);
            r.DrawText(text, new Vector2(x, y), size, Dim);
            // Each piece starts where the previous one ended, so a translation may reorder the
            // slots freely.
            x += r.MeasureText(text, size).X;
        }
    }
    static readonly TextTable softTexts = new(n => T._("soft contacts  {0}", n));
    static readonly TextTable ringOutTexts = new(n => T._("ring-outs  {0}", n));
    int ringOutsWritten = -1;

    /// <summary>The ring-out count, whose texts are written a block ahead: a ring-out then writes none.</summary>
    string RingOutText(int count)
    {
        // Count 0 prepares 0 to 63, and reaching 64 prepares 64 to 127. The test for an empty
        // table covers the case where the texts are gone while ringOutsWritten still holds the old
        // limit.
        if (count > ringOutsWritten || ringOutTexts.Count == 0)
        {
            ringOutTexts.Prepare(count, count + 63);
            ringOutsWritten = count + 63;
        }
        return ringOutTexts[count];
    }

    /// <summary>A speed with one decimal, right-aligned at <paramref name="right"/>, drawn from cached digits
    /// (sign, whole part, point, tenths) so a moving fighter's readout makes no new text.</summary>
    static void DrawTenths(IRenderer r, float value, float right, float y, float size)
    {
        // NaN and infinity have no digits to split, so they are drawn as a dash before the
        // conversion to int.
        if (!float.IsFinite(value)) { DrawRight(r, "-", right, y, size); return; }
        // Works in whole tenths so that rounding carries into the whole part: -3.27 becomes 33,
        // drawn as "-", "3", ".", "3", and 2.96 becomes 30, drawn as 3.0. The cap keeps the
        // product well within int.
        int t = (int)MathF.Round(MathF.Min(MathF.Abs(value), 99_999f) * 10f);
        // The sign depends on the rounded value too, so -0.04 reads 0.0 and not -0.0.
        string sign = value < 0f && t > 0 ? "-" : "", whole = TextCache.Number(t / 10), tenth = TextCache.Number(t % 10);
        float ws = r.MeasureText(sign, size).X, ww = r.MeasureText(whole, size).X, wp = r.MeasureText(".", size).X, wt = r.MeasureText(tenth, size).X;
        // Right alignment needs the total width, so all four pieces are measured before the first
        // is drawn.
        float x = right - (ws + ww + wp + wt);
        if (sign.Length > 0) r.DrawText(sign, new Vector2(x, y), size, Dim);
        r.DrawText(whole, new Vector2(x + ws, y), size, Dim);
        r.DrawText(".", new Vector2(x + ws + ww, y), size, Dim);
        r.DrawText(tenth, new Vector2(x + ws + ww + wp, y), size, Dim);
    }

    static void DrawRight(IRenderer r, string text, float right, float y, float size) =>
        r.DrawText(text, new Vector2(right - r.MeasureText(text, size).X, y), size, Dim);

    public void Draw(IRenderer r)
    {
        const float size = 17f, line = 22f, pad = 12f;
        var screen = r.ScreenSize;

        if (!helpVisible)
        {
            // Out of the fighters' way: one line in the corner.
            string hint = T._("H: help    Esc: menu    F1: training");
            var hs = r.MeasureText(hint, size);
            r.FillRoundedRectangle(new Vector2(16f, 16f), hs + new Vector2(pad * 2f, pad * 1.2f), 8f, Panel);
            helpPanelEnd = new Vector2(16f, 16f) + hs + new Vector2(pad * 2f, pad * 1.2f);
            r.DrawText(hint, new Vector2(16f + pad, 16f + pad * 0.6f), size, Keys);
            DrawStatus(r, screen, size, line, pad);
            DrawProblems(r, screen, size, line, pad);
            return;
        }
        // Built the first time the help is opened and then kept, so the rows reflect the bindings
        // and language of that moment.
        var help = this.help ??= BuildHelp();
        float keysWidth = 0f, whatWidth = 0f;
        foreach (var (keys, what) in help)
        {
            keysWidth = MathF.Max(keysWidth, r.MeasureText(keys, size).X);
            whatWidth = MathF.Max(whatWidth, r.MeasureText(what, size).X);
        }
        string title = T._("SANDBOX  -  fight with mouse, keys or gamepad");
        float width = MathF.Max(keysWidth + 18f + whatWidth, r.MeasureText(title, size + 1f).X);
        // One row more than the help has entries, for the title drawn above them.
        var panel = new Vector2(width + pad * 2f, (help.Length + 1) * line + pad * 2f - 4f);
        r.FillRoundedRectangle(new Vector2(16f, 16f), panel, 10f, Panel);
        r.DrawRoundedRectangle(new Vector2(16f, 16f), panel, 10f, 1.5f, Edge);
        helpPanelEnd = new Vector2(16f, 16f) + panel;
        r.DrawText(title, new Vector2(16f + pad, 16f + pad), size + 1f, Text);
        for (int i = 0; i < help.Length; i++)
        {
            float y0 = 16f + pad + (i + 1) * line;
            r.DrawText(help[i].keys, new Vector2(16f + pad, y0), size, Keys);
            r.DrawText(help[i].what, new Vector2(16f + pad + keysWidth + 18f, y0), size, Dim);
        }

        DrawProblems(r, screen, size, line, pad);
        DrawStatus(r, screen, size, line, pad);
    }

    void DrawStatus(IRenderer r, Vector2 screen, float size, float line, float pad)
    {
        var f = controller?.fighter;
        // Without a fighter the whole status is skipped, the ring-out flash included.
        if (f is null) return;
        float statusWidth = 300f;
        var origin = new Vector2(screen.X - statusWidth - 16f, 16f);
        // Must match the number of text rows drawn below, each one line apart: the panel's height
        // and statusPanelBottom (16 + 8 * 22 + 24 - 4 = 212) both come from it.
        int rows = 8;
        r.FillRoundedRectangle(origin, new Vector2(statusWidth, rows * line + pad * 2f - 4f), 10f, Panel);
        r.DrawRoundedRectangle(origin, new Vector2(statusWidth, rows * line + pad * 2f - 4f), 10f, 1.5f, Edge);
        statusPanelBottom = origin.Y + rows * line + pad * 2f - 4f;
        float x = origin.X + pad, y = origin.Y + pad;
        if (titleText.Changed(characterName, 0, 0, dummyName, arenaTitle)) titleText.text = T._("{0}  vs  {1}  -  {2}", characterName, dummyName, arenaTitle);
        r.DrawText(titleText.text, new Vector2(x, y), size + 1f, Text);
        y += line;
        Flag(r, T._("on ground"), f.IsOnGround(), x, y);
        Flag(r, T._("on wall"), f.IsOnWall(), x + 100f, y);
        Flag(r, T._("edge grab"), f.IsEdgeGrabing(), x + 190f, y);
        y += line;
        int max = (f.data?.maxJumpAction ?? 0) + f.extraJumpValue;
        // Clamped at zero because the count of jumps used can exceed the maximum, for example when
        // the fighter has no data and max falls to the extra jumps alone.
        int left = Math.Max(0, max - f.GetJumpActionCount());
        if (jumpsText.Changed(null, left, max)) jumpsText.text = T._("air jumps left  {0} / {1}", left, max);
        r.DrawText(jumpsText.text, new Vector2(x, y), size, Dim);
        y += line;
        DrawMoveLine(r, f.moveState, f.GetMoveFrameCount(), f.GetForceSettings().maxFrames, x, y, size);
        y += line;
        var v = f.GetRigidBody()?.velocity ?? Vector2.Zero;
        // Each speed is a text of its own, so a moving fighter reuses the few values it shows.
        r.DrawText(T._("speed"), new Vector2(x, y), size, Dim);
        DrawTenths(r, v.X, x + 100f, y, size);
        DrawTenths(r, v.Y, x + 160f, y, size);
        y += line;
        r.DrawText(softTexts[f.GetSoftCollisions().Count], new Vector2(x, y), size, Dim);
        y += line;
        // The controller cannot be null here, since the fighter read from it was not.
        if (!lastTexts.TryGetValue(controller!.lastAction, out var last)) lastTexts[controller.lastAction] = last = T._("last  {0}", controller.lastAction);
        r.DrawText(last, new Vector2(x, y), size, Dim);
        y += line;
        r.DrawText(RingOutText(referee?.ringOuts ?? 0), new Vector2(x, y), size, Dim);

        // Shows the flash for 75 frames from the ring-out: one at frame 200 is visible through
        // frame 274. The referee starts its frame at -1000, so nothing flashes when the scene
        // opens.
        if (referee is not null && FixedTime.FrameCount - referee.lastRingOutFrame < 75)
        {
            string msg = T._("RING-OUT!");
            float big = 54f;
            var ms = r.MeasureText(msg, big);
            var at = new Vector2((screen.X - ms.X) * 0.5f, screen.Y * 0.28f);
            // The dark copy, offset by three pixels, goes first so that the red text lies over its
            // own shadow.
            r.DrawText(msg, at + new Vector2(3f, 3f), big, new Color(0f, 0f, 0f, 0.5f));
            r.DrawText(msg, at, big, Alert);
        }
    }

    static void Flag(IRenderer r, string name, bool on, float x, float y)
    {
        r.FillCircle(new Vector2(x + 6f, y + 10f), 5f, on ? On : Off);
        r.DrawText(name, new Vector2(x + 16f, y), 17f, on ? Text : Off);
    }
}
