/*
 * Sets up an arena in which fighters move under known tuning, and steps it. The constructor fills
 * the asset database through GameWorld; Platform and Fighter then add ground and bodies, and Step
 * or StepUntil runs frames. Tests read the outcome through the Pos and Vel extensions, which go to
 * the rigid body itself.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Support;

/// <summary>A headless arena with fighters built from the fighter template, stepped frame by frame.</summary>
public sealed class MovementWorld : IDisposable
{
    public GameWorld World { get; }
    public GlobalGameplayData Gameplay { get; }
    public FrameBoxData Box { get; }
    /// <summary>
    /// Field initialisers run before the constructor body, so the template is created before the
    /// database is filled.
    /// </summary>
    readonly Template<Character2D> template = FighterTemplate.Create<Fighter2D>("TestFighter");

    public MovementWorld(bool allowEdgeGrab = true)
    {
        Gameplay = new GlobalGameplayData { guidDB = "GlobalGameplayData", allowEdgeGrab = allowEdgeGrab };
        Box = new FrameBoxData { guidDB = "TestBox", softLayerMask = GameLayers.FighterMask, size = new Vector2(1f, 2f), softSize = new Vector2(1.4f, 2f), softCollisionCorrection = 3f };
        var common = new FrameCommonData { guidDB = FrameCommonData.GUID, defaultBoxData = Box };
        // Gameplay goes in twice, inside GlobalData and as an asset of its own, from the same
        // instance.
        World = new GameWorld(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = Gameplay }, Gameplay, common, Box });
    }

    /// <summary>Test tuning: half-extents of the push box are (0.5, 1).</summary>
    public static MovementData Data(int maxJumps = 2) => new()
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
        maxJumpAction = maxJumps,
        maxWallActionsReset = 1,
    };

    public Platform2D Platform(float cx, float cy, float w, float h, bool plank = false)
    {
        // Each call builds a whole arena with a single platform, so the component search below has
        // no other to return.
        var layout = new ArenaLayout
        {
            name = "test",
            platforms = new[] { new ArenaPlatform(plank ? ArenaPlatformKind.Plank : ArenaPlatformKind.Solid, new Vector2(cx, cy), new Vector2(w, h)) },
            spawnPoints = new[] { Vector2.Zero },
        };
        var arena = ArenaLoader.Build(layout);
        return arena.GetComponentInChildren<Platform2D>()!;
    }

    public Movements2D Fighter(float x, float y, MovementData? data = null)
    {
        var entity = template.InstantiateTyped();
        var m = entity.FindBehaviour<Movements2D>()!;
        // A living state: a fighter whose state has no data counts as dead and is not moved.
        entity.FindBehaviour<State2D>()!.SetData(new StateData { guidDB = "TestState", maxHealth = 100 }, 1f);
        // Without data the fighter gets the defaults of Data(), which allow two jumps.
        m.SetData(data ?? Data());
        m.Teleport(new Vector2(x, y));
        return m;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps until the condition holds; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // Checks before stepping, so a condition that already holds costs no frame. The check
        // after the loop covers the last step: with maxFrames 600 there are up to 600 steps and
        // 601 checks.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Takes frames before remaining, while the ForceSettings constructor wants remaining second,
    /// so keep the swap when adding arguments.
    /// </summary>
    public static Movements2D.ForceSettings Force(float power, int frames, float remaining = 1f, bool edgeBlock = false, int edgeFrom = 0, int edgeTo = 0)
        => new(power, remaining, frames, edgeBlock, new Quillbash.Utilities.Vector2Int(edgeFrom, edgeTo));

    public void Dispose() => World.Dispose();
}

public static class MovementsTestExtensions
{
    public static Vector2 Pos(this Movements2D m) => m.GetRigidBody()!.position;
    public static Vector2 Vel(this Movements2D m) => m.GetRigidBody()!.velocity;
}
