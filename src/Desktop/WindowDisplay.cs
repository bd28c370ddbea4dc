using Quillbash.Engine;
using Quillbash.Game;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// Fullscreen (a borderless window over the whole monitor) and vsync as the player's options ask,
/// switched by F11 or Alt+Enter too; remembers the windowed size and place for the next start.
/// A switch the system (its window manager) does not carry out within a moment is undone and
/// said on screen, so the option never reads ON over a window that stayed as it was.
/// </summary>
public sealed class WindowDisplay
{
    /// <summary>Rendered frames the window manager gets to carry the switch out.</summary>
    public const int CHECK_FRAMES = 45;

    bool fullscreen;
    bool vsync = true;
    int windowX, windowY, windowW, windowH;
    int checkIn = -1;

    public void ApplyStored() => Apply(PlayerOptions.fullscreen);

    public void Apply(bool wantFullscreen)
    {
        if (wantFullscreen != fullscreen)
        {
            if (wantFullscreen) RememberWindowed();
            Raylib.ToggleBorderlessWindowed();
            fullscreen = wantFullscreen;
            checkIn = wantFullscreen ? CHECK_FRAMES : -1;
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

    /// <summary>
    /// Once a moment after switching to fullscreen: a window that does not cover its monitor was
    /// refused; it goes back to its windowed place, the option back to off, and the player is told.
    /// </summary>
    public void CheckSwitch()
    {
        if (checkIn < 0 || --checkIn > 0) return;
        checkIn = -1;
        if (!fullscreen) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (Raylib.GetScreenWidth() >= mw - 2 && Raylib.GetScreenHeight() >= mh - 2)) return;
        Log.Warning($"fullscreen: the window is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {mw}x{mh} monitor; the system did not switch it");
        Apply(false);
        PlayerOptions.SetFlag(PlayerOptions.FULLSCREEN, false);
        Quillbash.UI.Notification.ShowWarning(Quillbash.I18N.T._("Fullscreen is not available here: the system kept the window as it was."));
    }

    /// <summary>F11, or Alt+Enter, switches fullscreen and keeps the choice.</summary>
    public void HandleKeys()
    {
        CheckSwitch();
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
