namespace Quillbash.Engine;

/// <summary>The kind of a recorded draw call.</summary>
public enum DrawKind
{
    Clear,
    FillRectangle,
    DrawRectangle,
    FillRectangleGradient,
    FillRoundedRectangle,
    DrawRoundedRectangle,
    FillCircle,
    DrawCircle,
    FillEllipse,
    DrawEllipse,
    Line,
    Triangle,
    Polygon,
    Texture,
    Text,
    /// <summary>A kept backdrop shown over the whole screen.</summary>
    Backdrop,
    /// <summary>A kept copy of a whole frame shown over the whole screen.</summary>
    KeptScreen,
}
