using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>A fighter's boxes for one posture: the physical push box and the larger soft box.</summary>
public class FrameBoxData : AssetBase
{
    /// <summary>Layers searched for other fighters' colliders.</summary>
    public LayerMask softLayerMask;
    /// <summary>Size of the fighter's box collider.</summary>
    public Vector2 size = Vector2.One;
    public Vector2 softSize = Vector2.One;
    /// <summary>Offset of both boxes from the fighter's position.</summary>
    public Vector2 offset;
    /// <summary>Horizontal speed at which two idle fighters are pushed apart.</summary>
    public float softCollisionCorrection;
}
