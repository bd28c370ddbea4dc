using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Plays one-shot sound effects in the world. Each sound gets its own object with a source,
/// configured from the sound set, kept under the manager (so a fighter that dies does not cut its
/// sound short). When it stops, the object waits under the manager for the next sound, so a fight
/// makes no new objects for its sounds; a scene change destroys the playing ones. The first manager
/// made is the one for the whole process; later ones destroy themselves.
/// </summary>
public sealed class AudioManager : Component
{
    static AudioManager? live;
    bool subscribed;

    public AudioManagerData? data;
    public readonly List<WorldSFX> sfxList = new(PREPARED_SOUNDS);

    public static AudioManager? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>A manager on a new object, playing with <paramref name="soundSet"/>; the existing one when there is one.</summary>
    public static AudioManager Create(AudioManagerData? soundSet)
    {
        if (instance is { } existing)
        {
            existing.data ??= soundSet;
            return existing;
        }
        var go = new GameObject(nameof(AudioManager));
        var m = go.AddComponent<AudioManager>();
        m.data = soundSet;
        m.ApplyMixerGroups();
        return m;
    }

    /// <summary>The manager playing with the data base's sound set ("AudioManagerData"), made when there is none yet.</summary>
    public static AudioManager CreateFromDataBase()
    {
        if (instance is { } existing) return existing;
        DataBase.Init();
        var set = DataBase.Find<AudioManagerData>(DEFAULT_DATA_GUID) ?? DataBase.AllOf<AudioManagerData>().FirstOrDefault();
        if (set is null) Log.Warning($"No {nameof(AudioManagerData)} in the data base; sounds play with default settings.");
        var m = Create(set);
        m.varyEachPlay = true;
        if (set is not null) ReportUnknownClips(set);
        ApplyVolumePreferences();
        MusicPlayer.Create(set);
        return m;
    }

    public const string DEFAULT_DATA_GUID = "AudioManagerData";

