namespace Quillmere.Engine.Tests;

/// <summary>The registries the renderer and the widgets walk: who is in, and in what order, while things come and go.</summary>
public sealed class RegistryTests : EngineTest
{
    [Fact]
    public void Renderers_switched_on_and_off_in_any_mix_are_listed_once_each_in_the_order_they_came_on()
    {
        var rng = new System.Random(12);
        // loose renderers and groups under parents, so one hide takes several out at once
        var all = new List<MeshRenderer>();
        var groups = new List<GameObject>();
        for (int i = 0; i < 60; i++) all.Add(new GameObject("loose" + i).AddComponent(new MeshRenderer()));
        for (int g = 0; g < 10; g++)
        {
            var parent = new GameObject("group" + g);
            groups.Add(parent);
            for (int i = 0; i < 5; i++) all.Add(new GameObject($"g{g}.{i}", parent.Transform).AddComponent(new MeshRenderer()));
        }
        // what the registry must equal: a plain list that appends what comes on and drops what goes off
        var expected = new List<MeshRenderer>(all);
        void Follow()
        {
            foreach (var r in all)
            {
                bool on = r.IsActiveAndEnabled && !r.IsDestroyed;
                if (on && !expected.Contains(r)) expected.Add(r);
                else if (!on) expected.Remove(r);
            }
        }
        var registry = World.Registry.MeshRenderers;
        for (int step = 0; step < 600; step++)
        {
            var r = all[rng.Next(all.Count)];
            switch (rng.Next(5))
            {
                case 0: r.Enabled = !r.Enabled; break;
                case 1: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                case 2: groups[rng.Next(groups.Count)].SetActive(rng.Next(2) == 0); break;
                case 3:
                    // off and on again goes to the back
                    if (expected.Remove(r)) expected.Add(r);
                    r.Enabled = false;
                    r.Enabled = true;
                    break;
                default:
                    if (rng.Next(10) == 0 && !r.IsDestroyed)
                    {
                        GameObject.Destroy(r.GameObject);
                        Tick();
                    }
                    break;
            }
            Follow();
            Assert.Equal(expected.Count, registry.Count);
            // read only now and then, so removals pile up between reads as they do between frames
            if (step % 7 == 0) Assert.Equal(expected, registry.Items);
        }
        Assert.Equal(expected, registry.Items);
        Assert.All(all, r => Assert.Equal(expected.Contains(r), registry.Items.Contains(r)));
    }

    [Fact]
    public void Finding_by_tag_lists_each_tagged_object_once_in_the_order_it_took_the_tag_while_tags_come_and_go()
    {
        var rng = new System.Random(31);
        string[] tags = ["Coin", "Dog", GameObject.Untagged];
        var all = new List<GameObject>();
        for (int i = 0; i < 80; i++) all.Add(new GameObject("o" + i) { Tag = tags[i % 3] });
        // what a find must equal: per tag, a plain list that appends an object when it takes the tag
        var expected = new Dictionary<string, List<GameObject>> { ["Coin"] = new(), ["Dog"] = new() };
        foreach (var o in all)
            if (expected.TryGetValue(o.Tag, out var list)) list.Add(o);
        var found = new List<GameObject>();
        for (int step = 0; step < 1500; step++)
        {
            var o = all[rng.Next(all.Count)];
            if (o.IsDestroyed) continue;
            switch (rng.Next(4))
            {
                case 0:
                case 1:
                    var to = tags[rng.Next(tags.Length)];
                    if (to == o.Tag) break;
                    if (expected.TryGetValue(o.Tag, out var from)) from.Remove(o);
                    if (expected.TryGetValue(to, out var into)) into.Add(o);
                    o.Tag = to;
                    break;
                case 2:
                    o.SetActive(!o.ActiveSelf);
                    break;
                default:
                    if (rng.Next(8) != 0) break;
                    if (expected.TryGetValue(o.Tag, out var gone)) gone.Remove(o);
                    GameObject.Destroy(o);
                    Tick();
                    var fresh = new GameObject("n" + step) { Tag = tags[step % 2] };
                    expected[fresh.Tag].Add(fresh);
                    all.Add(fresh);
                    break;
            }
            foreach (var (tag, members) in expected)
            {
                found.Clear();
                GameObject.FindGameObjectsWithTag(tag, found);
                Assert.Equal(members.Where(m => m.ActiveInHierarchy), found);
                Assert.Same(members.FirstOrDefault(m => m.ActiveInHierarchy), GameObject.FindWithTag(tag));
            }
        }
    }

    [Fact]
    public void A_registry_nobody_reads_does_not_grow_with_renderers_that_come_and_go()
    {
        // a headless run has no renderer to read the list and close its holes between frames
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 100; i++) renderers.Add(new GameObject("r" + i).AddComponent(new MeshRenderer()));
        var registry = World.Registry.MeshRenderers;
        int room = registry.Capacity;
        for (int round = 0; round < 50; round++)
            foreach (var r in renderers)
            {
                r.GameObject.SetActive(false);
                r.GameObject.SetActive(true);
            }
        Assert.Equal(room, registry.Capacity);
        Assert.Equal(renderers, registry.Items);
    }

    [Fact]
    public void The_main_camera_is_the_deepest_one_on_and_the_earliest_of_equals_even_after_others_left()
    {
        Camera Make(string name, int depth) => new GameObject(name).AddComponent(new Camera { Depth = depth });
        var a = Make("a", 0);
        var b = Make("b", 1);
        var c = Make("c", 1);
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(c, Camera.Main);
        b.Enabled = true; // back on, now after c
        Assert.Same(c, Camera.Main);
        c.GameObject.SetActive(false);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }
}
