/*
 * Tests AudioSource2D and the volume and panning sums of Engine.Audio against a
 * SilentAudioBackend, which records each play request and tracks its voices. Engine.Audio is
 * static, so the constructor resets it and installs a fresh backend, and Dispose resets it again;
 * xUnit builds a new instance for each test, which keeps volumes and voices from leaking. Clip
 * lengths and IsAvailable are set on the backend, and host steps let time pass.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly SilentAudioBackend silent = new();

    public AudioTests()
    {
        Engine.Audio.Reset();
        Engine.Audio.Backend = silent;
    }

    public void Dispose() => Engine.Audio.Reset();

    [Fact]
    public void Silent_backend_records_what_a_source_plays()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("hit");
        go.transform.position = new Vector3(3, 4, 0);
        var src = go.AddComponent<AudioSource2D>();
        src.clip = "punch";
        src.volume = 0.5f;
        src.pitch = 1.25f;
        src.mixerGroup = "SFX";
        src.PlayOneShot();
        // The argument scales the source's volume and does not replace it: 0.5 times 0.5 is the
        // 0.25 expected below.
        src.PlayOneShot("kick", 0.5f);

        Assert.Equal(2, silent.Played.Count);
        var r = silent.Played[0].request;
        Assert.Equal("punch", r.clip);
        Assert.Equal(0.5f, r.volume);
        Assert.Equal(1.25f, r.pitch);
        Assert.Equal("SFX", r.mixerGroup);
        Assert.True(r.spatial);
        Assert.Equal(new Vector2(3, 4), r.position);
        Assert.Equal("kick", silent.Played[1].request.clip);
        Assert.Equal(0.25f, silent.Played[1].request.volume);
    }

    [Fact]
    public void A_sound_plays_for_its_length_over_pitch_and_follows_its_source()
    {
        using var host = new HeadlessHost();
        // A voice follows its source only while the backend reports a device, so this must be set
        // before the move.
        silent.IsAvailable = true;
        silent.SetClipLength("whoosh", 0.5f);
        var go = new GameObject("trail");
        var src = go.AddComponent<AudioSource2D>();
        src.clip = "whoosh";
        src.pitch = 2f; // 0.25 s
        host.Step(1);
        src.Play();
        Assert.True(src.isPlaying);
        go.transform.position = new Vector3(10, 0, 0);
        host.Step(1);
        Assert.Equal(new Vector2(10, 0), silent.GetVoicePosition(silent.Played[0].voice));
        // These 15 frames and the one before make 16/60 s, about 0.267 s, just past the 0.25 s the
        // sound lasts.
        host.Step(15);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Without_a_device_a_playing_sound_is_not_moved_after_its_source()
    {
        using var host = new HeadlessHost();
        silent.SetClipLength("whoosh", 1f);
        var go = new GameObject("trail");
        go.transform.position = new Vector3(2, 0, 0);
        var src = go.AddComponent<AudioSource2D>();
        src.clip = "whoosh";
        host.Step(1);
        src.Play();
        go.transform.position = new Vector3(10, 0, 0);
        host.Step(1);
        // The sound still counts as playing, so the unchanged position is not just that of a
        // finished voice.
        Assert.True(src.isPlaying);
        Assert.Equal(new Vector2(2, 0), silent.GetVoicePosition(silent.Played[0].voice));
        // Once the device is there, the sound follows again.
        silent.IsAvailable = true;
        host.Step(1);
        Assert.Equal(new Vector2(10, 0), silent.GetVoicePosition(silent.Played[0].voice));
    }

    [Fact]
    public void Destroying_the_source_stops_its_sounds()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("s");
        var src = go.AddComponent<AudioSource2D>();
        src.clip = "music";
        src.loop = true;
        src.Play();
        int voice = silent.Played[0].voice;
        // 600 frames are 10 s; the loop keeps the voice alive, so its end below is due to Destroy,
        // which acts without another step.
        host.Step(600);
        Assert.True(silent.IsPlaying(voice));
        EngineObject.Destroy(go);
        Assert.False(silent.IsPlaying(voice));
    }

    [Fact]
    public void A_crowd_of_overlapping_sounds_plays_without_allocating()
    {
        var backend = new SilentAudioBackend();
        var request = new AudioPlayRequest("punch");
        // The first call gets one-time costs such as JIT compilation out of the way before memory
        // is measured, and its record is then cleared.
        backend.Play(request);
        backend.ClearRecords();
        // A busy fight's sounds at once, far more than the first ones: the voice tables must not grow.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        for (int i = 0; i < 200; i++) backend.Play(request);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(201, backend.Played.Count + 1);
        Assert.True(backend.IsPlaying(200));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Empty_clip_plays_nothing()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("s").AddComponent<AudioSource2D>();
        src.PlayOneShot();
        src.Play();
        Assert.Empty(silent.Played);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// Gain falls in a straight line from 1 at the minimum to 0 at the maximum: (20 - 10.5) / (20 -
    /// 1) = 0.5. Pan is x / 20 held within -1 and 1, so 10.5 gives 0.525 and -30 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]     // at the listener
    [InlineData(1f, 1f, 0.05f)]  // inside the minimum distance
    [InlineData(10.5f, 0.5f, 0.525f)] // halfway between min 1 and max 20
    [InlineData(-30f, 0f, -1f)]  // beyond the maximum: silent, panned hard left
    public void Spatial_gain_and_pan(float x, float gain, float pan)
    {
        var r = new AudioPlayRequest("c") { spatial = true, position = new Vector2(x, 0), minDistance = 1, maxDistance = 20 };
        Engine.Audio.ComputeGainAndPan(r, Vector2.Zero, out float g, out float p);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void Group_and_master_volumes_are_clamped()
    {
        Engine.Audio.SetGroupVolume("SFX", 0.5f);
        Engine.Audio.SetGroupVolume("Music", 7f);
        // Clamped to 0, yet the gain below is 0.8 times 0.5 = 0.4, so ComputeGainAndPan leaves the
        // master volume out.
        Engine.Audio.masterVolume = -2f;
        var r = new AudioPlayRequest("c", volume: 0.8f) { mixerGroup = "SFX" };
        Engine.Audio.ComputeGainAndPan(r, Vector2.Zero, out float g, out _);
        Assert.Equal(0.4f, g, 4);
        Assert.Equal(1f, Engine.Audio.GetGroupVolume("Music"));
        // A group that was never set reads as full volume.
        Assert.Equal(1f, Engine.Audio.GetGroupVolume("Unknown"));
        Assert.Equal(0f, Engine.Audio.masterVolume);
    }
}
