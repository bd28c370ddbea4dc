using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The computer-controlled fighter. Its <see cref="AIBrain"/> feeds a decision graph (a state
/// machine stepped once per game frame) and carries out the graph's current state through the same
/// calls the player's gestures make. <see cref="aiLevelPercent"/> scales detection, delays and the
/// random numbers the graph sees.
/// </summary>
public class AI : Character2D
{
    public const int INVALID_STATE = -1;
    public const float SAFETY_THRESHOLD = 0.5f;
    public const int MAX_SAFETY_TRIGGERS = 10;
    public const string UNSAFE_ZONE_NAME = "AIUnsafeZone§";

    public static readonly int ROOT_STATE_HASH = Animator.StringToHash("Root");
    public static readonly int BLOCK_STATE_HASH = Animator.StringToHash("Block");
    public static readonly int MOVE_TO_TARGET_STATE_HASH = Animator.StringToHash("MoveToTarget");
    public static readonly int ATTACK_QUICK_STATE_HASH = Animator.StringToHash("AttackQuick");
    public static readonly int ATTACK_STOMP_STATE_HASH = Animator.StringToHash("AttackStomp");
    /// <summary>Heavy attacks on a fighter with the heavy chain, quick attacks on any other.</summary>
    public static readonly int ATTACK_HEAVY_STATE_HASH = Animator.StringToHash("AttackHeavy");
    public static readonly int RETURN_TO_SAFETY_STATE_HASH = Animator.StringToHash("ReturnToSafety");
    public static readonly int SPECIAL_STATE_HASH = Animator.StringToHash("Special");

    public static readonly int RANDOM_PARAM = Animator.StringToHash("Random");
    public static readonly int RANDOM_HARDER_LOWER_PARAM = Animator.StringToHash("Random2 NonUniform Harder Lower");
    public static readonly int RANDOM_HARDER_HIGHER_PARAM = Animator.StringToHash("Random2 NonUniform Harder Higher");
    public static readonly int AI_LEVEL_PARAM = Animator.StringToHash("aiLevelPercent");
    public static readonly int IS_IN_SAFETY_PARAM = Animator.StringToHash("IsInSafety");
    public static readonly int TARGET_DIST_PARAM = Animator.StringToHash("TargetDist");
    public static readonly int HAS_TARGET_PARAM = Animator.StringToHash("HasTarget");
    public static readonly int ATTACK_COUNT_PARAM = Animator.StringToHash("AttackCount");
    public static readonly int ATTACK_TAKEN_QUICK_PARAM = Animator.StringToHash("AttackTakenQuick");
    public static readonly int ATTACK_TAKEN_HEAVY_PARAM = Animator.StringToHash("AttackTakenHeavy");
    public static readonly int DAMAGE_TAKEN_PARAM = Animator.StringToHash("DamageTaken");
    public static readonly int BLOCK_FRAMES_PARAM = Animator.StringToHash("BlockFrames");
    public static readonly int IS_TARGET_BLOCKING_PARAM = Animator.StringToHash("IsTargetBlocking");
    public static readonly int TARGET_HP = Animator.StringToHash("TargetHP");
    public static readonly int STATE_HP = Animator.StringToHash("StateHP");
    public static readonly int IS_ON_WALL = Animator.StringToHash("IsOnWall");
    public static readonly int IS_ON_GROUND = Animator.StringToHash("IsOnGround");
    public static readonly int IS_ON_GROUND_PLANK = Animator.StringToHash("IsOnGroundPlank");
    public static readonly int IS_ON_EDGE_GRAB = Animator.StringToHash("IsOnEdgeGrab");
    public static readonly int IS_SPECIAL_DISTANCE = Animator.StringToHash("IsSpecialDistance");
    public static readonly int IS_SPECIAL_SUPPORT = Animator.StringToHash("IsSpecialSupport");
    public static readonly int IS_SPECIAL_READY = Animator.StringToHash("IsSpecialReady");
    public static readonly int IS_SPECIAL_IN_ACTIVATION = Animator.StringToHash("IsSpecialInActivation");
    public static readonly int WAIT_FRAMES_PARAM = Animator.StringToHash("WaitFrames");

    public AIData? data;
    public Animator? fsmAnimator;
    AIBrain? brain;
    bool enableBehaviour_ = true;
    float pendingLevel = 1f;
    bool pendingTargetOtherAIs;

    /// <summary>The decisions; made when the fighter wakes up.</summary>
    public AIBrain? Brain => brain;

    public float safetyRatio => brain?.safetyRatio ?? 1f;

    /// <summary>Difficulty from 0 (gentlest) to 1 (strongest); clamped every game frame.</summary>
    public float aiLevelPercent
    {
        get => brain?.aiLevelPercent ?? pendingLevel;
        set { if (brain is not null) brain.aiLevelPercent = value; else pendingLevel = value; }
    }

    /// <summary>
    /// Whether another AI counts as a target. Off in matches (computer fighters gang up on the
    /// player only); AI-against-AI tools and shows turn it on.
    /// </summary>
    public bool targetOtherAIs
    {
        get => brain?.targetOtherAIs ?? pendingTargetOtherAIs;
        set { if (brain is not null) brain.targetOtherAIs = value; else pendingTargetOtherAIs = value; }
    }

    /// <summary>Attacks started (quick taps and stomps), for tools and tests.</summary>
    public int attacksStarted => brain?.attacksStarted ?? 0;

    public bool hasTarget => brain?.hasTarget ?? false;
    public float enemyDistance => brain?.enemyDistance ?? 0f;
    public State2D? target => brain?.target;

    /// <summary>The per-frame behaviour runs only while this is true.</summary>
    public bool enableBehaviour
    {
        get => enableBehaviour_;
        set => enableBehaviour_ = value;
    }

    public override bool IsHumanPlayer() => false;

    protected override void OnEntityAwake()
    {
        fsmAnimator ??= GetComponent<Animator>();
        brain = new AIBrain(this, fsmAnimator, actions: null, data ?? AIData.GetDefault())
        {
            aiLevelPercent = pendingLevel,
            targetOtherAIs = pendingTargetOtherAIs,
        };
        data = brain.data;
    }

    protected override void OnEntityDestroyed() => brain?.Dispose();

    /// <summary>Takes a tuning asset: sizes the query arrays, finds the arena's unsafe zone and hands the graph over.</summary>
    public void SetData(AIData newData)
    {
        data = newData;
        brain?.SetData(newData);
    }

    /// <summary>Creates the random generator once; later calls keep the first one.</summary>
    public void InitRandom(int? seed = null) => brain?.InitRandom(seed);

    public bool CompareState(int stateHash) => brain?.CompareState(stateHash) ?? false;

    public int GetCurrentStateHash() => brain?.GetCurrentStateHash() ?? 0;

    /// <summary>From 1/maxFactor at level 0 to 1 at level 1: delays are divided by it, counts multiplied.</summary>
    public float ComputeReactivity(float maxFactor)
    {
        if (brain is not null) return brain.ComputeReactivity(maxFactor);
        if (!(maxFactor > 1f)) throw new ArgumentOutOfRangeException(nameof(maxFactor), maxFactor, "Reactivity factor must be greater than 1.");
        float inv = 1f / maxFactor;
        return Math.Clamp(inv + (1f - inv) * pendingLevel, 0f, 1f);
    }

    public override void DoGameFrame()
    {
        if (enableBehaviour_) brain?.Step();
    }
}
