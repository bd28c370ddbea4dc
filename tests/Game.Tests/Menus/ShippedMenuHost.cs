using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>
/// A headless host over the shipped content with the menu and game scenes registered, preferences
/// and saves in a temporary folder, and every class-wide value the menus touch reset before and after.
/// </summary>
sealed class ShippedMenuHost : IDisposable
{
    readonly string dir;
    readonly string prefsBefore = Preferences.FilePath;
    public readonly HeadlessHost host;

    public ShippedMenuHost(string name)
    {
        dir = Path.Combine(Path.GetTempPath(), "zonka-" + name + "-" + Guid.NewGuid().ToString("N"));
        Clean();
        Preferences.Open(Path.Combine(dir, "prefs.json"));
        SaveStorage.Root = Path.Combine(dir, "saves");
        host = new HeadlessHost();
        MenuScene.Register();
        GameScene.Register();
        DataBase.Init();
    }

    static void Clean()
    {
        ClassWideState.Reset(ResetScope.World);
        MenuActions.ResetClassState();
        UIHomePage.ResetClassState();
        UIFocus.ResetClassState();
        DataBase.Reset();
        InputState.Reset();
        GameScene.seedForDirectRuns = null;
        UIMenu.backKeyDown = null;
        UIIntroNotice.ResetClassState();
    }

    public void Dispose()
    {
        host.Dispose();
        Clean();
        Progression.UserData.SetCurrent(null);
        SaveStorage.UseDefaultRoot();
        Preferences.FilePath = prefsBefore;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
