/*
 * Checks that the fighter graph has a state for each animation name the game data uses, and that
 * poses are worked out correctly from a state's key data. The first test gathers the names from
 * the characters and frame data and looks them up in the graph by hash; the second evaluates small
 * hand-made states with known values.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Animation;

public sealed class FighterGraphTests
{
    [Fact]
    public void The_fighter_graph_loads_and_knows_every_state_the_content_names()
    {
        var problems = new List<string>();
        using var log = Log.Capture();
        var graph = AnimatorGraphLoader.Load(SkinTemplate.GRAPH_PATH, problems);
        Assert.Empty(problems);
        Assert.NotNull(graph);
        DataBase.Reset();
        try
        {
            DataBase.Init();
            var names = new List<string>();
            foreach (var c in DataBase.AllOf<CharacterData>())
            {
                var a = Assert.IsType<AnimationData>(c.animData);
                // Block, special, cast and projectile also have an air version, so their suffixed
                // names need states of their own.
                names.AddRange(new[] { a.idleName, a.dropName, a.edgeGrabName, a.wallSlideName, a.hitLowDamageName, a.blockName, a.blockName + a.airSuffix,
                    a.blockEdgeGrabName, a.blockWallSlideName, a.specialName, a.specialName + a.airSuffix, a.specialCastName, a.specialCastName + a.airSuffix,
                    a.speciaProjectilelName, a.speciaProjectilelName + a.airSuffix, a.bumpName });
            }
            foreach (var fd in DataBase.AllOf<FrameData>()) names.Add(fd.targetAnimation);
            Assert.All(names.Distinct(), n => Assert.True(graph!.FindState(Animator.StringToHash(n)) >= 0, $"no state '{n}'"));
            // Every state's key poses parse.
            foreach (var s in graph!.states) FighterPose.Evaluate(s, 0.5f);
            // Broken pose data logs a warning instead of throwing, so the loop above is judged by
            // this empty log.
            Assert.Empty(log.Warnings);
            Assert.Empty(log.Errors);
        }
        finally { DataBase.Reset(); }
    }

    [Fact]
    public void Key_poses_interpolate_and_broken_pose_data_stands_neutral()
    {
        var state = new AnimatorState("Swing", 1f, data: new Dictionary<string, string> { ["keys"] = "0,0.5,1", ["armF"] = "0,100,40", ["lean"] = "0.2" });
        Assert.Equal(0f, FighterPose.Evaluate(state, 0f).armF, 3);
        Assert.Equal(100f, FighterPose.Evaluate(state, 0.5f).armF, 3);
        // Halfway between the keys at 0.5 and 1 the value must lie between 100 and 40; the wide
        // range leaves the easing open.
        Assert.InRange(FighterPose.Evaluate(state, 0.75f).armF, 40.5f, 99.5f);
        // A single value holds for all the keys.
        Assert.Equal(0.2f, FighterPose.Evaluate(state, 0.9f).lean, 3);
        using var log = Log.Capture();
        // Three values for two keys do not fit, so armF falls back to neutral.
        var broken = new AnimatorState("Broken", 1f, data: new Dictionary<string, string> { ["keys"] = "0,1", ["armF"] = "1,2,3" });
        Assert.Equal(FighterPose.Neutral.armF, FighterPose.Evaluate(broken, 0.5f).armF);
        Assert.Contains(log.Warnings, e => e.Contains("Broken"));
    }
}
