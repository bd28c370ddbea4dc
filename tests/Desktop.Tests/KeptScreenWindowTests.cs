namespace Quillbash.Desktop.Tests;

/// <summary>
/// The controls window of a first match stays the same frame after frame, so from its third frame
/// the window shows a kept copy of the screen instead of drawing it: that copy must be the very
/// picture the drawing made, the right way up.
/// </summary>
public sealed class KeptScreenWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-kept-" + Guid.NewGuid().ToString("N"));

    public KeptScreenWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (PngImage image, string output) Shot(string name, int frames)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        var file = Path.Combine(dir, name + ".png");
        var r = ZonkaProcess.Run(new[] { "--scene", "game", "--seed", "3", "--screenshot", file, "--frames", frames.ToString(), "--verbose" },
            new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = data }, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        return (PngImage.Decode(File.ReadAllBytes(file)), r.StdOut + r.StdErr);
    }

    [DisplayFact]
    public void The_kept_copy_of_a_still_window_is_the_picture_its_drawing_made()
    {
        // Frame 2 is drawn over the backdrop; frame 90 is shown from the copy kept since frame 2.
        var (drawn, drawnLog) = Shot("drawn", 2);
        var (kept, keptLog) = Shot("kept", 90);
        const string keptLine = "a screen that did not change is shown from its kept copy";
        Assert.DoesNotContain(keptLine, drawnLog);
        Assert.Contains(keptLine, keptLog);
        Assert.Equal((drawn.Width, drawn.Height), (kept.Width, kept.Height));
        int differing = 0;
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
                if (drawn.Pixel(x, y) != kept.Pixel(x, y)) differing++;
        Assert.Equal(0, differing);
        // Not a blank picture: the window's bright button sits in its lower half, the dim fight above it.
        var button = kept.Pixel(kept.Width / 2 - 90, kept.Height * 655 / 720);
        Assert.True(button.r > 200 && button.g > 150 && button.b < 120, $"button pixel {button}");
        var top = kept.Pixel(kept.Width / 2 - 90, kept.Height * 65 / 720);
        Assert.True(top.r < 80 && top.g < 80, $"upper pixel {top}");
    }
}
