namespace Quillmere.Engine;

/// <summary>
/// Where behaviours come and go: the world's objects, batches (a scene, a template copy) that wake together,
/// Awake / OnEnable / OnDisable as flags and activity demand, Start before the first frame step, and
/// destruction carried out at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    // how many passes a chain reaction (a Start that makes behaviours that start ...) may take before it is cut off
    private const int StartRounds = 64;
    private const int DestroyRounds = 16;
    private const int TeardownRounds = 16;

    private readonly World world;
    private readonly FrameDispatcher dispatcher;
    private List<Behaviour> pendingStarts = new();
    private List<Behaviour> startsInProgress = new();
    private readonly List<GameObject> objects = new();
    // sized up front so the first coin picked up in a level does not grow them
    private List<GameObject> destroyQueue = new(64);
    private List<Component> componentDestroyQueue = new(16);
    // what a round carries out while its callbacks queue the next round's
    private List<GameObject> destroying = new(64);
    private List<Component> componentsDestroying = new(16);
    private int batchDepth;
    private readonly List<Behaviour> batchQueue = new();
    private bool quitDelivered;

    public Lifecycle(World world, FrameDispatcher dispatcher)
    {
        this.world = world;
        this.dispatcher = dispatcher;
    }

    public List<GameObject> Objects => objects;

    public void Register(GameObject obj)
    {
        obj.WorldIndex = objects.Count;
        objects.Add(obj);
        world.Tags.Add(obj, obj.Tag);
    }

    // ---- activation ----

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        world.Physics.ReserveFor(batchQueue);
        // objects made by an Awake during this flush join it in order
        for (int i = 0; i < batchQueue.Count; i++)
        {
            var b = batchQueue[i];
            b.InBatch = false;
            RefreshActivation(b);
        }
        batchQueue.Clear();
    }

    /// <summary>Delivers Awake, OnEnable or OnDisable as the behaviour's flags and its object's activity demand.</summary>
    public void RefreshActivation(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (batchDepth > 0)
        {
            if (!b.InBatch)
            {
                b.InBatch = true;
                batchQueue.Add(b);
            }
            return;
        }
        var obj = b.GameObject;
        if (!b.Awoken && obj.ActiveInHierarchy && !b.DestroyPending)
        {
            b.Awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(b, "Awake", e);
            }
        }
        bool shouldBeOn = b.Enabled && obj.ActiveInHierarchy && !b.DestroyPending && !b.IsDestroyed && b.Awoken;
        if (shouldBeOn == b.IsOn) return;
        b.IsOn = shouldBeOn;
        if (shouldBeOn)
        {
            dispatcher.Add(b);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                pendingStarts.Add(b);
            }
            b.OnEngineEnable();
            try
            {
                b.OnEnable();
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(b, "OnEnable", e);
            }
        }
        else
        {
            dispatcher.Remove(b);
            b.StopRoutine();
            try
            {
                b.OnDisable();
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(b, "OnDisable", e);
            }
            // an OnDisable that showed its object again has been enabled (and registered) inside the call
            if (!b.IsOn) b.OnEngineDisable();
        }
    }

    /// <summary>List changes carried out, then Start for every behaviour switched on that has not started.</summary>
    public void ApplyPending()
    {
        dispatcher.Apply();
        // starts may create behaviours that must start in the same pass; swap buffers until quiet
        for (int round = 0; pendingStarts.Count > 0; round++)
        {
            if (round == StartRounds)
            {
                Log.Warning($"Start kept making behaviours that start: stopped after {StartRounds} rounds, the rest start later");
                return;
            }
            (pendingStarts, startsInProgress) = (startsInProgress, pendingStarts);
            for (int i = 0; i < startsInProgress.Count; i++)
            {
                var b = startsInProgress[i];
                b.StartQueued = false;
                if (b.Started || !b.IsOn) continue;
                b.Started = true;
                try
                {
                    b.Start();
                }
                catch (Exception e) when (!world.ThrowOnCallbackException)
                {
                    world.LogFailure(b, "Start", e);
                }
            }
            startsInProgress.Clear();
            dispatcher.Apply();
        }
    }

    // ---- destruction ----

    public void Destroy(GameObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (delay > 0f)
        {
            world.Scheduler.Destroy(obj, delay);
            return;
        }
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.DestroyPending) return;
            b.DestroyPending = true;
        }
        componentDestroyQueue.Add(c);
    }

    /// <summary>Carries out the destructions asked for; those asked for meanwhile (an OnDestroy destroying others) too.</summary>
    public void ProcessDestroyQueue()
    {
        for (int round = 0; destroyQueue.Count > 0 || componentDestroyQueue.Count > 0; round++)
        {
            if (round == DestroyRounds)
            {
                Log.Warning($"OnDestroy kept destroying more: stopped after {DestroyRounds} rounds, the rest go at the end of the next frame");
                return;
            }
            (componentsDestroying, componentDestroyQueue) = (componentDestroyQueue, componentsDestroying);
            (destroying, destroyQueue) = (destroyQueue, destroying);
            for (int i = 0; i < componentsDestroying.Count; i++) DestroyComponentNow(componentsDestroying[i]);
            componentsDestroying.Clear();
            for (int i = 0; i < destroying.Count; i++) DestroyObjectNow(destroying[i]);
            destroying.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) EndBehaviour(b);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentEntry(c);
    }

    public void EndBehaviour(Behaviour b)
    {
        b.DestroyPending = true;
        RefreshActivation(b); // delivers OnDisable if it was on
        if (b.Awoken)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(b, "OnDestroy", e);
            }
        }
        b.IsDestroyed = true;
        // after the last callbacks, so calls they asked for go as well
        world.Scheduler.Cancel(b, 0);
        b.StopRoutine();
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // a pooled template's copy goes back to its pool, unless its make-up changed in use
        if (obj.PoolCopy is { } pooled)
        {
            if (pooled.TryRelease()) return;
            obj.PoolCopy = null;
        }
        // children first go down with their parent; disable callbacks run for the whole subtree
        var kids = obj.Transform.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObjectNow(kids[i].GameObject);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) EndBehaviour(b);
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        obj.IsDestroyed = true;
        obj.ActiveInHierarchyCache = false;
        obj.Transform.SetParent(null, keepWorld: false);
        Unregister(obj);
    }

    /// <summary>Takes an object out of the world's lists.</summary>
    public void Unregister(GameObject obj)
    {
        world.Tags.Remove(obj, obj.Tag);
        int idx = obj.WorldIndex;
        if (idx >= 0 && idx < objects.Count && objects[idx] == obj)
        {
            var last = objects[^1];
            objects[idx] = last;
            last.WorldIndex = idx;
            objects.RemoveAt(objects.Count - 1);
        }
        obj.WorldIndex = -1;
    }

    /// <summary>Destroys every object that is not marked to survive (the scene being left).</summary>
    public void DestroyScene()
    {
        // an OnDisable or OnDestroy may make objects while the scene goes down: sweep again until none is left,
        // or they would live on in the next scene
        bool swept = true;
        for (int round = 0; swept; round++)
        {
            if (round == TeardownRounds)
            {
                Log.Warning($"The scene kept making objects while it was torn down: stopped after {TeardownRounds} sweeps");
                break;
            }
            swept = false;
            for (int i = objects.Count - 1; i >= 0; i--)
            {
                if (i >= objects.Count) continue;
                var o = objects[i];
                if (o.Scene.IsSurvivorScene || o.Transform.Parent != null) continue;
                o.DestroyPending = true;
                DestroyObjectNow(o);
                swept = true;
            }
        }
        // delayed destructions and queued ones of the old scene are moot now
        world.Scheduler.DropDestroyedObjects();
        ProcessDestroyQueue();
    }

    // ---- application ----

    /// <summary>Tells every live behaviour that listens the application quits; once.</summary>
    public void DeliverQuit()
    {
        if (quitDelivered) return;
        quitDelivered = true;
        // objects and components made by a quit callback are not told; nothing is removed before the frame ends
        int objectCount = objects.Count;
        for (int i = 0; i < objectCount && i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var comps = o.ComponentList;
            int compCount = comps.Count;
            for (int j = 0; j < compCount && j < comps.Count; j++)
            {
                if (comps[j] is not Behaviour { Awoken: true, IsDestroyed: false } b || !b.Dispatch.HasQuit) continue;
                try
                {
                    b.OnApplicationQuit();
                }
                catch (Exception e) when (!world.ThrowOnCallbackException)
                {
                    world.LogFailure(b, "OnApplicationQuit", e);
                }
            }
        }
    }
}
