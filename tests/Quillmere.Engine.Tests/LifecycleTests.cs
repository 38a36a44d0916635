/*
 * Pins the order in which the engine calls a behaviour's callbacks, and what happens when those
 * callbacks themselves create, hide, disable or destroy objects. Probes write lines such as
 * "a.Update" into a journal, Tick runs frames, and the journal is compared with an exact list;
 * clearing it between steps leaves only the lines of the step under test. Two further classes
 * check the order of components on one object and the limits that stop endless chains of creation
 * and destruction.
 */
namespace Quillmere.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Shared by the probes of a test, so that it shows the order of calls across objects and not
    /// just within one.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// The probe is configured before it is added because, outside a batch or a scene's building,
    /// AddComponent itself runs Awake and OnEnable on a shown object; a hook set afterwards would
    /// miss them. Without an object to go on, the probe gets a new one named after its id.
    /// </summary>
    private Probe Make(string id, GameObject? on = null, Action<Probe>? configure = null)
    {
        var p = new Probe { Id = id, Journal = journal };
        configure?.Invoke(p);
        (on ?? new GameObject(id)).AddComponent(p);
        return p;
    }

    /// <summary>
    /// Notes what Partner held at the moment of Awake; the note stays null if the field had not
    /// been set by then.
    /// </summary>
    private sealed class Partnered : Probe
    {
        public Partnered? Partner;
        public string? PartnerSeenInAwake;
        protected internal override void Awake()
        {
            base.Awake();
            PartnerSeenInAwake = Partner?.Id;
        }
    }

    [Fact]
    public void Objects_built_in_one_batch_wake_after_the_whole_batch_and_run_in_order()
    {
        Partnered a, b;
        // Inside the batch nothing is woken, which is what lets two behaviours refer to each other
        // before either one's Awake. Leaving the block wakes them in the order they were made.
        using (World.Batch())
        {
            a = new GameObject("a").AddComponent(new Partnered { Id = "a", Journal = journal });
            b = new GameObject("b").AddComponent(new Partnered { Id = "b", Journal = journal });
            // fields set after AddComponent are in place before Awake
            a.Partner = b;
            b.Partner = a;
            Assert.Empty(journal);
        }
        Assert.Equal("b", a.PartnerSeenInAwake);
        Assert.Equal("a", b.PartnerSeenInAwake);
        Tick(2);
        // Destroy only marks the object. Both still get Update and LateUpdate in the frame that
        // follows, the third group in the list, and go at its end.
        GameObject.Destroy(a.GameObject);
        GameObject.Destroy(b.GameObject);
        Tick();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
             "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
             "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
             "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
             "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"],
            journal);
    }

    [Fact]
    public void A_template_copied_from_an_Awake_of_a_scene_wakes_once_and_the_rest_of_the_scene_still_wakes()
    {
        var puff = new Prefab("puff", root => root.AddComponent(new Probe { Id = "puff", Journal = journal }));
        LoadScene("Street", () =>
        {
            // The copy is made while the scene is still waking, so its Awake waits until b has
            // been woken and is not nested inside a's. The single puff.Awake in the list also
            // shows that the template itself is never woken.
            Make("a", configure: p => p.OnAwake = _ => puff.Instantiate());
            Make("b");
            var hidden = new GameObject("hidden");
            Make("hidden", hidden);
            hidden.SetActive(false); // hidden by the builder after its behaviour was added: not woken
        });
        Tick();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "puff.Awake", "puff.OnEnable",
             "a.Start", "b.Start", "puff.Start", "a.Update", "b.Update", "puff.Update", "a.LateUpdate", "b.LateUpdate", "puff.LateUpdate"],
            journal);
    }

    [Fact]
    public void Created_during_update_starts_before_its_first_update_and_late_update()
    {
        Make("a", configure: p => p.OnUpdate = self =>
        {
            // The new b wakes at once, in the middle of the second frame, but is left out of that
            // frame's LateUpdate as well: its Start must come first, and that runs at the
            // beginning of the third frame.
            if (Time.FrameCount == 2) Make("b");
        });
        Tick(3);
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate",
             "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
             "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            journal);
    }

    /// <summary>
    /// In these cases a, b and c settle in the first frame and one of them makes the change in its
    /// second Update. Disabling and hiding act at once: OnDisable comes immediately and the
    /// behaviour is skipped for the rest of the frame. Destroying waits for the end of the frame,
    /// so its target still gets Update and LateUpdate. A new behaviour wakes at once but is not
    /// updated until the next frame.
    /// </summary>
    [Theory]
    [InlineData("disable later", "a.Update|b.OnDisable|c.Update|a.LateUpdate|c.LateUpdate")]
    [InlineData("disable earlier", "a.Update|b.Update|a.OnDisable|c.Update|b.LateUpdate|c.LateUpdate")]
    [InlineData("hide later", "a.Update|b.OnDisable|c.Update|a.LateUpdate|c.LateUpdate")]
    [InlineData("off and on again", "a.Update|b.OnDisable|b.OnEnable|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate")]
    [InlineData("destroy later", "a.Update|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate|b.OnDisable|b.OnDestroy")]
    [InlineData("destroy self", "a.Update|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate|a.OnDisable|a.OnDestroy")]
    [InlineData("remove component", "a.Update|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate|b.OnDisable|b.OnDestroy")]
    [InlineData("add", "a.Update|d.Awake|d.OnEnable|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate")]
    [InlineData("add then destroy", "a.Update|d.Awake|d.OnEnable|b.Update|c.Update|a.LateUpdate|b.LateUpdate|c.LateUpdate|d.OnDisable|d.OnDestroy")]
    public void Changes_made_inside_update_skip_and_double_nothing(string change, string expected)
    {
        // Given a value first because the changes below capture these variables before the probes
        // exist; they are read only when a change runs, in the second frame.
        Probe a = null!, b = null!, c = null!;
        Action<Probe> act = change switch
        {
            "disable later" => _ => b.Enabled = false,
            "disable earlier" => _ => a.Enabled = false,
            "hide later" => _ => b.GameObject.SetActive(false),
            "off and on again" => _ => { b.Enabled = false; b.Enabled = true; }
            ,
            "destroy later" => _ => GameObject.Destroy(b.GameObject),
            "destroy self" => self => GameObject.Destroy(self.GameObject),
            "remove component" => _ => GameObject.Destroy(b),
            "add" => _ => Make("d"),
            _ => _ => GameObject.Destroy(Make("d").GameObject),
        };
        // To disable an earlier behaviour the change must come from b, after a has already
        // updated; in the other cases a makes it. So a keeps its Update in this frame but loses
        // its LateUpdate.
        bool actor = change == "disable earlier";
        a = Make("a", configure: p => { if (!actor) p.OnUpdate = Once(act); });
        b = Make("b", configure: p => { if (actor) p.OnUpdate = Once(act); });
        c = Make("c");
        Tick();
        journal.Clear();
        Tick();
        Assert.Equal(expected.Split('|'), journal);
        journal.Clear();
        Tick(); // the frame after: settled, nothing is woken, enabled or started twice
        Assert.All(journal, j => Assert.Matches(@"\.(Start|Update|LateUpdate)$", j));
        // One Start is allowed for the case that added d in the frame before; in the other cases
        // there is none.
        Assert.True(journal.Count(j => j.EndsWith(".Start")) <= 1);
    }

    /// <summary>Runs the change once, in the second frame.</summary>
    private static Action<Probe> Once(Action<Probe> act)
    {
        // The frame test lets the probes start and settle first. The flag stops the change from
        // being repeated should the same probe be updated twice in that frame.
        bool done = false;
        return p =>
        {
            if (done || Time.FrameCount != 2) return;
            done = true;
            act(p);
        };
    }

    [Fact]
    public void A_behaviour_made_in_start_starts_in_the_same_pass_before_any_update()
    {
        // Each Start makes the next behaviour, and the pass goes on until nobody is left to start.
        // So c, two steps removed from a, is started before a has its first Update.
        Make("a", configure: p => p.OnStart = _ => Make("b", configure: q => q.OnStart = _ => Make("c")));
        Tick();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "b.Awake", "b.OnEnable", "b.Start", "c.Awake", "c.OnEnable", "c.Start",
             "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"],
            journal);
    }

    [Fact]
    public void Showing_and_hiding_an_object_switches_the_behaviours_beneath_it()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var off = new GameObject("off", root.Transform);
        // Hidden by its own flag, not by its parent's, so the probe added to it below is not woken
        // and showing root does not bring it back either.
        off.SetActive(false);
        Make("root", root);
        Make("mid", mid);
        Make("leaf", leaf);
        Make("off", off);
        Assert.Equal(["root.Awake", "root.OnEnable", "mid.Awake", "mid.OnEnable", "leaf.Awake", "leaf.OnEnable"], journal);
        journal.Clear();
        root.SetActive(false);
        // Calls go from parent to child. The object named off gets no OnDisable since it was never
        // enabled, and leaf keeps its own flag: only its state in the hierarchy changes.
        Assert.Equal(["root.OnDisable", "mid.OnDisable", "leaf.OnDisable"], journal);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        journal.Clear();
        Tick();
        Assert.Empty(journal);
        off.SetActive(true); // its parent is still hidden
        Assert.Empty(journal);
        root.SetActive(true);
        // a behaviour never shown before wakes the first time it is shown
        Assert.Equal(["root.OnEnable", "mid.OnEnable", "leaf.OnEnable", "off.Awake", "off.OnEnable"], journal);
        journal.Clear();
        Tick();
        // Start is still owed to the first three, because they were hidden before any frame ran.
        // Their Awake is not repeated.
        Assert.Equal(["root.Start", "mid.Start", "leaf.Start", "off.Start", "root.Update", "mid.Update", "leaf.Update", "off.Update"],
            journal.Where(j => !j.EndsWith("LateUpdate")));
    }

    /// <summary>
    /// Its OnDisable shows the object again while the SetActive(false) that caused it is still
    /// running.
    /// </summary>
    private sealed class SelfReviving : CapsuleCollider
    {
        protected internal override void OnDisable() => GameObject.SetActive(true);
    }

    [Fact]
    public void A_collider_that_shows_its_object_again_in_its_own_OnDisable_stays_in_physics()
    {
        var go = new GameObject("revenant");
        var c = go.AddComponent<SelfReviving>();
        // The inner SetActive(true) finishes before this call does, so the rest of the hiding must
        // not take the collider out of physics after it was switched on again.
        go.SetActive(false);
        Assert.True(go.ActiveInHierarchy);
        Assert.True(c.IsActiveAndEnabled);
        // still found by the world it is on in
        Assert.True(c.PhysicsId >= 0);
    }

    [Fact]
    public void A_child_that_leaves_its_parent_in_OnDisable_does_not_keep_its_sibling_shown()
    {
        var root = new GameObject("root");
        var first = new GameObject("first", root.Transform);
        var second = new GameObject("second", root.Transform);
        var third = new GameObject("third", root.Transform);
        // Once outside root, first depends only on its own flag, which is still set, so it is
        // enabled again in the middle of root's hiding. Root's list of children also shrinks
        // during the walk, and second and third must still be reached.
        Make("first", first, p => p.OnDisabled = self => self.Transform.SetParent(null));
        Make("second", second);
        Make("third", third);
        journal.Clear();
        root.SetActive(false);
        Assert.Equal(["first.OnDisable", "first.OnEnable", "second.OnDisable", "third.OnDisable"], journal);
        Assert.True(first.ActiveInHierarchy); // a root of its own now
        Assert.False(second.ActiveInHierarchy);
        Assert.False(third.ActiveInHierarchy);
    }

    [Fact]
    public void Hiding_the_parent_during_a_child_update_stops_the_rest_of_the_frame_for_the_subtree()
    {
        var root = new GameObject("root");
        var c1 = new GameObject("c1", root.Transform);
        var c2 = new GameObject("c2", root.Transform);
        Make("root", root);
        // When c1 hides root, root and c1 have updated and c2 has not. All three get OnDisable at
        // once and nothing more in this frame, while other, outside the subtree, runs on as usual.
        Make("c1", c1, p => p.OnUpdate = _ => { if (Time.FrameCount == 2) root.SetActive(false); });
        Make("c2", c2);
        Make("other");
        Tick();
        journal.Clear();
        Tick();
        Assert.Equal(["root.Update", "c1.Update", "root.OnDisable", "c1.OnDisable", "c2.OnDisable", "other.Update", "other.LateUpdate"],
            journal);
        journal.Clear();
        root.SetActive(true);
        Tick();
        // Shown again, the three are enabled and updated without a second Start, having had theirs
        // in the first frame.
        Assert.Equal(["root.OnEnable", "c1.OnEnable", "c2.OnEnable", "root.Update", "c1.Update", "c2.Update", "other.Update"],
            journal.Where(j => !j.EndsWith("LateUpdate")));
    }

    [Fact]
    public void Destroying_itself_from_Awake_OnEnable_or_Start_ends_cleanly_at_the_end_of_the_frame()
    {
        Make("a", configure: p => p.OnStart = self => GameObject.Destroy(self.GameObject));
        Make("b", configure: p => p.OnEnabled = self => GameObject.Destroy(self.GameObject));
        // Here only the component is destroyed, not its object. Being already doomed in Awake it
        // is never enabled, so it gets OnDestroy without an OnDisable. It also goes ahead of b,
        // although b asked first: removed components are dealt with before destroyed objects.
        Make("c", configure: p => p.OnAwake = self => GameObject.Destroy(self));
        Tick(2);
        // a removed component never enabled; the objects run out their frame and go once
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake",
             "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
             "c.OnDestroy", "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy"],
            journal);
        Assert.Equal(1, World.ObjectCount); // only c's object is left
    }

    [Fact]
    public void A_behaviour_added_to_a_hidden_object_waits_for_it_and_one_destroyed_unseen_gets_no_calls()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var never = new GameObject("never");
        never.SetActive(false);
        Make("late", hidden);
        Make("never", never);
        Tick(2);
        Assert.Empty(journal);
        hidden.SetActive(true);
        // This object was never shown, so its probe had no Awake and in turn gets neither
        // OnDisable nor OnDestroy.
        GameObject.Destroy(never);
        Tick();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], journal);
    }

    /// <summary>
    /// The action on b comes between frames, so the first entries in a list are the immediate calls
    /// and the rest belong to the one frame that follows. A behaviour added by OnEnable is in time
    /// to start and update in that frame; one added by OnDestroy, at the frame's end, only wakes.
    /// When OnDestroy destroys another object, that one goes at the end of the same frame.
    /// </summary>
    [Theory]
    [InlineData("OnEnable disables an earlier one", "b.Awake|b.OnEnable|a.OnDisable|b.Start|b.Update|b.LateUpdate")]
    [InlineData("OnEnable adds one", "b.Awake|b.OnEnable|d.Awake|d.OnEnable|b.Start|d.Start|a.Update|b.Update|d.Update|a.LateUpdate|b.LateUpdate|d.LateUpdate")]
    [InlineData("OnDisable destroys another", "b.OnDisable|a.Update|a.LateUpdate|a.OnDisable|a.OnDestroy")]
    [InlineData("OnDisable enables itself again", "b.OnDisable|b.OnEnable|a.Update|b.Update|a.LateUpdate|b.LateUpdate")]
    [InlineData("OnDestroy destroys another", "a.Update|b.Update|a.LateUpdate|b.LateUpdate|b.OnDisable|b.OnDestroy|a.OnDisable|a.OnDestroy")]
    [InlineData("OnDestroy adds one", "a.Update|b.Update|a.LateUpdate|b.LateUpdate|b.OnDisable|b.OnDestroy|d.Awake|d.OnEnable")]
    public void Changes_made_inside_enable_disable_and_destroy_callbacks_take_effect_once(string change, string expected)
    {
        // a runs from the start; b is switched between frames and reacts inside its own callback
        var a = Make("a");
        var bObj = new GameObject("b");
        // Hidden before its probe is added, so that b's first OnEnable comes when the test chooses
        // to show it.
        bObj.SetActive(false);
        Action<Probe> react = change switch
        {
            "OnEnable disables an earlier one" => _ => a.Enabled = false,
            "OnEnable adds one" => _ => Make("d"),
            "OnDisable destroys another" => _ => GameObject.Destroy(a.GameObject),
            "OnDisable enables itself again" => self => self.Enabled = true,
            "OnDestroy destroys another" => _ => GameObject.Destroy(a.GameObject),
            _ => _ => Make("d"),
        };
        // A reaction can bring about the same callback again, so the flag lets it run only the
        // first time.
        bool once = false;
        Action<Probe> guarded = p => { if (!once) { once = true; react(p); } };
        var b = Make("b", bObj, p =>
        {
            if (change.StartsWith("OnEnable")) p.OnEnabled = guarded;
            else if (change.StartsWith("OnDisable")) p.OnDisabled = guarded;
            else p.OnDestroyed = guarded;
        });
        // The disable and destroy cases need b enabled and past its first frame before they act.
        // The OnEnable cases keep it hidden until the journal has been cleared.
        if (!change.StartsWith("OnEnable")) bObj.SetActive(true);
        Tick();
        journal.Clear();
        if (change.StartsWith("OnEnable")) bObj.SetActive(true);
        else if (change.StartsWith("OnDisable")) b.Enabled = false;
        else GameObject.Destroy(bObj);
        Tick();
        Assert.Equal(expected.Split('|'), journal);
    }

    [Fact]
    public void A_failing_callback_is_logged_with_its_object_and_the_frame_goes_on()
    {
        // With this off an exception in a callback is logged instead of reaching the test. The
        // failing behaviour is not switched off: a still gets its LateUpdate in the same frame.
        World.ThrowOnCallbackException = false;
        Make("a", configure: p => p.OnUpdate = _ => throw new InvalidOperationException("broken"));
        Make("b");
        Tick();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
        var error = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error);
        // The message names the object, the behaviour's type, the callback, the exception type and
        // its text. Only the beginning is compared, so more may follow.
        Assert.StartsWith("a (Probe).Update threw InvalidOperationException: broken", error.Message);
    }

    [Fact]
    public void Application_quit_reaches_live_behaviours_once()
    {
        var quits = new List<string>();
        var q = new GameObject("saver").AddComponent(new QuitProbe { Quits = quits });
        Tick();
        World.Quit();
        // A second quit must not call the behaviours again, or the list would hold the name twice.
        World.Quit();
        Assert.Equal(["saver"], quits);
        Assert.True(World.ShouldStop);
        Assert.NotNull(q);
    }

    private sealed class QuitProbe : Behaviour
    {
        public List<string> Quits = null!;
        protected internal override void OnApplicationQuit() => Quits.Add(Name);
    }
    [Fact]
    public void Hidden_before_a_frame_ran_they_get_no_update_and_shown_again_they_update_in_the_order_shown_last()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        World.Tick(1);
        foreach (var p in new[] { a, b, c }) p.GameObject.SetActive(false);
        World.Tick(1);
        // shown and hidden again before any frame: the pending adds are cancelled
        foreach (var p in new[] { a, b, c }) p.GameObject.SetActive(true);
        // The objects were just shown in the order a, b, c. Hiding b takes it out, and hiding and
        // showing a moves it behind c, which leaves c, a.
        b.GameObject.SetActive(false);
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        journal.Clear();

        World.Tick(1);

        // The dot matters: "a.LateUpdate" ends with "Update" but not with ".Update".
        Assert.Equal(["c.Update", "a.Update"], journal.Where(l => l.EndsWith(".Update")));
    }

}

