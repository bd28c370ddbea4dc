using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

/// <summary>
/// Texts lay themselves out again into the buffers of their last layout. What is drawn after any
/// sequence of changes must be exactly what a fresh widget with the final text draws: a piece
/// left over from a longer text, or a line count kept from a wrapped one, is a visible fault.
/// </summary>
public sealed class TextReuseTests : IDisposable
{
    readonly UITestScene scene = new(1000, 500);
    readonly RecordingRenderer r = new(new Vector2(1000, 500));
    readonly ITextMeasurer previousMeasurer = UIText.measurer;

    public TextReuseTests() => UIText.measurer = new FixedWidthTextMeasurer(0.5f, 1.2f);

    public void Dispose()
    {
        UIText.measurer = previousMeasurer;
        scene.Dispose();
    }

    const string Long = "<color=#ff0000>red</color> one two <i>three four</i> five six seven";
    const string Wrapped = "alpha beta gamma delta epsilon";

    static UIText Text(Canvas canvas, string name, float width)
    {
        var t = UITestScene.Widget<UIText>(name, canvas, 10, 20, width, 200);
        t.fontSize = 20f;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>The text calls of one painter pass, as what a player sees: characters, place, colour, size.</summary>
    List<(string? text, Vector2 at, Color color, float size)> Drawn(UIPainter painter)
    {
        r.Reset();
        painter.Draw(r);
        return r.OfKind(DrawKind.Text).Select(c => (c.Text, c.Position, c.Color, c.Value)).ToList();
    }

    [Theory]
    [InlineData(new[] { Long, "9" }, 100f)]                       // many pieces on many lines, then one
    [InlineData(new[] { "9", Long }, 100f)]                       // and the other way
    [InlineData(new[] { Wrapped, "ab", Wrapped }, 90f)]           // changes and changes back
    [InlineData(new[] { "10", "9", "0.5", "<i>x</i> y", "10" }, 300f)]
    [InlineData(new[] { "a\nb\nc\nd", "", "e\n" }, 300f)]         // line breaks, an empty text, a trailing break
    [InlineData(new[] { "abcdefghijklmnop", "abc" }, 40f)]        // a word cut between characters, then a short one
    public void A_text_changed_several_times_draws_what_a_fresh_text_draws(string[] texts, float width)
    {
        var canvas = UITestScene.Canvas("c");
        var changing = Text(canvas, "changing", width);
        var painter = new UIPainter();
        foreach (var text in texts)
        {
            changing.text = text;
            Drawn(painter);
        }
        var reused = Drawn(painter);
        changing.gameObject.SetActive(false);
        var fresh = Text(canvas, "fresh", width);
        fresh.text = texts[^1];
        Assert.Equal(Drawn(new UIPainter()), reused);
    }

    [Fact]
    public void A_colour_change_recolours_every_piece_of_a_laid_out_text()
    {
        var canvas = UITestScene.Canvas("c");
        var t = Text(canvas, "t", 100f);
        t.text = "<i>one</i> two three";
        var painter = new UIPainter();
        Drawn(painter);
        var gold = new Color(1f, 0.8f, 0f);
        t.color = gold;
        var drawn = Drawn(painter);
        Assert.True(drawn.Count >= 2);
        Assert.All(drawn, d => Assert.Equal(gold, d.color));
    }

    [Fact]
    public void A_countdown_shown_once_draws_its_values_again_without_allocating()
    {
        var canvas = UITestScene.Canvas("c");
        var label = Text(canvas, "seconds", 60f);
        var rich = Text(canvas, "gold", 300f);
        var wrapped = Text(canvas, "wrapped", 90f);
        var painter = new UIPainter();
        // Texts as a HUD formats them: fresh strings for each value, equal ones on the next round.
        (string seconds, string gold, string ready)[] Round(int n) => Enumerable.Range(0, n).Select(i =>
        {
            var v = (n - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return (v, string.Concat("<color=#ffcc00>", v, "</color> gold"), string.Concat("ready in ", v, " seconds"));
        }).ToArray();
        void Show((string seconds, string gold, string ready)[] values)
        {
            foreach (var v in values)
            {
                label.text = v.seconds;
                rich.text = v.gold;
                wrapped.text = v.ready;
                r.Reset();
                painter.Draw(r);
            }
        }
        r.Recording = false;
        Show(Round(30));
        var again = Round(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(again);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        r.Recording = true;
        Assert.Equal(new[] { "1", "1", " gold", "ready in", "1 seconds" }, Drawn(painter).Select(d => d.text));
    }

    [Fact]
    public void A_destroyed_text_leaves_no_stale_layout_to_the_next_one()
    {
        var canvas = UITestScene.Canvas("c");
        var painter = new UIPainter();
        var first = Text(canvas, "first", 100f);
        first.text = Long;
        Drawn(painter);
        EngineObject.Destroy(first.gameObject);
        // The painter drops destroyed widgets' layouts every so often; the next text may take the buffers over.
        for (int i = 0; i < 64; i++) painter.Draw(r);
        var second = Text(canvas, "second", 100f);
        second.text = "x";
        Assert.Equal(new[] { "x" }, Drawn(painter).Select(d => d.text));
    }

    [Theory]
    [InlineData("hello world", 54f, 2)]
    [InlineData("a\nb\nc", 1000f, 3)]
    [InlineData("", 100f, 1)]
    [InlineData("abcdefghij", 20f, 3)]
    public void Counting_lines_matches_the_lines_laid_out(string text, float width, int expected)
    {
        var canvas = UITestScene.Canvas("c");
        var t = Text(canvas, "t", width);
        t.fontSize = 10f;
        t.text = text;
        Assert.Equal(expected, t.CountLines(width));
        Assert.Equal(t.GetLines(width).Count, t.CountLines(width));
    }

    [Fact]
    public void Laying_out_into_one_buffer_gives_the_lines_of_a_fresh_layout_each_time()
    {
        var measurer = new FixedWidthTextMeasurer(0.5f);
        var laid = new LaidOutText();
        var runs = new List<TextRun>();
        foreach (var (text, width) in new[] { (Long, 100f), ("x", 100f), (Wrapped, 60f), ("a\n\nb", 100f), (Long, 1000f) })
        {
            RichText.Parse(text, Color.White, runs);
            Assert.Equal(RichText.Parse(text, Color.White), runs);
            laid.Build(runs, 10f, wrap: true, width, measurer);
            var fresh = TextLayout.Lines(RichText.Parse(text, Color.White), 10f, wrap: true, width, measurer);
            Assert.Equal(fresh.Count, laid.LineCount);
            for (int i = 0; i < fresh.Count; i++)
            {
                var line = laid.Line(i);
                Assert.Equal(fresh[i].width, line.width);
                var pieces = Enumerable.Range(line.firstPiece, line.pieceCount).Select(p => laid.Piece(p)).Select(p => new TextRun(p.text, p.color, p.italic));
                Assert.Equal(fresh[i].runs, pieces);
            }
        }
    }

    [Fact]
    public void Equal_pieces_of_text_come_back_as_one_string()
    {
        var a = TextPieces.Get("countdown 12".AsSpan(10));
        var b = TextPieces.Get(string.Concat("1", "2").AsSpan());
        Assert.Equal("12", a);
        Assert.Same(a, b);
        var longPiece = new string('x', TextPieces.MAX_LENGTH + 1);
        Assert.Equal(longPiece, TextPieces.Get(longPiece));
    }
}
