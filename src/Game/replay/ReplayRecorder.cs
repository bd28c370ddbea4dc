using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Progression;

namespace Quillbash.Game.Replays;

/// <summary>
/// Records the match of its scene: the set-up at the start, every input record the human's
/// controller receives, the drafts, a fight hash every second of game time and at the end. When
/// the match ends, or is left before its end, the replay is written to the replays folder of the
/// user's data folder, where the last <see cref="KEEP"/> are kept (and every marked one).
/// </summary>
public sealed class ReplayRecorder : Component
{
    public const int KEEP = 50;
    public const string FOLDER = "replays";
    const string MarkedSuffix = "-kept";

    static ReplayRecorder? live;
    public static ReplayRecorder? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>Whether the recordings begun from now on are written to the folder when they end (a replay being watched or verified writes none).</summary>
    public static bool saving = true;
    /// <summary>The last replay completed in this process, written or not.</summary>
    public static ReplayData? last { get; private set; }
    /// <summary>The file the last replay was written to.</summary>
    public static string? lastPath { get; private set; }

    ReplayData? data;
    // Whether this recording is written when it ends, as decided when it began: a replay being
    // watched or verified is torn down after the watcher has put the switch back.
    bool keep;
    int startFrame;
    int lastHashed;
    bool subscribed;

    public ReplayData? Recording => data;
    /// <summary>The replay this recorder completed (its match ended or was left), none before.</summary>
    public ReplayData? Completed { get; private set; }
    public int StartFrame => startFrame;

    /// <summary>The replays folder: beside the saves in the user's data folder.</summary>
    public static string Folder => Path.Combine(Path.GetDirectoryName(SaveStorage.Root) ?? Preferences.DataDirectory, FOLDER);

    protected override void Awake()
    {
        // The newest match scene's recorder takes over; one of a scene being unloaded finishes on its own.
        live = this;
        GameManager.onBeforeGameStart += OnBeforeGameStart;
        GameManager.onPlayerPerkSelected += OnPick;
        GameManager.onGameStateSet += OnStateSet;
        InputProcessing.onDeliverTo += OnDeliver;
        GameLoop.AfterFixedStep += AfterFixedStep;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Left before its end: kept as an abandoned match.
        if (data is not null) Complete(finished: false);
        if (subscribed)
        {
            GameManager.onBeforeGameStart -= OnBeforeGameStart;
            GameManager.onPlayerPerkSelected -= OnPick;
            GameManager.onGameStateSet -= OnStateSet;
            InputProcessing.onDeliverTo -= OnDeliver;
            GameLoop.AfterFixedStep -= AfterFixedStep;
            subscribed = false;
        }
        if (ReferenceEquals(live, this)) live = null;
    }

    /// <summary>Notes a perk given to a fighter from outside the match's rules, so the replay gives it too.</summary>
    public void NoteGrant(int fighterIndex, PerksData perk)
    {
        data?.grants.Add(new ReplayGrant { frame = FixedTime.FrameCount - startFrame, fighter = fighterIndex, perk = perk.guidDB });
    }

    /// <summary>Keeps the replay of the match being played when the folder is trimmed.</summary>
    public void Mark()
    {
        if (data is not null) data.marked = true;
    }

