/*
 * Looks up clip names from frame data, projectiles and audio sets in the name tables of
 * ProceduralSounds, and adds a problem for a name the table lacks. CheckSoundNames picks the
 * fields by asset type, and its local Check does the lookup. LineOfText then finds the line to
 * report by searching the asset's text for the quoted name.
 */
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>check-data: every sound name the data gives must name a sound of the bank, exactly as written.</summary>
public static partial class CheckDataCommand
{
    static void CheckSoundNames(List<Problem> problems, List<AssetBase> assets)
    {
        void Check(AssetBase asset, string field, string? clip, bool music = false)
        {
            // A field left empty or missing passes, which also covers null entries in the lists
            // below.
            if (string.IsNullOrEmpty(clip)) return;
            bool known = music ? ProceduralSounds.MusicDurations.ContainsKey(clip) : ProceduralSounds.Durations.ContainsKey(clip);
            if (known) return;
            // Runs only after the exact lookup failed, so a match here differs by case alone:
            // 'Punch' in the data gets the hint 'punch' if the bank has that.
            var hint = ProceduralSounds.AllNames.FirstOrDefault(n => string.Equals(n, clip, StringComparison.OrdinalIgnoreCase));
            var message = $"{field} '{clip}' names no {(music ? "music" : "sound")}" + (hint is not null ? $" (names differ by case: '{hint}')." : ".");
            int line = LineOfText(asset.sourcePath, "\"" + clip + "\"");
            problems.Add(new Problem(asset.sourcePath, line > 0 ? line : LineOfField(asset.sourcePath, field), message));
        }

        foreach (var a in assets)
        {
            switch (a)
            {
                case FrameData fd when fd.soundSettings is { } s:
                    Check(a, "soundSettings.startUpClip", s.startUpClip);
                    Check(a, "soundSettings.connectedClip", s.connectedClip);
                    break;
                case ProjectileData p:
                    Check(a, "launchClip", p.launchClip);
                    Check(a, "impactClip", p.impactClip);
                    break;
                case AudioManagerData set:
                    // A missing list counts as zero entries, so the index is used only when the
                    // list exists.
                    for (int i = 0; i < (set.soundsData?.Count ?? 0); i++) Check(a, $"soundsData[{i}].clip", set.soundsData![i]?.clip);
                    for (int i = 0; i < (set.musicsData?.Count ?? 0); i++) Check(a, $"musicsData[{i}].clip", set.musicsData![i]?.clip, music: true);
                    break;
            }
        }
    }

    /// <summary>The 1-based line of the first occurrence of <paramref name="needle"/> in a file; 0 when absent.</summary>
    static int LineOfText(string path, string needle)
    {
        if (string.IsNullOrEmpty(path) || ContentPaths.ReadText(path) is not { } text) return 0;
        int at = text.IndexOf(needle, StringComparison.Ordinal);
        if (at < 0) return 0;
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }
}
