using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>The root of a built arena: its layout, for the camera, the death bounds and the drawing.</summary>
public sealed class Arena2D : Component
{
    public ArenaLayout layout = new();
    /// <summary>The spawn points as child objects, in the layout's order.</summary>
    public Transform? spawnPointsRoot;

    /// <summary>The live arena, if one is built (the last one built wins).</summary>
    public static Arena2D? current { get; private set; }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
