/*
 * Checks when a scene load takes effect and which objects outlive it. The constructor registers
 * two scenes, Init with a surviving root and child plus an ordinary object, and Main with a single
 * object. Scene events and Probe callbacks go into one shared journal, so their relative order can
 * be asserted. A test asks for a load, deferred with LoadScene or immediate with
 * LoadSceneImmediately, calls Tick to reach the end of a frame where needed, and then compares the
 * journal or the destroyed flags.
 */
namespace Quillmere.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private readonly List<string> journal = new();

    public SceneTests()
    {
        // Scene events share the journal with the probes, which lets a test see that
        // boot.OnDestroy comes before "unloaded Init".
        World.Scenes.SceneUnloaded += s => journal.Add($"unloaded {s.Name}");
        World.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name}");
        // The builder is stored here and runs when the scene is loaded, so registering creates no
        // objects.
        World.Scenes.Register("Init", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent(new Probe { Id = "keeper", Journal = journal });
            new GameObject("keeperChild", keeper.Transform).AddComponent(new Probe { Id = "keeperChild", Journal = journal });
            // Marking the root covers its child too: keeperChild survives without a call of its
            // own.
            GameObject.DontDestroyOnLoad(keeper);
            new GameObject("boot").AddComponent(new Probe { Id = "boot", Journal = journal });
        });
        World.Scenes.Register("Main", _ => new GameObject("home").AddComponent(new Probe { Id = "home", Journal = journal }));
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_keeping_survivors()
    {
        World.Scenes.LoadSceneImmediately("Init");
        Tick();
        // Drops the entries from loading Init and from its first frame, so the list below starts
        // with the second frame.
        journal.Clear();
        World.Scenes.LoadScene("Main");
        // LoadScene has queued the request and no more; the old scene stays active until the frame
        // ends.
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
        Tick();
        // The old scene gets its whole frame, LateUpdate included, before boot goes down and home
        // is built. The keepers show no OnDisable or OnDestroy, and home has no Start yet.
        Assert.Equal(
            ["keeper.Update", "keeperChild.Update", "boot.Update", "keeper.LateUpdate", "keeperChild.LateUpdate", "boot.LateUpdate",
             "boot.OnDisable", "boot.OnDestroy", "unloaded Init", "home.Awake", "home.OnEnable", "loaded Main"],
            journal);
        Assert.Equal("Main", World.Scenes.ActiveSceneName);
        journal.Clear();
        Tick();
        // home.Start waits for the first frame after the load and runs ahead of the survivors'
        // Update.
        Assert.Equal(["home.Start", "keeper.Update", "keeperChild.Update", "home.Update"], journal.Where(j => !j.EndsWith("LateUpdate")));
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_changes_nothing()
    {
        World.Scenes.LoadSceneImmediately("Init");
        Tick();
        journal.Clear();
        Assert.False(World.Scenes.Exists("Level_42"));
        Assert.True(World.Scenes.Exists("Main"));
        World.Scenes.LoadScene("Level_42");
        Tick();
        Assert.False(World.Scenes.IsLoadPending);
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
        // "loaded" is also part of "unloaded", so this one check rules out both scene events.
        Assert.DoesNotContain(journal, j => j.Contains("OnDestroy") || j.Contains("loaded"));
        Assert.Equal((LogLevel.Error, "Scene \"Level_42\" cannot be loaded: no scene of that name exists"), Assert.Single(LogLines.Lines));
    }

    [Fact]
    public void A_survivor_made_later_is_kept_too_and_other_late_objects_go()
    {
        World.Scenes.LoadSceneImmediately("Init");
        // Made after Init has finished loading, outside its builder; the DontDestroyOnLoad mark is
        // what sets it apart from stray.
        var manager = new GameObject("tweens");
        GameObject.DontDestroyOnLoad(manager);
        var stray = new GameObject("stray");
        World.Scenes.LoadSceneImmediately("Main");
        Assert.False(manager.IsDestroyed);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_goes_down_go_with_it()
    {
        // Both callbacks run during the unload itself, so these two objects come into being while
        // the teardown is already under way.
        GameObject? spawned = null, spawnedLater = null;
        World.Scenes.Register("Street", _ =>
        {
            new GameObject("dog").AddComponent(new Probe
            {
                Id = "dog",
                Journal = journal,
                OnDisabled = _ => spawned = new GameObject("confetti"),
                OnDestroyed = _ => spawnedLater = new GameObject("puff"),
            });
        });
        World.Scenes.LoadSceneImmediately("Street");
        World.Scenes.LoadSceneImmediately("Main");
        Assert.True(spawned!.IsDestroyed);
        Assert.True(spawnedLater!.IsDestroyed);
        Assert.Equal(1, World.ObjectCount); // the home object alone
    }

    [Fact]
    public void A_delayed_destruction_is_dropped_with_its_scene_and_kept_for_a_survivor()
    {
        World.Scenes.LoadSceneImmediately("Init");
        var puddle = new GameObject("puddle");
        GameObject.Destroy(puddle, 1f);
        var banner = new GameObject("banner");
        GameObject.DontDestroyOnLoad(banner);
        GameObject.Destroy(banner, 1f);
        // Half a second passes, so both one-second destructions are still pending when the scene
        // changes.
        Tick(10, 0.05f);
        World.Scenes.LoadScene("Main");
        Tick();
        Assert.True(puddle.IsDestroyed);
        Assert.False(banner.IsDestroyed);
        // 0.5 s, one default frame of 1/60 s and 9 × 0.05 s make about 0.967 s, just short of the
        // second.
        Tick(9, 0.05f);
        Assert.False(banner.IsDestroyed);
        // The total is now about 1.017 s: banner's countdown ran on through the load and did not
        // restart.
        Tick(1, 0.05f);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void A_child_given_to_a_survivor_later_survives_and_one_taken_from_it_does_not()
    {
        World.Scenes.LoadSceneImmediately("Init");
        var root = World.Objects.First(o => o.Name == "keeper");
        var given = new GameObject("given");
        given.Transform.SetParent(root.Transform);
        var born = new GameObject("born", root.Transform);
        var taken = root.Transform.GetChild(0).GameObject; // keeperChild
        // sceneRoot is an ordinary scene object, so keeperChild loses the protection it had under
        // keeper. Who the parent is at the unload decides, not who it was at creation.
        taken.Transform.SetParent(new GameObject("sceneRoot").Transform);
        World.Scenes.LoadSceneImmediately("Main");
        Assert.False(given.IsDestroyed);
        Assert.False(born.IsDestroyed);
        Assert.True(taken.IsDestroyed);
    }

    [Fact]
    public void A_load_asked_for_in_the_loaded_notification_follows_at_the_end_of_the_next_frame()
    {
        bool again = true;
        World.Scenes.SceneLoaded += s =>
        {
            if (s.Name != "Init" || !again) return;
            again = false;
            World.Scenes.LoadScene("Main");
        };
        World.Scenes.LoadScene("Init");
        Tick();
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
        // The request arrived during the end-of-frame load and is held over, so Init gets one full
        // frame of Start, Update and LateUpdate before it goes.
        Assert.True(World.Scenes.IsLoadPending);
        Tick();
        Assert.Equal("Main", World.Scenes.ActiveSceneName);
        Assert.Equal(
            ["keeper.Awake", "keeper.OnEnable", "keeperChild.Awake", "keeperChild.OnEnable", "boot.Awake", "boot.OnEnable", "loaded Init",
             "keeper.Start", "keeperChild.Start", "boot.Start", "keeper.Update", "keeperChild.Update", "boot.Update",
             "keeper.LateUpdate", "keeperChild.LateUpdate", "boot.LateUpdate",
             "boot.OnDisable", "boot.OnDestroy", "unloaded Init", "home.Awake", "home.OnEnable", "loaded Main"],
            journal);
    }

    [Fact]
    public void A_load_at_once_asked_for_while_a_scene_is_being_loaded_waits_for_the_end_of_the_frame()
    {
        var told = new List<string>();
        // Registered before the recording handler below. If the nested load ran on the spot, that
        // handler would hear of Init late, with Main already active.
        World.Scenes.SceneLoaded += s =>
        {
            if (s.Name == "Init") World.Scenes.LoadSceneImmediately("Main");
        };
        World.Scenes.SceneLoaded += s => told.Add($"loaded {s.Name} while {World.Scenes.ActiveSceneName} is active");
        World.Scenes.SceneUnloaded += s => told.Add($"unloaded {s.Name}");

        World.Scenes.LoadSceneImmediately("Init");
        Assert.Equal(["loaded Init while Init is active"], told);
        Tick();
        Assert.Equal(["loaded Init while Init is active", "unloaded Init", "loaded Main while Main is active"], told);
    }
}
