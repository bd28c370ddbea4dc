/*
 * Checks that Color.FromHex reads six or eight digits, with or without a leading #, and that
 * Color.Lerp mixes alpha too.
 */
namespace Quillbash.Engine.Tests.UI;

public class ColorTests
{
    [Fact]
    public void Hex_colours_parse_and_garbage_is_rejected()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Color.FromHex("#ff0000"));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), Color.FromHex("0000ff00"));
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Throws<FormatException>(() => Color.FromHex("#gg0000"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0), Color.White, 0.5f));
        // A factor of -3 is clamped to 0, giving the first colour.
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -3f));
    }
}
