using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game.Tests.Sandbox;

/// <summary>
/// The sandbox as a player trains in it: training overlay on, the dummy hitting back, the fighter
/// attacking, every frame stepped and drawn (scene and widgets) headless. Once the fight's values
/// have been shown, a frame without a death, a respawn or an object created or removed allocates nothing.
/// </summary>
public sealed class SandboxSteadyFrameTests : IDisposable
{
    readonly SandboxPlay play = new();
    SandboxScene.Built built => play.built;

    public void Dispose() => play.Dispose();

    static int ObjectChanges() => SceneManager.LoadedActiveScene.ComponentsChanged + SceneManager.PersistentScene.ComponentsChanged;

    [Fact]
    public void A_live_training_fight_draws_its_steady_frames_without_allocating()
    {
        // Whatever texts earlier tests laid out, the shared pool of text pieces starts empty, so it
        // cannot reach its limit and empty itself in the middle of the measured frames.
        TextPieces.ResetClassState();
        TrainingOverlay.visible = true;
        built.controller.dummyMode = SandboxDummyMode.AttackBack;
        var renderer = new RecordingRenderer(new Vector2(1280, 720)) { Recording = false };
        var scene = new SceneRenderer();
        var painter = new UIPainter();
        int hits = 0, lifeEvents = 0;
        Fighting2D.HitDelegate onHit = _ => hits++;
        State2D.DeathDelegate onDeath = _ => lifeEvents++;
        State2D.RespawnDelegate onRespawn = _ => lifeEvents++;
        Fighting2D.onHit += onHit;
        State2D.onDeath += onDeath;
        State2D.onRespawn += onRespawn;
        try
        {
            int n = 0;
            void Frame()
            {
                n++;
                if (n % 11 == 0) built.controller.Press(SandboxAction.Tap);
                if (n % 97 == 0) built.controller.Press(SandboxAction.DashLeft);
                if (n % 131 == 0) built.controller.Press(SandboxAction.DashRight);
                play.Frame();
                scene.Draw(renderer);
                painter.Draw(renderer);
                renderer.Reset();
            }
            for (int i = 0; i < 2400; i++) Frame();
            hits = 0;
            var allocating = new List<string>();
            int steady = 0;
            for (int i = 0; i < 1200; i++)
            {
                int events = lifeEvents, objects = ObjectChanges();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (events != lifeEvents || objects != ObjectChanges()) continue;
                steady++;
                if (bytes != 0) allocating.Add($"frame {FixedTime.FrameCount}: {bytes} bytes");
            }
            Assert.True(hits > 0, "the fight was live while measured");
            Assert.True(steady > 1000, $"{steady} steady frames");
            Assert.Empty(allocating);
        }
        finally
        {
            Fighting2D.onHit -= onHit;
            State2D.onDeath -= onDeath;
            State2D.onRespawn -= onRespawn;
        }
    }

    [Fact]
    public void A_move_of_a_length_never_seen_before_shows_its_frames_without_allocating()
    {
        TextPieces.ResetClassState();
        var renderer = new RecordingRenderer(new Vector2(1280, 720)) { Recording = false };
        var scene = new SceneRenderer();
        var fighter = built.controller.fighter!;
        void Frame()
        {
            play.Frame();
            scene.Draw(renderer);
            renderer.Reset();
        }
        for (int i = 0; i < 120; i++) Frame();
        // A knock-back longer than any the shipped attacks give: the readout counts frames it never showed.
        var knockBack = new Movements2D.ForceSettings { power = 0.05f, remainingPower = 0.05f, maxFrames = 997, enableEdgeBlock = false };
        fighter.Move(new Vector2(1f, 0f), knockBack, MoveState.BUMP);
        Frame();
        var allocating = new List<string>();
        int shown = 0;
        for (int i = 0; i < 40 && fighter.moveState == MoveState.BUMP; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            shown++;
            if (bytes != 0) allocating.Add($"move frame {fighter.GetMoveFrameCount()}: {bytes} bytes");
        }
        Assert.True(shown >= 30, $"the knock-back lasted {shown} frames");
        Assert.Empty(allocating);
    }
}
