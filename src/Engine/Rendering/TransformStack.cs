using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// The transform and clip bookkeeping every renderer needs: the current drawing-to-screen matrix,
/// whether the world camera is on, and the nested clip rectangles. It refuses unbalanced pops so a
/// drawable that forgets one fails loudly in tests rather than skewing everything drawn after it.
/// </summary>
public sealed class TransformStack
{
    readonly Stack<Matrix3x2> saved = new();
    readonly Stack<(Vector2 pos, Vector2 size)> clips = new();
    int worldDepth = -1;

    /// <summary>Maps current drawing coordinates to screen pixels.</summary>
    public Matrix3x2 Current { get; private set; } = Matrix3x2.Identity;
    public bool InWorld => worldDepth >= 0;
    public CameraView Camera { get; private set; }
    public int Depth => saved.Count;
    public int ClipDepth => clips.Count;

    /// <summary>True when the current matrix mirrors (as the world camera does, y up), so images must be flipped to stay upright.</summary>
    public bool Mirrored => Current.GetDeterminant() < 0f;

    /// <summary>Scale from current units to pixels (geometric mean of the axes).</summary>
    public float PixelsPerUnit => MathF.Sqrt(MathF.Abs(Current.GetDeterminant()));

    public void Push(in Matrix3x2 localToParent)
    {
        saved.Push(Current);
        Current = localToParent * Current;
    }

    public void Pop()
    {
        if (saved.Count == 0) throw new RenderStateException("PopTransform without a matching PushTransform.");
        if (InWorld && saved.Count == worldDepth + 1) throw new RenderStateException("PopTransform would pop the world camera; call EndWorld instead.");
        Current = saved.Pop();
    }

    public void BeginWorld(CameraView camera)
    {
        if (InWorld) throw new RenderStateException("BeginWorld inside BeginWorld.");
        worldDepth = saved.Count;
        Camera = camera;
        saved.Push(Current);
        Current = camera.WorldToScreenMatrix * Current;
    }

    public void EndWorld()
    {
        if (!InWorld) throw new RenderStateException("EndWorld without BeginWorld.");
        if (saved.Count != worldDepth + 1) throw new RenderStateException("EndWorld with transforms still pushed inside the world.");
        Current = saved.Pop();
        worldDepth = -1;
    }

    /// <summary>Pushes a clip and returns the effective rectangle (the intersection with the one around it).</summary>
    public (Vector2 pos, Vector2 size) PushClip(Vector2 position, Vector2 size)
    {
        var min = position;
        var max = position + Vector2.Max(size, Vector2.Zero);
        if (clips.Count > 0)
        {
            var (p, s) = clips.Peek();
            min = Vector2.Max(min, p);
            max = Vector2.Min(max, p + s);
        }
        var clip = (min, Vector2.Max(max - min, Vector2.Zero));
        clips.Push(clip);
        return clip;
    }

    /// <summary>Pops a clip; returns the one now in force, or null when none is.</summary>
    public (Vector2 pos, Vector2 size)? PopClip()
    {
        if (clips.Count == 0) throw new RenderStateException("PopClip without a matching PushClip.");
        clips.Pop();
        return clips.Count > 0 ? clips.Peek() : null;
    }

    /// <summary>The clip in force (screen pixels), or null when none is.</summary>
    public (Vector2 pos, Vector2 size)? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    /// <summary>Where a point in current coordinates lands on the screen.</summary>
    public Vector2 ToScreen(Vector2 p) => Vector2.Transform(p, Current);

    public void Reset()
    {
        saved.Clear();
        clips.Clear();
        Current = Matrix3x2.Identity;
        worldDepth = -1;
    }
}
