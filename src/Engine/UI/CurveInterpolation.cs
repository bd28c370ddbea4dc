namespace Quillbash.Engine.UI;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear = 0,
    /// <summary>Eases out of the key and into the next one (flat at both ends).</summary>
    Smooth = 1,
}
