/// <summary>A running stun or blind.</summary>
public struct BlinStunData
{
    public int tickFrames;
    public int tickCount;
    public Entity2D? owner;
    public BlinStunInfo infos;
    public bool activeEffect;
}
