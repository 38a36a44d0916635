using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// One event of the game controller: subscribers are called in the order they subscribed. Subscribing or
/// unsubscribing while the event fires is safe: a handler added during a firing is first called by the next
/// one, a handler removed before its turn is skipped. Firing allocates nothing.
/// </summary>
public sealed class CallbackList
{
    private GameController.Callback?[] items = new GameController.Callback?[4];
    // slots in use, holes left by removals included
    private int count;
    private int holes;
    private int firingDepth;
    // where the latest live subscription of each callback sits, so a removal costs the same however many
    // subscribe (a long street's waiting dogs all unsubscribe when their stretch is hidden)
    private readonly Dictionary<GameController.Callback, int> latest = new();
    // some callback is subscribed more than once: a removal then looks for its earlier copy
    private bool hasRepeats;

    /// <summary>Live subscribers.</summary>
    public int Count => count - holes;

    public void Add(GameController.Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (count == items.Length)
        {
            if (holes > 0 && firingDepth == 0) Compact();
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        }
        if (latest.ContainsKey(callback)) hasRepeats = true;
        latest[callback] = count;
        items[count++] = callback;
    }

    /// <summary>Removes the latest subscription equal to <paramref name="callback"/>; returns whether one was found.</summary>
    public bool Remove(GameController.Callback callback)
    {
        if (!latest.TryGetValue(callback, out int slot)) return false;
        // the slot becomes a hole: a walk in progress skips it, and the order of the rest stays
        items[slot] = null;
        holes++;
        int earlier = hasRepeats ? LastIndexOf(callback, slot) : -1;
        if (earlier >= 0) latest[callback] = earlier;
        else latest.Remove(callback);
        if (latest.Count == 0) hasRepeats = false;
        if (firingDepth == 0 && holes * 2 > count) Compact();
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) items[i] = null;
        latest.Clear();
        hasRepeats = false;
        if (firingDepth > 0) holes = count;
        else count = holes = 0;
    }

    /// <summary>Calls every subscriber in order; an empty list does nothing. A failing subscriber is logged and the rest still run.</summary>
    public void Invoke()
    {
        int n = count;
        firingDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var cb = items[i];
                if (cb == null) continue;
                try
                {
                    cb();
                }
                catch (Exception e) when (!World.HasCurrent || !World.Current.ThrowOnCallbackException)
                {
                    Log.Failure($"Event subscriber {cb.Method.DeclaringType?.Name}", cb.Method.Name, e);
                }
            }
        }
        finally
        {
            if (--firingDepth == 0 && holes > 0) Compact();
        }
    }

    private int LastIndexOf(GameController.Callback callback, int before)
    {
        for (int i = before - 1; i >= 0; i--)
            if (items[i] is { } item && item.Equals(callback)) return i;
        return -1;
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i] is not { } item) continue;
            items[j] = item;
            // walked in order, so a repeated callback ends at its latest copy
            latest[item] = j++;
        }
        for (int i = j; i < count; i++) items[i] = null;
        count = j;
        holes = 0;
    }

    public static CallbackList operator +(CallbackList list, GameController.Callback callback)
    {
        list.Add(callback);
        return list;
    }

    public static CallbackList operator -(CallbackList list, GameController.Callback callback)
    {
        list.Remove(callback);
        return list;
    }
}
