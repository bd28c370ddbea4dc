/// <summary>Lengthens every stun, blind and over-time effect its fighter applies, in percent of ticks.</summary>
public class PassiveDurationUpPerk : PassivePerk
{
    public int frameDurationUp;

    public override void OnInit(Perks2D perks2D) { }
}
