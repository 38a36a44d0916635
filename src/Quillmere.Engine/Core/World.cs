namespace Quillmere.Engine;

/// <summary>
/// Everything the engine runs: objects, behaviours, clock, input, scenes, physics, delayed calls.
/// The static facades (Time, Input, Random, GameObject.FindWithTag ...) read <see cref="Current"/>, so each
/// test starts from a fresh world.
/// </summary>
public sealed class World
{
    private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world: call World.Create() first");
    public static bool HasCurrent => current != null;

    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    public readonly RandomSource Random = new();
    public readonly SceneManager Scenes;
    public readonly PhysicsWorld Physics;
    public readonly RenderSettings RenderSettings = new();
    public readonly UiSystem Ui;
    public readonly SdkSet Sdk = new();
    public PlatformInfo Platform { get; set; }
    public Preferences Preferences { get; set; }

    /// <summary>Tests turn this on so a failing behaviour fails the test instead of being logged.</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>Set when the application has been asked to quit (bots, the R-less close button, --frames).</summary>
    public bool QuitRequested { get; private set; }

    internal readonly TagIndex Tags = new();
    internal readonly DelayedCalls Delayed;
    internal readonly List<Routine> Routines = new();
    internal readonly ComponentRegistry Registry = new();

    private readonly DispatchList updates = new(late: false);
    private readonly DispatchList lates = new(late: true);
    private List<Behaviour> pendingStarts = new();
    private List<Behaviour> startsInProgress = new();
    private readonly List<GameObject> objects = new();
    // sized up front so the first coin picked up in a level does not grow them
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<Component> componentDestroyQueue = new(16);
    private readonly List<(GameObject Obj, double Due)> delayedDestroys = new();
    private int batchDepth;
    private readonly List<Behaviour> batchQueue = new();
    private readonly List<Animator> animatorScratch = new();

    private World()
    {
        Scenes = new SceneManager(this);
        Delayed = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Platform = PlatformInfo.ForCurrentOs();
        Preferences = new Preferences(null);
    }

    /// <summary>Makes a fresh world the current one.</summary>
    public static World Create(PlatformInfo? platform = null)
    {
        var w = new World();
        if (platform != null) w.Platform = platform;
        current = w;
        return w;
    }

    public int ObjectCount => objects.Count;
    public int PendingDelayedCalls => Delayed.PendingCount;

    // ------------------------------------------------------------------------------------------------
    // The frame. The order below is the contract every behaviour relies on; change it only with care:
    //  1. clock (real delta clamped, scaled by the time scale), input snapshot;
    //  2. pending list changes applied, Start for every behaviour not yet started;
    //  3. physics step (none while the time scale is 0): trigger begin / continue / end;
    //  4. pending changes and starts again (objects made by trigger reactions), then Update;
    //     animators advance right after (their state behaviours see this frame's parameters);
    //  5. delayed calls that are due, delayed destructions, the timed routines;
    //  6. LateUpdate (the camera);
    //  7. end of frame: destruction, then a pending scene load.
    // ------------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        current = this;
        Time.Advance(realSeconds);
        Input.BeginFrame();
        Ui.ProcessInput();

        ApplyPending();

        if (Time.DeltaTime > 0f) Physics.Step(Time.DeltaTime);

        ApplyPending();
        RunUpdates();
        StepAnimators(Time.DeltaTime);

        Delayed.FireDue();
        FireDelayedDestroys();
        StepRoutines();

        // no lates.Apply() here: a behaviour made since the frame began gets Start, then Update, then
        // LateUpdate from the next frame on, never LateUpdate before its Start
        RunLates();

        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed step (tests and bots).</summary>
    public void Tick(int frames, float step = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(step);
    }

    private void ApplyPending()
    {
        updates.Apply();
        lates.Apply();
        RunStarts();
    }

