/*
 * Samples raylib's keyboard and mouse state and writes it into the shared InputState. A table of
 * key pairs is built once when the class is initialised, and Poll walks it on each call. Keys
 * missing from the table never reach InputState from here.
 */
using Quillbash.Engine;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>Copies the window's keyboard into <see cref="InputState"/> once per rendered frame.</summary>
public static class KeyboardInput
{
    static readonly (Key key, KeyboardKey raylib)[] map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding an offset relies on letters, digits and function keys being consecutive in both
        // enums: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2, the C key.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftCtrl, KeyboardKey.LeftControl));
        list.Add((Key.RightCtrl, KeyboardKey.RightControl));
        return list.ToArray();
    }

    /// <summary>Starts the input frame and reads every mapped key.</summary>
    public static void Poll()
    {
        // Opens the input frame before new states are written, so keep it first.
        InputState.BeginFrame();
        // IsKeyDown reports whether the key is held now, so released keys are written as false
        // too.
        foreach (var (key, raylib) in map) InputState.SetKey(key, Raylib.IsKeyDown(raylib));
        InputState.mousePresent = true;
        InputState.mousePosition = Raylib.GetMousePosition();
        InputState.SetMouseButton(Quillbash.Engine.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
    }
}
