/*
 * Runs one headless side of an online meeting: it turns the command line into options, opens a
 * direct or relayed link, and gives an OnlineSession a callback that builds a fresh game and pilot
 * for each match. A paced loop then steps the pilot, encodes its touches as one input and updates
 * the session, until the session has ended and stopped lingering or the time is up. The game,
 * pilot and device of the current match are locals shared between that callback and the loop.
 * Afterwards the match results are folded into one hash for the summary line, and the exit code
 * tells success (0), failure (1) or a bad command line (2).
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.Progression;

namespace Quillbash.Net;

/// <summary>
/// <c>zonka netplay</c>: one side of an online meeting played headless by the pilot, in real time
/// over the network, with a worse network simulated on request. Two of them (a host and a joining
/// side) print the same summary line when the fights agreed.
/// </summary>
public static class NetplayCommand
{
    public const string USAGE =
        "usage: zonka netplay --host [--port P] | --join ADDRESS[:PORT]  --pilot --matches N\n" +
        "       zonka netplay --relay ADDRESS[:PORT] --host | --join ROOM [--relay-carries] --pilot --matches N\n" +
        "                     [--latency MS] [--jitter MS] [--loss PCT] [--delay F] [--delay-only] [--seed S]\n" +
        "                     [--lives 1-5] [--arena NAME] [--fps F] [--perturb-at FRAME] [--timeout SECONDS] [--trace]\n" +
        "  plays N matches against the other side, each human played by the headless pilot, and prints\n" +
        "  netplay: matches=N finished=N desyncs=N rollbacks=N max_rollback=N hash=H\n";

    /// <summary>
    /// Filled by Parse and only read afterwards; the initial values are what an omitted option
    /// means.
    /// </summary>
    sealed class Options
    {
        public bool host;
        /// <summary>
        /// A null relay means a direct connection. The join address is set only for a side that
        /// joins directly, never with a relay.
        /// </summary>
        public IPEndPoint? join, relay;
        /// <summary>
        /// The join text is kept raw because it can be an address or a room code, and which one is
        /// known only after every option has been read.
        /// </summary>
        public string joinText = "", room = "";
        public bool carried;
        public int port = NetLink.DEFAULT_PORT;
        public bool pilot;
        /// <summary>
        /// A perturbAt of -1 means no perturbation; the option itself accepts only 0 and up.
        /// </summary>
        public int matches = 1, latency, jitter, loss, delay = RollbackOptions.DEFAULT_INPUT_DELAY, lives = 3, fps = 60, perturbAt = -1;
        public bool delayOnly, trace;
        public ulong seed = 1;
        public string arena = "";
        public double timeout = 600;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = new Options();
        string? error = Parse(args, o);
        if (error == "help") { stdout.Write(USAGE); return 0; }
        if (error is not null) { stderr.Write("netplay: " + error + "\n" + USAGE); return 2; }

        using var env = new SimulationEnvironment(useUserFolder: true);
        DataBase.Init();
        NetLink link;
        try
        {
            // The join address cannot be null here: Parse fails unless a side that neither hosts
            // nor uses a relay has one.
            link = o.relay is { } relay
                ? o.host ? NetLink.HostViaRelay(relay) : NetLink.JoinViaRelay(relay, o.room, carryAtOnce: o.carried)
                : o.host ? NetLink.Host(o.port) : NetLink.Join(o.join!);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            stderr.Write($"netplay: cannot open the network port ({e.Message})\n");
            return 1;
        }
        // Using declarations are disposed in reverse order, so the session goes first, then the
        // link, then the environment.
        using var _ = link;
        // Jitter needs no test of its own, since Parse refuses a jitter above the latency: with
        // latency 0 it is 0 too.
        if (o.latency > 0 || o.loss > 0) link.Simulate(new LinkConditions(o.latency, o.jitter, o.loss, o.host ? 1 : 2));
        // The port is read back from the link because --port 0 lets the system choose one. A relay
        // host has a room code to show instead, which the loop prints once it arrives.
        if (o.host && o.relay is null) stdout.Write($"netplay: listening on port {link.LocalPort}\n");
        stdout.Flush();

        var offer = new MatchOffer
        {
            version = UserData.ApplicationVersion,
            content = ReplayRecorder.ContentFingerprint(),
            character = o.host ? "Mira" : "Brakka",
            skin = o.host ? "Mira-0" : "Brakka-0",
        };
        var options = o.delayOnly ? RollbackOptions.DelayOnly(o.delay) : RollbackOptions.Default with { inputDelay = o.delay };
        OnlineMatchGame? game = null;
        PlayerPilot? pilot = null;
        DeviceTouches? device = null;
        // The two constants give host and joiner different seeds from the same --seed, while each
        // side's own sequence stays repeatable.
        var pick = new SeededRandom(o.seed ^ (o.host ? 0x11UL : 0x22UL));
        // Only the host passes a function for the terms; the joiner passes null. The last callback
        // makes the game of a match, first disposing the pilot and game of the one before.
        using var session = new OnlineSession(link, offer, o.host ? joiner => Terms(o, offer, joiner) : null, options, (a, index, player) =>
        {
            pilot?.Dispose();
            game?.Dispose();
            game = new OnlineMatchGame(a, index, player);
            // Only the joining side applies this, so the option has no effect on a host.
            if (o.perturbAt >= 0 && !o.host) game.PerturbAt(o.perturbAt);
            device = new DeviceTouches();
            // Made before the first frame is kept: the pilot's own object is in every kept frame.
            pilot = new PlayerPilot(game.LocalHuman ?? throw new InvalidOperationException("no local fighter"), 1f, (int)(o.seed % int.MaxValue) + index, device);
            return game;
        });
        var dataFolder = env.DataFolder;
        session.Desynced += (s, frame, mine, theirs) => WriteDesyncReport(dataFolder, s, frame, mine, theirs, stderr);
        session.MatchEnded += s => stdout.Write(FormattableString.Invariant(
            $"match {s.MatchIndex} frames={s.Game!.EndFrame} rollbacks={s.Rollback!.Rollbacks} max_rollback={s.Rollback.LongestRollback} waits={s.Rollback.WaitTicks} result={s.Results[^1]:x16}\n"));

        var queue = new InputProcessing.PeerData(new NoPeer());
        var input = new byte[RollbackSession.MAX_INPUT_BYTES];
        var clock = Stopwatch.StartNew();
        double tickMs = 1000.0 / o.fps;
        double next = 0;
        long ticks = 0;
        bool roomShown = false;
        // An ended session is still updated while it lingers, but the timeout stops the loop in
        // either state.
        while (clock.Elapsed.TotalSeconds < o.timeout && (session.State != OnlineState.Ended || session.Lingering))
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (now < next)
            {
                // The cast drops the fraction, so a wait of 0.4 ms becomes Sleep(0) and the loop
                // goes round until the tick is due.
                Thread.Sleep(Math.Max(0, (int)(next - now)));
                continue;
            }
            // The next tick is counted from the planned time, not from now, so small delays do not
            // add up; the second term limits catching up after a stall. At 60 fps a tick planned
            // for 100 ms and run at 105 gives 116.7. Run at 600 instead, it gives 583.3, so two
            // ticks follow at once and the normal pace resumes, rather than about thirty being
            // replayed.
            next = Math.Max(next + tickMs, now - tickMs);
            // Stays 0 when there is no fight to play, so the session below is still updated on
            // that tick, with an empty input.
            int n = 0;
            if (session.State == OnlineState.Playing && pilot is not null && game is not null && device is not null && game.EndFrame < 0)
            {
                // The pilot was built on this device, so it must step before the record is taken,
                // or the record would miss this tick's touches. A draft number is drawn on each of
                // these ticks, whether or not it is needed.
                pilot.Step();
                var record = device.NextRecord(0, queue);
                n = OnlineMatchGame.LocalInput(record, game.DraftChoiceFor(session.LocalPlayer, pick.Range(0, 1000)), input);
            }
            session.Update(input.AsSpan(0, n));
            // The relay answers some time after the link opens, so the code is looked for on each
            // tick and printed once. It stays null on a direct link and on a joining side.
            if (link.RoomCode is { } code && !roomShown)
            {
                roomShown = true;
                stdout.Write($"netplay: room {code}\n");
                stdout.Flush();
            }
            // The counter advances only with --trace, and one line comes out per fps ticks, about
            // one a second at full pace.
            if (o.trace && ++ticks % o.fps == 0)
                stderr.Write($"trace {clock.Elapsed.TotalSeconds:F1}s {session.State} match {session.MatchIndex} frame {session.Rollback?.Frame} confirmed {session.Rollback?.ConfirmedFrame} waits {session.Rollback?.WaitTicks} rollbacks {session.Rollback?.Rollbacks} state {GameManager.gameState} silent {link.SilentMs:F0}\n");
        }
        pilot?.Dispose();
        game?.Dispose();

        // A timeout that strikes while an ended session lingers is not reported as one, because
        // the state is already Ended.
        if (session.State != OnlineState.Ended) stderr.Write("netplay: the time ran out\n");
        else if (session.End != OnlineEnd.Finished) stderr.Write("netplay: " + session.EndMessage + "\n");
        // Folds the results in the FNV-1a manner, a whole 64-bit result at a time, with the
        // multiplication wrapping. The order of matches counts, so two sides print the same hash
        // when they hold equal results in the same order. With no results the starting value is
        // printed.
        ulong hash = 0xcbf29ce484222325UL;
        foreach (var r in session.Results) hash = (hash ^ r) * 0x100000001b3UL;
        // At most 1, as it is taken from how the session ended and not counted per match.
        int desyncs = session.End == OnlineEnd.Desync ? 1 : 0;
        stdout.Write(FormattableString.Invariant(
            $"netplay: matches={o.matches} finished={session.MatchesFinished} desyncs={desyncs} rollbacks={session.Rollbacks} max_rollback={session.LongestRollback} hash={hash:x16}\n"));
        return session.End == OnlineEnd.Finished && desyncs == 0 ? 0 : 1;
    }

    /// <summary>
    /// Drops whatever it receives: the loop takes its records straight from the device, and the
    /// queue only needs a peer to be constructed.
    /// </summary>
    sealed class NoPeer : IInputPeer
    {
        public void OnReceiveInputs(InputData inputs) { }
    }

    /// <summary>
    /// Called on the host alone. Index 0 is the host and 1 the joiner, in both arrays, as
    /// MatchAgreement requires. An omitted --arena is passed on as empty text.
    /// </summary>
    static MatchAgreement Terms(Options o, MatchOffer host, MatchOffer joiner) => new()
    {
        characters = new[] { host.character, joiner.character },
        skins = new[] { host.skin, joiner.skin },
        arena = o.arena,
        mode = "versus",
        lives = o.lives,
        seed = o.seed,
        matches = o.matches,
    };

    /// <summary>The desync report: the first second that differed, both checksums and this side's parts at that second.</summary>
    public static string? WriteDesyncReport(string dataFolder, OnlineSession s, int frame, uint mine, uint theirs, TextWriter? log = null)
    {
        // A disk or permission failure is logged and gives null, so a report that cannot be
        // written does not end the run; other exceptions pass through.
        try
        {
            var folder = Path.Combine(dataFolder, "desyncs");
            Directory.CreateDirectory(folder);
            // The side and process id keep two instances on one machine from writing the same file
            // when both report within the same second.
            var name = $"desync-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{(s.Link.IsHost ? "host" : "join")}-{Environment.ProcessId}.txt";
            var path = Path.Combine(folder, name);
            var text = (
                $"The match went out of sync\nmatch {s.MatchIndex}, first differing second {frame / RollbackSession.FRAMES_PER_CHECKSUM} (frame {frame})\n" +
                $"this side ({(s.Link.IsHost ? "host" : "joining")}): {mine:x8}\nother side: {theirs:x8}\n" +
                $"version {s.Agreement?.version} content {s.Agreement?.content} seed {s.Agreement?.seed}\n\nparts on this side at that second:\n" +
                $"{s.Game?.DescribeChecksumFrame(frame)}\n");
            File.WriteAllText(path, text);
            log?.Write($"netplay: desync report written to {path}\n");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"netplay: could not write the desync report ({e.Message})\n");
            return null;
        }
    }

    /// <summary>
    /// Returns null when the options are usable, "help" when help was asked for, and otherwise the
    /// error text. Options may come in any order, so checks that involve several of them wait until
    /// after the loop; a repeated option overwrites the earlier value.
    /// </summary>
    static string? Parse(string[] args, Options o)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option; null when
            // the arguments have run out.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            // A missing value is null, which TryParse refuses just like text that is no number. A
            // sign is allowed, so -5 parses and is then refused by the range.
            bool Int(out int v, int min, int max)
            {
                var s = Value();
                return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            }
            switch (a)
            {
                case "--help" or "-h": return "help";
                case "--host": o.host = true; break;
                case "--join":
                    o.joinText = Value() ?? "";
                    if (o.joinText.Length == 0) return "--join wants ADDRESS[:PORT] (or a room code with --relay)";
                    break;
                case "--relay":
                    var relayAt = Value();
                    // A host name is looked up during this call, so parsing can wait on the
                    // network.
                    if (relayAt is null || !NetAddress.TryParse(relayAt, RelayServer.DEFAULT_PORT, out var r)) return $"--relay wants ADDRESS[:PORT], not '{Clip(relayAt)}'";
                    o.relay = r;
                    break;
                case "--relay-carries": o.carried = true; break;
                case "--port": if (!Int(out o.port, 0, 65535)) return "--port wants a port from 0 to 65535"; break;
                case "--pilot": o.pilot = true; break;
                case "--matches": if (!Int(out o.matches, 1, Handshake.MAX_MATCHES)) return $"--matches wants 1 to {Handshake.MAX_MATCHES}"; break;
                case "--latency": if (!Int(out o.latency, 0, 2000)) return "--latency wants 0 to 2000 ms"; break;
                case "--jitter": if (!Int(out o.jitter, 0, 1000)) return "--jitter wants 0 to 1000 ms"; break;
                case "--loss": if (!Int(out o.loss, 0, 50)) return "--loss wants 0 to 50 %"; break;
                // The limit comes from the constant but the message spells it out, so a change to
                // one needs a change to the other.
                case "--delay": if (!Int(out o.delay, 0, RollbackSession.MAX_INPUT_DELAY)) return "--delay wants 0 to 8 frames"; break;
                case "--delay-only": o.delayOnly = true; break;
                case "--trace": o.trace = true; break;
                case "--lives": if (!Int(out o.lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES)) return "--lives wants 1 to 5"; break;
                case "--fps": if (!Int(out o.fps, 10, 1000)) return "--fps wants 10 to 1000"; break;
                case "--perturb-at": if (!Int(out o.perturbAt, 0, int.MaxValue)) return "--perturb-at wants a frame"; break;
                case "--timeout": if (!Int(out int t, 1, 86400)) return "--timeout wants 1 to 86400 seconds"; o.timeout = t; break;
                case "--seed":
                    if (!ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.seed)) return "--seed wants a whole number";
                    break;
                case "--arena":
                    o.arena = Value() ?? "";
                    if (o.arena.Length == 0 || !o.arena.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return "--arena wants an arena name";
                    break;
                default: return $"unknown option '{Clip(a)}'";
            }
        }
        // True when both or neither were given: --host with --join compares true with true, and no
        // option at all compares false with false.
        if (o.host == (o.joinText.Length > 0)) return "give either --host or --join ADDRESS";
        if (!o.host && o.relay is not null)
        {
            // With a relay the join text is a room code. A code that cannot be normalized becomes
            // empty and is refused here, before any connection is opened.
            o.room = RoomCode.Normalize(o.joinText) ?? "";
            if (o.room.Length == 0) return $"--join with --relay wants the room code the host was given, not '{Clip(o.joinText)}'";
        }
        else if (!o.host)
        {
            if (!NetAddress.TryParse(o.joinText, NetLink.DEFAULT_PORT, out var ep)) return $"--join wants ADDRESS[:PORT], not '{Clip(o.joinText)}'";
            o.join = ep;
        }
        if (!o.pilot) return "--pilot is needed: the headless tool plays both humans with the pilot";
        if (o.jitter > o.latency) return "--jitter cannot exceed --latency";
        return null;
    }

    /// <summary>
    /// Keeps error lines short when they quote the user's input: 40 characters pass unchanged,
    /// while 41 become the first 40 and an ellipsis.
    /// </summary>
    static string Clip(string? s) => s is null ? "" : s.Length > 40 ? s[..40] + "…" : s;
}
