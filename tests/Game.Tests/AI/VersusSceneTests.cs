using Quillbash.Engine;

namespace Quillbash.Game.Tests.AI;

public class VersusSceneTests
{
    [Fact]
    public void Two_computer_fighters_of_different_levels_fight_on_the_dojo()
    {
        using var host = new HeadlessHost("Versus");
        FixedTime.ResetForTests();
        Entity2D.ResetRegistryForTests();
        GameManager.ResetForTests();
        SpawnManager.ResetForTests();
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
            FixedTime.ResetForTests();
            Entity2D.ResetRegistryForTests();
            GameManager.ResetForTests();
            SpawnManager.ResetForTests();
            DataBase.Reset();
            PhysicsSettings.autoSimulation = true;
        }
    }
}
