/*
 * Checks how AudioManager turns clip names and its sound-set data into play requests, and how it
 * tracks, reuses and drops the sources that play them. The constructor resets the static audio
 * state, installs a silent backend and fills the data; each test then creates a manager and plays
 * sounds or steps the headless host to let time pass. What reached the device is read from
 * silent.Played, and what the manager still tracks from sfxList. Because the audio state and the
 * manager instance are static, setup and Dispose both reset the audio.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Services;

public sealed class AudioManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SilentAudioBackend silent = new();
    readonly AudioManagerData data = new();

    public AudioManagerTests()
    {
        Quillbash.Engine.Audio.Reset();
        Quillbash.Engine.Audio.Backend = silent;
        // These lengths decide how many host steps the tests below wait for a sound to end.
        silent.SetClipLength("hit", 0.5f);
        silent.SetClipLength("dash", 1.0f);
        data.defaultSFXSettings = new SFXSettings { output = "SFX", minDistance = 2f, maxDistance = 25f, volume = 0.7f };
        // These values differ from the defaults above, so a request built from the wrong record
        // shows up.
        data.soundsData.Add(new SFXData { clip = "hit", settings = new SFXSettings { output = "Hits", priority = 10, pitch = 2f, stereoPan = -0.5f, volumeRolloff = AudioRolloffMode.Linear, minDistance = 3f, maxDistance = 9f, volume = 0.9f } });
        // A second record for "hit": the first match wins, so its output must not reach a request.
        data.soundsData.Add(new SFXData { clip = "hit", settings = new SFXSettings { output = "Never" } });
        data.soundsData.Add(new SFXData { clip = "dash", settings = null });
        data.soundsData.Add(new SFXData { clip = "uiClick", settings = new SFXSettings { output = "UI", spatial = false } });
        data.mixerGroups.Add(new MixerGroupVolume { name = "UI", volume = 0.4f });
    }

    public void Dispose()
    {
        // The host is torn down while the silent backend is still installed; the audio reset comes
        // after it.
        host.Dispose();
        Quillbash.Engine.Audio.Reset();
    }

    AudioManager Manager() => AudioManager.Create(data);

    [Fact]
    public void A_sound_at_a_position_plays_at_once_with_its_record_under_the_manager()
    {
        var m = Manager();
        m.PlaySoundAtPos(new Vector3(4, 5, 0), "hit");
        var r = Assert.Single(silent.Played).request;
        Assert.Equal("hit", r.clip);
        // The request is two-dimensional: z is dropped.
        Assert.Equal(new Vector2(4, 5), r.position);
        Assert.Equal("Hits", r.mixerGroup);
        Assert.Equal(10, r.priority);
        Assert.Equal(-0.5f, r.stereoPan);
        Assert.Equal(AudioRolloffMode.Linear, r.rolloff);
        Assert.Equal(3f, r.minDistance);
        Assert.Equal(9f, r.maxDistance);
        Assert.Equal(0.9f, r.volume);
        Assert.Equal(1f, r.pitch); // the record's pitch is not applied
        Assert.True(r.spatial);
        var e = Assert.Single(m.sfxList);
        Assert.Equal("hit[SFX]", e.source!.gameObject.name);
        Assert.Same(m.transform, e.source.transform.parent);
        Assert.Null(e.objectToFollow);
    }

    /// <summary>
    /// "dash" has a record with null settings and "jump" has no record; both paths end at
    /// defaultSFXSettings.
    /// </summary>
    [Theory]
    [InlineData("dash")]
    [InlineData("jump")]
    public void Clips_without_a_record_or_without_settings_use_the_default(string clip)
    {
        Manager().PlaySoundAtPos(Vector2.Zero, clip);
        var r = Assert.Single(silent.Played).request;
        Assert.Equal("SFX", r.mixerGroup);
        Assert.Equal(0.7f, r.volume);
        Assert.Equal(AudioRolloffMode.Logarithmic, r.rolloff);
        Assert.Equal(25f, r.maxDistance);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_an_object()
    {
        var m = Manager();
        m.PlaySoundAtPos(Vector3.One, null);
        m.PlaySoundAtPos(Vector3.One, "");
        m.PlaySoundWithObject(null, "hit");
        m.PlaySoundWithObject(new GameObject("f"), null);
        Assert.Empty(silent.Played);
        // A refused call leaves no entry behind either, so no source is tracked for a sound that
        // never began.
        Assert.Empty(m.sfxList);
    }

    [Fact]
    public void Mixer_groups_take_the_sound_sets_volumes_and_interface_sounds_are_not_spatial()
    {
        var m = Manager();
        host.Step();
        Assert.Equal(0.4f, Quillbash.Engine.Audio.GetGroupVolume("UI"));
        m.PlaySoundAtPos(new Vector2(100, 0), "uiClick");
        var r = silent.Played[^1].request;
        Assert.False(r.spatial);
        Quillbash.Engine.Audio.ComputeGainAndPan(r, Vector2.Zero, out float gain, out _);
        // The sound is 100 units from the listener, yet its gain is just the group's 0.4: distance
        // takes nothing off a non-spatial sound.
        Assert.Equal(0.4f, gain, 4);
    }

    [Fact]
    public void A_sound_follows_its_object_and_stays_where_it_was_when_the_object_is_destroyed()
    {
        silent.IsAvailable = true;
        var m = Manager();
        var fighter = new GameObject("fighter");
        fighter.transform.position = new Vector3(1, 1, 0);
        m.PlaySoundWithObject(fighter, "dash");
        int voice = silent.Played[0].voice;
        Assert.Same(fighter, m.sfxList[0].objectToFollow);
        fighter.transform.position = new Vector3(6, 2, 0);
        // One step copies the object's position to the source and on to the playing voice.
        host.Step();
        Assert.Equal(new Vector2(6, 2), silent.GetVoicePosition(voice));
        Assert.Equal(new Vector3(6, 2, 0), m.sfxList[0].source!.transform.position);

        EngineObject.Destroy(fighter);
        // With its object gone the sound keeps the last copied position, (6, 2), and its entry
        // stays until the clip ends.
        host.Step(10);
        Assert.True(silent.IsPlaying(voice));
        Assert.Equal(new Vector2(6, 2), silent.GetVoicePosition(voice));
        Assert.Single(m.sfxList);
        // By now 71 steps have passed since the start, more than the one second "dash" lasts.
        host.Step(60);
        Assert.False(silent.IsPlaying(voice));
    }

    [Fact]
    public void A_finished_sound_leaves_the_list_and_its_object_plays_the_next_sound_with_that_sounds_settings()
    {
        var m = Manager();
        var fighter = new GameObject("fighter");
        m.PlaySoundWithObject(fighter, "hit");
        var source = m.sfxList[0].source!;
        // The clip lasts 0.5 s, about 30 steps at 60 a second, so after 29 it must still be
        // listed.
        host.Step(29);
        Assert.Single(m.sfxList);
        Assert.True(host.StepUntil(() => m.sfxList.Count == 0, 5));
        Assert.False(source.IsDestroyed);
        Assert.Same(m.transform, source.transform.parent);

        // The freed source last played "hit" with priority 10, pan -0.5 and a followed object;
        // anything not overwritten would show in the checks below.
        m.PlaySoundAtPos(new Vector2(7, 3), "uiClick");
        var e = Assert.Single(m.sfxList);
        Assert.Same(source, e.source);
        Assert.Null(e.objectToFollow);
        Assert.Equal("uiClick[SFX]", source.gameObject.name);
        var r = silent.Played[^1].request;
        Assert.Equal("uiClick", r.clip);
        Assert.Equal(new Vector2(7, 3), r.position);
        Assert.Equal("UI", r.mixerGroup);
        Assert.False(r.spatial);
        Assert.Equal(128, r.priority);
        Assert.Equal(0f, r.stereoPan);
        Assert.True(source.isPlaying);

        // A second sound while the first plays gets an object of its own.
        m.PlaySoundAtPos(Vector2.Zero, "dash");
        Assert.Equal(2, m.sfxList.Count);
        Assert.NotSame(source, m.sfxList[1].source);
    }

    [Fact]
    public void Loading_another_scene_stops_and_removes_every_playing_sound()
    {
        SceneManager.Register("other", _ => { });
        var m = Manager();
        m.PlaySoundAtPos(Vector2.Zero, "dash");
        m.PlaySoundAtPos(Vector2.Zero, "hit");
        int v1 = silent.Played[0].voice, v2 = silent.Played[1].voice;
        // Copied before the load, because the load empties sfxList and the objects could no longer
        // be reached through it.
        var objects = m.sfxList.Select(e => e.source!.gameObject).ToList();
        SceneManager.LoadScene("other");
        host.Step();
        Assert.Empty(m.sfxList);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.False(silent.IsPlaying(v1));
        Assert.False(silent.IsPlaying(v2));
        // The manager itself outlives the scene change; just its sounds go.
        Assert.Same(m, AudioManager.instance);
        Assert.False(m.IsDestroyed);
        SceneManager.ClearRecipes();
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_playing()
    {
        var first = Manager();
        first.PlaySoundAtPos(Vector2.Zero, "dash");
        var other = new GameObject("AudioManager (scene)");
        var second = other.AddComponent<AudioManager>();
        // The duplicate is gone as soon as AddComponent returns, without a host step.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, AudioManager.instance);
        // Null data is fine here because the existing instance is returned.
        Assert.Same(first, AudioManager.Create(null));
        host.Step();
        Assert.True(first.sfxList[0].source!.isPlaying);
    }

    [Fact]
    public void The_manager_sits_at_the_origin_and_a_destroyed_one_is_absent()
    {
        var go = new GameObject("am");
        go.transform.position = new Vector3(5, 5, 0);
        var m = go.AddComponent<AudioManager>();
        // Adding the component moves its object from (5, 5) to the origin.
        Assert.Equal(Vector3.Zero, m.transform.position);
        EngineObject.Destroy(go);
        // No step is needed: instance reads as null right after Destroy.
        Assert.Null(AudioManager.instance);
    }

    [Fact]
    public void The_shipped_sound_set_loads_and_names_every_synthesised_sound()
    {
        // The database is static, so it is emptied before loading and again in the finally block,
        // even when a check fails.
        DataBase.Reset();
        try
        {
            using var log = Log.Capture();
            DataBase.Init();
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Audio"));
            var set = DataBase.Find<AudioManagerData>(AudioManager.DEFAULT_DATA_GUID);
            Assert.NotNull(set);
            foreach (var name in ProceduralSounds.Names)
            {
                // Exactly one record per synthesised sound; with the reverse check after the loop,
                // the records and the names must match one to one.
                var rec = Assert.Single(set!.soundsData, d => d.clip == name);
                Assert.NotNull(rec.settings);
                Assert.InRange(rec.settings!.volume, 0.1f, 1f);
            }
            Assert.All(set!.soundsData, d => Assert.Contains(d.clip, ProceduralSounds.Names));
            Assert.False(set.GetSettings(ProceduralSounds.UIClick).spatial);
            Assert.Contains(set.mixerGroups, g => g.name == "SFX");
        }
        finally
        {
            DataBase.Reset();
        }
    }
}
