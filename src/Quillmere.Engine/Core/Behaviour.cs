using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// A component the engine calls: created (Awake), enabled, once before its first frame (Start), every frame
/// (Update), after all frame steps (LateUpdate), trigger overlap begin / continue / end, disabled, destroyed,
/// application quit. Override only what you need: the engine calls only overridden per-frame steps.
/// </summary>
// the callbacks it overrides and its delayed calls by name are found by reflection, once per type: a trimmed
// build keeps every behaviour's methods for that
[DynamicallyAccessedMembers(BehaviourMembers.Kept)]
public abstract class Behaviour : Component
{
    private bool enabled = true;

    // lifecycle state, owned by the world
    internal bool Awoken;
    internal bool IsOn;          // OnEnable was delivered and OnDisable not yet
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyPending;
    internal bool InBatch;
    internal byte UpdateSlot;    // DispatchList membership states
    internal byte LateSlot;
    internal byte AnimateSlot;
    internal int UpdatePendingAt, LatePendingAt, AnimatePendingAt; // where a pending add waits, to cancel it at once
    internal int RegistrySlot = -1;  // place in the component registry of its kind, if it keeps one
    internal World? OwnerWorld;
    internal Routine? CurrentRoutine;
    internal readonly DispatchInfo Dispatch;

    /// <summary>Finds, once per type, which callbacks the engine needs to call.</summary>
    protected Behaviour()
    {
        Dispatch = DispatchInfo.For(GetType());
    }

    /// <summary>Switches this behaviour on or off; the engine delivers OnEnable / OnDisable as its object allows.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OwnerWorld?.Lifecycle.RefreshActivation(this);
        }
    }

    /// <summary>A pooled copy coming back: never awoken nor started, switched on or off as its template built it.</summary>
    internal void ResetLifecycle(bool enabledFresh)
    {
        enabled = enabledFresh;
        Awoken = false;
        Started = false;
        DestroyPending = false;
        CurrentRoutine = null;
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsOn;

    /// <summary>Once, when the behaviour first sits on an active object (after the whole batch it was built in).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the behaviour is switched on.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the behaviour's first Update, even if it was made mid-frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame while switched on.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame after all per-frame steps, delayed calls and routines (the camera).</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>A trigger volume and a body began to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap goes on (from the step after it began).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended, or one side was switched off or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Each time the behaviour is switched off, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the behaviour is destroyed at the end of a frame (only if it was ever awake).</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>When the application quits (the game saves here).</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Hook for engine components that keep registries (colliders, renderers); runs before OnEnable/after OnDisable.</summary>
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }

    // ---- delayed calls of this behaviour's own methods, in scaled game time ----

    /// <summary>Calls <paramref name="method"/> (one of this behaviour's own) after <paramref name="delay"/> seconds of scaled time; keyed by that method.</summary>
    public void Invoke(Action method, float delay) => Timers.Call(this, method, delay);

    /// <summary>Schedules a parameterless method of this behaviour by its name; the name is resolved once per type and a typo fails loudly.</summary>
    public void Invoke(string methodName, float delay) =>
        Timers.Call(this, Dispatch.Named(GetType(), methodName) ??
                          throw new ArgumentException($"{GetType().Name} has no parameterless operation named \"{methodName}\""), delay);

    /// <summary>Cancels the pending calls of <paramref name="method"/>'s method.</summary>
    public void CancelInvoke(Action method) => Timers.Cancel(this, method.Method.MethodHandle.Value);

    /// <summary>Cancels the pending calls of the method with this name; a name no method has is logged as an error.</summary>
    public void CancelInvoke(string methodName)
    {
        var m = Known(methodName, nameof(CancelInvoke));
        if (m != null) Timers.Cancel(this, m.Key);
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke() => Timers.Cancel(this, 0);

    /// <summary>Whether a call of <paramref name="method"/>'s method is pending.</summary>
    public bool IsInvoking(Action method) => Timers.IsPending(this, method.Method.MethodHandle.Value);

    /// <summary>Whether a call of the method with this name is pending; a name no method has is logged as an error.</summary>
    public bool IsInvoking(string methodName)
    {
        var m = Known(methodName, nameof(IsInvoking));
        return m != null && Timers.IsPending(this, m.Key);
    }

    /// <summary>Whether any call of this behaviour is pending.</summary>
    public bool IsInvoking() => Timers.IsPending(this, 0);

    private NamedMethod? Known(string methodName, string asked)
    {
        var m = NamedMethods.Resolve(GetType(), methodName);
        if (m == null) Log.Error($"{this}: {asked}(\"{methodName}\") names no parameterless method of {GetType().Name}");
        return m;
    }

    private Scheduler Timers => (OwnerWorld ?? World.Current).Scheduler;

    // ---- one timed routine ----

    /// <summary>
    /// Starts this behaviour's timed routine (replacing a running one). It runs to its first wait at once;
    /// yield <see cref="Wait.Seconds"/> to wait scaled time, or null to wait one frame. Stopped on disable;
    /// a behaviour that is switched off starts none (Awake of a shown object may start one).
    /// </summary>
    public void StartRoutine(IEnumerator routine)
    {
        StopRoutine();
        if (IsDestroyed || DestroyPending || !Enabled || !GameObject.ActiveInHierarchy)
        {
            // it would run to its first wait and then be stopped for good
            Log.Warning($"{Name} ({GetType().Name}): a routine cannot start while the behaviour is switched off");
            return;
        }
        var r = new Routine(this, routine);
        CurrentRoutine = r;
        r.Advance((OwnerWorld ?? World.Current).Time.Time);
    }

    /// <summary>Stops the running routine, if any; it takes no further step.</summary>
    public void StopRoutine()
    {
        var r = CurrentRoutine;
        if (r == null) return;
        r.Stopped = true;
        CurrentRoutine = null;
        (OwnerWorld ?? World.Current).Scheduler.Cancel(r);
    }

    /// <summary>Whether the timed routine is still running.</summary>
    public bool IsRoutineRunning => CurrentRoutine is { Stopped: false };
}

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class DispatchInfo
{
    private static readonly Dictionary<Type, DispatchInfo> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasTrigger, HasQuit, IsAnimator;

    public static DispatchInfo For([DynamicallyAccessedMembers(BehaviourMembers.Kept)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new DispatchInfo
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                HasTrigger = Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ||
                             Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ||
                             Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)),
                HasQuit = Overrides(t, nameof(Behaviour.OnApplicationQuit)),
                IsAnimator = t == typeof(Animator),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(BehaviourMembers.Kept)] Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // the names this type's delayed calls used: a type asks for a handful, nearly always with the same literal,
    // so a short scan by reference finds it before any hashing (copied on write: readers never lock)
    private const int NameRoom = 16;
    private (string Name, NamedMethod? Method)[] names = [];

    /// <summary>The method of <paramref name="type"/> (this info's type) with this name, or null.</summary>
    public NamedMethod? Named([DynamicallyAccessedMembers(BehaviourMembers.Kept)] Type type, string name)
    {
        var known = names;
        for (int i = 0; i < known.Length; i++)
            if (ReferenceEquals(known[i].Name, name)) return known[i].Method;
        for (int i = 0; i < known.Length; i++)
            if (known[i].Name == name) return known[i].Method;
        var m = NamedMethods.Resolve(type, name);
        lock (this)
            if (names.Length < NameRoom) names = [.. names, (name, m)];
        return m;
    }
}