    void OnBeforeGameStart()
    {
        if (!ReferenceEquals(live, this)) return;
        completed = null;
        rewritePath = null;
        startFrame = FixedTime.FrameCount;
        lastHashed = startFrame;
        keep = saving;
        var user = UserData.GetCurrent();
        data = new ReplayData
        {
            gameVersion = UserData.ApplicationVersion,
            contentFingerprint = ContentFingerprint(),
            createdUtcTicks = DateTime.UtcNow.Ticks,
            mode = GameManager.gameMode,
            soloMatchNumber = GameManager.soloMatchNumber,
            // The arena the scene placed (a pick among the unlocked ones), so the replay plays on it.
            arena = SceneManager.FindObjectOfType<Environement>()?.chosen is { Length: > 0 } placed ? placed : GameManager.arenaName ?? "",
            opponents = (GameManager.soloOpponents ?? Array.Empty<Match.Opponent>()).Select(o => new Match.Opponent
            { skinGuid = o.skinGuid, aiLevelPercent = o.aiLevelPercent, aiAdditionalPowerups = o.aiAdditionalPowerups }).ToArray(),
            instantMatchAiLevel = GameManager.instantMatchAiLevel,
            playerSkin = GameManager.localPlayerSkinData?.guidDB ?? "",
            deck = (GameManager.playerDeck ?? new List<PerksData?>()).Select(p => p?.guidDB ?? "").ToArray(),
            choosePerkBeforeMatch = UserReward.IsRewardUnlocked(GameManager.CHOOSE_PERK_BEFORE_MATCH),
            randomState = GameManager.random.State,
            screenWidth = UIScreen.width,
            screenHeight = UIScreen.height,
            damageOn = DebugSettings.enableDamage,
            aiBehaviourOn = DebugSettings.enableAIBehaviour,
            aiObjectOn = DebugSettings.enableAIGameObject,
            versus = GameManager.gameMode == GameMode.LOCAL_VERSUS ? VersusSetup.current?.Clone() : null,
        };
        // Room for a long match up front, so recording does not grow lists in the middle of the fight.
        data.inputs.Capacity = INITIAL_FRAMES;
        data.touches.Capacity = INITIAL_FRAMES;
        data.secondHashes.Capacity = INITIAL_FRAMES / ReplayData.FRAMES_PER_HASH;
    }

    /// <summary>Game frames of recording the lists hold before they grow: five minutes.</summary>
    const int INITIAL_FRAMES = 5 * 60 * 60;

    void OnDeliver(int peer, InputData record)
    {
        if (data is null) return;
        // A frame with no finger and no button plays back the same as a frame with no record.
        int touchCount = record.touches?.Length ?? 0;
        if (touchCount == 0 && !record.specialButton1 && !record.ultimateButton1) return;
        var input = new ReplayInput
        {
            frame = record.executionFrame - startFrame,
            peer = peer,
            special = record.specialButton1,
            ultimate = record.ultimateButton1,
            firstTouch = data.touches.Count,
            touchCount = touchCount,
        };
        if (record.touches is { } touches) data.touches.AddRange(touches);
        data.inputs.Add(input);
    }

    /// <summary>
    /// After a restore the match is back at an earlier frame: what was recorded for the frames after
    /// it goes, since those frames are played again (and recorded again, maybe otherwise).
    /// </summary>
    public void RewindToNow()
    {
        int f = FixedTime.FrameCount - startFrame;
        // Back before the end the replay was closed at (an end foreseen on a guess of the other
        // player's input): the fight goes on, and the replay with it, written again when it ends.
        if (data is null && completed is not null && f < completedAt)
        {
            data = completed;
            rewritePath = completedPath;
            completed = null;
        }
        if (data is null) return;
        int keep = data.inputs.Count;
        while (keep > 0 && data.inputs[keep - 1].frame > f) keep--;
        if (keep < data.inputs.Count)
        {
            var first = data.inputs[keep];
            data.inputs.RemoveRange(keep, data.inputs.Count - keep);
            data.touches.RemoveRange(first.firstTouch, data.touches.Count - first.firstTouch);
        }
        while (data.picks.Count > 0 && data.picks[^1].frame > f) data.picks.RemoveAt(data.picks.Count - 1);
        while (data.grants.Count > 0 && data.grants[^1].frame > f) data.grants.RemoveAt(data.grants.Count - 1);
        // A hash is kept after frames 60, 120, ... from the start.
        int seconds = Math.Max(0, f / ReplayData.FRAMES_PER_HASH);
        if (data.secondHashes.Count > seconds) data.secondHashes.RemoveRange(seconds, data.secondHashes.Count - seconds);
        lastHashed = FixedTime.FrameCount;
    }

    void OnPick(PerksData? perk)
    {
        data?.picks.Add(new ReplayPick { frame = FixedTime.FrameCount - startFrame, perk = perk?.guidDB ?? "" });
    }