    private void RunStarts()
    {
        // starts may create behaviours that must start in the same pass; swap buffers until quiet
        for (int round = 0; round < 64 && pendingStarts.Count > 0; round++)
        {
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
                catch (Exception e) when (!ThrowOnCallbackException)
                {
                    LogFailure(b, "Start", e);
                }
            }
            startsInProgress.Clear();
            updates.Apply();
            lates.Apply();
        }
    }

    // One protected region around the whole walk instead of one per call: a failure is logged, and the walk
    // resumes with the next behaviour. This keeps the per-behaviour cost close to a bare virtual call.
    private void RunUpdates()
    {
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = updates[i];
                    if (b.IsOn && b.UpdateSlot == DispatchList.Live) b.Update();
                }
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(updates[i], "Update", e);
            }
        }
    }

    private void RunLates()
    {
        int n = lates.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = lates[i];
                    if (b.IsOn && b.LateSlot == DispatchList.Live) b.LateUpdate();
                }
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(lates[i], "LateUpdate", e);
            }
        }
    }

    internal void Guard(Action call, Behaviour owner, string what)
    {
        try
        {
            call();
        }
        catch (Exception e) when (!ThrowOnCallbackException)
        {
            LogFailure(owner, what, e);
        }
    }

    internal void LogFailure(Behaviour b, string callback, Exception e) =>
        Log.Error($"{b.Name} ({b.GetType().Name}).{callback} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private void StepAnimators(float dt)
    {
        var list = Registry.Animators;
        animatorScratch.Clear();
        animatorScratch.AddRange(list);
        for (int i = 0; i < animatorScratch.Count; i++)
        {
            var a = animatorScratch[i];
            if (!a.IsOn) continue;
            try
            {
                a.Advance(dt);
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(a, "animator", e);
            }
        }
    }

    private void StepRoutines()
    {
        double now = Time.Time;
        long frame = Time.FrameCount;
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.Stopped) continue;
            if (!r.Owner.IsOn)
            {
                r.Stopped = true;
                continue;
            }
            if (r.IsDue(now, frame)) r.Advance(now);
        }
        Routines.RemoveAll(static r => r.Stopped);
    }

    // ---- lifecycle ----

    internal void Register(GameObject obj)
    {
        obj.WorldIndex = objects.Count;
        objects.Add(obj);
        Tags.Add(obj, obj.Tag);
    }

    /// <summary>Defers Awake / OnEnable until the whole batch (a scene, a template copy) is built.</summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly World world;
        internal BatchScope(World w) => world = w;
        public void Dispose() => world.EndBatch();
    }

    private void EndBatch()
    {
        if (--batchDepth > 0) return;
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
    internal void RefreshActivation(Behaviour b)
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
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(b, "Awake", e);
            }
        }
        bool shouldBeOn = b.Enabled && obj.ActiveInHierarchy && !b.DestroyPending && !b.IsDestroyed && b.Awoken;
        if (shouldBeOn == b.IsOn) return;
        b.IsOn = shouldBeOn;
        if (shouldBeOn)
        {
            if (b.Dispatch.HasUpdate) updates.Add(b);
            if (b.Dispatch.HasLateUpdate) lates.Add(b);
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
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(b, "OnEnable", e);
            }
        }
        else
        {
            updates.Remove(b);
            lates.Remove(b);
            b.StopRoutine();
            try
            {
                b.OnDisable();
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(b, "OnDisable", e);
            }
            // an OnDisable that showed its object again has been enabled (and registered) inside the call
            if (!b.IsOn) b.OnEngineDisable();
        }
    }

    // ---- destruction ----

    internal void Destroy(GameObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.Time + delay));
            return;
        }
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.DestroyPending) return;
            b.DestroyPending = true;
        }
        componentDestroyQueue.Add(c);
    }

    private void FireDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Time.Time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            if (due > now) continue;
            delayedDestroys.RemoveAt(i);
            Destroy(obj, 0f);
        }
    }

    private void ProcessDestroyQueue()
    {
        // destruction may queue more (OnDestroy destroying others): drain until empty
        for (int guard = 0; guard < 16 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0); guard++)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyObjectNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) EndBehaviour(b);
        c.IsDestroyed = true;
        if (c is not Behaviour) c.GameObject.RemoveComponentEntry(c);
        else c.GameObject.RemoveComponentEntry(c);
    }

    private void EndBehaviour(Behaviour b)
    {
        b.DestroyPending = true;
        RefreshActivation(b); // delivers OnDisable if it was on
        if (b.Awoken)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception e) when (!ThrowOnCallbackException)
            {
                LogFailure(b, "OnDestroy", e);
            }
        }
        b.IsDestroyed = true;
        // after the last callbacks, so calls they asked for go as well
        Delayed.Drop(b);
        b.StopRoutine();
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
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
        Tags.Remove(obj, obj.Tag);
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

    /// <summary>Destroys every object of a scene that is not marked to survive (a scene load).</summary>
    internal void DestroyScene(Scene scene)
    {
        // an OnDisable or OnDestroy may make objects while the scene goes down: sweep again until none is left,
        // or they would live on in the next scene
        bool swept = true;
        for (int round = 0; round < 16 && swept; round++)
        {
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
        delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        ProcessDestroyQueue();
    }

    // ---- application ----

    /// <summary>Tells every live behaviour the application quits (the game saves here).</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        var snapshot = objects.ToArray();
        foreach (var o in snapshot)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour { Awoken: true, IsDestroyed: false } b && b.Dispatch.HasQuit)
                {
                    try
                    {
                        b.OnApplicationQuit();
                    }
                    catch (Exception e) when (!ThrowOnCallbackException)
                    {
                        LogFailure(b, "OnApplicationQuit", e);
                    }
                }
            }
        }
    }

    /// <summary>Asks the host loop to end after this frame (it then calls <see cref="Quit"/>).</summary>
    public void RequestQuit() => quitAsked = true;

    private bool quitAsked;
    public bool IsQuitAsked => quitAsked;

    /// <summary>All live objects (tools and the renderer; not for per-frame game code).</summary>
    public IReadOnlyList<GameObject> Objects => objects;
}
