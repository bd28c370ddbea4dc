using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>The asset "UIHealthManagerData": colours of the health bars and timing of the burn bar that trails them.</summary>
public sealed class UIHealthManagerData : AssetBase
{
    public const string GUID = "UIHealthManagerData";

    public Color startHealthColor = HudStyle.StartHealth;
    public Color midHealthColor = HudStyle.MidHealth;
    public Color endHealthColor = HudStyle.EndHealth;
    public Color burnBarColor = HudStyle.Burn;
    /// <summary>Seconds the burn bar takes to catch up with the health bar.</summary>
    public float burnDuration = 0.5f;
    /// <summary>Seconds the burn bar waits after a hit before it starts.</summary>
    public float startBurnTimer = 0.2f;
}
