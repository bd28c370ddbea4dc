using Quillbash.Engine;

/// <summary>
/// The scene's push system: one per scene, the first one created wins and a later one removes its
/// own scene object. The soft push between fighters runs in each fighter's movement step and does
/// not read it; it only marks that the scene has one.
/// </summary>
public class PushSystem : Component
{
    static PushSystem? instance;

    /// <summary>The live push system, or none (a destroyed one counts as none).</summary>
    public static PushSystem? Instance() => instance is not null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        if (Instance() is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
