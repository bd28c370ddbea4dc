using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>How one sound effect plays: mixer group, importance, pan and distance fading.</summary>
public sealed class SFXSettings
{
    /// <summary>Mixer group whose volume applies; empty for none.</summary>
    public string output = "";
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool loop;
    /// <summary>0 = most important, 256 = least.</summary>
    public int priority = 128;
    /// <summary>Kept with the clip's record; not applied to the source.</summary>
    public float pitch = 1.0f;
    public float stereoPan;
    public float reverbZoneMix = 1.0f;
    public float dopplerLevel = 1.0f;
    public float spread;
    public AudioRolloffMode volumeRolloff = AudioRolloffMode.Logarithmic;
    public float minDistance = 1.0f;
    public float maxDistance = 20.0f;
    /// <summary>0..1 loudness of the clip.</summary>
    public float volume = 1.0f;
    /// <summary>False for sounds heard the same wherever they play (interface sounds, the countdown).</summary>
    public bool spatial = true;

    /// <summary>Applies every setting but the pitch to <paramref name="source"/>; nothing when it is none.</summary>
    public void SetAudioSource(AudioSource2D? source)
    {
        if (source is null || source.IsDestroyed) return;
        source.mixerGroup = output ?? "";
        source.bypassEffects = bypassEffects;
        source.bypassListenerEffects = bypassListenerEffects;
        source.loop = loop;
        source.priority = priority;
        source.stereoPan = stereoPan;
        source.reverbZoneMix = reverbZoneMix;
        source.dopplerLevel = dopplerLevel;
        source.spread = spread;
        source.rolloffMode = volumeRolloff;
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        source.spatial = spatial;
    }
}
