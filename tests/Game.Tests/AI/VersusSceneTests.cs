/*
 * Plays the two-AI versus scene headlessly, once to see that fighters of different levels do fight
 * and once through to the end of the match and back to the menu. Both tests build the scene on the
 * host and reach its fighters through VersusScene.last. The scene works on class-wide state, so
 * each test resets it before building and again in a finally block, even when an assert fails.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.AI;

public class VersusSceneTests
{
    [Fact]
    public void Two_computer_fighters_of_different_levels_fight_on_the_dojo()
    {
        using var host = new HeadlessHost("Versus");
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        try
        {
            VersusScene.Build(host.Scene);
            var built = VersusScene.last!;
            Assert.Equal(VersusScene.LEFT_LEVEL / 6f, built.left.aiLevelPercent, 5);
            Assert.Equal(VersusScene.RIGHT_LEVEL / 6f, built.right.aiLevelPercent, 5);
            Assert.Equal("dojo", built.arena.layout.name);
            host.Step(600);
            Assert.True(built.left.attacksStarted + built.right.attacksStarted > 0);
            Assert.True(built.right.attacksStarted > 0);
        }
        finally
        {
            ClassWideState.Reset(ResetScope.World);
            DataBase.Reset();
            PhysicsSettings.autoSimulation = true;
        }
    }

    [Fact]
    public void The_fight_ends_when_a_fighter_is_out_of_lives_and_Escape_goes_back_to_the_menu()
    {
        using var host = new HeadlessHost("Versus");
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        try
        {
            // The menu's name is bound to a single empty object, since only the name of the loaded
            // scene is checked at the end.
            SceneManager.Register(Quillbash.UI.MenuScene.NAME, _ => new GameObject("Menu"));
            VersusScene.Build(host.Scene);
            var built = VersusScene.last!;
            var hud = SceneManager.FindObjectOfType<VersusHud>()!;
            host.Step(5);
            var loser = built.left.FindBehaviour<State2D>()!;
            while (!loser.IsDeadAndOut())
            {
                loser.Kill(null);
                // A kill takes one life, so the next one has to wait until the fighter is alive
                // again; after the last life there is no respawn to wait for.
                if (!loser.IsDeadAndOut()) Assert.True(host.StepUntil(() => !loser.IsDead(), 600));
            }
            host.Step(2);
            Assert.True(hud.referee!.isOver);
            Assert.Same(built.right, hud.referee.winner!.entityRef);
            Assert.False(built.right.enableBehaviour);
            host.Step(120);
            Assert.True(loser.IsDeadAndOut());   // no new round by itself

            // A new input frame is opened first, so that Escape counts as pressed within the frame
            // the next step handles.
            InputState.BeginFrame();
            InputState.SetKey(Key.Escape, true);
            host.Step();
            InputState.SetKey(Key.Escape, false);
            Assert.True(host.StepUntil(() => SceneManager.LoadedActiveScene.Name == Quillbash.UI.MenuScene.NAME, 600));
        }
        finally
        {
            InputState.Reset();
            if (SceneController.instance is { } c) EngineObject.Destroy(c.gameObject);
            ClassWideState.Reset(ResetScope.World);
            DataBase.Reset();
            PhysicsSettings.autoSimulation = true;
        }
    }
}
