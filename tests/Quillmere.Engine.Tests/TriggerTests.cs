/*
 * Checks which trigger reports a moving body and the volumes around it receive, and in what order.
 * Dog builds the body, a character controller with a probe, and Volume builds a trigger box with a
 * probe; the probes write to one shared journal, so the order between objects shows up as well.
 * Each Tick runs one trigger step before the Update callbacks of that frame. The step compares
 * current overlaps with the pairs it already holds and reports Enter, Stay or Exit, and for each
 * pair the body hears before the volume.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class TriggerTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no entries carry over
    /// between cases.
    /// </summary>
    private readonly List<string> journal = new();

    private (GameObject Obj, CharacterController Body, TriggerProbe Probe) Dog(Vector3 at)
    {
        var go = new GameObject("dog");
        go.Transform.Position = at;
        var cc = go.AddComponent(new CharacterController { Radius = 0.5f, Height = 2f });
        var probe = go.AddComponent(new TriggerProbe { Id = "dog", Journal = journal });
        return (go, cc, probe);
    }

    private (GameObject Obj, BoxCollider Box, TriggerProbe Probe) Volume(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        var probe = go.AddComponent(new TriggerProbe { Id = name, Journal = journal });
        return (go, box, probe);
    }

    /// <summary>
    /// Of each pair of ticks, the first after entering gives Enter and the second Stay; the first
    /// after leaving gives Exit and the second nothing, because the pair is gone.
    /// </summary>
    [Fact]
    public void Begin_continue_end_reach_both_objects_in_order()
    {
        var dog = Dog(new Vector3(0, 1, -5));
        Volume("coin", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Tick();
        Assert.Empty(journal);
        dog.Obj.Transform.Position = new Vector3(0, 1, 0);
        Tick(2);
        dog.Obj.Transform.Position = new Vector3(0, 1, 5);
        Tick(2);
        Assert.Equal(
            ["dog.Enter(coin)", "coin.Enter(dog)", "dog.Stay(coin)", "coin.Stay(dog)", "dog.Exit(coin)", "coin.Exit(dog)"],
            journal);
    }

    /// <summary>
    /// The dog arrives during the freeze, so the first step after it reports Enter and not Stay:
    /// frozen frames must not record the pair either.
    /// </summary>
    [Fact]
    public void Nothing_is_reported_while_time_is_frozen_and_the_overlap_resumes_afterwards()
    {
        var dog = Dog(new Vector3(0, 1, -5));
        Volume("target", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Tick();
        World.Time.TimeScale = 0f;
        dog.Obj.Transform.Position = new Vector3(0, 1, 0);
        Tick(5);
        Assert.Empty(journal);
        World.Time.TimeScale = 1f;
        Tick();
        Assert.Equal(["dog.Enter(target)", "target.Enter(dog)"], journal);
    }

    /// <summary>
    /// The volumes' probes are off, which leaves the dog's side alone in the journal. The jump from
    /// a to the other two gives the Exit first; c then comes before b because it was created first,
    /// not by name.
    /// </summary>
    [Fact]
    public void Ends_come_before_begins_and_volumes_report_in_creation_order()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        Volume("a", new Vector3(0, 1, 0), new Vector3(2, 2, 2)).Probe.Enabled = false;
        Volume("c", new Vector3(0, 1, 10), new Vector3(2, 2, 2)).Probe.Enabled = false;
        Volume("b", new Vector3(0, 1, 10), new Vector3(2, 2, 2)).Probe.Enabled = false;
        Tick();
        dog.Obj.Transform.Position = new Vector3(0, 1, 10);
        Tick();
        Assert.Equal(["dog.Enter(a)", "dog.Exit(a)", "dog.Enter(c)", "dog.Enter(b)"], journal);
    }

    /// <summary>
    /// Who hears the Exit depends on what was switched off: a hidden or destroyed volume's probe
    /// can no longer be called, but the dog still has to learn that the overlap is over. In each
    /// case no pair may stay behind.
    /// </summary>
    [Theory]
    // the volume's own behaviour hears the end while it is still on (only its collider was switched off)
    [InlineData("disable collider", "dog.Exit(zone)|zone.Exit(dog)")]
    [InlineData("hide object", "dog.Exit(zone)")]
    // destruction is carried out at the end of the frame: that frame still overlaps
    [InlineData("destroy object", "dog.Stay(zone)|zone.Stay(dog)|dog.Exit(zone)")]
    public void A_volume_switched_off_while_overlapping_ends_with_an_exit_to_the_body(string how, string expected)
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var vol = Volume("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Tick(2);
        journal.Clear();
        switch (how)
        {
            case "disable collider": vol.Box.Enabled = false; break;
            case "hide object": vol.Obj.SetActive(false); break;
            default: GameObject.Destroy(vol.Obj); break;
        }
        Tick(2);
        Assert.Equal(expected.Split('|'), journal);
        Assert.Equal(0, World.Physics.TriggerPairCount);
        Assert.True(dog.Body.IsOn);
    }

    /// <summary>
    /// In the first step the reaction runs inside dog.Enter(first), yet first still hears its own
    /// Enter, as it goes at the end of the frame. The second step reports its Exit and then the
    /// Enter of late, now also to the added ear; the third reports Stay.
    /// </summary>
    [Fact]
    public void Reactions_may_destroy_add_and_disable_during_the_reports()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var first = Volume("first", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var second = Volume("second", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        dog.Probe.OnEnter = (_, other) =>
        {
            if (other.Name == "first")
            {
                GameObject.Destroy(other.GameObject);
                second.Box.Enabled = false; // its pending begin must not be reported, nor an end later
                var late = new GameObject("late");
                late.Transform.Position = new Vector3(0, 1, 0);
                late.AddComponent(new BoxCollider { Size = new Vector3(2), IsTrigger = true });
                // a new listener on the dog hears from the next step on, not the report being delivered now
                dog.Obj.AddComponent(new TriggerProbe { Id = "ear", Journal = journal });
            }
        };
        Tick(3);
        Assert.Equal(
            ["dog.Enter(first)", "first.Enter(dog)", "dog.Exit(first)", "ear.Exit(first)", "dog.Enter(late)", "ear.Enter(late)",
             "dog.Stay(late)", "ear.Stay(late)"],
            journal);
        Assert.True(first.Obj.IsDestroyed);
    }

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, in the middle of the trigger step, so they stand
    /// between the two Enter entries. Start and Update follow in the same frame because the trigger
    /// step comes before them.
    /// </summary>
    [Fact]
    public void A_behaviour_made_by_a_trigger_reaction_starts_and_updates_in_that_frame()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        Volume("coin", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        dog.Probe.OnEnter = (_, _) =>
        {
            new GameObject("sparkle").AddComponent(new Probe { Id = "sparkle", Journal = journal });
            dog.Probe.Enabled = false; // hears no more, and the volume's side still hears its begin
        };
        Tick(2);
        Assert.Equal(
            ["dog.Enter(coin)", "sparkle.Awake", "sparkle.OnEnable", "coin.Enter(dog)", "sparkle.Start", "sparkle.Update",
             "sparkle.LateUpdate", "coin.Stay(dog)", "sparkle.Update", "sparkle.LateUpdate"],
            journal);
    }

    [Fact]
    public void A_failing_reaction_is_logged_and_the_other_side_still_hears()
    {
        // With this off, an exception from a callback goes to the log and the step carries on. The
        // probe writes its entry before it calls OnEnter, so dog.Enter(coin) is in the journal
        // despite the throw.
        World.ThrowOnCallbackException = false;
        var dog = Dog(new Vector3(0, 1, 0));
        Volume("coin", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        dog.Probe.OnEnter = (_, _) => throw new InvalidOperationException("boom");
        Tick();
        Assert.Equal(["dog.Enter(coin)", "coin.Enter(dog)"], journal);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("OnTriggerEnter threw InvalidOperationException: boom"));
    }

    /// <summary>
    /// Nothing is written to the car's own transform; its world position changes through the rig
    /// alone. A collider index that watched just local changes would keep looking for it at the
    /// origin.
    /// </summary>
    [Fact]
    public void A_moving_volume_is_re_binned_and_found_where_it_went()
    {
        Dog(new Vector3(40, 1, 40));
        var car = Volume("car", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var parent = new GameObject("rig");
        car.Obj.Transform.SetParent(parent.Transform);
        Tick();
        // move the parent: the child's collider must follow
        parent.Transform.Position = new Vector3(40, 0, 40);
        Tick();
        Assert.Equal(["dog.Enter(car)", "car.Enter(dog)"], journal);
    }

    /// <summary>
    /// The wall overlaps the dog but is no trigger. The sniff sphere is a trigger but hangs below
    /// the dog, and a body does not report volumes of its own hierarchy.
    /// </summary>
    [Fact]
    public void Solid_colliders_and_the_bodys_own_volumes_report_nothing()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var wall = new GameObject("wall");
        wall.AddComponent(new BoxCollider { Size = new Vector3(4) });
        var sniff = new GameObject("sniff", dog.Obj.Transform);
        sniff.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        Tick(2);
        Assert.Empty(journal);
    }

    /// <summary>
    /// The dog's radius of 0.5 and the ball's of 1 touch within 1.5. The first place is 1.84 away;
    /// the second is √(1 + 0.25), about 1.12, so it overlaps. The ball has no probe, hence the
    /// single entry.
    /// </summary>
    [Fact]
    public void Sphere_and_capsule_volumes_use_their_true_shape_not_their_bounds()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var ball = new GameObject("ball");
        ball.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        // bounds corners overlap, shapes do not: dog capsule at x=1.3,z=1.3 is 1.84 from the ball's centre
        dog.Obj.Transform.Position = new Vector3(1.3f, 0.5f, 1.3f);
        Tick();
        Assert.Empty(journal);
        dog.Obj.Transform.Position = new Vector3(1.0f, 0.5f, 0.5f);
        Tick();
        Assert.Equal(["dog.Enter(ball)"], journal);
    }

    /// <summary>
    /// An immediate load destroys the dog and both volumes while the step is still going through
    /// its pairs, so the step has to stop reporting on them. The new scene holds one object without
    /// a collider, hence the count of zero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reaction_may_load_a_scene_at_the_end_of_the_frame_or_at_once(bool immediately)
    {
        World.Scenes.Register("Next", _ => new GameObject("fresh"));
        var dog = Dog(new Vector3(0, 1, 0));
        Volume("finish", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Volume("later", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        dog.Probe.OnEnter = (_, other) =>
        {
            if (other.Name != "finish") return;
            if (immediately) World.Scenes.LoadSceneImmediately("Next");
            else World.Scenes.LoadScene("Next");
        };
        Tick(3);
        Assert.Equal("Next", World.Scenes.ActiveSceneName);
        Assert.True(dog.Obj.IsDestroyed);
        Assert.Equal(0, World.Physics.ColliderCount);
        // at once: everything after the load is gone, so nobody else hears; at the end of the frame: the step finishes
        Assert.Equal(immediately ? ["dog.Enter(finish)"] : ["dog.Enter(finish)", "finish.Enter(dog)", "dog.Enter(later)", "later.Enter(dog)"],
            journal);
        Tick(2);
        Assert.Equal(0, World.Physics.TriggerPairCount);
    }

    /// <summary>
    /// At first grow spans x from 2.5 to 3.5 and the dog reaches 0.5. At size 6 it spans 0 to 6 and
    /// overlaps; with its centre raised by 10 it lies above the dog, and its Exit comes before the
    /// Stay of flip.
    /// </summary>
    [Fact]
    public void Changing_a_volumes_size_or_trigger_flag_takes_effect_at_the_next_step()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var grow = Volume("grow", new Vector3(3, 1, 0), new Vector3(1, 1, 1));
        var flip = Volume("flip", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        flip.Box.IsTrigger = false;
        Tick();
        Assert.Empty(journal);
        grow.Box.Size = new Vector3(6, 1, 1);
        flip.Box.IsTrigger = true;
        Tick();
        Assert.Equal(["dog.Enter(grow)", "grow.Enter(dog)", "dog.Enter(flip)", "flip.Enter(dog)"], journal);
        journal.Clear();
        grow.Box.Center = new Vector3(0, 10, 0);
        Tick();
        Assert.Equal(["dog.Exit(grow)", "grow.Exit(dog)", "dog.Stay(flip)", "flip.Stay(dog)"], journal);
    }

    /// <summary>
    /// The controller reaches z = 0.5, while the nose spans 1.7 to 2.3 and the bowl 1.95 to 2.45,
    /// so the nose alone causes the report, which the dog's probe hears. The box query counts both
    /// the solid nose and the trigger bowl.
    /// </summary>
    [Fact]
    public void A_solid_collider_beside_a_controller_is_a_body_too()
    {
        var dog = Dog(new Vector3(0, 1, 0));
        var nose = dog.Obj.AddComponent(new SphereCollider { Center = new Vector3(0, 0, 2), Radius = 0.3f });
        Volume("bowl", new Vector3(0, 1, 2.2f), new Vector3(0.5f, 0.5f, 0.5f));
        Tick();
        Assert.Equal(["dog.Enter(bowl)", "bowl.Enter(dog)"], journal);
        var found = new List<Collider>();
        Assert.Equal(2, World.Physics.OverlapBox(new Vector3(0, 1, 2.2f), new Vector3(0.1f), Quaternion.Identity, found));
        Assert.Contains(nose, found);
    }
}
