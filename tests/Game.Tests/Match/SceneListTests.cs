/*
 * Tests the scene list, the choice of arena and how both fit the campaign's unlocks. Some tests
 * drive SceneController through a load, stepping the host until isLoading turns false; others call
 * Environement directly to look at its choice. Unlocks come from the static current user, which
 * UserWithWins prepares with a given number of wins. The last tests join these parts, from a start
 * call or button press to the arena that stands in the scene.
 */
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>The shipped scene list, the arena picked for each match, and the campaign's arenas against the unlock rules.</summary>
public class SceneListTests
{
    /// <summary>
    /// Builds a loader with the given list, or with none. The reset comes first so that an earlier
    /// loader's static state is gone, and the object is kept across scene loads because it has to
    /// outlive the scene it replaces.
    /// </summary>
    static SceneController NewLoader(SceneControllerData? data)
    {
        ClassWideState.Reset(ResetScope.World);
        var go = new GameObject("SceneController");
        SceneManager.DontDestroyOnLoad(go);
        var c = go.AddComponent<SceneController>();
        c.data = data;
        return c;
    }

    /// <summary>
    /// Records wins for matches 1 to the given number, then works out the rewards they unlock. That
    /// last step runs for zero wins too, which yields the starting arena.
    /// </summary>
    static UserData UserWithWins(int wins)
    {
        var user = new UserData();
        for (int n = 1; n <= wins; n++) user.MatchWin(n, 1);
        new UserCompute(user, null, 1).UpdateUnlockableRewards();
        return user;
    }

