/// <summary>A stun or blind: lasts <see cref="maxTicks"/> × <see cref="tickRate"/> frames.</summary>
public struct BlinStunInfo
{
    public int tickRate;
    public int maxTicks;
    public string id;
    public AttackType attackType;
}
