using Quillbash.I18N;
using Quillbash.Progression;

namespace Quillbash.UI;

/// <summary>
/// Tells the player, once the menu is up, what loading their save had to do: a damaged file
/// replaced by its backup (and where the damaged one was kept), a record of another version kept
/// aside, owned items the game data lacks. Loading itself runs before any page exists.
/// </summary>
public static class SaveNotices
{
    public static void ShowPending()
    {
        var notices = UserData.GetCurrent().TakeLoadNotices();
        if (notices.Count == 0) return;
        var dialog = UIDialog.instance;
        if (dialog is not null && !dialog.IsDialogActive())
        {
            dialog.ShowPopup(T._("Your saved progress"), string.Join("\n\n", notices),
                new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, null, T._("OK")));
            return;
        }
        foreach (var n in notices) Notification.ShowError(n);
    }
}
