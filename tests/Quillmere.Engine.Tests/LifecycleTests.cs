namespace Quillmere.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    private readonly List<string> journal = new();

    private Probe Make(string id, GameObject? on = null, Action<Probe>? configure = null)
    {
        var p = new Probe { Id = id, Journal = journal };
        configure?.Invoke(p);
        (on ?? new GameObject(id)).AddComponent(p);
        return p;
    }

    [Fact]
    public void Created_during_update_starts_before_its_first_update_and_late_update()
    {
        Make("a", configure: p => p.OnUpdate = self =>
        {
            if (Time.FrameCount == 2) Make("b");
        });
        Tick(3);
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate",
             "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
             "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            journal);
    }
}
