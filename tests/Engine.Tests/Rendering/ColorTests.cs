/*
 * Pins how Color turns hex text into channels and how its blending arithmetic behaves. Each test
 * compares exact float values, so results must match bit for bit and not just closely.
 */
namespace Quillbash.Engine.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("#FFffFF", 1f, 1f, 1f, 1f)]
    [InlineData("  #102030  ", 16 / 255f, 32 / 255f, 48 / 255f, 1f)]
    public void FromHex_reads_six_and_eight_digit_forms(string hex, float r, float g, float b, float a)
    {
        // Each pair of hex digits is one channel divided by 255, so 80 gives 128 / 255. Six digits
        // leave alpha at 1.
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#fff")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#gg0000")]
    [InlineData("#+10000")]
    [InlineData("#123456789")]
    public void FromHex_rejects_malformed_text(string hex)
    {
        // "#gg0000" and "#+10000" have a valid length, so a length check alone cannot reject them.
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains("not a colour", e.Message);
    }

    [Fact]
    public void Lerp_clamps_and_multiply_tints()
    {
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // Multiplying works channel by channel, alpha included: 0.5 * 0.5 gives 0.25.
        Assert.Equal(new Color(0.5f, 0.2f, 0f, 0.25f), new Color(1f, 1f, 0f, 0.5f) * new Color(0.5f, 0.2f, 1f, 0.5f));
        Assert.Equal(0.3f, Color.Red.WithAlpha(0.3f).a);
        Assert.Equal(1f, Color.Red.WithAlpha(0.3f).r);
    }
}
