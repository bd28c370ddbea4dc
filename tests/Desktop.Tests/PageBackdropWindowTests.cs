using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Desktop.Tests;

/// <summary>A page's opaque backdrop covers the whole window; the renderer turns it into a clear,
/// which must leave exactly the backdrop's colour where nothing else is drawn.</summary>
public sealed class PageBackdropWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-backdrop-" + Guid.NewGuid().ToString("N"));

    public PageBackdropWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [DisplayFact]
    public void The_home_page_backdrop_is_its_colour_and_the_widgets_are_drawn_over_it()
    {
        var file = Path.Combine(dir, "home.png");
        var r = ZonkaProcess.Run(new[] { "--page", "home", "--screenshot", file, "--frames", "30" }, new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dir }, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var img = PngImage.Decode(File.ReadAllBytes(file));
        static byte B(float v) => (byte)Math.Round(v * 255f);
        var corner = img.Pixel(6, img.Height - 6);
        Assert.Equal((B(MenuStyle.Backdrop.r), B(MenuStyle.Backdrop.g), B(MenuStyle.Backdrop.b)), (corner.r, corner.g, corner.b));
        // The title bar is drawn after the backdrop: a clear in the wrong place would wipe it.
        var bar = img.Pixel(img.Width / 2, 4);
        Assert.NotEqual((corner.r, corner.g, corner.b), (bar.r, bar.g, bar.b));

        // The next-match panel: its faint edge band and its fill in the colours they take on the
        // backdrop (within a step of rounding), and the backdrop left outside its rounded corner.
        static void Near(Color expected, (byte r, byte g, byte b, byte a) got, string what)
        {
            var want = (r: B(expected.r), g: B(expected.g), b: B(expected.b));
            Assert.True(Math.Abs(want.r - got.r) <= 1 && Math.Abs(want.g - got.g) <= 1 && Math.Abs(want.b - got.b) <= 1,
                $"{what}: {got} where {want} was expected");
        }
        Near(MenuStyle.OnBackdrop(MenuStyle.PanelEdge), img.Pixel(61, 320), "the panel's edge");
        Near(MenuStyle.PanelOnBackdrop, img.Pixel(300, 232), "the panel's fill");
        Near(MenuStyle.Backdrop, img.Pixel(61, 226), "outside the panel's corner");
    }
}
