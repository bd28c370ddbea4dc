namespace Quillbash.Game;

/// <summary>The asset "GlobalData": entry point to the global tuning sets.</summary>
public sealed class GlobalData : AssetBase
{
    public GlobalGameplayData? gamePlayData;
    public GlobalUIData? uiData;
    /// <summary>Name of the game scene that the solo campaign and custom solo matches load.</summary>
    public string debugGameScene = "game";
}
