using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Global gameplay tuning; the values here are those of a newly created asset.</summary>
public sealed class GlobalGameplayData : AssetBase
{
    public int perkSelectionCount = 3;
    public float edgeBlockBumpPowerBreak = 10f;
    public bool allowEdgeGrab;
    public int lowHealthState = 50;
    public int startingCountFrames = 180;
    public int startingFightFrames = 30;
    public int perkSelectWaitFrames = 60;
    public int perkSelectTransiFrames = 60;
    public TemplateRef spawnEffect;
    public TemplateRef deathEffect;
    public TemplateRef deathBoundsEffect;
    public TemplateRef perfectBlockEffect;
    /// <summary>Upper bound, in seconds, of a transient effect's lifetime.</summary>
    public float maxLifetimeFxTransient = 15f;
    /// <summary>Upper bound, in seconds, of a long effect's lifetime.</summary>
    public float maxLifetimeFxLong = 60f;
    public float defaultCamBuffer = 5f;

    /// <summary>Frames the match stays in its starting state: countdown plus the "fight" cue.</summary>
    public int GetstartingPhaseFrames() => startingCountFrames + startingFightFrames;
}
