/*
 * Draws a screen panel while TrainingOverlay.visible is set, fed from two sides. Delivered input
 * records arrive through OnDeliver, which sorts each touch into a swipe, tap or hold and stores a
 * text line through Note. Draw polls the first active human fighter for its running move and
 * remembers it, so the move's data stays readable after it ends. Both paths stop while the overlay
 * is hidden, so gestures and moves from that time are not remembered.
 */
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;

/// <summary>
/// The training panel shown with the overlay (F1): the frame data of the human fighter's running
/// move, or of its last one, and the last gestures its controller received with their frames.
/// </summary>
public sealed class TrainingPanel : Behavior, IDrawable2D
{
    public const int GESTURES_SHOWN = 6;
    const float Swipe = 50f;

    static readonly Color PanelColor = new(0f, 0f, 0f, 0.62f);
    static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    static readonly Color DimColor = new(0.75f, 0.78f, 0.85f, 1f);

    readonly List<Character2D> fighters = new();
    readonly LinkedList<string> gestures = new();
    FrameData? lastMove;
    int lastMoveFrame = -1;
    int lastTouchKey = int.MinValue;

    public int SortOrder => 9_500;
    public DrawSpace Space => DrawSpace.Screen;

    /// <summary>
    /// The event is static and would keep calling a destroyed panel, so the subscription made here
    /// must be removed in OnDestroy.
    /// </summary>
    protected override void Awake() => InputProcessing.onDeliver += OnDeliver;
    protected override void OnDestroy() => InputProcessing.onDeliver -= OnDeliver;

    /// <summary>Gestures as the controller reads them: taps, swipes and holds, and the two buttons.</summary>
    void OnDeliver(InputData record)
    {
        if (!TrainingOverlay.visible) return;
        if (record.specialButton1) Note(record.executionFrame, "SPECIAL");
        if (record.ultimateButton1) Note(record.executionFrame, "ULTIMATE");
        if (record.touches is null) return;
        foreach (var t in record.touches)
        {
            // Start frame and index make one number per touch, unique while the index stays below
            // 64: frame 10, index 2 gives 642.
            int key = t.originalFrameIndex * 64 + t.originalIndex;
            float moved = Vector2.Distance(t.screenStartPosition, t.screenPosition);
            // Distance is tested before release, so a touch let go after moving 50 or more is a
            // swipe, not a tap.
            string? kind = moved >= Swipe ? "swipe" : t.wasReleased ? "tap" : null;
            if (kind is null)
            {
                // A resting touch comes back in later records; its key keeps it to one line.
                if (key == lastTouchKey) continue;
                kind = t.screenStartPosition.X < Quillbash.Engine.UI.UIScreen.width / 2 ? "hold (block)" : "hold";
            }
            else if (key == lastTouchKey && kind == "swipe") continue;
            lastTouchKey = key;
            Note(record.executionFrame, kind == "swipe" ? "swipe " + Arrow(t.screenPosition - t.screenStartPosition) : kind);
        }
    }

    static string Arrow(Vector2 d)
    {
        // Screen Y grows downward, so it is negated to make up positive: (0, -80) gives 90
        // degrees, index 2, "up".
        float a = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        string[] names = { "right", "up-right", "up", "up-left", "left", "down-left", "down", "down-right" };
        // The last % 8 wraps the top sector: -10 degrees becomes 350, rounds to 8, then 0,
        // "right".
        int i = (int)MathF.Round(((a % 360f) + 360f) % 360f / 45f) % 8;
        return names[i];
    }

    void Note(int frame, string what)
    {
        // Newest goes first, so trimming from the end drops the oldest.
        gestures.AddFirst(string.Create(CultureInfo.InvariantCulture, $"f{frame}  {what}"));
        while (gestures.Count > GESTURES_SHOWN) gestures.RemoveLast();
    }

    public void Draw(IRenderer r)
    {
        if (!TrainingOverlay.visible) return;
        fighters.Clear();
        Entity2D.AllOf(fighters);
        Character2D? human = null;
        // AllOf sorts by entity id, so the lowest id wins among several humans.
        foreach (var c in fighters) if (c.isActiveAndEnabled && c.IsHumanPlayer()) { human = c; break; }
        var lines = new List<string>();
        if (human?.FindBehaviour<Fighting2D>() is { } f)
        {
            if (f.GetCurrentFrameData() is { } running)
            {
                lastMove = running;
                lastMoveFrame = f.GetActionFrameCount();
                lines.AddRange(FrameDataSummary.Lines(running, lastMoveFrame));
            }
            else if (lastMove is not null)
            {
                lines.Add("last move:");
                lines.AddRange(FrameDataSummary.Lines(lastMove, null));
            }
            else lines.Add("no move yet");
        }
        lines.Add("");
        lines.Add("gestures:");
        lines.AddRange(gestures);
        var at = new Vector2(20f, 150f);
        float w = 470f, h = 12f + lines.Count * 22f;
        r.FillRoundedRectangle(at, new Vector2(w, h), 10f, PanelColor);
        float y = at.Y + 8f;
        foreach (var line in lines)
        {
            // Dims the headings, which end in a colon, and the gesture lines, which Note starts
            // with "f".
            r.DrawText(line, new Vector2(at.X + 12f, y), 17f, line.StartsWith('f') || line.EndsWith(':') ? DimColor : TextColor);
            y += 22f;
        }
    }
}
