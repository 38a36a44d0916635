namespace Quillmere.Engine;

/// <summary>Which per-frame walk a dispatch list feeds; each has its own membership slot on the behaviour.</summary>
internal enum DispatchPhase : byte { Update, Late, Animate }

/// <summary>
/// The behaviours that receive one per-frame callback, in registration order. Adds and removes made during
/// a walk are only recorded; <see cref="Apply"/> carries them out between phases, so a walk never skips or
/// doubles anyone. Removing a pending add cancels it; re-adding a removed entry keeps its place.
/// </summary>
internal sealed class DispatchList
{
    internal const byte None = 0, Pending = 1, Live = 2, LiveRemoved = 3;

    private Behaviour[] items = new Behaviour[64];
    private int count;
    // pending adds in order; a cancelled one leaves a hole, so cancelling costs the same however many wait
    private Behaviour?[] pending = new Behaviour?[16];
    private int pendingCount;
    private bool dirty;
    private readonly DispatchPhase phase;

    public DispatchList(DispatchPhase phase) => this.phase = phase;

    public int Count => count;
    public Behaviour this[int i] => items[i];

    private ref byte Slot(Behaviour b)
    {
        if (phase == DispatchPhase.Update) return ref b.UpdateSlot;
        if (phase == DispatchPhase.Late) return ref b.LateSlot;
        return ref b.AnimateSlot;
    }

    private ref int PendingAt(Behaviour b)
    {
        if (phase == DispatchPhase.Update) return ref b.UpdatePendingAt;
        if (phase == DispatchPhase.Late) return ref b.LatePendingAt;
        return ref b.AnimatePendingAt;
    }

    public void Add(Behaviour b)
    {
        ref byte s = ref Slot(b);
        switch (s)
        {
            case None:
                s = Pending;
                if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
                PendingAt(b) = pendingCount;
                pending[pendingCount++] = b;
                break;
            case LiveRemoved:
                s = Live;
                break;
        }
    }

    public void Remove(Behaviour b)
    {
        ref byte s = ref Slot(b);
        switch (s)
        {
            case Pending:
                s = None;
                pending[PendingAt(b)] = null;
                break;
            case Live:
                s = LiveRemoved;
                dirty = true;
                break;
        }
    }

    public void Apply()
    {
        if (dirty)
        {
            int j = 0;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                ref byte s = ref Slot(b);
                if (s == Live) items[j++] = b;
                else s = None;
            }
            Array.Clear(items, j, count - j);
            count = j;
            dirty = false;
        }
        if (pendingCount > 0)
        {
            if (count + pendingCount > items.Length)
                Array.Resize(ref items, Math.Max(items.Length * 2, count + pendingCount));
            for (int i = 0; i < pendingCount; i++)
            {
                var b = pending[i];
                if (b == null) continue;
                pending[i] = null;
                Slot(b) = Live;
                items[count++] = b;
            }
            pendingCount = 0;
        }
    }
}
