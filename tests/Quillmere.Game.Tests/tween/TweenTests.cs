/*
 * Checks how tweens behave when driven frame by frame through a test world. A typical test builds
 * a Tween through its chained setters, which registers it with the TweenManager singleton, then
 * advances World with Step for one frame or Tick for several. It then compares what the callbacks
 * recorded, the manager's list and the captured log lines. The manager is shared by a test's
 * tweens and comes into being with the first one, so code that reads TweenManager.instance has to
 * run after a tween or manager was made.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.Tweens;

public sealed class TweenTests : ServiceTest
{
    /// <summary>
    /// Matched against the captured error lines, so it has to stay the same as the text logged when
    /// a tween is built with no manager present.
    /// </summary>
    private const string NoManager = "Attempted to make Tween without a TweenManager, so making one first";

    /// <summary>
    /// Leaves room for long single frames: the ease theory samples a curve with one step of up to a
    /// full second.
    /// </summary>
    public TweenTests() => World.Time.MaximumDeltaTime = 10f;

    /// <summary>
    /// Copies the manager's list, so a later change to it does not alter the result. Needs an
    /// existing manager, because instance is dereferenced without a null check.
    /// </summary>
    private static List<Tween> Running() => new(TweenManager.instance!.Tweens);

    /// <summary>
    /// Expected values are 2 + 8 × f(n). InQuad at 0.5 gives 2 + 8 × 0.25 = 4, and InOutQuad at
    /// 0.75 gives 2 + 8 × 0.875 = 9. OutQuad here follows n × (1 − (1 − n)²), so 0.5 gives 2 + 8 ×
    /// 0.375 = 5, and OutCubic multiplies that by n once more, giving 3.5. None, Custom and values
    /// outside the enum report 0 rather than the start value 2.
    /// </summary>
    [Theory]
    [InlineData(Tween.Ease.None, 0.5f, 0f)]
    [InlineData(Tween.Ease.None, 1f, 0f)]
    [InlineData(Tween.Ease.Custom, 0.5f, 0f)]
    [InlineData(Tween.Ease.Linear, 0.25f, 4f)]
    [InlineData(Tween.Ease.InQuad, 0.5f, 4f)]
    [InlineData(Tween.Ease.OutQuad, 0.5f, 5f)]
    [InlineData(Tween.Ease.InOutQuad, 0.25f, 3f)]
    [InlineData(Tween.Ease.InOutQuad, 0.75f, 9f)]
    [InlineData(Tween.Ease.InCubic, 0.5f, 3f)]
    [InlineData(Tween.Ease.OutCubic, 0.5f, 3.5f)]
    [InlineData(Tween.Ease.InOutCubic, 0.25f, 2.5f)]
    [InlineData(Tween.Ease.InOutCubic, 0.75f, 9.5f)]
    [InlineData(Tween.Ease.Exponential, 0.5f, 9.0464f)]
    [InlineData(Tween.Ease.Linear, 1f, 10f)]
    [InlineData(Tween.Ease.OutQuad, 1f, 10f)]
    [InlineData(Tween.Ease.OutCubic, 1f, 10f)]
    [InlineData(Tween.Ease.InOutQuad, 1f, 10f)]
    [InlineData(Tween.Ease.InOutCubic, 1f, 10f)]
    [InlineData(Tween.Ease.Exponential, 1f, 10f)]
    [InlineData((Tween.Ease)42, 0.5f, 0f)]
    [InlineData((Tween.Ease)(-1), 0.5f, 0f)]
    // off the middle, where variants of a curve that agree at 0.5 part ways
    [InlineData(Tween.Ease.Linear, 0.7f, 7.6f)]
    [InlineData(Tween.Ease.InQuad, 0.3f, 2.72f)]
    [InlineData(Tween.Ease.OutQuad, 0.3f, 3.224f)]
    [InlineData(Tween.Ease.OutQuad, 0.7f, 7.096f)]
    [InlineData(Tween.Ease.InOutQuad, 0.3f, 3.44f)]
    [InlineData(Tween.Ease.InOutQuad, 0.7f, 8.56f)]
    [InlineData(Tween.Ease.InCubic, 0.7f, 4.744f)]
    [InlineData(Tween.Ease.OutCubic, 0.3f, 2.3672f)]
    [InlineData(Tween.Ease.OutCubic, 0.7f, 5.5672f)]
    [InlineData(Tween.Ease.InOutCubic, 0.3f, 2.864f)]
    [InlineData(Tween.Ease.InOutCubic, 0.7f, 9.136f)]
    [InlineData(Tween.Ease.Exponential, 0.1f, 4.68665f)]
    [InlineData(Tween.Ease.Exponential, 0.9f, 9.92659f)]
    public void Eases_give_their_value_at_a_normalised_time(Tween.Ease ease, float n, float expected)
    {
        // from 2 to 10 over one second: one frame of n seconds samples the curve at n
        float seen = float.NaN;
        new Tween().SetStart(2f).SetEnd(10f).SetTime(1f).SetEase(ease).SetOnUpdate((v, t) => seen = v);

        World.Step(n);

        Assert.Equal(expected, seen, 4);
    }

    [Fact]
    public void A_zero_time_jumps_to_the_end_on_the_first_step_after_the_delay_and_completes_in_it()
    {
        var order = new List<string>();
        // With a zero duration the ease has no span to cover, so the single update must carry the
        // end value 3 whatever curve is set.
        var tween = new Tween().SetStart(1f).SetEnd(3f).SetTime(0f).SetDelay(0.05f).SetEase(Tween.Ease.OutCubic)
            .SetOnUpdate((v, t) => order.Add("update " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        tween.OnComplete = () => order.Add("complete");

        // Two frames reach 0.04 s, still inside the 0.05 s delay. The next frame reaches 0.06 s
        // and must deliver both callbacks; the two after it must add nothing.
        World.Tick(2, 0.02f);
        Assert.Empty(order);
        World.Tick(3, 0.02f);

        Assert.Equal(["update 3", "complete"], order);
        Assert.DoesNotContain(tween, Running());
    }

    [Fact]
    public void A_stopped_tween_gets_nothing_more_and_stopping_again_is_harmless()
    {
        int updates = 0, completes = 0;
        var tween = new Tween().SetEase(Tween.Ease.Linear).SetTime(0.1f).SetOnUpdate((v, t) => updates++);
        tween.OnComplete = () => completes++;
        var other = new Tween().SetEase(Tween.Ease.Linear).SetTime(5f);
        World.Step(1f / 60f);

        tween.Stop();
        tween.Stop();
        // Half a second is well past the 0.1 s duration, so a tween that was still running would
        // have completed by now.
        World.Tick(30, 1f / 60f);

        Assert.Equal((1, 0), (updates, completes));
        Assert.Equal([other], Running());
    }

    [Theory]
    [InlineData("start")]
    [InlineData("complete")]
    public void A_throwing_start_or_completion_stops_the_tween_once(string where)
    {
        int completes = 0, updates = 0;
        // Five seconds keeps the start case far from completion, while 0.01 s is shorter than one
        // frame, so the completion case updates and completes in its first frame.
        var tween = new Tween().SetEase(Tween.Ease.Linear).SetTime(where == "start" ? 5f : 0.01f)
            .SetOnUpdate((v, t) => updates++);
        if (where == "start") tween.OnStart = () => throw new InvalidOperationException();
        else tween.OnComplete = () =>
        {
            completes++;
            throw new InvalidOperationException();
        };
        // The log line counted below is written only while debug is on. The tween above has
        // already created the manager.
        TweenManager.instance!.debug = true;

        World.Tick(5, 1f / 60f);

        Assert.Empty(Running());
        // A throwing start prevents even the first update. A throwing completion comes after one
        // update and is not tried again in the four remaining frames.
        Assert.Equal(where == "start" ? (0, 0) : (1, 1), (updates, completes));
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Caught An Exception in a tween, so it's being stopped."));
    }

    [Fact]
    public void The_boot_scene_manager_is_registered_at_once_and_kept_so_the_first_tween_logs_nothing()
    {
        TweenManager? made = null, again = null;
        World.Scenes.Register("Boot", _ =>
        {
            // Creating the manager before the tween keeps the missing-manager error out of the
            // log, and the second call must hand back the same instance.
            made = TweenManager.CreateInScene();
            again = TweenManager.CreateInScene();
            new Tween().SetEase(Tween.Ease.Linear).SetTime(10f);
        });
        World.Scenes.Register("Level", _ => { });
        World.Scenes.LoadSceneImmediately("Boot");
        World.Scenes.LoadSceneImmediately("Level");
        World.Step(1f / 60f);
        // Built after the scene change, so it is the one tween left in the list and shows that the
        // manager still accepts new ones.
        new Tween();

        Assert.NotNull(made);
        Assert.Same(made, again);
        Assert.Same(made, TweenManager.instance);
        Assert.False(made!.IsDestroyed);
        Assert.Equal("TweenManager", made.Name);
        Assert.Single(made.Tweens); // the boot's own tween went with its scene
        Assert.Equal(0, LogLines.Count(LogLevel.Error, NoManager));
    }

    /// <summary>
    /// Around 60 updates in 70 frames pins the default duration at about one second; the range
    /// allows for rounding in the summed frame times.
    /// </summary>
    [Fact]
    public void Defaults_without_an_ease_report_zero_every_frame()
    {
        var seen = new List<float>();
        new Tween().SetOnUpdate((v, t) => seen.Add(v));

        World.Tick(70, 1f / 60f);

        Assert.InRange(seen.Count, 59, 61);
        Assert.All(seen, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Linear_after_a_delay_rises_to_its_end_then_completes_once_and_leaves()
    {
        var updates = new List<(double At, float V, float T)>();
        var order = new List<string>();
        var tween = new Tween().SetStart(0f).SetEnd(0.8f).SetTime(0.75f).SetDelay(0.75f).SetEase(Tween.Ease.Linear)
            .SetOnUpdate((v, t) =>
            {
                updates.Add((World.Time.Time, v, t));
                order.Add("update");
            });
        tween.OnComplete = () => order.Add("complete");

        World.Tick(120, 1f / 60f);

        // 0.75 s at 60 frames per second is 45 frames, give or take one for rounding. The 120
        // frames cover delay and duration, 90 in total, with some to spare.
        Assert.True(updates.Count is >= 44 and <= 46, $"{updates.Count} updates");
        Assert.True(updates[0].At >= 0.75 - 1e-4, "no update inside the delay");
        Assert.InRange(updates[0].T, 0f, 1f / 60f + 1e-4f);
        for (int i = 1; i < updates.Count; i++)
        {
            Assert.True(updates[i].V > updates[i - 1].V);
            // The time passed to the callback excludes the delay, so 0.375 gives 0.4. Min covers a
            // last frame that runs past 0.75 s.
            Assert.Equal(Math.Min(0.8f, 0.8f * updates[i].T / 0.75f), updates[i].V, 4);
        }
        Assert.Equal(0.8f, updates[^1].V);
        Assert.Equal("complete", order[^1]);
        Assert.Equal(1, order.Count(o => o == "complete"));
        Assert.Equal("update", order[^2]);
        Assert.DoesNotContain(tween, Running());
    }

    [Fact]
    public void A_throwing_tween_is_stopped_alone_and_logged_once_when_debugging()
    {
        int good = 0, bad = 0;
        var goodTween = new Tween().SetEase(Tween.Ease.Linear).SetTime(5f).SetOnUpdate((v, t) => good++);
        TweenManager.instance!.debug = true;
        // Being newer, this one is stepped before goodTween, so its removal happens in the middle
        // of the walk and must not cost goodTween a frame.
        var badTween = new Tween().SetEase(Tween.Ease.Linear).SetTime(5f).SetOnUpdate((v, t) =>
        {
            bad++;
            throw new InvalidOperationException("boom");
        });

        World.Tick(10, 1f / 60f);

        Assert.Equal(1, bad);
        Assert.Equal(10, good);
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Caught An Exception in a tween, so it's being stopped."));
        Assert.Equal([goodTween], Running());
        Assert.DoesNotContain(badTween, Running());
    }

    [Fact]
    public void A_throwing_tween_without_debug_is_stopped_silently()
    {
        var tween = new Tween().SetEase(Tween.Ease.Linear).SetOnUpdate((v, t) => throw new InvalidOperationException());
        // Drops the error logged when the tween above had to make its own manager, so that any
        // line left afterwards comes from the step.
        LogLines.Clear();

        World.Step(1f / 60f);

        Assert.Empty(Running());
        Assert.Empty(LogLines.Lines);
        _ = tween;
    }

    /// <summary>
    /// While no time has elapsed the start callback fires again on each frame, five times here, and
    /// updates are held back. Once time moves it fires one last time, making six, and three updates
    /// follow.
    /// </summary>
    [Fact]
    public void Frozen_game_time_holds_the_tween_and_repeats_its_start()
    {
        int starts = 0, updates = 0;
        var tween = new Tween().SetEase(Tween.Ease.Linear).SetOnUpdate((v, t) => updates++);
        tween.OnStart = () => starts++;
        World.Time.TimeScale = 0f;

        World.Tick(5, 1f / 60f);
        Assert.Equal((5, 0), (starts, updates));

        World.Time.TimeScale = 1f;
        World.Tick(3, 1f / 60f);
        Assert.Equal((6, 3), (starts, updates));
        Assert.Contains(tween, Running());
    }

    [Fact]
    public void Tweens_step_newest_first_and_one_made_during_the_walk_waits_a_frame()
    {
        var order = new List<string>();
        // The count is 2 only when this callback runs in the first frame, after "second" and
        // "first" were added, so the third tween is created exactly once and while the manager is
        // walking its list.
        new Tween().SetEase(Tween.Ease.Linear).SetTime(5f).SetOnUpdate((v, t) =>
        {
            order.Add("first");
            if (order.Count == 2) new Tween().SetEase(Tween.Ease.Linear).SetTime(5f).SetOnUpdate((v2, t2) => order.Add("third"));
        });
        new Tween().SetEase(Tween.Ease.Linear).SetTime(5f).SetOnUpdate((v, t) => order.Add("second"));

        World.Tick(3, 1f / 60f);

        // the third, made in the first frame's walk, is first stepped in the second frame
        Assert.Equal(["second", "first", "third", "second", "first", "third", "second", "first"], order);
    }

    [Fact]
    public void Unloading_a_scene_stops_every_tween_and_the_manager_lives_on()
    {
        World.Scenes.Register("A", _ => { });
        World.Scenes.Register("B", _ => { });
        World.Scenes.LoadSceneImmediately("A");
        new Tween().SetEase(Tween.Ease.Linear).SetTime(10f);
        // Still waiting out its delay when the scene goes, which shows that pending tweens are
        // stopped as well as running ones.
        new Tween().SetEase(Tween.Ease.Linear).SetTime(10f).SetDelay(3f);
        var manager = TweenManager.instance!;
        Assert.Equal(2, manager.Tweens.Count);

        World.Scenes.LoadScene("B");
        World.Step(1f / 60f);

        Assert.Empty(manager.Tweens);
        Assert.Same(manager, TweenManager.instance);
        Assert.False(manager.IsDestroyed);
        Assert.Equal("B", World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Only the tween that finds no manager logs the error; the second joins the existing one.
    /// </summary>
    [Fact]
    public void The_first_tween_makes_the_manager_and_logs_once()
    {
        new Tween();
        var manager = TweenManager.instance;
        new Tween();

        Assert.NotNull(manager);
        Assert.Same(manager, TweenManager.instance);
        Assert.Equal("TweenManager", manager!.Name);
        Assert.Equal(2, manager.Tweens.Count);
        Assert.Equal(1, LogLines.Count(LogLevel.Error, NoManager));
    }

    [Fact]
    public void A_tween_built_inside_a_scene_builder_finds_a_registered_manager()
    {
        World.Scenes.Register("A", _ => new Tween().SetEase(Tween.Ease.Linear));
        World.Scenes.LoadSceneImmediately("A");

        Assert.NotNull(TweenManager.instance);
        Assert.Single(TweenManager.instance!.Tweens);
        // A frame after the load, the tween must still be listed: loading the scene that built it
        // does not stop it.
        World.Step(1f / 60f);
        Assert.Single(TweenManager.instance.Tweens);
    }

    /// <summary>
    /// The surplus manager destroys just its component during the step, so the GameObject it was
    /// added to survives along with anything else on it.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_its_own_component()
    {
        new Tween();
        var first = TweenManager.instance!;
        var other = new GameObject("Other");
        var second = other.AddComponent<TweenManager>();

        World.Step(1f / 60f);

        Assert.Same(first, TweenManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }
}