    /// <summary>Warns once about each record of the sound set whose clip names no sound (that record never applies).</summary>
    public static void ReportUnknownClips(AudioManagerData set)
    {
        var sounds = set.soundsData ?? new();
        for (int i = 0; i < sounds.Count; i++)
            if (sounds[i] is { } d && !ProceduralSounds.Durations.ContainsKey(d.clip ?? ""))
                Log.Warning($"Audio: {set.guidDB} soundsData[{i}].clip names no sound ('{d.clip}'); that record is never used.");
        var musics = set.musicsData ?? new();
        for (int i = 0; i < musics.Count; i++)
            if (musics[i] is { } d && !ProceduralSounds.MusicDurations.ContainsKey(d.clip ?? ""))
                Log.Warning($"Audio: {set.guidDB} musicsData[{i}].clip names no music ('{d.clip}'); it stays silent.");
    }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        transform.position = Vector3.Zero;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        subscribed = true;
        SceneManager.DontDestroyOnLoad(gameObject);
        for (int i = 0; i < PREPARED_SOUNDS; i++) idle.Push(NewEntry("[SFX]"));
        // Each known sound's object name is made once here, not at the sound's first play in a fight.
        foreach (var clip in ProceduralSounds.Names) if (!objectNames.ContainsKey(clip)) objectNames[clip] = clip + "[SFX]";
    }

    /// <summary>Sound objects made with the manager: as many as a busy fight plays at once, so its first sounds make none.</summary>
    public const int PREPARED_SOUNDS = 32;

    protected override void Start()
    {
        ApplyMixerGroups();
        ApplyVolumePreferences();
    }

    protected override void OnDestroy()
    {
        if (subscribed) SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        subscribed = false;
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>Sets the mixer group volumes the sound set gives, scaled by the player's volume preferences.</summary>
    public void ApplyMixerGroups()
    {
        if (data is not null)
        {
            foreach (var g in data.mixerGroups ?? new())
                if (g is not null && !string.IsNullOrEmpty(g.name)) baseGroupVolumes[g.name] = float.IsFinite(g.volume) ? Math.Clamp(g.volume, 0f, 1f) : 1f;
            foreach (var group in data.SoundGroups()) baseGroupVolumes.TryAdd(group, 1f);
            foreach (var group in data.MusicGroups()) { baseGroupVolumes.TryAdd(group, 1f); musicGroups.Add(group); }
        }
        ApplyVolumePreferences();
    }

    public const string PREF_VOLUME_MASTER = "volumeMaster";
    public const string PREF_VOLUME_SOUND = "volumeSound";
    public const string PREF_VOLUME_MUSIC = "volumeMusic";
    public const float DEFAULT_VOLUME_MASTER = 1f;
    public const float DEFAULT_VOLUME_SOUND = 1f;
    public const float DEFAULT_VOLUME_MUSIC = 0.7f;
    /// <summary>The group of sounds whose data names none, so the sound volume applies to them too.</summary>
    public const string DEFAULT_SFX_GROUP = "SFX";
    public const string DEFAULT_MUSIC_GROUP = "Music";

    // Volumes of the groups as the sound set gives them, before the player's preferences.
    static readonly Dictionary<string, float> baseGroupVolumes = new(StringComparer.Ordinal) { [DEFAULT_SFX_GROUP] = 1f, [DEFAULT_MUSIC_GROUP] = 1f };
    static readonly HashSet<string> musicGroups = new(StringComparer.Ordinal) { DEFAULT_MUSIC_GROUP };

    /// <summary>
    /// Reads the master, sound and music volumes from the preferences (0..1; a missing or broken
    /// value gives its default) and applies them at once, to sounds already playing too. Call it
    /// after changing one of the keys.
    /// </summary>
    public static void ApplyVolumePreferences()
    {
        float master = ReadVolume(PREF_VOLUME_MASTER, DEFAULT_VOLUME_MASTER);
        float sound = ReadVolume(PREF_VOLUME_SOUND, DEFAULT_VOLUME_SOUND);
        float music = ReadVolume(PREF_VOLUME_MUSIC, DEFAULT_VOLUME_MUSIC);
        Audio.masterVolume = master;
        foreach (var (group, volume) in baseGroupVolumes)
            Audio.SetGroupVolume(group, volume * (musicGroups.Contains(group) ? music : sound));
    }

    static float ReadVolume(string key, float fallback)
    {
        float v = Preferences.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    public void PlaySoundAtPos(Vector3 position, string? clip) => PlaySoundAtPos(position, clip, 1f, 1f, null);

    public void PlaySoundAtPos(Vector2 position, string? clip) => PlaySoundAtPos(new Vector3(position, 0f), clip, 1f, 1f, null);

    /// <summary>
    /// A sound at a position, louder or quieter and higher or lower than recorded by the two scales.
    /// <paramref name="askedBy"/> names the data that asked for it (the asset, and <paramref name="field"/>
    /// its field), for the warning given once when the clip names no sound; the two are joined only
    /// then, so a sound that plays costs no text.
    /// </summary>
    public void PlaySoundAtPos(Vector3 position, string? clip, float volumeScale, float pitchScale, string? askedBy, string? field = null)
    {
        if (string.IsNullOrEmpty(clip) || !Exists(clip, askedBy, field)) return;
        Spawn(position, clip, null, volumeScale, pitchScale);
    }

    public void PlaySoundWithObject(GameObject? target, string? clip) => PlaySoundWithObject(target, clip, 1f, 1f, null);

    public void PlaySoundWithObject(GameObject? target, string? clip, float volumeScale, float pitchScale, string? askedBy, string? field = null)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(clip) || !Exists(clip, askedBy, field)) return;
        Spawn(target.transform.position, clip, target, volumeScale, pitchScale);
    }

    /// <summary>An interface sound (buttons, countdown, stings): heard the same wherever the camera is.</summary>
    public void PlayInterfaceSound(string? clip, string? askedBy = null) =>
        PlaySoundAtPos(new Vector3(Audio.listenerPosition, 0f), clip, 1f, 1f, askedBy);

    /// <summary>The settings a clip plays with.</summary>
    public SFXSettings GetSettings(string clip) => data is not null ? data.GetSettings(clip) : DefaultSettings;

    static readonly SFXSettings DefaultSettings = new();

    /// <summary>Which clip names name a sound; names are matched exactly, so a typo in the data stays silent and is reported.</summary>
    public static Func<string, bool> clipExists = ProceduralSounds.IsKnown;

    /// <summary>When set, each play varies a little in pitch and loudness so repeated sounds do not drone.</summary>
    public bool varyEachPlay;

    public const float PITCH_VARIATION = 0.05f;
    public const float VOLUME_VARIATION = 0.12f;

    // Not the match's generator: how a sound varies must never change what a replay computes.
    readonly Random variation = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    bool Exists(string clip, string? askedBy, string? field)
    {
        if (clipExists(clip)) return true;
        if (field is not null) askedBy = askedBy + " " + field;
        if (warned.Add(clip + "\n" + askedBy))
            Log.Warning(askedBy is null ? $"Audio: no sound named '{clip}'; it stays silent." : $"Audio: {askedBy} names no sound ('{clip}'); it stays silent.");
        return false;
    }

    // Sounds that finished, with their objects, ready for the next sound.
    readonly Stack<WorldSFX> idle = new(PREPARED_SOUNDS);
    // The object name of each clip's sound, made once per clip for the whole process.
    static readonly Dictionary<string, string> objectNames = new(StringComparer.Ordinal);

    /// <summary>A finished sound's entry and object when one waits, else a new object under the manager.</summary>
    WorldSFX Take(string clip)
    {
        if (!objectNames.TryGetValue(clip, out var name)) objectNames[clip] = name = clip + "[SFX]";
        while (idle.Count > 0)
        {
            var e = idle.Pop();
            if (e.source is null || e.source.IsDestroyed) continue;
            e.source.gameObject.name = name;
            e.source.name = name;
            return e;
        }
        return NewEntry(name);
    }

    WorldSFX NewEntry(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, worldPositionStays: false);
        return new WorldSFX { source = go.AddComponent<AudioSource2D>() };
    }

    void Spawn(Vector3 position, string clip, GameObject? follow, float volumeScale, float pitchScale)
    {
        if (Rollback.Resimulating) return;
        var entry = Take(clip);
        var source = entry.source!;
        source.transform.position = position;
        source.clip = clip;
        GetSettings(clip).SetAudioSource(source);
        if (string.IsNullOrEmpty(source.mixerGroup)) source.mixerGroup = DEFAULT_SFX_GROUP;
        float v = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 2f) : 1f;
        float p = float.IsFinite(pitchScale) ? Math.Clamp(pitchScale, 0.25f, 4f) : 1f;
        if (varyEachPlay)
        {
            p *= 1f + PITCH_VARIATION * (float)(variation.NextDouble() * 2.0 - 1.0);
            v *= 1f - VOLUME_VARIATION * (float)variation.NextDouble();
        }
        source.volume = Math.Clamp(source.volume * v, 0f, 1f);
        source.pitch = p;
        source.Play();
        AudioPlayLog.Played(clip);
        entry.objectToFollow = follow;
        sfxList.Add(entry);
    }

    protected override void RenderedFrame()
    {
        for (int i = sfxList.Count - 1; i >= 0; i--)
        {
            var e = sfxList[i];
            if (e.source is null || e.source.IsDestroyed) sfxList.RemoveAt(i);
        }
        for (int i = 0; i < sfxList.Count; i++)
        {
            var e = sfxList[i];
            if (e.source!.isPlaying) continue;
            sfxList.RemoveAt(i--);
            e.objectToFollow = null;
            idle.Push(e);
        }
    }

    protected override void AfterAllFrames()
    {
        // Where a sound is heard from matters only when it can be heard.
        if (!Audio.Backend.IsAvailable) return;
        for (int i = 0; i < sfxList.Count; i++)
        {
            var e = sfxList[i];
            if (e.objectToFollow is null || e.objectToFollow.IsDestroyed || e.source is null || e.source.IsDestroyed) continue;
            e.source.transform.position = e.objectToFollow.transform.position;
            e.source.SyncVoicePositions();
        }
    }

    void OnActiveSceneChanged(Scene previous, Scene next)
    {
        foreach (var e in sfxList)
            if (e.source is not null && !e.source.IsDestroyed) EngineObject.Destroy(e.source.gameObject);
        sfxList.Clear();
    }
}
