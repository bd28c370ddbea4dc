/*
 * Pins colour arithmetic: Lerp holds its factor within 0 to 1, and multiplication works channel by
 * channel, alpha included.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Core;

public class ColorTests
{
    [Fact]
    public void Lerp_clamps_and_multiply_tints()
    {
        Assert.Equal(Color.Grey, Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 7f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
        // Per channel: 1 * 0.5, 0 * 1, 0.5 * 0, 1 * 1.
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), new Color(1, 0, 0.5f, 1) * new Color(0.5f, 1, 0, 1));
        Assert.Equal(new Color(0, 0, 0, 0), Color.Clear);
    }
}
