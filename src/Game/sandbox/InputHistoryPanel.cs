using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>
/// The last gestures the controllers recognised in their input records, newest first: the game
/// frame of the record, the frames since the gesture before, and the gesture (swipes as an arrow
/// of their direction). The dummy's gestures, while it plays a recording back, are listed in their
/// own colour. Shown with the training overlay; each entry's texts are made when it arrives.
/// </summary>
public sealed class InputHistoryPanel : Component, IDrawable2D
{
    public const int SHOWN = 10;
    public const float WIDTH = 250f;
    const float Line = 19f, Size = 15f, Pad = 10f;

    public readonly struct Entry
    {
        public readonly PlayerGesture gesture;
        public readonly Vector2 direction;
        public readonly int frame;
        public readonly bool byDummy;
        public readonly string frameText, gapText;

        public Entry(PlayerGesture gesture, Vector2 direction, int frame, bool byDummy, string frameText, string gapText)
        {
            this.gesture = gesture;
            this.direction = direction;
            this.frame = frame;
            this.byDummy = byDummy;
            this.frameText = frameText;
            this.gapText = gapText;
        }
    }

    static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.8f);
    static readonly Color Edge = new(1f, 1f, 1f, 0.18f);
    static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Dim = new(0.66f, 0.7f, 0.82f, 1f);
    static readonly Color PlayerColor = new(1f, 0.9f, 0.35f, 1f);
    static readonly Color DummyColor = new(0.6f, 0.85f, 1f, 1f);

    /// <summary>The panel goes under the help panel of this HUD and stops above the fighters' panels (at <see cref="top"/> without one).</summary>
    public SandboxHud? hud;
    public float top = 16f;
    /// <summary>Height kept free at the bottom of the screen for the fighters' panels.</summary>
    public const float BOTTOM_ROOM = 124f;

    readonly Entry[] entries = new Entry[SHOWN];
    int count, newest = -1;
    readonly int[] lastFrame = { int.MinValue, int.MinValue };
    Player? player, dummy;
    Action<PlayerGesture, Vector2, int>? onPlayer, onDummy;
    static readonly Dictionary<int, string> gapTexts = new();

    /// <summary>Listens to the gestures of the player's controller and of the dummy's.</summary>
    public void Watch(Player? playerController, Player? dummyController)
    {
        Unwatch();
        player = playerController;
        dummy = dummyController;
        if (player is not null) player.onGesture += onPlayer = (g, d, f) => Add(g, d, f, false);
        if (dummy is not null) dummy.onGesture += onDummy = (g, d, f) => Add(g, d, f, true);
    }

    void Unwatch()
    {
        if (player is not null && onPlayer is not null) player.onGesture -= onPlayer;
        if (dummy is not null && onDummy is not null) dummy.onGesture -= onDummy;
        onPlayer = onDummy = null;
    }

    protected override void OnDestroy() => Unwatch();

    public int Count => count;

    /// <summary>The <paramref name="age"/>-th newest entry (0 = newest).</summary>
    public Entry this[int age] => entries[((newest - age) % SHOWN + SHOWN) % SHOWN];

    public void Add(PlayerGesture gesture, Vector2 direction, int frame, bool byDummy)
    {
        int who = byDummy ? 1 : 0;
        int gap = lastFrame[who] == int.MinValue ? -1 : frame - lastFrame[who];
        lastFrame[who] = frame;
        newest = (newest + 1) % SHOWN;
        entries[newest] = new Entry(gesture, direction, frame, byDummy, TextCache.Number(frame), GapText(gap));
        if (count < SHOWN) count++;
    }


    static string GapText(int gap)
    {
        if (gap < 0) return "";
        if (gapTexts.TryGetValue(gap, out var s)) return s;
        s = "+" + gap.ToString(CultureInfo.InvariantCulture);
        if (gapTexts.Count < 4096) gapTexts[gap] = s;
        return s;
    }

    public static string Name(PlayerGesture g) => g switch
    {
        PlayerGesture.Tap => T._p("Gesture", "tap"),
        PlayerGesture.HighTap => T._p("Gesture", "high tap"),
        PlayerGesture.Swipe => T._p("Gesture", "swipe"),
        PlayerGesture.Hold => T._p("Gesture", "hold (block)"),
        PlayerGesture.Release => T._p("Gesture", "let go"),
        PlayerGesture.Special => T._("SPECIAL"),
        PlayerGesture.Ultimate => T._("ULTIMATE"),
        _ => "?",
    };

    public int SortOrder => 103;
    public DrawSpace Space => DrawSpace.Screen;

    public void Draw(IRenderer r)
    {
        if (!TrainingOverlay.visible) return;
        float y0 = hud is null ? top : hud.helpPanelEnd.Y + 10f;
        int fit = (int)((r.ScreenSize.Y - BOTTOM_ROOM - y0 - Pad * 2f - Line) / Line);
        int rows = Math.Clamp(Math.Min(count, fit), 0, SHOWN);
        var origin = new Vector2(16f, y0);
        var size = new Vector2(WIDTH, (Math.Max(rows, 1) + 1) * Line + Pad * 2f - 4f);
        if (fit < 1) return;
        r.FillRoundedRectangle(origin, size, 10f, Panel);
        r.DrawRoundedRectangle(origin, size, 10f, 1.5f, Edge);
        float x = origin.X + Pad, y = origin.Y + Pad;
        r.DrawText(T._("INPUTS"), new Vector2(x, y), Size + 1f, Text);
        r.DrawText(T._p("Inputs", "frame"), new Vector2(x + 80f, y + 1f), Size - 1f, Dim);
        y += Line;
        if (rows == 0)
        {
            r.DrawText(T._("your gestures show here"), new Vector2(x, y), Size, Dim);
            return;
        }
        for (int i = 0; i < rows; i++, y += Line)
        {
            var e = this[i];
            var color = e.byDummy ? DummyColor : PlayerColor;
            // Frame right-aligned in its column, then the gap to the gesture before.
            float fw = r.MeasureText(e.frameText, Size).X;
            r.DrawText(e.frameText, new Vector2(x + 120f - fw, y), Size, Text);
            if (e.gapText.Length > 0) r.DrawText(e.gapText, new Vector2(x + 128f, y), Size - 1f, Dim);
            if (e.byDummy) r.DrawText(T._p("Inputs", "D"), new Vector2(x, y), Size, DummyColor);
            float gx = x + 172f;
            if (e.gesture == PlayerGesture.Swipe)
            {
                FrameDataPanel.DrawArrow(r, new Vector2(gx + 9f, y + 9f), new Vector2(e.direction.X, -e.direction.Y), 8f, color);
                r.DrawText(Name(PlayerGesture.Swipe), new Vector2(gx + 24f, y), Size, color);
            }
            else r.DrawText(Name(e.gesture), new Vector2(gx, y), Size, color);
        }
    }
}
