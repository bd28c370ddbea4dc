using System.Numerics;
using Quillbash.Engine.UI;

/// <summary>One touch as the game sees it, in screen pixels.</summary>
public record struct TouchInputInfos(Vector2 screenStartPosition, Vector2 screenPosition, int originalIndex, int originalFrameIndex, bool wasReleased)
{
    /// <summary>The touch began on the right half of the screen.</summary>
    public readonly bool IsOnScreenSide() => screenStartPosition.X >= UIScreen.width / 2;
}
