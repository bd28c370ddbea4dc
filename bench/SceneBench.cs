using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Bench;

/// <summary>
/// Real scenes built from the shipped content, stepped and drawn headless through the recording
/// renderer: the game code's cost of a frame, drawing included, without the GL work.
/// </summary>
public static class SceneBench
{
    /// <summary>One headless frame as the window runs it: the loop step, then the screen cleared (except under a kept backdrop) and the scene and the widgets drawn.</summary>
    sealed class Frame
    {
        static readonly Color ClearColour = new(0.06f, 0.07f, 0.1f);

        public readonly HeadlessHost host;
        // Keeps backdrops as the window's renderer does, so the fill is the window's.
        public readonly RecordingRenderer renderer = new(new Vector2(1280, 720)) { Recording = false, KeepsBackdrops = true };
        readonly ScreenPainter screen = new();
        public Action? beforeStep;

        public Frame(HeadlessHost host) => this.host = host;

        public void Run()
        {
            if (split is not null) { RunSplit(); }
            else
            {
                beforeStep?.Invoke();
                host.Step();
                screen.Draw(renderer, ClearColour);
                renderer.Reset();
            }
            fillSum += renderer.Fill.LastFrameScreens;
            fillFrames++;
        }

        // The renderer's count of filled pixels, in screens per frame, over the frames since StartFill.
        double fillSum;
        int fillFrames;
        public void StartFill() { fillSum = 0; fillFrames = 0; }
        public double Fill => fillFrames > 0 ? fillSum / fillFrames : 0;

        // With BENCH_ALLOC_FRAMES=1: the bytes of the driver, the loop step and the drawing, kept apart.
        readonly long[]? split = Environment.GetEnvironmentVariable("BENCH_ALLOC_FRAMES") == "1" ? new long[3] : null;
        public string Split => split is null ? "" : $"driver {split[0]} B, step {split[1]} B, drawing {split[2]} B";

        void RunSplit()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            beforeStep?.Invoke();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            screen.Draw(renderer, ClearColour);
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Reset();
            split![0] = b1 - b0; split[1] = b2 - b1; split[2] = b3 - b2;
        }

        // Draws a frame whole, kept pictures aside: what a page fills when anything on it changes.
        readonly RecordingRenderer live = new(new Vector2(1280, 720)) { Recording = false };
        readonly ScreenPainter livePainter = new();

        /// <summary>The fill of one frame drawn whole, in screens.</summary>
        public double LiveFill()
        {
            livePainter.Draw(live, ClearColour);
            live.Reset();
            return live.Fill.LastFrameScreens;
        }

        /// <summary>Draw calls of one frame drawn whole, to show the case draws a real scene.</summary>
        public int CountLiveDrawCalls()
        {
            live.Recording = true;
            livePainter.Draw(live, ClearColour);
            int n = live.Calls.Count;
            ListLargestFills(live);
            live.Reset();
            live.Recording = false;
            return n;
        }

        /// <summary>With BENCH_FILL=1: the 16 largest fills of the frame just drawn.</summary>
        static void ListLargestFills(RecordingRenderer r)
        {
            if (Environment.GetEnvironmentVariable("BENCH_FILL") != "1") return;
            double screen = r.ScreenSize.X * r.ScreenSize.Y;
            foreach (var c in r.Calls.OrderByDescending(c => c.FilledPixels).Take(16))
                Console.WriteLine($"  fill {c.FilledPixels / screen:F3} screens: {c.Kind} at {c.ScreenPosition} size {c.Size} {c.Color} {c.Text}");
        }

