using Quillbash.I18N;
using Form = Quillbash.I18N.DummySourceGenerator.Form;

namespace Quillbash.Game.Tests.I18N;

public sealed class DummySourceGeneratorTests
{
    [Theory]
    [InlineData("\"a\", \"b\"", Form.P, "a", "b", "", 0)]
    [InlineData("\"one\", \"many\", 12", Form.N, "", "one", "many", 12)]
    [InlineData("\"one\",\"many\",3", Form.N, "", "one", "many", 3)]
    [InlineData("\"one\", \"many\", ", Form.N, "", "one", "many", 0)]
    [InlineData("\"one\", \"many\", 99999999999", Form.N, "", "one", "many", 0)]
    [InlineData("Hello", Form._, "", "Hello", "", 0)]
    [InlineData("  \"Hello\"  ", Form._, "", "Hello", "", 0)]
    [InlineData("\"Shop\", \"coin\", \"coins\", 5", Form.PN, "Shop", "coin", "coins", 5)]
    [InlineData("\"say \\\"hi\\\"\"", Form._, "", "say \\\"hi\\\"", "", 0)]
    [InlineData("\"unterminated", Form._, "", "\"unterminated", "", 0)]
    [InlineData("\"a\", \"b\", \"c\"", Form._, "", "\"a\", \"b\", \"c\"", "", 0)]
    [InlineData("Hello, \"world\"", Form._, "", "Hello, \"world\"", "", 0)]
    public void ParsesArgumentListsAndPlainTexts(string s, Form form, string context, string singular, string plural, int number)
    {
        var e = DummySourceGenerator.parse(s);
        Assert.Equal((form, context, singular, plural, number), (e.form, e.context, e.singular, e.plural, e.number));

        Assert.Equal(form, DummySourceGenerator.parse(s, out var c, out var sg, out var pl));
        Assert.Equal((context, singular, plural), (c, sg, pl));
    }

    [Fact]
    public void DuplicatesCollapseAndTheLastOneWins()
    {
        var g = new DummySourceGenerator();
        g.add_("Play");
        g.add_autoParse("Play");
        g.add_autoParse("\"Play\"");
        Assert.Equal(1, g.Count);

        g.add_n("apple", "apples", 2);
        g.add_n("apple", "apples", 5);
        var plural = Assert.Single(g.entries.Keys, e => e.form == Form.N);
        Assert.Equal(5, plural.number);
        Assert.Equal(2, g.Count);

        // A plural with another plural text is another message.
        g.add_n("apple", "applez", 1);
        Assert.Equal(3, g.Count);
    }

    [Fact]
    public void EmptyTextsAreIgnored()
    {
        var g = new DummySourceGenerator();
        g.add_("");
        g.add_(null);
        g.add_autoParse("");
        g.add_p("ctx", "");
        g.add_n("", "many", 2);
        g.add_pn("ctx", "", "many", 2);
        Assert.Equal(0, g.Count);

        g.add_p("", "Quit");
        Assert.Equal(Form.P, Assert.Single(g.entries.Keys).form);
    }

    [Fact]
    public void TextsThatTheCultureCallsEqualStayDistinct()
    {
        var g = new DummySourceGenerator();
        g.add_("ab");
        g.add_("a\u00ADb");      // soft hyphen: ignored by culture-aware comparison
        Assert.Equal(2, g.Count);
    }

    [Fact]
    public void ComparingWithSomethingElseThrows()
    {
        var e = new DummySourceGenerator.Entry(Form._, "", "x", "", 0);
        Assert.Throws<ArgumentException>(() => e.CompareTo("x"));
        Assert.Throws<ArgumentException>(() => e.CompareTo(null));
    }

    static string Write(DummySourceGenerator g, string? defaultContext = null, IReadOnlyList<string>? names = null)
    {
        var sw = new StringWriter();
        g.write(sw, defaultContext, names);
        return sw.ToString();
    }

    const string Header = "// Auto-generated file. Do not edit.\nnamespace DummyTranslationSource { public class A { void a() {\n";

    [Fact]
    public void WritesSortedCallsBetweenHeaderAndFooter()
    {
        var g = new DummySourceGenerator();
        g.add_p("menu", "Quit");
        g.add_("Play");
        Assert.Equal(Header + "\t_(\"Play\");\n\t_p(\"menu\", \"Quit\");\n}}}\n", Write(g));

        g.add_n("apple", "apples", 3);
        g.add_pn("Shop", "coin", "coins", 2);
        Assert.Equal(Header +
            "\t_n(\"apple\", \"apples\", 3);\n" +
            "\t_(\"Play\");\n" +
            "\t_p(\"menu\", \"Quit\");\n" +
            "\t_pn(\"Shop\", \"coin\", \"coins\", 2);\n}}}\n", Write(g));
    }

    [Fact]
    public void DefaultContextAppliesOnlyToTextsWithoutOne()
    {
        var g = new DummySourceGenerator();
        g.add_("Play");
        g.add_n("apple", "apples", 2);
        g.add_p("menu", "Quit");
        var text = Write(g, "UI");
        Assert.Contains("\t_p(\"UI\", \"Play\");\n", text);
        Assert.Contains("\t_pn(\"UI\", \"apple\", \"apples\", 2);\n", text);
        Assert.Contains("\t_p(\"menu\", \"Quit\");\n", text);
        // The stored entries keep their form.
        Assert.Contains("\t_(\"Play\");\n", Write(g));
    }

    [Fact]
    public void EscapesEveryPartAndWritingTwiceGivesTheSameText()
    {
        var g = new DummySourceGenerator();
        g.add_("line one\r\nline \"two\" \\ end");
        g.add_p("say \"x\"", "Quit");
        g.add_("odd\u2028separator\u0001");

        var once = Write(g);
        Assert.Contains("\t_(\"line one\\nline \\\"two\\\" \\\\ end\");\n", once);
        Assert.Contains("\t_p(\"say \\\"x\\\"\", \"Quit\");\n", once);
        Assert.Contains("\t_(\"odd\\u2028separator\\u0001\");\n", once);
        Assert.DoesNotContain("\r", once);
        Assert.Equal(once, Write(g));
    }

    [Fact]
    public void GenerateWritesDomainFileInFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-gen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var g = new DummySourceGenerator();
            g.add_("Play");
            g.generate(dir, "", null);
            g.generate(dir, "Menus", null);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "GameObjects.cs"));
            Assert.NotEqual(0xEF, bytes[0]);                          // no byte-order mark
            Assert.Equal(Header + "\t_(\"Play\");\n}}}\n", System.Text.Encoding.UTF8.GetString(bytes));
            Assert.True(File.Exists(Path.Combine(dir, "Menus.cs")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
