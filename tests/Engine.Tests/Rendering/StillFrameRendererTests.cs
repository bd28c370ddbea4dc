/*
 * Exercises DrawList, which stores draw calls for replay and comparison, and StillFrameRenderer,
 * which stands in front of a target renderer and passes a frame on, holds it back or shows a kept
 * copy of the screen instead. The list tests go through ListRecorder, so DrawEverything can make
 * the same calls on a list and on a RecordingRenderer. The frame tests put each frame between
 * Begin and End; DrawBackdrop or RecordWhole starts the holding back, and without either the calls
 * go straight through. The target's backdrop and kept screen outlive its Reset, so the order of
 * frames within a test matters.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Rendering;

/// <summary>
/// Drawing held back over a kept backdrop is replayed exactly as it was made; a frame that draws
/// what the last one drew is shown from a kept copy of the screen from the second such frame on,
/// and any difference shows at once.
/// </summary>
public sealed class StillFrameRendererTests
{
    /// <summary>
    /// One opaque and one half transparent colour, so that alpha has to survive recording too.
    /// </summary>
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0f, 1f, 0.5f);

    /// <summary>Every kind of call, in screen and world space, inside a clip and a transform.</summary>
    static void DrawEverything(IRenderer r, Color tint, string label, TextureHandle texture)
    {
        // Positions and sizes are fixed; two runs can differ only in the tint, the label and the
        // texture passed in.
        r.FillRectangle(new Vector2(10, 20), new Vector2(30, 40), tint);
        r.DrawRectangle(new Vector2(1, 2), new Vector2(3, 4), 2f, Blue);
        r.FillRectangleGradient(new Vector2(0, 0), new Vector2(50, 60), Red, Blue);
        r.PushClip(new Vector2(5, 5), new Vector2(500, 400));
        r.FillRoundedRectangle(new Vector2(100, 100), new Vector2(200, 80), 12f, tint);
        r.DrawRoundedRectangle(new Vector2(100, 100), new Vector2(200, 80), 12f, 3f, Red);
        // System.Numerics applies the left matrix first: the circle's centre (40, 40) is moved to
        // (47, 49), then doubled to (94, 98). Scaling first would give (87, 89), so a replay that
        // mixes up the order shows in ToScreen.
        r.PushTransform(Matrix3x2.CreateTranslation(7, 9) * Matrix3x2.CreateScale(2f));
        r.FillCircle(new Vector2(40, 40), 10f, Blue);
        r.DrawCircle(new Vector2(40, 40), 12f, 1.5f, Red);
        r.FillEllipse(new Vector2(60, 30), new Vector2(8, 4), tint);
        r.DrawEllipse(new Vector2(60, 30), new Vector2(9, 5), 1f, Blue);
        // Undone in the reverse order of the pushes, so the world part below runs outside both the
        // clip and the transform.
        r.PopTransform();
        r.PopClip();
        r.BeginWorld(new CameraView(new Vector2(3, 4), 48f, r.ScreenSize));
        r.DrawLine(new Vector2(-1, 0), new Vector2(2, 3), 0.1f, Red);
        r.FillTriangle(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), Blue);
        r.FillPolygon(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 2) }, tint);
        r.EndWorld();
        r.DrawTexture(texture, new Vector2(300, 200), new Vector2(64, 32), tint);
        r.DrawText(label, new Vector2(20, 600), 24f, tint);
    }

    /// <summary>
    /// Tuples compare by value, which lets Assert.Equal match whole calls from two renderers. An
    /// array would compare by reference, so the points are joined into a string, and a call without
    /// points gets an empty one.
    /// </summary>
    static object Key(DrawCall c) => (c.Kind, c.Position, c.Size, c.Value, c.Color, c.InWorld, c.ToScreen, c.Text, c.SecondColor, c.Thickness, c.Texture, c.Clip,
        c.Points is null ? "" : string.Join(";", c.Points));

    [Fact]
    public void Replayed_calls_are_the_calls_made_in_the_same_order_and_state()
    {
        var direct = new RecordingRenderer();
        // 2 x 2 pixels at four bytes each make the 16 bytes.
        var texture = direct.LoadTexture(2, 2, new byte[16]);
        DrawEverything(direct, Red, "Title", texture);

        var replayed = new RecordingRenderer();
        // The list carries the handle given out by the first renderer, so the second must have
        // given its own texture the same one before the replay.
        Assert.Equal(texture, replayed.LoadTexture(2, 2, new byte[16]));
        var list = new DrawList();
        var recorder = new ListRecorder(list);
        DrawEverything(recorder, Red, "Title", texture);
        // The second renderer sees only what the list gives it; its clip, transform and world
        // state come from the replayed pushes and pops.
        list.Replay(replayed);

        Assert.Equal(direct.Calls.Count, replayed.Calls.Count);
        Assert.Equal(direct.Calls.Select(Key), replayed.Calls.Select(Key));
        Assert.Equal(direct.Fill.Pixels, replayed.Fill.Pixels, 6);
    }

    /// <summary>
    /// Each name selects a case of the switch below. A new name needs its own case: without one, b
    /// stays empty and differs from a for that reason alone.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "text", "order", "extra call", "polygon point", "transform",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_a_call_makes_the_lists_differ(string change)
    {
        // Made by hand, as nothing is loaded here: the lists only carry the handle.
        var texture = new TextureHandle(1);
        var a = new DrawList();
        DrawEverything(new ListRecorder(a), Red, "Title", texture);
        var same = new DrawList();
        // The same text in another string instance is the same drawing.
        DrawEverything(new ListRecorder(same), Red, new string("Title".ToCharArray()), texture);
        // The counterpart to the checks at the end: a SameAs that never found two lists equal
        // would fail here.
        Assert.True(a.SameAs(same));

        var b = new DrawList();
        var r = new ListRecorder(b);
        switch (change)
        {
            // Only the alpha moves, from 1 to 0.99, so the comparison may not round colours
            // coarsely.
            case "colour": DrawEverything(r, new Color(1f, 0f, 0f, 0.99f), "Title", texture); break;
            case "text": DrawEverything(r, Red, "Title!", texture); break;
            // Both lists hold the same calls and the same number of them; the short text comes
            // first in b and last in a, so only the order can tell them apart.
            case "order":
                r.DrawText("x", Vector2.Zero, 10f, Red);
                DrawEverything(r, Red, "Title", texture);
                a.Clear();
                DrawEverything(new ListRecorder(a), Red, "Title", texture);
                new ListRecorder(a).DrawText("x", Vector2.Zero, 10f, Red);
                break;
            // All of a is the beginning of b, so a comparison that stops at the end of the shorter
            // list would miss the circle.
            case "extra call": DrawEverything(r, Red, "Title", texture); r.FillCircle(Vector2.One, 1f, Red); break;
            // The polygons have equally many points and differ by 0.001 in one coordinate, so the
            // point values themselves have to be compared.
            case "polygon point":
                DrawEverything(r, Red, "Title", texture);
                r.FillPolygon(new[] { Vector2.Zero, Vector2.UnitX, Vector2.One }, Red);
                a.Clear();
                DrawEverything(new ListRecorder(a), Red, "Title", texture);
                new ListRecorder(a).FillPolygon(new[] { Vector2.Zero, Vector2.UnitX, new Vector2(1f, 1.001f) }, Red);
                break;
            // The draw calls inside are identical; only the pushed offset differs, 0.5 against
            // 0.25.
            case "transform":
                r.PushTransform(Matrix3x2.CreateTranslation(0.5f, 0f));
                DrawEverything(r, Red, "Title", texture);
                r.PopTransform();
                a.Clear();
                var ra = new ListRecorder(a);
                ra.PushTransform(Matrix3x2.CreateTranslation(0.25f, 0f));
                DrawEverything(ra, Red, "Title", texture);
                ra.PopTransform();
                break;
        }
        Assert.False(a.SameAs(b));
        // Asked from both sides, because in the extra call case one list is longer than the other.
        Assert.False(b.SameAs(a));
    }

    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>One frame as a modal screen draws it: the backdrop, then its contents.</summary>
    static List<DrawCall> Frame(StillFrameRenderer still, RecordingRenderer target, string label)
    {
        // Empties the recorded calls, so the result holds this frame only; a backdrop kept by the
        // target stays.
        target.Reset();
        still.Begin(target);
        // Painted only while the target has none, so on one target the first frame has calls that
        // the later ones lack.
        if (!target.HasBackdrop)
        {
            Assert.True(still.BeginBackdrop());
            still.FillRectangle(Vector2.Zero, Screen, Blue);
            still.EndBackdrop();
        }
        // From here on the calls are held back, and End decides between drawing them and showing
        // the kept copy.
        still.DrawBackdrop();
        still.FillRoundedRectangle(new Vector2(200, 100), new Vector2(800, 500), 16f, Red);
        still.DrawText(label, new Vector2(300, 150), 32f, Red);
        still.End();
        // A snapshot, because the next frame resets the same target while a test may still read
        // this one's calls.
        return target.Calls.ToList();
    }

    /// <summary>
    /// Six frames on one target: the first is drawn, the second matches it and is drawn and copied,
    /// the next three show only the copy, and the last has another label and is drawn afresh.
    /// </summary>
    [Fact]
    public void An_unchanged_frame_is_kept_on_its_second_showing_and_shown_as_one_copy_after()
    {
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();

        var first = Frame(still, target, "Paused");
        // Frame never asks for a Clear. It and the FillRectangle belong to painting the backdrop,
        // which is why the second frame lacks both.
        Assert.Equal(new[] { DrawKind.Clear, DrawKind.FillRectangle, DrawKind.Backdrop, DrawKind.FillRoundedRectangle, DrawKind.Text }, first.Select(c => c.Kind));
        Assert.False(target.HasKeptScreen);

        var second = Frame(still, target, "Paused");
        Assert.Equal(new[] { DrawKind.Backdrop, DrawKind.FillRoundedRectangle, DrawKind.Text }, second.Select(c => c.Kind));
        Assert.True(target.HasKeptScreen);
        // The flag tells whether the frame was shown from the copy, not whether one was taken, so
        // it is still false here.
        Assert.False(still.LastFrameWasKept);

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(DrawKind.KeptScreen, Assert.Single(Frame(still, target, "Paused")).Kind);
            Assert.True(still.LastFrameWasKept);
        }

        var changed = Frame(still, target, "Paused.");
        Assert.Equal(new[] { DrawKind.Backdrop, DrawKind.FillRoundedRectangle, DrawKind.Text }, changed.Select(c => c.Kind));
        Assert.Equal("Paused.", changed[2].Text);
        // The copy is given up at the first difference, not just passed over for that frame.
        Assert.False(target.HasKeptScreen);
    }

    [Fact]
    public void Without_a_backdrop_every_call_goes_straight_through()
    {
        // The target is able to keep copies, so the missing copy at the end comes from the way the
        // frame is drawn.
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();
        // Three equal frames would be enough to show a kept copy if the drawing were held back.
        for (int frame = 0; frame < 3; frame++)
        {
            target.Reset();
            still.Begin(target);
            still.Clear(Blue);
            still.FillRectangle(Vector2.One, Vector2.One, Red);
            // Seen by the target as it is made, not at the end of the frame.
            Assert.Equal(2, target.Calls.Count);
            still.DrawText("HUD", Vector2.Zero, 20f, Red);
            still.End();
            Assert.Equal(new[] { DrawKind.Clear, DrawKind.FillRectangle, DrawKind.Text }, target.Calls.Select(c => c.Kind));
        }
        Assert.False(target.HasKeptScreen);
    }

    [Fact]
    public void A_texture_let_go_mid_frame_is_drawn_first_and_the_frame_is_not_kept()
    {
        // The held-back list refers to the texture by its handle. If the list waited for End, the
        // texture would be gone by then, so UnloadTexture has to let the drawing out first.
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();
        var texture = target.LoadTexture(2, 2, new byte[16]);
        for (int frame = 0; frame < 4; frame++)
        {
            target.Reset();
            still.Begin(target);
            // An empty backdrop will do, as the test only needs DrawBackdrop to start the holding
            // back.
            if (!target.HasBackdrop) { still.BeginBackdrop(); still.EndBackdrop(); }
            still.DrawBackdrop();
            still.DrawTexture(texture, Vector2.Zero, new Vector2(10, 10), Red);
            still.UnloadTexture(texture);
            // Drawn after the unload, so the frame goes on once its first part has been let out.
            still.DrawText("after", Vector2.Zero, 20f, Red);
            still.End();
            Assert.Contains(target.Calls, c => c.Kind == DrawKind.Texture);
            Assert.DoesNotContain(target.Calls, c => c.Kind == DrawKind.KeptScreen);
            // The old handle was given back during the frame, so the next one needs a texture of
            // its own.
            texture = target.LoadTexture(2, 2, new byte[16]);
        }
        Assert.False(target.HasKeptScreen);
    }

    [Fact]
    public void A_renderer_that_keeps_nothing_gets_the_drawing_every_frame()
    {
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();
        // Two equal frames take the copy and the third is shown from it, which proves there is one
        // before the renderer is changed.
        Frame(still, target, "Menu");
        Frame(still, target, "Menu");
        Assert.Single(Frame(still, target, "Menu"));
        // Another renderer: what was kept in the first one is not shown there.
        var other = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        // The calls equal those of the last frame, so comparing lists is not enough: the copy must
        // also belong to the target now in use.
        var calls = Frame(still, other, "Menu");
        Assert.Contains(calls, c => c.Kind == DrawKind.Text && c.Text == "Menu");
        Assert.DoesNotContain(calls, c => c.Kind == DrawKind.KeptScreen);
    }

    [Fact]
    public void A_renderer_that_cannot_keep_a_copy_gets_the_drawing_every_frame()
    {
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();
        // Leaves a backdrop in the target, so the frames below skip the painting part of Frame.
        Frame(still, target, "Menu");
        // From here it keeps backdrops but no copies of the screen.
        target.KeepsBackdrops = false;
        for (int i = 0; i < 4; i++)
        {
            var calls = Frame(still, target, "Menu");
            // The backdrop's own call is left out of the comparison; the contents must arrive in
            // each frame.
            Assert.Equal(new[] { DrawKind.FillRoundedRectangle, DrawKind.Text }, calls.Where(c => c.Kind != DrawKind.Backdrop).Select(c => c.Kind));
            Assert.False(still.LastFrameWasKept);
        }
    }

    [Fact]
    public void A_whole_frame_held_back_is_cleared_and_drawn_in_order_then_kept_while_it_stays_the_same()
    {
        var target = new RecordingRenderer(Screen) { KeepsBackdrops = true };
        var still = new StillFrameRenderer();
        List<DrawCall> Page(string title)
        {
            target.Reset();
            still.Begin(target);
            // Called before Clear, so that the clear is held back with the rest and is part of
            // what is compared between frames. No backdrop is needed this way.
            still.RecordWhole();
            still.Clear(Blue);
            still.PushClip(new Vector2(10, 10), new Vector2(600, 400));
            still.FillRoundedRectangle(new Vector2(20, 20), new Vector2(300, 80), 10f, Red);
            still.DrawText(title, new Vector2(30, 30), 24f, Red);
            still.PopClip();
            // Nothing reaches the screen before the frame ends.
            Assert.Empty(target.Calls);
            still.End();
            return target.Calls.ToList();
        }
        var page = new[] { DrawKind.Clear, DrawKind.FillRoundedRectangle, DrawKind.Text };
        Assert.Equal(page, Page("HOME").Select(c => c.Kind));
        var second = Page("HOME");
        Assert.Equal(page, second.Select(c => c.Kind));
        // Pushing a clip makes no entry in the recorded calls, so it can be seen only on the calls
        // inside it. The text, at index 2, must still carry it after the replay.
        Assert.Equal(new Vector2(600, 400), second[2].Clip!.Value.size);
        Assert.True(target.HasKeptScreen);
        Assert.Equal(DrawKind.KeptScreen, Assert.Single(Page("HOME")).Kind);
        Assert.True(still.LastFrameWasKept);
        // One changed word brings back the whole page, clear included, and drops the copy.
        Assert.Equal(page, Page("SHOP").Select(c => c.Kind));
        Assert.False(target.HasKeptScreen);
    }

    /// <summary>Feeds a <see cref="DrawList"/> through the renderer interface.</summary>
    sealed class ListRecorder : IRenderer
    {
        readonly DrawList list;
        public ListRecorder(DrawList list) => this.list = list;
        /// <summary>
        /// A list has no screen, but DrawEverything needs a size to build its camera view.
        /// </summary>
        public Vector2 ScreenSize => Screen;
        public void Clear(Color color) => list.Clear(color);
        public void FillRectangle(Vector2 position, Vector2 size, Color color) => list.FillRectangle(position, size, color);
        public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color) => list.DrawRectangle(position, size, thickness, color);
        public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom) => list.FillRectangleGradient(position, size, top, bottom);
        public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color) => list.FillRoundedRectangle(position, size, cornerRadius, color);
        public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color) => list.DrawRoundedRectangle(position, size, cornerRadius, thickness, color);
        public void FillCircle(Vector2 center, float radius, Color color) => list.FillCircle(center, radius, color);
        public void DrawCircle(Vector2 center, float radius, float thickness, Color color) => list.DrawCircle(center, radius, thickness, color);
        public void FillEllipse(Vector2 center, Vector2 radii, Color color) => list.FillEllipse(center, radii, color);
        public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) => list.DrawEllipse(center, radii, thickness, color);
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => list.DrawLine(from, to, thickness, color);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => list.FillTriangle(a, b, c, color);
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => list.FillPolygon(points, color);
        /// <summary>
        /// A list only carries handles, so loading and measuring get empty answers; DrawEverything
        /// takes its texture from the caller and measures nothing.
        /// </summary>
        public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba) => TextureHandle.None;
        public TextureHandle LoadTexture(string contentPath) => TextureHandle.None;
        public void UnloadTexture(TextureHandle texture) { }
        public Vector2 TextureSize(TextureHandle texture) => Vector2.Zero;
        public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint) => list.DrawTexture(texture, position, size, tint);
        public void DrawText(string text, Vector2 position, float size, Color color) => list.DrawText(text, position, size, color);
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void PushClip(Vector2 position, Vector2 size) => list.PushClip(position, size);
        public void PopClip() => list.PopClip();
        public void PushTransform(in Matrix3x2 localToParent) => list.PushTransform(localToParent);
        public void PopTransform() => list.PopTransform();
        public void BeginWorld(CameraView camera) => list.BeginWorld(camera);
        public void EndWorld() => list.EndWorld();
    }
}
