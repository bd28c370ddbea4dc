namespace Quillbash.Engine;

/// <summary>The running program as the game sees it: a quit request the host honours at the end of its frame.</summary>
public static class Application
{
    public static bool isQuitRequested { get; private set; }

    /// <summary>Raised once when quitting is first asked for.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public static void ResetClassState()
    {
        isQuitRequested = false;
        QuitRequested = null;
    }
}
