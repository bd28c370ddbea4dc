/*
 * Checks the game's audio from single data records up to whole headless matches. Two recorders
 * serve the tests: SilentAudioBackend keeps the play requests and their voices, and AudioPlayLog
 * writes lines such as "audio: hit" into a StringWriter that Heard splits up. The smaller tests
 * build their own AudioManagerData, while the match tests load the shipped set with
 * CreateFromDataBase and step a MatchRun or a scene. The backend, the log writer and the
 * preferences path are static, so the constructor redirects them and Dispose puts them back.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;

namespace Quillbash.Game.Tests.Services;

/// <summary>What a player hears: the shipped sound set, the fight's sounds, volumes and music.</summary>
public sealed class GameSoundsTests : IDisposable
{
    readonly SilentAudioBackend silent = new();
    readonly StringWriter heard = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path in use before
    /// Preferences.Open replaces it.
    /// </summary>
    readonly string prefsBefore = Preferences.FilePath;
    readonly string prefsDir = Path.Combine(Path.GetTempPath(), "zonka-sounds-" + Guid.NewGuid().ToString("N"));

    public GameSoundsTests()
    {
        Quillbash.Engine.Audio.Reset();
        Quillbash.Engine.Audio.Backend = silent;
        AudioPlayLog.writer = heard;
        // A new preferences file per test means volumes start from their defaults, and the ones
        // set here go to the temporary directory.
        Preferences.Open(Path.Combine(prefsDir, "prefs.json"));
    }

    public void Dispose()
    {
        AudioPlayLog.writer = null;
        Quillbash.Engine.Audio.Reset();
        Preferences.FilePath = prefsBefore;
        // When no preference was saved the directory may not exist; that raises an IOException
        // subtype, which is ignored.
        try { Directory.Delete(prefsDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Splits on '\n' and trims, which also removes the '\r' of Windows line ends. Order and
    /// repeats are kept, so tests can compare sequences and counts.
    /// </summary>
    string[] Heard() => heard.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Every_clip_the_shipped_data_names_is_a_sound_of_the_bank_and_has_settings()
    {
        DataBase.Reset();
        DataBase.Init();
        // Each clip is stored with its asset and field, so a failure names the place to correct.
        var names = new List<(string where, string clip)>();
        foreach (var fd in DataBase.AllOf<FrameData>())
        {
            names.Add((fd.guidDB + " startUpClip", fd.soundSettings.startUpClip));
            names.Add((fd.guidDB + " connectedClip", fd.soundSettings.connectedClip));
        }
        foreach (var p in DataBase.AllOf<ProjectileData>())
        {
            names.Add((p.guidDB + " launchClip", p.launchClip));
            names.Add((p.guidDB + " impactClip", p.impactClip));
        }
        // Without this, an empty database would let the loop below pass without checking anything.
        Assert.NotEmpty(names);
        foreach (var (where, clip) in names)
            Assert.True(ProceduralSounds.Durations.ContainsKey(clip), $"{where}: '{clip}' is not a sound");
        var set = DataBase.Find<AudioManagerData>(AudioManager.DEFAULT_DATA_GUID)!;
        // Music has its own list of names; a sound effect's name does not count here.
        foreach (var m in set.musicsData) Assert.Contains(m.clip, ProceduralSounds.MusicNames);
        Assert.Contains(set.musicsData, m => m.scenes.Contains("menu"));
        Assert.Contains(set.musicsData, m => m.scenes.Contains("game"));
        DataBase.Reset();
    }

    [Fact]
    public void A_clip_that_names_no_sound_stays_silent_and_is_reported_once_with_its_asset_and_field()
    {
        using var host = new HeadlessHost();
        var m = AudioManager.Create(new AudioManagerData());
        using var log = Log.Capture();
        // Three plays of the same bad name must give one warning, not three. The last argument
        // says where the name came from and has to appear in the message.
        for (int i = 0; i < 3; i++) m.PlaySoundAtPos(Vector3.Zero, "Swing", 1f, 1f, "Arjun-Jab soundSettings.startUpClip");
        // A valid name from the same place still plays, so an earlier report does not silence the
        // field.
        m.PlaySoundAtPos(Vector3.Zero, "swingLight", 1f, 1f, "Arjun-Jab soundSettings.startUpClip");
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Arjun-Jab soundSettings.startUpClip", warning.Message);
        Assert.Contains("'Swing'", warning.Message);
        Assert.Equal("swingLight", Assert.Single(silent.Played).request.clip);
        Assert.Equal(new[] { "audio: swingLight" }, Heard());
    }

    [Fact]
    public void Records_of_the_sound_set_that_name_no_sound_are_reported_with_their_field()
    {
        var set = new AudioManagerData { guidDB = "Sounds" };
        set.soundsData.Add(new SFXData { clip = "hit" });
        // Names are case-sensitive: "hit" above passes, "Hit" is reported, with its zero-based
        // index 1.
        set.soundsData.Add(new SFXData { clip = "Hit" });
        // "hit" is a known sound but not a piece of music, so as a music record it is reported.
        set.musicsData.Add(new MusicData { clip = "hit" });
        using var log = Log.Capture();
        AudioManager.ReportUnknownClips(set);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "Sounds soundsData[1].clip names no sound ('Hit')"));
        Assert.True(log.Contains(LogLevel.Warning, "Sounds musicsData[0].clip names no music ('hit')"));
    }

    [Fact]
    public void Sounds_of_the_game_vary_a_little_from_one_play_to_the_next()
    {
        using var host = new HeadlessHost();
        var m = AudioManager.Create(new AudioManagerData());
        // Variation is switched on here; tests that compare exact volumes or pitches leave it
        // alone.
        m.varyEachPlay = true;
        // Twelve plays make it practically impossible for random pitches to come out all equal.
        for (int i = 0; i < 12; i++) m.PlaySoundAtPos(Vector3.Zero, "hit", 1f, 1f, null);
        var pitches = silent.Played.Select(p => p.request.pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 1f - AudioManager.PITCH_VARIATION, 1f + AudioManager.PITCH_VARIATION));
        Assert.True(pitches.Distinct().Count() > 1);
        // Volume varies downwards only, so it never exceeds the 1 that was asked for, whereas
        // pitch moves both ways.
        Assert.All(silent.Played, p => Assert.InRange(p.request.volume, 1f - AudioManager.VOLUME_VARIATION, 1f));
    }

    [Theory]
    [InlineData(0, 0.6f, 1.15f)]
    [InlineData(25, 1f, 0.85f)]
    [InlineData(400, 1f, 0.85f)]
    public void Heavier_hits_sound_louder_and_lower(int damage, float volume, float pitch)
    {
        // Damage 0 gives the quietest, highest sound and 25 the loudest, lowest one; 400 gives the
        // same as 25, so the scale is capped there.
        var (v, p) = GameSounds.HitWeight(damage);
        Assert.Equal(volume, v, 3);
        Assert.Equal(pitch, p, 3);
        // 5 and 15 both lie inside the scale, where a rise in damage must change both values.
        var light = GameSounds.HitWeight(5);
        var heavy = GameSounds.HitWeight(15);
        Assert.True(heavy.volume > light.volume && heavy.pitch < light.pitch);
    }

    [Fact]
    public void The_volume_preferences_scale_the_master_the_sound_groups_and_the_music_at_once()
    {
        using var host = new HeadlessHost();
        var data = new AudioManagerData();
        data.mixerGroups.Add(new MixerGroupVolume { name = "UI", volume = 0.8f });
        data.mixerGroups.Add(new MixerGroupVolume { name = "Music", volume = 0.5f });
        data.soundsData.Add(new SFXData { clip = "uiClick", settings = new SFXSettings { output = "UI" } });
        AudioManager.Create(data);
        // The preferences file is new, so the music preference has its default of 0.7; times the
        // group's own 0.5 that is 0.35.
        Assert.Equal(0.7f * 0.5f, Quillbash.Engine.Audio.GetGroupVolume("Music"), 3);

        Preferences.SetFloat(AudioManager.PREF_VOLUME_MASTER, 0.5f);
        Preferences.SetFloat(AudioManager.PREF_VOLUME_SOUND, 0.25f);
        Preferences.SetFloat(AudioManager.PREF_VOLUME_MUSIC, 1f);
        // The new preferences are applied by this call, without recreating the manager or stepping
        // the host.
        AudioManager.ApplyVolumePreferences();
        Assert.Equal(0.5f, Quillbash.Engine.Audio.masterVolume, 3);
        // 0.8 from the record times the sound preference 0.25 is 0.2. The master's 0.5 is not
        // multiplied in; it stays in masterVolume.
        Assert.Equal(0.8f * 0.25f, Quillbash.Engine.Audio.GetGroupVolume("UI"), 3);
        // The data has no "SFX" record, so that group counts as 1 and the preference alone
        // remains.
        Assert.Equal(0.25f, Quillbash.Engine.Audio.GetGroupVolume("SFX"), 3);
        Assert.Equal(0.5f, Quillbash.Engine.Audio.GetGroupVolume("Music"), 3);

        // Broken values fall back to the defaults instead of muting or overdriving.
        Preferences.SetFloat(AudioManager.PREF_VOLUME_SOUND, 7f);
        Preferences.SetFloat(AudioManager.PREF_VOLUME_MASTER, float.NaN);
        AudioManager.ApplyVolumePreferences();
        // 7 is out of range, so the sound preference counts as its default 1, and 0.8 times 1
        // leaves the group's own volume.
        Assert.Equal(0.8f, Quillbash.Engine.Audio.GetGroupVolume("UI"), 3);
        // NaN compares as lower than any number, so this check would also fail if it got through.
        Assert.InRange(Quillbash.Engine.Audio.masterVolume, 0f, 1f);
    }

    [Fact]
    public void The_music_fades_in_and_crosses_over_when_a_scene_with_other_music_opens()
    {
        // The host's scene name matters: MusicPlayer.Create picks the record that lists "menu" and
        // starts it straight away.
        using var host = new HeadlessHost("menu");
        var data = new AudioManagerData { defaultMusicSettings = new MusicSettings { output = "Music", loop = true } };
        data.musicsData.Add(new MusicData { clip = ProceduralSounds.MusicMenu, scenes = new[] { "menu" }, fadeInSeconds = 2f, fadeOutSeconds = 1f });
        data.musicsData.Add(new MusicData { clip = ProceduralSounds.MusicMatch, scenes = new[] { "game", "sandbox" }, fadeInSeconds = 1f, fadeOutSeconds = 0.5f });
        var player = MusicPlayer.Create(data);
        Assert.Equal(ProceduralSounds.MusicMenu, player.currentClip);
        var menuVoice = silent.Played.Single(p => p.request.clip == ProceduralSounds.MusicMenu);
        Assert.True(menuVoice.request.loop);
        Assert.Equal("Music", menuVoice.request.mixerGroup);
        // The voice begins silent; its volume rises as Advance is called.
        Assert.Equal(0f, silent.GetVoiceVolume(menuVoice.voice));
        player.Advance(1f);
        // One second of a two-second fade-in gives 0.5.
        Assert.Equal(0.5f, player.LevelOf(ProceduralSounds.MusicMenu), 3);
        Assert.Equal(0.5f, silent.GetVoiceVolume(menuVoice.voice)!.Value, 3);

        player.PlayFor("game");
        Assert.Equal(ProceduralSounds.MusicMatch, player.currentClip);
        player.Advance(0.25f);
        Assert.Equal(0.25f, player.LevelOf(ProceduralSounds.MusicMatch), 3);
        // The menu music falls from its current 0.5, not from 1, at the rate of its own one-second
        // fade-out: 0.5 - 0.25 / 1 = 0.25. The new record's 0.5 s would already have brought it to
        // 0.
        Assert.Equal(0.25f, player.LevelOf(ProceduralSounds.MusicMenu), 3);
        // The menu music reaches 0 and its voice is stopped; the match music would reach 1.25 and
        // is held at 1.
        player.Advance(1f);
        Assert.False(silent.IsPlaying(menuVoice.voice));
        Assert.Equal(1f, player.LevelOf(ProceduralSounds.MusicMatch), 3);

        // The same music in the next scene carries on; a scene with none fades to silence.
        int plays = silent.Played.Count;
        // "game" and "sandbox" share a record, so no new play request is made.
        player.PlayFor("sandbox");
        Assert.Equal(plays, silent.Played.Count);
        // No record here lists "versus", so the music fades out over 0.5 s and currentClip becomes
        // null.
        player.PlayFor("versus");
        player.Advance(1f);
        Assert.Null(player.currentClip);
        Assert.Equal(new[] { "audio: musicMenu", "audio: musicMatch" }, Heard());
    }

    /// <summary>A device whose music is still being made for the first plays: it answers with no voice.</summary>
    sealed class SlowMusicBackend : IAudioBackend
    {
        public readonly SilentAudioBackend inner = new() { IsAvailable = true };
        public int refusals = 3;
        public bool IsAvailable => true;
        public float MasterVolume { get => inner.MasterVolume; set => inner.MasterVolume = value; }
        public bool LoadClip(string clip) => inner.LoadClip(clip);
        public float GetClipLength(string clip) => inner.GetClipLength(clip);
        /// <summary>
        /// The first three calls return 0, meaning no voice, and do not reach inner, so
        /// inner.Played holds just the accepted requests.
        /// </summary>
        public int Play(in AudioPlayRequest request) => refusals-- > 0 ? 0 : inner.Play(request);
        public bool IsPlaying(int voice) => inner.IsPlaying(voice);
        public void SetVoicePosition(int voice, Vector2 position) => inner.SetVoicePosition(voice, position);
        public void SetVoiceVolume(int voice, float volume) => inner.SetVoiceVolume(voice, volume);
        public void Stop(int voice) => inner.Stop(voice);
        public void StopAll() => inner.StopAll();
    }

    [Fact]
    public void Music_not_ready_on_the_device_starts_as_soon_as_it_is_and_keeps_its_fade()
    {
        using var host = new HeadlessHost("menu");
        var slow = new SlowMusicBackend();
        // Must replace the constructor's backend before MusicPlayer.Create, which already makes
        // the first attempt to play.
        Quillbash.Engine.Audio.Backend = slow;
        var data = new AudioManagerData();
        data.musicsData.Add(new MusicData { clip = ProceduralSounds.MusicMenu, scenes = new[] { "menu" }, fadeInSeconds = 1f });
        var player = MusicPlayer.Create(data);
        Assert.Empty(slow.inner.Played);
        for (int i = 0; i < 4; i++) player.Advance(0.1f);
        var voice = Assert.Single(slow.inner.Played).voice;
        // Four steps of 0.1 s in a one-second fade give 0.4, so the fade also ran while the device
        // refused. Counting from the accepted play would give less.
        Assert.Equal(0.4f, slow.inner.GetVoiceVolume(voice)!.Value, 3);
        // Refused attempts are not logged; one line appears for the play that succeeded.
        Assert.Equal(new[] { "audio: musicMenu" }, Heard());
    }

    [Fact]
    public void A_music_record_naming_no_music_is_reported_and_stays_silent()
    {
        using var host = new HeadlessHost("menu");
        var data = new AudioManagerData { guidDB = "AudioManagerData" };
        // Differs from the real name "musicMenu" only in the case of its first letter.
        data.musicsData.Add(new MusicData { clip = "MusicMenu", scenes = new[] { "menu" } });
        using var log = Log.Capture();
        var player = MusicPlayer.Create(data);
        Assert.Null(player.currentClip);
        Assert.Empty(silent.Played);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("musicsData") && e.Message.Contains("'MusicMenu'"));
    }

    [Fact]
    public void A_shipped_match_is_heard_from_the_countdown_to_the_fight()
    {
        using var run = new MatchRun();
        // The manager has to exist before the pick, or the draft and countdown sounds would go
        // unheard.
        AudioManager.CreateFromDataBase();
        run.PickWhenReady();
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
        var human = run.Human;
        var fighting = human.FindBehaviour<Fighting2D>()!;
        for (int i = 0; i < 1800; i++)
        {
            // An attack every 20 steps; the jumps below fall halfway between, at steps 310, 330
            // and so on up to 890, which makes 30 tries.
            if (i % 20 == 0) fighting.Attack(AttackType.QUICK);
            // Jumps are tried between attacks until one takes off (an attack in progress refuses them).
            if (i >= 300 && i < 900 && i % 20 == 10) fighting.MoveAttack(new Vector2(0f, 1f));
            run.Step();
        }
        // Cuts the "audio: " prefix, leaving bare clip names; repeats do not matter here.
        var clips = Heard().Select(l => l["audio: ".Length..]).ToHashSet();
        foreach (var expected in new[] { "draftPick", "countdownBeep", "fight", "swingLight", "jump", "land" })
            Assert.True(clips.Contains(expected), $"'{expected}' not heard; heard: {string.Join(", ", clips)}");
    }

    [Fact]
    public void A_stomp_from_the_air_lands_with_its_own_heavier_sound()
    {
        using var run = new MatchRun();
        AudioManager.CreateFromDataBase();
        run.ToRunning();
        var human = run.Human;
        var moves = human.FindBehaviour<Movements2D>()!;
        var fighting = human.FindBehaviour<Fighting2D>()!;
        Assert.True(run.host.StepUntil(() => moves.IsOnGround(), 120));
        Assert.True(fighting.MoveAttack(new Vector2(0f, 1f)));
        Assert.True(run.host.StepUntil(() => !moves.IsOnGround(), 30));
        // Drops the jump and any earlier landing from the log, so the final check for "land"
        // concerns this descent alone.
        heard.GetStringBuilder().Clear();
        run.Step(10);
        // The stomp needs a fighter still in the air after the ten steps of rising.
        Assert.False(moves.IsOnGround());
        Assert.True(fighting.PerformUngroundedStompMove(new Vector2(0f, -1f)));
        Assert.True(run.host.StepUntil(() => moves.IsOnGround(), 240));
        run.Step(2);
        // The stomp sound takes the place of the ordinary landing; its swing is heard as well.
        Assert.Contains("audio: stomp", Heard());
        Assert.Contains("audio: swingStomp", Heard());
        Assert.DoesNotContain("audio: land", Heard());
    }

    [Fact]
    public void Every_jump_is_heard_the_one_in_the_air_too()
    {
        using var run = new MatchRun();
        AudioManager.CreateFromDataBase();
        run.ToRunning();
        var moves = run.Human.FindBehaviour<Movements2D>()!;
        var fighting = run.Human.FindBehaviour<Fighting2D>()!;
        Assert.True(run.host.StepUntil(() => moves.IsOnGround(), 120));
        // Cleared once the fighter stands, so the count of two below covers just these launches.
        heard.GetStringBuilder().Clear();
        fighting.PerformLaunch(new Vector2(0f, 1f));
        run.Step(8);
        // Confirms that the second launch really starts in the air.
        Assert.False(moves.IsOnGround());
        fighting.PerformLaunch(new Vector2(0f, 1f));
        run.Step(2);
        Assert.Equal(2, Heard().Count(l => l == "audio: jump"));
    }

    [Fact]
    public void A_shot_is_heard_leaving_and_striking()
    {
        using var w = new Quillbash.Game.Tests.Support.CombatWorld();
        AudioManager.Create(new AudioManagerData());
        var owner = w.Fighter(0f);
        w.Fighter(3f, name: "target");
        // No clips are set, so the launch and impact names heard below are the data's defaults. At
        // speed 12 the target 3 units away is reached long before the 120 frames run out.
        var data = new ProjectileData { guidDB = "Shot", lifeSpanFrames = 120, speed = 12f, size = 0.3f };
        data.defaultDamageInfos.connectedDamage = 5;
        var p = VFX.InstantiateLong(ProjectileTemplate.Register(), -1f);
        p.Setup(owner.Pos, new Vector2(1f, 0f), data, owner.entity);
        // The launch sound comes from Setup itself, before any step.
        Assert.Equal(new[] { "audio: projectileLaunch" }, Heard());
        for (int i = 0; i < 120 && !p.gameObject.IsDestroyed; i++) w.Step();
        Assert.True(p.gameObject.IsDestroyed);
        // The filter leaves out other sounds, such as those of the struck fighter.
        Assert.Equal(new[] { "audio: projectileLaunch", "audio: projectileImpact" }, Heard().Where(l => l.Contains("projectile")).ToArray());
    }

    [Fact]
    public void A_ring_out_and_a_knock_out_sound_different_and_a_respawn_is_heard()
    {
        using var run = new MatchRun();
        AudioManager.CreateFromDataBase();
        run.ToRunning();
        var opponent = run.Opponents[0];
        var state = MatchRun.StateOf(opponent);
        // Far below the arena, so the fighter dies by leaving it rather than by damage.
        opponent.FindBehaviour<Movements2D>()!.Teleport(new Vector2(0f, -500f));
        Assert.True(run.host.StepUntil(() => state.IsDead(), 30));
        run.Step(2);
        Assert.Contains("audio: ringOut", Heard());
        // Must be checked before the knock-out further down, since the log is not cleared and
        // "death" is expected there.
        Assert.DoesNotContain("audio: death", Heard());
        Assert.True(run.host.StepUntil(() => !state.IsDead(), 600));
        run.Step(2);
        Assert.Contains("audio: respawn", Heard());

        // Damage far beyond any health, with no attacker, kills on the spot and gives the other
        // death sound.
        state.ApplyDamage(AttackType.QUICK, 100000, null);
        run.Step(2);
        Assert.Contains("audio: death", Heard());
    }

    [Theory]
    [InlineData(true, "victory")]
    [InlineData(false, "defeat")]
    public void The_end_of_a_match_plays_the_sting_of_its_outcome(bool playerWins, string sting)
    {
        using var run = new MatchRun();
        AudioManager.CreateFromDataBase();
        run.ToRunning();
        var loser = MatchRun.StateOf(playerWins ? run.Opponents[0] : run.Human);
        // A match takes several deaths, so the loser is killed again after each respawn until the
        // match is ending.
        while (GameManager.gameState != GameState.Ending)
        {
            if (!loser.IsDead()) loser.Kill(null);
            run.Step();
            // Perk selection waits for the player, so a perk is picked once all offered items can
            // be clicked; otherwise the loop would not get past it.
            if (GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(i => i.interactable)) run.Hud.Pick(0);
            Assert.True(FixedTime.frameCount < 20000, "the match never ended");
        }
        run.Step();
        Assert.Contains("audio: " + sting, Heard());
        Assert.DoesNotContain("audio: " + (playerWins ? "defeat" : "victory"), Heard());
    }

    [Fact]
    public void Two_shipped_fighters_trading_blows_are_heard_swinging_hitting_and_moving()
    {
        using var host = new HeadlessHost("versus");
        // World state and the database are static; they are reset before the scene is built and
        // again in the finally block.
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        try
        {
            AudioManager.CreateFromDataBase();
            VersusScene.Build(host.Scene);
            host.Step(3000);
            var clips = Heard().Select(l => l["audio: ".Length..]).ToList();
            // Here the shipped data gives the "versus" scene the match music.
            Assert.Contains("musicMatch", clips);
            Assert.Contains(clips, c => c.StartsWith("swing", StringComparison.Ordinal));
            Assert.Contains(clips, c => c.StartsWith("hit", StringComparison.Ordinal));
            Assert.Contains("land", clips);
            Assert.Contains("dash", clips);
            // Every name heard, music included, must be known to the bank.
            Assert.All(clips, c => Assert.True(ProceduralSounds.IsKnown(c), c));
        }
        finally
        {
            ClassWideState.Reset(ResetScope.World);
            DataBase.Reset();
            // Physics simulation is a static setting too, so it is switched back on for later
            // tests.
            PhysicsSettings.autoSimulation = true;
        }
    }
}