        /// <summary>Draw calls of one frame, to show the case draws a real scene.</summary>
        public int CountDrawCalls()
        {
            renderer.Recording = true;
            screen.Draw(renderer, ClearColour);
            int n = renderer.Calls.Count;
            ListLargestFills(renderer);
            // BENCH_CALLS=1: every call of the next frame, in order.
            if (Environment.GetEnvironmentVariable("BENCH_CALLS") == "1")
            {
                renderer.Reset();
                host.Step();
                screen.Draw(renderer, ClearColour);
                foreach (var c in renderer.Calls) Console.WriteLine($"  call {c.Kind} w={c.InWorld} at {c.ScreenPosition} size {c.Size} a={c.Color.a:F2} px={c.FilledPixels:F0} {c.Text}");
            }
            renderer.Reset();
            renderer.Recording = false;
            return n;
        }
    }

    /// <summary>A private data folder, so a bench never reads or writes the player's save and preferences.</summary>
    static void UseTemporaryDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(Preferences.DataDirVariable, dir);
        Preferences.Open(Path.Combine(dir, "prefs.json"));
        UIScreen.SetSize(1280, 720);
        Log.ConsoleEnabled = false;
    }

    /// <summary>A player who has played a little: not a first run, so every page shows its full state.</summary>
    static UserData Veteran()
    {
        var u = new UserData { xp = 420, currentGold = 1250, earnedGold = 1250, highestWonMatch = 2 };
        u.SetLastIdleReward(DateTime.Now.AddHours(-3));
        u.inputsVersionShown = UserData.INPUTS_VERSION_LAST;
        UserData.SetCurrent(u);
        return u;
    }

    static HeadlessHost GameScene(ulong seed)
    {
        UseTemporaryDataFolder();
        var host = new HeadlessHost("Game");
        DataBase.Init();
        Veteran();
        GameManager.SetSeed(seed);
        Game.GameScene.seedForDirectRuns = seed;
        Game.GameScene.Build(host.Scene);
        host.Step(1);
        if (UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
        return host;
    }

    static UIGame Hud => SceneManager.FindObjectOfType<UIGame>()!;

    /// <summary>Steps until the draft's tiles can be clicked.</summary>
    static void UntilDraftReady(HeadlessHost host)
    {
        if (!host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && Hud.perkDraftItems.All(i => i.interactable), 2000))
            throw new InvalidOperationException($"The perk draft never became ready (state {GameManager.gameState}).");
    }

    /// <summary>A match in the shipped game scene: the human fighter plays seeded gestures against the computer opponent.</summary>
    public static int RunMatch(string[] args)
    {
        using var host = GameScene(7);
        UntilDraftReady(host);
        Hud.Pick(0);
        if (!host.StepUntil(() => GameManager.gameState == GameState.Running, 2000))
            throw new InvalidOperationException("The match never started running.");
        var manager = GameManager.instance!;
        var human = manager.fighters.First(f => f.IsHumanPlayer());
        var gestures = new GestureDriver(human, seed: 11);
        var frame = new Frame(host);
        // A draft after a death is answered at once, so the match keeps going.
        frame.beforeStep = () =>
        {
            if (GameManager.gameState == GameState.PerkSelection) { foreach (var t in Hud.perkDraftItems) t.interactable = true; Hud.Pick(0); }
            if (GameManager.gameState == GameState.Running) gestures.Act();
        };
        var live = new LiveFight();
        for (int i = 0; i < 3000; i++) frame.Run();
        int calls = frame.CountDrawCalls();
        for (int i = 0; i < 600; i++) frame.Run();
        live.Start();
        FrameStats.Describe = () => $"{frame.Split}; state {GameManager.gameState}, {live}, human health {human.FindBehaviour<State2D>()!.health}, special {human.FindBehaviour<Perks2D>()?.specialPerk?.guidDB}";
        frame.StartFill();
        var r = FrameStats.Measure(frame.Run, warmup: 0, frames: Frames(args, 6000), steady: Steady(frame, live));
        live.Stop();
        Console.WriteLine($"render-match: {manager.fighters.Count} fighters, {calls} draw calls per frame; during the measured frames {live}; state {GameManager.gameState}");
        Console.WriteLine($"  min {r.minNs:F0} ns, max {r.maxNs:F0} ns; {FrameStats.Transitions(r)}");
        Console.WriteLine(WithFill(FrameStats.Line("render-match", r), frame.Fill));
        return live.Hits > 0 ? 0 : 1;
    }

    /// <summary>
    /// The frames a running match leaves out as not steady: the round's start (draft picked,
    /// countdown, fight begins) and end (a death, the respawn, the next draft), and the frames that
    /// create or remove effects. Each is timed and its allocations counted; frames in which a scene
    /// loads are declared loading and counted apart.
    /// </summary>
    public static int RunTransition(string[] args)
    {
        using var host = GameScene(7);
        UntilDraftReady(host);
        var manager = GameManager.instance!;
        var human = manager.fighters.First(f => f.IsHumanPlayer());
        var gestures = new GestureDriver(human, seed: 11);
        var frame = new Frame(host);
        int drafts = 0, starts = 0;
        frame.beforeStep = () =>
        {
            if (GameManager.gameState == GameState.PerkSelection && DraftClickable()) { Hud.Pick(0); drafts++; }
            if (GameManager.gameState == GameState.Running) gestures.Act();
        };
        var live = new LiveFight();
        // One unmeasured stretch first, so no transition is timed while its code is still being compiled.
        live.Start();
        for (int i = 0; i < 6000; i++) frame.Run();
        live.Stop();
        var steady = Steady(frame, live);
        live.Start();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int total = Frames(args, 12000), allocating = 0, loading = 0;
        long bytes = 0;
        var ns = new List<double>();
        var lastState = GameManager.gameState;
        var describe = Environment.GetEnvironmentVariable("BENCH_ALLOC_FRAMES") == "1";
        for (int i = 0; i < total; i++)
        {
            var scene = SceneManager.LoadedActiveScene;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame.Run();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (GameManager.gameState != lastState) { if (GameManager.gameState == GameState.Running) starts++; lastState = GameManager.gameState; }
            if (steady()) continue;
            if (!ReferenceEquals(scene, SceneManager.LoadedActiveScene)) { loading++; continue; }
            ns.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds);
            bytes += d;
            if (d != 0)
            {
                allocating++;
                if (describe) Console.WriteLine($"  allocating transition frame {i}: {d} bytes; {frame.Split}; state {GameManager.gameState}, {live}");
            }
        }
        live.Stop();
        if (ns.Count == 0) throw new InvalidOperationException("No transition frame was seen.");
        ns.Sort();
        var r = new FrameStats.Result(ns[ns.Count / 2], ns[0], ns[^1], (double)bytes / ns.Count, allocating, ns.Count);
        Console.WriteLine($"render-transition: {total} frames, {ns.Count} of them transitions: {live}, {drafts} drafts picked, {starts} fights begun, {loading} loading frames declared");
        Console.WriteLine($"  min {r.minNs:F0} ns, max {r.maxNs:F0} ns");
        Console.WriteLine(WithFill(FrameStats.Line("render-transition", r), frame.Fill));
        return live.Deaths > 0 && live.Respawns > 0 && starts > 0 ? 0 : 1;
    }

    // Without a enumerator, so the driver itself allocates nothing.
    static bool DraftClickable()
    {
        var items = Hud.perkDraftItems;
        if (items.Count == 0) return false;
        for (int i = 0; i < items.Count; i++) if (!items[i].interactable) return false;
        return true;
    }

    /// <summary>The perk draft of the first round, fully shown and waiting for a pick.</summary>
    public static int RunDraft(string[] args)
    {
        using var host = GameScene(7);
        UntilDraftReady(host);
        var frame = new Frame(host);
        int calls = frame.CountDrawCalls();
        for (int i = 0; i < 3000; i++) frame.Run();
        frame.StartFill();
        var r = FrameStats.Measure(frame.Run, warmup: 0, frames: Frames(args, 6000));
        if (GameManager.gameState != GameState.PerkSelection) throw new InvalidOperationException("The draft closed by itself.");
        Console.WriteLine($"render-draft: {Hud.perkDraftItems.Count} cards ({string.Join(", ", Hud.perkDraftItems.Select(i => i.title))}), {calls} draw calls per frame");
        Console.WriteLine($"  min {r.minNs:F0} ns, max {r.maxNs:F0} ns");
        Console.WriteLine(WithFill(FrameStats.Line("render-draft", r), frame.Fill));
        return 0;
    }

    /// <summary>The menu scene: each page in turn (home, deck, shop, lobby, settings, challenges), then the rewards window over the home page.</summary>
    public static int RunMenu(string[] args)
    {
        UseTemporaryDataFolder();
        using var host = new HeadlessHost("Menu");
        MenuScene.Register();
        Veteran();
        SceneManager.LoadScene(MenuScene.NAME);
        var frame = new Frame(host);
        for (int i = 0; i < 120; i++) frame.Run();
        // The welcome window of the first menu is closed, as a player does: the pages are timed as they are seen.
        SceneManager.FindObjectOfType<UIIntroNotice>()?.OnClose();
        var menu = UIMenu.instance ?? throw new InvalidOperationException("The menu scene has no page host.");
        int per = Math.Max(200, Frames(args, 6000) / 7);
        var all = new List<FrameStats.Result>();
        var fills = new List<double>();
        var liveFills = new List<double>();
        void Page(string name, Template? page)
        {
            if (page is not null) menu.OpenPage(page);
            for (int i = 0; i < 320; i++) frame.Run();
            int calls = frame.CountDrawCalls();
            int liveCalls = frame.CountLiveDrawCalls();
            double liveFill = frame.LiveFill();
            frame.StartFill();
            var r = FrameStats.Measure(frame.Run, warmup: 0, frames: per);
            all.Add(r);
            fills.Add(frame.Fill);
            liveFills.Add(liveFill);
            var window = Quillbash.Engine.UI.UIModal.TopBySortOrder;
            Console.WriteLine($"  {name,-11} {liveCalls,4} draw calls drawn whole ({calls} as shown), {r.medianNs,8:F0} ns, {r.meanBytes,8:F2} B/frame, {r.allocatingFrames}/{r.frames} allocating, fill {frame.Fill:F2} screens as shown, {liveFill:F2} drawn whole{(window is null ? "" : $", under the open window '{window.gameObject.name}'")}");
        }
        var pages = new (string name, Template page)[]
        {
            ("home", MenuPages.Home), ("deck", MenuPages.Deck), ("shop", MenuPages.Shop), ("lobby", MenuPages.Lobby),
            ("settings", MenuPages.Settings), ("challenges", MenuPages.Challenges),
        };
        // One unmeasured pass over every page first, so no page is timed while its code is still being compiled.
        foreach (var (_, page) in pages)
        {
            menu.OpenPage(page);
            for (int i = 0; i < 1000; i++) frame.Run();
        }
        foreach (var (name, page) in pages) Page(name, page);
        menu.OpenPage(MenuPages.Home);
        for (int i = 0; i < 60; i++) frame.Run();
        UIReward.Open(u => { u.xp += 150; u.currentGold += 100; u.earnedGold += 100; }, customTitle: "Bench");
        Page("rewards", null);
        var merged = Merge(all);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{WithFill(FrameStats.Line("render-menu", merged), fills.Average())} fill_drawn_whole={liveFills.Average():F2}"));
        return 0;
    }

    /// <summary>The sandbox with the training overlay on, the dummy hitting back and the fighter attacking.</summary>
    public static int RunSandbox(string[] args)
    {
        UseTemporaryDataFolder();
        using var host = new HeadlessHost("Sandbox");
        DataBase.Init();
        Veteran();
        SandboxScene.Build(host.Scene);
        var built = SandboxScene.last!;
        built.controller.dummyMode = SandboxDummyMode.AttackBack;
        TrainingOverlay.visible = true;
        var frame = new Frame(host);
        int n = 0;
        frame.beforeStep = () =>
        {
            n++;
            if (n % 11 == 0) built.controller.Press(SandboxAction.Tap);
            if (n % 97 == 0) built.controller.Press(SandboxAction.DashLeft);
            if (n % 131 == 0) built.controller.Press(SandboxAction.DashRight);
        };
        var live = new LiveFight();
        for (int i = 0; i < 3000; i++) frame.Run();
        int calls = frame.CountDrawCalls();
        for (int i = 0; i < 600; i++) frame.Run();
        live.Start();
        FrameStats.Describe = () => $"{frame.Split}; frame {n}, {live}, last '{built.controller.lastAction}', fighter {built.controller.fighter?.moveState}, labels '{TrainingOverlay.Describe(built.player)}' / '{TrainingOverlay.Describe(built.dummy)}'";
        frame.StartFill();
        var r = FrameStats.Measure(frame.Run, warmup: 0, frames: Frames(args, 6000), steady: Steady(frame, live));
        live.Stop();
        TrainingOverlay.visible = false;
        Console.WriteLine($"render-sandbox: {calls} draw calls per frame; during the measured frames {live}");
        Console.WriteLine($"  min {r.minNs:F0} ns, max {r.maxNs:F0} ns; {FrameStats.Transitions(r)}");
        Console.WriteLine(WithFill(FrameStats.Line("render-sandbox", r), frame.Fill));
        return live.Hits > 0 ? 0 : 1;
    }

    /// <summary>A frame is steady when no fighter died or came back, no object (an effect) was created
    /// or destroyed and the match state stayed the same.</summary>
    static Func<bool> Steady(Frame frame, LiveFight live)
    {
        int events = 0, objects = 0;
        var state = GameManager.gameState;
        var inner = frame.beforeStep;
        frame.beforeStep = () => { events = live.LifeEvents; objects = ObjectChanges(); state = GameManager.gameState; inner?.Invoke(); };
        return () => live.LifeEvents == events && GameManager.gameState == state && ObjectChanges() == objects;
    }

    static int ObjectChanges() => SceneManager.LoadedActiveScene.ComponentsChanged + SceneManager.PersistentScene.ComponentsChanged;

    /// <summary>The standard line with the screens filled per frame, as the renderer counted them.</summary>
    static string WithFill(string line, double screens) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{line} fill={screens:F2}");

    static FrameStats.Result Merge(List<FrameStats.Result> parts)
    {
        double bytes = 0; int alloc = 0, frames = 0;
        var medians = new List<double>();
        foreach (var p in parts) { bytes += p.meanBytes * p.frames; alloc += p.allocatingFrames; frames += p.frames; medians.Add(p.medianNs); }
        medians.Sort();
        return new FrameStats.Result(medians[medians.Count / 2], parts.Min(p => p.minNs), parts.Max(p => p.maxNs), bytes / frames, alloc, frames);
    }

    static int Frames(string[] args, int fallback)
    {
        int i = Array.IndexOf(args, "--frames");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0 ? n : fallback;
    }
}
