using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Plays the music loop of the active scene from the sound set's music records: when a scene whose
/// music differs becomes active, the playing loop fades out while the new one fades in; the same
/// music carries on untouched from one scene to the next. One player for the process, kept across
/// scene loads. Fades count real seconds, so a paused match keeps its music.
/// </summary>
public sealed class MusicPlayer : Component
{
    static MusicPlayer? live;

    public AudioManagerData? data;

    sealed class Track
    {
        public string clip = "";
        public int voice;
        public float level;
        public float target;
        /// <summary>Level change per second (positive while fading in).</summary>
        public float speed;
        public float volume = 1f;
        public AudioPlayRequest request;
    }

    readonly List<Track> tracks = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public static MusicPlayer? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>The clip whose music is playing or fading in; none when silent.</summary>
    public string? currentClip => tracks.Count > 0 && tracks[^1].target > 0f ? tracks[^1].clip : null;

    /// <summary>The player for the process, made with <paramref name="soundSet"/> when there is none, playing the active scene's music.</summary>
    public static MusicPlayer Create(AudioManagerData? soundSet)
    {
        if (instance is { } existing) return existing;
        var go = new GameObject(nameof(MusicPlayer));
        var p = go.AddComponent<MusicPlayer>();
        p.data = soundSet;
        p.PlayFor(SceneManager.ActiveScene.Name);
        return p;
    }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        SceneManager.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(live, this)) return;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        foreach (var t in tracks) Audio.Backend.Stop(t.voice);
        tracks.Clear();
        live = null;
    }

    void OnActiveSceneChanged(Scene previous, Scene next) => PlayFor(next.Name);

    /// <summary>The music record of a scene, or none when the scene has no music.</summary>
    public MusicData? RecordFor(string sceneName)
    {
        if (data?.musicsData is not { } list) return null;
        foreach (var m in list)
            if (m?.scenes is { } scenes && Array.IndexOf(scenes, sceneName) >= 0) return m;
        return null;
    }

    /// <summary>Fades to the music of <paramref name="sceneName"/> (to silence when it has none).</summary>
    public void PlayFor(string sceneName)
    {
        var record = RecordFor(sceneName);
        string? clip = record?.clip;
        if (clip is not null && !ProceduralSounds.IsKnown(clip))
        {
            if (warned.Add(clip)) Log.Warning($"Audio: {data?.guidDB ?? nameof(AudioManagerData)} musicsData names no sound ('{clip}'); the music stays silent.");
            clip = null;
        }
        if (clip is not null && currentClip == clip) return;
        float fadeOut = record?.fadeOutSeconds ?? 1f;
        foreach (var t in tracks) FadeTo(t, 0f, fadeOut);
        if (clip is null) return;

        var settings = data?.GetMusicSettings(clip) ?? new MusicSettings();
        var request = new AudioPlayRequest(clip, 0f)
        {
            spatial = false,
            loop = true,
            priority = Math.Clamp(settings.priority, 0, 256),
            stereoPan = settings.stereoPan,
            mixerGroup = string.IsNullOrEmpty(settings.output) ? AudioManager.DEFAULT_MUSIC_GROUP : settings.output,
        };
        // A backend that cannot sound returns no voice; the track is kept so the fades and the log still follow the scenes.
        int voice = Audio.Backend.Play(request);
        AudioPlayLog.Played(clip);
        var track = new Track { clip = clip, voice = voice, request = request, volume = float.IsFinite(settings.volume) ? Math.Clamp(settings.volume, 0f, 1f) : 1f };
        FadeTo(track, 1f, record!.fadeInSeconds);
        tracks.Add(track);
        Apply(track);
    }

    static void FadeTo(Track t, float target, float seconds)
    {
        t.target = target;
        float distance = MathF.Abs(target - t.level);
        t.speed = seconds > 0f && float.IsFinite(seconds) ? distance / seconds : float.PositiveInfinity;
    }

    protected override void RenderedFrame() => Advance(LoopTime.unscaledDeltaTime);

    /// <summary>Moves every fade on by <paramref name="seconds"/> of real time; a loop faded to nothing stops.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var t = tracks[i];
            // A backend that can sound but had the loop not ready yet gets asked again until it starts.
            if (t.voice == 0 && t.target > 0f && Audio.Backend.IsAvailable) t.voice = Audio.Backend.Play(t.request);
            float step = t.speed * seconds;
            t.level = t.level < t.target ? Math.Min(t.target, t.level + step) : Math.Max(t.target, t.level - step);
            if (t.target <= 0f && t.level <= 0f)
            {
                Audio.Backend.Stop(t.voice);
                tracks.RemoveAt(i);
                continue;
            }
            Apply(t);
        }
    }

    /// <summary>The current fade level (0..1) of a clip's track; 0 when it is not playing.</summary>
    public float LevelOf(string clip)
    {
        foreach (var t in tracks) if (t.clip == clip) return t.level;
        return 0f;
    }

    // Set every frame, so a change of the music volume preference is heard at once.
    static void Apply(Track t) => Audio.Backend.SetVoiceVolume(t.voice, t.level * t.volume);
}
