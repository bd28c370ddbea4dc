namespace Quillbash.Engine;

/// <summary>Where a drawable lives: in the world under the camera, or on the screen in pixels.</summary>
public enum DrawSpace
{
    /// <summary>World units, y upwards, seen through the active camera.</summary>
    World = 0,
    /// <summary>Screen pixels from the top-left corner, y downwards; drawn over the world.</summary>
    Screen = 1,
}