/// <summary>Chain reactions that never settle are cut off with a warning instead of hanging the frame.</summary>
public sealed class ComponentListTests : EngineTest
{
    /// <summary>
    /// For 3, "0,2" and 2: p0, p1 and p2 are added, p0 and p2 destroyed, then p3 and p4 added,
    /// which leaves p1, p3, p4. Ids go on counting from the first batch, so a removed one is never
    /// used again.
    /// </summary>
    [Theory]
    // probes added to one object, some destroyed, then more added: the live ones in order
    [InlineData(1, "0", 0, "")]
    [InlineData(1, "", 1, "p0,p1")]
    [InlineData(3, "1", 0, "p0,p2")]
    [InlineData(3, "0,2", 2, "p1,p3,p4")]
    [InlineData(5, "4", 4, "p0,p1,p2,p3,p5,p6,p7,p8")]
    public void Components_keep_their_order_through_additions_and_removals(int first, string destroyed, int later, string expected)
    {
        var go = new GameObject("holder");
        var probes = new List<Probe>();
        for (int i = 0; i < first; i++) probes.Add(go.AddComponent(new Probe { Id = "p" + i }));
        foreach (var i in destroyed.Split(',', StringSplitOptions.RemoveEmptyEntries)) GameObject.Destroy(probes[int.Parse(i)]);
        // Destroyed components leave at the end of a frame, so one has to run before the next are
        // added.
        Tick();
        for (int i = 0; i < later; i++) probes.Add(go.AddComponent(new Probe { Id = "p" + (first + i) }));
        var found = new List<Probe>();
        go.GetComponents(found);
        Assert.Equal(expected, string.Join(",", found.Select(p => p.Id)));
        // The single lookup must agree with the list; where no probe is left both give null.
        Assert.Same(found.FirstOrDefault(), go.GetComponent<Probe>());
    }