    [Fact]
    public void The_shipped_list_names_the_menu_and_one_game_scene_over_every_arena()
    {
        using var host = new HeadlessHost("S");
        DataBase.Init();
        var loader = NewLoader(SceneController.LoadData());
        var all = loader.GetAllScenesInfos()!;
        Assert.Contains(all, s => s.scene == "menu" && !s.isGameScene);
        var game = loader.GetSceneInfos(GameScene.NAME)!;
        Assert.True(game.isGameScene);
        // Checked both ways: each arena asset is listed, and each listed name leads to a file that
        // loads. A new arena missing from the list fails here, as does a listed name without a
        // file.
        foreach (var arena in DataBase.AllOf<ArenaData>())
            Assert.Contains(arena.guidDB, game.environements);
        foreach (var e in game.environements)
            Assert.NotNull(ArenaLoader.Load(GameManager.ArenaFileOf(e)!));
        Assert.Null(loader.GetSceneInfos("no such scene"));
        Assert.Null(loader.GetSceneInfos(null));
        // Without data the loader answers null for the list and does not throw.
        Assert.Null(NewLoader(null).GetAllScenesInfos());
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void A_second_load_in_the_same_frame_is_refused_and_unlisted_scenes_never_load()
    {
        using var host = new HeadlessHost("S");
        SceneManager.Register("menu", _ => new GameObject("Menu"));
        SceneManager.Register("unlisted", _ => new GameObject("Unlisted"));
        var loader = NewLoader(SceneControllerData.BuiltIn());
        // The scene is registered with SceneManager but absent from the list, and the list
        // decides.
        Assert.False(loader.LoadScene("unlisted"));
        Assert.False(loader.isLoading);
        Assert.True(loader.LoadScene("menu", SceneController.LoadingPriority.Low));
        Assert.Equal(SceneController.LoadingPriority.Low, SceneController.backgroundLoadingPriority);
        Assert.False(loader.LoadScene("menu"));
        // The random load obeys the same busy rule as a load by name.
        Assert.False(loader.LoadRandomGameScene());
        // The infos are set as soon as a request is accepted, well before the scene is active, and
        // cleared once the load is over.
        Assert.Equal("menu", loader.loadedSceneInfos!.scene);
        // The loading screen fades in over the old scene, then out over the new one once it is active.
        Assert.True(loader.animator!.IsName(SceneController.IN));
        Assert.True(loader.ScreenCover() < 0.5f);
        Assert.True(host.StepUntil(() => SceneManager.LoadedActiveScene.Name == "menu", 600));
        // The new scene being active does not end the load. The loader stays busy until the cover
        // has faded, so waiting on the scene name alone would be too early.
        Assert.True(loader.isLoading);
        Assert.True(loader.animator.IsName(SceneController.OUT));
        Assert.True(loader.ScreenCover() > 0.5f);
        Assert.True(host.StepUntil(() => !loader.isLoading, 600));
        Assert.Equal(0f, loader.ScreenCover());
        Assert.Equal("menu", SceneManager.LoadedActiveScene.Name);
        Assert.Null(loader.loadedSceneInfos);
        // The low priority lasts for this one load and returns to normal afterwards.
        Assert.Equal(SceneController.LoadingPriority.Normal, SceneController.backgroundLoadingPriority);
        Assert.False(NewLoader(null).LoadScene("menu"));
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void A_random_game_scene_is_only_ever_a_game_scene()
    {
        using var host = new HeadlessHost("S");
        foreach (var name in new[] { "menu", "g1", "g2" }) SceneManager.Register(name, _ => new GameObject(name));
        var data = new SceneControllerData
        {
            scenes =
            {
                new SceneInfos { scene = "menu" },
                new SceneInfos { scene = "g1", isGameScene = true },
                new SceneInfos { scene = "g2", isGameScene = true },
            },
        };
        var loader = NewLoader(data);
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // Replaces the random pick with a fixed one. With two game scenes n is 2, so even
            // rounds take index 0 and odd rounds index 1, and both are reached. If the menu were
            // counted, n would be 3 and it would turn up.
            loader.pickIndex = n => i % n;
            Assert.True(loader.LoadRandomGameScene());
            seen.Add(loader.loadedSceneInfos!.scene);
            Assert.True(host.StepUntil(() => !loader.isLoading, 600));
        }
        Assert.Equal(new[] { "g1", "g2" }, seen.Order().ToArray());
        // A list without a game scene makes the random load refuse; it does not fall back to the
        // menu.
        Assert.False(NewLoader(new SceneControllerData { scenes = { new SceneInfos { scene = "menu" } } }).LoadRandomGameScene());
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void Three_unlocked_environments_each_come_up_about_a_third_of_the_time()
    {
        using var host = new HeadlessHost("S");
        // Fifteen wins unlock all three arenas listed below, so none is filtered out and the
        // shares can be equal.
        UserData.SetCurrent(UserWithWins(15));
        GameManager.SetSeed(11);
        var env = new GameObject("Env").AddComponent<Environement>();
        var infos = new SceneInfos { scene = GameScene.NAME, isGameScene = true, environements = new[] { "Arena-Dojo", "Arena-Bridges", "Arena-Towers" } };
        var counts = new Dictionary<string, int>();
        const int loads = 3000;
        for (int i = 0; i < loads; i++)
        {
            var c = env.Choose(infos, null);
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        Assert.Equal(3, counts.Count);
        // An even share is 1000 of 3000. The range accepts 870 to 1140.
        foreach (var n in counts.Values) Assert.InRange(n / (double)loads, 0.29, 0.38);
        // A name passed in wins over the draw, even one that is not in the list.
        Assert.Equal("towers", env.Choose(infos, "towers"));
        // With neither a scene entry nor a name, the component's own default is used.
        Assert.Equal(env.defaultEnvironement, env.Choose(null, null));
        UserData.SetCurrent(new UserData());
    }

    [Theory]
    [InlineData(0, new[] { "Arena-Dojo" })]
    [InlineData(4, new[] { "Arena-Dojo" })]
    [InlineData(5, new[] { "Arena-Dojo", "Arena-Bridges" })]
    [InlineData(15, new[] { "Arena-Dojo", "Arena-Bridges", "Arena-Towers" })]
    public void Only_unlocked_arenas_can_be_picked(int wins, string[] expected)
    {
        using var host = new HeadlessHost("S");
        UserData.SetCurrent(UserWithWins(wins));
        var game = SceneControllerData.BuiltIn().scenes.Single(s => s.isGameScene);
        Assert.Equal(expected, Environement.UnlockedEnvironments(game).ToArray());
        GameManager.SetSeed(3);
        var env = new GameObject("Env").AddComponent<Environement>();
        // Repeats the draw so that a locked arena slipping in now and then would be caught.
        for (int i = 0; i < 50; i++) Assert.Contains(env.Choose(game, null), expected);
        UserData.SetCurrent(new UserData());
    }

    [Fact]
    public void Playing_the_shipped_campaign_in_order_never_reaches_a_chapter_before_its_arena_is_unlocked()
    {
        using var host = new HeadlessHost("S");
        DataBase.Init();
        var table = MatchesProgression.Instance();
        // Follows the debug scene name from the global data when one is set, so the check covers
        // the scene the data points to. Single throws if the list has no such entry, or two.
        var game = SceneController.LoadData().scenes.Single(s => s.scene == (DataBase.GetGlobalData()?.debugGameScene ?? GameScene.NAME));
        var user = new UserData();
        for (int n = 1; n <= table.Last(); n++)
        {
            // Rewards are worked out before match n, when the user has n - 1 wins. Match 6, for
            // example, is judged on five wins. The win is added only at the end of the loop, so a
            // match cannot unlock its own arena.
            new UserCompute(user, null, n).UpdateUnlockableRewards();
            UserData.SetCurrent(user);
            var match = table.GetMatch(n);
            // The designers' note of the match names the arena the chapter is written for.
            var designed = match.levelDesign?.FirstOrDefault();
            Assert.False(string.IsNullOrEmpty(designed), $"match {n} names no arena");
            Assert.NotNull(DataBase.Find<ArenaData>(designed!));
            // Both questions are asked: whether the reward is unlocked, and whether the arena can
            // be picked in this scene. An arena missing from the scene's list would pass the first
            // and fail the second.
            Assert.True(UserReward.IsRewardUnlocked(designed!), $"match {n} ({match.displayId}) is written for {designed}, still locked after {n - 1} wins");
            Assert.Contains(designed!, Environement.UnlockedEnvironments(game));
            user.MatchWin(n, 1);
        }
        UserData.SetCurrent(new UserData());
    }

    [Fact]
    public void An_instant_match_goes_through_the_scene_list_to_an_arena_the_player_owns()
    {
        using var run = new MatchRun();
        SceneManager.Register("menu", _ => new GameObject("Menu"));
        GameScene.Register();
        ClassWideState.Reset(ResetScope.World);
        SceneManager.LoadScene("menu");
        UserData.SetCurrent(UserWithWins(5));
        // Seeded after the reset and before the start, so the arena draw repeats from run to run.
        GameManager.SetSeed(5);

        GameManager.Start_SoloInstant(1);
        var loader = SceneController.instance!;
        Assert.True(loader.isLoading);
        Assert.True(loader.loadedSceneInfos!.isGameScene);
        Assert.True(run.host.StepUntil(() => !loader.isLoading, 600));
        var env = SceneManager.FindObjectOfType<Environement>()!;
        // Five wins leave two arenas open, and either is a valid draw.
        Assert.Contains(env.chosen, new[] { "Arena-Dojo", "Arena-Bridges" });
        // The arena placed by the scene is the current one, and the death bounds come from its
        // layout, so match and scenery agree.
        Assert.Same(env.arena, Arena2D.current);
        Assert.Equal(env.layout.deathBounds.min, DeathBounds2D.instance!.boundsMin);
        Assert.NotEqual(GameState.None, GameManager.gameState);
        EngineObject.Destroy(loader.gameObject);
        ClassWideState.Reset(ResetScope.World);
        UserData.SetCurrent(new UserData());
    }

    [Theory]
    [InlineData("no-such-arena")]
    [InlineData("../../etc/passwd")]
    [InlineData("Arena-Nowhere")]
    public void An_environment_that_names_no_usable_arena_places_the_default_one(string environment)
    {
        using var host = new HeadlessHost("S");
        UserData.SetCurrent(new UserData());
        ClassWideState.Reset(ResetScope.World);
        // The null entry must be stepped over, both by the random pick and by the lookup of a null
        // name at the end.
        var loader = NewLoader(new SceneControllerData { scenes = { null!, new SceneInfos { scene = "g", isGameScene = true, environements = new[] { environment } } } });
        SceneManager.Register("g", _ => new GameObject("Env").AddComponent<Environement>());
        Assert.True(loader.LoadRandomGameScene());
        Assert.True(host.StepUntil(() => !loader.isLoading, 600));
        var env = SceneManager.FindObjectOfType<Environement>()!;
        // The chosen name is kept as written; only the layout falls back to the default arena.
        Assert.Equal(environment, env.chosen);
        Assert.Equal(GameScene.DEFAULT_ARENA, env.layout.name);
        Assert.NotNull(env.arena);
        Assert.Null(loader.GetSceneInfos(null));
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void The_gear_pages_play_button_opens_a_training_match_through_the_loader()
    {
        using var run = new MatchRun();
        SceneManager.Register("menu", _ => new GameObject("Menu"));
        GameScene.Register();
        ClassWideState.Reset(ResetScope.World);
        SceneManager.LoadScene("menu");
        UserData.SetCurrent(UserWithWins(0));
        var page = new GameObject("Gears").AddComponent<UIGearsSelectPage>();
        // Calls the button's handler directly. The page needs no other setup, and the loader
        // exists only after this call.
        page.PlayButton();
        var loader = SceneController.instance!;
        Assert.True(loader.isLoading);
        Assert.True(run.host.StepUntil(() => !loader.isLoading, 600));
        Assert.Equal(GameScene.NAME, SceneManager.LoadedActiveScene.Name);
        Assert.Equal(GameMode.SOLO_INSTANT, GameManager.gameMode);
        // The match has already moved on to perk selection when loading ends.
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        // With no wins the starting arena is the only one open, so the pick is certain.
        Assert.Equal("Arena-Dojo", SceneManager.FindObjectOfType<Environement>()!.chosen);
        EngineObject.Destroy(loader.gameObject);
        ClassWideState.Reset(ResetScope.World);
        UserData.SetCurrent(new UserData());
    }
}
