using Quillbash.Engine;

/// <summary>
/// The game-frame clock: one game frame per fixed step, frozen while paused. It steps the physics
/// world itself, once per unpaused game frame, so every rule of combat counts whole frames.
/// </summary>
public sealed class FixedTime : Component
{
    /// <summary>Velocity and simulation flag of a rigid body, kept while the game is paused.</summary>
    public record struct RigidBodyState(System.Numerics.Vector2 velocity, float angularVelocity, bool simulated);

    public static int frameCount { get; private set; }
    public static FixedTime? instance { get; private set; }
    public static event Action<int, int>? OnResetTime;
    static bool isPaused;
    static int fixedStepsPerFrame = 1;
    static int stepsWaited;
    /// <summary>While stepping frame by frame: the game frame after which the game pauses again; -1 otherwise.</summary>
    static int pauseAfterFrame = -1;
    internal static readonly Dictionary<RigidBody2D, RigidBodyState> states = new();

    static FixedTime() => GameLoop.AfterFixedStep += PauseAfterStep;

    public static int FrameCount => frameCount;
    public static float TimeSinceStartUp => LoopTime.fixedDeltaTime * frameCount;

    public static void ResetTime(int newFrameCount)
    {
        int old = frameCount;
        frameCount = newFrameCount;
        OnResetTime?.Invoke(old, newFrameCount);
    }

    public static bool IsPaused() => isPaused;

    /// <summary>Fixed steps each game frame takes: 1 plays at full speed, 2 at half speed, 4 at a quarter.</summary>
    public static int FixedStepsPerFrame => fixedStepsPerFrame;

    /// <summary>
    /// Slow motion: one game frame every <paramref name="fixedSteps"/> fixed steps (1 to 60). The
    /// steps in between leave the whole game as it is, so every rule still counts whole frames.
    /// </summary>
    public static void SetSlowMotion(int fixedSteps)
    {
        fixedStepsPerFrame = Math.Clamp(fixedSteps, 1, 60);
        stepsWaited = 0;
    }

    /// <summary>True while a frame step asked by <see cref="StepOneFrame"/> has not run yet.</summary>
    public static bool IsStepping => pauseAfterFrame >= 0;

    /// <summary>While paused: plays exactly one more game frame (at the next fixed step), then pauses again.</summary>
    public static void StepOneFrame()
    {
        if (!isPaused || pauseAfterFrame >= 0) return;
        pauseAfterFrame = frameCount + 1;
        Pause(false);
        // Pause(false) forgets a pending step; this one is wanted.
        pauseAfterFrame = frameCount + 1;
    }

    /// <summary>Freezes (true) or resumes (false) the whole game: clock, animations, bodies, particles.</summary>
    public static void Pause(bool state)
    {
        pauseAfterFrame = -1;
        if (state == isPaused) return;
        isPaused = state;

        var animators = new List<Animator>();
        SceneManager.FindObjectsOfType(animators, includeInactive: true);
        foreach (var a in animators)
            if (a.updateMode != AnimatorUpdateMode.UnscaledTime) a.speed = state ? 0f : 1f;

        if (state) states.Clear();
        var bodies = new List<RigidBody2D>();
        SceneManager.FindObjectsOfType(bodies, includeInactive: true);
        foreach (var body in bodies)
        {
            if (state)
            {
                states[body] = new RigidBodyState(body.velocity, body.angularVelocity, body.simulated);
                body.velocity = System.Numerics.Vector2.Zero;
                body.angularVelocity = 0f;
                body.Sleep();
                body.simulated = false;
            }
            else if (states.TryGetValue(body, out var saved))
            {
                body.velocity = saved.velocity;
                body.angularVelocity = saved.angularVelocity;
                body.simulated = saved.simulated;
                body.WakeUp();
            }
        }

        var effects = new List<ParticleEffect>();
        SceneManager.FindObjectsOfType(effects, includeInactive: true);
        foreach (var fx in effects)
        {
            // Children are handled by their own entry in the list, so each system is told once.
            if (state) fx.Pause(withChildren: false);
            else fx.Play(withChildren: false);
        }
    }

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        instance = this;
        // A new clock plays at full speed.
        SetSlowMotion(1);
    }

    protected override void Start() => ResetTime(0);

    protected override void OnDestroy()
    {
        // The instance reference is kept on purpose: a destroyed clock compares as absent.
        if (ReferenceEquals(instance, this)) ResetTime(0);
    }

    protected override void FixedStep()
    {
        if (PhysicsSettings.autoSimulation) throw new InvalidOperationException("Turn off auto-simulation of physics!");
        if (isPaused) return;
        // In slow motion the steps between two game frames change nothing; a frame step runs at once.
        if (pauseAfterFrame < 0 && ++stepsWaited < fixedStepsPerFrame) return;
        stepsWaited = 0;
        frameCount++;
        PhysicsWorld.Step(LoopTime.fixedDeltaTime);
    }

    /// <summary>After every behaviour has run the stepped frame, the game pauses again.</summary>
    static void PauseAfterStep(float _)
    {
        if (pauseAfterFrame >= 0 && frameCount >= pauseAfterFrame) Pause(true);
    }

    /// <summary>Forgets the class-wide state; hosts call it between runs.</summary>
    public static void ResetClassState()
    {
        instance = null;
        isPaused = false;
        frameCount = 0;
        fixedStepsPerFrame = 1;
        stepsWaited = 0;
        pauseAfterFrame = -1;
        states.Clear();
        OnResetTime = null;
    }
}
