namespace Quillmere.Engine;

/// <summary>Told about the state it sits on: entered, every update with the normalised time, and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorState state, float normalizedTime) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    /// <summary>Seconds one cycle takes.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public AnimatorState With(StateMachineBehaviour b)
    {
        Behaviours.Add(b);
        return this;
    }
}

public enum TransitionKind { Trigger, BoolTrue, BoolFalse, AtEnd }

/// <summary>A rule to change state: from one state (or any, when From is null) on a trigger, a bool, or the end of the state.</summary>
public sealed record AnimatorTransition(string? From, string To, TransitionKind Kind, string? Parameter = null);

/// <summary>The data of a state machine, checked once when built.</summary>
public sealed class AnimatorController
{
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

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public IReadOnlyList<string> Bools { get; }
    public IReadOnlyList<string> Triggers { get; }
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

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Build();
        }
    }

    public AnimatorState? CurrentState => current >= 0 ? states[current] : null;
    public string CurrentStateName => CurrentState?.Name ?? "";
    public float StateTime => stateTime;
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

    public void SetBool(int hash, bool value)
    {
        for (int i = 0; i < boolHashes.Length; i++)
            if (boolHashes[i] == hash)
            {
                boolValues[i] = value;
                return;
            }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash)
    {
        for (int i = 0; i < boolHashes.Length; i++)
            if (boolHashes[i] == hash) return boolValues[i];
        return false;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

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

    /// <summary>Jumps to a state at once (tools and tests).</summary>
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
