using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tools;

/// <summary>
/// A headless fight of four fighters (or more) on an arena, driven by seeded random gestures (taps, swipes,
/// blocks, specials and ultimates) or by computer fighters. The same seed gives the same fight, frame for frame.
/// </summary>
public sealed class BrawlSimulation : IDisposable
{
    public static readonly string[] Roster = { "Arjun", "Brakka", "Mira", "Arjun" };
    public const string ARENA = "dojo";

    readonly HeadlessHost host;
    readonly SeededRandom random;
    readonly Fighter[] fighters;
    readonly ArenaLayout layout;

    /// <summary>Matches played to the end (one fighter or none left with lives); the fight then starts again.</summary>
    public int Rounds { get; private set; }

    struct Fighter
    {
        public Character2D entity;
        public Fighting2D fighting;
        public State2D state;
        public Movements2D movements;
        public int nextAction;
        public int blockRelease;
        public AI? ai;
    }

    readonly List<PerksData> givenPerks = new();

    /// <summary>Whether computer fighters drive the fight instead of random gestures.</summary>
    public bool UsesAI { get; }

    public int Frame { get; private set; }
    /// <summary>Fighter-frames spent paralysed by the weight of their own attacks.</summary>
    public int ParalysedFrames { get; private set; }
    /// <summary>Blinds that began (a fighter that was not blinded is blinded after a step).</summary>
    public int BlindsStarted { get; private set; }
    readonly bool[] wasBlinded;
    public IReadOnlyList<State2D> States { get; }

    public BrawlSimulation(ulong seed) : this(seed, aiLevel: null) { }

    /// <summary>With <paramref name="aiLevel"/> (0 to 1) every fighter is a computer fighter of that level, free to target the others.</summary>
    public BrawlSimulation(ulong seed, float? aiLevel) : this(seed, aiLevel, Roster.Length) { }

    /// <summary>A brawl of <paramref name="fighterCount"/> fighters, the roster repeated, spread over the spawn points in turn.</summary>
    public BrawlSimulation(ulong seed, float? aiLevel, int fighterCount, string arena = ARENA)
    {
        if (fighterCount < 2) throw new ArgumentOutOfRangeException(nameof(fighterCount), "A brawl needs at least two fighters.");
        UsesAI = aiLevel is not null;
        host = new HeadlessHost("Brawl");
        // A match's reset: whoever listens to the brawl's fights has subscribed already.
        ClassWideState.Reset(ResetScope.Match);
        PhysicsSettings.autoSimulation = false;
        DataBase.Init();
        GameManager.SetSeed(seed);
        random = GameManager.random;

        new GameObject("Clock").AddComponent<FixedTime>();
        layout = ArenaLoader.Load(arena) ?? throw new InvalidOperationException($"Arena '{arena}' is missing.");
        ArenaLoader.Build(layout);
        var spawner = new GameObject("Spawns").AddComponent<SpawnManager>();
        foreach (var p in layout.spawnPoints)
        {
            var point = new GameObject("Spawn");
            point.transform.SetParent(spawner.transform, worldPositionStays: false);
            point.transform.position = new Vector3(p, 0f);
        }
        // A free-for-all outside the match flow: no manager breaks it for drafts or ends it; the
        // brawl keeps its own score and starts again when one fighter is left.
        GameManager.data = DataBase.Find<GameManagerData>("GameManagerData");
        GameManager.SetGameMode(GameMode.SOLO_INSTANT);
        GameManager.SetGameState(GameState.Running);

        fighters = new Fighter[fighterCount];
        var states = new State2D[fighterCount];
        for (int i = 0; i < fighterCount; i++)
        {
            string name = Roster[i % Roster.Length];
            var character = DataBase.Find<CharacterData>(name) ?? throw new InvalidOperationException($"Character '{name}' is missing.");
            var template = UsesAI ? AITemplate.Register(FighterTemplate.IsHeavy(character.aiCharacterPrefab))
                : FighterTemplate.Register(FighterTemplate.IsHeavy(character.characterPrefab));
            var entity = template.InstantiateTyped();
            entity.gameObject.name = $"{name}#{i}";
            var f = new Fighter
            {
                entity = entity,
                fighting = entity.FindBehaviour<Fighting2D>()!,
                state = entity.FindBehaviour<State2D>()!,
                movements = entity.FindBehaviour<Movements2D>()!,
            };
            f.movements.SetData(character.movementData);
            if (character.stateData is not null) f.state.SetData(character.stateData, 1f);
            f.fighting.SetData(character.fightingData);
            f.movements.Teleport(spawner.GetPoint(i % spawner.PointCount));
            f.nextAction = random.Range(1, 20);
            f.ai = entity as AI;
            if (f.ai is not null)
            {
                f.ai.aiLevelPercent = aiLevel!.Value;
                f.ai.targetOtherAIs = true;
                f.ai.InitRandom((int)random.NextUInt());
            }
            fighters[i] = f;
            states[i] = f.state;
        }
        States = states;
        wasBlinded = new bool[fighters.Length];
        // Room for the whole crowd in push boxes and plank sets, so the fight itself grows nothing.
        foreach (var f in fighters)
        {
            f.movements.ReserveForFighters(fighterCount);
            f.fighting.ReserveForFighters(fighterCount);
        }
        Platform2D.ReserveForFighters(fighterCount);
    }

