namespace Quillbash.Desktop.Tests;

/// <summary>Window size, fullscreen and their memory, in a real window.</summary>
public sealed class WindowOptionsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-window-" + Guid.NewGuid().ToString("N"));

    public WindowOptionsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int w, int h) Shot(params string[] args)
    {
        var file = Path.Combine(dir, "shot.png");
        var r = ZonkaProcess.Run(args.Concat(new[] { "--screenshot", file, "--frames", "20" }), new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dir }, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var img = PngImage.Decode(File.ReadAllBytes(file));
        return (img.Width, img.Height);
    }

    [DisplayFact]
    public void The_window_keeps_the_size_it_was_given_and_fullscreen_covers_the_screen()
    {
        Assert.Equal((900, 600), Shot("--window", "900x600"));
        Assert.Equal((900, 600), Shot());   // remembered from the last run
        var (w, h) = Shot("--fullscreen");
        Assert.NotEqual((900, 600), (w, h));   // the monitor's size, whatever it is
        Assert.Equal((900, 600), Shot());   // fullscreen for one run does not replace the windowed size
    }
}
