/*
 * Steps a small four-state animator through engine frames and checks the state, the time in it and
 * the callbacks it makes. MakeDog builds the machine; a test then sets parameters or calls Play,
 * advances frames with Tick and reads CurrentStateName, NormalizedTime or the recorder's list.
 * Parameter changes take effect during the next Tick, while Play acts at once, and the expected
 * times depend on that difference.
 */
namespace Quillmere.Engine.Tests;

public sealed class AnimatorTests : EngineTest
{
    private static readonly int IsWalking = Animator.StringToHash("isWalking");

    /// <summary>
    /// Keeps the callbacks in the order they arrive. Times are rounded to one decimal so float
    /// error does not break the string comparison: 0.1 s into the 0.5 s state reads 0.2.
    /// </summary>
    private sealed class StateRecorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, AnimatorState state) => Calls.Add($"enter {state.Name}");
        public override void OnStateUpdate(Animator animator, AnimatorState state, float normalizedTime) =>
            Calls.Add($"update {state.Name} {normalizedTime:F1}");
        public override void OnStateExit(Animator animator, AnimatorState state) => Calls.Add($"exit {state.Name}");
    }

    /// <summary>
    /// xUnit makes a new test class instance for each test, so the list starts empty. It is
    /// attached to pee alone, so entering or leaving other states records nothing.
    /// </summary>
    private readonly StateRecorder peeRecorder = new();

    /// <summary>
    /// A null source lets a transition fire from any state. pee can be reached by its trigger from
    /// idle only and returns by itself at its end, while dance has no transition of its own leading
    /// out.
    /// </summary>
    private Animator MakeDog()
    {
        var controller = new AnimatorController("dog",
            [
                new AnimatorState("idle", 1f, loop: true),
                new AnimatorState("walk", 0.8f, loop: true),
                new AnimatorState("pee", 0.5f, loop: false).With(peeRecorder),
                new AnimatorState("dance", 2f, loop: false),
            ],
            [
                new AnimatorTransition(null, "dance", TransitionKind.Trigger, "dance"),
                new AnimatorTransition("idle", "walk", TransitionKind.BoolTrue, "isWalking"),
                new AnimatorTransition("walk", "idle", TransitionKind.BoolFalse, "isWalking"),
                new AnimatorTransition("idle", "pee", TransitionKind.Trigger, "pee"),
                new AnimatorTransition("pee", "idle", TransitionKind.AtEnd),
            ],
            "idle", bools: ["isWalking"], triggers: ["dance", "pee"]);
        return new GameObject("dog").AddComponent(new Animator { Controller = controller });
    }

    [Fact]
    public void Bools_triggers_from_any_state_and_the_end_of_a_state_move_the_machine()
    {
        var anim = MakeDog();
        var seen = new List<string>();
        // The change is made before the tick and the state is read after it, so a parameter's
        // effect shows in the same entry of seen.
        void Frame(Action? before = null)
        {
            before?.Invoke();
            Tick(1, 0.1f);
            seen.Add(anim.CurrentStateName);
        }
        Frame();
        Frame(() => anim.SetBool(IsWalking, true));
        Frame();
        Frame(() => anim.SetBool(IsWalking, false));
        Frame(() => anim.SetTrigger("pee"));
        for (int i = 0; i < 5; i++) Frame();  // pee lasts 0.5 s, then the end returns to idle
        Frame(() => anim.SetTrigger("dance")); // from any state
        for (int i = 0; i < 30; i++) Frame();  // dance has no way out
        // The trigger frame enters pee at time 0 and four more frames stay in it. The fifth
        // reaches 0.5 s and already reads idle, which gives five entries of pee.
        Assert.Equal(
            ["idle", "walk", "walk", "idle", "pee", "pee", "pee", "pee", "pee", "idle", "dance"],
            seen.Take(11));
        // Thirty frames are 3 s, longer than the 2 s dance, so the state is held even after it has
        // run out.
        Assert.All(seen.Skip(11), s => Assert.Equal("dance", s));
        Assert.True(anim.GetBool(IsWalking) == false);
    }

    [Fact]
    public void A_trigger_is_used_once_and_an_unknown_one_is_logged()
    {
        var anim = MakeDog();
        anim.SetTrigger("dance");
        // The frame that enters a state leaves its time at 0, so only the five ticks after it
        // count towards 0.5 s.
        Tick(1, 0.1f);
        Tick(5, 0.1f);
        Assert.Equal("dance", anim.CurrentStateName);
        Assert.Equal(0.25f, anim.NormalizedTime, 1e-4f); // 0.5 s into 2 s: entered once, not re-entered every frame
        anim.SetTrigger("bark");
        // Assert.Single also proves that the valid dance trigger logged nothing.
        Assert.Equal((LogLevel.Warning, "Animator dog: no trigger named \"bark\""), Assert.Single(LogLines.Lines));
    }

    [Fact]
    public void State_behaviours_get_each_update_with_normalised_time_and_the_exit_on_leaving()
    {
        var anim = MakeDog();
        anim.SetTrigger("pee");
        // The first tick enters and updates at 0.0, and the next four update up to 0.8. The sixth
        // reaches the end and exits without an update at 1.0; the last two run in idle.
        Tick(8, 0.1f);
        Assert.Equal(
            ["enter pee", "update pee 0.0", "update pee 0.2", "update pee 0.4", "update pee 0.6", "update pee 0.8", "exit pee"],
            peeRecorder.Calls);
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_behaviour_setting_a_parameter_in_update_sees_the_state_change_that_frame()
    {
        var anim = MakeDog();
        var driver = new Probe { Id = "driver" };
        driver.OnUpdate = _ => anim.SetBool(IsWalking, true);
        // The driver joins after the animator, yet its bool is acted on in the same Tick, so the
        // machine must choose its transitions after this update has run.
        anim.GameObject.AddComponent(driver);
        Tick();
        Assert.Equal("walk", anim.CurrentStateName);
    }

    /// <summary>
    /// Three mistakes are refused in the constructor, before an animator can run them: a start
    /// state that is not in the list, a trigger that was not declared, and a transition to a
    /// missing state.
    /// </summary>
    [Fact]
    public void Bad_machine_data_is_refused_when_built()
    {
        var idle = new AnimatorState("idle", 1f, true);
        Assert.Throws<ArgumentException>(() => new AnimatorController("x", [idle], [], "run"));
        Assert.Throws<ArgumentException>(() =>
            new AnimatorController("x", [idle], [new AnimatorTransition(null, "idle", TransitionKind.Trigger, "jump")], "idle"));
        Assert.Throws<ArgumentException>(() =>
            new AnimatorController("x", [idle], [new AnimatorTransition("idle", "sit", TransitionKind.AtEnd)], "idle"));
    }

    [Fact]
    public void Play_leaves_the_current_state_enters_the_named_one_from_its_start_and_refuses_an_unknown_name()
    {
        var anim = MakeDog();
        anim.Play("pee");
        // Play has already entered the state, so the first tick moves its time to 0.1 s and
        // reports 0.2. A state entered by a transition inside a tick reports 0.0 first.
        Tick(2, 0.1f);
        anim.Play("pee"); // playing the current state starts it over
        Tick(1, 0.1f);
        Assert.Equal("pee", anim.CurrentStateName);
        // 0.1 of 0.5 s since the restart; without it the value would be 0.6.
        Assert.Equal(0.2f, anim.NormalizedTime, 1e-4f);
        anim.Play("walk");
        // Read without a Tick in between: Play changes the state and resets its time immediately.
        Assert.Equal("walk", anim.CurrentStateName);
        Assert.Equal(0f, anim.StateTime);
        anim.Play("fly");
        Assert.Equal("walk", anim.CurrentStateName);
        Assert.Equal(
            ["enter pee", "update pee 0.2", "update pee 0.4", "exit pee", "enter pee", "update pee 0.2", "exit pee"],
            peeRecorder.Calls);
        Assert.Equal((LogLevel.Warning, "Animator dog: no state named \"fly\""), Assert.Single(LogLines.Lines));
    }

    [Fact]
    public void A_trigger_set_twice_before_a_frame_moves_once_and_a_state_ends_by_its_own_speed()
    {
        var anim = MakeDog();
        anim.SetTrigger("pee");
        anim.SetTrigger("pee");
        Tick(1, 0.1f);
        // The entering tick has passed, so each later tick adds 0.2 s: updates at 0.4 and 0.8,
        // then 0.6 s passes the 0.5 s length and the state ends.
        anim.Speed = 2f;
        Tick(2, 0.1f);
        Assert.Equal("pee", anim.CurrentStateName); // 0.4 of 0.5 s
        Tick(1, 0.1f);
        Assert.Equal("idle", anim.CurrentStateName);
        // Back in idle, a leftover pee trigger would fire on the first of these ticks and show up
        // in the recorder.
        Tick(10, 0.1f);
        Assert.Equal("idle", anim.CurrentStateName); // the second press was not kept for later
        Assert.Equal(["enter pee", "update pee 0.0", "update pee 0.4", "update pee 0.8", "exit pee"], peeRecorder.Calls);
    }
}
