/*
 * Collects messages in a dictionary and lays them out as a gettext MO file. The Add methods return
 * the writer, so calls can be chained, and the context variants only build the key before passing
 * it on. ToBytes sorts the keys, places the strings with Put and writes header, two tables and
 * strings in that order; WriteTo saves the result.
 */
using System.Text;

namespace Quillbash.Game.Tests.I18N;

/// <summary>
/// Writes small compiled catalogs for tests: little-endian, revision 0, no hash table, keys sorted
/// by their UTF-8 bytes. Contexts are "ctx\u0004msgid"; plurals "msgid\0plural" with the forms
/// joined by \0.
/// </summary>
internal sealed class MoWriter
{
    public const string POLISH_LIKE_PLURALS =
        "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";

    /// <summary>
    /// Adding the same key again replaces its translation, so a key appears once in the file.
    /// </summary>
    readonly Dictionary<string, string> messages = new(StringComparer.Ordinal);

    public MoWriter(string pluralForms = POLISH_LIKE_PLURALS)
    {
        // The entry with the empty key is the catalog's header, which tells readers the charset
        // and the plural rule. It sorts before the other keys.
        messages[""] = "Content-Type: text/plain; charset=UTF-8\nPlural-Forms: " + pluralForms + "\n";
    }

    public MoWriter Add(string msgid, string msgstr) { messages[msgid] = msgstr; return this; }
    /// <summary>
    /// The forms must be in the order of the plural rule's indexes.
    /// </summary>
    public MoWriter AddPlural(string msgid, string plural, params string[] forms) { messages[msgid + "\0" + plural] = string.Join("\0", forms); return this; }
    public MoWriter AddContext(string context, string msgid, string msgstr) => Add(context + "\u0004" + msgid, msgstr);
    public MoWriter AddContextPlural(string context, string msgid, string plural, params string[] forms) => AddPlural(context + "\u0004" + msgid, plural, forms);

    public byte[] ToBytes()
    {
        var keys = messages.Keys.Select(k => (key: k, bytes: Encoding.UTF8.GetBytes(k))).ToList();
        // Sorted by bytes because readers may use a binary search; UTF-16 order can differ for
        // characters outside the basic plane.
        keys.Sort((a, b) => a.bytes.AsSpan().SequenceCompareTo(b.bytes));
        int n = keys.Count;
        const int headerSize = 28;
        // A table entry is two 4-byte integers. With two messages the tables start at 28 and 44,
        // and the strings at 60.
        int originalsAt = headerSize, translationsAt = originalsAt + n * 8, stringsAt = translationsAt + n * 8;

        var strings = new MemoryStream();
        var originals = new List<(int len, int off)>();
        var translations = new List<(int len, int off)>();
        foreach (var (_, bytes) in keys) originals.Add(Put(strings, bytes, stringsAt));
        // Follows the same key order as the originals, since entries are paired by position.
        foreach (var (key, _) in keys) translations.Add(Put(strings, Encoding.UTF8.GetBytes(messages[key]), stringsAt));

        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write(0x950412deu);
        w.Write(0);
        w.Write(n);
        w.Write(originalsAt);
        w.Write(translationsAt);
        // A hash table size of zero; the offset after it points to where the strings begin.
        w.Write(0);
        w.Write(stringsAt);
        foreach (var (len, off) in originals) { w.Write(len); w.Write(off); }
        foreach (var (len, off) in translations) { w.Write(len); w.Write(off); }
        w.Write(strings.ToArray());
        w.Flush();
        return output.ToArray();
    }

    static (int, int) Put(MemoryStream strings, byte[] bytes, int baseOffset)
    {
        // Offsets count from the start of the file, hence the added base. The length leaves out
        // the closing zero byte.
        int off = baseOffset + (int)strings.Length;
        strings.Write(bytes);
        strings.WriteByte(0);
        return (bytes.Length, off);
    }

    /// <summary>
    /// The path needs a folder part, since CreateDirectory rejects the empty string that a bare
    /// file name gives.
    /// </summary>
    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToBytes());
    }
}
