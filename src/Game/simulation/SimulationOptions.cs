/*
 * Reads command-line options in two steps, because names can be checked only once the content is
 * loaded. Parse handles what needs no content, such as numbers, flags and the existence of the
 * content folder, and keeps the mode, names, level and number of humans as raw text. Resolve,
 * called after loading, checks that text and fills in the MatchSetup the matches are played from.
 * Both stop at the first problem and leave it in error, so a caller must look at error after Parse
 * and at the result of Resolve before using setup.
 */
using System.Globalization;
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Simulation;

/// <summary>
/// The options the match-playing tools share (simulate, campaign, balance), read from the command
/// line and checked against the content: a bad value gives one line naming it and the choices.
/// </summary>
public sealed class SimulationOptions
{
    /// <summary>
    /// MatchesGiven tells a typed 10 from this default.
    /// </summary>
    public int matches = 10;
    public ulong seed = 1;
    public MatchSetup setup = new();
    public string? reportDir;
    public string? outDir;
    public bool logAudio;
    public string? contentDir;
    public string? replayOut;
    /// <summary>The pilot's skill, 0 to 1, from <c>--skill</c>; none keeps the tool's own pilot.</summary>
    public float? skill;
    /// <summary><c>--sides ai</c>: the human's side is played by the computer fighters' brain too.</summary>
    public bool computerSides;
    /// <summary><c>--arena all</c>: every arena in turn, for the tools that set <see cref="acceptsAllArenas"/>.</summary>
    public bool allArenas;
    /// <summary>
    /// Resolve reads this, and Parse creates the object, so a tool has to set it between the two
    /// calls.
    /// </summary>
    public bool acceptsAllArenas;

    /// <summary>
    /// The values as typed, waiting for Resolve; null means the option was not given.
    /// </summary>
    string? modeText, characterText, arenaText, perkText, levelText, humansText;
    bool matchesGiven, opponentsGiven, allowsVersus;

    /// <summary>The problem with the arguments, or none.</summary>
    public string? error { get; private set; }
    public bool helpAsked { get; private set; }

