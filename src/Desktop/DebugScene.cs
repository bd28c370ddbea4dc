/*
 * Builds a scene from code alone: Register hands Build to SceneManager under Name, and Build
 * creates the clock, camera, scenery, platforms, bodies and text in that order. One SeededRandom
 * made from the static seed supplies the bodies' sizes, starts and speeds and serves them again
 * when they respawn, so seed must be set before Build runs. The private helpers wrap object
 * creation, and what they draw as a shape goes through Shape. Motion comes later, in DebugBody,
 * which looks up the platforms made here.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// The "debug" scene: static platforms and planks, bodies bouncing under their own gravity, a
/// title and a caption. It shows that the window, the loop and the drawing work together.
/// </summary>
public static class DebugScene
{
    public const string Name = "debug";

    /// <summary>Seed for the bodies' starting motion (the --seed option).</summary>
    public static ulong seed = 1;

    static readonly Color SolidFill = Color.FromHex("#2f3a55");
    static readonly Color SolidLip = Color.FromHex("#6f86b3");
    static readonly Color SolidEdge = Color.FromHex("#1a2033");
    static readonly Color PlankFill = Color.FromHex("#d39a5c");
    static readonly Color PlankEdge = Color.FromHex("#7a4b22");
    static readonly Color BodyEdge = Color.FromHex("#1c1f2e");

    static readonly Color[] bodyColours =
    {
        Color.FromHex("#ff6b6b"), Color.FromHex("#ffd166"), Color.FromHex("#06d6a0"),
        Color.FromHex("#4cc9f0"), Color.FromHex("#b388ff"), Color.FromHex("#ff9f43"),
        Color.FromHex("#f15bb5"),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // A fresh generator per build makes the same seed give the same starting layout, as long
        // as the calls below keep their order and number; an extra draw shifts the values after
        // it.
        var random = new SeededRandom(seed);

        // The game clock steps physics itself, one game frame per fixed step.
        PhysicsSettings.autoSimulation = false;
        new GameObject("Clock").AddComponent<FixedTime>();

        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0f, 1f, -10f);
        var rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 40f;
        rig.backgroundTop = Color.FromHex("#1b2a4e");
        rig.backgroundBottom = Color.FromHex("#e8927c");

        Scenery();

        // Positions are centres. The ground covers x from -12 to 12 with its top at -5.5 + 1.5 =
        // -4, while DebugBody turns bodies back only near x = 15 and -15, so they can drop past
        // its ends and come back from above.
        Platform("Ground", new Vector2(0f, -5.5f), new Vector2(24f, 3f), plank: false);
        Platform("Left ledge", new Vector2(-8.5f, 0.5f), new Vector2(6f, 1f), plank: false);
        Platform("Right ledge", new Vector2(8.5f, 0.5f), new Vector2(6f, 1f), plank: false);
        Platform("Middle plank", new Vector2(0f, 3.2f), new Vector2(7f, 0.3f), plank: true);
        Platform("Low plank left", new Vector2(-4f, -1.6f), new Vector2(4f, 0.3f), plank: true);
        Platform("Low plank right", new Vector2(4f, -1.6f), new Vector2(4f, 0.3f), plank: true);

        for (int i = 0; i < 9; i++)
        {
            // Indexes 2, 5 and 8 become boxes and the rest circles. Either way one number is drawn
            // for the size, so the draws that follow stay in step.
            bool box = i % 3 == 2;
            float size = box ? random.Range(0.9f, 1.3f) : random.Range(0.7f, 1.4f);
            var start = new Vector2(random.Range(-12f, 12f), random.Range(1f, 5f));
            var velocity = new Vector2(random.Range(-5f, 5f), random.Range(-2f, 4f));
            // Seven colours serve nine bodies, so bodies 7 and 8 take colours 0 and 1 again.
            Body(i, box, size, start, velocity, bodyColours[i % bodyColours.Length], random);
        }

        Text("Title", "Zonka fury", new Vector2(0f, 26f), 68f, Color.White, TextAlign2D.Center, new Vector2(0.5f, 0f), 30);
        Text("Caption", "Debug scene: solid platforms (slate), thin planks (wood), bodies bouncing under their own gravity",
            new Vector2(0f, 104f), 22f, new Color(0.93f, 0.95f, 1f), TextAlign2D.Center, new Vector2(0.5f, 0f), 30);
        // Offsets count from the anchor: here its y is 1, opposite the title's 0, so the y offset
        // is negative to stay on screen.
        Text("Seed", $"seed {seed}", new Vector2(16f, -34f), 18f, new Color(1f, 1f, 1f, 0.75f), TextAlign2D.Left, new Vector2(0f, 1f), 30);
    }

    static void Scenery()
    {
        var sun = new GameObject("Sun");
        sun.transform.position = new Vector3(10.5f, -0.5f, 5f);
        Shape(sun, Shape2DKind.Circle, new Vector2(3.6f), Color.FromHex("#ffe3a3").WithAlpha(0.95f), -20);
        var glow = new GameObject("Sun glow");
        glow.transform.position = new Vector3(10.5f, -0.5f, 6f);
        Shape(glow, Shape2DKind.Circle, new Vector2(5.6f), Color.FromHex("#ffd59e").WithAlpha(0.22f), -21);

        var far = Color.FromHex("#4a4a7a");
        var near = Color.FromHex("#3a3a66");
        Hill("Far hill", new Vector2(-10f, -6f), new Vector2(22f, 11f), far, -15);
        Hill("Far hill", new Vector2(12f, -6.5f), new Vector2(26f, 10f), far, -15);
        Hill("Near hill", new Vector2(0f, -8f), new Vector2(30f, 9f), near, -14);
    }

    /// <summary>
    /// A hill is the upper part of a wide Circle centred low: the right far hill peaks at -6.5 + 5
    /// = -1.5, above the sun's lower edge at -0.5 - 1.8 = -2.3, so the sun dips behind it.
    /// </summary>
    static void Hill(string name, Vector2 at, Vector2 size, Color colour, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 4f);
        Shape(go, Shape2DKind.Circle, size, colour, order);
    }

    static void Platform(string name, Vector2 at, Vector2 size, bool plank)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0f);
        var p = go.AddComponent<DebugPlatform>();
        // Landing uses this size and drawing uses the one passed to Shape, so the two must stay
        // equal or bodies would seem to float or sink.
        p.size = size;
        p.plank = plank;
        if (plank)
        {
            var s = Shape(go, Shape2DKind.RoundedRectangle, size, PlankFill, 0);
            s.cornerRadius = size.Y * 0.5f;
            s.outline = PlankEdge;
            s.outlineThickness = 0.06f;
            return;
        }
        var body = Shape(go, Shape2DKind.RoundedRectangle, size, SolidFill, 0);
        body.cornerRadius = 0.25f;
        body.outline = SolidEdge;
        body.outlineThickness = 0.08f;
        var lip = new GameObject(name + " lip");
        lip.transform.SetParent(go.transform, worldPositionStays: false);
        // In the parent's local space: for a height of 1 the centre is 0.5 - 0.14 = 0.36, so the
        // 0.2 high strip ends at 0.46, just under the top edge.
        lip.transform.localPosition = new Vector3(0f, size.Y * 0.5f - 0.14f, 0f);
        var l = Shape(lip, Shape2DKind.RoundedRectangle, new Vector2(size.X - 0.16f, 0.2f), SolidLip, 1);
        l.cornerRadius = 0.1f;
    }

    static void Body(int index, bool box, float size, Vector2 start, Vector2 velocity, Color colour, SeededRandom random)
    {
        var go = new GameObject($"Body {index}");
        go.transform.position = new Vector3(start, -1f);
        var b = go.AddComponent<DebugBody>();
        b.velocity = velocity;
        // Half the drawn size puts the shape's lower edge on the platform top at landing; boxes
        // use the same value.
        b.radius = size * 0.5f;
        // The bodies share this generator, so the values of a respawn depend on how many draws
        // came before it.
        b.random = random;
        var s = Shape(go, box ? Shape2DKind.RoundedRectangle : Shape2DKind.Circle, new Vector2(size), colour, 10);
        s.cornerRadius = size * 0.22f;
        s.outline = BodyEdge;
        s.outlineThickness = 0.07f;

        // A highlight that turns with the body, so its rolling shows.
        var spot = new GameObject($"Body {index} highlight");
        spot.transform.SetParent(go.transform, worldPositionStays: false);
        spot.transform.localPosition = new Vector3(-size * 0.2f, size * 0.2f, 0f);
        Shape(spot, Shape2DKind.Circle, new Vector2(size * 0.22f), Color.White.WithAlpha(0.55f), 11);
    }

    static ShapeRenderer2D Shape(GameObject go, Shape2DKind kind, Vector2 size, Color fill, int order)
    {
        var s = go.AddComponent<ShapeRenderer2D>();
        s.shape = kind;
        s.size = size;
        s.fill = fill;
        s.sortOrder = order;
        return s;
    }

    static void Text(string name, string text, Vector2 offset, float size, Color colour, TextAlign2D align, Vector2 anchor, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(offset, 0f);
        var t = go.AddComponent<TextRenderer2D>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = align;
        t.screenAnchor = anchor;
        t.shadowColor = new Color(0.05f, 0.05f, 0.12f, 0.55f);
        // The shadow grows with the font but keeps at least 1: size 68 gives about 2.8, while 22
        // and 18 would fall below 1 and are raised to it.
        t.shadowOffset = new Vector2(MathF.Max(1f, size / 24f), MathF.Max(1f, size / 24f));
        t.sortOrder = order;
    }
}
