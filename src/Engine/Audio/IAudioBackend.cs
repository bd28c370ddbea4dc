using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Whatever makes the sound: a device backend on the desktop, <see cref="SilentAudioBackend"/>
/// headless. Clips are known by name; the backend decides where their samples come from.
/// Game code plays regardless of <see cref="IsAvailable"/>; a backend that cannot sound ignores it.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Sound can actually be heard.</summary>
    bool IsAvailable { get; }

    /// <summary>0..1, applied to everything played.</summary>
    float MasterVolume { get; set; }

    /// <summary>Prepares a clip; false when the backend has no such clip.</summary>
    bool LoadClip(string clip);

    /// <summary>Length of a clip in seconds at pitch 1; 0 when unknown.</summary>
    float GetClipLength(string clip);

    /// <summary>Starts a sound; returns its voice id (above 0), or 0 when nothing plays.</summary>
    int Play(in AudioPlayRequest request);

    bool IsPlaying(int voice);

    /// <summary>Moves a spatial sound that is playing.</summary>
    void SetVoicePosition(int voice, Vector2 position);

    /// <summary>Changes the volume (0..1, before group and master volumes) of a sound that is playing: music fades.</summary>
    void SetVoiceVolume(int voice, float volume);

    void Stop(int voice);

    void StopAll();
}
