namespace Quillbash.Engine.UI;

/// <summary>Receives the mouse wheel turned over the widget (or one of its children).</summary>
public interface IScrollHandler
{
    /// <summary><paramref name="notches"/> is positive when the wheel turns away from the user.</summary>
    void OnScroll(float notches);
}
