namespace Quillbash.Game;

/// <summary>The asset "SceneControllerData": the scenes of the game and the loading screen's waits.</summary>
public sealed class SceneControllerData : AssetBase
{
    public const string GUID = "SceneControllerData";

    /// <summary>Real seconds waited before the load starts and after it is done.</summary>
    public float waitTimeBeforeLoadingStart = 0.5f;
    public float waitTimeBeforeLoadingEnd = 0.5f;
    public List<SceneInfos> scenes = new();

    /// <summary>What the game ships when the asset cannot be read: the menu, and the game scene over the three arenas.</summary>
    public static SceneControllerData BuiltIn() => new()
    {
        guidDB = GUID,
        scenes =
        {
            new SceneInfos { sceneName = "Menu", scene = "menu" },
            new SceneInfos { sceneName = "Game", scene = GameScene.NAME, isGameScene = true, environements = new[] { "Arena-Dojo", "Arena-Bridges", "Arena-Towers" } },
        },
    };
}
