using System.Numerics;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// The touch safe area: the display safe area less a dead border on every side, whose width is a
/// user-set fraction of the larger side kept in the preference store. Touches outside it are ignored.
/// </summary>
public sealed partial class SafeArea
{
    public const float TOUCH_DEAD_BORDER_PERCENT_DEFAULT = 0.02f;
    public const float TOUCH_DEAD_BORDER_PERCENT_MAX = 0.12f;
    public const string TOUCH_DEAD_BORDER_PERCENT_KEY = "touchDeadBorderPercent";
    const float BORDER_STEP = 0.005f;

    /// <summary>Where the border percentage is stored.</summary>
    public static IPreferenceSource preferences = new MemoryPreferenceSource();

    /// <summary>The screen region where touches count, in pixels (y down).</summary>
    public static ScreenRect GetTouchSafeArea()
    {
        var a = DisplaySafeArea.Rect;
        float p = preferences.GetFloat(TOUCH_DEAD_BORDER_PERCENT_KEY, TOUCH_DEAD_BORDER_PERCENT_DEFAULT);
        if (!(p >= 0f && p <= TOUCH_DEAD_BORDER_PERCENT_MAX))
        {
            preferences.SetFloat(TOUCH_DEAD_BORDER_PERCENT_KEY, TOUCH_DEAD_BORDER_PERCENT_DEFAULT);
            preferences.Save();
            p = TOUCH_DEAD_BORDER_PERCENT_DEFAULT;
        }
        float border = MathF.Max(p * a.width * 2f, p * a.height * 2f);
        var c = a.center;
        float w = MathF.Max(0f, a.width - border), h = MathF.Max(0f, a.height - border);
        return new ScreenRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    /// <summary>Whether the point is in the touch safe area (left and top edges in, right and bottom out).</summary>
    public static bool IsInTouchSafeArea(Vector2 screenPosition) => GetTouchSafeArea().Contains(screenPosition);

    public static void TouchSafeArea_IncrementBorder() => TouchSafeArea_Offset(BORDER_STEP, true);

    public static void TouchSafeArea_DecrementBorder() => TouchSafeArea_Offset(-BORDER_STEP, true);

    /// <summary>Moves the stored border by <paramref name="value"/>, optionally snapped to steps of 0.005, clamped and saved.</summary>
    public static void TouchSafeArea_Offset(float value, bool doRound)
    {
        float v = preferences.GetFloat(TOUCH_DEAD_BORDER_PERCENT_KEY, TOUCH_DEAD_BORDER_PERCENT_DEFAULT) + value;
        if (!float.IsFinite(v)) v = TOUCH_DEAD_BORDER_PERCENT_DEFAULT;
        if (doRound) v = MathF.Round(v * 200f, MidpointRounding.ToEven) / 200f;
        preferences.SetFloat(TOUCH_DEAD_BORDER_PERCENT_KEY, Math.Clamp(v, 0f, TOUCH_DEAD_BORDER_PERCENT_MAX));
        preferences.Save();
    }
}
