/*
 * Recording and playback share one layout: each drawing method appends a Command through Next,
 * packing its arguments into general-purpose fields, and Replay unpacks the same fields by op. A
 * recording method and its Replay case must therefore agree on which field holds what. Polygon
 * points sit apart in the pool, and their command keeps only where they start and how many there
 * are. Recording appends until the parameterless Clear empties the list, so a new frame needs that
 * call first. Clips, transforms and world sections are entries like the shapes, so their place in
 * the order matters too.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Draw calls kept as values, to be compared with another frame's and replayed onto a renderer.
/// Texts are kept by reference and compared by content; polygon points are copied into one pool.
/// Its arrays grow to the largest frame seen and are reused, so a steady frame does not allocate.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// A new op also needs a case in Replay: the switch there has no default, so an op without one
    /// is skipped without an error.
    /// </summary>
    enum Op : byte
    {
        Clear, FillRectangle, DrawRectangle, FillRectangleGradient, FillRoundedRectangle, DrawRoundedRectangle,
        FillCircle, DrawCircle, FillEllipse, DrawEllipse, Line, Triangle, Polygon, Texture, Text,
        PushClip, PopClip, PushTransform, PopTransform, BeginWorld, EndWorld,
    }

    /// <summary>
    /// One layout serves every op. Fields an op does not use stay at their defaults, which lets
    /// Same compare them without looking at the op.
    /// </summary>
    struct Command
    {
        public Op op;
        public Vector2 a, b, c;
        /// <summary>
        /// A lone radius, thickness, zoom or text size goes in f; where a call has both a radius
        /// and a thickness, f is the radius and g the thickness.
        /// </summary>
        public float f, g;
        public Color color, second;
        public TextureHandle texture;
        public string? text;
        /// <summary>
        /// Start index in the pool and number of points; both stay 0 for anything but a polygon.
        /// </summary>
        public int points, count;
        public Matrix3x2 matrix;

        /// <summary>
        /// Leaves out the points index, which says where a polygon is stored and not what it looks
        /// like; SameAs compares the points themselves. Equals on f and g makes NaN match NaN,
        /// which == would not.
        /// </summary>
        public readonly bool Same(in Command o) =>
            op == o.op && a == o.a && b == o.b && c == o.c && f.Equals(o.f) && g.Equals(o.g) && color == o.color && second == o.second
            && texture == o.texture && string.Equals(text, o.text, StringComparison.Ordinal) && count == o.count && matrix == o.matrix;
    }

    Command[] commands = new Command[64];
    Vector2[] pool = new Vector2[64];
    /// <summary>
    /// Commands and pool points in use; both arrays are usually longer, so loops and spans must
    /// stop at these and not at Length.
    /// </summary>
    int n, used;

    public int Count => n;

    /// <summary>
    /// Empties the list but keeps both arrays. The used commands are wiped so that they no longer
    /// hold on to their texts; the points are plain numbers, so resetting the count is enough.
    /// </summary>
    public void Clear() { Array.Clear(commands, 0, n); n = 0; used = 0; }

    /// <summary>
    /// The returned reference points into the array, so fill it in before calling Next again: a
    /// resize would leave it pointing at the old array and the writes would be lost.
    /// </summary>
    ref Command Next(Op op)
    {
        if (n == commands.Length) Array.Resize(ref commands, n * 2);
        ref var c = ref commands[n++];
        c = default;
        c.op = op;
        return ref c;
    }

    /// <summary>
    /// Records a screen clear as one more call; unlike the parameterless overload it removes
    /// nothing.
    /// </summary>
    public void Clear(Color color) => Next(Op.Clear).color = color;
    public void FillRectangle(Vector2 p, Vector2 s, Color color) { ref var c = ref Next(Op.FillRectangle); c.a = p; c.b = s; c.color = color; }
    public void DrawRectangle(Vector2 p, Vector2 s, float thickness, Color color) { ref var c = ref Next(Op.DrawRectangle); c.a = p; c.b = s; c.f = thickness; c.color = color; }
    public void FillRectangleGradient(Vector2 p, Vector2 s, Color top, Color bottom) { ref var c = ref Next(Op.FillRectangleGradient); c.a = p; c.b = s; c.color = top; c.second = bottom; }
    public void FillRoundedRectangle(Vector2 p, Vector2 s, float radius, Color color) { ref var c = ref Next(Op.FillRoundedRectangle); c.a = p; c.b = s; c.f = radius; c.color = color; }
    public void DrawRoundedRectangle(Vector2 p, Vector2 s, float radius, float thickness, Color color) { ref var c = ref Next(Op.DrawRoundedRectangle); c.a = p; c.b = s; c.f = radius; c.g = thickness; c.color = color; }
    public void FillCircle(Vector2 center, float radius, Color color) { ref var c = ref Next(Op.FillCircle); c.a = center; c.f = radius; c.color = color; }
    public void DrawCircle(Vector2 center, float radius, float thickness, Color color) { ref var c = ref Next(Op.DrawCircle); c.a = center; c.f = radius; c.g = thickness; c.color = color; }
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) { ref var c = ref Next(Op.FillEllipse); c.a = center; c.b = radii; c.color = color; }
    public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) { ref var c = ref Next(Op.DrawEllipse); c.a = center; c.b = radii; c.f = thickness; c.color = color; }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { ref var c = ref Next(Op.Line); c.a = from; c.b = to; c.f = thickness; c.color = color; }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 t, Color color) { ref var c = ref Next(Op.Triangle); c.a = a; c.b = b; c.c = t; c.color = color; }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // At least doubles, or grows to the exact need if that is more: with 60 of 64 used, 10
        // more points give 128, while 200 more give 260. Earlier polygons survive the move because
        // they keep indexes, not spans.
        if (used + points.Length > pool.Length) Array.Resize(ref pool, Math.Max(pool.Length * 2, used + points.Length));
        points.CopyTo(pool.AsSpan(used));
        ref var c = ref Next(Op.Polygon);
        c.points = used;
        c.count = points.Length;
        c.color = color;
        used += points.Length;
    }

    public void DrawTexture(TextureHandle texture, Vector2 p, Vector2 s, Color tint) { ref var c = ref Next(Op.Texture); c.texture = texture; c.a = p; c.b = s; c.color = tint; }
    public void DrawText(string text, Vector2 p, float size, Color color) { ref var c = ref Next(Op.Text); c.text = text; c.a = p; c.f = size; c.color = color; }
    public void PushClip(Vector2 p, Vector2 s) { ref var c = ref Next(Op.PushClip); c.a = p; c.b = s; }
    public void PopClip() => Next(Op.PopClip);
    public void PushTransform(in Matrix3x2 m) => Next(Op.PushTransform).matrix = m;
    public void PopTransform() => Next(Op.PopTransform);

    public void BeginWorld(CameraView camera)
    {
        ref var c = ref Next(Op.BeginWorld);
        // Centre, zoom and screen size are all a CameraView holds, so Replay can build an equal
        // one from a, f and b.
        c.a = camera.Center;
        c.f = camera.Zoom;
        c.b = camera.ScreenSize;
    }

    public void EndWorld() => Next(Op.EndWorld);

    /// <summary>Whether both lists hold the same calls with the same values, in the same order.</summary>
    public bool SameAs(DrawList other)
    {
        // Equal counts also keep the index below within the other list's commands; two empty lists
        // are the same.
        if (n != other.n) return false;
        for (int i = 0; i < n; i++)
        {
            ref var x = ref commands[i];
            ref var y = ref other.commands[i];
            if (!x.Same(y)) return false;
            // Same has already matched the two counts, so only the points are left to compare.
            if (x.op == Op.Polygon && !pool.AsSpan(x.points, x.count).SequenceEqual(other.pool.AsSpan(y.points, y.count))) return false;
        }
        return true;
    }

    /// <summary>Makes every kept call on <paramref name="r"/>, in order.</summary>
    public void Replay(IRenderer r)
    {
        for (int i = 0; i < n; i++)
        {
            ref var c = ref commands[i];
            switch (c.op)
            {
                case Op.Clear: r.Clear(c.color); break;
                case Op.FillRectangle: r.FillRectangle(c.a, c.b, c.color); break;
                case Op.DrawRectangle: r.DrawRectangle(c.a, c.b, c.f, c.color); break;
                case Op.FillRectangleGradient: r.FillRectangleGradient(c.a, c.b, c.color, c.second); break;
                case Op.FillRoundedRectangle: r.FillRoundedRectangle(c.a, c.b, c.f, c.color); break;
                case Op.DrawRoundedRectangle: r.DrawRoundedRectangle(c.a, c.b, c.f, c.g, c.color); break;
                case Op.FillCircle: r.FillCircle(c.a, c.f, c.color); break;
                case Op.DrawCircle: r.DrawCircle(c.a, c.f, c.g, c.color); break;
                case Op.FillEllipse: r.FillEllipse(c.a, c.b, c.color); break;
                case Op.DrawEllipse: r.DrawEllipse(c.a, c.b, c.f, c.color); break;
                case Op.Line: r.DrawLine(c.a, c.b, c.f, c.color); break;
                case Op.Triangle: r.FillTriangle(c.a, c.b, c.c, c.color); break;
                // Hands over a view into the pool, not a copy; recording after a Clear overwrites
                // those points.
                case Op.Polygon: r.FillPolygon(pool.AsSpan(c.points, c.count), c.color); break;
                case Op.Texture: r.DrawTexture(c.texture, c.a, c.b, c.color); break;
                case Op.Text: r.DrawText(c.text!, c.a, c.f, c.color); break;
                case Op.PushClip: r.PushClip(c.a, c.b); break;
                case Op.PopClip: r.PopClip(); break;
                case Op.PushTransform: r.PushTransform(c.matrix); break;
                case Op.PopTransform: r.PopTransform(); break;
                case Op.BeginWorld: r.BeginWorld(new CameraView(c.a, c.f, c.b)); break;
                case Op.EndWorld: r.EndWorld(); break;
            }
        }
    }
}
