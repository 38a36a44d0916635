namespace Quillmere.Engine;

/// <summary>Told about the state it sits on: entered, every update with the normalised time, and left.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called when the machine enters the state this behaviour sits on.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    /// <summary>Called every frame the state is current, with its normalised time (cycles since it was entered).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorState state, float normalizedTime) { }
    /// <summary>Called when the machine leaves the state.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

/// <summary>One state of a machine: a name, how long a cycle lasts, whether it loops, and the behaviours told about it.</summary>
public sealed class AnimatorState
{
    /// <summary>A state of <paramref name="length"/> seconds per cycle.</summary>
    public AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Hash = Animator.StringToHash(name);
    }

    /// <summary>The state's name, as transitions and <see cref="Animator.Play"/> refer to it.</summary>
    public string Name { get; }
    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Hash { get; }
    /// <summary>Seconds one cycle takes.</summary>
    public float Length { get; }
    /// <summary>Whether the state repeats (an at-end transition still leaves after one cycle).</summary>
    public bool Loop { get; }
    /// <summary>The behaviours told when the state is entered, updated and left.</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    /// <summary>Adds a state behaviour; returns the state, so builders can chain.</summary>
    public AnimatorState With(StateMachineBehaviour b)
    {
        Behaviours.Add(b);
        return this;
    }
}

/// <summary>What makes a transition fire.</summary>
public enum TransitionKind
{
    /// <summary>When its trigger is set (the trigger is consumed).</summary>
    Trigger,
    /// <summary>While its bool parameter is true.</summary>
    BoolTrue,
    /// <summary>While its bool parameter is false.</summary>
    BoolFalse,
    /// <summary>When the state has run one full cycle.</summary>
    AtEnd,
}

/// <summary>A rule to change state: from one state (or any, when From is null) on a trigger, a bool, or the end of the state.</summary>
public sealed record AnimatorTransition(string? From, string To, TransitionKind Kind, string? Parameter = null);

/// <summary>The data of a state machine, checked once when built.</summary>
public sealed class AnimatorController
{
    /// <summary>Builds and checks a machine: unknown states, parameters or a missing default state are refused with an exception.</summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions,
        string defaultState, IReadOnlyList<string>? bools = null, IReadOnlyList<string>? triggers = null)
    {
        Name = name;
        States = states;
        Transitions = transitions;
        Bools = bools ?? [];
        Triggers = triggers ?? [];
        var names = new HashSet<string>();
        foreach (var s in states)
            if (!names.Add(s.Name)) throw new ArgumentException($"Animator {name}: state {s.Name} appears twice");
        if (!names.Contains(defaultState)) throw new ArgumentException($"Animator {name}: no default state {defaultState}");
        DefaultState = defaultState;
        foreach (var t in transitions)
        {
            if (t.From != null && !names.Contains(t.From)) throw new ArgumentException($"Animator {name}: transition from unknown state {t.From}");
            if (!names.Contains(t.To)) throw new ArgumentException($"Animator {name}: transition to unknown state {t.To}");
            if (t.Kind == TransitionKind.Trigger && (t.Parameter == null || !Triggers.Contains(t.Parameter)))
                throw new ArgumentException($"Animator {name}: unknown trigger {t.Parameter}");
            if (t.Kind is TransitionKind.BoolTrue or TransitionKind.BoolFalse && (t.Parameter == null || !Bools.Contains(t.Parameter)))
                throw new ArgumentException($"Animator {name}: unknown bool {t.Parameter}");
        }
    }

    /// <summary>The machine's name (used in warnings).</summary>
    public string Name { get; }
    /// <summary>Every state, in order.</summary>
    public IReadOnlyList<AnimatorState> States { get; }
    /// <summary>Transitions, tried in order; the first that fires wins.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    /// <summary>Names of the bool parameters.</summary>
    public IReadOnlyList<string> Bools { get; }
    /// <summary>Names of the triggers.</summary>
    public IReadOnlyList<string> Triggers { get; }
    /// <summary>The state a fresh animator starts in.</summary>
    public string DefaultState { get; }
}

