using System.Collections;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>
/// A component the engine calls: created (Awake), enabled, once before its first frame (Start), every frame
/// (Update), after all frame steps (LateUpdate), trigger overlap begin / continue / end, disabled, destroyed,
/// application quit. Override only what you need: the engine calls only overridden per-frame steps.
/// </summary>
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
    internal int UpdateIndex = -1;
    internal int LateIndex = -1;
    internal World? OwnerWorld;
    internal Routine? CurrentRoutine;
    internal readonly DispatchInfo Dispatch;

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
            OwnerWorld?.RefreshActivation(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsOn;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Hook for engine components that keep registries (colliders, renderers); runs before OnEnable/after OnDisable.</summary>
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }

    // ---- delayed calls by name, in scaled game time ----

    /// <summary>Calls <paramref name="method"/> (one of this behaviour's own) after <paramref name="delay"/> seconds of scaled time; keyed by the method's name.</summary>
    public void Invoke(Action method, float delay) => Delayed.Schedule(this, method, delay);

    /// <summary>Schedules an operation of this behaviour by its name; the name is resolved once and a typo fails loudly.</summary>
    public void Invoke(string methodName, float delay) =>
        Delayed.Schedule(this, NamedMethods.Resolve(this, methodName), delay);

    public void CancelInvoke(string methodName) => Delayed.Cancel(this, methodName);
    public void CancelInvoke() => Delayed.CancelAll(this);
    public bool IsInvoking(string methodName) => Delayed.IsPending(this, methodName);
    public bool IsInvoking() => Delayed.IsPending(this, null);

    private DelayedCalls Delayed => (OwnerWorld ?? World.Current).Delayed;

    // ---- one timed routine ----

    /// <summary>
    /// Starts this behaviour's timed routine (replacing a running one). It runs to its first wait at once;
    /// yield <see cref="Wait.Seconds"/> to wait scaled time, or null to wait one frame. Stopped on disable;
    /// a behaviour that is switched off starts none (Awake of a shown object may start one).
    /// </summary>
    public void StartRoutine(IEnumerator routine)
    {
        var w = World.Current;
        StopRoutine();
        if (IsDestroyed || DestroyPending || !Enabled || !GameObject.ActiveInHierarchy)
        {
            // it would run to its first wait and then be stopped for good
            Log.Warning($"{Name} ({GetType().Name}): a routine cannot start while the behaviour is switched off");
            return;
        }
        var r = new Routine(this, routine);
        CurrentRoutine = r;
        w.Routines.Add(r);
        r.Advance(w.Time.Time);
    }

    public void StopRoutine()
    {
        if (CurrentRoutine != null)
        {
            CurrentRoutine.Stopped = true;
            CurrentRoutine = null;
        }
    }

    public bool IsRoutineRunning => CurrentRoutine is { Stopped: false };
}

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class DispatchInfo
{
    private static readonly Dictionary<Type, DispatchInfo> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasTrigger, HasQuit;

    public static DispatchInfo For(Type t)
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
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Resolves "operation by name" once per type and name.</summary>
internal static class NamedMethods
{
    private static readonly Dictionary<(Type, string), MethodInfo> Cache = new();

    public static Action Resolve(Behaviour target, string name)
    {
        var t = target.GetType();
        MethodInfo? m;
        lock (Cache)
        {
            if (!Cache.TryGetValue((t, name), out m))
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
                    Type.EmptyTypes, null);
                if (m == null || m.ReturnType != typeof(void))
                    throw new ArgumentException($"{t.Name} has no parameterless operation named \"{name}\"");
                Cache[(t, name)] = m;
            }
        }
        return (Action)m.CreateDelegate(typeof(Action), target);
    }
}
