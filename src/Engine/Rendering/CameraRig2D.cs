using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// The scene's camera: it looks at its transform's position with a zoom in pixels per world unit
/// (at <see cref="referenceHeight"/> screen pixels, so a taller window shows the same world, larger),
/// optionally kept inside a world box, and paints the background behind the world.
/// </summary>
public sealed class CameraRig2D : Component
{
    public const float DefaultZoom = 40f;

    /// <summary>Screen pixels per world unit when the screen is <see cref="referenceHeight"/> pixels high.</summary>
    public float zoom = DefaultZoom;
    /// <summary>Screen height the zoom is given for; 0 keeps the zoom fixed whatever the window size.</summary>
    public float referenceHeight = 720f;

    /// <summary>When set, the view is kept inside <see cref="boundsMin"/>..<see cref="boundsMax"/> where it fits, centred on them where it does not.</summary>
    public bool useBounds;
    public Vector2 boundsMin;
    public Vector2 boundsMax;

    /// <summary>Background gradient, top to bottom of the screen; a clear top colour paints nothing.</summary>
    public Color backgroundTop = new(0.12f, 0.14f, 0.2f);
    public Color backgroundBottom = new(0.05f, 0.06f, 0.09f);

    /// <summary>The zoom actually used on a screen of this size.</summary>
    public float EffectiveZoom(Vector2 screenSize)
    {
        float z = zoom > 0f && float.IsFinite(zoom) ? zoom : DefaultZoom;
        if (referenceHeight > 0f && screenSize.Y > 0f) z *= screenSize.Y / referenceHeight;
        return z;
    }

    public CameraView GetView(Vector2 screenSize)
    {
        float z = EffectiveZoom(screenSize);
        var center = transform.position2D;
        if (useBounds)
        {
            var half = screenSize / z * 0.5f;
            center = new Vector2(Confine(center.X, boundsMin.X, boundsMax.X, half.X), Confine(center.Y, boundsMin.Y, boundsMax.Y, half.Y));
        }
        return new CameraView(center, z, screenSize);
    }

    static float Confine(float c, float min, float max, float half)
    {
        if (max < min) (min, max) = (max, min);
        if (max - min <= half * 2f) return (min + max) * 0.5f;
        return Math.Clamp(c, min + half, max - half);
    }
}
