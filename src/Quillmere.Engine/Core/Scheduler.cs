namespace Quillmere.Engine;

/// <summary>
/// Everything due in scaled game time: delayed calls of a behaviour's own methods, delayed destructions and
/// the timed routine's waits. Whatever is due fires in the order it was scheduled; what is scheduled while
/// others fire waits for the next frame at the earliest.
/// The entries live in a ring: fired and cancelled ones leave holes, holes at the front are dropped by moving
/// the head, so a call that re-schedules itself every frame costs no copying.
/// </summary>
internal sealed class Scheduler
{
    private enum Kind : byte { Call, Destroy, Resume }

    private struct Entry
    {
        public object? Subject;   // the owner of a call or routine, the object to destroy; null once fired or cancelled
        public object? Work;      // a call's delegate or named method, a routine; null for a destruction
        public double Due;
        public long NotBeforeFrame;
        public Kind Kind;

        /// <summary>The method a call is keyed by: cancelling and failures read it, firing does not.</summary>
        public readonly nint Key => Work is NamedMethod m ? m.Key : ((Action)Work!).Method.MethodHandle.Value;
    }

    private Entry[] entries = new Entry[64];
    private int mask = 63;
    private int head;
    private int count;   // slots in use from head on, holes included
    private int live;
    private int liveCalls;
    private readonly World world;
    private bool firing;

    public Scheduler(World world) => this.world = world;

    /// <summary>Delayed calls not yet fired or cancelled.</summary>
    public int PendingCalls => liveCalls;

    private ref Entry At(int k) => ref entries[(head + k) & mask];

    private double DueIn(float delay) => world.Time.Time + Math.Max(0f, delay);

    public void Call(Behaviour owner, Action call, float delay)
    {
        // a destroyed behaviour's calls are dropped; one asked for afterwards is dropped at once
        if (owner.IsDestroyed) return;
        Add(owner, call, Kind.Call, DueIn(delay), 0);
        liveCalls++;
    }

    public void Call(Behaviour owner, NamedMethod method, float delay)
    {
        if (owner.IsDestroyed) return;
        Add(owner, method, Kind.Call, DueIn(delay), 0);
        liveCalls++;
    }

    public void Destroy(GameObject obj, float delay) => Add(obj, null, Kind.Destroy, DueIn(delay), 0);

    /// <summary>A routine waits until <paramref name="due"/>, and in any case for the next frame.</summary>
    public void Resume(Routine routine, double due) =>
        Add(routine.Owner, routine, Kind.Resume, due, world.Time.FrameCount + 1);

    private void Add(object subject, object? work, Kind kind, double due, long notBeforeFrame)
    {
        if (count == entries.Length)
        {
            // never drop holes while FireDue walks the ring: its positions must stay put
            if (firing || live > count / 2) Grow();
            else Compact();
        }
        ref var e = ref At(count++);
        e.Subject = subject;
        e.Work = work;
        e.Due = due;
        e.NotBeforeFrame = notBeforeFrame;
        e.Kind = kind;
        live++;
    }

    /// <summary>Cancels the owner's calls of one method, or all of its calls when <paramref name="key"/> is 0.</summary>
    public void Cancel(Behaviour owner, nint key)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Kind == Kind.Call && e.Subject == owner && (key == 0 || e.Key == key)) Kill(ref e);
        }
    }

    public bool IsPending(Behaviour owner, nint key)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Kind == Kind.Call && e.Subject == owner && (key == 0 || e.Key == key)) return true;
        }
        return false;
    }

    /// <summary>Drops a stopped routine's wait.</summary>
    public void Cancel(Routine routine)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Work == routine && e.Subject != null) Kill(ref e);
        }
    }

    /// <summary>Drops delayed destructions of objects already gone (a scene teardown took them).</summary>
    public void DropDestroyedObjects()
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Kind == Kind.Destroy && e.Subject is GameObject { IsDestroyed: true }) Kill(ref e);
        }
    }

    /// <summary>Drops a delayed destruction still pending for <paramref name="obj"/> (it went back to its pool).</summary>
    public void DropDestroy(GameObject obj)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Kind == Kind.Destroy && e.Subject == obj) Kill(ref e);
        }
    }

    private void Kill(ref Entry e)
    {
        if (e.Kind == Kind.Call) liveCalls--;
        e.Subject = null;
        e.Work = null;
        live--;
    }

    /// <summary>Fires everything that is due, in the order it was scheduled.</summary>
    public void FireDue()
    {
        if (live == 0)
        {
            head = 0;
            count = 0;
            return;
        }
        double now = world.Time.Time;
        long frame = world.Time.FrameCount;
        int n = count;
        firing = true;
        try
        {
            int k = 0;
            object? subject = null, work = null;
            while (k < n)
            {
                // one protected region for the whole walk; a failing call is logged and the walk goes on after it
                try
                {
                    for (; k < n; k++)
                    {
                        ref var e = ref At(k);
                        if (e.Subject == null || e.Due > now || e.NotBeforeFrame > frame) continue;
                        subject = e.Subject;
                        work = e.Work;
                        var kind = e.Kind;
                        Kill(ref e);
                        switch (kind)
                        {
                            case Kind.Call:
                                var owner = (Behaviour)subject;
                                if (owner.IsDestroyed) break;
                                if (work is NamedMethod named) named.Call(owner);
                                else ((Action)work!)();
                                break;
                            case Kind.Destroy:
                                world.Lifecycle.Destroy((GameObject)subject, 0f);
                                break;
                            default:
                                ((Routine)work!).Resume(now);
                                break;
                        }
                    }
                }
                catch (Exception ex) when (!world.ThrowOnCallbackException)
                {
                    string name = work is NamedMethod m ? m.Name : work is Action a ? a.Method.Name : "routine";
                    world.LogFailure((Behaviour)subject!, name, ex);
                    k++;
                }
            }
        }
        finally
        {
            firing = false;
        }
        // drop the holes at the front; compact only when holes are most of what is left
        while (count > 0 && At(0).Subject == null)
        {
            head = (head + 1) & mask;
            count--;
        }
        if (count == 0) head = 0;
        else if (live < count / 4) Compact();
    }

    /// <summary>Closes the holes in place, keeping the order (each entry moves toward the front or stays).</summary>
    private void Compact()
    {
        int j = 0;
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Subject == null) continue;
            if (j != k) At(j) = e;
            j++;
        }
        for (int k = j; k < count; k++) At(k) = default;
        count = j;
    }

    private void Grow()
    {
        var bigger = new Entry[entries.Length * 2];
        for (int k = 0; k < count; k++) bigger[k] = At(k);
        entries = bigger;
        mask = bigger.Length - 1;
        head = 0;
    }
}
