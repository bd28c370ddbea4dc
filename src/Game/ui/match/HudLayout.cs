using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Where every part of the match HUD goes for a screen size and safe area, so nothing covers
/// anything else: the pause and help buttons in the top centre, the player's panel in the top-left
/// corner, the opponents' panels from the top-right corner inwards (in rows when they do not fit
/// beside each other), the two power buttons in the bottom-right corner with the special's cooldown
/// ring on the special button, and the band under the top panels for the fighters. Sizes follow the 1280 x 720 reference, scaled like a fit-to-screen canvas.
/// </summary>
public sealed class HudLayout
{
    public const float REFERENCE_WIDTH = 1280f, REFERENCE_HEIGHT = 720f;
    public const float PANEL_WIDTH = 330f, PANEL_HEIGHT = 92f;
    const float Margin = 18f, Gap = 14f, TopButtonsY = 14f;
    const float SmallButtonWidth = 48f, SmallButtonHeight = 44f, SmallButtonGap = 12f;
    const float ButtonMargin = 28f, ButtonGap = 18f;
    /// <summary>The panels never shrink below this scale, where their texts are about 12 pixels.</summary>
    public const float MIN_PANEL_SCALE = 0.8f;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scale;
    public ScreenRect screen, safe;
    public ScreenRect pause, help;
    public ScreenRect player;
    public readonly List<ScreenRect> opponents = new();
    public ScreenRect special, ultimate;
    /// <summary>The ring of the special's cooldown: around the special button, same centre.</summary>
    public Vector2 ringCenter;
    public float ringRadius;
    /// <summary>The band under the top panels, the whole width down to the bottom edge, where the fighters are framed.</summary>
    public ScreenRect freeArea;

    /// <summary>Every placed rectangle with its name, for checks and tools.</summary>
    public IEnumerable<(string name, ScreenRect rect)> Elements()
    {
        yield return ("pause", pause);
        yield return ("help", help);
        yield return ("player panel", player);
        for (int i = 0; i < opponents.Count; i++) yield return ($"opponent panel {i + 1}", opponents[i]);
        yield return ("special", special);
        yield return ("ultimate", ultimate);
    }

    public static float ScaleFor(Vector2 screen) =>
        Math.Max(0.05f, Math.Min(screen.X / REFERENCE_WIDTH, screen.Y / REFERENCE_HEIGHT));

    /// <summary>The layout for the current screen and display safe area.</summary>
    public static HudLayout Current(int opponents, HudLayout? into = null) =>
        Compute(new Vector2(UIScreen.width, UIScreen.height), ToScreen(InputState.DisplaySafeArea), opponents, into);

    static ScreenRect ToScreen(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>Lays the HUD out; <paramref name="into"/> is filled again when given, so a frame allocates nothing.</summary>
    public static HudLayout Compute(Vector2 screenSize, ScreenRect safeArea, int opponentCount, HudLayout? into = null)
    {
        var l = into ?? new HudLayout();
        l.opponents.Clear();
        float k = l.scale = ScaleFor(screenSize);
        l.screen = new ScreenRect(0f, 0f, screenSize.X, screenSize.Y);
        var s = l.safe = safeArea.IsEmpty ? l.screen : safeArea;
        float m = Margin * k;

        // Pause and help in the middle of the top edge.
        float cx = s.center.X, top = s.y + TopButtonsY * k;
        l.pause = new ScreenRect(cx - SmallButtonGap * 0.5f * k - SmallButtonWidth * k, top, SmallButtonWidth * k, SmallButtonHeight * k);
        l.help = new ScreenRect(cx + SmallButtonGap * 0.5f * k, top, SmallButtonWidth * k, SmallButtonHeight * k);

        // Panels: the player left of the centre buttons, the opponents right of them.
        float leftRoom = l.pause.xMin - m - (s.x + m);
        float rightRoom = s.xMax - m - (l.help.xMax + m);
        // On a small screen the panels keep a readable size and take more of the screen.
        float kp = Math.Max(k, MIN_PANEL_SCALE);
        float pw = Math.Min(PANEL_WIDTH * kp, Math.Min(leftRoom, rightRoom));
        float ph = PANEL_HEIGHT * kp * Math.Clamp(pw / (PANEL_WIDTH * kp), 0.75f, 1f);
        float y0 = s.y + m;
        l.player = new ScreenRect(s.x + m, y0, pw, ph);
        int perRow = Math.Max(1, (int)((rightRoom + Gap * k) / (pw + Gap * k)));
        for (int i = 0; i < opponentCount; i++)
        {
            int row = i / perRow, col = i % perRow;
            l.opponents.Add(new ScreenRect(s.xMax - m - pw - col * (pw + Gap * k), y0 + row * (ph + Gap * k), pw, ph));
        }

        // Power buttons in the bottom-right corner; the ultimate beside the special, a little higher.
        float sp = UIPowerButtons.SPECIAL_SIZE * k, ul = UIPowerButtons.ULTIMATE_SIZE * k;
        l.special = new ScreenRect(s.xMax - ButtonMargin * k - sp, s.yMax - ButtonMargin * k - sp, sp, sp);
        l.ultimate = new ScreenRect(l.special.xMin - ButtonGap * k - ul, s.yMax - (ButtonMargin + 10f) * k - ul, ul, ul);
        l.ringCenter = l.special.center;
        l.ringRadius = sp * 0.5f + 6f * k;

        float panelsBottom = l.player.yMax;
        foreach (var r in l.opponents) panelsBottom = Math.Max(panelsBottom, r.yMax);
        // The panels span the top edge; the buttons only hold a corner, which the fighters may pass.
        float freeTop = panelsBottom + m * 0.5f;
        l.freeArea = ScreenRect.FromMinMax(s.x, freeTop, s.xMax, Math.Max(freeTop + 1f, s.yMax));
        return l;
    }
}