/// <summary>
/// Runs a state machine: bool parameters addressed by a name hash, triggers by name, transitions from data.
/// Each frame: time advances, the first matching transition is taken (leaving and entering states), then the
/// current state's behaviours get their update with the normalised time. The renderer poses models from
/// <see cref="CurrentState"/> and <see cref="NormalizedTime"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private AnimatorState[] states = [];
    private (AnimatorTransition T, int From, int To, int ParamHash)[] transitions = [];
    private int[] boolHashes = [];
    private bool[] boolValues = [];
    private int[] triggerHashes = [];
    private bool[] triggerSet = [];
    private int current = -1;
    private float stateTime;

    /// <summary>The machine this animator runs; setting it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Build();
        }
    }

    /// <summary>The state the machine is in, or null without a controller.</summary>
    public AnimatorState? CurrentState => current >= 0 ? states[current] : null;
    /// <summary>Name of the current state, or "" without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";
    /// <summary>Seconds spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => stateTime;
    /// <summary>Cycles of the current state since it was entered (0 for a state of no length).</summary>
    public float NormalizedTime => current >= 0 && states[current].Length > 0 ? stateTime / states[current].Length : 0f;
    /// <summary>Slows or speeds up every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Stable 32-bit hash of a parameter or state name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    private void Build()
    {
        if (controller == null)
        {
            states = [];
            current = -1;
            return;
        }
        states = [.. controller.States];
        boolHashes = new int[controller.Bools.Count];
        boolValues = new bool[boolHashes.Length];
        for (int i = 0; i < boolHashes.Length; i++) boolHashes[i] = StringToHash(controller.Bools[i]);
        triggerHashes = new int[controller.Triggers.Count];
        triggerSet = new bool[triggerHashes.Length];
        for (int i = 0; i < triggerHashes.Length; i++) triggerHashes[i] = StringToHash(controller.Triggers[i]);
        transitions = new (AnimatorTransition, int, int, int)[controller.Transitions.Count];
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = controller.Transitions[i];
            transitions[i] = (t, t.From == null ? -1 : IndexOf(t.From), IndexOf(t.To),
                t.Parameter == null ? 0 : StringToHash(t.Parameter));
        }
        current = IndexOf(controller.DefaultState);
        stateTime = 0;
    }

    private int IndexOf(string state)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i].Name == state) return i;
        return -1;
    }

    /// <summary>Sets a bool parameter by its name's hash; an unknown hash changes nothing.</summary>
    public void SetBool(int hash, bool value)
    {
        for (int i = 0; i < boolHashes.Length; i++)
            if (boolHashes[i] == hash)
            {
                boolValues[i] = value;
                return;
            }
    }

    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>A bool parameter by its name's hash (false when unknown).</summary>
    public bool GetBool(int hash)
    {
        for (int i = 0; i < boolHashes.Length; i++)
            if (boolHashes[i] == hash) return boolValues[i];
        return false;
    }

    /// <summary>A bool parameter by name.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>Sets a trigger; the next transition that waits for it consumes it. An unknown name is logged as a warning.</summary>
    public void SetTrigger(string name)
    {
        int h = StringToHash(name);
        for (int i = 0; i < triggerHashes.Length; i++)
            if (triggerHashes[i] == h)
            {
                triggerSet[i] = true;
                return;
            }
        Log.Warning($"Animator {controller?.Name}: no trigger named \"{name}\"");
    }

    /// <summary>One frame of the state machine.</summary>
    internal void Advance(float dt)
    {
        if (current < 0) return;
        stateTime += dt * Speed;
        // one transition per frame keeps state behaviours' enter/exit calls readable
        for (int i = 0; i < transitions.Length; i++)
        {
            var (t, from, to, hash) = transitions[i];
            if (from >= 0 && from != current) continue;
            if (from < 0 && to == current && t.Kind != TransitionKind.Trigger) continue;
            bool fire = t.Kind switch
            {
                TransitionKind.Trigger => ConsumeTrigger(hash),
                TransitionKind.BoolTrue => GetBool(hash),
                TransitionKind.BoolFalse => !GetBool(hash),
                _ => states[current].Length <= 0 || stateTime >= states[current].Length,
            };
            if (!fire) continue;
            ChangeState(to);
            break;
        }
        var s = states[current];
        float n = NormalizedTime;
        for (int i = 0; i < s.Behaviours.Count; i++) s.Behaviours[i].OnStateUpdate(this, s, n);
    }

    private bool ConsumeTrigger(int hash)
    {
        for (int i = 0; i < triggerHashes.Length; i++)
            if (triggerHashes[i] == hash && triggerSet[i])
            {
                triggerSet[i] = false;
                return true;
            }
        return false;
    }

    private void ChangeState(int to)
    {
        var old = states[current];
        for (int i = 0; i < old.Behaviours.Count; i++) old.Behaviours[i].OnStateExit(this, old);
        current = to;
        stateTime = 0;
        var s = states[current];
        for (int i = 0; i < s.Behaviours.Count; i++) s.Behaviours[i].OnStateEnter(this, s);
    }

    /// <summary>Jumps to a state at once, without a transition; an unknown name is a warning.</summary>
    public void Play(string state)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            Log.Warning($"Animator {controller?.Name}: no state named \"{state}\"");
            return;
        }
        if (current >= 0) ChangeState(i);
        else
        {
            current = i;
            stateTime = 0;
        }
    }
}