    /// <param name="allowed">The options this tool takes, e.g. "--matches".</param>
    public static SimulationOptions Parse(string tool, string[] args, IReadOnlyCollection<string> allowed)
    {
        // Versus needs a number of humans, so a tool that does not take --humans does not offer
        // the mode either.
        var o = new SimulationOptions { allowsVersus = allowed.Contains("--humans") };
        for (int i = 0; i < args.Length && o.error is null; i++)
        {
            string a = args[i];
            // Returns at once, skipping the folder check below. It counts only where an option is
            // expected: in "--arena --help" the second word is taken as the arena's name.
            if (a is "-h" or "--help") { o.helpAsked = true; return o; }
            if (!allowed.Contains(a)) { o.error = $"{tool}: unknown argument '{Clip(a)}'."; break; }
            // Handled before the value check, since it is a plain flag and may be the last
            // argument.
            if (a == "--log-audio") { o.logAudio = true; continue; }
            if (i + 1 >= args.Length) { o.error = $"{tool}: {a} wants a value."; break; }
            string v = args[++i];
            // A new option with a value needs a case here as well as a place in the tool's allowed
            // list; without the case its value would be read and dropped.
            switch (a)
            {
                case "--matches":
                    o.matchesGiven = true;
                    // A leading sign is accepted, so "-3" parses and is then refused by the range
                    // check. A number too large for an int fails to parse and gives the same
                    // message.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.matches) || o.matches < 1)
                        o.error = $"{tool}: --matches wants a whole number of 1 or more, not '{Clip(v)}'.";
                    break;
                case "--seed":
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.seed))
                        o.error = $"{tool}: --seed wants a whole number from 0 to {ulong.MaxValue}, not '{Clip(v)}'.";
                    break;
                case "--mode": o.modeText = v; break;
                case "--level": o.levelText = v; break;
                case "--character": o.characterText = v; break;
                case "--arena": o.arenaText = v; break;
                case "--perk": o.perkText = v; break;
                case "--report": o.reportDir = v; break;
                case "--out": o.outDir = v; break;
                case "--content": o.contentDir = v; break;
                case "--replay-out": o.replayOut = v; break;
                case "--humans": o.humansText = v; break;
                case "--skill":
                    // The range is tested as "not inside" because "NaN" parses as a float and
                    // every comparison with it is false; testing for below 0 or above 1 would let
                    // it through.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float skill) || !(skill >= 0f && skill <= 1f))
                        o.error = $"{tool}: --skill wants a number from 0 to 1, not '{Clip(v)}'.";
                    else o.skill = skill;
                    break;
                case "--sides":
                    // "pilot" names the default, so it is accepted without setting anything.
                    if (v == "ai") o.computerSides = true;
                    else if (v != "pilot") o.error = $"{tool}: --sides wants ai or pilot, not '{Clip(v)}'.";
                    break;
                case "--opponents":
                    // Remembered separately because setup.opponents alone cannot show whether the
                    // option was typed, which Resolve needs to know to refuse it in versus.
                    o.opponentsGiven = true;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.setup.opponents) || o.setup.opponents < 1 || o.setup.opponents > 3)
                        o.error = $"{tool}: --opponents wants 1, 2 or 3, not '{Clip(v)}'.";
                    break;
            }
        }
        // Checked here because WithContent points the content root at this folder before anything
        // is resolved.
        if (o.error is null && o.contentDir is not null && !Directory.Exists(o.contentDir))
            o.error = $"{tool}: content folder '{o.contentDir}' does not exist.";
        return o;
    }

    public bool MatchesGiven => matchesGiven;

    /// <summary>Records a problem found by the tool itself; the first one found is kept.</summary>
    public void Fail(string message) => error ??= message;

    /// <summary>Checks the names against the content (load it first); sets <see cref="error"/> on the first bad one.</summary>
    public bool Resolve(string tool)
    {
        if (error is not null) return false;
        // The mode is settled first, since the checks on humans, solo options and level below all
        // depend on it. Without --mode, the setup keeps its own default.
        if (modeText is not null)
        {
            switch (modeText.ToLowerInvariant())
            {
                case "campaign": setup.mode = SimulationMode.Campaign; break;
                case "instant": setup.mode = SimulationMode.Instant; break;
                case "challenge": setup.mode = SimulationMode.Challenge; break;
                // When versus is not allowed this arm does not match, and the default reports it
                // as unknown with a list that leaves it out.
                case "versus" when allowsVersus: setup.mode = SimulationMode.Versus; break;
                default: error = $"{tool}: unknown mode '{Clip(modeText)}'; choose one of: campaign, instant, challenge{(allowsVersus ? ", versus" : "")}."; return false;
            }
        }
        if (humansText is not null)
        {
            if (setup.mode != SimulationMode.Versus)
            {
                error = $"{tool}: --humans is for --mode versus; the {modeText?.ToLowerInvariant() ?? "instant"} mode has one human.";
                return false;
            }
            if (!int.TryParse(humansText, NumberStyles.None, CultureInfo.InvariantCulture, out setup.humans) || setup.humans < 2 || setup.humans > VersusSetup.MAX_PLAYERS)
            {
                error = $"{tool}: --humans wants 2, 3 or 4, not '{Clip(humansText)}'.";
                return false;
            }
        }
        // Options that versus does not use are refused and not silently ignored, so nobody
        // believes they had an effect.
        if (setup.mode == SimulationMode.Versus && (levelText is not null || perkText is not null || opponentsGiven))
        {
            error = $"{tool}: --mode versus takes --humans, --character and --arena; --level, --perk and --opponents are for the solo modes.";
            return false;
        }
        if (levelText is not null)
        {
            // The same option means two things: "--level 3" picks match 3 in the campaign, counted
            // from 1 to the last one in the loaded table, but opponents of level 3 elsewhere,
            // counted from 0. The second check needs no lower bound, because NumberStyles.None
            // already refuses "-1".
            if (setup.mode == SimulationMode.Campaign)
            {
                int last = MatchesProgression.Instance().Last();
                if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > last)
                {
                    error = $"{tool}: --level in the campaign names a match from 1 to {last}, not '{Clip(levelText)}'.";
                    return false;
                }
                setup.campaignMatch = n;
            }
            else if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out setup.level) || setup.level > MatchSetup.MAX_LEVEL)
            {
                error = $"{tool}: --level wants a whole number from 0 to {MatchSetup.MAX_LEVEL}, not '{Clip(levelText)}'.";
                return false;
            }
        }
        if (characterText is not null)
        {
            var skin = FindCharacterSkin(characterText);
            if (skin is null)
            {
                error = $"{tool}: unknown character '{Clip(characterText)}'; choose one of: {string.Join(", ", CharacterNames())}.";
                return false;
            }
            // The setup holds a skin and not a character, so the character's first skin stands for
            // it.
            setup.playerSkin = skin.guidDB;
        }
        // "all" sets only the flag and leaves setup.arena as it was. For a tool that does not
        // accept it, the word is looked up like any other arena name.
        if (arenaText is not null && acceptsAllArenas && string.Equals(arenaText, "all", StringComparison.OrdinalIgnoreCase)) allArenas = true;
        else if (arenaText is not null)
        {
            var names = ArenaLoader.ListNames();
            // "dojo" and the reward's "Arena-Dojo" both name the arena file "dojo".
            var wanted = GameManager.ArenaFileOf(arenaText) ?? arenaText;
            // Takes the name from the list and not the typed one, so "DOJO" becomes "dojo" and
            // matches the file's own spelling.
            var name = names.FirstOrDefault(n => string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase));
            if (name is null)
            {
                error = $"{tool}: unknown arena '{Clip(arenaText)}'; choose one of: {string.Join(", ", acceptsAllArenas ? names.Append("all") : names)}.";
                return false;
            }
            setup.arena = name;
        }
        if (perkText is not null)
        {
            // Tries the lookup by guid first and scans the perks ignoring case only when that
            // finds nothing.
            setup.perk = DataBase.Find<PerksData>(perkText)
                         ?? DataBase.AllOf<PerksData>().FirstOrDefault(p => string.Equals(p.guidDB, perkText, StringComparison.OrdinalIgnoreCase));
            if (setup.perk is null)
            {
                error = $"{tool}: unknown perk '{Clip(perkText)}'; choose one of: {string.Join(", ", DataBase.AllOf<PerksData>().Select(p => p.guidDB))}.";
                return false;
            }
        }
        // Without --skill, the setup's own pilot skill stays untouched.
        if (skill is { } s) setup.pilotSkill = s;
        setup.computerSides = computerSides;
        return true;
    }

    public static IEnumerable<string> CharacterNames() => DataBase.AllOf<CharacterData>().Select(c => c.guidDB);

    /// <summary>The first skin of a character named by its guid or its display name (any case).</summary>
    public static SkinData? FindCharacterSkin(string name)
    {
        var character = DataBase.AllOf<CharacterData>().FirstOrDefault(c =>
            string.Equals(c.guidDB, name, StringComparison.OrdinalIgnoreCase) || string.Equals(c.characterName, name, StringComparison.OrdinalIgnoreCase));
        if (character is null) return null;
        // Also null when no skin refers to the character, which Resolve then reports as an unknown
        // character.
        return DataBase.AllOf<SkinData>().FirstOrDefault(s => s.character?.guidDB == character.guidDB);
    }

    /// <summary>
    /// Keeps a long argument from swamping the one-line message: 40 characters pass unchanged, 41
    /// become the first 40 and three dots.
    /// </summary>
    public static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
