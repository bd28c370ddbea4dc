using System.Numerics;

/// <summary>The mouse as the backend saw it this frame: buttons held, buttons released this frame, pointer position.</summary>
public readonly record struct MouseState(bool present, Vector2 position, bool leftPressed, bool leftReleased, bool rightPressed, bool rightReleased)
{
    public static MouseState None => default;
}
