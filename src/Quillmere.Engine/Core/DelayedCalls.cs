namespace Quillmere.Engine;

/// <summary>
/// Delayed calls of a behaviour's own operations, keyed by name, due in scaled time.
/// Calls scheduled while others fire wait for the next frame at the earliest.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Behaviour? Owner;   // null once cancelled or fired
        public string Name;
        public Action Call;
        public double Due;
    }

    private Entry[] entries = new Entry[64];
    private int count;
    private int live;
    private readonly World world;
    private bool firing;

    public DelayedCalls(World world) => this.world = world;

    public int PendingCount => live;

    public void Schedule(Behaviour owner, string name, Action call, float delay)
    {
        if (count == entries.Length)
        {
            // never reorder entries while FireDue walks them
            if (firing) Array.Resize(ref entries, entries.Length * 2);
            else Compact(grow: true);
        }
        entries[count++] = new Entry { Owner = owner, Name = name, Call = call, Due = world.Time.Time + Math.Max(0f, delay) };
        live++;
    }

    public void Cancel(Behaviour owner, string name)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Owner == owner && string.Equals(e.Name, name, StringComparison.Ordinal)) Kill(ref e);
        }
    }

    public void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Owner == owner) Kill(ref e);
        }
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Owner == owner && (name == null || string.Equals(e.Name, name, StringComparison.Ordinal))) return true;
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
        double now = world.Time.Time;
        int n = count;
        firing = true;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[i];
            if (e.Owner == null || e.Due > now) continue;
            var owner = e.Owner;
            var call = e.Call;
            var name = e.Name;
            Kill(ref entries[i]);
            if (owner.IsDestroyed) continue;
            world.Guard(call, owner, name);
        }
        firing = false;
        if (count > 0 && live < count / 2) Compact(grow: false);
    }

    private void Compact(bool grow)
    {
        int j = 0;
        for (int i = 0; i < count; i++)
            if (entries[i].Owner != null) entries[j++] = entries[i];
        for (int i = j; i < count; i++) entries[i] = default;
        count = j;
        if (grow && count > entries.Length / 2) Array.Resize(ref entries, entries.Length * 2);
    }

    /// <summary>Drops every call of a destroyed behaviour.</summary>
    public void Drop(Behaviour owner) => CancelAll(owner);
}
