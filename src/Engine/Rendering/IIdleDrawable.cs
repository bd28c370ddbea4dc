namespace Quillbash.Engine;

/// <summary>
/// A drawable that often has nothing to draw (a loading screen between loads): while it says so, a
/// screen of unchanged widgets over it may be shown from a kept picture.
/// </summary>
public interface IIdleDrawable : IDrawable2D
{
    /// <summary>True while <see cref="IDrawable2D.Draw"/> would draw nothing.</summary>
    bool DrawsNothing { get; }
}
