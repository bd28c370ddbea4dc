/// <summary>The last status effect applied to a fighter; shown, never used by a rule.</summary>
public enum EffectState
{
    NONE = 0,
    STUN = 1,
    BLIND = 2,
    IGNIT = 3,
    POISON = 4,
}
