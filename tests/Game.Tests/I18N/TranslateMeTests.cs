/*
 * Tests TranslateMe, the component that parses a widget's typed text into an entry and looks that
 * entry up in a catalog. PolishCatalog writes a small catalog and loads it through its own
 * CatalogLoader, and the tests hand the result to translated() or Refresh(). The widget catalog
 * held by T is therefore not replaced, which one test relies on. Label is a minimal widget that
 * stores both its source text and the text it shows.
 */
using System.Globalization;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

public sealed class TranslateMeTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    sealed class Label : Component, ITranslatableText
    {
        public string text { get; set; } = "";
        public string sourceText { get; set; } = "";
    }

    GetText.Catalog PolishCatalog()
    {
        content.WriteCatalog("pl_PL", new MoWriter()
            .Add("Play", "Graj")
            .Add("Say \\\"hi\\\"", "Powiedz \\\"cześć\\\"")
            .AddContext("menu", "Quit", "Wyjdź")
            .AddPlural("apple", "apples", "jabłko", "jabłka", "jabłek")
            .AddContextPlural("Shop", "coin", "coins", "moneta", "monety", "monet"));
        return new CatalogLoader().switchCatalog(new CatalogLoader.LangInfo(CultureInfo.GetCultureInfo("pl-PL")), null, null, false)!;
    }

    /// <summary>
    /// The number of quoted parts and a trailing count decide the kind of message: two strings are
    /// context and text, two strings and a number are singular, plural and count. Thus "Shop",
    /// "coin", "coins", 22 looks in the context Shop, and 22 selects the second Polish form,
    /// "monety".
    /// </summary>
    [Theory]
    [InlineData("Play", "Graj")]                              // bare text: a plain message
    [InlineData("\"Play\"", "Graj")]
    [InlineData("\"menu\", \"Quit\"", "Wyjdź")]
    [InlineData("\"apple\", \"apples\", 1", "jabłko")]
    [InlineData("\"apple\", \"apples\", 3", "jabłka")]
    [InlineData("\"apple\", \"apples\", 12", "jabłek")]       // the whole count, not its last digit
    [InlineData("\"Shop\", \"coin\", \"coins\", 22", "monety")]
    [InlineData("\"Say \\\"hi\\\"\"", "Powiedz \\\"cześć\\\"")]  // escapes stay as written on both sides
    [InlineData("Not in the catalog", "Not in the catalog")]
    public void TranslatesTheParsedMessage(string typed, string expected)
    {
        var catalog = PolishCatalog();
        var go = new GameObject("label");
        var me = go.AddComponent<TranslateMe>();
        me.setOriginalText(typed);
        Assert.False(me.isEmpty());
        Assert.Equal(expected, me.translated(catalog));
    }

    [Fact]
    public void EmptyOrResetEntryTranslatesToNothing()
    {
        var catalog = PolishCatalog();
        var me = new GameObject("label").AddComponent<TranslateMe>();

        me.setOriginalText("");
        Assert.True(me.isEmpty());
        Assert.Equal("", me.translated(catalog));

        me.setOriginalText("\"\"");                 // a quoted empty text has an empty singular
        Assert.True(me.isEmpty());

        me.setOriginalText("Play");
        me.reset();
        Assert.True(me.isEmpty());
        Assert.Equal("", me.translated(catalog));

        // An entry whose form is MAX counts as empty even though it carries the text "Play".
        me.entry = new DummySourceGenerator.Entry(DummySourceGenerator.Form.MAX, "", "Play", "", 0);
        Assert.True(me.isEmpty());
    }

    [Fact]
    public void WidgetShowsItsTranslation()
    {
        var catalog = PolishCatalog();
        var go = new GameObject("title");
        var label = go.AddComponent<Label>();
        // The source text is set before TranslateMe is added, because the entry is expected to be
        // parsed right after that, with no further call.
        label.sourceText = "\"menu\", \"Quit\"";
        label.text = label.sourceText;
        var me = go.AddComponent<TranslateMe>();

        Assert.Equal(DummySourceGenerator.Form.P, me.entry?.form);
        me.Refresh(catalog);
        Assert.Equal("Wyjdź", label.text);

        // The label shows "Wyjdź" by now, so getting "Quit" also proves that Refresh starts from
        // the parsed entry and not from the shown text.
        me.Refresh();                               // the widget catalog is still the empty one
        Assert.Equal("Quit", label.text);
    }

    [Fact]
    public void SecondTranslateMeOnOneObjectThrowsNamingIt()
    {
        var go = new GameObject("ScoreLabel");
        go.AddComponent<TranslateMe>();
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<TranslateMe>());
        Assert.Contains("ScoreLabel", e.Message);
    }
}
