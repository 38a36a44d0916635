namespace Quillmere.Engine;

/// <summary>
/// Delayed calls of a behaviour's own operations, keyed by name, due in scaled time, fired in the order they
/// were scheduled. Calls scheduled while others fire wait for the next frame at the earliest.
/// The entries live in a ring: fired and cancelled ones leave holes, holes at the front are dropped by moving
/// the head, so a call that re-schedules itself every frame costs no copying.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Behaviour? Owner;   // null once cancelled or fired
        public Action Call;        // its method's name is the key: only cancelling and failures read it
        public double Due;
    }

    private Entry[] entries = new Entry[64];
    private int mask = 63;
    private int head;
    private int count;   // slots in use from head on, holes included
    private int live;
    private readonly World world;
    private bool firing;

    public DelayedCalls(World world) => this.world = world;

    public int PendingCount => live;

    private ref Entry At(int k) => ref entries[(head + k) & mask];

    public void Schedule(Behaviour owner, Action call, float delay)
    {
        // a destroyed behaviour's calls are dropped; one asked for afterwards is dropped at once
        if (owner.IsDestroyed) return;
        if (count == entries.Length)
        {
            // never drop holes while FireDue walks the ring: its positions must stay put
            if (firing || live > count / 2) Grow();
            else Compact();
        }
        At(count++) = new Entry { Owner = owner, Call = call, Due = world.Time.Time + Math.Max(0f, delay) };
        live++;
    }

    public void Cancel(Behaviour owner, string name)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Owner == owner && string.Equals(e.Call.Method.Name, name, StringComparison.Ordinal)) Kill(ref e);
        }
    }

    public void CancelAll(Behaviour owner)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Owner == owner) Kill(ref e);
        }
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        for (int k = 0; k < count; k++)
        {
            ref var e = ref At(k);
            if (e.Owner == owner && (name == null || string.Equals(e.Call.Method.Name, name, StringComparison.Ordinal))) return true;
        }
        return false;
    }

    private void Kill(ref Entry e)
    {
        e.Owner = null;
        e.Call = null!;
        live--;
    }

    /// <summary>Fires every call that is due, in the order they were scheduled.</summary>
    public void FireDue()
    {
        if (live == 0)
        {
            head = 0;
            count = 0;
            return;
        }
        double now = world.Time.Time;
        int n = count;
        firing = true;
        try
        {
            int k = 0;
            while (k < n)
            {
                Behaviour? owner = null;
                Action? call = null;
                // one protected region for the whole walk; a failing call is logged and the walk goes on after it
                try
                {
                    for (; k < n; k++)
                    {
                        ref var e = ref At(k);
                        if (e.Owner == null || e.Due > now) continue;
                        owner = e.Owner;
                        call = e.Call;
                        Kill(ref e);
                        if (owner.IsDestroyed) continue;
                        call();
                    }
                }
                catch (Exception ex) when (!world.ThrowOnCallbackException)
                {
                    world.LogFailure(owner!, call!.Method.Name, ex);
                    k++;
                }
            }
        }
        finally
        {
            firing = false;
        }
        // drop the holes at the front; compact only when holes are most of what is left
        while (count > 0 && At(0).Owner == null)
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
            if (e.Owner == null) continue;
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

    /// <summary>Drops every call of a destroyed behaviour.</summary>
    public void Drop(Behaviour owner) => CancelAll(owner);
}
