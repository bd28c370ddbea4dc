namespace Quillbash.Engine.UI;

/// <summary>Which way a partly filled image grows as its fill amount rises.</summary>
public enum FillDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
    /// <summary>A pie clockwise from the top (clocks, cooldown rings).</summary>
    Radial360 = 4,
}
