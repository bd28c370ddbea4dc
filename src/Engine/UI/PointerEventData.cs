using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>The state of one pointer (finger or mouse button) handed to widget handlers.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Current screen position in pixels.</summary>
    public Vector2 position;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta;
    /// <summary>The pointer has moved the drag threshold away from its press position.</summary>
    public bool dragging;
    /// <summary>A release can still count as a click.</summary>
    public bool eligibleForClick;
    /// <summary>The graphic hit when the pointer went down (or at the last event).</summary>
    public UIGraphic? pointerCurrentRaycast;
    /// <summary>The object that took the press and will get the release.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes the drag events.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object that would take a click.</summary>
    public GameObject? pointerClick;
    internal bool dragStarted;

    /// <summary>A fresh press of <paramref name="id"/> at <paramref name="at"/>, every other field cleared.</summary>
    internal void Begin(int id, Vector2 at)
    {
        pointerId = id;
        position = at;
        pressPosition = at;
        delta = Vector2.Zero;
        dragging = false;
        eligibleForClick = true;
        dragStarted = false;
        Forget();
    }

    /// <summary>Lets go of the widgets the press touched.</summary>
    internal void Forget()
    {
        pointerCurrentRaycast = null;
        pointerPress = null;
        pointerDrag = null;
        pointerClick = null;
    }
}
