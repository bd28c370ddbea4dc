using Quillbash.Utilities;

/// <summary>Start-up phase of an attack.</summary>
public sealed class FrameStartUpSettings
{
    public Vector2Int frameCut;

    public bool Surround(int frame) => frameCut.Surround(frame, true, true);
}
