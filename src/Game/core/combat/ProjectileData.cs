using Quillbash.Engine;
using Quillbash.Game;

/// <summary>Flight and damage of a projectile.</summary>
public class ProjectileData : AssetBase
{
    public ProjectileDamageInfos defaultDamageInfos;
    public int lifeSpanFrames = 60;
    /// <summary>World units per second.</summary>
    public float speed = 1f;
    /// <summary>Radius of the trigger circle; scale of the effects.</summary>
    public float size = 1f;
    public bool enableGhostBehaviour;
    /// <summary>Damage for the 1st, 2nd, ... fighter a ghost passes through.</summary>
    public ProjectileDamageInfos[] ghostInfos = Array.Empty<ProjectileDamageInfos>();
    public TemplateRef spawnEffect;
    public TemplateRef lifeSpanEndEffect;
    /// <summary>Sound of the shot leaving (a sound name; empty for none).</summary>
    public string launchClip = ProceduralSounds.ProjectileLaunch;
    /// <summary>Sound of the shot striking a fighter or bursting at the end of its flight.</summary>
    public string impactClip = ProceduralSounds.ProjectileImpact;
}
