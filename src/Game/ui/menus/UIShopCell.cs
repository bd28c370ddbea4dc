using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>What one cell of the shop grid is, so the page and its tests can read the grid back.</summary>
public sealed class UIShopCell : Component
{
    public enum Kind { Static, Header, Reward, Locked, LockedCount, Advertisement, Filler }

    public Kind kind;
    public string label = "";
    public RewardData? reward;
    public UIRewardTile? tile;
    /// <summary>What selecting the cell does; none for a cell that cannot be selected.</summary>
    public Action? action;

    /// <summary>Runs the cell's action, as a tap on it would.</summary>
    public void Select() => action?.Invoke();
}