    [Fact]
    public void A_component_added_while_its_object_is_shown_is_switched_on_with_the_rest()
    {
        var go = new GameObject("holder");
        go.SetActive(false);
        var first = go.AddComponent(new Probe { Id = "a" });
        Probe? added = null;
        // Adds b while SetActive is still switching on the components of the same object, of which
        // c is yet to come. The assignment happens once, so a second OnEnable would add no further
        // probe.
        first.OnEnabled = p => added ??= p.GameObject.AddComponent(new Probe { Id = "b" });
        go.AddComponent(new Probe { Id = "c" });
        go.SetActive(true);
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(added!.IsActiveAndEnabled);
        go.SetActive(false);
        Assert.False(added.IsActiveAndEnabled);
        // These probes were given no shared journal, so this one holds only the calls made to a.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], first.Journal);
    }
}

/// <summary>
/// Checks that a chain of behaviours that keep making or destroying more is cut off with a warning,
/// so that a frame or a change of scene still ends.
/// </summary>
public sealed class SafetyCapTests : EngineTest
{
    /// <summary>Each one makes the next of its kind from the callback under test.</summary>
    private sealed class Breeder : Behaviour
    {
        /// <summary>
        /// Picks the callback that breeds. It is handed on to each new object, so the chain keeps
        /// to one kind.
        /// </summary>
        public string Mode = "";
        private static void Next(string mode)
        {
            new GameObject("bred").AddComponent(new Breeder { Mode = mode });
        }

