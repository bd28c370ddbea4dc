using Quillbash.Utilities;

/// <summary>Recovery phase of an attack.</summary>
public sealed class FrameRecoverySettings
{
    public Vector2Int frameCut;

    public bool Surround(int frame) => frameCut.Surround(frame, true, true);
}
