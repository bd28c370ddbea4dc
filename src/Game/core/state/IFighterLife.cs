/// <summary>What the movement module asks of a fighter's state: a dead fighter is not moved.</summary>
public interface IFighterLife
{
    bool IsDead();
}
