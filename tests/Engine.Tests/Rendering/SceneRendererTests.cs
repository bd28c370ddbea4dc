/*
 * Checks how SceneRenderer turns a scene into renderer calls: the drawing order, what is skipped,
 * the camera view, the background and drawables that fail. A test opens a HeadlessHost, builds
 * game objects, which the renderer finds without being handed them, and draws into a
 * RecordingRenderer whose call list is then compared. Marker draws its object's name as text, so
 * Add and Drawn reduce an ordering test to comparing arrays of names. The bounds test draws
 * nothing and asks the camera rig for its view directly.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Rendering;

public class SceneRendererTests
{
    /// <summary>Draws a text with its name, so the order of calls shows the drawing order.</summary>
    sealed class Marker : Component, IDrawable2D
    {
        /// <summary>
        /// AddComponent takes no arguments, so these are plain fields that Add fills in afterwards;
        /// the interface properties only read them.
        /// </summary>
        public int order;
        public DrawSpace space;
        public bool throws;
        public int SortOrder => order;
        public DrawSpace Space => space;
        public void Draw(IRenderer r)
        {
            // Throws before the text is drawn, so a failing marker leaves no name in the
            // recording.
            if (throws) throw new InvalidDataException("broken art");
            r.DrawText(name, Vector2.Zero, 1f, Color.White);
        }
    }

    sealed class Unbalanced : Component, IDrawable2D
    {
        public int SortOrder => 0;
        public DrawSpace Space => DrawSpace.World;
        /// <summary>
        /// Pops a transform it never pushed, which leaves the renderer's state out of balance.
        /// </summary>
        public void Draw(IRenderer r) => r.PopTransform();
    }

    static Marker Add(string name, int order = 0, DrawSpace space = DrawSpace.World, float z = 0f)
    {
        var go = new GameObject(name);
        // Only z varies: it is the depth that breaks ties between equal sort orders.
        go.transform.position = new Vector3(0f, 0f, z);
        var m = go.AddComponent<Marker>();
        m.order = order;
        m.space = space;
        return m;
    }

    static string[] Drawn(RecordingRenderer r) => r.Texts.ToArray();

    [Fact]
    public void Orders_by_space_then_sort_order_then_depth_then_creation()
    {
        using var host = new HeadlessHost();
        // Created first and with the lowest sort order, yet expected last: the draw space
        // outweighs both.
        Add("screen-first", order: -100, space: DrawSpace.Screen);
        Add("b", order: 1);
        // Four markers share order 0. The larger z is drawn earlier, so 5 comes before 0 and 0
        // before -5; the two at z 0 tie on everything and keep the order they were created in.
        Add("a-far", order: 0, z: 5f);
        Add("a-near", order: 0, z: -5f);
        Add("a-mid-1", order: 0);
        Add("a-mid-2", order: 0);
        Add("back", order: -3);
        var r = new RecordingRenderer();
        new SceneRenderer().Draw(r);

        Assert.Equal(new[] { "back", "a-far", "a-mid-1", "a-mid-2", "a-near", "b", "screen-first" }, Drawn(r));
        // Six of the seven markers are in the world; the last call must come after the world
        // section has been closed.
        Assert.All(r.Calls.Take(6), c => Assert.True(c.InWorld));
        Assert.False(r.Calls.Last().InWorld);
        r.Reset(); // balanced: throws otherwise
    }

    [Fact]
    public void Skips_disabled_components_and_inactive_objects()
    {
        using var host = new HeadlessHost();
        Add("shown");
        Add("disabled").enabled = false;
        var parent = new GameObject("parent");
        var child = Add("child-of-inactive");
        // The child stays active itself, so it can only be skipped because its parent is inactive.
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        var r = new RecordingRenderer();
        new SceneRenderer().Draw(r);
        Assert.Equal(new[] { "shown" }, Drawn(r));
    }

    [Fact]
    public void World_drawables_are_seen_through_the_scene_camera()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(10f, 5f, 0f);
        var rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 20f;
        var dot = new GameObject("dot");
        dot.transform.position = new Vector3(11f, 5f, 0f);
        var shape = dot.AddComponent<ShapeRenderer2D>();
        shape.shape = Shape2DKind.Circle;

        var r = new RecordingRenderer(new Vector2(1280, 720));
        var sr = new SceneRenderer();
        sr.Draw(r);

        // The background comes first, over the whole screen.
        Assert.Equal(DrawKind.FillRectangleGradient, r.Calls[0].Kind);
        var circle = Assert.Single(r.OfKind(DrawKind.FillCircle));
        // One unit right of the camera's centre at 20 px per unit.
        Assert.Equal(660f, circle.ScreenPosition.X, 3);
        // The dot is level with the camera, so it stays at half of the 720 pixels.
        Assert.Equal(360f, circle.ScreenPosition.Y, 3);
        Assert.Equal(new Vector2(10f, 5f), sr.LastView.Center);
    }

    /// <summary>
    /// The name picks the scene set up in the test; the flag says whether a clear is expected as
    /// the first call.
    /// </summary>
    public static TheoryData<string, bool> Skies => new()
    {
        // An opaque sky writes every pixel itself: no clear under it.
        { "opaque sky", false },
        { "translucent top", true },
        { "translucent bottom", true },
        { "no sky", true },
        { "no camera", true },
    };

    [Theory]
    [MemberData(nameof(Skies))]
    public void The_screen_is_cleared_first_only_where_the_sky_does_not_cover_it(string sky, bool cleared)
    {
        using var host = new HeadlessHost();
        if (sky != "no camera")
        {
            var rig = new GameObject("cam").AddComponent<CameraRig2D>();
            // One end of the gradient below full alpha is enough to need the clear, as the old
            // pixels would show through.
            if (sky == "translucent top") rig.backgroundTop = rig.backgroundTop.WithAlpha(0.5f);
            if (sky == "translucent bottom") rig.backgroundBottom = rig.backgroundBottom.WithAlpha(0.5f);
            if (sky == "no sky") rig.backgroundTop = rig.backgroundTop.WithAlpha(0f);
        }
        new GameObject("dot").AddComponent<ShapeRenderer2D>().shape = Shape2DKind.Circle;
        var r = new RecordingRenderer(new Vector2(1280, 720));
        var clear = new Color(0.06f, 0.07f, 0.1f);
        new SceneRenderer().Draw(r, clear);
        if (cleared)
        {
            Assert.Equal(DrawKind.Clear, r.Calls[0].Kind);
            Assert.Equal(clear, r.Calls[0].Color);
        }
        else
        {
            Assert.DoesNotContain(r.Calls, c => c.Kind == DrawKind.Clear);
            Assert.Equal(DrawKind.FillRectangleGradient, r.Calls[0].Kind);
            // With no clear beneath it, the gradient has to span the whole screen, or old pixels
            // would remain at its edges.
            Assert.Equal(new Vector2(1280, 720), r.Calls[0].Size);
        }
        // The scene itself is drawn in either case.
        Assert.Single(r.OfKind(DrawKind.FillCircle));
    }

    [Fact]
    public void Without_a_camera_the_default_view_looks_at_the_origin_and_paints_no_background()
    {
        using var host = new HeadlessHost();
        var dot = new GameObject("dot");
        dot.AddComponent<ShapeRenderer2D>();
        var r = new RecordingRenderer(new Vector2(800, 600));
        var sr = new SceneRenderer();
        sr.Draw(r);
        Assert.Empty(r.OfKind(DrawKind.FillRectangleGradient));
        Assert.Equal(Vector2.Zero, sr.LastView.Center);
        // Half of 800 x 600, so the origin lies mid-screen. Assert.Single also shows that the dot
        // is the only call: no clear colour was passed, so there is no clear either.
        Assert.Equal(new Vector2(400f, 300f), Vector2.Transform(Vector2.Zero, Assert.Single(r.Calls).ToScreen));
    }

    [Fact]
    public void A_camera_kept_in_bounds_stops_at_their_edge()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(100f, 0f, 0f);
        var rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 40f;
        rig.useBounds = true;
        rig.boundsMin = new Vector2(-20f, -5f);
        rig.boundsMax = new Vector2(20f, 5f);
        var view = rig.GetView(new Vector2(1280, 720));
        // 32 units wide fits in 40: the right edge stops at 20. 18 units high does not fit in 10: centred.
        Assert.Equal(new Vector2(4f, 0f), view.Center);
        // A window twice as tall shows the same world, twice as large.
        Assert.Equal(80f, rig.GetView(new Vector2(2560, 1440)).Zoom);
    }

    [Fact]
    public void A_failing_drawable_is_logged_once_and_the_rest_still_draw()
    {
        using var host = new HeadlessHost();
        Add("before", order: -1);
        Add("broken").throws = true;
        Add("after", order: 1);
        // One renderer serves all three frames, so the same component fails three times in front
        // of it.
        var sr = new SceneRenderer();
        using var log = Log.Capture();
        for (int frame = 0; frame < 3; frame++)
        {
            var r = new RecordingRenderer();
            sr.Draw(r);
            // "broken" sorts between the other two, so seeing "after" proves that drawing went on
            // past the exception.
            Assert.Equal(new[] { "before", "after" }, Drawn(r));
        }
        Assert.Single(log.Errors, e => e.Contains("broken art"));
    }

    [Fact]
    public void An_unbalanced_drawable_is_a_loud_error()
    {
        using var host = new HeadlessHost();
        new GameObject("bad").AddComponent<Unbalanced>();
        // Unlike an exception from a drawable's own code, this one must leave Draw instead of
        // being logged and passed over.
        Assert.Throws<RenderStateException>(() => new SceneRenderer().Draw(new RecordingRenderer()));
    }
}
