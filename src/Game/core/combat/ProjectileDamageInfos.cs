using Quillbash.Engine;

/// <summary>What a projectile does to a fighter it touches.</summary>
public struct ProjectileDamageInfos
{
    public int connectedDamage;
    public int connectedStunFrames;
    public int blockDamage;
    public int blockStunFrames;
    public bool enableBump;
    public int bumpFrames;
    public float bumpPower;
    public float remainingPower;
    /// <summary>Knock-back direction in degrees from up, mirrored for a fighter right of the shot.</summary>
    public int bumpAngle;
    /// <summary>Damage every fighter within <see cref="damageAreaRadius"/> instead of the one touched.</summary>
    public bool enableAreaOfEffect;
    public float damageAreaRadius;
    public TemplateRef effect;
}
