using System.Runtime.InteropServices;

namespace Quillbash.Desktop;

/// <summary>
/// Checks, before the window library is touched, that a window can be opened: the native
/// library crashes the process when the display is unreachable or X11/GL are missing, instead of
/// reporting it.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when an X11 display answers and OpenGL can be loaded; otherwise what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "zonka: the window needs an X11 display, but only a Wayland one is set (set DISPLAY, e.g. for XWayland, or use --headless)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "zonka: libX11 is not installed (install the libx11-6 and libgl1 packages, or use --headless)";
        // libX11 stays loaded: the window library loads it again, and unloading X11 mid-process is unsafe.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "zonka: OpenGL is not installed (install the libgl1 package, or use --headless)";
        NativeLibrary.Free(gl);
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
        var handle = open(IntPtr.Zero);
        if (handle == IntPtr.Zero)
            return $"zonka: cannot connect to the display '{display}' (is an X server running there?)";
        close(handle);
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);
}
