using Quillbash.Engine;
using Quillbash.Game;

/// <summary>Base of a fighter's modules; ties the module to the entity on the same object.</summary>
public abstract class Module2D : Behavior
{
    public Entity2D? entityRef;

    /// <summary>Receives the module's data asset; a module checks the asset's kind itself.</summary>
    public virtual void SetData(AssetBase? asset) { }

    protected override void Awake() => OnModuleAwake();

    /// <summary>Creation step: finds the entity first; subclasses then look up their siblings.</summary>
    protected virtual void OnModuleAwake() => entityRef = gameObject.GetComponent<Entity2D>();
}
