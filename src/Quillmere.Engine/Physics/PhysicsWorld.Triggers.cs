namespace Quillmere.Engine;

/// <summary>
/// Trigger reports. Each step finds the (body, trigger volume) pairs that overlap and compares them with the
/// last step's: a new pair begins (OnTriggerEnter), a pair seen again continues (OnTriggerStay, from the step
/// after it began), a pair gone ends (OnTriggerExit). A volume or body that is disabled or destroyed ends its
/// pairs with OnTriggerExit at the next step, delivered to whichever side still has live behaviours.
/// Reports go to the behaviours of both objects, body side first; within a step all ends come first, then
/// begins, then continues, each in the order the colliders were made. All pairs are found before any
/// behaviour is called, so reactions may destroy, add, move or load whatever they like.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum TriggerKind : byte { Enter, Stay, Exit }

    private struct Pair
    {
        public Collider Body;
        public Collider Trigger;
        public long Key;
        public int SeenStep;
    }

    private struct TriggerEvent
    {
        public Collider Body;
        public Collider Trigger;
        public TriggerKind Kind;
        public long Key;
    }

    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private readonly Dictionary<long, int> pairIndex = new(64);
    private TriggerEvent[] events = new TriggerEvent[64];
    private int eventCount;
    private int stepNumber;
    private bool stepping;

    /// <summary>Body and trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => pairCount;

    private static long PairKey(Collider body, Collider trigger) => ((long)body.Serial << 32) | (uint)trigger.Serial;

    /// <summary>One physics step: trigger begin / continue / end for every body against every trigger volume.</summary>
    internal void Step()
    {
        if (stepping) return;
        stepping = true;
        try
        {
            Sync();
            int step = ++stepNumber;
            eventCount = 0;
            for (int b = 0; b < bodies.Count; b++)
            {
                var body = bodies[b];
                var root = body.Transform;
                Gather(body.Shape.Min, body.Shape.Max);
                for (int i = 0; i < candidates.Count; i++)
                {
                    var trigger = candidates[i];
                    if (!trigger.IsTrigger || IsWithin(trigger, root)) continue;
                    if (!Geometry.Overlap(body.Shape, trigger.Shape)) continue;
                    long key = PairKey(body, trigger);
                    if (pairIndex.TryGetValue(key, out int at))
                    {
                        pairs[at].SeenStep = step;
                        AddEvent(body, trigger, TriggerKind.Stay, key);
                    }
                    else
                    {
                        AddPair(body, trigger, key, step);
                        AddEvent(body, trigger, TriggerKind.Enter, key);
                    }
                }
                candidates.Clear();
            }
            for (int i = pairCount - 1; i >= 0; i--)
            {
                if (pairs[i].SeenStep == step) continue;
                AddEvent(pairs[i].Body, pairs[i].Trigger, TriggerKind.Exit, pairs[i].Key);
                RemovePairAt(i);
            }
            SortEvents();
            Dispatch();
        }
        finally
        {
            // drop references so destroyed objects are not kept alive by the buffer
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
            stepping = false;
        }
    }

    private void AddPair(Collider body, Collider trigger, long key, int step)
    {
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount] = new Pair { Body = body, Trigger = trigger, Key = key, SeenStep = step };
        pairIndex[key] = pairCount;
        pairCount++;
    }

    private void RemovePairAt(int i)
    {
        pairIndex.Remove(pairs[i].Key);
        int last = --pairCount;
        if (i != last)
        {
            pairs[i] = pairs[last];
            pairIndex[pairs[i].Key] = i;
        }
        pairs[last] = default;
    }

    private void AddEvent(Collider body, Collider trigger, TriggerKind kind, long key)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new TriggerEvent { Body = body, Trigger = trigger, Kind = kind, Key = key };
    }

    /// <summary>Ends, begins, continues; each by body then volume creation order. Insertion sort: the list is short.</summary>
    private void SortEvents()
    {
        for (int i = 1; i < eventCount; i++)
        {
            var e = events[i];
            int j = i - 1;
            while (j >= 0 && Before(e, events[j]))
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = e;
        }
    }

    private static bool Before(in TriggerEvent a, in TriggerEvent b)
    {
        int ka = Rank(a.Kind), kb = Rank(b.Kind);
        if (ka != kb) return ka < kb;
        if (a.Body.Serial != b.Body.Serial) return a.Body.Serial < b.Body.Serial;
        return a.Trigger.Serial < b.Trigger.Serial;
    }

    private static int Rank(TriggerKind k) => k == TriggerKind.Exit ? 0 : k == TriggerKind.Enter ? 1 : 2;

    private void Dispatch()
    {
        for (int i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            if (e.Kind != TriggerKind.Exit && (e.Body.PhysicsId < 0 || e.Trigger.PhysicsId < 0))
            {
                // an earlier reaction switched one side off: no report now, and an unreported begin leaves no end behind
                if (e.Kind == TriggerKind.Enter && pairIndex.TryGetValue(e.Key, out int at)) RemovePairAt(at);
                continue;
            }
            Deliver(e.Body.GameObject, e.Trigger, e.Kind);
            Deliver(e.Trigger.GameObject, e.Body, e.Kind);
        }
    }

    private void Deliver(GameObject target, Collider other, TriggerKind kind)
    {
        // the receiver array is replaced, never changed in place, when behaviours come and go
        var receivers = target.TriggerReceivers;
        for (int i = 0; i < receivers.Length; i++)
        {
            var b = receivers[i];
            if (!b.IsOn) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: b.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(b, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
        }
    }
}
