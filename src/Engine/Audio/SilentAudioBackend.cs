using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Plays nothing but keeps a record of what was asked, for tests and headless runs. A voice counts
/// as playing for its clip length (see <see cref="SetClipLength"/>) divided by its pitch, in loop
/// time, or until stopped when it loops.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>One recorded play.</summary>
    public readonly record struct PlayRecord(int voice, AudioPlayRequest request, double time);

    /// <summary>Records kept; the oldest are dropped beyond this, so long headless runs stay small.</summary>
    public const int MaxRecords = 4096;

    /// <summary>Voices playing at once that the tables hold without growing.</summary>
    public const int VOICE_ROOM = 256;

    // Full size from the start: growing it in a long run would allocate in the middle of a fight.
    readonly List<PlayRecord> played = new(MaxRecords);
    readonly Dictionary<string, float> clipLengths = new(StringComparer.Ordinal);
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    // Room for a crowded fight's overlapping sounds from the start, for the same reason.
    readonly Dictionary<int, (double end, Vector2 position)> voices = new(VOICE_ROOM);
    readonly Dictionary<int, float> voiceVolumes = new(VOICE_ROOM);
    readonly List<int> ended = new(VOICE_ROOM);
    int nextVoice = 1;

    /// <summary>Length given to clips without a set length, in seconds.</summary>
    public float defaultClipLength = 0.5f;

    public bool IsAvailable { get; set; }
    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<PlayRecord> Played => played;
    public IReadOnlyCollection<string> LoadedClips => loaded;

    public void SetClipLength(string clip, float seconds) => clipLengths[clip] = seconds;

    public void ClearRecords() => played.Clear();

    public bool LoadClip(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return false;
        loaded.Add(clip);
        return true;
    }

    public float GetClipLength(string clip) => clipLengths.TryGetValue(clip, out var s) ? s : defaultClipLength;

    public int Play(in AudioPlayRequest request)
    {
        if (string.IsNullOrEmpty(request.clip)) return 0;
        Prune();
        int voice = nextVoice++;
        double now = LoopTime.time;
        float rate = MathF.Abs(request.pitch) > 1e-3f ? MathF.Abs(request.pitch) : 1e-3f;
        double end = request.loop ? double.PositiveInfinity : now + GetClipLength(request.clip) / rate;
        voices[voice] = (end, request.position);
        voiceVolumes[voice] = request.volume;
        if (played.Count >= MaxRecords) played.RemoveRange(0, MaxRecords / 4);
        played.Add(new PlayRecord(voice, request, now));
        return voice;
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && LoopTime.time < v.end;

    /// <summary>Where a voice was last placed, for tests of sounds that follow objects.</summary>
    public Vector2? GetVoicePosition(int voice) => voices.TryGetValue(voice, out var v) ? v.position : null;

    public void SetVoicePosition(int voice, Vector2 position)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.end, position);
    }

    /// <summary>The volume a voice was last given, for tests of fades.</summary>
    public float? GetVoiceVolume(int voice) => voices.ContainsKey(voice) ? voiceVolumes.GetValueOrDefault(voice, 1f) : null;

    public void SetVoiceVolume(int voice, float volume)
    {
        if (voices.ContainsKey(voice)) voiceVolumes[voice] = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
    }

    public void Stop(int voice)
    {
        voices.Remove(voice);
        voiceVolumes.Remove(voice);
    }

    public void StopAll()
    {
        voices.Clear();
        voiceVolumes.Clear();
    }

    void Prune()
    {
        double now = LoopTime.time;
        foreach (var (id, v) in voices)
            if (now >= v.end) ended.Add(id);
        foreach (var id in ended) { voices.Remove(id); voiceVolumes.Remove(id); }
        ended.Clear();
    }
}
