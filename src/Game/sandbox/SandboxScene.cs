/*
 * Assembles a playable training scene in one pass and hands the result out as a record. Register
 * ties Build to the scene name, and Build reads the static arena, character and logging choices
 * when it runs, so they must be set before the scene loads. It goes from data and templates to
 * input, arena, fighters, match objects and finally the director object, whose components are
 * wired to each other by plain field assignments. Missing arenas or characters lead to a
 * substitute with a warning. The order of creation matters, because later steps use objects made
 * by earlier ones.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The "sandbox" scene: the human's fighter (a <see cref="Player"/> fed by the input queue, so the
/// mouse, touches, keyboard and gamepad all drive it through the touch gestures) and an idle second
/// fighter on an arena, to try walls, edge grabs, planks, soft pushes and ring-outs by hand.
/// </summary>
public static class SandboxScene
{
    public const string NAME = "sandbox";
    public const string DEFAULT_ARENA = "dojo";
    public const string DEFAULT_CHARACTER = "Arjun";
    public const string PROJECTILE = "Projectile-Fireball";

    /// <summary>Arena and character the next build uses (set from the command line).</summary>
    public static string arenaName = DEFAULT_ARENA;
    /// <summary>
    /// Compared without regard to case to a character's name or its guidDB; when nothing matches,
    /// the first enabled character is played.
    /// </summary>
    public static string characterName = DEFAULT_CHARACTER;
    /// <summary>Log what the player's gestures ask of the fighter (set from the command line).</summary>
    public static bool logInput;

    public static void Register() => SceneManager.Register(NAME, Build);

    /// <summary>What a build made, for tests and tools.</summary>
    public sealed record Built(Arena2D arena, Character2D player, Character2D dummy, SandboxController controller, SandboxReferee referee,
        InputManager input, Quillbash.UI.UIPowerButtons.Built buttons, DummyRecorder recorder, FrameDataPanel frameData, InputHistoryPanel inputs);

    public const string INPUT_DATA = MatchFighters.INPUT_DATA;
    public const string PLAYER_TEMPLATE = global::PlayerTemplate.NAME;

    /// <summary>The fighter template whose entity is the human's controller (registered once).</summary>
    public static Template<Character2D> PlayerTemplate() => global::PlayerTemplate.Register();

    /// <summary>
    /// Null until a first build gets near its end, then replaced by each later one. While a build
    /// is running it still holds the previous result.
    /// </summary>
    public static Built? last { get; private set; }

    public static void Build(Scene scene)
    {
        PhysicsSettings.autoSimulation = false;
        GameLayers.Define();
        DataBase.Init();
        FighterTemplate.Register();
        var playerTemplate = PlayerTemplate();
        new GameObject("Clock").AddComponent<FixedTime>();

        // The scheduler starts before the player, so the player's registration survives its queue reset.
        var buttons = Quillbash.UI.UIPowerButtons.Build();
        // One loaded object is shared by the input manager and both Player controllers, so human
        // and dummy read gestures with the same settings.
        var inputData = MatchFighters.LoadInputData();
        var inputManager = new GameObject("Input").AddComponent<InputManager>();
        inputManager.data = inputData;
        // Right after the scheduler: the dummy's played-back records arrive where the player's do.
        var recorder = new GameObject("Dummy recorder").AddComponent<DummyRecorder>();

        // Whatever goes wrong with the arena files is shown on screen as well as logged.
        var problems = new List<string>();
        ArenaLayout? layout;
        // Only entries logged inside this block reach the on-screen list. The warning about an
        // unknown character comes later and goes to the log alone.
        using (var capture = Log.Capture())
        {
            layout = ArenaLoader.Load(arenaName);
            // The second load is tried only for another name: a failing "volcano" is followed by
            // "dojo", while a failing "dojo" goes straight to the fallback stage.
            if (layout is null && arenaName != DEFAULT_ARENA)
            {
                Log.Warning($"Sandbox: arena '{arenaName}' cannot be used; playing '{DEFAULT_ARENA}' instead.");
                layout = ArenaLoader.Load(DEFAULT_ARENA);
            }
            if (layout is null) Log.Warning("Sandbox: no arena file could be used; playing a plain fallback stage.");
            // Runs before the capture is disposed and after both warnings above, so these are
            // listed along with whatever the loader reported above or below information level.
            foreach (var e in capture.Entries)
                if (e.Level != LogLevel.Information) problems.Add(e.Message);
        }
        layout ??= ArenaLayout.Fallback();
        var arena = ArenaLoader.Build(layout);
        ArenaView.Attach(arena);

        // The order of this list decides both the substitute character and the dummy's character.
        // Disabled characters are left out, so asking for one by name counts as not found.
        var characters = DataBase.AllOf<CharacterData>().Where(c => c.enable).ToList();
        var chosen = FindCharacter(characters, characterName);
        if (chosen is null && characters.Count > 0)
        {
            Log.Warning($"Sandbox: no character named '{characterName}'; playing {characters[0].characterName}.");
            chosen = characters[0];
        }
        // Takes the next character in the list, wrapping at the end: with three characters and
        // index 2 chosen, (2 + 1) % 3 gives index 0. A single character fights itself. With more
        // than one, chosen cannot be null, because the step above has filled it in.
        var other = characters.Count > 1 ? characters[(characters.IndexOf(chosen!) + 1) % characters.Count] : chosen;

        // A heavy character gets the heavy variant of each template.
        if (chosen is not null && FighterTemplate.IsHeavy(chosen.characterPrefab)) playerTemplate = global::PlayerTemplate.Register(heavy: true);
        // The dummy has a controller of its own, fed only by recordings of the player's gestures.
        var dummyTemplate = global::PlayerTemplate.Register(heavy: other is not null && FighterTemplate.IsHeavy(other.characterPrefab));
        var player = Spawn(playerTemplate, chosen, layout.spawnPoints[0]);
        // The modulo lets an arena with one spawn point work: 1 % 1 is 0, so both fighters start
        // at the same place. At least one point is required.
        var dummy = Spawn(dummyTemplate, other, layout.spawnPoints[1 % layout.spawnPoints.Length]);
        DrawBehindThePlayer(dummy);
        player.gameObject.name = $"You ({chosen?.characterName})";
        dummy.gameObject.name = $"Dummy ({other?.characterName})";
        var playerView = player.GetComponent<FighterView>();
        // The two views use opposite comparisons so the fighters face each other. With spawns at X
        // -3 and 3, the player faces right and the dummy left; equal X values give the same
        // result.
        if (playerView is not null) { playerView.facingRight = layout.spawnPoints[1 % layout.spawnPoints.Length].X >= layout.spawnPoints[0].X; playerView.label = Quillbash.I18N.T._("YOU"); playerView.labelColor = new Color(1f, 0.9f, 0.35f); }
        var dummyView = dummy.GetComponent<FighterView>();
        if (dummyView is not null) { dummyView.facingRight = layout.spawnPoints[1 % layout.spawnPoints.Length].X < layout.spawnPoints[0].X; dummyView.label = Quillbash.I18N.T._("DUMMY"); dummyView.labelColor = new Color(0.8f, 0.85f, 0.95f); }
        var pm = player.FindBehaviour<Movements2D>()!;
        var dm = dummy.FindBehaviour<Movements2D>()!;

        var spawns = new GameObject("Spawns").AddComponent<SpawnManager>();
        foreach (var point in layout.spawnPoints)
        {
            var node = new GameObject("Spawn");
            node.transform.SetParent(spawns.transform, worldPositionStays: false);
            node.transform.position = new Vector3(point, 0f);
        }
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.StartRunning();

        var director = new GameObject("Sandbox");
        var referee = director.AddComponent<SandboxReferee>();
        referee.layout = layout;
        // The player must be added first: ResetAll sends fighter i to spawn point i, which has to
        // match the points used when spawning.
        referee.fighters.Add(pm);
        referee.fighters.Add(dm);
        var controller = director.AddComponent<SandboxController>();
        controller.fighter = pm;
        controller.dummy = dm;
        controller.moves = SandboxMoves.For(chosen?.characterName);
        controller.onReset = referee.ResetAll;
        // Both casts rely on the fighters coming from PlayerTemplate; a template with another
        // entity type would throw here.
        var human = (Player)player;
        human.data = inputData;
        if (logInput && human.controls is { } modules) human.controls = new LoggedFighterControls(modules);
        human.registerAsPeer = true;
        var puppet = (Player)dummy;
        puppet.data = inputData;
        // The recorder was created early to keep its place after the scheduler, but can only be
        // given its two controllers now that the fighters exist.
        recorder.player = human;
        recorder.dummy = puppet;
        controller.recorder = recorder;
        controller.projectile = DataBase.Find<ProjectileData>(PROJECTILE);
        director.AddComponent<SandboxFightFx>();
        var fightHud = director.AddComponent<SandboxFightHud>();
        fightHud.controller = controller;
        fightHud.player = player;
        fightHud.dummy = dummy;
        director.AddComponent<TrainingOverlay>();
        var hud = director.AddComponent<SandboxHud>();
        var training = director.AddComponent<TrainingControls>();
        training.recorder = recorder;
        training.hud = hud;
        var frameData = director.AddComponent<FrameDataPanel>();
        frameData.fighter = player;
        frameData.dummy = dummy;
        frameData.hud = hud;
        var inputs = director.AddComponent<InputHistoryPanel>();
        inputs.hud = hud;
        inputs.Watch(human, puppet);
        hud.controller = controller;
        hud.referee = referee;
        hud.arenaTitle = Quillbash.I18N.T._ui(layout.title);
        hud.problems = problems.ToArray();
        hud.characterName = chosen?.GetCharacterName() ?? "?";
        hud.dummyName = other?.GetCharacterName() ?? "?";

        // The camera starts halfway between the first two spawn points, for example at (0, 1) for
        // (-3, 1) and (3, 1), and is then given both fighters as targets.
        var mid = (layout.spawnPoints[0] + layout.spawnPoints[1 % layout.spawnPoints.Length]) * 0.5f;
        var follow = ArenaView.CreateCamera(layout, mid, clampToCameraBounds: true).AddComponent<SandboxCamera>();
        follow.targets.Add(pm);
        follow.targets.Add(dm);

        Quillbash.UI.UIFocus.Ensure();
        director.AddComponent<SandboxHelpKey>().hud = hud;
        Quillbash.UI.UISceneMenu.Create(Quillbash.I18N.T._("SANDBOX"),
            (Quillbash.I18N.T._("Back to home"), () => SceneController.GetOrCreate().LoadScene(Quillbash.UI.MenuScene.NAME)),
            (Quillbash.I18N.T._("Reset positions"), () => { referee.ResetAll(); CloseMenu(); }),
            (Quillbash.I18N.T._("Help on / off"), () => { hud.helpVisible = !hud.helpVisible; CloseMenu(); }));

        last = new Built(arena, player, dummy, controller, referee, inputManager, buttons, recorder, frameData, inputs);
        // With the variable unset or empty no demo is added; otherwise its value is handed over as
        // the script.
        var demo = Environment.GetEnvironmentVariable(SandboxDemo.ENV);
        if (!string.IsNullOrEmpty(demo))
        {
            var script = director.AddComponent<SandboxDemo>();
            script.script = demo;
            script.recorder = recorder;
        }
    }

    /// <summary>Both fighters are controllers' fighters now; the human's stays drawn on top.</summary>
    static void DrawBehindThePlayer(Character2D fighter)
    {
        // Reaches only the renderers present at the time of the call, so it comes after Spawn.
        if (fighter.FindBehaviour<Animation2D>() is not { } animation) return;
        foreach (var r in animation.renderers) r.sortingLayerName = Animation2D.ENEMY_LAYER;
    }

    static void CloseMenu() => SceneManager.FindObjectOfType<Quillbash.UI.UISceneMenu>()?.Close();

    static CharacterData? FindCharacter(List<CharacterData> all, string name)
    {
        // The first match in list order wins, so "arjun" finds "Arjun".
        foreach (var c in all)
            if (string.Equals(c.characterName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(c.guidDB, name, StringComparison.OrdinalIgnoreCase))
                return c;
        return null;
    }

    static Character2D Spawn(Template<Character2D> template, CharacterData? character, Vector2 at)
    {
        var fighter = template.InstantiateTyped();
        if (fighter.GetComponent<FighterView>() is null) fighter.gameObject.AddComponent<FighterView>();
        // Skins are matched by object identity, so the character must be the very instance the
        // skin refers to. The first such skin is used.
        var skin = DataBase.AllOf<SkinData>().FirstOrDefault(s => ReferenceEquals(s.character, character));
        if (skin is not null) fighter.SetCharacterData(skin, 1f, null);
        else
        {
            // Without a skin, the modules are filled one by one. State data is set only when the
            // character has some; the referee checks for a state module without data and puts such
            // a fighter back directly instead of killing it.
            fighter.FindBehaviour<Movements2D>()?.SetData(character?.movementData);
            if (character?.stateData is { } stateData) fighter.FindBehaviour<State2D>()?.SetData(stateData, 1f);
            fighter.FindBehaviour<Fighting2D>()?.SetData(character?.fightingData);
        }
        // Movement is the one module a template must have here: the others are skipped when
        // absent, but placing the fighter needs this one.
        var m = fighter.FindBehaviour<Movements2D>()!;
        m.Teleport(at);
        return fighter;
    }

}
