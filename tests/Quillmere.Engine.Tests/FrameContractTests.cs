/*
 * Checks the order of work within one frame through a shared journal that the helper behaviours
 * and the scene events write to. In the first test a dog moved into a trigger volume starts a
 * chain: Volume schedules a call and arms Stage, whose Update in the same frame destroys an object
 * and asks for another scene, and the journal shows when each of these takes effect. The second
 * test puts two Faulty behaviours on one object, lets the first throw in a chosen step and looks
 * for the second one's entry from the same frame.
 */
using System.Collections;
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>The order of one frame, seen from the behaviours, and what a failing behaviour does to it.</summary>
public sealed class FrameContractTests : EngineTest
{
    private readonly List<string> journal = new();

    /// <summary>Records its per-frame, late, delayed-call and routine steps; arms itself from a trigger begin.</summary>
    private sealed class Stage : Behaviour
    {
        public List<string> Journal = null!;
        public Action? OnArmedUpdate;
        public bool Armed;

        protected internal override void Start() => StartRoutine(Loop());
        protected internal override void Update()
        {
            Journal.Add("stage.Update");
            if (!Armed) return;
            // Cleared before the call, so one trigger begin requests the destruction and the scene
            // load once.
            Armed = false;
            OnArmedUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Journal.Add("stage.LateUpdate");
        public void Ring() => Journal.Add("stage.Ring");

        private IEnumerator Loop()
        {
            while (true)
            {
                Journal.Add("stage.Routine");
                // A null yield waits for the next frame, so the loop writes one entry a frame.
                yield return null;
            }
        }
    }

    private sealed class Volume : Behaviour
    {
        public List<string> Journal = null!;
        public Stage Stage = null!;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Journal.Add($"volume.Enter({other.Name})");
            // A zero delay does not run the call on the spot: the expected journal has stage.Ring
            // after Update and the animator, though still in this frame.
            Stage.Invoke(Stage.Ring, 0f);
            Stage.Armed = true;
        }
    }

    private sealed class Ender : Behaviour
    {
        public List<string> Journal = null!;
        public string Id = "";
        protected internal override void OnDisable() => Journal.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
    }

    private sealed class StateNote : StateMachineBehaviour
    {
        public List<string> Journal = null!;
        public override void OnStateUpdate(Animator animator, AnimatorState state, float normalizedTime) =>
            Journal.Add($"animator.{state.Name}");
    }

