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
    private int count;
    private int firingDepth;
    private bool hasHoles;

    /// <summary>Live subscribers.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
                if (items[i] != null) n++;
            return n;
        }
    }

    public void Add(GameController.Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = callback;
    }

    /// <summary>Removes the latest subscription equal to <paramref name="callback"/>; returns whether one was found.</summary>
    public bool Remove(GameController.Callback callback)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i] is not { } item || !item.Equals(callback)) continue;
            if (firingDepth > 0)
            {
                // the walk in progress reads this slot later: leave a hole, close it when the firing ends
                items[i] = null;
                hasHoles = true;
            }
            else
            {
                Array.Copy(items, i + 1, items, i, count - i - 1);
                items[--count] = null;
            }
            return true;
        }
        return false;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) items[i] = null;
        if (firingDepth > 0) hasHoles = true;
        else count = 0;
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
            if (--firingDepth == 0 && hasHoles) Compact();
        }
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < count; i++)
            if (items[i] != null) items[j++] = items[i];
        for (int i = j; i < count; i++) items[i] = null;
        count = j;
        hasHoles = false;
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
