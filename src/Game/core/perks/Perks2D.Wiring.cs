/// <summary>The perk host's reach into the attack start event and the fighter's movement.</summary>
public partial class Perks2D
{
    void SubscribeFighting() { }

    void UnsubscribeFighting() { }

    void FindMovement() { }

    /// <summary>A special freezes the fighter in place for its activation.</summary>
    void StopMovementForSpecial(int activationFrames) { }
}
