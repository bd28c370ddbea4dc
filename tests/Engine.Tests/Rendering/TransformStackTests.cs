/*
 * Checks the bookkeeping of TransformStack, which tracks nested transforms, clips and the world
 * camera, and its rule that whatever is opened must be closed in reverse order. Breaking that rule
 * raises RenderStateException, and RecordingRenderer applies it between frames too.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Rendering;

public class TransformStackTests
{
    [Fact]
    public void Nested_clips_intersect_and_pop_back_to_the_outer_one()
    {
        var s = new TransformStack();
        s.PushClip(new Vector2(0, 0), new Vector2(100, 100));
        // Clips are given as position and size. This one reaches to (150, 180) but is cut at the
        // outer edge (100, 100), leaving a size of (50, 20).
        var inner = s.PushClip(new Vector2(50, 80), new Vector2(100, 100));
        Assert.Equal((new Vector2(50, 80), new Vector2(50, 20)), inner);
        var disjoint = s.PushClip(new Vector2(300, 300), new Vector2(10, 10));
        // Clips that do not overlap give a size of zero, not a negative one.
        Assert.Equal(Vector2.Zero, disjoint.size);
        // PopClip returns the clip that applies after the pop, or null once none is left. One pop
        // more is an error.
        Assert.Equal((new Vector2(50, 80), new Vector2(50, 20)), s.PopClip());
        Assert.Equal((Vector2.Zero, new Vector2(100, 100)), s.PopClip());
        Assert.Null(s.PopClip());
        Assert.Throws<RenderStateException>(() => s.PopClip());
    }

    [Fact]
    public void World_camera_mirrors_and_must_be_closed_in_order()
    {
        var s = new TransformStack();
        Assert.False(s.Mirrored);
        s.BeginWorld(new CameraView(Vector2.Zero, 10f, new Vector2(200, 100)));
        Assert.True(s.InWorld);
        Assert.True(s.Mirrored);
        Assert.Equal(10f, s.PixelsPerUnit, 4);
        // Nothing has been pushed inside the world yet, so this pop would remove the camera
        // itself.
        Assert.Throws<RenderStateException>(() => s.Pop());
        s.Push(Matrix3x2.CreateTranslation(1f, 1f));
        // The world origin is at the screen centre (100, 50). One unit right and up at 10 pixels
        // per unit gives 100 + 10 and 50 - 10, since world y points up.
        Assert.Equal(new Vector2(110f, 40f), s.ToScreen(Vector2.Zero));
        // The refused call must leave the stack as it was, because the pop and the proper EndWorld
        // below still have to work.
        Assert.Throws<RenderStateException>(() => s.EndWorld());
        s.Pop();
        s.EndWorld();
        Assert.False(s.InWorld);
        Assert.Equal(Matrix3x2.Identity, s.Current);
        Assert.Throws<RenderStateException>(() => s.EndWorld());
    }

    [Fact]
    public void Recorder_refuses_to_start_a_new_frame_over_an_open_one()
    {
        var r = new RecordingRenderer();
        r.BeginWorld(new CameraView(Vector2.Zero, 1f, new Vector2(10, 10)));
        Assert.Throws<RenderStateException>(() => r.Reset());
        r.EndWorld();
        r.Reset();
    }
}
