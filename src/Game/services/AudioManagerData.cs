namespace Quillbash.Game;

/// <summary>The sound set: per-clip settings of the sound effects, mixer group volumes, and music records.</summary>
public sealed class AudioManagerData : AssetBase
{
    public SFXSettings defaultSFXSettings = new();
    /// <summary>Settings of a music record without its own.</summary>
    public MusicSettings defaultMusicSettings = new();
    public List<SFXData> soundsData = new();
    /// <summary>The music loops, played by the music player.</summary>
    public List<MusicData> musicsData = new();
    /// <summary>Volumes given to the mixer groups when the audio manager starts.</summary>
    public List<MixerGroupVolume> mixerGroups = new();

    /// <summary>The settings of the first record for <paramref name="clip"/> when it has some, else <see cref="defaultSFXSettings"/>.</summary>
    public SFXSettings GetSettings(string clip)
    {
        foreach (var d in soundsData)
        {
            if (d is null || !string.Equals(d.clip, clip, StringComparison.Ordinal)) continue;
            return d.settings ?? defaultSFXSettings ?? new SFXSettings();
        }
        return defaultSFXSettings ?? new SFXSettings();
    }

    /// <summary>The mixer groups the sound effects play through.</summary>
    public IEnumerable<string> SoundGroups()
    {
        if (!string.IsNullOrEmpty(defaultSFXSettings?.output)) yield return defaultSFXSettings.output;
        foreach (var d in soundsData ?? new())
            if (!string.IsNullOrEmpty(d?.settings?.output)) yield return d.settings.output;
    }

    /// <summary>The mixer groups the music plays through.</summary>
    public IEnumerable<string> MusicGroups()
    {
        if (!string.IsNullOrEmpty(defaultMusicSettings?.output)) yield return defaultMusicSettings.output;
        foreach (var d in musicsData ?? new())
            if (!string.IsNullOrEmpty(d?.settings?.output)) yield return d.settings.output;
    }

    /// <summary>The settings of a music clip: its record's, else <see cref="defaultMusicSettings"/>.</summary>
    public MusicSettings GetMusicSettings(string clip)
    {
        foreach (var d in musicsData ?? new())
            if (d is not null && string.Equals(d.clip, clip, StringComparison.Ordinal)) return d.settings ?? defaultMusicSettings ?? new MusicSettings();
        return defaultMusicSettings ?? new MusicSettings();
    }
}
