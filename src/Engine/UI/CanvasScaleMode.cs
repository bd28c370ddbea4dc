namespace Quillbash.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units are screen pixels.</summary>
    ConstantPixelSize = 0,
    /// <summary>The reference resolution is scaled to fit inside the screen (the smaller ratio wins).</summary>
    ScaleToFit = 1,
}
