using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.I18N;

/// <summary>
/// Keeps a text widget that outlives page changes (windows kept across scenes) in the shown
/// language: the text is made again by <see cref="source"/> whenever the language changed since
/// it was last made, checked as the widget is enabled and every rendered frame.
/// </summary>
public sealed class TranslatedLabel : Component
{
    public Func<string>? source;
    int madeFor = -1;

    /// <summary>Puts the text on <paramref name="label"/> now and keeps it translated.</summary>
    public static TranslatedLabel Bind(UIText label, Func<string> source)
    {
        var t = label.gameObject.GetComponent<TranslatedLabel>() ?? label.gameObject.AddComponent<TranslatedLabel>();
        t.source = source;
        t.madeFor = -1;
        t.Refresh();
        return t;
    }

    protected override void OnEnable() => Refresh();

    protected override void RenderedFrame() => Refresh();

    void Refresh()
    {
        if (source is null || madeFor == LanguageSettings.version) return;
        if (GetComponent<UIText>() is not { } label) return;
        madeFor = LanguageSettings.version;
        label.text = source();
    }
}
