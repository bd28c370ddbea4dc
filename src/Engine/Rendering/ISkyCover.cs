using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A world drawable that paints an opaque rectangle over the sky (an arena's ground): the scene
/// renderer leaves the sky's gradient out where the largest such rectangle will cover it.
/// </summary>
public interface ISkyCover
{
    /// <summary>The largest world rectangle this drawable fills opaquely every frame; false when it has none.</summary>
    bool TryGetOpaqueCover(out Vector2 min, out Vector2 max);
}
