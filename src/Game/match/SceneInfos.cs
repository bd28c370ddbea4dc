namespace Quillbash.Game;

/// <summary>One scene the loader knows: its name, whether it starts a match, and the environments it may show.</summary>
public sealed class SceneInfos
{
    public string sceneName = "";
    public bool enable = true;
    public bool isGameScene;
    /// <summary>Picture of the loading screen for this scene (none: the plain screen).</summary>
    public string sceneSplashScreen = "";
    /// <summary>The scene itself, by its registered path.</summary>
    public string scene = "";
    /// <summary>
    /// Environments <see cref="Environement"/> may place in this scene: arena rewards by guid
    /// ("Arena-Bridges"), or plain arena file names for arenas that are never locked.
    /// </summary>
    public string[] environements = Array.Empty<string>();
}
