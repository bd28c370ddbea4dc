using System.Runtime.CompilerServices;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game;

/// <summary>
/// The game's part of the one owner of class-wide state: which of the game's class-wide values
/// live for the whole process (and why), and how the others start over for a match or a new
/// world. Everything not named here is match state, saved and restored with a snapshot.
/// </summary>
public static class GameClassState
{
    static int installed;

    // Runs when the game's code is loaded, so the table is complete before any snapshot or reset.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        ClassWideState.AddAssembly(typeof(GameClassState).Assembly);
        SnapshotPolicy.Leaf(typeof(AssetBase));
        SnapshotPolicy.Leaf(typeof(UserData));
        // Views: only their component basics are saved; what they show follows the fight.
        foreach (var t in new[] { typeof(FighterView), typeof(SkinRenderer), typeof(ProjectileView) })
            SnapshotPolicy.View(t);
        // The camera, sound and effects: views whose scene objects are also left out of state hashes.
        foreach (var t in new[] { typeof(ParticleView), typeof(Camera2D), typeof(Camera2DTracker), typeof(CameraBoundsBox), typeof(MusicPlayer), typeof(AudioManager) })
        {
            SnapshotPolicy.View(t);
            SnapshotPolicy.Presentation(t);
        }
        // Drawn from the fight (and from the camera): saved whole, but not compared.
        SnapshotPolicy.Presentation(typeof(UIOffScreen));
        SnapshotPolicy.Presentation(typeof(Quillbash.Net.OnlineNetworkPanel));
        // The replay being recorded is a log of what happened, rewound after a restore rather than saved.
        SnapshotPolicy.View(typeof(ReplayRecorder));
        ClassWideState.OnRestored(() => ReplayRecorder.instance?.RewindToNow());
        // Where a ring-out burst shows on screen comes from the camera.
        SnapshotPolicy.Unhashed(typeof(DeathBounds2D.ScreenDeathEffect), "screenPosition");
        DeclareProcessWide();
        RegisterResets();
    }

    static void DeclareProcessWide()
    {
        void P(Type t, string why) => ClassWideState.ProcessWide(t, why);
        const string content = "the content as loaded from disk";
        P(typeof(DataBase), content); P(typeof(AssetJsonLoader), content); P(typeof(ContentHealth), content);
        P(typeof(XPProgression), content); P(typeof(MatchesProgression), content); P(typeof(ProgressionImport), content);
        P(typeof(AIData), content); P(typeof(AIGraphRequirements), content);
        P(typeof(UserData), "the player's record: a match changes it only when it ends");
        P(typeof(UserSkin), "the player's record");
        P(typeof(BuildSettings), "build settings");
        P(typeof(CheckDataCommand), "a tool");
        const string services = "a platform service of the process";
        P(typeof(Ad), services); P(typeof(GameAnalytics), services); P(typeof(EconomyUtil), services); P(typeof(EconomyCatalogue), services);
        P(typeof(VersionChecker), services); P(typeof(UIIntroNotice), services);
        const string sound = "sound: presentation";
        P(typeof(AudioManager), sound); P(typeof(AudioPlayLog), sound); P(typeof(MusicPlayer), sound);
        const string language = "the language and its catalogs";
        P(typeof(LanguageSettings), language); P(typeof(T), language); P(typeof(TextSources), language);
        P(typeof(DataAssetTextSource), language); P(typeof(DummySourceGenerator), language);
        const string menus = "menu pages and their settings, never part of a fight";
        P(typeof(MenuActions), menus); P(typeof(MenuScene), menus); P(typeof(UIOptionsPage), menus); P(typeof(UISettingsPage), menus);
        P(typeof(UIHomePage), menus); P(typeof(UIDataProblemPage), menus); P(typeof(UIShopPage), menus); P(typeof(UIPurchaseButton), menus);
        P(typeof(PlayerOptions), "the player's options");
        const string look = "looks and caches of drawing: presentation";
        P(typeof(TextCache), look); P(typeof(HudStyle), look); P(typeof(MenuStyle), look); P(typeof(GameIcon), look); P(typeof(UIShine), look);
        P(typeof(UIRewardTile), look); P(typeof(UIHoverTint), look); P(typeof(FighterPose), look);
        P(typeof(TrainingOverlay), look); P(typeof(FrameDataPanel), look); P(typeof(InputHistoryPanel), look);
        P(typeof(SandboxHud), look); P(typeof(SandboxFightHud), look); P(typeof(TrainingControls), look);
        P(typeof(MatchPrewarm), "what was made ready before the first match");
        P(typeof(StartupData), "start-up progress");
        P(typeof(SandboxScene), "the sandbox's command-line choices");
        P(typeof(ControlBindings), "the player's key bindings");
        P(typeof(ControlActions), "the list of actions");
        P(typeof(ReplayViewer), "the replay window drives restores and seeks; it must not go back with them");
        P(typeof(ReplayFile), "the file format");
        // Online play drives restores; what links the window to its session must not go back with them.
        ClassWideState.ProcessWide(typeof(UIGame), "pickRouter", "online: draft picks go to the session's inputs");
        P(typeof(Quillbash.Net.OnlineNetworkPanel), "the online meeting's view over the window");
        P(typeof(Quillbash.Net.OnlineMeeting), "the online meeting drives the restores of its match");
        ClassWideState.ProcessWide(typeof(ReplayRecorder), "fingerprint", "fingerprint of the content folder");
        ClassWideState.ProcessWide(typeof(ReplayRecorder), "<last>k__BackingField", "the last replay written, kept for the rewards window and the tools");
        ClassWideState.ProcessWide(typeof(ReplayRecorder), "<lastPath>k__BackingField", "the last replay written, kept for the rewards window and the tools");
        ClassWideState.ProcessWide(typeof(ReplayRecorder), "saving", "whether replays are written: a setting of the tool");
        ClassWideState.ProcessWide(typeof(ReplayRecorder), "fingerprintRoot", "fingerprint of the content folder");
        ClassWideState.ProcessWide(typeof(Animation2D), "suffixed", "cache of state names");
        const string tools = "command-line tools";
        P(typeof(SimulationEnvironment), tools); P(typeof(SimulateCommand), tools); P(typeof(BalanceCommand), tools);
        P(typeof(CampaignCommand), tools); P(typeof(Tools.BrawlSimulation), tools); P(typeof(SyncTestCommand), tools);
        P(typeof(Rollback), "whether frames are stepped again: set by whoever restores");
        P(typeof(GameClassState), "this table");
        ClassWideState.Scratch(typeof(Fighting2D), "searchResults", "hitResults");
        ClassWideState.Scratch(typeof(Movements2D), "overlapScratch", "layerScratch");
        ClassWideState.Scratch(typeof(PassiveFireStompPerk), "areaResults");
        ClassWideState.Scratch(typeof(SpecialPerk), "areaResults");
        ClassWideState.Scratch(typeof(GameManager), "drawPassives", "drawSpecials", "drawKeys");
        P(typeof(MatchSnapshot), "the snapshot machinery itself");
        P(typeof(LocalDevices), "the machine's keyboard halves and pads and their bindings: the players' hands, not the fight");
        P(typeof(UIVersusPage), menus);
        P(typeof(PlayerColors), look);
    }

    static void RegisterResets()
    {
        void M(Type t, Action a) => ClassWideState.OnReset(t, a, ResetScope.Match);
        void W(Type t, Action a) => ClassWideState.OnReset(t, a, ResetScope.World);
        // A replay opened from the running game keeps the handler that takes the game back to its menu.
        M(typeof(GameManager), () =>
        {
            var ending = GameManager.endingHandler;
            GameManager.ResetClassState();
            GameManager.endingHandler = ending;
        });
        W(typeof(GameManager), () => GameManager.endingHandler = null);
        M(typeof(SpawnManager), SpawnManager.ResetClassState);
        M(typeof(DeathBounds2D), DeathBounds2D.ResetClassState);
        W(typeof(SceneController), SceneController.ResetClassState);
        M(typeof(UIHealthBarManager), UIHealthBarManager.ResetClassState);
        M(typeof(FixedTime), FixedTime.ResetClassState);
        M(typeof(DebugSettings), DebugSettings.ResetClassState);
        M(typeof(Entity2D), () => Entity2D.ResetRegistry());
        M(typeof(InputReader), InputReader.ResetClassState);
        M(typeof(FingerRouter), FingerRouter.ResetClassState);
        M(typeof(InputProcessing), InputProcessing.Reset);
        M(typeof(GameScene), () => GameScene.seedForDirectRuns = null);
        M(typeof(Movements2D), Movements2D.DropDestroyedModules);
        M(typeof(UIButton), UIButton.DropDestroyed);
        // Listeners of dead objects go at every match; a new world starts with no listener at all.
        M(typeof(ClassWideState), () => ClassWideState.DropDeadListeners());
        W(typeof(Fighting2D), Fighting2D.ResetEvents);
        W(typeof(State2D), State2D.ResetEvents);
        W(typeof(Perks2D), Perks2D.ResetEvents);
        W(typeof(PerkArea), PerkArea.ResetEvents);
        W(typeof(Projectile2D), Projectile2D.ResetEvents);
        W(typeof(PerkFireLog), PerkFireLog.ResetClassState);
        W(typeof(CombatFX), CombatFX.ResetClassState);
        W(typeof(SkinTemplate), SkinTemplate.ReloadGraph);
        W(typeof(Notification), Notification.ResetResolver);
        W(typeof(GameLoop), GameLoop.ForgetLastFailure);
        W(typeof(UIEventSystem), () => UIEventSystem.Current = SimulationEnvironment.EmptyPointerRouter());
        W(typeof(LocalDevices), LocalDevices.ResetClassState);
    }
}
