using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Replays;

/// <summary>
/// Two machines of different systems and processors must play the same fight from the same
/// inputs. A replay recorded once is kept in the repository with its hash; every machine that runs
/// the tests plays it again and must reach the same hash, second after second.
/// </summary>
public class SameFightEverywhereTests
{
    static string RepositoryRoot => Path.GetFullPath(Path.Combine(ContentPaths.Root, ".."));

    // Recorded with: zonka simulate --matches 1 --seed 11 --opponents 2 --replay-out tests/Game.Tests/Replays/pinned/two-opponents-seed11.zfr
    // A change that alters fights (rules, tuning data, the simulation's arithmetic) records it again and says so.
    const string PINNED_REPLAY = "tests/Game.Tests/Replays/pinned/two-opponents-seed11.zfr";
    const ulong PINNED_HASH = 0xa9d5327414894ecf;

    [Fact]
    public void The_pinned_replay_plays_to_its_hash_every_second()
    {
        var replay = ReplayFile.FromBytes(File.ReadAllBytes(Path.Combine(RepositoryRoot, PINNED_REPLAY)));
        Assert.Equal(PINNED_HASH.ToString("x16"), replay.finalHash.ToString("x16"));
        using var env = new SimulationEnvironment();
        var outcome = ReplayPlayback.Verify(replay);
        Assert.True(outcome.Ok, $"fights changed from second {outcome.firstDifferentSecond} (end reached {outcome.reachedEnd}, hash {outcome.finalHash:x16}, {string.Join("; ", outcome.exceptions)}); "
            + "if the change is intended, record the replay again with the command above and pin its hash");
        Assert.Equal(PINNED_HASH.ToString("x16"), outcome.finalHash.ToString("x16"));
    }

    static readonly Regex SystemTranscendental = new(@"\bMath[F]?\.(Sin|Cos|Tan|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Exp|Log|Log2|Log10|Pow|Cbrt|SinCos)\s*\(", RegexOptions.Compiled);

    // Folders whose code runs inside a fight, and the files among them that only draw or frame the view.
    static readonly string[] SimulationFolders = { "src/Game/core", "src/Game/ai", "src/Game/match", "src/Game/input", "src/Game/utilities", "src/Game/replay", "src/Game/simulation", "src/Engine/Physics", "src/Engine/Animation" };
    static readonly string[] ViewFiles = { "FighterView.cs", "ArenaView.cs", "Camera2D.cs", "VersusHud.cs" };

    [Fact]
    public void Code_that_runs_in_a_fight_calls_no_transcendental_function_of_the_system()
    {
        var offenders = new List<string>();
        foreach (var folder in SimulationFolders)
            foreach (var file in Directory.GetFiles(Path.Combine(RepositoryRoot, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (ViewFiles.Contains(Path.GetFileName(file))) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    var code = lines[i].Split("//")[0];
                    if (SystemTranscendental.IsMatch(code))
                        offenders.Add($"{Path.GetRelativePath(RepositoryRoot, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        Assert.True(offenders.Count == 0, "use DeterministicMath:\n" + string.Join("\n", offenders));
    }
}
