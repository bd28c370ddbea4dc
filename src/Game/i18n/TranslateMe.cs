using GetText;
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// Put on a scene object with a text widget (<see cref="ITranslatableText"/>): the widget's typed
/// text is read as a message description (plain text or the argument list of a translation call)
/// and the widget shows its translation.
/// </summary>
public sealed class TranslateMe : Component
{
    public DummySourceGenerator.Entry? entry;

    protected override void Awake()
    {
        if (gameObject.GetComponents<TranslateMe>().Length > 1)
            throw new InvalidOperationException($"Scene object '{gameObject.name}' carries more than one TranslateMe.");
        if (GetComponent<ITranslatableText>() is { } widget) setOriginalText(widget.sourceText);
    }

    public void setOriginalText(string? s) => entry = string.IsNullOrEmpty(s) ? null : DummySourceGenerator.parse(s);

    public bool isEmpty() => entry is null || entry.form == DummySourceGenerator.Form.MAX || entry.singular.Length == 0;

    public void reset() => entry = null;

    /// <summary>The translation of the entry in the catalog; empty when there is nothing to translate.</summary>
    public string translated(Catalog catalog)
    {
        if (isEmpty()) return "";
        var e = entry!;
        return e.form switch
        {
            DummySourceGenerator.Form._ => T.Lookup(catalog, e.singular),
            DummySourceGenerator.Form.N => T.LookupPlural(catalog, e.singular, e.plural, e.number),
            DummySourceGenerator.Form.P => T.LookupInContext(catalog, e.context, e.singular),
            DummySourceGenerator.Form.PN => T.LookupPluralInContext(catalog, e.context, e.singular, e.plural, e.number),
            _ => "",
        };
    }

    /// <summary>Shows the translation in the widget of this object (the widget-text catalog by default).</summary>
    public void Refresh(Catalog? catalog = null)
    {
        var widget = GetComponent<ITranslatableText>();
        if (widget is null) return;
        if (entry is null) setOriginalText(widget.sourceText);
        if (!isEmpty()) widget.text = translated(catalog ?? T._UICatalog);
    }
}
