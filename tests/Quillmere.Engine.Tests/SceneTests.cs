namespace Quillmere.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private readonly List<string> journal = new();

    public SceneTests()
    {
        World.Scenes.SceneUnloaded += s => journal.Add($"unloaded {s.Name}");
        World.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name}");
        World.Scenes.Register("Init", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent(new Probe { Id = "keeper", Journal = journal });
            new GameObject("keeperChild", keeper.Transform).AddComponent(new Probe { Id = "keeperChild", Journal = journal });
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
        journal.Clear();
        World.Scenes.LoadScene("Main");
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
        Tick();
        Assert.Equal(
            ["keeper.Update", "keeperChild.Update", "boot.Update", "keeper.LateUpdate", "keeperChild.LateUpdate", "boot.LateUpdate",
             "boot.OnDisable", "boot.OnDestroy", "unloaded Init", "home.Awake", "home.OnEnable", "loaded Main"],
            journal);
        Assert.Equal("Main", World.Scenes.ActiveSceneName);
        journal.Clear();
        Tick();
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
        Assert.DoesNotContain(journal, j => j.Contains("OnDestroy") || j.Contains("loaded"));
        Assert.Equal((LogLevel.Error, "Scene \"Level_42\" cannot be loaded: no scene of that name exists"), Assert.Single(LogLines.Lines));
    }

    [Fact]
    public void A_survivor_made_later_is_kept_too_and_other_late_objects_go()
    {
        World.Scenes.LoadSceneImmediately("Init");
        var manager = new GameObject("tweens");
        GameObject.DontDestroyOnLoad(manager);
        var stray = new GameObject("stray");
        World.Scenes.LoadSceneImmediately("Main");
        Assert.False(manager.IsDestroyed);
        Assert.True(stray.IsDestroyed);
    }
}
