using System.Numerics;

namespace Quillbash.Engine;

/// <summary>What to play and how: the settings a source passes to the backend for one sound.</summary>
public struct AudioPlayRequest
{
    /// <summary>Clip name, as the backend knows it.</summary>
    public string clip;
    /// <summary>0..1, before the group and master volumes.</summary>
    public float volume;
    /// <summary>Playback rate; 1 = as recorded.</summary>
    public float pitch;
    /// <summary>-1 = left, 0 = centre, 1 = right; added to the pan from position.</summary>
    public float stereoPan;
    /// <summary>Whether <see cref="position"/> attenuates and pans the sound.</summary>
    public bool spatial;
    public Vector2 position;
    /// <summary>Full volume within this distance of the listener.</summary>
    public float minDistance;
    /// <summary>Silent beyond this distance.</summary>
    public float maxDistance;
    /// <summary>Mixer group whose volume applies (see <see cref="Audio.SetGroupVolume"/>); empty = none.</summary>
    public string mixerGroup;
    public bool loop;
    /// <summary>How the gain falls between <see cref="minDistance"/> and <see cref="maxDistance"/>.</summary>
    public AudioRolloffMode rolloff;
    /// <summary>0 = most important, 256 = least; a backend short of voices drops the least important first.</summary>
    public int priority;

    public AudioPlayRequest(string clip, float volume = 1f, float pitch = 1f)
    {
        this.clip = clip;
        this.volume = volume;
        this.pitch = pitch;
        stereoPan = 0f;
        spatial = false;
        position = Vector2.Zero;
        minDistance = 1f;
        maxDistance = 20f;
        mixerGroup = "";
        loop = false;
        rolloff = AudioRolloffMode.Linear;
        priority = 128;
    }
}
