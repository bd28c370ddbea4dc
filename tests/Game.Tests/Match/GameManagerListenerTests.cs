using System.Reflection;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.MatchFlow;

/// <summary>A match's manager answers deaths and respawns through class-wide events; once gone, it must stop answering.</summary>
public class GameManagerListenerTests
{
    static int ManagersListening(string eventName)
    {
        var field = typeof(State2D).GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic)!;
        return field.GetValue(null) is Delegate d ? d.GetInvocationList().Count(h => h.Target is GameManager) : 0;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_manager_that_is_gone_no_longer_answers_deaths(bool forgottenFirst)
    {
        using var run = new MatchRun();
        var manager = run.Manager;
        Assert.Equal(2, ManagersListening("onDeath"));
        Assert.Equal(1, ManagersListening("onRespawn"));
        // A reset between runs forgets the instance before its scene goes away.
        if (forgottenFirst) GameManager.ResetClassState();
        EngineObject.Destroy(manager.gameObject);
        run.Step(2);
        Assert.True(manager.IsDestroyed);
        Assert.Equal(0, ManagersListening("onDeath"));
        Assert.Equal(0, ManagersListening("onRespawn"));
    }
}
