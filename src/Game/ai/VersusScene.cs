/*
 * Assembles a complete fight between two computer players from code. Build first prepares layers,
 * data and the fighter template, then creates the arena, spawn nodes and game manager, and only
 * then the fighters, because they need a template and a position. Spawn makes and tunes one
 * fighter. The referee, the HUD and the camera come last, since they hold references to both
 * fighters. Restarting loads the scene by name again.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The "versus" scene: two computer fighters of different levels fight on the dojo, to watch the
/// decision graph at work, until one is out of lives; Enter then starts again, Escape goes to the menu.
/// </summary>
public static class VersusScene
{
    public const string NAME = "versus";
    public const string ARENA = "dojo";
    public const int LEFT_LEVEL = 2;
    public const int RIGHT_LEVEL = 5;
    /// <summary>
    /// The first name goes to the left fighter and the second to the right; each is looked up in
    /// the database by Spawn.
    /// </summary>
    public static readonly string[] Characters = { "Arjun", "Brakka" };

    public static void Register() => SceneManager.Register(NAME, Build);

    public sealed record Built(Arena2D arena, AI left, AI right);

    /// <summary>
    /// Null until a first Build has finished; it is replaced only at the end of the next one, so
    /// during a rebuild it still holds the previous fight.
    /// </summary>
    public static Built? last { get; private set; }

    public static void Build(Scene scene)
    {
        PhysicsSettings.autoSimulation = false;
        // Layers and data come before the template, whose build step calls AIData.GetDefault: that
        // searches the database and otherwise takes its masks from GameLayers.
        GameLayers.Define();
        DataBase.Init();
        var template = AITemplate.Register();
        new GameObject("Clock").AddComponent<FixedTime>();

        var layout = ArenaLoader.Load(ARENA);
        if (layout is null)
        {
            Log.Warning($"Versus: arena '{ARENA}' cannot be used; fighting on a plain stage.");
            layout = ArenaLayout.Fallback();
        }
        var arena = ArenaLoader.Build(layout);
        ArenaView.Attach(arena);

        var spawns = new GameObject("Spawns").AddComponent<SpawnManager>();
        foreach (var point in layout.spawnPoints)
        {
            var node = new GameObject("Spawn");
            node.transform.SetParent(spawns.transform, worldPositionStays: false);
            // Set as a world position after parenting, so the layout's point holds wherever the
            // parent stands.
            node.transform.position = new Vector3(point, 0f);
        }
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.StartRunning();

        // The inner spawn points: a weak AI only notices a rival close by.
        int n = layout.spawnPoints.Length;
        // With four or more points the fighters take indices 2 and 3, with two or three they take
        // 0 and 1. A single point gives 1 % 1 = 0, so both start on it. The layout must have at
        // least one point.
        var a = layout.spawnPoints[n > 3 ? 2 : 0];
        var b = layout.spawnPoints[n > 3 ? 3 : 1 % n];
        // The two facing tests are exact opposites, so the fighters start face to face: with a.X =
        // -3 and b.X = 3 the left one faces right and the right one left. On equal X the left
        // fighter still faces right.
        var left = Spawn(template, Characters[0], LEFT_LEVEL, a, b.X >= a.X, new Color(0.55f, 0.85f, 1f));
        var right = Spawn(template, Characters[1], RIGHT_LEVEL, b, a.X > b.X, new Color(1f, 0.6f, 0.45f));
        var lm = left.FindBehaviour<Movements2D>()!;
        var rm = right.FindBehaviour<Movements2D>()!;

        var referee = new GameObject("Versus").AddComponent<SandboxReferee>();
        referee.layout = layout;
        referee.fighters.Add(lm);
        referee.fighters.Add(rm);
        // Starting again is left to the HUD's key, which reloads the whole scene.
        referee.restartOutOfLives = false;
        var hud = referee.gameObject.AddComponent<VersusHud>();
        hud.referee = referee;
        hud.left = left;
        hud.right = right;
        hud.leftTitle = Quillbash.I18N.T._("AI {0}", LEFT_LEVEL);
        hud.rightTitle = Quillbash.I18N.T._("AI {0}", RIGHT_LEVEL);

        var follow = ArenaView.CreateCamera(layout, (a + b) * 0.5f, clampToCameraBounds: true).AddComponent<SandboxCamera>();
        follow.targets.Add(lm);
        follow.targets.Add(rm);

        last = new Built(arena, left, right);
    }

    static AI Spawn(Template<Character2D> template, string characterName, int level, Vector2 at, bool facingRight, Color labelColor)
    {
        // An unknown name falls back to the first character in the database; with none at all it
        // stays null, which the code below tolerates.
        var character = DataBase.Find<CharacterData>(characterName) ?? DataBase.AllOf<CharacterData>().FirstOrDefault();
        // A heavy character fights with the heavy computer template.
        if (character is not null && FighterTemplate.IsHeavy(character.aiCharacterPrefab)) template = AITemplate.Register(heavy: true);
        // The cast holds because both templates are built around an AI entity. Switching to the
        // heavy one changes only this call's parameter, not the caller's template.
        var fighter = (AI)template.InstantiateTyped();
        var skin = DataBase.AllOf<SkinData>().FirstOrDefault(s => ReferenceEquals(s.character, character));
        if (skin is not null) fighter.SetCharacterData(skin, 1f, null);
        else
        {
            // Without a matching skin the modules get the character's data one by one. State data
            // is passed only when present, while movement and fighting data may be passed as null.
            fighter.FindBehaviour<Movements2D>()?.SetData(character?.movementData);
            if (character?.stateData is { } stateData) fighter.FindBehaviour<State2D>()?.SetData(stateData, 1f);
            fighter.FindBehaviour<Fighting2D>()?.SetData(character?.fightingData);
        }
        fighter.gameObject.name = $"AI {level} ({character?.characterName})";
        // Levels count in sixths: 2 gives about 0.33 and 5 about 0.83.
        fighter.aiLevelPercent = level / 6f;
        fighter.targetOtherAIs = true;
        // Adding the level gives the two fighters different seeds: from 2578, levels 2 and 5 make
        // 2580 and 2583. Equal levels would share one.
        fighter.InitRandom(fighter.data?.randomSeed + level);
        var view = fighter.GetComponent<FighterView>();
        if (view is not null)
        {
            view.facingRight = facingRight;
            view.label = Quillbash.I18N.T._("AI {0}", level);
            view.labelColor = labelColor;
        }
        fighter.FindBehaviour<Movements2D>()!.Teleport(at);
        return fighter;
    }

}
