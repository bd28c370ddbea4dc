/*
 * Feeds damaged data to the game's start-up check and to check-data, and compares what they
 * report. The main test mutates one file per case from a fixed seed, runs both checks, sometimes
 * runs the menu or a match on the result, and puts the file back; some cases mutate the save
 * record instead. The other test swaps each file for a device, a pipe or a huge file, and bounds
 * the wait so that a hang becomes a failure. Everything works in one temporary folder. The game
 * keeps much of its state in statics, so GameProblems clears it before each check and Dispose
 * after each test.
 */
using System.Diagnostics;
using System.Text;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests;

/// <summary>
/// Seeded mutations of every kind of data the game reads — tables, arenas, graphs, assets and the
/// save record. For each one the game's own start-up check and check-data must agree on whether the
/// file is wrong, neither may throw, the menu must still run, and a save file is never lost.
/// ZONKA_FUZZ_CASES sets the number of cases (a short run by default).
/// </summary>
public sealed class DataFuzzTests : IDisposable
{
    const int DefaultCases = 120;

    /// <summary>
    /// Paths use forward slashes and are relative to the content folder, because Names compares
    /// them with the start of a report line. The main test also reads the kind from the path: a
    /// ".csv" ending or a folder other than DB asks for the stricter comparison.
    /// </summary>
    static readonly string[] DataFiles =
    {
        "DB/Progression/XPLevels.csv",
        "DB/Progression/Matches.csv",
        "arenas/bridges.json",
        "arenas/dojo.json",
        "graphs/ai.json",
        "graphs/fighter.json",
        "DB/Movement/Arjun-Box.json",
        "DB/Combat/Arjun/Arjun-Jab.json",
        "DB/Rewards/Arenas/Arena-Bridges.json",
        "DB/Rewards/Skins/Mira-1.json",
        "DB/Rewards/Perks/Perk-Fireball.json",
        "DB/Rewards/Gifts/Gift-PowerPack.json",
        "DB/Global/GlobalGameplayData.json",
        "DB/Global/GameManagerData.json",
        "DB/Characters/Brakka.json",
        "DB/Movement/Brakka-Movement.json",
        "DB/AI/AIData.json",
    };

