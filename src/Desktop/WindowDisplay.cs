using Quillbash.Engine;
using Quillbash.Game;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// Fullscreen (a borderless window over the whole monitor) and vsync as the player's options ask,
/// switched by F11 or Alt+Enter too; remembers the windowed size and place for the next start.
/// </summary>
public sealed class WindowDisplay
{
    bool fullscreen;
    bool vsync = true;
    int windowX, windowY, windowW, windowH;

    public void ApplyStored() => Apply(PlayerOptions.fullscreen);

    public void Apply(bool wantFullscreen)
    {
        if (wantFullscreen != fullscreen)
        {
            if (wantFullscreen) RememberWindowed();
            Raylib.ToggleBorderlessWindowed();
            fullscreen = wantFullscreen;
            if (!wantFullscreen && windowW > 0)
            {
                Raylib.SetWindowSize(windowW, windowH);
                Raylib.SetWindowPosition(windowX, windowY);
            }
        }
        bool wantVsync = PlayerOptions.vsync;
        if (wantVsync != vsync)
        {
            if (wantVsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = wantVsync;
        }
    }

    /// <summary>F11, or Alt+Enter, switches fullscreen and keeps the choice.</summary>
    public void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            PlayerOptions.SetFlag(PlayerOptions.FULLSCREEN, !fullscreen);
    }

    void RememberWindowed()
    {
        var p = Raylib.GetWindowPosition();
        windowX = (int)p.X;
        windowY = (int)p.Y;
        windowW = Raylib.GetScreenWidth();
        windowH = Raylib.GetScreenHeight();
    }

    /// <summary>Keeps the windowed size and place in the preferences (the last windowed one when closing in fullscreen).</summary>
    public void StoreWindow()
    {
        if (!fullscreen) RememberWindowed();
        if (windowW <= 0 || windowH <= 0) return;
        PlayerOptions.StoreWindow(windowX, windowY, windowW, windowH);
    }
}
