using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.UI;

namespace Quillbash.Game.Tests.HUD;

/// <summary>
/// The shipped game scene, stepped and drawn headless: once warmed up, a frame in which no fighter
/// dies or comes back, no special fires, no effect is created or removed and the match state stays the same allocates
/// nothing, drawing included.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    sealed class Drawn
    {
        readonly RecordingRenderer renderer = new(new Vector2(1280, 720)) { Recording = false };
        readonly SceneRenderer scene = new();
        readonly UIPainter painter = new();
        readonly MatchRun run;
        public Drawn(MatchRun run)
        {
            this.run = run;
            // The shared pool of text pieces starts empty whatever earlier tests laid out, so it
            // cannot reach its limit and empty itself in the middle of the measured frames.
            TextPieces.ResetClassState();
        }

        public void Frame()
        {
            run.Step();
            scene.Draw(renderer);
            painter.Draw(renderer);
            renderer.Reset();
        }
    }

    /// <summary>Changes to the scenes' objects so far: a frame that creates or destroys one (an effect) is not steady.</summary>
    static int ObjectChanges() => SceneManager.LoadedActiveScene.ComponentsChanged + SceneManager.PersistentScene.ComponentsChanged;

    /// <summary>Frames of special loading left, all fighters together (it grows when a special is fired),
    /// or -1 when a special takes effect in the coming frame.</summary>
    static int SpecialLoading()
    {
        int n = 0;
        foreach (var c in Entity2D.AllOf<Character2D>())
        {
            if (c.FindBehaviour<Perks2D>() is not { } p) continue;
            if (p.specialActivationCount == 1) return -1;
            n += p.specialLoadingCount;
        }
        return n;
    }

    /// <summary>Bytes of each frame that stayed steady; frames with a death, a respawn, a state change,
    /// a special fired or objects created or destroyed are left out.</summary>
    static List<(int frame, long bytes)> SteadyFrameBytes(Drawn drawn, int frames, Action? before = null)
    {
        int lifeEvents = 0;
        State2D.DeathDelegate onDeath = _ => lifeEvents++;
        State2D.RespawnDelegate onRespawn = _ => lifeEvents++;
        State2D.onDeath += onDeath;
        State2D.onRespawn += onRespawn;
        var bytes = new List<(int, long)>(frames);
        // A collection first, as one may come at any moment of a real session: what the runtime
        // keeps only weakly (type names, for one) must not be rebuilt by the frames that follow.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        try
        {
            for (int i = 0; i < frames; i++)
            {
                before?.Invoke();
                int events = lifeEvents;
                var state = GameManager.gameState;
                int objects = ObjectChanges();
                int loading = SpecialLoading();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                drawn.Frame();
                long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (events == lifeEvents && state == GameManager.gameState && objects == ObjectChanges() && loading >= 0 && SpecialLoading() <= loading) bytes.Add((FixedTime.frameCount, d));
            }
        }
        finally
        {
            State2D.onDeath -= onDeath;
            State2D.onRespawn -= onRespawn;
        }
        return bytes;
    }

    static List<string> Allocating(List<(int frame, long bytes)> frames) =>
        frames.Where(f => f.bytes != 0).Select(f => $"frame {f.frame}: {f.bytes} bytes").ToList();

    [Fact]
    public void A_shown_perk_draft_allocates_nothing_per_frame()
    {
        using var run = new MatchRun();
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(i => i.interactable), 1000));
        var drawn = new Drawn(run);
        for (int i = 0; i < 120; i++) drawn.Frame();
        var bytes = SteadyFrameBytes(drawn, 120);
        // The draft is still up and waiting: every measured frame was a frame of the shown draft.
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        Assert.True(run.Hud.perkDraftItems.All(i => i.interactable));
        // A frame in which an object came or went (a sound object, say) is not a steady one; nearly all are.
        Assert.True(bytes.Count >= 110, $"only {bytes.Count} of 120 frames of the shown draft were steady");
        Assert.Empty(Allocating(bytes));
    }

    [Fact]
    public void A_running_match_with_hits_allocates_nothing_in_its_steady_frames()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var drawn = new Drawn(run);
        int hits = 0;
        Fighting2D.HitDelegate onHit = _ => hits++;
        Fighting2D.onHit += onHit;
        try
        {
            // The human closes in with dashes and taps, as a player would.
            var human = run.Human;
            var fighting = human.FindBehaviour<Fighting2D>()!;
            var opponent = run.Opponents[0];
            int frame = 0;
            void Play()
            {
                frame++;
                // A draft after a death is answered as soon as it can be, so the match goes on.
                if (GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(t => t.interactable)) run.Hud.Pick(0);
                if (frame % 45 == 0)
                {
                    float dx = opponent.transform.position2D.X - human.transform.position2D.X;
                    // Level dashes while far, a hop towards the opponent now and then to get off an edge.
                    fighting.MoveAttack(frame % 180 == 0 ? Vector2.Normalize(new Vector2(MathF.Sign(dx), 1f)) : new Vector2(MathF.Sign(dx), 0f));
                }
                else if (frame % 7 == 0) fighting.Attack(AttackType.QUICK);
            }
            // Long enough for every text of the fight to have been shown once (a whole special cooldown).
            for (int i = 0; i < 1800; i++) { Play(); drawn.Frame(); }
            hits = 0;
            var bytes = SteadyFrameBytes(drawn, 600, Play);
            Assert.True(hits > 0, $"no hit landed: the match was not live (state {GameManager.gameState}, frame {FixedTime.frameCount}, human at {human.transform.position2D} health {MatchRun.StateOf(human).health}, opponent at {opponent.transform.position2D} health {MatchRun.StateOf(opponent).health}, {run.Manager.fighters.Count} fighters)");
            Assert.NotEmpty(bytes);
            Assert.Empty(Allocating(bytes));
        }
        finally
        {
            Fighting2D.onHit -= onHit;
        }
    }

    /// <summary>Bytes of every frame from a lost life of the human to the fight running again after its draft: the
    /// death, the draft opening with new cards and a new line of what is held, the pick, the countdown.</summary>
    static List<(int frame, long bytes)> RoundChangeBytes(MatchRun run, Drawn drawn)
    {
        var bytes = new List<(int, long)>(4096);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        MatchRun.StateOf(run.Human).Kill(null);
        bytes.Add((FixedTime.frameCount, GC.GetAllocatedBytesForCurrentThread() - b0));
        Assert.Equal(GameState.PerkSelection, GameManager.gameState);
        for (int i = 0; i < 3000 && GameManager.gameState != GameState.Running; i++)
        {
            if (GameManager.gameState == GameState.PerkSelection && DraftClickable(run.Hud)) run.Hud.Pick(0);
            b0 = GC.GetAllocatedBytesForCurrentThread();
            drawn.Frame();
            bytes.Add((FixedTime.frameCount, GC.GetAllocatedBytesForCurrentThread() - b0));
        }
        Assert.Equal(GameState.Running, GameManager.gameState);
        return bytes;
    }

    static bool DraftClickable(UIGame hud)
    {
        foreach (var t in hud.perkDraftItems) if (!t.interactable) return false;
        return hud.perkDraftItems.Count > 0;
    }

    [Fact]
    public void A_lost_life_its_draft_and_the_fight_resuming_allocate_nothing()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var drawn = new Drawn(run);
        for (int i = 0; i < 60; i++) drawn.Frame();
        // One round change first: what a process does once (a type's first use, the deck's card texts) is behind.
        RoundChangeBytes(run, drawn);
        for (int i = 0; i < 60; i++) drawn.Frame();
        int heldBefore = run.Human.FindBehaviour<Perks2D>()!.passivePerks.Count;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var bytes = RoundChangeBytes(run, drawn);
        // The draft held more than before: its line of held perks was one never shown.
        Assert.True(run.Human.FindBehaviour<Perks2D>()!.passivePerks.Count > heldBefore, "the second draft added no perk");
        Assert.Empty(Allocating(bytes));
    }
}
