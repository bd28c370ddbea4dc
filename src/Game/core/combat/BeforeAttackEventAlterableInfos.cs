using System.Numerics;

/// <summary>The hit box of an active frame, alterable before the query.</summary>
public struct BeforeAttackEventAlterableInfos
{
    public Vector2 squareBoxSize;
    public float circleBoxRadius;
}