    readonly string root = Path.Combine(Path.GetTempPath(), "zonka-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly string content;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and the next two fields hold
    /// the values from before the test changed them.
    /// </summary>
    readonly string previousRoot = ContentPaths.Root;
    readonly Func<string> previousLastGood = ContentHealth.lastGoodFolder;
    readonly Action<string> previousShow = UserData.showProblem;

    public DataFuzzTests()
    {
        content = Path.Combine(root, "content");
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // No last good copy: a broken table must show as broken, not be quietly replaced.
        ContentHealth.lastGoodFolder = () => Path.Combine(root, "lastgood-none");
        // Saves go under the temporary root, so the cases can delete and damage them without
        // touching a player's files.
        SaveStorage.Root = Path.Combine(root, "saves");
        // Damaged saves are expected here, so the problem display is replaced by one that does
        // nothing.
        UserData.showProblem = _ => { };
    }

    /// <summary>
    /// The root and the two callbacks are put back first, and then whatever was loaded from the
    /// mutated content is cleared, so the next test starts from the shipped data.
    /// </summary>
    public void Dispose()
    {
        ContentPaths.Root = previousRoot;
        ContentHealth.lastGoodFolder = previousLastGood;
        UserData.showProblem = previousShow;
        ContentHealth.Reset();
        DataBase.Reset();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        UserData.SetCurrent(null);
        SceneManager.ResetAll();
        // A folder that cannot be removed is left behind; failing here would hide the result of
        // the test itself.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A value that is missing, not a number, zero or negative falls back to the default, so a
    /// mistyped variable cannot turn the test into zero cases.
    /// </summary>
    static int Cases() =>
        int.TryParse(Environment.GetEnvironmentVariable("ZONKA_FUZZ_CASES"), out var n) && n > 0 ? n : DefaultCases;

    /// <summary>What the running game reports about the data folder when it starts.</summary>
    List<string> GameProblems()
    {
        // The order matters: the root is set and the earlier results and tables are cleared before
        // Check, or the check could answer from the previous case's data.
        ContentPaths.Root = content;
        ContentHealth.Reset();
        DataBase.Reset();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        ContentHealth.Check();
        // Copied to a list so that the next call's Reset cannot change the result the caller is
        // still comparing.
        return ContentHealth.Problems.ToList();
    }

    /// <summary>
    /// The exit code is ignored because the callers only ask whether a certain file is named in the
    /// report.
    /// </summary>
    string[] CheckDataLines()
    {
        var o = new StringWriter();
        CheckDataCommand.Run(new[] { "--content", content }, o, new StringWriter());
        return o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// The separator after the name is part of the match, so a file whose name merely begins the
    /// same does not count. Both "arenas/dojo.json:7" and "arenas/dojo.json " followed by text do.
    /// </summary>
    static bool Names(string line, string file) =>
        line.StartsWith(file + ":", StringComparison.Ordinal) || line.StartsWith(file + " ", StringComparison.Ordinal);

    /// <summary>
    /// Starts the menu in a fresh headless host with no current user and cleared page state, so
    /// that nothing from an earlier case helps it along. The host is disposed when the frames have
    /// run.
    /// </summary>
    void RunMenu(int frames)
    {
        using var host = new HeadlessHost("FuzzMenu");
        MenuScene.Register();
        UIHomePage.ResetClassState();
        UserData.SetCurrent(null);
        SceneManager.LoadScene(MenuScene.NAME);
        host.Step(frames);
    }

    [Fact]
    public void Mutated_data_of_every_kind_never_stops_the_game_and_check_data_agrees_with_it()
    {
        // The original bytes stay in memory: each mutation starts from them, not from an earlier
        // mutation, and they are what the file is restored to.
        var originals = DataFiles.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(content, f)));
        var savePath = Path.Combine(root, "saves", UserData.USER_SAVE_ID + ".json");
        int cases = Cases();
        // The seed is fixed and only the picks and mutations draw from this generator, so case 57
        // is the same on each run. Raising the number of cases adds new ones after the old.
        var rng = new SeededRandom(20261224);
        long slowest = 0;
        int reported = 0;
        bool consoleWas = Log.ConsoleEnabled;
        // Hundreds of expected problems would flood the console; the old setting comes back in the
        // outer finally.
        Log.ConsoleEnabled = false;
        try
        {
            // A consistent record to mutate, written by the game itself.
            Assert.Empty(GameProblems());
            var good = new UserData { xp = 300, earnedGold = 500, currentGold = 500, highestWonMatch = 3 };
            new UserCompute(good, null, 1).UpdateUnlockableRewards();
            UserData.SetCurrent(good);
            Assert.True(good.Save());
            // These bytes are the starting point for each save mutation, as the originals are for
            // the data files.
            var saveBytes = File.ReadAllBytes(savePath);

            for (int i = 0; i < cases; i++)
            {
                var watch = Stopwatch.StartNew();
                // The extra 1 makes room for a pick past the last index. With 17 files, 0 to 16
                // choose a file and 17 chooses the save record.
                int pick = rng.Range(0, DataFiles.Length + 1);
                if (pick == DataFiles.Length)
                {
                    // The save record.
                    foreach (var f in Directory.GetFiles(Path.GetDirectoryName(savePath)!)) File.Delete(f);
                    // The folder has just been emptied, so no backup or set-aside file from an
                    // earlier case can answer for this one.
                    var bytes = ProgressionFuzzTests.Mutate(saveBytes, rng);
                    File.WriteAllBytes(savePath, bytes);
                    // Clearing the current user makes GetCurrent load the record again instead of
                    // returning the one in memory.
                    UserData.SetCurrent(null);
                    UserData loaded;
                    // Loading must return a usable record whatever the bytes are; an exception of
                    // any type fails the case.
                    try { loaded = UserData.GetCurrent(); }
                    catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: loading the save threw {e}"); }
                    // A mutated record may be found inconsistent, and CorruptionException is the
                    // accepted way to say so. Any other exception ends the test.
                    try { new UserCompute(loaded, null, i).UpdateUnlockableRewards(); }
                    catch (CorruptionException) { }
                    loaded.Save();
                    // After the new save, some file in the folder must still hold the mutated
                    // bytes exactly, whether under its own name or set aside. This is the rule
                    // that a save is never lost.
                    Assert.True(Directory.GetFiles(Path.GetDirectoryName(savePath)!).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)),
                        $"case {i}: the mutated save was lost");
                    // Save cases leave here, so they are not part of the slowest time, which
                    // covers the data files only.
                    continue;
                }

                var file = DataFiles[pick];
                var full = Path.Combine(content, file);
                var mutated = ProgressionFuzzTests.Mutate(originals[file], rng);
                File.WriteAllBytes(full, mutated);
                try
                {
                    List<string> game;
                    // The exception is wrapped to add the case number, the file and the mutated
                    // text, which is all that is needed to repeat the failure.
                    try { game = GameProblems(); }
                    catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} ({file}): the game's start-up check threw {e}\n{Encoding.UTF8.GetString(mutated)}"); }
                    string[] check;
                    try { check = CheckDataLines(); }
                    catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} ({file}): check-data threw {e}\n{Encoding.UTF8.GetString(mutated)}"); }

                    bool gameSays = game.Any(p => Names(p, file));
                    bool checkSays = check.Any(l => Names(l, file));
                    // Counted for the assertion after the loop, which would catch mutations that
                    // no longer reach the checks.
                    if (gameSays) reported++;
                    string Detail() => $"case {i} ({file}): game {(gameSays ? "reports" : "accepts")}, check-data {(checkSays ? "reports" : "accepts")}\n" +
                        $"game: {string.Join(" | ", game)}\ncheck-data: {string.Join(" | ", check)}\n{Encoding.UTF8.GetString(mutated)}";
                    // Everything the game notices, check-data reports at the same file; check-data may know
                    // more about assets (prices, gifts, references), so only tables, arenas and graphs must match both ways.
                    if (gameSays) Assert.True(checkSays, Detail());
                    // For "arenas/dojo.json" and "DB/Progression/Matches.csv" the two must agree
                    // both ways. For "DB/Characters/Brakka.json" only the assertion above holds,
                    // so check-data may report what the game accepts.
                    if (!file.StartsWith("DB/", StringComparison.Ordinal) || file.EndsWith(".csv", StringComparison.Ordinal))
                        Assert.True(gameSays == checkSays, Detail());

                    // The game runs on whatever it made of the data, one case in eight (the scenes are the slow part):
                    // the menu, and now and then a match.
                    if (i % 8 == 0)
                    {
                        try { RunMenu(3); }
                        catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} ({file}): the menu threw {e}\n{Encoding.UTF8.GetString(mutated)}"); }
                    }
                    // Cases 4, 20, 36 and so on run a match. They are never multiples of 8, so no
                    // case pays for both scenes: of 120 cases at most 15 run the menu and 8 a
                    // match.
                    if (i % 16 == 4)
                    {
                        // The assertion's own exception is rethrown as it is, so that a missing
                        // match is not reported as the match having thrown.
                        try
                        {
                            using var match = new MatchFlow.MatchRun();
                            match.Step(240);
                            // Not throwing is not enough: with fewer than two fighters the 240
                            // steps would have run on an empty scene.
                            Assert.True(GameManager.instance is not null && GameManager.instance.fighters.Count >= 2, $"case {i} ({file}): no match was set up");
                        }
                        catch (Xunit.Sdk.XunitException) { throw; }
                        catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} ({file}): the match threw {e}\n{Encoding.UTF8.GetString(mutated)}"); }
                    }
                }
                finally
                {
                    // Restored even when an assertion fails, so at most one data file is damaged
                    // at any time and a report can be traced to its case.
                    File.WriteAllBytes(full, originals[file]);
                }
                slowest = Math.Max(slowest, watch.ElapsedMilliseconds);
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
        Assert.True(reported > 0, "no mutation was ever noticed: the fuzz does not reach the checks");
        Console.WriteLine($"data fuzz: {cases} cases, {reported} data files reported, slowest case {slowest} ms");
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        // ExitCode can only be read once the process has ended.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts something other than a small regular file where a data file was.</summary>
    static void Replace(string full, string kind)
    {
        // The path must be free first, because neither a symbolic link nor a pipe can be created
        // over an existing file.
        File.Delete(full);
        switch (kind)
        {
            // /dev/zero never reaches an end, so code that reads the whole file would go on
            // without limit. A pipe blocks in another place: opening it to read waits for a writer
            // that never comes.
            case "device": File.CreateSymbolicLink(full, "/dev/zero"); break;
            case "fifo": MakeFifo(full); break;
            // Sparse: larger than any limit without costing the disk anything.
            case "huge": using (var fs = File.Create(full)) fs.SetLength(64L * 1024 * 1024); break;
        }
    }

    /// <summary>
    /// Deleting first matters: writing straight to the path would follow the link into the device,
    /// or wait on the pipe, instead of making a regular file again.
    /// </summary>
    static void Restore(string full, byte[] bytes)
    {
        File.Delete(full);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Runs the work on another thread and waits at most 60 seconds. Work that hangs is not
    /// stopped; only the waiting ends, so the test can fail with a message.
    /// </summary>
    static T Bounded<T>(string what, Func<T> run)
    {
        var task = Task.Run(run);
        // The wait is on a continuation because waiting on the task itself would throw if the work
        // failed. That way a timeout and an exception are told apart, and the exception is
        // reported below.
        if (!((Task)task).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(60))) throw new Xunit.Sdk.XunitException($"{what}: still running after 60 s (a hang)");
        if (task.IsFaulted) throw new Xunit.Sdk.XunitException($"{what}: threw {task.Exception!.InnerException}");
        return task.Result;
    }

    /// <summary>
    /// These words must match the cases in Replace; one it does not know would only delete the
    /// file, which tests a missing file instead.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "device", "fifo", "huge" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_data_file_as_a_device_a_pipe_or_a_huge_file_is_reported_by_the_game_and_check_data_without_a_hang(string kind)
    {
        // The pipe command and /dev/zero belong to Unix systems, so elsewhere the test returns at
        // once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // The added files are left out of the mutations but are also read by check-data, so
            // they too must not make it hang.
            var files = DataFiles.Concat(new[] { "DB/Audio/AudioManagerData.json", "DB/Global/SceneControllerData.json", "locale/fr/LC_MESSAGES/Quillbash.mo", "locale/fr/LC_MESSAGES/Quillbash.po" });
            foreach (var file in files)
            {
                var full = Path.Combine(content, file);
                // Read before the swap, since reading the path afterwards would itself never
                // finish for a device or a pipe.
                var original = File.ReadAllBytes(full);
                Replace(full, kind);
                try
                {
                    var game = Bounded($"{kind} {file}: the game's start-up check", GameProblems);
                    var check = Bounded($"{kind} {file}: check-data", CheckDataLines);
                    Assert.True(check.Any(l => Names(l, file)), $"{kind} {file}: check-data does not report it:\n{string.Join("\n", check)}");
                    // The translation source is the translators' file: the game never reads it.
                    if (!file.EndsWith(".po", StringComparison.Ordinal) && !file.EndsWith(".mo", StringComparison.Ordinal))
                        Assert.True(game.Any(p => Names(p, file)), $"{kind} {file}: the game does not report it:\n{string.Join("\n", game)}");
                }
                finally
                {
                    // Must run before the next file is swapped, so that each report is about a
                    // single odd file, and the content is whole again for the save check below.
                    Restore(full, original);
                }
            }

            // The save record and its backup: the backup serves, nothing hangs, the odd file is kept aside.
            var saves = Path.Combine(root, "saves");
            Assert.Empty(GameProblems());
            var good = new UserData { xp = 300 };
            UserData.SetCurrent(good);
            Assert.True(good.Save());
            // The second save makes the first one the backup: the main file then holds 400 and the
            // backup 300.
            good.xp = 400;
            Assert.True(good.Save());
            var main = SaveStorage.PathOf(UserData.USER_SAVE_ID);
            Replace(main, kind);
            // Without this GetCurrent could return the record in memory and never meet the odd
            // file.
            UserData.SetCurrent(null);
            var loaded = Bounded($"{kind} save: loading", UserData.GetCurrent);
            // 300 proves that the backup was read, since the main file held 400 before it was
            // replaced.
            Assert.Equal(300u, loaded.xp);
            // Saving must also work while the odd file has been in the way, without writing into
            // it or waiting on it.
            Assert.True(loaded.Save());
            Assert.Contains(Directory.GetFileSystemEntries(saves), f => f.Contains(".unreadable-", StringComparison.Ordinal));
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
    }
}
