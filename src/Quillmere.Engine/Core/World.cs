namespace Quillmere.Engine;

/// <summary>
/// Everything the engine runs: objects, behaviours, clock, input, scenes, physics, timers.
/// The static facades (Time, Input, Random, GameObject.FindWithTag ...) read <see cref="Current"/>, so each
/// test starts from a fresh world.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>The world the static facades read; throws when none was created.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world: call World.Create() first");

    /// <summary>Whether a world exists (code that may run before the first one checks this).</summary>
    public static bool HasCurrent => current != null;

    /// <summary>The frame clock and time scale.</summary>
    public readonly TimeState Time = new();
    /// <summary>This frame's pointer, touches and keys.</summary>
    public readonly InputState Input = new();
    /// <summary>The shared seedable random generator.</summary>
    public readonly RandomSource Random = new();
    /// <summary>Scene builders by name and the pending load.</summary>
    public readonly SceneManager Scenes;
    /// <summary>Colliders, the character mover, triggers and queries.</summary>
    public readonly PhysicsWorld Physics;
    /// <summary>The look of the 3D view and its render scale.</summary>
    public readonly RenderSettings RenderSettings = new();
    /// <summary>Pointer routing to the on-screen widgets.</summary>
    public readonly UiSystem Ui;
    /// <summary>The outside services (adverts, analytics, ...) behind engine interfaces.</summary>
    public readonly SdkSet Sdk = new();
    /// <summary>What platform the game runs as, and its folders.</summary>
    public PlatformInfo Platform { get; set; }
    /// <summary>Persistent integer preferences by key.</summary>
    public Preferences Preferences { get; set; }

    /// <summary>On, a failing behaviour's exception leaves <see cref="Step"/> instead of being logged: the run stops at the first fault.</summary>
    public bool ThrowOnCallbackException { get; set; }

    /// <summary>
    /// Set by whoever wants the run to end (a bot that is done, the game asking to close); the host loops read
    /// it after each frame, stop, and then call <see cref="Quit"/>, which sets it too.
    /// </summary>
    public bool ShouldStop { get; set; }

    internal readonly TagIndex Tags = new();
    internal readonly Scheduler Scheduler;
    internal readonly FrameDispatcher Dispatcher;
    internal readonly Lifecycle Lifecycle;
    internal readonly ComponentRegistry Registry = new();

    private World()
    {
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Dispatcher = new FrameDispatcher(this);
        Lifecycle = new Lifecycle(this, Dispatcher);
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

    /// <summary>Live objects, shown or hidden.</summary>
    public int ObjectCount => Lifecycle.Objects.Count;

    /// <summary>Delayed calls not yet fired or cancelled.</summary>
    public int PendingDelayedCalls => Scheduler.PendingCalls;

    /// <summary>All live objects (tools and the renderer; not for per-frame game code).</summary>
    public IReadOnlyList<GameObject> Objects => Lifecycle.Objects;

    // ------------------------------------------------------------------------------------------------
    // The frame. The order below is the contract every behaviour relies on (a test journals it whole);
    // change it only with care.
    // ------------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        current = this;
        // 1. clock (real delta clamped, scaled by the time scale), input snapshot, widget presses
        Time.Advance(realSeconds);
        Input.BeginFrame();
        Ui.ProcessInput();

        // 2. list changes carried out, Start for every behaviour switched on since
        Lifecycle.ApplyPending();

        // 3. trigger begin / continue / end (none while time is frozen)
        if (Time.DeltaTime > 0f) Physics.Step();

        // 4. again for what trigger reactions made, then Update; the state machines right after, so their
        //    state behaviours see this frame's parameters
        Lifecycle.ApplyPending();
        Dispatcher.RunUpdates();
        Dispatcher.RunAnimators(Time.DeltaTime);

        // 5. everything due in scaled time, in the order it was scheduled: delayed calls, delayed
        //    destructions, routine steps
        Scheduler.FireDue();

        // 6. LateUpdate (the camera). No list changes carried out before it: a behaviour made since the frame
        //    began gets Start, then Update, then LateUpdate from the next frame on, never LateUpdate first
        Dispatcher.RunLates();

        // 7. end of frame: destruction, then a pending scene load
        Lifecycle.ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed step, as a scripted run does.</summary>
    public void Tick(int frames, float step = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(step);
    }

    /// <summary>Defers Awake / OnEnable until the whole batch (a scene, a template copy) is built.</summary>
    public BatchScope Batch()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(this);
    }

    /// <summary>Ends a batch when disposed: its behaviours wake in the order they were added.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly World world;
        internal BatchScope(World w) => world = w;

        /// <summary>Wakes the batch (the outermost one of nested batches).</summary>
        public void Dispose() => world.Lifecycle.EndBatch();
    }

    /// <summary>Tells every live behaviour the application quits (the game saves here), once, and sets <see cref="ShouldStop"/>.</summary>
    public void Quit()
    {
        ShouldStop = true;
        Lifecycle.DeliverQuit();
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

    /// <summary>As <see cref="Guard(Action, Behaviour, string)"/> with one argument, so a value change needs no closure.</summary>
    internal void Guard<T>(Action<T> call, T argument, Behaviour owner, string what)
    {
        try
        {
            call(argument);
        }
        catch (Exception e) when (!ThrowOnCallbackException)
        {
            LogFailure(owner, what, e);
        }
    }

    internal void LogFailure(Behaviour b, string callback, Exception e) => Log.Failure(b.ToString(), callback, e);
}
