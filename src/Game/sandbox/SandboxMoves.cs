using Quillbash.Utilities;

namespace Quillbash.Game;

/// <summary>
/// The force profiles the sandbox plays, written as the attack engine's movement impulses so they
/// go through the same conversion; heavier characters get slower, shorter moves.
/// </summary>
public sealed class SandboxMoves
{
    public Movements2D.ForceSettings dash, launch, propel, stomp, plankDrop, knock, lightKnock;

    static Movements2D.ForceSettings Impulse(float power, float remaining, int frames, bool edgeBlock = false)
        => new FrameMovementSettings
        {
            frameCut = new Vector2Int(0, frames - 1),
            power = power,
            remainingPower = remaining,
            enableEdgeBlock = edgeBlock,
            edgeBlockFrameCut = new Vector2Int(0, frames - 1),
        }.ToForceSettings();

    /// <summary>Profiles for a character by name (case ignored); unknown names get the balanced set.</summary>
    public static SandboxMoves For(string? characterName)
    {
        float speed = 1f, jump = 1f;
        switch (characterName?.ToLowerInvariant())
        {
            case "brakka": speed = 0.8f; jump = 0.9f; break;
            case "mira": speed = 1.2f; jump = 1.05f; break;
        }
        return new SandboxMoves
        {
            dash = Impulse(14f * speed, 0.35f, 12),
            launch = Impulse(19f * jump, 0.3f, 16),
            propel = Impulse(17f * speed, 0.35f, 14),
            stomp = Impulse(26f, 1f, 22),
            plankDrop = Impulse(9f, 1f, 14),
            knock = Impulse(16f, 0.25f, 22),
            lightKnock = Impulse(10f, 0.3f, 16),
        };
    }
}
