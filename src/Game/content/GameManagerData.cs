namespace Quillbash.Game;

/// <summary>Match tuning read by the match flow and the character state.</summary>
public class GameManagerData : AssetBase
{
    public int respawnFrames = 180;
    public int respawnInvicibilityFrames = 120;
    public int lifePerCharacters = 3;

    public virtual void OnInit() { }
    public virtual void OnUpdate() { }
    public virtual void OnDispose() { }
}
