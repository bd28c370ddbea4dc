using System.Globalization;
using System.Text;

namespace Quillbash.Game.Simulation;

/// <summary>
/// <c>zonka campaign --seed S [--matches N]</c>: plays the shipped campaign on the record in the
/// user's data folder, as PLAY on the home page would, and prints each match: its number, the
/// result, the XP and gold it brought and what it unlocked.
/// </summary>
public static class CampaignCommand
{
    public const string USAGE = "usage: zonka campaign [--seed S] [--matches N] [--skill S] [--report DIR] [--content DIR]\n" +
                                "  plays on the record of the user's data folder (ZONKA_DATA_DIR) and saves it after each match\n" +
                                "  --skill: the player's skill from 0 to 1 (0.5 a middle player); --report: writes campaign.csv there\n";

    /// <summary>Matches played when --matches is not given: the whole campaign, losses replayed, within reason.</summary>
    public const int DEFAULT_MATCH_LIMIT = 300;

    static readonly string[] Allowed = { "--seed", "--matches", "--content", "--skill", "--report" };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimulationOptions.Parse("campaign", args, Allowed);
        if (options.helpAsked) { stdout.Write(USAGE); return 0; }
        if (options.error is not null)
        {
            stderr.Write(options.error + "\n" + USAGE);
            return 2;
        }
        return SimulateCommand.WithContent(options, stderr, () =>
        {
            var report = ReportFolder.OpenRequested("campaign", options.reportDir, stderr, out bool reportOk);
            if (!reportOk) return 1;
            // It plays on the player's own record: no game may write the folder meanwhile.
            if (!ToolSetup.LockDataFolder(stderr, "campaign")) return 3;
            int limit = options.MatchesGiven ? options.matches : DEFAULT_MATCH_LIMIT;
            int failures = 0;
            var setup = new MatchSetup { mode = SimulationMode.Campaign, pilotSkill = options.skill };
            using (new SimulationEnvironment(useUserFolder: true))
            using (var run = new CampaignRun(options.seed))
            {
                // What the game would show the player about their save, said here too.
                foreach (var notice in Quillbash.Progression.UserData.GetCurrent().TakeLoadNotices()) stderr.Write($"campaign: {notice}\n");
                ToolProgress.Run(stdout, "campaign", CampaignRun.LastMatch, progress =>
                {
                    int reached = Quillbash.Progression.UserData.GetCurrent().highestWonMatch;
                    for (int i = 0; i < limit && !CampaignRun.CampaignDone; i++)
                    {
                        var step = run.PlayNext(setup);
                        progress.Line(Line(step));
                        int now = Quillbash.Progression.UserData.GetCurrent().highestWonMatch;
                        for (; reached < now; reached++) progress.Advance($"campaign, match {Math.Min(now + 1, CampaignRun.LastMatch)}");
                        if (!step.result.finished || step.result.exceptions.Count > 0) { failures++; break; }
                        // Totals of progress that is not on disk would be a lie: stop at the first failed save.
                        if (Quillbash.Progression.UserData.GetCurrent().LastSaveError is { } error)
                        {
                            stderr.Write($"campaign: the record could not be saved after match {step.match}: {error}\n");
                            failures++;
                            break;
                        }
                    }
                    return 0;
                });
                var user = Quillbash.Progression.UserData.GetCurrent();
                stdout.Write(string.Create(CultureInfo.InvariantCulture,
                    $"campaign: {run.steps.Count} matches played, {run.steps.Count(s => s.won)} won; highest match won {user.highestWonMatch} of {CampaignRun.LastMatch}{(CampaignRun.CampaignDone ? " (campaign finished)" : "")}; xp {user.xp} gold {user.currentGold}\n"));
                if (report is not null && !WriteReport(report, run.steps, stderr)) return 1;
            }
            return failures == 0 ? 0 : 1;
        });
    }

    /// <summary>campaign.csv: one row per match played, with its attempt number at that campaign match.</summary>
    public static string Csv(IReadOnlyList<CampaignStep> steps)
    {
        var sb = new StringBuilder("match,attempt,arena,result,frames,xp,gold,unlocks\n");
        var attempts = new Dictionary<int, int>();
        foreach (var s in steps)
        {
            attempts[s.match] = attempts.TryGetValue(s.match, out int a) ? a + 1 : 1;
            string result = s.won ? "won" : s.result.finished ? "lost" : "unfinished";
            sb.Append(CultureInfo.InvariantCulture, $"{s.match},{attempts[s.match]},{ReportFolder.Csv(s.result.arena)},{result},{s.result.frames},{s.xpGained},{s.goldGained},");
            sb.Append(ReportFolder.Csv(string.Join(";", s.unlocked))).Append('\n');
        }
        return sb.ToString();
    }

    static bool WriteReport(ReportFolder report, IReadOnlyList<CampaignStep> steps, TextWriter stderr)
    {
        try
        {
            report.Stage("campaign.csv", Csv(steps));
            report.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Abandon();
            stderr.Write($"campaign: cannot write the report folder '{report.Path}': {e.Message}\n");
            return false;
        }
    }

    public static string Line(CampaignStep s)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"match {s.match} {(s.won ? "won" : s.result.finished ? "lost" : "UNFINISHED")} xp +{s.xpGained} gold +{s.goldGained}");
        sb.Append(" unlocked ").Append(s.unlocked.Count > 0 ? string.Join(",", s.unlocked) : "-");
        if (s.arenaReward is not null && !s.arenaOwned) sb.Append(" (sent to ").Append(s.arenaReward).Append(" before owning it)");
        foreach (var e in s.result.exceptions) sb.Append(" exception: ").Append(e);
        return sb.ToString();
    }
}
