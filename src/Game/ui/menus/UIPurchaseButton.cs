using Quillbash.Engine;
using Quillbash.Utilities;

namespace Quillbash.UI;

/// <summary>A button that sells one in-app purchase of the store, named by its transaction key.</summary>
public sealed class UIPurchaseButton : Component
{
    static readonly List<UIPurchaseButton> live = new();

    public string transactionKey = "";
    public UIButton? button;

    /// <summary>Every purchase button alive.</summary>
    public static IReadOnlyList<UIPurchaseButton> All => live;

    public StoreTransaction? transaction => EconomyUtil.Store.catalogue.FindTransaction(transactionKey);

    protected override void Awake() => live.Add(this);

    protected override void OnDestroy() => live.Remove(this);

    /// <summary>Starts buying the transaction; false when the store refused.</summary>
    public bool Purchase() => EconomyUtil.Store.Purchase(transactionKey);
}
