using System.Numerics;
using System.Runtime.InteropServices;
using Quillbash.Engine;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// Sound through the Raylib audio device. The clips are the procedural ones, made when the device
/// opens; each clip has a few voices (aliases sharing its samples) so hits can overlap, and when
/// all are busy the least important, then the oldest, is cut. Without an audio device everything
/// is ignored and the game runs silent (said once in the log). Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 4;

    sealed class Slot
    {
        public Sound sound;
        public bool alias;
        public int voice;
        public long startedAt;
        public AudioPlayRequest request;
    }

    sealed class Clip
    {
        public Sound baseSound;
        public float seconds;
        public readonly Slot[] slots = new Slot[VoicesPerClip];
    }

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    // Room for a busy fight's overlapping sounds from the start: a new high of voices at once grows nothing mid-fight.
    readonly Dictionary<int, Slot> voices = new(SilentAudioBackend.VOICE_ROOM);
    readonly HashSet<string> warnedClips = new(StringComparer.Ordinal);
    readonly List<int> finished = new(SilentAudioBackend.VOICE_ROOM);
    readonly bool deviceOpen;
    int nextVoice = 1;
    long playCounter;
    float masterVolume = 1f;
    bool disposed;

    RaylibAudioBackend(bool deviceOpen) => this.deviceOpen = deviceOpen;

    Task<Dictionary<string, short[]>>? music;

    /// <summary>A music loop still being made: not an unknown clip, just not ready yet.</summary>
    bool IsPendingMusic(string clip) => music is { IsCompleted: false } && ProceduralSounds.MusicDurations.ContainsKey(clip);

    /// <summary>Opens the audio device and makes the clips; a silent backend when there is no device.</summary>
    public static RaylibAudioBackend Start()
    {
        if (!SoundOutputMayExist())
        {
            Log.Warning("No sound card or sound server found; the game runs without sound.");
            return new RaylibAudioBackend(false);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
            return new RaylibAudioBackend(false);
        }
        var b = new RaylibAudioBackend(true);
        // The music loops take longest to make: they are made in the background and start once ready.
        b.music = Task.Run(() => ProceduralSounds.MusicNames.ToDictionary(n => n, n => ProceduralSounds.Generate(n, ProceduralSounds.DefaultSampleRate)!));
        foreach (var name in ProceduralSounds.Names) b.LoadClip(name);
        Log.Info($"Audio device open; {b.clips.Count} sounds made.");
        return b;
    }

    /// <summary>
    /// On Linux, opening the device with nothing to play on fills the terminal with the sound library's
    /// complaints; look for a sound server socket or an ALSA playback device first.
    /// </summary>
    internal static bool SoundOutputMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool IsAvailable => deviceOpen && !disposed;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (IsAvailable) Raylib.SetMasterVolume(masterVolume);
        }
    }

    public bool LoadClip(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return false;
        if (clips.ContainsKey(clip)) return true;
        if (!IsAvailable) return ProceduralSounds.SampleCount(clip) > 0;
        if (IsPendingMusic(clip)) return false;
        short[]? pcm = null;
        if (music is { IsCompletedSuccessfully: true } made) made.Result.TryGetValue(clip, out pcm);
        pcm ??= ProceduralSounds.Generate(clip, ProceduralSounds.DefaultSampleRate);
        if (pcm is null) return false;
        var c = new Clip { seconds = pcm.Length / (float)ProceduralSounds.DefaultSampleRate, baseSound = MakeSound(pcm, ProceduralSounds.DefaultSampleRate) };
        for (int i = 0; i < VoicesPerClip; i++)
            c.slots[i] = new Slot { sound = i == 0 ? c.baseSound : Raylib.LoadSoundAlias(c.baseSound), alias = i > 0 };
        clips[clip] = c;
        return true;
    }

    static unsafe Sound MakeSound(short[] pcm, int sampleRate)
    {
        nuint bytes = (nuint)(pcm.Length * sizeof(short));
        void* data = NativeMemory.Alloc(bytes);
        try
        {
            fixed (short* src = pcm) Buffer.MemoryCopy(src, data, (long)bytes, (long)bytes);
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The sound keeps its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public float GetClipLength(string clip) =>
        clips.TryGetValue(clip ?? "", out var c) ? c.seconds
        : ProceduralSounds.SampleCount(clip ?? "") / (float)ProceduralSounds.DefaultSampleRate;

    public int Play(in AudioPlayRequest request)
    {
        if (!IsAvailable || string.IsNullOrEmpty(request.clip)) return 0;
        if (!clips.TryGetValue(request.clip, out var c))
        {
            if (!LoadClip(request.clip))
            {
                if (IsPendingMusic(request.clip)) return 0;
                if (warnedClips.Add(request.clip)) Log.Warning($"Audio: no sound named '{request.clip}'; it plays silent.");
                return 0;
            }
            c = clips[request.clip];
        }
        var slot = PickSlot(c, request.priority);
        if (slot is null) return 0;
        if (slot.voice != 0)
        {
            Raylib.StopSound(slot.sound);
            voices.Remove(slot.voice);
        }
        int voice = nextVoice++;
        if (nextVoice == int.MaxValue) nextVoice = 1;
        slot.voice = voice;
        slot.request = request;
        slot.startedAt = ++playCounter;
        voices[voice] = slot;
        Apply(slot);
        Raylib.SetSoundPitch(slot.sound, Math.Clamp(float.IsFinite(request.pitch) ? request.pitch : 1f, 0.1f, 4f));
        Raylib.PlaySound(slot.sound);
        return voice;
    }

    /// <summary>A free voice of the clip, else the least important (then oldest) one if the new sound matters as much.</summary>
    static Slot? PickSlot(Clip c, int priority)
    {
        Slot? victim = null;
        foreach (var s in c.slots)
        {
            if (s.voice == 0 || !Raylib.IsSoundPlaying(s.sound)) return s;
            if (victim is null || s.request.priority > victim.request.priority
                || (s.request.priority == victim.request.priority && s.startedAt < victim.startedAt))
                victim = s;
        }
        return victim is not null && victim.request.priority >= priority ? victim : null;
    }

    void Apply(Slot slot)
    {
        Audio.ComputeGainAndPan(slot.request, Audio.listenerPosition, out float gain, out float pan);
        Raylib.SetSoundVolume(slot.sound, gain);
        // This device's pan runs from 1 (left) to 0 (right), 0.5 being the centre.
        Raylib.SetSoundPan(slot.sound, 0.5f - 0.5f * pan);
    }

    public bool IsPlaying(int voice) =>
        IsAvailable && voices.TryGetValue(voice, out var s) && s.voice == voice && (Raylib.IsSoundPlaying(s.sound) || s.request.loop);

    public void SetVoicePosition(int voice, Vector2 position)
    {
        if (!IsAvailable || !voices.TryGetValue(voice, out var s)) return;
        s.request.position = position;
        Apply(s);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!IsAvailable || !voices.TryGetValue(voice, out var s)) return;
        s.request.volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        Apply(s);
    }

    public void Stop(int voice)
    {
        if (!IsAvailable || !voices.Remove(voice, out var s)) return;
        Raylib.StopSound(s.sound);
        s.voice = 0;
    }

    public void StopAll()
    {
        if (!IsAvailable) return;
        foreach (var s in voices.Values)
        {
            Raylib.StopSound(s.sound);
            s.voice = 0;
        }
        voices.Clear();
    }

    /// <summary>Once per rendered frame: restarts looping sounds that ran out, follows the listener, forgets finished voices.</summary>
    public void Update()
    {
        if (!IsAvailable) return;
        foreach (var (id, s) in voices)
        {
            if (Raylib.IsSoundPlaying(s.sound)) { if (s.request.spatial) Apply(s); continue; }
            if (s.request.loop) Raylib.PlaySound(s.sound);
            else finished.Add(id);
        }
        foreach (var id in finished)
            if (voices.Remove(id, out var s)) s.voice = 0;
        finished.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        if (deviceOpen)
        {
            StopAll();
            foreach (var c in clips.Values)
            {
                foreach (var s in c.slots) if (s.alias) Raylib.UnloadSoundAlias(s.sound);
                Raylib.UnloadSound(c.baseSound);
            }
            clips.Clear();
            Raylib.CloseAudioDevice();
        }
        disposed = true;
    }
}
