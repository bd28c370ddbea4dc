namespace Quillbash.Utilities;

/// <summary>Quitting, and whether analytics events are sent.</summary>
public static class ApplicationUtility
{
    /// <summary>Asks the platform to close the game at the end of the frame.</summary>
    public static void Quit() => Quillbash.Engine.Application.Quit();

    /// <summary>Analytics are always on.</summary>
    public static bool RunsAnalytics() => true;
}
