using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillbash.I18N;

/// <summary>
/// Collects texts that are not calls of <see cref="T"/> (texts typed into widgets, texts of data
/// assets), removes duplicates, sorts them and writes them as a C# file of translation calls that a
/// string-extraction tool can read. A text is written either plainly or as the argument list of a
/// call: <c>"ctx", "Play"</c> is the text Play in the context ctx.
/// </summary>
public sealed class DummySourceGenerator
{
    public enum Form { _ = 0, N = 1, P = 2, PN = 3, MAX = 4 }

    /// <summary>One message. Entries are the same when context, singular and plural are.</summary>
    public sealed class Entry : IComparable
    {
        public Form form;
        public string context = "";
        public string singular = "";
        public string plural = "";
        public int number;

        public Entry() { }

        public Entry(Form form, string context, string singular, string plural, int number)
        {
            this.form = form;
            this.context = context ?? "";
            this.singular = singular ?? "";
            this.plural = plural ?? "";
            this.number = number;
        }

        public bool HasContext => form is Form.P or Form.PN;
        public bool HasPlural => form is Form.N or Form.PN;

        public int CompareTo(object? obj)
        {
            if (obj is not Entry other) throw new ArgumentException("An entry can only be compared with another entry.", nameof(obj));
            int c = Compare(HasContext ? context : "", other.HasContext ? other.context : "");
            if (c == 0) c = Compare(singular, other.singular);
            if (c == 0) c = Compare(HasPlural ? plural : "", other.HasPlural ? other.plural : "");
            return c;
        }

        // Culture-aware order for translators, but texts that the culture deems equal (ignorable
        // characters, for one) are still different messages and must not replace each other.
        static int Compare(string a, string b)
        {
            int c = string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None);
            return c != 0 ? c : string.CompareOrdinal(a, b);
        }

