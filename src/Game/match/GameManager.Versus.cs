using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;

/// <summary>
/// Local versus: up to four places, each a human with its own device (and so its own input queue)
/// or a computer fighter. Every human is a <see cref="Player"/> registered as its own peer of the
/// input queue; a human's draft is answered by that human alone, one human at a time.
/// </summary>
public partial class GameManager
{
    /// <summary>
    /// The input source of a human place: the desktop's device readers, or the tools' pilots. None
    /// for a place that plays through the shared touch reader (the mouse).
    /// </summary>
    public static Func<VersusSlot, IInputSource?>? versusInputSource;

    /// <summary>The human whose draft is on offer, or none (the draft before the first round of a solo match).</summary>
    public Character2D? draftOwner { get; private set; }
    // Humans who lost a life while another was picking: each gets its draft in turn.
    readonly List<Character2D> waitingDrafts = new(4);

    /// <summary>The place whose draft is on offer (from 0), or -1 outside local versus.</summary>
    public int DraftOwnerIndex => PlayerIdentity.Of(draftOwner)?.index ?? -1;

    /// <summary>Starts a local versus match from <paramref name="setup"/>: the menus' button, and every rematch.</summary>
    public static void Start_LocalVersus(VersusSetup setup)
    {
        PrepareLocalVersus(setup);
        LoadGameScene(randomScene: setup.arena.Length == 0);
    }

    /// <summary>Mode, deck and arena of a local versus match, without loading the scene.</summary>
    public static void PrepareLocalVersus(VersusSetup setup)
    {
        VersusSetup.current = setup.Clone();
        FullRandomPlayerDeck();
        SetGameMode(GameMode.LOCAL_VERSUS);
        soloMatchNumber = 0;
        soloOpponents = null;
        arenaName = setup.arena.Length == 0 ? null : setup.arena;
    }

    /// <summary>The fighters of every place in order of places, each at its own spawn point.</summary>
    void StartGame_Versus_Setup()
    {
        var setup = VersusSetup.current ?? throw new InvalidOperationException("Implementation error: local versus without a set-up.");
        // The lives chosen on the players screen, on a copy of the tuning: the shipped asset stays as it is.
        var tuned = new GameManagerData
        {
            guidDB = data!.guidDB,
            respawnFrames = data.respawnFrames,
            respawnInvicibilityFrames = data.respawnInvicibilityFrames,
            lifePerCharacters = Math.Clamp(setup.lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES) - 1,
        };
        data = tuned;
        perksDraft = Array.Empty<PerksData?>();
        var spawner = SpawnManager.Instance();
        foreach (var slot in setup.slots)
        {
            if (!slot.IsTaken) continue;
            var skin = DataBase.Find<SkinData>(slot.skinGuid) ?? DataBase.AllOf<SkinData>().FirstOrDefault(s => s.character is not null);
            if (skin?.character is null) continue;
            Character2D? fighter;
            if (slot.IsHuman)
            {
                fighter = InstantiateVersusHuman(skin, slot);
                if (fighter is null) continue;
                Place(fighter, spawner is not null && spawner.PointCount > 0 ? spawner.GetPoint(slot.index % spawner.PointCount) : Vector2.Zero);
                fighter.SetCharacterData(skin, 1f, null);
                fighter.FindBehaviour<State2D>()?.ResetAll();
                fighters.Add(fighter);
            }
            else
            {
                float level = Math.Clamp(slot.computerLevel, 0, 6) / 6f;
                fighter = StartGame_InstantiateAI(new Match.Opponent { skinGuid = skin.guidDB, aiLevelPercent = level });
                if (fighter is null) continue;
                // Every fighter is everyone's opponent.
                if (fighter is AI ai) ai.targetOtherAIs = true;
            }
            var id = fighter.gameObject.AddComponent<PlayerIdentity>();
            id.index = slot.index;
            id.device = slot.device;
            id.computer = !slot.IsHuman;
        }
    }

    Character2D? InstantiateVersusHuman(SkinData skin, VersusSlot slot)
    {
        var fighter = InstantiatePlayerCharacter(skin.character!, isAI: false);
        if (fighter is not Player player) return fighter;
        // Each human is one peer among several, fed by its own device; it joins when it starts,
        // after the input scheduler has emptied the queue for the match.
        player.registerAsPeer = false;
        player.joinAsPeer = true;
        player.peerSource = versusInputSource?.Invoke(slot);
        return fighter;
    }

    /// <summary>A human lost a life: its draft now, or after the draft on offer has been answered.</summary>
    bool OpenOrQueueDraft(Character2D human)
    {
        if (gameState == GameState.PerkSelection && draftOwner is not null && !ReferenceEquals(draftOwner, human))
        {
            if (!waitingDrafts.Contains(human)) waitingDrafts.Add(human);
            return false;
        }
        draftOwner = human;
        return true;
    }

    /// <summary>After a pick: the next waiting human's draft, if any is left.</summary>
    void OpenNextWaitingDraft()
    {
        while (waitingDrafts.Count > 0)
        {
            var next = waitingDrafts[0];
            waitingDrafts.RemoveAt(0);
            var host = next.IsDestroyed ? null : next.FindBehaviour<Perks2D>();
            var state = next.IsDestroyed ? null : next.FindBehaviour<State2D>();
            if (host is null || state is null || state.IsDeadAndOut()) continue;
            draftOwner = next;
            if (OpenDraftFor(host)) return;
        }
        draftOwner = null;
    }

    /// <summary>The player number of a fighter (from 0), or -1 outside local versus.</summary>
    public static int PlayerIndexOf(Character2D? c) => PlayerIdentity.Of(c)?.index ?? -1;
}
