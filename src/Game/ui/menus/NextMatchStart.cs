using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>Starts the match the menu was loaded for (<see cref="MenuScene.nextMatch"/>) once the loader is free.</summary>
public sealed class NextMatchStart : Behavior
{
    public override void DoUpdate()
    {
        if (SceneController.instance is { isLoading: true }) return;
        var start = MenuScene.nextMatch;
        MenuScene.nextMatch = null;
        EngineObject.Destroy(gameObject);
        start?.Invoke();
    }
}
