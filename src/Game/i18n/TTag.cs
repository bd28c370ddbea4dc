namespace Quillbash.I18N;

/// <summary>
/// Marks texts for extraction without translating them where they are written; the text is
/// translated later, where it is shown.
/// </summary>
public static class TTag
{
    public static string _(string text) => text;
    public static string _n(string text, string pluralText) => text;
    public static string _p(string context, string text) => text;
    public static string _pn(string context, string text, string pluralText, long n) => text;
}
