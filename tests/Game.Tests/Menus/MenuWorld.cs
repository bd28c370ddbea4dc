/*
 * Sets up and tears down the world that menu tests run in. The constructor loads the assets,
 * resets class-wide state, hooks the save counter and creates the dialog and rewards window. A
 * test then calls NewUser, OpenMenu, and Tap or Page, in that order, because the pages read the
 * current user. The windows and the user are reached through static members, so two worlds must
 * not overlap and a world has to be disposed before the next one is built.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.UI;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>
/// A headless menu at 1280x720 over a small catalogue, a temporary save folder and small tables,
/// with the dialog, the rewards window and a page host. Counts the saves of the user record.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public readonly TestWorld progression;
    public readonly UIWorld ui = new(1280, 720);
    public int saves;
    public UIMenu? menu;

    /// <summary>
    /// The characters are static, so tests can compare them by reference. Catalogue builds new
    /// skins and perks on each call but reuses these three, so a change to one would carry over
    /// into later tests.
    /// </summary>
    public static readonly CharacterData Arjun = new() { guidDB = "Arjun", characterName = "Arjun", characterDescription = "Quick hands." };
    public static readonly CharacterData Brakka = new() { guidDB = "Brakka", characterName = "Brakka" };
    public static readonly CharacterData Mira = new() { guidDB = "Mira", characterName = "Mira" };

    /// <summary>Mira is listed first but sorts last; Brakka's only skin costs gold, so Brakka starts locked.</summary>
    public static AssetBase[] Catalogue() => new AssetBase[]
    {
        Mira, Arjun, Brakka,
        new SkinData { guidDB = "Mira-0", character = Mira, rewardDisplayName = "Mira" },
        new SkinData { guidDB = "Mira-1", character = Mira, rewardDisplayName = "Storm Mira", gold = 300 },
        new SkinData { guidDB = "Arjun-0", character = Arjun, rewardDisplayName = "Arjun" },
        new SkinData { guidDB = "Arjun-1", character = Arjun, rewardDisplayName = "Ember Arjun" },
        new SkinData { guidDB = "Brakka-0", character = Brakka, rewardDisplayName = "Brakka", gold = 500 },
        new PerksData { guidDB = "Perk-Vampire", rewardDisplayName = "Vampire" },
        new PerksData { guidDB = "Perk-Focus", rewardDisplayName = "Focus" },
        new PerksData { guidDB = "Perk-Thorns", rewardDisplayName = "Thorns" },
        new PerksData { guidDB = "Perk-Quake", rewardDisplayName = "Quake", xpLevelMin = 1 },
    };

    /// <summary>
    /// Given assets replace the catalogue rather than add to it; with none, Catalogue() is used.
    /// </summary>
    public MenuWorld(params AssetBase[] assets)
    {
        progression = new TestWorld(assets.Length > 0 ? assets : Catalogue());
        ClassWideState.Reset(ResetScope.World);
        MenuActions.ResetClassState();
        UIHomePage.ResetClassState();
        Application.ResetClassState();
        // Only commits under the user record's key count; saves of other data leave the number
        // alone.
        SaveStorage.BeforeCommitHook = key => { if (key == UserData.USER_SAVE_ID) saves++; };
        UIDialog.CreateDefault();
        // Called for its effect: it creates the window that Reward later reads from
        // UIReward.instance.
        UIReward.Instance();
    }

    /// <summary>A fresh record, with the free rewards already granted as the home page would.</summary>
    public UserData NewUser(bool grantFree = true)
    {
        var u = progression.NewUser();
        if (grantFree) new UserCompute(u).UpdateUnlockableRewards();
        return u;
    }

    /// <summary>
    /// Acts on the current user, so NewUser has to come first. Zero copies unlock nothing.
    /// </summary>
    public void Unlock(string guid, int copies = 1)
    {
        var u = UserData.GetCurrent();
        for (int i = 0; i < copies; i++) u.UnlockReward(guid, RewardData.UnlockReason.FREE, 0);
    }

    public UIMenu OpenMenu(Template start)
    {
        var go = new GameObject("Menu");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        menu = go.AddComponent<UIMenu>();
        menu.parent = go.transform;
        // Assigned before the step below, the frame in which the host opens its first page;
        // afterwards Page can be called.
        menu.startingPagePrefab = start;
        ui.host.Step();
        return menu;
    }

    /// <summary>
    /// IsType demands the exact class, so a subclass of T, or no page at all, fails the test here.
    /// </summary>
    public T Page<T>() where T : UIPage => Assert.IsType<T>(menu!.mainPage);

    public UIReward Reward => UIReward.instance!;

    /// <summary>Taps the middle of a widget on the screen.</summary>
    public void Tap(Component widget)
    {
        var rect = widget.GetComponent<RectTransform>()!.GetScreenRect();
        // Sent as a pointer tap at a screen position, not as a direct call on the widget, so its
        // place on screen matters.
        ui.Tap(rect.center);
    }

    public void Tap(string buttonId) => Tap(UIButton.Find(buttonId) ?? throw new InvalidOperationException($"no button '{buttonId}'"));

    public void Dispose()
    {
        // The windows go first, while the host still runs. Either may be gone already, hence the
        // null checks.
        if (UIReward.instance is { } reward) EngineObject.Destroy(reward.gameObject);
        if (UIDialog.instance is { } dialog) EngineObject.Destroy(dialog.gameObject);
        ui.Dispose();
        ClassWideState.Reset(ResetScope.World);
        MenuActions.ResetClassState();
        UIHomePage.ResetClassState();
        Application.ResetClassState();
        // Created first and disposed last, after everything that used its save folder.
        progression.Dispose();
    }
}
