using Quillbash.I18N;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>One row of the campaign table.</summary>
public sealed partial class Match
{
    /// <summary>True on the first match of a group (a chapter).</summary>
    public bool groupStart;
    /// <summary>XP for a win; also the ceiling of the XP for a loss.</summary>
    public uint xpWin;
    public uint goldWin;
    public string displayId = "";
    public string displayName = "";
    /// <summary>Designer notes; nothing reads them.</summary>
    public string introHint = "";
    public string[]? winCondition;
    public string[]? background;
    public string[]? levelDesign;
    public string[]? events;
    /// <summary>One entry per opponent: skin GUID, '-', AI level, then zero or more '+'.</summary>
    public string[]? opponents;

    public string GetDisplayFullString() =>
        !string.IsNullOrEmpty(displayName)
            ? string.Format("{0} - {1}", displayId, T._ui(displayName))
            : T._("Match {0}", displayId);

    public Opponent[]? ParseOpponents()
    {
        if (opponents is null || opponents.Length == 0) return null;
        var result = new Opponent[opponents.Length];
        for (int i = 0; i < opponents.Length; i++) result[i] = new Opponent(opponents[i]);
        return result;
    }

    [GeneratedRegex(@"^(.+)-([0-9]+)(\+*)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex OpponentSyntax();

    /// <summary>One computer opponent of a match.</summary>
    public sealed class Opponent
    {
        /// <summary>A skin GUID, or a word starting with "Default", "FullRandom" or "Random".</summary>
        public string skinGuid = "Random-0";
        /// <summary>AI strength, 0 to 1.</summary>
        public float aiLevelPercent = 6.0f;
        /// <summary>Doubles the opponent's maximum life per step, up to three steps.</summary>
        public uint aiAdditionalPowerups;

        const int MAX_OPPONENT_TEXT = 256;

        public Opponent() { }

        /// <summary>Parses e.g. "Arjun-0-6++"; logs and raises a <see cref="FormatException"/> on a bad text.</summary>
        public Opponent(string text)
        {
            try
            {
                // The pattern backtracks on long texts; no real opponent name is this long.
                if (text is null || text.Length > MAX_OPPONENT_TEXT) throw new FormatException($"Cannot parse '{text}'.");
                var m = OpponentSyntax().Match(text);
                if (!m.Success) throw new FormatException($"Cannot parse '{text}'.");
                skinGuid = m.Groups[1].Value;
                var level = uint.Parse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                aiLevelPercent = RewardData.ToAiPercent(Math.Min(level, RewardData.MAX_AI_LEVEL));
                aiAdditionalPowerups = (uint)m.Groups[3].Length;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error(string.Format("Cannot parse '{0}'.", text));
                if (e is OverflowException) throw new FormatException($"Cannot parse '{text}': the AI level does not fit in 32 bits.", e);
                throw;
            }
        }

        public override string ToString() => $"{skinGuid} ({aiLevelPercent:0.###}, +{aiAdditionalPowerups})";
    }
}
