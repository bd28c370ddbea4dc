using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>Movement tuning of a character; the values here are those of a new asset.</summary>
public class MovementData : AssetBase
{
    public bool useGravity = true;
    /// <summary>Taken off the vertical velocity every airborne game frame.</summary>
    public float gravity = 10f;
    /// <summary>Top falling speed while no move plays.</summary>
    public float gravityLimit = 30f;
    /// <summary>Layers of platforms and walls.</summary>
    public LayerMask groundMask;
    /// <summary>Ground ray length beyond the collider's half-height.</summary>
    public float groundRayDistOffset;
    /// <summary>Ground friction: horizontal speed lost per second.</summary>
    public float groundHorizontalSpeedDiminution = 1f;
    public float wallGravityScale = 0.28f;
    /// <summary>Vertical tolerance for grabbing a wall's top edge.</summary>
    public float edgeGrabMaxDist = 0.2f;
    /// <summary>Only y is used: height of the grab point above the body position.</summary>
    public Vector2 edgeGrabOffset;
    public float wallRayDist = 0.5f;
    /// <summary>Jump actions per airtime.</summary>
    public int maxJumpAction;
    /// <summary>Times per airtime a wall touch gives the air actions back.</summary>
    public int maxWallActionsReset;
    public TemplateRef bumpEffect;
}
