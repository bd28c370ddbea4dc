namespace Quillbash.Engine;

/// <summary>
/// A sound emitter on a scene object. Sounds it starts take the object's world position and follow
/// it while they play (when spatial); destroying the object stops them.
/// </summary>
public sealed class AudioSource2D : Component
{
    const int MaxVoices = 8;

    public string clip = "";
    public float volume = 1f;
    public float pitch = 1f;
    public float stereoPan;
    public bool spatial = true;
    public float minDistance = 1f;
    public float maxDistance = 20f;
    public string mixerGroup = "";
    public bool loop;
    public bool playOnAwake;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    /// <summary>0 = most important, 256 = least.</summary>
    public int priority = 128;
    // Kept so designer settings survive a round trip; the backends have no effects, reverb or Doppler.
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public float reverbZoneMix = 1f;
    public float dopplerLevel = 1f;
    public float spread;

    readonly int[] voices = new int[MaxVoices];
    int nextSlot;
    // Slots of voices holding a sound that may still play.
    int liveVoices;

    /// <summary>Any sound started by this source is still playing.</summary>
    public bool isPlaying
    {
        get
        {
            var b = Audio.Backend;
            for (int i = 0; i < voices.Length; i++)
                if (voices[i] != 0 && b.IsPlaying(voices[i])) return true;
            return false;
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Plays <see cref="clip"/> with this source's settings.</summary>
    public void Play() => Begin(clip, 1f, loop);

    /// <summary>Plays a clip once (this source's clip when none is given), scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string? clipName = null, float volumeScale = 1f) => Begin(clipName ?? clip, volumeScale, false);

    void Begin(string clipName, float volumeScale, bool looping)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        var r = new AudioPlayRequest(clipName, volume * volumeScale, pitch)
        {
            stereoPan = stereoPan,
            spatial = spatial,
            position = transform.position2D,
            minDistance = minDistance,
            maxDistance = maxDistance,
            mixerGroup = mixerGroup ?? "",
            loop = looping,
            rolloff = rolloffMode,
            priority = Math.Clamp(priority, 0, 256),
        };
        int v = Audio.Backend.Play(r);
        if (v == 0) return;
        if (voices[nextSlot] == 0) liveVoices++;
        voices[nextSlot] = v;
        nextSlot = (nextSlot + 1) % voices.Length;
    }

    public void Stop()
    {
        var b = Audio.Backend;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i] != 0) b.Stop(voices[i]);
            voices[i] = 0;
        }
        liveVoices = 0;
    }

    protected internal override void AfterAllFrames() => SyncVoicePositions();

    /// <summary>
    /// Moves this source's playing sounds to where the object is now (done every frame anyway).
    /// Nothing to do when no sound of it plays, or when the backend cannot be heard.
    /// </summary>
    public void SyncVoicePositions()
    {
        if (!spatial || liveVoices == 0) return;
        var b = Audio.Backend;
        if (!b.IsAvailable) return;
        var p = transform.position2D;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = voices[i];
            if (v == 0) continue;
            if (b.IsPlaying(v)) b.SetVoicePosition(v, p);
            else { voices[i] = 0; liveVoices--; }
        }
    }

    protected internal override void OnDestroy() => Stop();
}
