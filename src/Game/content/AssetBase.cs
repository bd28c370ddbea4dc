using System.Text.RegularExpressions;

namespace Quillbash.Game;

/// <summary>Base of every designer data asset, identified in the registry by <see cref="guidDB"/>.</summary>
public abstract partial class AssetBase
{
    /// <summary>Identifier in the registry: a GUID or a readable name such as "GlobalData".</summary>
    public string guidDB = Guid.NewGuid().ToString("D");

    /// <summary>Set to -1 on creation; nothing reads it.</summary>
    public int id = -1;

    /// <summary>Relative path of the file this asset came from (empty for assets made in code).</summary>
    [NonSerializedAsset]
    public string sourcePath = "";

    [GeneratedRegex("([A-Z])")]
    private static partial Regex CapitalLetter();

    /// <summary>The GUID with a space before every capital A-Z (display-name fallback).</summary>
    public string FormattedGuid() => CapitalLetter().Replace(guidDB ?? "", " $1");

    public override string ToString() => $"{GetType().Name}({guidDB})";
}

/// <summary>A designer's note on an asset field; no behaviour at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DBToolTip : Attribute
{
    public string toolTip = "";
    public DBToolTip(string toolTip = "") => this.toolTip = toolTip;
}

/// <summary>Marks a field the asset loader neither reads nor reports.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedAssetAttribute : Attribute { }
