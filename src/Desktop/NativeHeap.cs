using System.Runtime.InteropServices;

namespace Quillbash.Desktop;

/// <summary>
/// Tunes the C heap the drawing library and the GL driver allocate from. A software GL frees
/// and allocates buffers of a megabyte or so every frame; by default the C library hands such
/// blocks back to the system and takes them again on the next frame, which costs a thousand page
/// faults (the kernel zeroing every page anew) and doubled the frame time in some runs. Keeping
/// freed memory in the heap makes the frame cost the same in every run.
/// </summary>
public static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1;
    const int M_MMAP_THRESHOLD = -3;
    // Blocks up to this size come from the heap and stay there when freed.
    const int KEEP_BYTES = 64 << 20;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>True when the C library took the settings (glibc on Linux); elsewhere nothing changes.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(M_MMAP_THRESHOLD, KEEP_BYTES) == 1 & Mallopt(M_TRIM_THRESHOLD, KEEP_BYTES * 2) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
