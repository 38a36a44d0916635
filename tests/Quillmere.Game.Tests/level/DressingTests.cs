/*
 * Checks small scene behaviours: random prop scale, timed destruction, choosing one dog model, the
 * floor's theme variants, actors listening to the controller's events, and objects kept across
 * scene loads. Most tests hand Scene a builder, which prepares a new save and the controller, then
 * registers and loads a scene made by that builder. Objects are captured in local variables while
 * the scene is built and examined after one or more ticks.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

/// <summary>The small dressing behaviours, each on a bare scene beside the controller.</summary>
public sealed class DressingTests : LevelTest
{
    /// <summary>
    /// The save and the controller come first, so that components can reach the controller while
    /// the scene is being built. The builder runs on loading, not on registering.
    /// </summary>
    private void Scene(Action build)
    {
        LoadNewSave();
        BuildController("Init");
        World.Scenes.Register("Dressing", _ => build());
        World.Scenes.LoadSceneImmediately("Dressing");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.7f, 1.1f)]
    [InlineData(2f, 2f)]
    public void Random_scale_multiplies_the_scene_scale_within_its_range(float min, float max)
    {
        var props = new List<GameObject>();
        Scene(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("Prop");
                go.Transform.LocalScale = new Vector3(2f, 3f, 4f);
                go.AddComponent(new PropRandomScaler { minScale = min, maxScale = max });
                props.Add(go);
            }
        });
        Tick();
        foreach (var p in props)
        {
            var s = p.Transform.LocalScale;
            // The factor is recovered from X and must fit the other axes too: an X of 1.8 gives
            // 0.9, so Y has to be 2.7 and Z 3.6. Equal limits make the factor exact.
            float r = s.X / 2f;
            Assert.InRange(r, min, max);
            Assert.Equal(new Vector3(2f, 3f, 4f) * r, s);
        }
        // drawn once: showing the prop again does not scale it again
        var once = props[1].Transform.LocalScale;
        // Hiding and showing the object would scale it a second time if the component drew its
        // factor on enabling.
        props[1].SetActive(false);
        props[1].SetActive(true);
        Tick();
        Assert.Equal(once, props[1].Transform.LocalScale);
    }

    /// <summary>
    /// A timer of 2.5 s is 150 ticks, and the object is still there after the 150th and gone after
    /// the 151st. A zero or negative timer removes it in the first tick.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(2.5f, 151)]
    public void A_destroy_timer_removes_its_object_after_its_time_in_game_time(float timer, int framesUntilGone)
    {
        GameObject? obj = null;
        Scene(() =>
        {
            obj = new GameObject("Timed");
            obj.AddComponent(new DestroyTimer { timer = timer });
        });
        if (timer > 0f)
        {
            // a pause holds the countdown
            Tick();
            Time.TimeScale = 0f;
            Tick(120);
            Time.TimeScale = 1f;
            // One tick ran before the pause, so 151 - 2 = 149 more reach the 150th; the 120 paused
            // ticks must not count.
            Tick(framesUntilGone - 2);
            Assert.False(obj!.IsDestroyed);
            Tick(1);
        }
        else
        {
            Tick(framesUntilGone);
        }
        Assert.True(obj!.IsDestroyed);
    }

    /// <summary>
    /// Zero models is a valid setup: nothing is shown and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_random_dog_shows_exactly_one_of_its_models(int count)
    {
        var models = new List<GameObject>();
        Scene(() =>
        {
            var spot = new GameObject("Spot");
            var chooser = new ChooseRandomDog();
            for (int i = 0; i < count; i++)
            {
                var m = new GameObject("Model " + i, spot.Transform);
                chooser.meshes.Add(m);
                models.Add(m);
            }
            spot.AddComponent(chooser);
        });
        Tick();
        int shown = 0;
        foreach (var m in models)
            if (m.ActiveSelf) shown++;
        Assert.Equal(count == 0 ? 0 : 1, shown);
    }

    /// <summary>
    /// Theme 5 has no variant among the three, and then the floor shows none rather than falling
    /// back to the first.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(5, new[] { false, false, false })]
    public void The_floor_shows_the_variant_of_the_cheat_theme(int theme, bool[] expected)
    {
        var floors = new List<GameObject>();
        LoadNewSave();
        BuildController("Init");
        // The theme has to be set after the controller is built and before the scene loads, which
        // is why this test does these steps itself instead of calling Scene.
        SetCheat(nameof(CheatController.cheatTheme), theme);
        World.Scenes.Register("Floor", _ =>
        {
            var go = new GameObject("Floor");
            var f = new LevelFloor();
            for (int i = 0; i < 3; i++)
            {
                var v = new GameObject("Variant " + i, go.Transform);
                f.meshes.Add(v);
                floors.Add(v);
            }
            go.AddComponent(f);
        });
        World.Scenes.LoadSceneImmediately("Floor");
        Tick();
        Assert.Equal(expected, floors.ConvertAll(f => f.ActiveSelf).ToArray());
    }

    [Fact]
    public void Stand_by_actors_follow_the_events_while_enabled_and_a_kept_object_survives_a_scene_load()
    {
        PlayerController? player = null;
        EnemyController? enemy = null;
        GameObject? kept = null;
        Scene(() =>
        {
            player = new GameObject("Player").AddComponent<PlayerController>();
            enemy = new GameObject("Enemy").AddComponent<EnemyController>();
            kept = new GameObject("Kept");
            kept.AddComponent<DontDestroy>();
        });
        // Counted after the scene is built, so it includes the two actors' subscriptions;
        // disabling both must bring it down by exactly two.
        int before = Controller.onStart.Count;
        Tick();
        Assert.True(player!.active && enemy!.active);
        Assert.Equal(before, Controller.onStart.Count);
        player.GameObject.SetActive(false);
        enemy.GameObject.SetActive(false);
        Assert.Equal(before - 2, Controller.onStart.Count);
        Assert.Equal(0, Controller.onGameComplete.Count);
        World.Scenes.LoadSceneImmediately("Main");
        Tick();
        Assert.False(kept!.IsDestroyed);
        // The player was disabled before the load, so this also shows that inactive objects go
        // with their scene.
        Assert.True(player.GameObject.IsDestroyed);
    }
}
