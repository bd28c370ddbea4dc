using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// The current audio backend (silent until the desktop layer installs a real one), the listener's
/// position for spatial sounds, and mixer group volumes.
/// </summary>
public static class Audio
{
    static IAudioBackend backend = new SilentAudioBackend();
    static readonly Dictionary<string, float> groupVolumes = new(StringComparer.Ordinal);

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudioBackend();
    }

    /// <summary>World position the spatial sounds are heard from (usually the camera's).</summary>
    public static Vector2 listenerPosition;

    public static float masterVolume
    {
        get => backend.MasterVolume;
        set => backend.MasterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public static void SetGroupVolume(string group, float volume) => groupVolumes[group ?? ""] = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);

    /// <summary>1 for a group never set, or for no group.</summary>
    public static float GetGroupVolume(string? group) =>
        !string.IsNullOrEmpty(group) && groupVolumes.TryGetValue(group, out var v) ? v : 1f;

    public static int Play(in AudioPlayRequest request) => backend.Play(request);

    /// <summary>A spatial one-shot at a world position.</summary>
    public static int PlayAt(string clip, Vector2 position, float volume = 1f, float pitch = 1f, string mixerGroup = "")
    {
        var r = new AudioPlayRequest(clip, volume, pitch) { spatial = true, position = position, mixerGroup = mixerGroup };
        return backend.Play(r);
    }

    /// <summary>
    /// Gain (before the master volume) and pan of a request as heard at the listener: full volume
    /// within the minimum distance, falling (linearly, or as min/distance) to silence at the maximum, panned by the
    /// horizontal offset over the maximum distance. Backends use this so all of them agree.
    /// </summary>
    public static void ComputeGainAndPan(in AudioPlayRequest r, Vector2 listener, out float gain, out float pan)
    {
        gain = Math.Clamp(r.volume, 0f, 1f) * GetGroupVolume(r.mixerGroup);
        pan = r.stereoPan;
        if (r.spatial)
        {
            float min = Math.Max(0f, r.minDistance), max = Math.Max(min + 1e-3f, r.maxDistance);
            float d = Vector2.Distance(r.position, listener);
            if (d >= max) gain = 0f;
            else if (d > min)
                gain *= r.rolloff == AudioRolloffMode.Logarithmic
                    ? Math.Clamp(Math.Max(min, 1e-3f) / d, 0f, 1f)
                    : Math.Clamp(1f - (d - min) / (max - min), 0f, 1f);
            pan += (r.position.X - listener.X) / max;
        }
        pan = Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Back to a fresh silent backend with default volumes (tests).</summary>
    public static void Reset()
    {
        backend = new SilentAudioBackend();
        groupVolumes.Clear();
        listenerPosition = Vector2.Zero;
    }
}
