/*
 * Builds a headless match in which complete fighters can move, attack and be hit, using
 * hand-written tuning instead of shipped assets. The constructor resets class-wide state,
 * registers the assets through a GameWorld, puts the match in the running state and lays a floor.
 * Tests then spawn fighters with Fighter, advance time with Step and read the outcome through
 * Body. Much of the state touched here is static, so a world must be disposed before the next one
 * is built.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Support;

/// <summary>A running match on a flat stage with full fighters (movement, state, attacks, perks).</summary>
public sealed class CombatWorld : IDisposable
{
    public GameWorld World { get; }
    public GameManagerData Tuning { get; } = new() { guidDB = "GameManagerData", respawnFrames = 180, lifePerCharacters = 3 };
    public FrameBoxData Box { get; }
    readonly Template<Character2D> template = FighterTemplate.Create<Fighter2D>("CombatFighter");

    public CombatWorld()
    {
        ClassWideState.Reset(ResetScope.World);
        DebugSettings.enableDamage = true;
        var gameplay = new GlobalGameplayData { guidDB = "GlobalGameplayData" };
        // The box is 2 high, which is why Fighter places a body at y = 1: half the height above a
        // floor whose top is at 0.
        Box = new FrameBoxData { guidDB = "TestBox", softLayerMask = GameLayers.FighterMask, size = new Vector2(1f, 2f), softSize = new Vector2(1.2f, 2f), softCollisionCorrection = 0f };
        var common = new FrameCommonData { guidDB = FrameCommonData.GUID, defaultBoxData = Box };
        // The gameplay asset is both referenced by GlobalData and listed itself, so it can be
        // reached through that reference or looked up on its own.
        World = new GameWorld(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = gameplay }, gameplay, common, Box });
        // Match data and state are set only after GameWorld is built, because its constructor runs
        // the World reset again and could wipe them.
        GameManager.data = Tuning;
        GameManager.SetGameState(GameState.Running);
        // Centred at y = -1 and 2 high, the floor spans y from -2 to 0 and x from -30 to 30.
        Ground(0f, -1f, 60f, 2f);
    }

    /// <summary>
    /// Builds an arena of a single platform through ArenaLoader, the same path a full layout takes,
    /// and returns that platform so a test can refer to it. The spawn point is only there to
    /// complete the layout; Fighter places bodies itself.
    /// </summary>
    public Platform2D Ground(float cx, float cy, float w, float h, bool plank = false)
    {
        var layout = new ArenaLayout
        {
            name = "test",
            platforms = new[] { new ArenaPlatform(plank ? ArenaPlatformKind.Plank : ArenaPlatformKind.Solid, new Vector2(cx, cy), new Vector2(w, h)) },
            spawnPoints = new[] { Vector2.Zero },
        };
        return ArenaLoader.Build(layout).GetComponentInChildren<Platform2D>()!;
    }

    /// <summary>
    /// Each call makes a new object, so a test can change one fighter's movement data without
    /// affecting another's.
    /// </summary>
    public static MovementData Moves() => new()
    {
        guidDB = "TestMovement",
        gravity = 1f,
        gravityLimit = 20f,
        groundMask = GameLayers.GroundMask,
        groundRayDistOffset = 0.1f,
        groundHorizontalSpeedDiminution = 30f,
        wallGravityScale = 0.25f,
        edgeGrabMaxDist = 0.3f,
        edgeGrabOffset = new Vector2(0f, 0.7f),
        wallRayDist = 0.6f,
        maxJumpAction = 2,
        maxWallActionsReset = 1,
    };

    public static StateData State(int maxHealth = 100) => new() { guidDB = "TestState", maxHealth = maxHealth, blockStopFramesDelay = 6, blockFXFramesDelay = 2 };

    /// <summary>A frame data whose box is active over [first, last] and that may chain over the window.</summary>
    public static FrameData Attack(string name, int length = 20, int first = 3, int last = 5, int damage = 7, int stun = 10,
        Vector2Int? window = null, FrameActiveSettings.HitBoxType box = FrameActiveSettings.HitBoxType.Square, float reach = 1.5f)
    {
        // The three phases cover the attack without a gap or an overlap. With the defaults,
        // start-up is frames 0 to 2, active 3 to 5 and recovery 6 to 19. A first of 0 would turn
        // start-up into (0, -1), so keep first at 1 or more, and last below length - 1.
        var fd = new FrameData
        {
            guidDB = name,
            targetFrameLength = length,
            targetAnimation = name,
            enableActive = true,
            enableComboWindow = window is not null,
            comboWindowCut = window ?? default,
        };
        fd.startUpSettings.frameCut = new Vector2Int(0, first - 1);
        fd.recoverySettings.frameCut = new Vector2Int(last + 1, length - 1);
        var a = fd.activeSettings;
        a.frameCut = new Vector2Int(first, last);
        a.boxType = box;
        a.boxSize = new Vector2(reach, 1.2f);
        // The offset keeps the near edge 0.3 ahead of the fighter whatever the reach: for 1.5 the
        // centre is at 1.05, so the box runs from 0.3 to 1.8.
        a.boxOffset = new Vector2(reach * 0.5f + 0.3f, 0f);
        a.boxRadius = reach;
        a.connectedDamage = damage;
        a.blockedDamage = 2;
        a.hitStunFrameCount = stun;
        a.blockStunFrameCount = 10;
        a.perfectBlockFramesDifference = 3;
        a.perfectBlockDamages = 4;
        a.perfectBlockStunFrames = 25;
        return fd;
    }

    public static FightingData Fighting()
    {
        // The combo window opens after the last active frame (5) and closes before the attack's
        // last frame (19).
        var w = new Vector2Int(7, 16);
        // The grounded and ungrounded slots share one FrameData, so changing either changes both.
        FightingAttackData Entry(string n) { var fd = Attack(n, window: w); return new FightingAttackData { groundedData = fd, ungroundedData = fd }; }
        return new FightingData
        {
            guidDB = "TestFighting",
            attackMask = GameLayers.FighterMask,
            groundLayerMask = GameLayers.GroundMask,
            enableComboDebug = false,
            quickAttacks = new[] { Entry("Q0"), Entry("Q1"), Entry("Q2") },
            lastHitCombo = Entry("Last"),
            lastHitComboDash = Entry("LastDash"),
            dashAttack = Attack("Dash"),
            jumpAttack = Attack("Launch"),
            propelAttackUp = Attack("PropelUp"),
            propelAttackDown = Attack("PropelDown"),
            dropAttack = Attack("Drop"),
            stomGroundAttack = Attack("Stomp", damage: 9),
            ultimates = new UltimateAttackData { lvl1 = Attack("U1"), lvl2 = Attack("U2"), lvl3 = Attack("U3") },
            leftDashAngle = 30,
            leftPropelAngle = 60,
            rightPropelAngle = 120,
            rightDashAngle = 150,
        };
    }

    /// <summary>
    /// Handles to one spawned fighter. The fields are filled by Fighter, while collider and Pos are
    /// read through moves on each access, so Pos follows the body after every Step.
    /// </summary>
    public sealed class Body
    {
        public Character2D entity = null!;
        public Movements2D moves = null!;
        public State2D state = null!;
        public Fighting2D fighting = null!;
        public Perks2D perks = null!;
        public Collider2D collider => moves.GetCollider()!;
        public Vector2 Pos => moves.GetRigidBody()!.position;
    }

    /// <summary>A fighter standing on the stage at x.</summary>
    public Body Fighter(float x, FightingData? fighting = null, string name = "fighter", int maxHealth = 100)
    {
        var entity = template.InstantiateTyped();
        entity.gameObject.name = name;
        var b = new Body
        {
            entity = entity,
            moves = entity.FindBehaviour<Movements2D>()!,
            state = entity.FindBehaviour<State2D>()!,
            fighting = entity.FindBehaviour<Fighting2D>()!,
            perks = entity.FindBehaviour<Perks2D>()!,
        };
        // The modules come from the template without this tuning, so all three get their data
        // before the body is placed and the first frame runs.
        b.moves.SetData(Moves());
        b.state.SetData(State(maxHealth), 1f);
        b.fighting.SetData(fighting ?? Fighting());
        b.moves.Teleport(new Vector2(x, 1f));
        return b;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose()
    {
        World.Dispose();
        ClassWideState.Reset(ResetScope.World);
    }
}
