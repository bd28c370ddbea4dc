using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>Tuning of the screen-edge markers that point at fighters out of view.</summary>
public sealed class UIOffScreenData : AssetBase
{
    /// <summary>Half-size of the marker rectangle, as a fraction of half the screen.</summary>
    public float screenOffset = 0.1f;
    public Color playerColor = new(0f, 1f, 1f, 1f);
    public Color enemyColor = new(1f, 0f, 0f, 1f);
}
