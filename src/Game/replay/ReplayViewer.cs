using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game.Replays;

/// <summary>
/// The "replay" scene: the recorded match played again in its own game scene and HUD, with the
/// controls of a viewer — pause (Space), a frame forward (Right, while paused), slower and
/// faster (Down, Up: ¼, ½, 1, 2, 4 times), restart (R), back five seconds (Left), a timeline bar
/// that seeks when clicked (the match is played again from its start up to there), the training
/// overlay (F1) and the human's touches and buttons drawn over the fight. The window's loop hands
/// its frames to <see cref="Drive"/>, which decides how many game frames each one runs.
/// </summary>
public sealed class ReplayViewer : Component, IDrawable2D
{
    public const string NAME = "replay";
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    const int NormalSpeed = 2;

    /// <summary>The replay the scene plays.</summary>
    public static ReplayData? toPlay;
    static ReplaySession? session;
    static ReplayViewer? live;

    public static bool paused;
    static int speedIndex = NormalSpeed;
    static float stepCredit;
    static int seekTarget = -1;

    public static ReplaySession? Session => session;
    public static float Speed => Speeds[speedIndex];

    public static void Register() => SceneManager.Register(NAME, Build);

    public static void Build(Scene scene)
    {
        if (toPlay is null) throw new InvalidOperationException("No replay to play.");
        session?.Dispose();
        // The fight starts from the state a match starts from; the menus around it stay.
        Quillbash.Game.Simulation.SimulationEnvironment.ResetMatchState(keepMenus: true);
        session = new ReplaySession(toPlay);
        GameScene.Build(scene);
        // The fight's own buttons (special, ultimate, pause, help) were the player's: the viewer has
        // its keys and its timeline there instead.
        foreach (var root in scene.RootObjects)
            if (root.name == UIPowerButtons.OBJECT_NAME) root.SetActive(false);
        UIDebug.instance?.gameObject.SetActive(false);
        var go = new GameObject("ReplayViewer");
        go.AddComponent<TrainingOverlay>();
        go.AddComponent<ReplayTrainingPanels>();
        live = go.AddComponent<ReplayViewer>();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(live, this)) return;
        live = null;
        // Left for another scene: the player's record and saves come back.
        session?.Dispose();
        session = null;
    }

    /// <summary>The replay scene is on and the window's frames go through <see cref="Drive"/>.</summary>
    public static bool IsPlaying => live is not null && !live.IsDestroyed && session is not null;

    static ReplayData? pending;

    /// <summary>
    /// Asks for a replay from the menus or the rewards window. The switch happens at the start of
    /// the window's next frame (<see cref="OpenPending"/>), outside every widget's callback: the
    /// world is emptied first, as a replay plays exactly only from a fresh world.
    /// </summary>
    public static void Watch(ReplayData replay) => pending = replay;

    public static bool IsPending => pending is not null;

    /// <summary>Opens the replay asked for, if any; the window's loop calls it before each frame.</summary>
    public static bool OpenPending()
    {
        if (pending is null) return false;
        toPlay = pending;
        pending = null;
        paused = false;
        speedIndex = NormalSpeed;
        stepCredit = 0f;
        SceneManager.ResetAll(NAME);
        SceneManager.LoadScene(NAME);
        return true;
    }

    /// <summary>Back to the menus: the replay's record and saves are put away first, then the menu scene is built afresh.</summary>
    public static void LeaveToMenu()
    {
        session?.Dispose();
        session = null;
        SceneManager.ResetAll(MenuScene.NAME);
        SceneManager.LoadScene(MenuScene.NAME);
    }

    /// <summary>The newest replay of the folder, or the reason there is none to watch.</summary>
    public static ReplayData? NewestReplay(out string? problem)
    {
        problem = null;
        var path = ReplayRecorder.Newest();
        if (path is null) { problem = Quillbash.I18N.T._("No replay yet: play a match first."); return null; }
        try { return ReplayFile.Read(path); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            problem = Quillbash.I18N.T._("The last replay cannot be played: {0}", e.Message);
            return null;
        }
    }

    /// <summary>Runs the window's frame: the game frames the viewer's speed asks for, then one drawn frame.</summary>
    public static int Drive(GameLoop loop, double realDelta)
    {
        double dt = LoopTime.fixedDeltaTime;
        ReadKeys();
        if (session is null) { loop.RunFrame(0, realDelta, realDelta); return 0; }
        if (seekTarget >= 0)
        {
            int target = seekTarget;
            seekTarget = -1;
            SeekTo(loop, target);
        }
        int steps;
        if (paused) steps = stepCredit >= 1f ? 1 : 0;
        else
        {
            stepCredit += Speed;
            steps = (int)stepCredit;
        }
        stepCredit -= steps;
        if (paused) stepCredit = 0f;
        if (session is { Ended: true }) steps = 0;
        if (steps == 0) { loop.RunFrame(0, realDelta, realDelta); return 0; }
        for (int i = 0; i < steps; i++)
        {
            session?.BeforeFrame();
            // Every game frame gets a frame of real time too: the match's own timers in real time
            // (the controls help that opens for a new player) must see what they saw when recorded.
            loop.RunFrame(1, dt, dt);
        }
        return steps;
    }

    static void ReadKeys()
    {
        if (InputState.WasKeyPressedThisFrame(Key.Escape) && SceneManager.HasScene(MenuScene.NAME))
        {
            // The menus open within this frame: the home page must not take the press as its back key.
            InputState.ConsumeKeyPress(Key.Escape);
            LeaveToMenu();
            return;
        }
        if (InputState.WasKeyPressedThisFrame(Key.Space)) paused = !paused;
        if (paused && (InputState.WasKeyPressedThisFrame(Key.Right))) stepCredit = 1f;
        if (InputState.WasKeyPressedThisFrame(Key.Up)) speedIndex = Math.Min(Speeds.Length - 1, speedIndex + 1);
        if (InputState.WasKeyPressedThisFrame(Key.Down)) speedIndex = Math.Max(0, speedIndex - 1);
        if (InputState.WasKeyPressedThisFrame(Key.R)) seekTarget = 0;
        if (InputState.WasKeyPressedThisFrame(Key.Left)) seekTarget = Math.Max(0, (session?.Frame ?? 0) - 5 * 60);
        if (InputState.WasMouseButtonPressedThisFrame(MouseButton.Left) && live is not null)
        {
            var (at, size) = BarRect(new Vector2(UIScreen.width, UIScreen.height));
            var m = InputState.mousePosition;
            if (m.X >= at.X && m.X <= at.X + size.X && m.Y >= at.Y - 10f && m.Y <= at.Y + size.Y + 10f && toPlay is not null)
                seekTarget = (int)Math.Round((m.X - at.X) / size.X * toPlay.finalFrame);
        }
    }

    /// <summary>Plays the match again from its start, without drawing, up to a frame.</summary>
    public static void SeekTo(GameLoop loop, int frame)
    {
        // A fresh world, physics included, as the recording started with: the solver's order of
        // work follows the world's history, and a world reused after another fight would diverge.
        SceneManager.ResetAll(NAME);
        SceneManager.LoadScene(NAME);
        double dt = LoopTime.fixedDeltaTime;
        for (int guard = 0; guard < frame + 60 * 30 && session is not null && !session.Ended; guard++)
        {
            if (session.Recorder?.Recording is not null && session.Frame >= frame) break;
            session.BeforeFrame();
            loop.RunFrame(1, dt, dt);
        }
    }

    public int SortOrder => 9_000;
    public DrawSpace Space => DrawSpace.Screen;

    static (Vector2 at, Vector2 size) BarRect(Vector2 screen) => (new Vector2(40f, screen.Y - 34f), new Vector2(screen.X - 80f, 12f));

    public void Draw(IRenderer r)
    {
        var s = r.ScreenSize;
        var replay = toPlay;
        if (replay is null || session is null) return;
        int frame = session.Frame;
        var (at, size) = BarRect(s);
        r.FillRectangle(new Vector2(0f, s.Y - 70f), new Vector2(s.X, 70f), new Color(0f, 0f, 0f, 0.55f));
        r.FillRoundedRectangle(at, size, 6f, new Color(0.25f, 0.27f, 0.35f, 1f));
        float done = replay.finalFrame <= 0 ? 0f : Math.Clamp(frame / (float)replay.finalFrame, 0f, 1f);
        if (done > 0f) r.FillRoundedRectangle(at, new Vector2(size.X * done, size.Y), 6f, new Color(1f, 0.78f, 0.25f, 1f));
        r.FillCircle(at + new Vector2(size.X * done, size.Y * 0.5f), 9f, new Color(1f, 1f, 1f, 1f));
        string state = session.Ended ? T._p("Replay", "END") : paused ? T._p("Replay", "PAUSED") : Speed == 1f ? T._p("Replay", "PLAY") : string.Create(CultureInfo.InvariantCulture, $"x{Speed:0.##}");
        string text = T._("REPLAY  {0} / {1}  frame {2}  {3}", Clock(frame), Clock(replay.finalFrame), frame, state);
        r.DrawText(text, new Vector2(40f, s.Y - 62f), 20f, new Color(1f, 1f, 1f, 1f));
        // The keys above the bar's left end: the right end of the screen belongs to the power buttons.
        string keys = T._("Space pause  Right step  Up/Down speed  Left -5 s  R restart  F1 boxes  Esc menu");
        var ks = r.MeasureText(keys, 16f);
        r.FillRoundedRectangle(new Vector2(30f, s.Y - 104f), ks + new Vector2(20f, 12f), 8f, new Color(0f, 0f, 0f, 0.55f));
        r.DrawText(keys, new Vector2(40f, s.Y - 98f), 16f, new Color(0.75f, 0.78f, 0.85f, 1f));
        DrawInputs(r, s, replay, frame);
    }

    /// <summary>The human's touches of this frame where they were on the recorded screen, and the two buttons.</summary>
    static void DrawInputs(IRenderer r, Vector2 s, ReplayData replay, int frame)
    {
        if (session is null || !session.TryGetInput(frame, out var input)) return;
        var scale = new Vector2(s.X / Math.Max(1, replay.screenWidth), s.Y / Math.Max(1, replay.screenHeight));
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = replay.touches[input.firstTouch + i];
            var start = t.screenStartPosition * scale;
            var now = t.screenPosition * scale;
            var colour = t.wasReleased ? new Color(1f, 1f, 1f, 0.5f) : new Color(0.45f, 0.95f, 1f, 0.8f);
            r.DrawCircle(start, 22f, 3f, colour);
            if (Vector2.DistanceSquared(start, now) > 4f) r.DrawLine(start, now, 4f, colour);
            r.FillCircle(now, 10f, colour);
        }
        if (input.special) r.DrawText(T._("SPECIAL"), new Vector2(s.X - 220f, s.Y - 110f), 22f, new Color(0.75f, 0.5f, 1f, 1f));
        if (input.ultimate) r.DrawText(T._("ULTIMATE"), new Vector2(s.X - 220f, s.Y - 140f), 22f, new Color(1f, 0.6f, 0.3f, 1f));
    }

    static string Clock(int frames)
    {
        int seconds = Math.Max(0, frames) / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    public static void ResetClassState()
    {
        pending = null;
        session?.Dispose();
        session = null;
        toPlay = null;
        paused = false;
        speedIndex = NormalSpeed;
        stepCredit = 0f;
        seekTarget = -1;
    }
}
