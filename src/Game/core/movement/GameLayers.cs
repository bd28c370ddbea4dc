using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The game's physics layers. Fighters never collide physically with platforms or with each other:
/// the movement module lands, stops and slides them itself from its rays, and soft boxes push
/// fighters apart; the layers only sort what the rays and overlap queries see.
/// </summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Plank = 9;
    public const int Fighter = 10;

    public const string GroundName = "Ground";
    public const string PlankName = "Plank";
    public const string FighterName = "Fighter";

    public const int GroundMask = (1 << Ground) | (1 << Plank);
    public const int FighterMask = 1 << Fighter;

    /// <summary>Names the layers and sets which collide; safe to call again (after a layer reset too).</summary>
    public static void Define()
    {
        if (PhysicsLayers.LayerToName(Ground) != GroundName) PhysicsLayers.SetLayerName(Ground, GroundName);
        if (PhysicsLayers.LayerToName(Plank) != PlankName) PhysicsLayers.SetLayerName(Plank, PlankName);
        if (PhysicsLayers.LayerToName(Fighter) != FighterName) PhysicsLayers.SetLayerName(Fighter, FighterName);
        if (!PhysicsLayers.GetIgnoreLayerCollision(Fighter, Fighter)) PhysicsLayers.IgnoreLayerCollision(Fighter, Fighter);
        if (!PhysicsLayers.GetIgnoreLayerCollision(Fighter, Ground)) PhysicsLayers.IgnoreLayerCollision(Fighter, Ground);
        if (!PhysicsLayers.GetIgnoreLayerCollision(Fighter, Plank)) PhysicsLayers.IgnoreLayerCollision(Fighter, Plank);
    }
}
