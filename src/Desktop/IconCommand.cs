/*
 * Draws the emblem once into a hidden, transparent window and saves that frame as an image.
 * Arguments, target folder and display are checked first, so a bad call ends before any window
 * exists. Status 2 means wrong usage, 1 means the environment or the save failed, and 0 means the
 * file was saved.
 */
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.UI;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary><c>zonka icon --out FILE [--size N]</c>: draws the game's emblem with the window renderer and writes it as PNG.</summary>
internal static class IconCommand
{
    const string Usage = "usage: zonka icon --out FILE.png [--size 16-1024]\n";

    [SubCommand("icon", "draw the game's icon as PNG: icon --out FILE [--size N]")]
    public static int Run(string[] args)
    {
        string? output = null;
        int size = 256;
        for (int i = 0; i < args.Length; i++)
        {
            // The bound check makes a trailing --out or --size without a value fall through to the
            // unknown-option error. A repeated option overrides the earlier one.
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                // NumberStyles.None accepts digits only, so "64" passes while "+64", " 64" and
                // "6.4" are refused. The same variable sets both window sides, which keeps the
                // icon square.
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 16 || size > 1024)
                {
                    Console.Error.Write("icon: --size wants a whole number from 16 to 1024\n" + Usage);
                    return 2;
                }
            }
            else
            {
                Console.Error.Write($"icon: unknown option '{args[i]}'\n" + Usage);
                return 2;
            }
        }
        if (output is null)
        {
            Console.Error.Write("icon: --out FILE is needed\n" + Usage);
            return 2;
        }
        output = Path.GetFullPath(output);
        if (Path.GetDirectoryName(output) is { } dir && !Directory.Exists(dir))
        {
            Console.Error.WriteLine($"icon: folder '{dir}' does not exist");
            return 1;
        }
        // Must come before InitWindow, because the native library can crash the process without a
        // usable display.
        if (!DesktopApp.HasDisplay())
        {
            Console.Error.WriteLine(DesktopApp.NoDisplayMessage);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.TransparentWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(size, size, DesktopApp.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("icon: no window could be opened to draw in");
            return 1;
        }
        try
        {
            using var renderer = new RaylibRenderer();
            Raylib.BeginDrawing();
            renderer.BeginFrame();
            // Zero alpha keeps the area around the emblem transparent.
            renderer.Clear(new Quillbash.Engine.Color(0f, 0f, 0f, 0f));
            GameIcon.Draw(renderer, Vector2.Zero, size);
            // Raylib batches draw calls; without this flush the saved image could lack shapes
            // still waiting in the batch.
            Rlgl.DrawRenderBatchActive();
            bool saved = Screenshot.Save(output);
            Raylib.EndDrawing();
            return saved ? 0 : 1;
        }
        finally
        {
            // Runs after the renderer is disposed, since its using scope ends inside the try,
            // while the GL context still exists.
            Raylib.CloseWindow();
        }
    }
}
