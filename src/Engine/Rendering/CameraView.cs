using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// What the camera sees: the world point at the middle of the screen, the zoom in screen pixels
/// per world unit, and the screen size in pixels. World y points up, screen y points down.
/// </summary>
public readonly struct CameraView : IEquatable<CameraView>
{
    public Vector2 Center { get; }
    public float Zoom { get; }
    public Vector2 ScreenSize { get; }

    public CameraView(Vector2 center, float zoom, Vector2 screenSize)
    {
        if (!(zoom > 0f) || float.IsInfinity(zoom))
            throw new ArgumentOutOfRangeException(nameof(zoom), zoom, "Zoom must be a positive number of pixels per world unit.");
        Center = center;
        Zoom = zoom;
        ScreenSize = new Vector2(MathF.Max(screenSize.X, 0f), MathF.Max(screenSize.Y, 0f));
    }

    public Vector2 WorldToScreen(Vector2 world) => new(
        (world.X - Center.X) * Zoom + ScreenSize.X * 0.5f,
        ScreenSize.Y * 0.5f - (world.Y - Center.Y) * Zoom);

    public Vector2 ScreenToWorld(Vector2 screen) => new(
        (screen.X - ScreenSize.X * 0.5f) / Zoom + Center.X,
        (ScreenSize.Y * 0.5f - screen.Y) / Zoom + Center.Y);

    /// <summary>The matrix taking world points to screen pixels (row vectors, as System.Numerics uses).</summary>
    public Matrix3x2 WorldToScreenMatrix =>
        Matrix3x2.CreateTranslation(-Center.X, -Center.Y)
        * Matrix3x2.CreateScale(Zoom, -Zoom)
        * Matrix3x2.CreateTranslation(ScreenSize.X * 0.5f, ScreenSize.Y * 0.5f);

    /// <summary>Size of the visible world area in world units.</summary>
    public Vector2 WorldSize => ScreenSize / Zoom;

    /// <summary>Lowest visible world corner (left, bottom).</summary>
    public Vector2 WorldMin => Center - WorldSize * 0.5f;

    /// <summary>Highest visible world corner (right, top).</summary>
    public Vector2 WorldMax => Center + WorldSize * 0.5f;

    public bool Equals(CameraView other) => Center == other.Center && Zoom == other.Zoom && ScreenSize == other.ScreenSize;
    public override bool Equals(object? obj) => obj is CameraView v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Center, Zoom, ScreenSize);
    public static bool operator ==(CameraView a, CameraView b) => a.Equals(b);
    public static bool operator !=(CameraView a, CameraView b) => !a.Equals(b);
    public override string ToString() => $"CameraView(center {Center}, zoom {Zoom}, screen {ScreenSize})";
}
