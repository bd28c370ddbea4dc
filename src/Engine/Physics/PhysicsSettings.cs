namespace Quillbash.Engine;

/// <summary>
/// Whether the loop steps the physics world by itself after each fixed step. The game steps it
/// manually once per game frame, so it turns this off and checks that it stays off.
/// </summary>
public static class PhysicsSettings
{
    public static bool autoSimulation = true;
}
