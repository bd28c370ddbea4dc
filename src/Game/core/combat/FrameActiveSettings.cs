using System.Numerics;
using Quillbash.Engine;
using Quillbash.Utilities;

/// <summary>Active phase of an attack: the hit box and what a hit does.</summary>
public sealed class FrameActiveSettings
{
    public enum HitBoxType { Square = 0, Circle = 1 }
    public enum RootEffectAxis { Horizontal = 0, Vertical = 1 }

    public Vector2Int frameCut;
    public HitBoxType boxType;
    public Vector2 boxSize;
    /// <summary>Box centre from the fighter; x counts forwards and is mirrored with the facing.</summary>
    public Vector2 boxOffset;
    /// <summary>Degrees for a fighter facing left; negated when facing right.</summary>
    public int boxAngle;
    public float boxRadius;
    public RootEffectAxis rootEffectAxe;
    public int connectedDamage;
    public int blockedDamage;
    public int hitStunFrameCount;
    public int blockStunFrameCount;
    public bool breakBlock;
    public bool enableMultipleCollidersHit;
    public int perfectBlockFramesDifference;
    public int perfectBlockStunFrames;
    public int perfectBlockDamages;
    public bool enableBump;
    public float bumpPower;
    public float remainingPower;
    public int bumpDuration;
    /// <summary>Knock-back direction: degrees counter-clockwise from up, for a fighter facing left.</summary>
    public int customBumpAngle;
    public TemplateRef connectedEffect;
    public TemplateRef boxRootEffect;
    public int weight;

    public bool Surround(int frame) => frameCut.Surround(frame, true, true);

    public Vector2 GetBumpDirection() => Utility.FrameDataAngleToDirection(customBumpAngle);
}
