using Quillbash.Game;

/// <summary>Movement tuning of a character.</summary>
public class MovementData : AssetBase
{
}
