namespace Quillbash.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics2D.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