        protected internal override void Start()
        {
            if (Mode == "start") Next(Mode);
        }

        protected internal override void OnDestroy()
        {
            // The new object is destroyed as soon as it is made, which gives the end-of-frame
            // clean-up another round. In teardown mode it is left alive instead, so the scene
            // being torn down always has one more object to sweep.
            if (Mode == "destroy") GameObject.Destroy(new GameObject("bred").AddComponent(new Breeder { Mode = Mode }).GameObject);
            if (Mode == "teardown") Next(Mode);
        }
    }

    [Theory]
    [InlineData("start", "Start kept making behaviours that start: stopped after 64 rounds, the rest start later")]
    [InlineData("destroy", "OnDestroy kept destroying more: stopped after 16 rounds, the rest go at the end of the next frame")]
    [InlineData("teardown", "The scene kept making objects while it was torn down: stopped after 16 sweeps")]
    public void A_chain_that_never_ends_is_cut_off_with_a_warning(string mode, string warning)
    {
        // An empty scene to change to, needed only by the teardown case.
        World.Scenes.Register("Next", _ => { });
        LoadScene("Street", () => new GameObject("first").AddComponent(new Breeder { Mode = mode }));
        // Sets the chain going: destroying the first object, or leaving its scene, leads to its
        // OnDestroy. The start case needs no push, as the first frame calls Start anyway.
        if (mode == "destroy") GameObject.Destroy(World.Objects[0]);
        if (mode == "teardown") World.Scenes.LoadScene("Next");
        Tick();
        // the frame ends (a chain of starts is cut at each of the frame's two start points)
        Assert.NotEmpty(LogLines.Lines);
        // Assert.All passes on an empty list, which is why the lines are first checked to exist.
        // More than one line is allowed, but each must be this same warning.
        Assert.All(LogLines.Lines, l => Assert.Equal((LogLevel.Warning, warning), l));
    }
}
