using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>Match set-up: the entry points the menus call, and the creation of the human fighter and the opponents.</summary>
public partial class GameManager
{
    public enum StartOutcome { OK = 0, NEED_DECK = 1 }

    public const float DEFAULT_INSTANT_AI_LEVEL = 0.3333333f;
    public const string CHOOSE_PERK_BEFORE_MATCH = "ChoosePerkBeforeMatch";
    /// <summary>Template of the computer fighters while no AI template is registered: an opponent that stands still.</summary>
    public const string STAND_IN_OPPONENT_TEMPLATE = "FighterStandIn";

    /// <summary>Creates the human fighter of a character; the input layer sets it. None: the character's "Fighter" template.</summary>
    public delegate Character2D? HumanFighterFactory(CharacterData character);
    /// <summary>Creates a computer fighter of a character at an AI level; the AI layer sets it. None: the character's AI template.</summary>
    public delegate Character2D? AIFighterFactory(CharacterData character, float aiLevelPercent);

    public static HumanFighterFactory? createHumanFighter;
    public static AIFighterFactory? createAIFighter;

    public static SkinData? localPlayerSkinData;
    public static ushort soloMatchNumber;
    public static Match.Opponent[]? soloOpponents;
    public static float instantMatchAiLevel = DEFAULT_INSTANT_AI_LEVEL;
    /// <summary>An arena a tool forces on the match being loaded (a file name or an arena guid); none lets the scene list choose. Every match start clears it.</summary>
    public static string? arenaName;

    public SkinData? debugLocalPlayerSkinData;
    public SkinData? debugLocalAiSkinData;
    public SkinData? previousRandomSkin;

    /// <summary>The fighters made by the last <see cref="StartGame"/>: the human first.</summary>
    public readonly List<Character2D> fighters = new();

    public static ushort GetSoloMatchNumber() => soloMatchNumber;

    public static void SetSoloMatchNumber(int n)
    {
        int highest = UserData.GetCurrent().highestWonMatch;
        if (n < 0 || n > highest + 1) throw new ArgumentOutOfRangeException(nameof(n), n, "Match number out of the campaign's reach.");
        soloMatchNumber = (ushort)n;
    }

    public static void SetInstantMatchAILevel(float levelPercent) => instantMatchAiLevel = Math.Clamp(levelPercent, 0f, 1f);
    public static float GetInstantMatchAILevel() => instantMatchAiLevel;
    public static void SetLocalPlayerSkin(SkinData? skin) => localPlayerSkinData = skin;
    public static SkinData? GetLocalPlayerSkin() => localPlayerSkinData;
    public static string AnalyticsPlayerSkin() => localPlayerSkinData?.guidDB ?? "hidden";

    static void TextPopup(string message, float duration) => UIDialog.instance?.ShowTextPopup(message, duration, 1f);

    /// <summary>The next campaign match. Refuses (with a popup) while the deck must be filled, except on the very first run.</summary>
    public static StartOutcome Start_SoloCampaign()
    {
        if (IsDeckToBeFilled())
        {
            if (!UserData.GetCurrent().IsFirstRun())
            {
                TextPopup(T._("First, fill your deck with your new POWERS!"), 1.75f);
                return StartOutcome.NEED_DECK;
            }
            AutoFillPlayerDeck();
        }
        SetPlayerDeck();
        SetGameMode(GameMode.SOLO_CAMPAIGN);
        PrepareCampaignMatch();
        Quillbash.Utilities.GameAnalytics.CampaignMatchStart(soloMatchNumber, AnalyticsPlayerSkin());
        LoadGameScene(randomScene: false);
        return StartOutcome.OK;
    }

    /// <summary>
    /// Match number, opponents and arena of the next campaign match (the last one is replayed once won).
    /// An opponent text of the table that does not parse raises a <see cref="CorruptionException"/>
    /// naming the match: the campaign cannot be played as shipped. The arena itself is the game
    /// scene's pick among the unlocked arenas of the scene list.
    /// </summary>
    public static void PrepareCampaignMatch()
    {
        var table = MatchesProgression.Instance();
        int last = table.Last();
        int n = Math.Min(UserData.GetCurrent().highestWonMatch + 1, last);
        SetSoloMatchNumber(n);
        arenaName = null;
        if (n < 1)
        {
            soloOpponents = null;
            return;
        }
        var match = table.GetMatch(n);
        soloOpponents = ParseCampaignOpponents(match, n);
    }

