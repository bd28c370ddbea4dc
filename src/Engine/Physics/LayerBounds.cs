using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// The world bounds and object positions of one layer's colliders, in the layer's order, kept in flat
/// arrays so a scan of the layer rejects a far collider with a few float compares instead of the
/// whole per-collider test. The arrays are read again only when something could have changed them:
/// a transform moved, a shape changed, or a collider joined or left the layer. During the game's own
/// step bodies move without touching transforms, so in a crowded fight they are read about once a frame.
/// </summary>
internal sealed class LayerBounds
{
    readonly int layer;
    long transformsAt = long.MinValue, shapesAt = long.MinValue;
    int listAt = int.MinValue;
    int count;
    // Room for a crowded arena from the start, like the query lists.
    float[] minX = new float[Physics2D.QUERY_ROOM], minY = new float[Physics2D.QUERY_ROOM], maxX = new float[Physics2D.QUERY_ROOM], maxY = new float[Physics2D.QUERY_ROOM];
    float[] posX = new float[Physics2D.QUERY_ROOM], posY = new float[Physics2D.QUERY_ROOM];

    public LayerBounds(int layer) => this.layer = layer;

    /// <summary>The layer's colliders, oldest first; index i of the arrays below is collider i of this list.</summary>
    public List<Collider2D> Colliders => PhysicsWorld.CollidersOn(layer);

    /// <summary>Reads the bounds again if anything they depend on changed since the last read.</summary>
    public void Refresh()
    {
        var list = PhysicsWorld.CollidersOn(layer);
        long transforms = Transform.ChangeCounter;
        long shapes = Collider2D.ShapeVersion;
        int listVersion = PhysicsWorld.LayerListVersion;
        if (transforms == transformsAt && shapes == shapesAt && listVersion == listAt) return;
        int n = list.Count;
        if (minX.Length < n) Grow(n);
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            c.EnsureGeometry();
            ref readonly var s = ref c.shape;
            minX[i] = s.min.X; minY[i] = s.min.Y; maxX[i] = s.max.X; maxY[i] = s.max.Y;
            var p = c.transform.position2D;
            posX[i] = p.X; posY[i] = p.Y;
        }
        count = n;
        transformsAt = transforms;
        shapesAt = shapes;
        listAt = listVersion;
    }

    void Grow(int n)
    {
        int size = Math.Max(n, minX.Length * 2);
        Array.Resize(ref minX, size); Array.Resize(ref minY, size);
        Array.Resize(ref maxX, size); Array.Resize(ref maxY, size);
        Array.Resize(ref posX, size); Array.Resize(ref posY, size);
    }

    public int Count => count;

    /// <summary>Whether collider i's bounds touch the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public bool Touches(int i, Vector2 min, Vector2 max)
        => minX[i] <= max.X && maxX[i] >= min.X && minY[i] <= max.Y && maxY[i] >= min.Y;

    /// <summary>Collider i's object position.</summary>
    public Vector2 Position(int i) => new(posX[i], posY[i]);
}
