namespace Quillbash.Game;

/// <summary>The sound set: per-clip settings of the sound effects, mixer group volumes, and music records.</summary>
public sealed class AudioManagerData : AssetBase
{
    public SFXSettings defaultSFXSettings = new();
    /// <summary>No rule reads it.</summary>
    public MusicSettings defaultMusicSettings = new();
    public List<SFXData> soundsData = new();
    /// <summary>No rule reads it.</summary>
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
}
