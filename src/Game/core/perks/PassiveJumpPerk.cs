/// <summary>Extra jumps in the air; stays for the match once given.</summary>
public class PassiveJumpPerk : PassivePerk
{
    public int extraJump = 1;

    public override void OnInit(Perks2D perks2D)
    {
        var moves = perks2D.movements ?? perks2D.entityRef?.FindBehaviour<Movements2D>();
        if (moves is null) return;
        moves.extraJumpValue = extraJump;
        PerkFireLog.Fired(this, perks2D.entityRef);
    }
}
