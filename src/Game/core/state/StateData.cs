using Quillbash.Game;

/// <summary>Health and state tuning of a character.</summary>
public class StateData : AssetBase
{
}
