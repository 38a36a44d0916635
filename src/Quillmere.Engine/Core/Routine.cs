using System.Collections;

namespace Quillmere.Engine;

/// <summary>What a timed routine can yield.</summary>
public sealed class Wait
{
    /// <summary>Scaled seconds the routine waits.</summary>
    public float SecondsToWait { get; }
    private Wait(float s) => SecondsToWait = s;

    /// <summary>Waits this many seconds of scaled game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(seconds);
}

/// <summary>A behaviour's timed routine: an iterator stepped by the scheduler at each wait's end.</summary>
internal sealed class Routine
{
    public readonly Behaviour Owner;
    private readonly IEnumerator body;
    public bool Stopped;

    public Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    /// <summary>The wait is over: the next step runs unless the behaviour was switched off meanwhile.</summary>
    public void Resume(double now)
    {
        if (Stopped) return;
        if (!Owner.IsOn)
        {
            Stop();
            return;
        }
        Advance(now);
    }

    /// <summary>Runs the routine to its next wait. A null yield waits for the next frame.</summary>
    public void Advance(double now)
    {
        var world = Owner.OwnerWorld ?? World.Current;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e) when (!world.ThrowOnCallbackException)
        {
            world.LogFailure(Owner, "routine", e);
            more = false;
        }
        if (!more || Stopped)
        {
            Stop();
            return;
        }
        world.Scheduler.Resume(this, body.Current is Wait w ? now + w.SecondsToWait : now);
    }

    private void Stop()
    {
        Stopped = true;
        if (Owner.CurrentRoutine == this) Owner.CurrentRoutine = null;
    }
}
