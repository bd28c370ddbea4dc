/*
 * Covers mouse clicks from two sides. ElfSymbols must find the window library's callback functions
 * by name in the shipped drawing library, and give null for anything that is not a complete
 * library. The last test then runs the real game while a script clicks in its window, and looks
 * for an attack in the input log.
 */
using System.Diagnostics;

namespace Quillbash.Desktop.Tests;

/// <summary>Mouse presses reach the game as events, so a press and release inside one frame still clicks.</summary>
public sealed class MouseButtonEventsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own folder, made in the
    /// constructor and removed in Dispose.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-clicks-" + Guid.NewGuid().ToString("N"));

    public MouseButtonEventsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_callbacks_are_found_in_the_shipped_drawing_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(File.Exists(ShippedLibrary), ShippedLibrary);
        var bytes = File.ReadAllBytes(ShippedLibrary);
        var setter = ElfSymbols.Find(bytes, "glfwSetMouseButtonCallback");
        var current = ElfSymbols.Find(bytes, "glfwGetCurrentContext");
        Assert.NotNull(setter);
        Assert.NotNull(current);
        // Two different results show that the lookup really goes by name.
        Assert.NotEqual(setter, current);
        Assert.Null(ElfSymbols.Find(bytes, "glfwSetMouseButtonCallbac"));   // whole names only
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(100)]
    [InlineData(4096)]
    public void A_file_that_is_not_a_whole_elf_library_gives_no_symbol(int keep)
    {
        if (!OperatingSystem.IsLinux()) return;
        var bytes = File.ReadAllBytes(ShippedLibrary);
        // Tries the first bytes of the real library: 0 is empty, 16 cuts into the 64-byte ELF
        // header, while 100 and 4096 keep the header but lose what it points to. Then come plain
        // text and a missing file, which must give null as well instead of throwing.
        Assert.Null(ElfSymbols.Find(bytes.AsSpan(0, Math.Min(keep, bytes.Length)), "glfwSetMouseButtonCallback"));
        var text = System.Text.Encoding.ASCII.GetBytes(new string('x', keep + 64));
        Assert.Null(ElfSymbols.Find(text, "glfwSetMouseButtonCallback"));
        Assert.Null(ElfSymbols.Find(Path.Combine(dir, "missing.so"), "glfwSetMouseButtonCallback"));
    }

    [XdotoolFact]
    public void A_click_whose_press_and_release_arrive_together_still_attacks()
    {
        var script = Path.Combine(dir, "inject.sh");
        // xdotool click sends the press and the release back to back: one event poll holds both.
        // Low on the right half: a tap high on it is the heavy attack.
        File.WriteAllText(script, """
            for i in $(seq 1 80); do W=$(xdotool search --name "Zonka fury" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.25; done
            sleep 1.5
            xdotool mousemove --window $W 900 500; sleep 0.2
            for i in 1 2 3 4 5; do xdotool click 1; sleep 0.5; done
            """);
        // Started before the game because Run returns only when the game has ended. The script
        // itself waits for the window, up to 80 tries with 0.25 s pauses, about 20 s.
        var injector = Process.Start(new ProcessStartInfo("bash", script) { UseShellExecute = false })!;
        try
        {
            var r = ZonkaProcess.Run(new[] { "--scene", "sandbox", "--log-input", "--frames", "480" }, new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dir }, 120_000);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.Contains(" Attack", r.StdErr + r.StdOut);
        }
        finally
        {
            // If the game never opened a window, the script may still be searching; it is stopped
            // before Dispose removes its folder.
            if (!injector.WaitForExit(10_000)) injector.Kill();
        }
    }
}