    /// <summary>Gives every fighter <paramref name="perk"/> now and again whenever a finished match starts over.</summary>
    public void GivePerk(PerksData perk)
    {
        ArgumentNullException.ThrowIfNull(perk);
        givenPerks.Add(perk);
        for (int i = 0; i < fighters.Length; i++) fighters[i].entity.FindBehaviour<Perks2D>()?.AddOrSetPerk(perk);
    }

    /// <summary>Runs one game frame: each fighter may act, then the world steps.</summary>
    public void Step()
    {
        // A brawl is one endless fight: the match flow's end of match and perk drafts never stop it.
        if (GameManager.gameState != GameState.Running) GameManager.SetGameState(GameState.Running);
        Frame++;
        for (int i = 0; i < fighters.Length; i++) Act(ref fighters[i]);
        host.Step();
        for (int i = 0; i < fighters.Length; i++)
        {
            if (fighters[i].fighting.IsWeightParalyze()) ParalysedFrames++;
            bool blinded = fighters[i].state.IsBlinded;
            if (blinded && !wasBlinded[i]) BlindsStarted++;
            wasBlinded[i] = blinded;
        }
        RingOuts();
    }

    /// <summary>
    /// A fighter out of lives comes straight back with a full set instead of leaving the match, so
    /// every fighter stays in the fight (what a measure of the cost per fighter needs).
    /// </summary>
    public bool keepAllInPlay { get; init; }

    /// <summary>Fighters outside the arena's bounds die; a finished match starts again at once.</summary>
    void RingOuts()
    {
        int standing = 0;
        for (int i = 0; i < fighters.Length; i++)
        {
            var s = fighters[i].state;
            if (!s.IsDead() && s.respawnedFrame != FixedTime.frameCount && !layout.deathBounds.Contains(fighters[i].movements.GetRigidBody()!.position))
                s.Kill(null);
            if (keepAllInPlay && s.IsDeadAndOut())
            {
                s.ResetAll();
                s.RespawnImmediate();
            }
            if (!s.IsDeadAndOut()) standing++;
        }
        if (standing > 1) return;
        Rounds++;
        for (int i = 0; i < fighters.Length; i++)
        {
            fighters[i].state.ResetAll();
            fighters[i].state.RespawnImmediate();
            var perks = fighters[i].entity.FindBehaviour<Perks2D>();
            if (perks is null) continue;
            perks.ClearAllPerks();
            // The character's own passive and the brawl's perks stay with the fighter from match to match.
            if (fighters[i].fighting.data?.passive is { } innate) perks.AddOrSetPerk(innate);
            foreach (var p in givenPerks) perks.AddOrSetPerk(p);
        }
    }

    /// <summary>Fighters still in the current match (alive, or waiting to respawn with lives left).</summary>
    public int InPlay
    {
        get
        {
            int n = 0;
            for (int i = 0; i < fighters.Length; i++)
                if (!fighters[i].state.IsDeadAndOut()) n++;
            return n;
        }
    }

    /// <summary>Attacks the computer fighters started, all together (0 without them).</summary>
    public int AIAttacks()
    {
        int n = 0;
        for (int i = 0; i < fighters.Length; i++) n += fighters[i].ai?.attacksStarted ?? 0;
        return n;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    void Act(ref Fighter f)
    {
        if (f.ai is not null || f.state.IsDead()) return;
        if (f.blockRelease > 0 && --f.blockRelease == 0) f.state.StopBlock();
        if (--f.nextAction > 0) return;
        f.nextAction = random.Range(3, 24);
        int roll = random.Range(0, 100);
        if (roll < 45) f.fighting.Attack(f.fighting.heavyEnable && roll < 15 ? AttackType.HEAVY : AttackType.QUICK);
        else if (roll < 80)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            f.fighting.MoveAttack(new Vector2(DeterministicMath.Cos(a), DeterministicMath.Sin(a)));
        }
        else if (roll < 92)
        {
            f.state.StartBlock();
            f.blockRelease = random.Range(4, 30);
        }
        else if (roll < 96) f.entity.FindBehaviour<Perks2D>()?.ActiveSpecial();
        else f.fighting.ActiveUltimate();
    }

    /// <summary>A hash of everything that decides the fight's future.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        Mix(ref h, (uint)FixedTime.frameCount);
        var (s0, s1, s2, s3) = random.State;
        Mix(ref h, s0); Mix(ref h, s1); Mix(ref h, s2); Mix(ref h, s3);
        for (int i = 0; i < fighters.Length; i++)
        {
            var f = fighters[i];
            var p = f.entity.transform.position2D;
            var body = f.movements.GetRigidBody();
            var v = body is not null ? body.velocity : Vector2.Zero;
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.X));
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.Y));
            Mix(ref h, BitConverter.SingleToUInt32Bits(v.X));
            Mix(ref h, BitConverter.SingleToUInt32Bits(v.Y));
            Mix(ref h, (uint)f.state.health);
            Mix(ref h, (uint)f.state.nbLivesLeft);
            Mix(ref h, (uint)f.state.hitStunFrames);
            Mix(ref h, BitConverter.SingleToUInt32Bits(f.state.ultimatesJauges.ulti));
            Mix(ref h, (uint)f.fighting.GetActionFrameCount());
            Mix(ref h, (uint)f.fighting.GetComboCounter());
            Mix(ref h, (uint)f.movements.moveState);
            if (f.ai is not null) Mix(ref h, (uint)f.ai.GetCurrentStateHash());
        }
        return h;
    }

    static void Mix(ref ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= 1099511628211UL;
        }
    }

    public void Dispose()
    {
        host.Dispose();
        ClassWideState.Reset(ResetScope.Match);
    }
}
