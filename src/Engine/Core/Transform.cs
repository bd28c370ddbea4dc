using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Placement of a scene object in a 2D world: position (z orders drawing), rotation in degrees
/// counter-clockwise about the view axis, and scale (a negative x mirrors). Children follow their parent.
/// </summary>
public sealed class Transform : Component
{
    // Every write to these goes through a setter (or SetParent) that calls Touch: the cached world
    // placement below is trusted for as long as no stamp up the chain has changed.
    Vector3 localPos;
    float localRot;
    Vector3 localScl = Vector3.One;
    Transform? parentTransform;
    readonly List<Transform> children = new();
    static long stampCounter;
    long stamp;

    // The world matrix and position as last computed, with the hierarchy stamp they were computed at.
    Matrix3x2 worldMatrix;
    long worldMatrixStamp = -1;
    Vector3 worldPosition;
    long worldPositionStamp = -1;

    /// <summary>
    /// Changes whenever this transform or any of its parents moves, turns, scales or is reparented,
    /// so caches (physics shapes) can tell cheaply whether the world placement may have changed.
    /// </summary>
    internal long HierarchyStamp
    {
        get
        {
            long s = stamp;
            for (var t = parentTransform; t is not null; t = t.parentTransform)
                if (t.stamp > s) s = t.stamp;
            return s;
        }
    }

    void Touch() => stamp = ++stampCounter;

    /// <summary>Grows whenever any transform changes; lets caches skip work when nothing moved.</summary>
    internal static long ChangeCounter => stampCounter;

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    /// <summary>Rotation in degrees relative to the parent.</summary>
    public float localRotation { get => localRot; set { localRot = value; Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>The 2D matrix from local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            long h = HierarchyStamp;
            if (h == worldMatrixStamp) return worldMatrix;
            var local = Matrix3x2.CreateScale(localScl.X, localScl.Y)
                        * Matrix3x2.CreateRotation(localRot * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(localPos.X, localPos.Y);
            worldMatrix = parentTransform is null ? local : local * parentTransform.LocalToWorld;
            worldMatrixStamp = h;
            return worldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parentTransform is null) return localPos;
            long h = HierarchyStamp;
            if (h == worldPositionStamp) return worldPosition;
            var p = Vector2.Transform(new Vector2(localPos.X, localPos.Y), parentTransform.LocalToWorld);
            worldPosition = new Vector3(p, localPos.Z + parentTransform.position.Z);
            worldPositionStamp = h;
            return worldPosition;
        }
        set
        {
            Touch();
            if (parentTransform is null) { localPos = value; return; }
            Matrix3x2.Invert(parentTransform.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPos = new Vector3(p, value.Z - parentTransform.position.Z);
        }
    }

    /// <summary>World position in the plane, ignoring depth.</summary>
    public Vector2 position2D
    {
        get { var p = position; return new Vector2(p.X, p.Y); }
        set => position = new Vector3(value, position.Z);
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => parentTransform is null ? localRot : localRot + parentTransform.rotation;
        set
        {
            localRot = parentTransform is null ? value : value - parentTransform.rotation;
            Touch();
        }
    }

    /// <summary>World scale, the product of the scales up the chain (rotation ignored).</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : localScl * parentTransform.lossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    /// <summary>Moves this transform under <paramref name="newParent"/> (null = scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform)) return;
        for (var t = newParent; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform cannot become a child of itself or of its own children.");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        Touch();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        gameObject.OnParentChanged();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Insert(0, this);
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}
