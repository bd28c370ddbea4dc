namespace Quillbash.Engine.UI;

/// <summary>
/// The part of the screen not covered by notches or rounded corners, in screen pixels (y down).
/// Desktop windows have none, so it is the full screen unless a backend or test sets one.
/// </summary>
public static class DisplaySafeArea
{
    static ScreenRect? overrideRect;

    public static ScreenRect Rect
    {
        get => overrideRect ?? UIScreen.FullRect;
        set => overrideRect = value;
    }

    /// <summary>Back to following the full screen.</summary>
    public static void Reset() => overrideRect = null;
}
