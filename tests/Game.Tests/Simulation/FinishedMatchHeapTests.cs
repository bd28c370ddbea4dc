using System.Runtime.CompilerServices;
using Quillbash.Engine;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

/// <summary>
/// A finished match leaves nothing of itself behind in one long process: its fighters (and so
/// everything they hold) can be collected once the next match runs.
/// </summary>
public sealed class FinishedMatchHeapTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> PlayOne(int index)
    {
        using var match = MatchBatch.Open(new MatchSetup { opponents = 1, level = 4 }, 2024, index);
        Assert.True(match.Begin());
        var driver = match.Driver!;
        var fighters = new List<WeakReference>();
        int frames = 0;
        while (driver.StepFrame())
        {
            if (++frames == 600) fighters.AddRange(Entity2D.AllOf<Character2D>().Select(f => new WeakReference(f)));
        }
        Assert.True(match.Finish().finished);
        // The fight pushed the fighters against each other, so their movement modules looked each other up.
        Assert.True(frames > 600);
        return fighters;
    }

    [Fact]
    public void The_fighters_of_a_finished_match_are_freed()
    {
        using var env = new SimulationEnvironment();
        var first = PlayOne(0);
        var second = PlayOne(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.NotEmpty(first);
        Assert.All(first, w => Assert.False(w.IsAlive, "a fighter of the first match is still reachable"));
        Assert.All(second, w => Assert.False(w.IsAlive, "a fighter of the second match is still reachable"));
    }
}
