namespace Quillbash.Engine.UI;

/// <summary>Size of the screen (or window) in pixels. The desktop backend sets it; tests set it directly.</summary>
public static class UIScreen
{
    static int w = 1280, h = 720;

    public static int width { get => w; set => w = Math.Max(0, value); }
    public static int height { get => h; set => h = Math.Max(0, value); }

    public static void SetSize(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <summary>The whole screen as a rectangle.</summary>
    public static ScreenRect FullRect => new(0f, 0f, w, h);
}
