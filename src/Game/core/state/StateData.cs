using Quillbash.Engine;
using Quillbash.Game;

/// <summary>Health and block tuning of a character.</summary>
public class StateData : AssetBase
{
    /// <summary>Base maximum health before the match multiplier.</summary>
    public int maxHealth;
    public TemplateRef healthBarPrefab;
    /// <summary>Block recovery frames after a block ends.</summary>
    public int blockStopFramesDelay;
    /// <summary>Delay before the loop effect of a block is shown.</summary>
    public int blockFXFramesDelay;
    public TemplateRef startBlockEffect;
    public TemplateRef blockEffect;
    public TemplateRef stopBlockEffect;
    public TemplateRef breakBlockEffect;
}
