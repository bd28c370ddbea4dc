using System.Globalization;

namespace Quillbash.UI;

/// <summary>
/// A version number of two to four dotted whole numbers ("1.2", "1.10.0"). Compared number by
/// number, a missing part counting as 0, so 1.2 equals 1.2.0 and 1.10 is above 1.9.
/// </summary>
public readonly struct DottedVersion : IComparable<DottedVersion>, IEquatable<DottedVersion>
{
    /// <summary>Longer texts are not version numbers.</summary>
    public const int MaxLength = 64;
    const int MaxParts = 4;

    readonly int[]? parts;

    DottedVersion(int[] parts) => this.parts = parts;

    public int this[int index] => parts is not null && index >= 0 && index < parts.Length ? parts[index] : 0;
    public int PartCount => parts?.Length ?? 0;

    /// <summary>
    /// Reads a version from text that may come from anywhere: surrounding white space (and a
    /// byte-order mark) is ignored; anything else but digits and dots, empty or over-long parts,
    /// or numbers beyond 32 bits make it fail.
    /// </summary>
    public static bool TryParse(string? text, out DottedVersion version)
    {
        version = default;
        if (text is null) return false;
        var s = text.Trim().Trim('\uFEFF').Trim();
        if (s.Length == 0 || s.Length > MaxLength) return false;
        var pieces = s.Split('.');
        if (pieces.Length < 2 || pieces.Length > MaxParts) return false;
        var values = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length == 0 || p.Length > 9) return false;
            foreach (char c in p) if (!char.IsAsciiDigit(c)) return false;
            values[i] = int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        version = new DottedVersion(values);
        return true;
    }

    /// <summary>Like <see cref="TryParse"/>, throwing a <see cref="FormatException"/> that names the text (cut short).</summary>
    public static DottedVersion Parse(string? text)
    {
        if (TryParse(text, out var v)) return v;
        var shown = text is null ? "null" : text.Length > 40 ? text[..40] + "…" : text;
        throw new FormatException($"'{Printable(shown)}' is not a version number");
    }

    static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    public int CompareTo(DottedVersion other)
    {
        int n = Math.Max(PartCount, other.PartCount);
        for (int i = 0; i < n; i++)
        {
            int c = this[i].CompareTo(other[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    public bool Equals(DottedVersion other) => CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is DottedVersion v && Equals(v);

    public override int GetHashCode()
    {
        int n = PartCount;
        while (n > 0 && this[n - 1] == 0) n--;
        var h = new HashCode();
        for (int i = 0; i < n; i++) h.Add(this[i]);
        return h.ToHashCode();
    }

    public static bool operator >(DottedVersion a, DottedVersion b) => a.CompareTo(b) > 0;
    public static bool operator <(DottedVersion a, DottedVersion b) => a.CompareTo(b) < 0;
    public static bool operator >=(DottedVersion a, DottedVersion b) => a.CompareTo(b) >= 0;
    public static bool operator <=(DottedVersion a, DottedVersion b) => a.CompareTo(b) <= 0;
    public static bool operator ==(DottedVersion a, DottedVersion b) => a.Equals(b);
    public static bool operator !=(DottedVersion a, DottedVersion b) => !a.Equals(b);

    public override string ToString() => parts is null ? "" : string.Join('.', parts);
}
