using System.Diagnostics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

// Kill -9 trials of the save: a child process plays a campaign and saves after every match,
// printing "saved XP" once each save returned; the parent kills it with SIGKILL at a random
// moment, then loads the save as the next game would and checks that no progress older than the
// last completed save came back, that no lock was left behind and that leftovers are cleaned.
//   dotnet run -c Release --project tests/SaveKillTrials -- 100 [SEED]
// (the child mode is "child DATA_FOLDER").
if (args.Length >= 2 && args[0] == "child")
{
    var data = args[1];
    Log.ConsoleEnabled = false;
    if (!DataFolderLock.TryAcquire(data, out var msg)) { Console.Error.WriteLine("lock: " + msg); return 3; }
    SaveStorage.Root = Path.Combine(data, "saves");
    SaveStorage.CleanTemporaryFiles();
    DataBase.ForceInitTestDB(Array.Empty<AssetBase>());
    MatchesProgression.Install(new MatchesProgression(Enumerable.Range(1, 30).Select(i => new Match { groupStart = i == 1, xpWin = 7, goldWin = 3, displayId = "M" + i, opponents = new[] { "Random-1" } }).ToArray()));
    XPProgression.Install(new XPProgression(new uint[] { 0, 100, 250 }));
    var user = UserData.GetCurrent();
    Console.Out.WriteLine($"start {user.xp}");
    Console.Out.Flush();
    while (true)
    {
        int next = Math.Min(user.highestWonMatch + 1, 30);
        user.MatchWin(next, 1);
        user.deckPerks = Enumerable.Range(0, 8).Select(k => $"perk-{user.xp}-{k}").ToList(); // a record of a few hundred bytes that changes
        if (!user.Save()) { Console.Error.WriteLine("save failed"); return 4; }
        Console.Out.WriteLine($"saved {user.xp}");
        Console.Out.Flush();
    }
}

{
    var data = Path.Combine(Path.GetTempPath(), "zonka-kill-trials-" + Environment.ProcessId);
    int trials = args.Length > 0 ? int.Parse(args[0]) : 100;
    var rng = new Random(args.Length > 1 ? int.Parse(args[1]) : 424242);
    if (Directory.Exists(data)) Directory.Delete(data, true);
    int ok = 0, older = 0, lockBlocked = 0, fromBackup = 0, tempsLeft = 0, exact = 0, oneAhead = 0;
    long totalSaves = 0;
    for (int t = 0; t < trials; t++)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        psi.ArgumentList.Add("child");
        psi.ArgumentList.Add(data);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var gotStart = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data is null) return; lock (lines) lines.Add(e.Data); if (e.Data.StartsWith("start")) gotStart.Set(); };
        var err = p.StandardError.ReadToEndAsync();
        p.BeginOutputReadLine();
        if (!gotStart.Wait(20000)) { Console.WriteLine($"trial {t}: child never started: {(p.HasExited ? err.Result : "")}"); if (err.IsCompleted && err.Result.Contains("lock")) lockBlocked++; p.Kill(); continue; }
        Thread.Sleep(rng.Next(5, 300));
        p.Kill(); // SIGKILL
        p.WaitForExit();
        string? lastSaved;
        lock (lines) { lastSaved = lines.LastOrDefault(l => l.StartsWith("saved ")); totalSaves += lines.Count(l => l.StartsWith("saved ")); }
        uint last = lastSaved is null ? uint.Parse(lines.First(l => l.StartsWith("start"))[6..]) : uint.Parse(lastSaved[6..]);

        var saves = Path.Combine(data, "saves");
        if (Directory.GetFiles(saves, "*.tmp").Length > 0) tempsLeft++;
        // Read it the way the next game does (in this process; the lock is not needed for reading).
        SaveStorage.Root = saves;
        DataBase.ForceInitTestDB(Array.Empty<AssetBase>());
        UserData.SetCurrent(null);
        Log.ConsoleEnabled = false;
        using var capture = Log.Capture();
        var loaded = UserData.GetCurrent();
        if (capture.Contains("restored from the backup")) fromBackup++;
        // A kill between a save and its line on stdout leaves the file one match ahead of the last line.
        if (loaded.xp < last) { older++; Console.WriteLine($"trial {t}: OLDER progress: loaded xp {loaded.xp} < last completed save {last}"); }
        else if (loaded.xp == last) { exact++; ok++; }
        else if (loaded.xp == last + 17) { oneAhead++; ok++; }
        else Console.WriteLine($"trial {t}: unexpected xp {loaded.xp} (last {last})");
        UserData.SetCurrent(null);
    }
    Console.WriteLine($"kill -9 trials: {trials}, ok {ok} (exact {exact}, one save ahead of its report {oneAhead}), older progress {older}, " +
        $"start blocked by a stale lock {lockBlocked}, temp files left at kill {tempsLeft} (cleaned at next start), loads from backup {fromBackup}, saves completed {totalSaves}");
    try { Directory.Delete(data, true); } catch (IOException) { }
    return older == 0 && ok == trials ? 0 : 1;
}
