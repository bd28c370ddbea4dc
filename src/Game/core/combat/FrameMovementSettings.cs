using System.Numerics;
using Quillbash.Engine;
using Quillbash.Utilities;

/// <summary>A movement impulse inside an attack.</summary>
public sealed class FrameMovementSettings
{
    /// <summary>The impulse starts at x and lasts y - x + 1 frames.</summary>
    public Vector2Int frameCut;
    public float power;
    public float remainingPower;
    /// <summary>Direction of basic attacks (move attacks use the swipe instead).</summary>
    public int directionAngle;
    public TemplateRef effectPrefab;
    public bool enableEdgeBlock;
    /// <summary>Move frames, counted from the impulse's start, in which the fighter stops at edges.</summary>
    public Vector2Int edgeBlockFrameCut;
    public bool enableNoColisionMode;
    public bool freezX;
    public bool freezY;

    public bool Surround(int frame) => frameCut.Surround(frame, true, true);

    public Vector2 GetDirection() => Utility.FrameDataAngleToDirection(directionAngle);

    /// <summary>The force profile the movement module plays for this impulse.</summary>
    public Movements2D.ForceSettings ToForceSettings()
        => new(power, remainingPower, frameCut.TotalFrame(), enableEdgeBlock, edgeBlockFrameCut);
}