    static Match.Opponent[]? ParseCampaignOpponents(Match match, int number)
    {
        try { return match.ParseOpponents(); }
        catch (FormatException e) { throw new CorruptionException($"Campaign match {number}: {e.Message}", e); }
    }

    /// <summary>"Arena-Dojo" names the arena file "dojo"; none when the name is empty.</summary>
    public static string? ArenaFileOf(string? arenaGuid)
    {
        if (string.IsNullOrWhiteSpace(arenaGuid)) return null;
        var name = arenaGuid.StartsWith("Arena-", StringComparison.OrdinalIgnoreCase) ? arenaGuid[6..] : arenaGuid;
        name = name.ToLowerInvariant();
        return ArenaLoader.IsValidName(name) ? name : null;
    }

    public static void Start_SoloInstant(int aiCount)
    {
        var opponents = new Match.Opponent[Math.Max(0, aiCount)];
        for (int i = 0; i < opponents.Length; i++)
            opponents[i] = new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = instantMatchAiLevel, aiAdditionalPowerups = 0 };
        Quillbash.Utilities.GameAnalytics.InstantMatchStart(aiCount, instantMatchAiLevel, AnalyticsPlayerSkin());
        Start_SoloCustom_NoAnalytics(GameMode.SOLO_INSTANT, opponents);
    }

    public static void Start_SoloCustom_NoAnalytics(GameMode mode, Match.Opponent[]? opponents)
    {
        PrepareCustomMatch(mode, opponents);
        LoadGameScene(randomScene: true);
    }

    /// <summary>Mode, random deck and opponents of an instant or challenge match, without loading the scene.</summary>
    public static void PrepareCustomMatch(GameMode mode, Match.Opponent[]? opponents)
    {
        FullRandomPlayerDeck();
        SetGameMode(mode);
        soloMatchNumber = 0;
        soloOpponents = opponents;
        arenaName = null;
    }

    public static void Start_Adventure() => TextPopup(T._("Coming soon!"), 1.75f);

    /// <summary>
    /// The campaign loads the global game scene; instant and challenge matches a random game scene of
    /// the list. Either way the scene's environment is picked among the arenas the player has unlocked.
    /// </summary>
    static void LoadGameScene(bool randomScene)
    {
        var loader = SceneController.GetOrCreate();
        if (randomScene && loader.LoadRandomGameScene(SceneController.LoadingPriority.Low)) return;
        var scene = DataBase.GetGlobalData()?.debugGameScene;
        if (string.IsNullOrEmpty(scene)) scene = Quillbash.Game.GameScene.NAME;
        if (!loader.LoadScene(scene, SceneController.LoadingPriority.Low))
            Log.Warning(string.Format(T._("The game scene '{0}' could not be loaded."), scene));
    }

    /// <summary>The human fighter at spawn point 0 in the chosen skin, and the pick before the first round when the mode gives one.</summary>
    public void StartGame_Solo_SetupPlayer(bool isInstantPlay)
    {
        var skin = localPlayerSkinData ?? debugLocalPlayerSkinData ?? DataBase.AllOf<SkinData>().FirstOrDefault(s => s.character is not null);
        localPlayerSkinData ??= skin;
        if (skin?.character is null)
        {
            Log.Error(T._("No skin for the player's fighter; the match has no human fighter."));
            return;
        }
        var fighter = InstantiatePlayerCharacter(skin.character, isAI: false);
        if (fighter is not null)
        {
            var spawner = SpawnManager.Instance();
            Place(fighter, spawner is not null && spawner.PointCount > 0 ? spawner.GetPoint(0) : Vector2.Zero);
            fighter.SetCharacterData(skin, 1f, null);
            fighter.FindBehaviour<State2D>()?.ResetAll();
            fighters.Add(fighter);
        }
        bool pickFirst = isInstantPlay || UserReward.IsRewardUnlocked(CHOOSE_PERK_BEFORE_MATCH);
        perksDraft = pickFirst ? GetPerksDraft(playerDeck ?? new List<PerksData?>(), null) : Array.Empty<PerksData?>();
    }

    public void StartGame_Solo_SetupAI()
    {
        var opponents = soloOpponents;
        if (opponents is null || opponents.Length == 0)
        {
            Log.Warning(T._("No opponents selected. Game does not handle that yet; adding a default opponent."));
            opponents = new[] { new Match.Opponent() };
        }
        foreach (var o in opponents) StartGame_InstantiateAI(o);
    }

    public Character2D? StartGame_InstantiateAI(Match.Opponent opponent)
    {
        debugLocalAiSkinData ??= DataBase.AllOf<SkinData>().FirstOrDefault(s => s.character is not null);
        if (debugLocalAiSkinData is null) throw new InvalidOperationException("Missing default skin. Please set one.");
        var skin = GetSkin(opponent);
        if (skin.character is null)
        {
            Log.Error(string.Format(T._("Error initializing opponent skin '{0}'. Using default."), skin.guidDB));
            skin = debugLocalAiSkinData;
            if (skin.character is null) return null;
        }
        var fighter = InstantiatePlayerCharacter(skin.character, isAI: true, opponent.aiLevelPercent);
        if (fighter is null) return null;
        var spawner = SpawnManager.Instance();
        Place(fighter, spawner is not null && spawner.PointCount > 0 ? spawner.GetRandomPoint() : Vector2.Zero);
        Log.Info(string.Format(T._("Instantiating AI with level {0}%."), (int)Math.Round(opponent.aiLevelPercent * 100f, MidpointRounding.ToEven)));
        if (fighter is AI ai) ai.aiLevelPercent = opponent.aiLevelPercent;
        else if (fighter is StandInOpponent2D standIn) standIn.aiLevelPercent = opponent.aiLevelPercent;

        var perks = fighter.FindBehaviour<Perks2D>();
        var gate = DataBase.Find<GameplayRewardData>(CHOOSE_PERK_BEFORE_MATCH);
        if (perks is not null && gate is not null && opponent.aiLevelPercent >= gate.GetAiLevelPercent())
        {
            float level = opponent.aiLevelPercent;
            var draft = GetPerksDraft(CreateRandomPerksDeck(p => p.perkType == PerkType.SELECTABLE && p.GetAiLevelPercent() <= level), null);
            if (draft.Length > 0) perks.AddOrSetPerk(draft[random.Range(0, draft.Length)]);
        }

        float multiplier = LifeMultiplier(opponent.aiAdditionalPowerups);
        fighter.SetCharacterData(skin, multiplier, localPlayerSkinData);
        fighter.FindBehaviour<State2D>()?.ResetAll();
        fighters.Add(fighter);
        return fighter;
    }

    /// <summary>Room made before the fight in a fighter's modules for what the fight adds to them.</summary>
    static void ReserveForMatch(Character2D fighter, int perks, int fighters)
    {
        fighter.FindBehaviour<Perks2D>()?.ReserveForMatch(perks);
        fighter.FindBehaviour<State2D>()?.ReserveForMatch(perks);
        fighter.FindBehaviour<Movements2D>()?.ReserveForFighters(fighters);
        fighter.FindBehaviour<Fighting2D>()?.ReserveForFighters(fighters);
    }

    /// <summary>Each extra power-up doubles the opponent's health, up to eight times.</summary>
    public static float LifeMultiplier(uint additionalPowerups) => DeterministicMath.Pow(2f, Math.Min(additionalPowerups, 3u));

    /// <summary>
    /// A fighter of the character: the factories when set, else the character's template
    /// ("Fighter" for the human, the AI template for an opponent, or a still stand-in while none is registered).
    /// </summary>
    public Character2D? InstantiatePlayerCharacter(CharacterData characterData, bool isAI, float aiLevelPercent = 0f)
    {
        ArgumentNullException.ThrowIfNull(characterData);
        Character2D? fighter;
        if (isAI)
        {
            fighter = createAIFighter is { } makeAI ? makeAI(characterData, aiLevelPercent) : FromTemplate(characterData.aiCharacterPrefab, StandInTemplate());
        }
        else
        {
            fighter = createHumanFighter is { } makeHuman ? makeHuman(characterData) : FromTemplate(characterData.characterPrefab, FighterTemplate.Register());
        }
        if (fighter is not null && fighter.GetComponent<DeathBounds2DTracker>() is null) fighter.gameObject.AddComponent<DeathBounds2DTracker>();
        // The match camera frames every fighter of a scene that has one.
        if (fighter is not null && fighter.GetComponent<Camera2DTracker>() is null && Quillbash.Game.Camera2D.Find() is not null) fighter.gameObject.AddComponent<Camera2DTracker>();
        return fighter;
    }

    static Template<Character2D> StandInTemplate()
    {
        if (TemplateLibrary.Find(STAND_IN_OPPONENT_TEMPLATE) is Template<Character2D> t) return t;
        var made = FighterTemplate.Create<StandInOpponent2D>(STAND_IN_OPPONENT_TEMPLATE);
        TemplateLibrary.Register(made);
        return made;
    }

    static Character2D? FromTemplate(TemplateRef named, Template<Character2D> fallback)
    {
        FighterTemplate.Register();
        var template = named.Get();
        if (template is Template<Character2D> typed) return typed.InstantiateTyped();
        if (template is not null)
        {
            var made = template.Instantiate();
            if (made.GetComponent<Character2D>() is { } c) return c;
            Log.Warning($"Template '{named}' does not make a fighter; using '{fallback.Name}'.");
            EngineObject.Destroy(made);
        }
        return fallback.InstantiateTyped();
    }

    static void Place(Character2D fighter, Vector2 at)
    {
        var m = fighter.FindBehaviour<Movements2D>();
        if (m is not null) m.Teleport(at);
        else fighter.transform.position = new Vector3(at, 0f);
    }

    /// <summary>The skin of an opponent: "Default", "FullRandom", "Random" (within its AI level) or a skin guid.</summary>
    public SkinData GetSkin(Match.Opponent opponent)
    {
        var fallback = debugLocalAiSkinData ?? throw new InvalidOperationException("Missing default skin. Please set one.");
        string guid = opponent.skinGuid ?? "";
        SkinData? result;
        if (guid.StartsWith("Default", StringComparison.OrdinalIgnoreCase)) result = fallback;
        else if (guid.StartsWith("FullRandom", StringComparison.OrdinalIgnoreCase))
        {
            var all = DataBase.AllOf<SkinData>().ToList();
            if (all.Count == 0) throw new InvalidOperationException("Implementation error");
            result = OrderBySkinOrder(all)[0];
            previousRandomSkin = result;
        }
        else if (guid.StartsWith("Random", StringComparison.OrdinalIgnoreCase))
        {
            var allowed = DataBase.AllOf<SkinData>().Where(s => s.GetAiLevelPercent() <= opponent.aiLevelPercent).ToList();
            if (allowed.Count > 0)
            {
                result = OrderBySkinOrder(allowed)[0];
                previousRandomSkin = result;
            }
            else
            {
                Log.Warning(string.Format(T._("There are no random skin to pick. Certainely there are no for this AI level (={0}%)."), (int)Math.Round(opponent.aiLevelPercent * 100f, MidpointRounding.ToEven)));
                result = fallback;
            }
        }
        else result = DataBase.Find<SkinData>(guid);
        if (result is null)
        {
            Log.Warning(string.Format(T._("Error initializing opponent skin '{0}'. Using default."), guid));
            return fallback;
        }
        return result;
    }

    List<SkinData> OrderBySkinOrder(List<SkinData> skins)
    {
        var keys = skins.Select(SkinOrder).ToArray();
        return skins.Select((s, i) => (s, k: keys[i])).OrderBy(x => x.k).Select(x => x.s).ToList();
    }

    /// <summary>Sort key of a random pick: others' characters first, then the player's character, the skin just drawn, the player's own skin last.</summary>
    public int SkinOrder(SkinData skin)
    {
        if (localPlayerSkinData is not null && skin.guidDB == localPlayerSkinData.guidDB) return int.MaxValue;
        if (previousRandomSkin is not null && skin.guidDB == previousRandomSkin.guidDB) return int.MaxValue - 1;
        if (localPlayerSkinData?.character is not null && skin.character?.guidDB == localPlayerSkinData.character.guidDB) return random.Range(67, 100);
        return random.Range(0, 100);
    }
}
