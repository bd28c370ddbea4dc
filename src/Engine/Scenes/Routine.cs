using System.Collections;

namespace Quillbash.Engine;

/// <summary>
/// A routine that spreads work over rendered frames. Yield <c>null</c> to wait one frame,
/// a <see cref="WaitSeconds"/> to wait loop time, a <see cref="WaitRealSeconds"/> to wait
/// unscaled time, a <see cref="WaitUntil"/> for a condition, or another IEnumerator to run it first.
/// </summary>
public sealed class Routine
{
    internal readonly Component owner;
    readonly Stack<IEnumerator> stack = new();
    internal double waitUntilTime = -1;
    internal bool waitRealTime;
    internal Func<bool>? waitCondition;

    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine by one step; returns false when it has finished.</summary>
    internal bool Step(double time, double realTime)
    {
        if (!IsRunning || owner.IsDestroyed) { IsRunning = false; return false; }
        if (waitCondition is not null)
        {
            if (!waitCondition()) return true;
            waitCondition = null;
        }
        if (waitUntilTime >= 0)
        {
            if ((waitRealTime ? realTime : time) < waitUntilTime) return true;
            waitUntilTime = -1;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case WaitSeconds w: waitUntilTime = time + w.Seconds; waitRealTime = false; return true;
                case WaitRealSeconds w: waitUntilTime = realTime + w.Seconds; waitRealTime = true; return true;
                case WaitUntil u: waitCondition = u.Condition; return true;
                case IEnumerator nested: stack.Push(nested); continue;
                default: return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

public sealed record WaitSeconds(double Seconds);
public sealed record WaitRealSeconds(double Seconds);
public sealed record WaitUntil(Func<bool> Condition);

/// <summary>Runs every routine once per rendered frame, in start order.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> routines = new();

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.owner, owner)) r.Stop();
    }

    internal void StepAll(double time, double realTime)
    {
        // Routines started during this pass run from the next frame on.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.owner.isActiveAndEnabled || r.owner.IsDestroyed) r.Step(time, realTime);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    internal void Clear() => routines.Clear();
}