/// <summary>The members a trimmed build keeps on every behaviour type: its methods, and its fields for the pool.</summary>
internal static class BehaviourMembers
{
    public const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
}

/// <summary>
/// A parameterless method found by name: its key for cancelling, and its code's entry, called with whichever
/// instance is due (found once per type; a call looks nothing up and allocates nothing).
/// </summary>
internal sealed unsafe class NamedMethod
{
    public required string Name;
    public required nint Key;
    // an instance method of a class takes its object as the first argument, so its entry is called as a
    // function of the behaviour; the entry is the method found on the type itself, so no virtual lookup is due
    public required delegate*<Behaviour, void> Entry;

    /// <summary>Calls the method on <paramref name="owner"/> (an instance of the type it was found on).</summary>
    public void Call(Behaviour owner) => Entry(owner);
}

/// <summary>Resolves "method by name" once per type and name (a name that matches nothing is remembered too).</summary>
internal static class NamedMethods
{
    // read on every delayed call by name: a lock-free read, a lock only for the first sight of a name
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), NamedMethod?> Cache = new();

    public static NamedMethod? Resolve([DynamicallyAccessedMembers(BehaviourMembers.Kept)] Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var found)) return found;
        return Cache.GetOrAdd((type, name), Find(type, name));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Behaviour keeps the methods of every type derived from it, and each base walked here is one of them")]
    private static NamedMethod? Find([DynamicallyAccessedMembers(BehaviourMembers.Kept)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // the most derived first; private methods of base types count as the behaviour's own too
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (m == null) continue;
            // a generic method has no code to call until its types are given
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) return null;
            unsafe { return new NamedMethod { Name = name, Key = m.MethodHandle.Value, Entry = (delegate*<Behaviour, void>)m.MethodHandle.GetFunctionPointer() }; }
        }
        return null;
    }
}
