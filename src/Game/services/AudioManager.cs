using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Plays one-shot sound effects in the world. Each sound gets its own object with a source,
/// configured from the sound set, kept under the manager (so a fighter that dies does not cut its
/// sound short), destroyed when it stops or when the scene changes. The first manager made is the
/// one for the whole process; later ones destroy themselves.
/// </summary>
public sealed class AudioManager : Component
{
    static AudioManager? live;
    bool subscribed;

    public AudioManagerData? data;
    public readonly List<WorldSFX> sfxList = new();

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
        return Create(set);
    }

    public const string DEFAULT_DATA_GUID = "AudioManagerData";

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
    }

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

    /// <summary>Sets the mixer group volumes the sound set gives.</summary>
    public void ApplyMixerGroups()
    {
        if (data?.mixerGroups is not { } groups) return;
        foreach (var g in groups)
            if (g is not null && !string.IsNullOrEmpty(g.name)) Audio.SetGroupVolume(g.name, g.volume);
    }

    public void PlaySoundAtPos(Vector3 position, string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Spawn(position, clip, null);
    }

    public void PlaySoundAtPos(Vector2 position, string? clip) => PlaySoundAtPos(new Vector3(position, 0f), clip);

    public void PlaySoundWithObject(GameObject? target, string? clip)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(clip)) return;
        Spawn(target.transform.position, clip, target);
    }

    /// <summary>The settings a clip plays with.</summary>
    public SFXSettings GetSettings(string clip) => data is not null ? data.GetSettings(clip) : DefaultSettings;

    static readonly SFXSettings DefaultSettings = new();

    void Spawn(Vector3 position, string clip, GameObject? follow)
    {
        var go = new GameObject(clip + "[SFX]");
        go.transform.SetParent(transform, worldPositionStays: false);
        go.transform.position = position;
        var source = go.AddComponent<AudioSource2D>();
        source.clip = clip;
        GetSettings(clip).SetAudioSource(source);
        source.Play();
        sfxList.Add(new WorldSFX { source = source, objectToFollow = follow });
    }

    protected override void RenderedFrame()
    {
        for (int i = sfxList.Count - 1; i >= 0; i--)
        {
            var s = sfxList[i].source;
            if (s is null || s.IsDestroyed) sfxList.RemoveAt(i);
        }
        for (int i = 0; i < sfxList.Count; i++)
        {
            var s = sfxList[i].source!;
            if (!s.isPlaying) EngineObject.Destroy(s.gameObject);
        }
    }

    protected override void AfterAllFrames()
    {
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

    /// <summary>
    /// Applies the player's volumes from the preference store: the master volume to the output,
    /// the sound volume to every group but the music, the music volume to the music group, each
    /// on top of the sound set's own group volume.
    /// </summary>
    public static void ApplyVolumePreferences()
    {
        Audio.masterVolume = PlayerOptions.GetVolume(PlayerOptions.VOLUME_MASTER);
        float sound = PlayerOptions.GetVolume(PlayerOptions.VOLUME_SOUND);
        float music = PlayerOptions.GetVolume(PlayerOptions.VOLUME_MUSIC);
        var groups = instance?.data?.mixerGroups;
        if (groups is null)
        {
            Audio.SetGroupVolume(MUSIC_GROUP, music);
            return;
        }
        foreach (var g in groups)
        {
            if (g is null || string.IsNullOrEmpty(g.name)) continue;
            bool isMusic = string.Equals(g.name, MUSIC_GROUP, StringComparison.OrdinalIgnoreCase);
            Audio.SetGroupVolume(g.name, g.volume * (isMusic ? music : sound));
        }
    }

    /// <summary>The mixer group the music plays on.</summary>
    public const string MUSIC_GROUP = "Music";
}
