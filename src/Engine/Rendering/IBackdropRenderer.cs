namespace Quillbash.Engine;

/// <summary>
/// A renderer that can keep a picture of the screen: drawing between <see cref="BeginBackdrop"/>
/// and <see cref="EndBackdrop"/> goes into it instead of onto the screen, and
/// <see cref="DrawBackdrop"/> shows it over the whole screen, one fill instead of the many that made it.
/// </summary>
public interface IBackdropRenderer
{
    /// <summary>Starts drawing into a fresh backdrop of the current screen size; false when none can be made.</summary>
    bool BeginBackdrop();

    void EndBackdrop();

    /// <summary>Draws the kept backdrop over the whole screen: every pixel is written, opaque, so nothing drawn before it shows.</summary>
    void DrawBackdrop();

    /// <summary>Lets the kept backdrop go.</summary>
    void ReleaseBackdrop();

    /// <summary>Grows with every backdrop begun, so a user can tell whether the kept one is still its own.</summary>
    int BackdropVersion { get; }

    /// <summary>Copies the whole screen as drawn so far this frame into a kept picture of its own; false when none can be made.</summary>
    bool KeepScreen();

    /// <summary>Draws the kept screen over the whole screen, every pixel opaque.</summary>
    void DrawKeptScreen();

    /// <summary>Lets the kept screen go.</summary>
    void ReleaseKeptScreen();
}
