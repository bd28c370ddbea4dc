using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Animation state names of a character's skin and its damage tint. Names are states of the skin's
/// animator graph; an empty or unknown name plays nothing.
/// </summary>
public class AnimationData : AssetBase
{
    /// <summary>Appended to the block and special names while airborne.</summary>
    public string airSuffix = "";
    public string idleName = "";
    /// <summary>Airborne and not rising fast.</summary>
    public string dropName = "";
    public string edgeGrabName = "";
    public string wallSlideName = "";
    /// <summary>Shown during hit-stun.</summary>
    public string hitLowDamageName = "";
    /// <summary>Blocking on the ground (+ <see cref="airSuffix"/> in the air).</summary>
    public string blockName = "";
    public string blockEdgeGrabName = "";
    public string blockWallSlideName = "";
    /// <summary>Activating the special (+ <see cref="airSuffix"/> in the air).</summary>
    public string specialName = "";
    /// <summary>End of a special centred on the fighter.</summary>
    public string specialCastName = "";
    /// <summary>End of any other special.</summary>
    public string speciaProjectilelName = "";
    /// <summary>Being knocked back.</summary>
    public string bumpName = "";
    public Color damageRenderersColor = new(1f, 0f, 0f, 1f);
    /// <summary>False: every damage taken flashes the figure in the damage tint at once.</summary>
    public bool useDamageColorLerp;
}
