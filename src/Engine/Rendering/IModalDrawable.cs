namespace Quillbash.Engine;

/// <summary>
/// A screen drawable that, while it is fully shown, covers everything drawn before it (a modal
/// screen over the fight). The scene renderer then draws what lies under it once into a still
/// backdrop, with <see cref="DrawBackdropLayer"/> over it, and in the frames after draws only that
/// backdrop and <see cref="DrawOverBackdrop"/>, when the renderer can keep a backdrop.
/// </summary>
public interface IModalDrawable : IDrawable2D
{
    /// <summary>The drawable is fully shown and what lies under it may stay still.</summary>
    bool WantsBackdrop { get; }

    /// <summary>What goes over the captured scene and under the modal itself (a dimming layer); drawn once.</summary>
    void DrawBackdropLayer(IRenderer r);

    /// <summary>The modal itself, without what <see cref="DrawBackdropLayer"/> drew.</summary>
    void DrawOverBackdrop(IRenderer r);
}
