namespace Quillbash.Desktop.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void The_heap_settings_reach_the_c_library_on_linux()
    {
        // A wrong library or entry name would fail silently at run time and bring back the page-fault storm.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory());
    }
}
