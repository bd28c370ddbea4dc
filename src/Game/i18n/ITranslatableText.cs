namespace Quillbash.I18N;

/// <summary>
/// A displayed text that <see cref="TranslateMe"/> can translate: the widget keeps the text as it
/// was typed (the message description) and shows whatever <see cref="text"/> is set to.
/// </summary>
public interface ITranslatableText
{
    /// <summary>The text shown.</summary>
    string text { get; set; }

    /// <summary>The text as typed by the designer, before any translation.</summary>
    string sourceText { get; }
}
