using System.Globalization;

namespace Quillbash.Game;

/// <summary>The colours a fighter is drawn with, as "#rrggbb" texts.</summary>
public sealed class SkinPalette
{
    public string body = "#c8c8c8";
    public string accent = "#808080";
    public string outline = "#202020";
    public string eyes = "#ffffff";

    /// <summary>Parses "#rrggbb" into 0xRRGGBB.</summary>
    public static bool TryParseHex(string? hex, out uint rgb)
    {
        rgb = 0;
        if (hex is null || hex.Length != 7 || hex[0] != '#') return false;
        return uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgb);
    }

    /// <summary>The names of the fields that are not "#rrggbb".</summary>
    public IEnumerable<string> InvalidFields()
    {
        if (!TryParseHex(body, out _)) yield return nameof(body);
        if (!TryParseHex(accent, out _)) yield return nameof(accent);
        if (!TryParseHex(outline, out _)) yield return nameof(outline);
        if (!TryParseHex(eyes, out _)) yield return nameof(eyes);
    }
}
