using Quillbash.Game;

/// <summary>The attack set of a character.</summary>
public class FightingData : AssetBase
{
}
