using System.Collections;

namespace Quillmere.Engine;

/// <summary>What a timed routine can yield.</summary>
public sealed class Wait
{
    public float SecondsToWait { get; }
    private Wait(float s) => SecondsToWait = s;

    /// <summary>Waits this many seconds of scaled game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(seconds);
}

internal sealed class Routine
{
    public readonly Behaviour Owner;
    private readonly IEnumerator body;
    private double resumeAt;
    private long lastFrame;
    public bool Stopped;

    public Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public bool IsDue(double now, long frame) => frame > lastFrame && now >= resumeAt;

    /// <summary>Runs the routine to its next wait. A null yield waits for the next frame.</summary>
    public void Advance(double now)
    {
        var world = World.Current;
        lastFrame = world.Time.FrameCount;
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
            Stopped = true;
            if (Owner.CurrentRoutine == this) Owner.CurrentRoutine = null;
            return;
        }
        resumeAt = body.Current is Wait w ? now + w.SecondsToWait : now;
    }
}