    [Fact]
    public void One_frame_runs_triggers_steps_animators_timers_late_steps_destruction_and_the_scene_load_in_order()
    {
        GameObject dog = null!;
        World.Scenes.SceneUnloaded += s => journal.Add($"unloaded {s.Name}");
        World.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name}");
        World.Scenes.Register("Two", _ => new GameObject("two").AddComponent(new Probe { Id = "two", Journal = journal }));
        LoadScene("One", () =>
        {
            // made first so the scene teardown, which walks the other way, would meet it last
            var victim = new GameObject("victim").AddComponent(new Ender { Id = "victim", Journal = journal }).GameObject;
            // Nothing destroys this one by hand, so its end marks the scene teardown, and the
            // victim's earlier entries must come from the explicit Destroy.
            new GameObject("bystander").AddComponent(new Ender { Id = "bystander", Journal = journal });
            var stage = new GameObject("stage").AddComponent(new Stage { Journal = journal });
            // Both calls are requests: the late step still runs before the victim goes and the
            // scene changes.
            stage.OnArmedUpdate = () =>
            {
                GameObject.Destroy(victim);
                World.Scenes.LoadScene("Two");
            };
            var state = new AnimatorState("idle", 1f, loop: true).With(new StateNote { Journal = journal });
            new GameObject("animated").AddComponent(new Animator { Controller = new AnimatorController("a", [state], [], "idle") });
            var volume = new GameObject("volume");
            volume.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
            volume.AddComponent(new Volume { Journal = journal, Stage = stage });
            dog = new GameObject("dog");
            dog.Transform.Position = new Vector3(0, 1, -10);
            dog.AddComponent(new CharacterController { Radius = 0.5f, Height = 2f });
        });
        // These ticks get Start and the routine's first step done while the dog is outside the
        // volume. The clear then drops their entries and those of loading, so the journal holds a
        // single frame.
        Tick(2);
        journal.Clear();
        dog.Transform.Position = new Vector3(0, 1, 0);
        Tick();
        // what is due fires in scheduling order: the routine's wait began last frame, the call in this frame's trigger
        Assert.Equal(
            ["volume.Enter(dog)", "stage.Update", "animator.idle", "stage.Routine", "stage.Ring", "stage.LateUpdate",
             "victim.OnDisable", "victim.OnDestroy",
             "bystander.OnDisable", "bystander.OnDestroy", "unloaded One", "two.Awake", "two.OnEnable", "loaded Two"],
            journal);
    }

    /// <summary>Throws from the step under test when its id is "a"; writes into the journal otherwise.</summary>
    private sealed class Faulty : Behaviour
    {
        public List<string> Journal = null!;
        public string Id = "";
        public string Step = "";
        /// <summary>
        /// Lets "a" throw once; a second throw would log a second error and break the check for a
        /// single one.
        /// </summary>
        private bool thrown;

        /// <summary>
        /// The entry is written before the throw, so the failure leaves its frame number behind, as
        /// in "a.Update@n". After that "a" stays silent, while "b" writes on each call.
        /// </summary>
        private void Act(string what)
        {
            if (Id == "a" && thrown) return;
            Journal.Add($"{Id}.{what}@{Time.FrameCount}");
            if (Id != "a") return;
            thrown = true;
            throw new InvalidOperationException("broken");
        }

        /// <summary>
        /// These two steps need setting up ahead. Their 0.05 s is about three frames at 60 a
        /// second, well within the six ticks the test runs.
        /// </summary>
        protected internal override void Start()
        {
            if (Step == "delayed call") Invoke(Fire, 0.05f);
            if (Step == "routine") StartRoutine(Body());
        }
        protected internal override void Update() { if (Step == "per-frame") Act("Update"); }
        protected internal override void LateUpdate() { if (Step == "late") Act("LateUpdate"); }
        protected internal override void OnTriggerEnter(Collider other) { if (Step == "trigger") Act("OnTriggerEnter"); }
        private void Fire() => Act("Fire");

        private IEnumerator Body()
        {
            // Waiting first makes the throw happen when the routine is resumed, not inside Start.
            yield return Wait.Seconds(0.05f);
            Act("routine");
        }
    }

    [Theory]
    [InlineData("per-frame", "Update")]
    [InlineData("late", "LateUpdate")]
    [InlineData("delayed call", "Fire")]
    [InlineData("routine", "routine")]
    [InlineData("trigger", "OnTriggerEnter")]
    public void A_throwing_behaviour_is_logged_and_the_next_one_still_runs_in_the_same_frame(string step, string callback)
    {
        World.ThrowOnCallbackException = false;
        var volume = new GameObject("volume");
        volume.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var dog = new GameObject("dog");
        dog.Transform.Position = new Vector3(0, 1, -10);
        dog.AddComponent(new CharacterController { Radius = 0.5f, Height = 2f });
        // both on the volume, so a trigger begin reaches them one after the other
        volume.AddComponent(new Faulty { Id = "a", Step = step, Journal = journal });
        volume.AddComponent(new Faulty { Id = "b", Step = step, Journal = journal });
        // The first tick sees the dog outside; moving it in afterwards is what makes the trigger
        // begin.
        Tick();
        dog.Transform.Position = new Vector3(0, 1, 0);
        Tick(5);
        int thrown = journal.FindIndex(j => j.StartsWith("a."));
        Assert.True(thrown >= 0, "the failing step never ran");
        string frame = journal[thrown].Split('@')[1];
        // Searching after the failing entry proves that "b" ran later, and the equal frame number
        // that it was not put off to another frame.
        Assert.Contains($"b.{callback}@{frame}", journal.Skip(thrown + 1));
        var error = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error);
        // In the routine row the message names the step "routine", not the method Body.
        Assert.StartsWith($"volume (Faulty).{callback} threw InvalidOperationException: broken", error.Message);
    }
}
