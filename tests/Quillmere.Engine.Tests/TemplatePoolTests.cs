/*
 * Checks that a pooled Prefab hands a destroyed copy out again in the state its builder gave it.
 * Most tests follow one path: Instantiate a Puddle, Tick so that it starts, Destroy it, Tick again
 * so that the destruction happens at the end of the frame and the copy joins the spares, then
 * Instantiate once more and compare references. Wear keeps the state that must be reset and a
 * journal of its callbacks. Other tests cover copies that may not be reused, prewarming, scene and
 * world changes, and a pooled trigger volume.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>Pooled templates: a destroyed copy comes back as the template built it, with a new lifecycle.</summary>
public sealed class TemplatePoolTests : EngineTest
{
    /// <summary>Something a copy changes while it is used: a count, a flag, a hidden part.</summary>
    private sealed class Wear : Behaviour
    {
        public int uses;
        public float fade = 1f;
        public GameObject? part;
        public readonly List<string> journal = new();
        /// <summary>
        /// Private on purpose for the test: Awake logs it before setting it, so a reused copy that
        /// kept it would log woken=True.
        /// </summary>
        private bool woken;

        protected internal override void Awake()
        {
            journal.Add($"Awake woken={woken} uses={uses}");
            woken = true;
        }

        protected internal override void Start() => journal.Add("Start");
        protected internal override void OnDisable() => journal.Add("OnDisable");
        protected internal override void OnDestroy() => journal.Add("OnDestroy");
        public void Late() => journal.Add("Late");
    }

    /// <summary>
    /// Builds a root with two children whose order the tests rely on: Splash is child 0 and Dry is
    /// child 1. Dry starts inactive and wear.part refers to Splash, so both an active flag and a
    /// reference inside the copy have to be restored.
    /// </summary>
    private static Prefab Puddle(bool pooled = true) => new("Puddle", root =>
    {
        root.Tag = "Puddle";
        var wear = root.AddComponent<Wear>();
        var part = new GameObject("Splash", root.Transform);
        part.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        part.Transform.LocalScale = new Vector3(2f);
        part.AddComponent<MeshRenderer>().Color = Color.Hex(0xF2D13A);
        var hidden = new GameObject("Dry", root.Transform);
        hidden.SetActive(false);
        wear.part = part;
    })
    { Pooled = pooled };

    [Fact]
    public void A_reused_copy_shows_no_trace_of_its_last_use()
    {
        var template = Puddle();
        var first = template.Instantiate(new Vector3(1, 0, 1), Quaternion.Identity);
        Tick();
        var wear = first.GetComponent<Wear>()!;
        var splash = first.Transform.GetChild(0).GameObject;
        var dry = first.Transform.GetChild(1).GameObject;

        // every kind of wear a copy can pick up in use
        wear.uses = 3;
        wear.fade = 0.2f;
        wear.part = null;
        wear.Enabled = false;
        // Due in 5 s, long after the copy has gone back, so it would hit the next use if it stayed
        // pending.
        wear.Invoke(wear.Late, 5f);
        first.Name = "Used";
        first.Tag = "Untagged";
        splash.Transform.LocalPosition = new Vector3(9, 9, 9);
        splash.Transform.LocalScale = Vector3.One;
        splash.GetComponent<MeshRenderer>()!.Color = Color.Black;
        splash.SetActive(false);
        dry.SetActive(true);
        GameObject.Destroy(first);
        Tick();
        Assert.True(first.IsDestroyed);
        // A spare copy cannot be found by tag. The tag was changed above as well, so the lookup
        // after reuse also shows that it was restored.
        Assert.Null(GameObject.FindWithTag("Puddle"));
        Assert.Equal(1, template.SpareCopies);
        // Clears the entries of the first life; the journal checked at the end then holds the
        // second life alone.
        wear.journal.Clear();

        var second = template.Instantiate(new Vector3(5, 0, 7), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal((new Vector3(5, 0, 7), "Puddle", "Puddle"), (second.Transform.Position, second.Name, second.Tag));
        Assert.Same(second, GameObject.FindWithTag("Puddle"));
        Assert.Equal((0, 1f, true), (wear.uses, wear.fade, wear.Enabled));
        Assert.Same(splash, wear.part);
        Assert.True(splash.ActiveSelf);
        Assert.False(dry.ActiveSelf);
        // The local offset (0, 0.1, 0) is back, so under a root at (5, 0, 7) the world position is
        // (5, 0.1, 7).
        Assert.Equal((new Vector3(5, 0.1f, 7), new Vector3(2f)), (splash.Transform.Position, splash.Transform.LocalScale));
        Assert.Equal(Color.Hex(0xF2D13A), splash.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(World.Scenes.ActiveScene, second.Scene);

        // a new lifecycle: woken and started again, and the last use's delayed call is gone
        Tick(400);
        Assert.Equal(["Awake woken=False uses=0", "Start"], wear.journal);
        Assert.False(wear.IsInvoking());
    }

    [Fact]
    public void A_copy_goes_through_the_callbacks_of_a_destruction_when_it_goes_back()
    {
        var template = Puddle();
        var copy = template.Instantiate();
        Tick();
        var wear = copy.GetComponent<Wear>()!;
        GameObject.Destroy(copy);
        Tick();
        Assert.Equal(["Awake woken=False uses=0", "Start", "OnDisable", "OnDestroy"], wear.journal);
        Assert.True(wear.IsDestroyed);
        // The spare copy is still held by the template but no longer counts as an object of the
        // world.
        Assert.Equal(0, World.ObjectCount);
    }

    /// <summary>
    /// Each entry names one case of the switch in the test below; the texts must match exactly, or
    /// the copy stays unchanged and is pooled.
    /// </summary>
    public static TheoryData<string> Changes => new() { "part destroyed", "part added", "part moved out", "component added" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_whose_make_up_changed_in_use_is_destroyed_for_real(string change)
    {
        var template = Puddle();
        var copy = template.Instantiate();
        Tick();
        var splash = copy.Transform.GetChild(0).GameObject;
        switch (change)
        {
            case "part destroyed": GameObject.Destroy(splash); break;
            case "part added": _ = new GameObject("Extra", copy.Transform); break;
            case "part moved out": splash.Transform.SetParent(null); break;
            case "component added": copy.AddComponent<MeshRenderer>(); break;
        }
        // Lets a destroyed part really go before the copy itself is destroyed, so the copy is
        // already incomplete when it would return to the pool.
        Tick();
        GameObject.Destroy(copy);
        Tick();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, template.SpareCopies);
        Assert.NotSame(copy, template.Instantiate());
    }

    [Fact]
    public void A_delayed_destruction_of_the_last_use_does_not_reach_the_next_copy()
    {
        var template = Puddle();
        var first = template.Instantiate();
        GameObject.Destroy(first, 1f);
        // Starts the one-second countdown without finishing it: 1/60 s has passed.
        Tick();
        // gone early (its scene unloaded, another caller): the pending one-second destruction must die with it
        GameObject.Destroy(first);
        Tick();
        var second = template.Instantiate();
        Assert.Same(first, second);
        // Two seconds, twice the delay of the old request, which would have destroyed the reused
        // object by now.
        Tick(120);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Copies_live_in_a_scene_go_back_when_it_unloads_and_come_out_in_the_next()
    {
        var template = Puddle();
        LoadScene("A", () => { });
        var copy = template.Instantiate();
        // Still has almost 3 s to run when scene B replaces scene A.
        GameObject.Destroy(copy, 3f);
        Tick();
        LoadScene("B", () => { });
        // The unload itself returned the copy, with no Tick in between.
        Assert.Equal(1, template.SpareCopies);
        var again = template.Instantiate();
        Assert.Same(copy, again);
        Assert.Equal("B", again.Scene.Name);
        // 240 frames are 4 s, longer than the 3 s asked for in scene A.
        Tick(240);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Prewarmed_copies_are_never_woken_and_are_handed_out_first()
    {
        var template = Puddle();
        template.Prewarm(3);
        Tick();
        Assert.Equal(3, template.SpareCopies);
        // Three spares exist, yet the world counts none of them.
        Assert.Equal(0, World.ObjectCount);
        var copy = template.Instantiate();
        Tick();
        // One Awake and one Start: building the spare in Prewarm did not run its callbacks.
        Assert.Equal(["Awake woken=False uses=0", "Start"], copy.GetComponent<Wear>()!.journal);
        Assert.Equal(2, template.SpareCopies);
    }

    [Fact]
    public void Pools_belong_to_their_world_and_unpooled_templates_build_anew()
    {
        var pooled = Puddle();
        var plain = Puddle(pooled: false);
        var a = pooled.Instantiate();
        var b = plain.Instantiate();
        GameObject.Destroy(a);
        GameObject.Destroy(b);
        Tick();
        Assert.NotSame(b, plain.Instantiate());
        Assert.Equal(0, plain.SpareCopies);

        // The new world becomes the one Instantiate uses. The copy returned to the pool of the
        // previous world is not offered here, hence zero spares.
        var next = World.Create(new PlatformInfo { PersistentDataPath = DataFolder });
        Assert.Equal(0, pooled.SpareCopies);
        Assert.NotSame(a, pooled.Instantiate());
        // One Puddle is three objects: the root, Splash and the inactive Dry.
        Assert.Equal(3, next.ObjectCount);
    }

    [Fact]
    public void A_reused_copy_with_a_trigger_volume_is_found_again_at_its_new_place_and_not_at_the_old()
    {
        var journal = new List<string>();
        var template = new Prefab("Pickup", root => root.AddComponent(new BoxCollider { Size = new Vector3(2f), IsTrigger = true }))
        {
            Pooled = true,
        };
        var walker = new GameObject("dog");
        walker.AddComponent(new CharacterController { Radius = 0.5f, Height = 2f });
        walker.AddComponent(new TriggerProbe { Id = "dog", Journal = journal });
        // Starts 20 units from the first copy, so nothing touches while the volume is placed,
        // pooled and placed again.
        walker.Transform.Position = new Vector3(0, 1, -20);

        var first = template.Instantiate(new Vector3(0, 1, 0), Quaternion.Identity);
        Tick();
        GameObject.Destroy(first);
        Tick();
        var second = template.Instantiate(new Vector3(0, 1, 10), Quaternion.Identity);
        Assert.Same(first, second);
        Tick();
        // the old place is empty now, the new one reports
        walker.Transform.Position = new Vector3(0, 1, 0);
        // The box reaches 1 unit from its centre and the walker has a radius of 0.5, so the copy
        // at z = 10 is out of reach; a report here could come from nothing but the old place.
        Tick(2);
        Assert.Empty(journal);
        walker.Transform.Position = new Vector3(0, 1, 10);
        Tick();
        Assert.Equal(["dog.Enter(Pickup)"], journal);
    }
}
