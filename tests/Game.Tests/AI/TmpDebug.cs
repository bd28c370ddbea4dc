/*
 * Pits a level 0 and then a level 6 AI against a dummy for 1200 steps each and writes their state
 * to a text file; it asserts nothing, so it fails only on an exception.
 */
using System.Numerics;
namespace Quillbash.Game.Tests.AI;
public class TmpDebug
{
    [Fact]
    public void Dump()
    {
        var sw = new StringWriter();
        foreach (int level in new[] { 0, 6 })
        {
            using var dojo = new AIDojo();
            var ai = dojo.AddAI("Arjun", level, new Vector2(-0.7f, 1f));
            var d = dojo.AddDummy("Brakka", new Vector2(0.7f, 1f));
            var ds = d.FindBehaviour<State2D>()!;
            for (int f = 0; f < 1200; f++)
            {
                dojo.Step();
                // Only every twentieth step is written, 0 to 1180, which gives 60 lines per level.
                if (f % 20 == 0) sw.WriteLine($"L{level} f{f} st={ai.fsmAnimator!.CurrentStateName} tgt={ai.hasTarget} dist={ai.enemyDistance:0.00} att={ai.attacksStarted} aipos={ai.transform.position2D} dpos={d.transform.position2D} dhp={ds.health}/{ds.nbLivesLeft} aihp={ai.FindBehaviour<State2D>()!.health} block={ai.FindBehaviour<State2D>()!.IsBlocking()} busy={ai.FindBehaviour<Fighting2D>()!.HasActiveFrameData()}");
            }
        }
        File.WriteAllText("/tmp/aidump.txt", sw.ToString());
    }
}
