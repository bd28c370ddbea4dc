using System.Numerics;
using System.Runtime.InteropServices;
using Quillbash.Engine;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// Every mouse button press and release as it happened, in order, with the pointer position of
/// the moment. The drawing library only keeps the buttons' state at the end of each event poll, so
/// a press and release inside one frame (a touchpad tap, a quick click) leaves no trace there; this
/// listens to the window library's button callback itself, in front of the drawing library's own
/// one, which still runs. Where that callback cannot be reached (another platform, a stripped
/// library) <see cref="Active"/> stays false and the caller falls back to the per-frame state.
/// </summary>
public static unsafe class MouseButtonEvents
{
    public readonly record struct Press(int button, bool down, Vector2 position);

    const int MaxQueued = 64;
    static readonly Press[] queue = new Press[MaxQueued];
    static int count;
    static delegate* unmanaged<IntPtr, int, int, int, void> previous;

    public static bool Active { get; private set; }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fname, fbase, sname, saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>Installs the listener on the open window. Quietly does nothing where it cannot.</summary>
    public static void Install()
    {
        if (Active || !OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var exported)) return;
            if (DlAddr(exported, out var info) == 0 || info.fname == IntPtr.Zero) return;
            var path = Marshal.PtrToStringUTF8(info.fname);
            if (path is null) return;
            var bytes = File.ReadAllBytes(path);
            var setter = ElfSymbols.Find(bytes, "glfwSetMouseButtonCallback");
            var current = ElfSymbols.Find(bytes, "glfwGetCurrentContext");
            if (setter is null || current is null) return;
            var getWindow = (delegate* unmanaged<IntPtr>)(info.fbase + (nint)current.Value);
            var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(info.fbase + (nint)setter.Value);
            var window = getWindow();
            if (window == IntPtr.Zero) return;
            var ours = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton;
            previous = (delegate* unmanaged<IntPtr, int, int, int, void>)set(window, ours);
            Active = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"mouse button events: falling back to per-frame sampling ({e.Message})");
        }
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // The drawing library has just taken the pointer position of this event.
        Record(button, action != 0, Raylib.GetMousePosition());
    }

    /// <summary>Adds one event (the callback, and tests).</summary>
    public static void Record(int button, bool down, Vector2 position)
    {
        if (count < MaxQueued) queue[count++] = new Press(button, down, position);
    }

    /// <summary>The events since the last call, oldest first; the queue is emptied.</summary>
    public static int Drain(Span<Press> into)
    {
        int n = Math.Min(count, into.Length);
        queue.AsSpan(0, n).CopyTo(into);
        count = 0;
        return n;
    }

    public static void ClearForTests() => count = 0;
}
