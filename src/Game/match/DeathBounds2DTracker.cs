using Quillbash.Engine;

/// <summary>Puts its object under the watch of the arena's death bounds while it lives.</summary>
public sealed class DeathBounds2DTracker : Component
{
    protected override void Start() => DeathBounds2D.instance?.AddTrackedObject(gameObject);

    protected override void OnDestroy() => DeathBounds2D.instance?.RemoveTrackedObject(gameObject);
}
