using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quillbash.Engine;

/// <summary>The only place where engine vectors and the physics library's vectors meet.</summary>
internal static class AetherConvert
{
    public static AVec ToAether(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;
}