        public override string ToString() => $"{form}({context}|{singular}|{plural}|{number})";
    }

    sealed class EntryComparer : IComparer<Entry>
    {
        public static readonly EntryComparer Instance = new();
        public int Compare(Entry? x, Entry? y) => x is null ? (y is null ? 0 : -1) : x.CompareTo(y);
    }

    /// <summary>The call names by form, as the game's code writes them.</summary>
    public static readonly string[] FUNC = { "_", "_n", "_p", "_pn" };

    /// <summary>The call names by form that extraction tools know without being told any keyword.</summary>
    public static readonly string[] FUNC_GETTEXT = { "GetString", "GetPluralString", "GetParticularString", "GetParticularPluralString" };

    public const string QUOTED_STRING = "\"(([^\"]|\\\\\")*)\"";
    public const string SEPARATOR = " *, *";
    // The whole number: a repeated single-digit group would keep only its last digit ("12" -> 2).
    public const string NUMBER = "([0-9]*)";

    /// <summary>The patterns of the argument lists, tried in this order, with their group counts.</summary>
    public static readonly (Form form, Regex regex, int groups)[] REGEX =
    {
        (Form._, new Regex("^ *" + QUOTED_STRING + " *$", RegexOptions.CultureInvariant), 3),
        (Form.N, new Regex("^ *" + QUOTED_STRING + SEPARATOR + QUOTED_STRING + SEPARATOR + NUMBER + " *$", RegexOptions.CultureInvariant), 6),
        (Form.P, new Regex("^ *" + QUOTED_STRING + SEPARATOR + QUOTED_STRING + " *$", RegexOptions.CultureInvariant), 5),
        (Form.PN, new Regex("^ *" + QUOTED_STRING + SEPARATOR + QUOTED_STRING + SEPARATOR + QUOTED_STRING + SEPARATOR + NUMBER + " *$", RegexOptions.CultureInvariant), 8),
    };

    public readonly SortedDictionary<Entry, int> entries = new(EntryComparer.Instance);

    public int Count => entries.Count;

    /// <summary>
    /// Reads a widget's text: the first matching argument list gives the message (texts taken as
    /// written, escape sequences included); anything else is a plain message of the whole text.
    /// </summary>
    public static Entry parse(string s)
    {
        s ??= "";
        foreach (var (form, regex, groups) in REGEX)
        {
            var m = regex.Match(s);
            if (!m.Success || m.Groups.Count != groups) continue;
            string G(int i) => m.Groups[i].Value;
            return form switch
            {
                Form._ => new Entry(Form._, "", G(1), "", 0),
                Form.N => new Entry(Form.N, "", G(1), G(3), ParseNumber(G(5))),
                Form.P => new Entry(Form.P, G(1), G(3), "", 0),
                _ => new Entry(Form.PN, G(1), G(3), G(5), ParseNumber(G(7))),
            };
        }
        return new Entry(Form._, "", s, "", 0);
    }

    public static Form parse(string s, out string context, out string singular, out string plural)
    {
        var e = parse(s);
        context = e.context;
        singular = e.singular;
        plural = e.plural;
        return e.form;
    }

    static int ParseNumber(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void add_autoParse(string? source)
    {
        if (string.IsNullOrEmpty(source)) return;
        Add(parse(source));
    }

    public void add_(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(new Entry(Form._, "", text, "", 0));
    }

    public void add_p(string? context, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(new Entry(Form.P, context ?? "", text, "", 0));
    }

    public void add_n(string? singular, string? plural, int n)
    {
        if (string.IsNullOrEmpty(singular)) return;
        Add(new Entry(Form.N, "", singular, plural ?? "", n));
    }

    public void add_pn(string? context, string? singular, string? plural, int n)
    {
        if (string.IsNullOrEmpty(singular)) return;
        Add(new Entry(Form.PN, context ?? "", singular, plural ?? "", n));
    }

    // An equal entry replaces the stored one (and its key), so the last form and number win.
    void Add(Entry e)
    {
        entries.Remove(e);
        entries[e] = 0;
    }

    /// <summary>Writes &lt;outPath&gt;/&lt;domain&gt;.cs ("GameObjects" when no domain is given).</summary>
    public void generate(string outPath, string? domain, string? defaultContextName, IReadOnlyList<string>? callNames = null)
    {
        var file = outPath + "/" + (string.IsNullOrEmpty(domain) ? CatalogLoader.DEFAULT_DOMAIN_UI_TEXT : domain) + ".cs";
        generateFile(file, defaultContextName, callNames);
    }

    /// <summary>Writes the dummy source to a file, replacing it.</summary>
    public void generateFile(string filePath, string? defaultContextName, IReadOnlyList<string>? callNames = null)
    {
        // Whole or not at all, and never through a link planted at the path.
        Quillbash.Engine.RegularFile.WriteAtomically(filePath, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true);
            write(writer, defaultContextName, callNames);
        });
    }

    /// <summary>
    /// Writes the dummy source. Stored entries are left as they are, so writing twice gives the
    /// same text twice.
    /// </summary>
    public void write(TextWriter w, string? defaultContextName, IReadOnlyList<string>? callNames = null)
    {
        var names = callNames ?? FUNC;
        if (names.Count < 4) throw new ArgumentException("Four call names are needed, one per form.", nameof(callNames));
        w.Write("// Auto-generated file. Do not edit.\n");
        w.Write("namespace DummyTranslationSource { public class A { void a() {\n");
        foreach (var e in entries.Keys)
        {
            var form = e.form;
            var context = e.context;
            if (!string.IsNullOrEmpty(defaultContextName) && context.Length == 0)
            {
                context = defaultContextName;
                if (form == Form._) form = Form.P;
                else if (form == Form.N) form = Form.PN;
            }
            string ctx = escape(context), singular = escape(e.singular), plural = escape(e.plural);
            string number = e.number.ToString(CultureInfo.InvariantCulture);
            string line = form switch
            {
                Form._ => $"{names[0]}(\"{singular}\");",
                Form.N => $"{names[1]}(\"{singular}\", \"{plural}\", {number});",
                Form.P => $"{names[2]}(\"{ctx}\", \"{singular}\");",
                Form.PN => $"{names[3]}(\"{ctx}\", \"{singular}\", \"{plural}\", {number});",
                _ => throw new InvalidOperationException("Implementation error: unknown Form."),
            };
            w.Write('\t');
            w.Write(line);
            w.Write('\n');
        }
        w.Write("}}}\n");
    }

    /// <summary>
    /// The text as the inside of a C# string literal: backslashes doubled, quotes escaped, carriage
    /// returns dropped, line feeds as \n, and the other characters that would end a line in C#
    /// source (and control characters) as \u escapes.
    /// </summary>
    internal static string escape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length + 8);
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\r': break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u0085' or '\u2028' or '\u2029':
                    sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture)); break;
                default:
                    if (ch < ' ' || ch == '\u007f') sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }
}
