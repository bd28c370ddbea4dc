namespace Quillbash.Desktop;

/// <summary>What the command line asks the program to do.</summary>
public enum RunMode
{
    /// <summary>Open the window and run the game.</summary>
    Window,
    /// <summary>Step the game without a window.</summary>
    Headless,
    /// <summary>Print the usage text.</summary>
    Help,
    /// <summary>Print the version.</summary>
    Version,
    /// <summary>Hand the arguments to a sub-command.</summary>
    SubCommand,
}
