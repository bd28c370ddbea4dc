using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The sounds the game plays by itself, outside the designers' per-attack clips: movement, blocks,
/// knock-outs, the countdown, buttons and rewards. Everything goes through the audio manager, so
/// nothing plays when there is none (simulations and tools) and every start is logged for
/// <c>--log-audio</c>.
/// </summary>
public static class GameSounds
{
    /// <summary>A sound in the world at a position.</summary>
    public static void At(Vector2 position, string clip, float volumeScale = 1f, float pitchScale = 1f) =>
        AudioManager.instance?.PlaySoundAtPos(new Vector3(position, 0f), clip, volumeScale, pitchScale, null);

    /// <summary>A sound that follows an object while it plays.</summary>
    public static void With(GameObject? target, string clip, float volumeScale = 1f, float pitchScale = 1f) =>
        AudioManager.instance?.PlaySoundWithObject(target, clip, volumeScale, pitchScale, null);

    /// <summary>An interface sound, heard the same wherever the camera is.</summary>
    public static void Interface(string clip) => AudioManager.instance?.PlayInterfaceSound(clip);

    /// <summary>
    /// How a hit of <paramref name="damage"/> sounds: heavier hits louder and lower. 0 damage gives
    /// a light tap; 25 and more the full, deepest thud.
    /// </summary>
    public static (float volume, float pitch) HitWeight(int damage)
    {
        float k = Math.Clamp(damage / 25f, 0f, 1f);
        return (0.6f + 0.4f * k, 1.15f - 0.3f * k);
    }
}
