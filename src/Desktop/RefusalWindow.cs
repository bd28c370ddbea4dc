using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// A small window that tells the player why the game will not start (a game started from the
/// desktop menu has no terminal to read). It closes on a click, Enter, Escape or its close button;
/// with <c>--frames N</c> after N frames, and <c>--screenshot FILE</c> keeps its last frame.
/// </summary>
public static class RefusalWindow
{
    const int Width = 720, Height = 220, FontSize = 20, Margin = 24;

    /// <summary>Shows <paramref name="message"/> when a window can be opened; false when it cannot.</summary>
    public static bool Show(string message, CommandLine options)
    {
        if (DisplayProbe.Problem() is not null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, DesktopApp.Title);
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, Width - 2 * Margin);
            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                bool last = options.Frames is { } n && frame >= n;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 32, 255));
                int y = Margin;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, FontSize, new Color(240, 240, 240, 255));
                    y += FontSize + 6;
                }
                Raylib.DrawText("Click or press Enter to close.", Margin, Height - Margin - 16, 16, new Color(160, 165, 175, 255));
                if (last && options.ScreenshotPath is { } shot)
                {
                    Rlgl.DrawRenderBatchActive();
                    Screenshot.Save(shot);
                }
                Raylib.EndDrawing();
                if (last || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return true;
    }

    static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(candidate, FontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