    void AfterFixedStep(float _)
    {
        if (data is null || FixedTime.FrameCount == lastHashed) return;
        lastHashed = FixedTime.FrameCount;
        if ((FixedTime.FrameCount - startFrame) % ReplayData.FRAMES_PER_HASH == 0) data.secondHashes.Add(FightHash.Of(startFrame));
    }

    // The fight ends when the state becomes Ending, not when that is announced: the wait for an
    // end-of-match advertisement runs on real time and is no part of the match.
    void OnStateSet(GameState state)
    {
        if (state == GameState.Ending && data is not null) Complete(finished: true);
    }

    // The last finished replay, kept while a restore may still take the match back before its end.
    ReplayData? completed;
    string? completedPath, rewritePath;
    int completedAt;

    void Complete(bool finished)
    {
        var d = data!;
        data = null;
        if (finished)
        {
            completed = d;
            completedAt = FixedTime.FrameCount - startFrame;
        }
        d.finished = finished;
        if (finished)
        {
            d.finalHash = FightHash.Of(startFrame);
            d.finalFrame = FixedTime.FrameCount - startFrame;
        }
        else
        {
            // Left mid-fight, while the scene is being torn down: the last whole second is the end.
            d.finalFrame = d.secondHashes.Count * ReplayData.FRAMES_PER_HASH;
            d.finalHash = d.secondHashes.Count > 0 ? d.secondHashes[^1] : 0;
        }
        last = d;
        Completed = d;
        if (!keep) return;
        try
        {
            if (rewritePath is not null) ReplayFile.Write(lastPath = rewritePath, d);
            else lastPath = Save(d);
            if (finished) completedPath = rewritePath ?? lastPath;
            rewritePath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay could not be written to '{Folder}': {e.Message}");
        }
    }

    /// <summary>Writes a replay into the folder under a new name and trims the folder; the path written.</summary>
    public static string Save(ReplayData d)
    {
        var folder = Folder;
        Directory.CreateDirectory(folder);
        var stamp = new DateTime(d.createdUtcTicks, DateTimeKind.Utc).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = $"replay-{stamp}-{d.mode.ToString().ToLowerInvariant()}";
        var path = Path.Combine(folder, name + (d.marked ? MarkedSuffix : "") + ReplayFile.EXTENSION);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}{(d.marked ? MarkedSuffix : "")}{ReplayFile.EXTENSION}");
        ReplayFile.Write(path, d);
        Trim(folder);
        return path;
    }

    /// <summary>Deletes the oldest unmarked replays beyond the last <see cref="KEEP"/>.</summary>
    public static void Trim(string folder)
    {
        var files = Directory.GetFiles(folder, "*" + ReplayFile.EXTENSION)
            .Where(f => !Path.GetFileNameWithoutExtension(f).EndsWith(MarkedSuffix, StringComparison.Ordinal))
            .Select(f => new FileInfo(f)).OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(KEEP))
        {
            try { old.Delete(); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The newest replay in the folder, or none.</summary>
    public static string? Newest()
    {
        var folder = Folder;
        if (!Directory.Exists(folder)) return null;
        return Directory.GetFiles(folder, "*" + ReplayFile.EXTENSION).Select(f => new FileInfo(f))
            .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    static string? fingerprint;
    static string? fingerprintRoot;

    /// <summary>A hash of every file of the content folder (names and bytes, in name order), as 16 hexadecimal digits.</summary>
    public static string ContentFingerprint()
    {
        var root = ContentPaths.Root;
        if (fingerprint is not null && fingerprintRoot == root) return fingerprint;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            // The shipped font draws the texts and plays no part in a fight.
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal);
            var buffer = new byte[81920];
            foreach (var rel in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
                // A device or a pipe among the content would hang or never end: its name alone counts.
                try
                {
                    using var stream = RegularFile.OpenRead(Path.Combine(root, rel));
                    int n;
                    while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) sha.AppendData(buffer, 0, n);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sha.AppendData("\0unreadable\0"u8); }
            }
        }
        fingerprintRoot = root;
        return fingerprint = Convert.ToHexString(sha.GetHashAndReset().AsSpan(0, 8)).ToLowerInvariant();
    }

    public static void ResetClassState()
    {
        live = null;
        last = null;
        lastPath = null;
        saving = true;
    }
}
