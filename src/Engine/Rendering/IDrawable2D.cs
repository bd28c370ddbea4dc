namespace Quillbash.Engine;

/// <summary>
/// A component that draws itself each rendered frame. <see cref="SceneRenderer"/> finds every
/// active one, orders them by space, <see cref="SortOrder"/>, depth and creation, and calls
/// <see cref="Draw"/> with the camera already applied for world drawables.
/// </summary>
public interface IDrawable2D
{
    /// <summary>Lower orders draw first (further back).</summary>
    int SortOrder { get; }
    DrawSpace Space { get; }
    void Draw(IRenderer r);
}
