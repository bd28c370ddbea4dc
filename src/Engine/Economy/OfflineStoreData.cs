namespace Quillbash.Engine;

/// <summary>The persisted document of <see cref="OfflineStore"/>.</summary>
public sealed class OfflineStoreData
{
    public Dictionary<string, long>? items;
    public Dictionary<string, long>? currencies;
    public List<string>? ownedProducts;
}
