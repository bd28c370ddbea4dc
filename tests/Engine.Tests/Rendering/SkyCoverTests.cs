using System.Numerics;

namespace Quillbash.Engine.Tests.Rendering;

/// <summary>
/// The sky's gradient is left out under the largest opaque cover a world drawable declares: what is
/// drawn covers the rest of the screen exactly, with the colours the whole gradient has there.
/// </summary>
public sealed class SkyCoverTests
{
    sealed class Ground : Component, IDrawable2D, ISkyCover
    {
        public Vector2 min, max;
        public bool opaque = true;
        public int SortOrder => 0;
        public DrawSpace Space => DrawSpace.World;
        public void Draw(IRenderer r) => r.FillRectangle(min, max - min, new Color(0.4f, 0.3f, 0.2f, 1f));
        public bool TryGetOpaqueCover(out Vector2 lo, out Vector2 hi)
        {
            lo = min; hi = max;
            return opaque;
        }
    }

    static readonly Color Top = new(0.1f, 0.2f, 0.4f, 1f), Bottom = new(0.5f, 0.3f, 0.6f, 1f);

    static (RecordingRenderer r, List<DrawCall> sky) Draw(Vector2 groundMin, Vector2 groundMax, bool opaque = true)
    {
        var cam = new GameObject("cam");
        var rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 40f;
        rig.backgroundTop = Top;
        rig.backgroundBottom = Bottom;
        var g = new GameObject("ground").AddComponent<Ground>();
        g.min = groundMin; g.max = groundMax; g.opaque = opaque;
        var r = new RecordingRenderer(new Vector2(1280, 720));
        new SceneRenderer().Draw(r);
        return (r, r.Calls.Where(c => c.Kind == DrawKind.FillRectangleGradient).ToList());
    }

    // Screen pixels covered by the sky's pieces, counted on a coarse grid of pixel centres.
    static int Covered(List<DrawCall> sky, int x, int y) =>
        sky.Count(c => x + 0.5f >= c.Position.X && x + 0.5f < c.Position.X + c.Size.X && y + 0.5f >= c.Position.Y && y + 0.5f < c.Position.Y + c.Size.Y);

    [Fact]
    public void The_sky_is_drawn_around_the_ground_once_everywhere_else()
    {
        using var host = new HeadlessHost();
        // At zoom 40 the view is 32 x 18 units around the origin; the ground fills the middle of its lower half.
        var (_, sky) = Draw(new Vector2(-10f, -9f), new Vector2(10f, -2f));
        Assert.Equal(4, sky.Count);
        var view = new CameraView(Vector2.Zero, 40f, new Vector2(1280, 720));
        var lo = view.WorldToScreen(new Vector2(-10f, -2f));
        var hi = view.WorldToScreen(new Vector2(10f, -9f));
        for (int y = 0; y < 720; y += 7)
            for (int x = 0; x < 1280; x += 7)
            {
                // Inside the ground (a pixel in from its edge) nothing; everywhere else exactly one piece.
                bool under = x > lo.X + 1 && x < hi.X - 2 && y > lo.Y + 1 && y < hi.Y - 2;
                int n = Covered(sky, x, y);
                if (under) Assert.Equal(0, n);
                else if (x < lo.X || x > hi.X || y < lo.Y || y > hi.Y) Assert.Equal(1, n);
            }
        // Each piece has the colours of the whole gradient at its top and bottom rows.
        foreach (var c in sky)
        {
            AssertColor(Color.Lerp(Top, Bottom, c.Position.Y / 720f), c.Color);
            AssertColor(Color.Lerp(Top, Bottom, (c.Position.Y + c.Size.Y) / 720f), c.SecondColor);
        }
        double skyPixels = sky.Sum(c => c.FilledPixels);
        Assert.InRange(skyPixels, 1280 * 720 - (hi.X - lo.X) * (hi.Y - lo.Y), 1280 * 720 - (hi.X - lo.X - 2) * (hi.Y - lo.Y - 2) + 1);
    }

    [Fact]
    public void Without_an_opaque_cover_the_sky_is_one_full_screen_gradient()
    {
        using var host = new HeadlessHost();
        var (_, sky) = Draw(new Vector2(-10f, -9f), new Vector2(10f, -2f), opaque: false);
        var c = Assert.Single(sky);
        Assert.Equal(Vector2.Zero, c.Position);
        Assert.Equal(new Vector2(1280, 720), c.Size);
        Assert.Equal(Top, c.Color);
        Assert.Equal(Bottom, c.SecondColor);
    }

    [Fact]
    public void A_ground_wider_than_the_view_leaves_only_the_sky_above_it()
    {
        using var host = new HeadlessHost();
        var (_, sky) = Draw(new Vector2(-100f, -100f), new Vector2(100f, -3f));
        var c = Assert.Single(sky);
        Assert.Equal(0f, c.Position.Y);
        Assert.Equal(1280f, c.Size.X);
        Assert.InRange(c.Size.Y, 360f + 3f * 40f, 360f + 3f * 40f + 2f);
    }

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
    }
}
