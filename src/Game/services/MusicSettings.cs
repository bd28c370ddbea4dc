using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>How a music track plays (the music player applies it; the sound effects have their own settings).</summary>
public sealed class MusicSettings
{
    public string output = "";
    public bool loop;
    public int priority = 128;
    /// <summary>Kept with the record; not applied to the source.</summary>
    public float pitch = 1.0f;
    public float stereoPan;
    /// <summary>0..1 loudness of the track at full fade.</summary>
    public float volume = 1.0f;

    /// <summary>Applies output group, loop, priority and pan to <paramref name="source"/>; nothing when it is none.</summary>
    public void SetAudioSource(AudioSource2D? source)
    {
        if (source is null || source.IsDestroyed) return;
        source.mixerGroup = output ?? "";
        source.loop = loop;
        source.priority = priority;
        source.stereoPan = stereoPan;
    }
}
