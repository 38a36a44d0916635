/*
 * Checks delayed calls, routines, delayed destruction and the clock they depend on. Small
 * behaviours record the frame in which something ran, and tests use Tick with a chosen step, so an
 * expected frame number is the delay divided by that step. Setting TimeScale to 0 lets frames pass
 * while game time stands still, which separates scaled from real time. The last tests feed the
 * clock stalls, invalid values and reported work times.
 */
using System.Collections;

namespace Quillmere.Engine.Tests;

/// <summary>Delayed calls by name, timed routines and delayed destruction, all in scaled time.</summary>
public sealed class TimingTests : EngineTest
{
    private sealed class Timer : Behaviour
    {
        public readonly List<string> Fired = new();
        public void Ring() => Fired.Add($"Ring@{Time.FrameCount}");
        public void Chime() => Fired.Add($"Chime@{Time.FrameCount}");
        /// <summary>
        /// Reschedules itself on each run with no delay, so it would run without end inside one
        /// frame if new calls joined the pass in progress.
        /// </summary>
        private void Again()
        {
            Fired.Add($"Again@{Time.FrameCount}");
            Invoke(Again, 0f); // scheduled while firing: the next frame at the earliest
        }
        public void StartAgain() => Invoke(Again, 0f);
    }

    private Timer MakeTimer() => new GameObject("timer").AddComponent<Timer>();

    [Fact]
    public void A_delayed_call_fires_after_its_scaled_delay_and_waits_while_time_is_frozen()
    {
        var t = MakeTimer();
        t.Invoke(t.Ring, 0.5f);     // by the method itself
        t.Invoke("Chime", 1.0f);    // by name
        // Frames 1 to 3 bring 0.3 s of game time, and the next 50 frames add none, so Ring still
        // lacks 0.2 s when time resumes.
        Tick(3, 0.1f);
        World.Time.TimeScale = 0f;
        Tick(50, 0.1f);
        Assert.Empty(t.Fired);
        Assert.True(t.IsInvoking("Ring"));
        World.Time.TimeScale = 1f;
        Tick(10, 0.1f);
        // 0.5 s of game time is the 5th unfrozen frame (frame 55), 1.0 s the 10th (frame 60)
        Assert.Equal(["Ring@55", "Chime@60"], t.Fired);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Cancel_by_name_cancel_all_and_is_invoking()
    {
        var t = MakeTimer();
        t.Invoke(t.Ring, 1f);
        t.Invoke(t.Ring, 2f);
        t.Invoke(t.Chime, 1f);
        Assert.True(t.IsInvoking("Ring"));
        Assert.False(t.IsInvoking("ring")); // names are exact
        // Removes both pending Ring calls, the one due at 1 s and the one due at 2 s, and leaves
        // Chime alone.
        t.CancelInvoke("Ring");
        Assert.False(t.IsInvoking("Ring"));
        Assert.True(t.IsInvoking("Chime"));
        Assert.True(t.IsInvoking());
        // 70 frames are about 1.17 s; Chime is due at 1 s, which is frame 60.
        Tick(70);
        Assert.Equal(["Chime@60"], t.Fired);
        t.Invoke(t.Ring, 1f);
        t.Invoke(t.Chime, 1f);
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        // Two seconds, well past the 1 s of both cancelled calls.
        Tick(120);
        Assert.Equal(["Chime@60"], t.Fired);
    }

    [Fact]
    public void A_call_scheduled_while_firing_waits_for_the_next_frame()
    {
        var t = MakeTimer();
        t.StartAgain();
        Tick(3);
        Assert.Equal(["Again@1", "Again@2", "Again@3"], t.Fired);
    }

    /// <summary>
    /// Disabling and destroying differ here: a disabled behaviour's call still fires on time, at
    /// 0.1 s or frame 6, while destruction removes what is pending and refuses new calls without
    /// throwing.
    /// </summary>
    [Fact]
    public void Disabling_keeps_pending_calls_and_destroying_drops_them()
    {
        var t = MakeTimer();
        t.Invoke(t.Ring, 0.1f);
        t.Enabled = false;
        Tick(10);
        Assert.Equal(["Ring@6"], t.Fired);
        t.Invoke(t.Chime, 0.1f);
        GameObject.Destroy(t.GameObject);
        // Chime needs about six frames, so it is still pending when the object goes at the end of
        // this one.
        Tick();
        Assert.False(t.IsInvoking());
        Assert.Equal(0, World.PendingDelayedCalls);
        Tick(20);
        Assert.Equal(["Ring@6"], t.Fired);
        // asked of a destroyed behaviour, a call is never even pending
        t.Invoke(t.Ring, 0.1f);
        t.Invoke("Chime", 0.1f);
        Assert.False(t.IsInvoking());
        Assert.Equal(0, World.PendingDelayedCalls);
    }

    /// <summary>
    /// Schedules a call from each of its last two callbacks, when its destruction is already
    /// running. Dropping pending calls once, before these callbacks, would not be enough to catch
    /// them.
    /// </summary>
    private sealed class Farewell : Behaviour
    {
        public int Fired;
        public void Ring() => Fired++;
        protected internal override void OnDisable() => Invoke(Ring, 0.1f);
        protected internal override void OnDestroy() => Invoke(Ring, 0.2f);
    }

    [Fact]
    public void Calls_asked_for_in_the_last_callbacks_of_a_destroyed_behaviour_are_dropped_too()
    {
        var f = new GameObject("f").AddComponent<Farewell>();
        Tick();
        GameObject.Destroy(f.GameObject);
        Tick();
        Assert.False(f.IsInvoking());
        Assert.Equal(0, World.PendingDelayedCalls);
        // Half a second, longer than both delays of 0.1 s and 0.2 s.
        Tick(30);
        Assert.Equal(0, f.Fired);
    }

    [Fact]
    public void A_misspelt_name_fails_loudly_when_scheduled()
    {
        var t = MakeTimer();
        // Invoke checks the name when it is called, so the error surfaces at the line with the
        // typing mistake and nothing is queued.
        var e = Assert.Throws<ArgumentException>(() => t.Invoke("Rnig", 1f));
        Assert.Contains("\"Rnig\"", e.Message);
        Assert.Equal(0, World.PendingDelayedCalls);
    }

    /// <summary>
    /// Tock is private to this base type. CuckooClock adds nothing, so finding "Tock" on it means
    /// searching the base types as well.
    /// </summary>
    private class Clock : Behaviour
    {
        public int Tocks;
        private void Tock() => Tocks++;
        public void Arm() => Invoke(Tock, 1f);
    }

    private sealed class CuckooClock : Clock;

    /// <summary>
    /// A call can be scheduled by name and found or cancelled by delegate, and the other way round.
    /// An unknown name throws in Invoke, but CancelInvoke and IsInvoking log an error and carry on.
    /// </summary>
    [Fact]
    public void A_call_is_keyed_by_its_method_whether_passed_or_named_and_a_name_no_method_has_is_logged()
    {
        var t = MakeTimer();
        Action ring = t.Ring;
        t.Invoke("Ring", 1f);
        t.Invoke(t.Chime, 1f);
        Assert.True(t.IsInvoking(ring)); // scheduled by name, found by the method
        t.CancelInvoke(ring);
        Assert.False(t.IsInvoking("Ring"));
        Assert.True(t.IsInvoking(t.Chime));
        t.CancelInvoke("Chmie");
        // A wrong name answers false and logs, whereas a right name with nothing pending, as with
        // "Ring" above, answers false silently.
        Assert.False(t.IsInvoking("Rign"));
        Assert.True(t.IsInvoking("Chime"));
        Assert.Equal(
            [(LogLevel.Error, "timer (Timer): CancelInvoke(\"Chmie\") names no parameterless method of Timer"),
             (LogLevel.Error, "timer (Timer): IsInvoking(\"Rign\") names no parameterless method of Timer")],
            LogLines.Lines);
        // a private method of a base type is the behaviour's own too
        var cuckoo = new GameObject("cuckoo").AddComponent<CuckooClock>();
        cuckoo.Arm();
        Assert.True(cuckoo.IsInvoking("Tock"));
        Tick(70);
        Assert.Equal(["Chime@60"], t.Fired);
        Assert.Equal(1, cuckoo.Tocks);
        // Still the two errors from above: looking up the inherited private Tock logged nothing.
        Assert.Equal(2, LogLines.Lines.Count);
    }

    private class Bell : Behaviour
    {
        public readonly List<string> Rang = new();
        protected virtual void Toll() => Rang.Add("bell");
        /// <summary>
        /// Takes no parameters but has a type parameter, so a call by name could not know which T
        /// to use.
        /// </summary>
        public void Peal<T>() => Rang.Add(typeof(T).Name);
    }

    private sealed class ChurchBell : Bell
    {
        protected override void Toll() => Rang.Add("church");
    }

    /// <summary>
    /// Both behaviours are asked for "Toll", and each runs the version of its own type. Peal is
    /// refused like an unknown name: Invoke throws and IsInvoking logs.
    /// </summary>
    [Fact]
    public void A_call_by_name_runs_the_types_own_override_and_a_generic_method_is_no_parameterless_one()
    {
        var plain = new GameObject("plain").AddComponent<Bell>();
        var church = new GameObject("church").AddComponent<ChurchBell>();
        plain.Invoke("Toll", 0f);
        church.Invoke("Toll", 0f);
        Tick();
        Assert.Equal(["bell"], plain.Rang);
        Assert.Equal(["church"], church.Rang);
        Assert.Throws<ArgumentException>(() => plain.Invoke("Peal", 0f));
        Assert.False(church.IsInvoking("Peal"));
        Assert.Equal([(LogLevel.Error, "church (ChurchBell): IsInvoking(\"Peal\") names no parameterless method of ChurchBell")], LogLines.Lines);
    }

    [Fact]
    public void Delayed_destructions_due_together_go_in_the_order_they_were_asked_for()
    {
        var journal = new List<string>();
        var objs = new List<GameObject>();
        foreach (var id in new[] { "first", "second", "third" })
        {
            var go = new GameObject(id);
            go.AddComponent(new Probe { Id = id, Journal = journal });
            objs.Add(go);
        }
        Tick();
        // All three are due at the same moment and are asked for in an order that differs from
        // their creation, so the result shows which order counts.
        GameObject.Destroy(objs[1], 0.5f);
        GameObject.Destroy(objs[0], 0.5f);
        GameObject.Destroy(objs[2], 0.5f);
        journal.Clear();
        Tick(30, 0.1f);
        Assert.Equal(["second.OnDestroy", "first.OnDestroy", "third.OnDestroy"], journal.Where(j => j.EndsWith("OnDestroy")));
    }

    /// <summary>
    /// Rings twice in all: the first ring schedules the second 0.35 s later, and the second
    /// schedules nothing. All repeaters share one Fired list, which must be set before the first
    /// ring.
    /// </summary>
    private sealed class Repeater : Behaviour
    {
        public int Id;
        public List<(int Id, long Frame)> Fired = null!;
        private int times;
        public void Ring()
        {
            Fired.Add((Id, Time.FrameCount));
            if (++times == 1) Invoke(Ring, 0.35f); // scheduled while firing: the ring may have to grow mid-walk
        }
    }

    [Fact]
    public void Hundreds_of_calls_keep_their_order_through_growth_and_behind_a_long_wait()
    {
        var fired = new List<(int Id, long Frame)>();
        var blocker = MakeTimer();
        // Due long after the 2 s simulated here, so later calls have to fire past an older entry
        // that stays pending.
        blocker.Invoke(blocker.Ring, 100f); // stays at the front of the queue the whole time
        var owners = new List<Repeater>();
        for (int i = 0; i < 300; i++)
        {
            var r = new GameObject("r" + i).AddComponent(new Repeater { Id = i, Fired = fired });
            owners.Add(r);
            // Delays fall halfway between frames, which keeps rounding from moving a call to
            // another frame. With i = 9 the remainder is 2, the delay 0.25 s, and the ring comes
            // in frame 3, at 0.3 s.
            r.Invoke(r.Ring, (i % 7) * 0.1f + 0.05f);
        }
        Tick(20, 0.1f);
        // 300 repeaters ring twice each; the latest second ring is in frame 11, inside the 20
        // frames run.
        Assert.Equal(600, fired.Count);
        for (int i = 0; i < 300; i++)
        {
            // The second ring is due 0.35 s after the first, which rounds up to four frames: for i
            // = 9, frames 3 and 7.
            int first = i % 7 + 1;
            Assert.Equal([first, first + 4], fired.Where(f => f.Id == i).Select(f => (int)f.Frame));
        }
        // within a frame, calls fire in the order they were scheduled: the first round (scheduled up front)
        // before the second (scheduled while firing in earlier frames), each ascending
        foreach (var frame in fired.GroupBy(f => f.Frame))
        {
            var ids = frame.Select(f => f.Id).ToList();
            // The remainder tells the rounds apart. In frame 5, ids with remainder 4 ring for the
            // first time and ids with remainder 0 for the second.
            var firstRound = ids.Where(id => id % 7 + 1 == frame.Key).ToList();
            var secondRound = ids.Where(id => id % 7 + 1 != frame.Key).ToList();
            Assert.Equal(firstRound.Order(), firstRound);
            Assert.Equal(secondRound.Order(), secondRound);
            Assert.Equal(firstRound.Concat(secondRound), ids);
        }
        Assert.Empty(blocker.Fired);
        Assert.True(blocker.IsInvoking("Ring"));
        Assert.Equal(1, World.PendingDelayedCalls);
    }

    /// <summary>
    /// Mixes timed waits with a yield of null, which resumes in the next frame. Each step records
    /// its frame, so the length of every wait can be read from the list.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public readonly List<string> Steps = new();
        public IEnumerator Body()
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Steps.Add($"waited@{Time.FrameCount}");
            yield return null;
            Steps.Add($"next@{Time.FrameCount}");
            yield return Wait.Seconds(1f);
            Steps.Add($"end@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// The routine starts at frame 2 and sits through 30 frozen frames, up to frame 32. Its 0.5 s
    /// then take five frames to 37, the null yield one more to 38, and the last second ten more to
    /// 48.
    /// </summary>
    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_waits_in_scaled_time()
    {
        var l = new GameObject("loader").AddComponent<Loader>();
        Tick(2, 0.1f);
        l.StartRoutine(l.Body());
        Assert.Equal(["begin@2"], l.Steps);
        World.Time.TimeScale = 0f;
        Tick(30, 0.1f);
        Assert.Equal(["begin@2"], l.Steps);
        World.Time.TimeScale = 1f;
        Tick(30, 0.1f);
        Assert.Equal(["begin@2", "waited@37", "next@38", "end@48"], l.Steps);
        Assert.False(l.IsRoutineRunning);
    }

    [Fact]
    public void A_routine_stops_when_its_behaviour_is_disabled_and_does_not_come_back()
    {
        var l = new GameObject("loader").AddComponent<Loader>();
        l.StartRoutine(l.Body());
        // Frame 10 falls inside the final one-second wait, which would end at frame 16.
        Tick(10, 0.1f);
        Assert.Equal(["begin@0", "waited@5", "next@6"], l.Steps);
        l.GameObject.SetActive(false);
        Assert.False(l.IsRoutineRunning);
        l.GameObject.SetActive(true);
        // Runs to frame 40, well past frame 16, so a routine that was merely paused would have
        // added its "end" step.
        Tick(30, 0.1f);
        Assert.Equal(["begin@0", "waited@5", "next@6"], l.Steps);
    }

    /// <summary>
    /// Covers three ways of being switched off: the behaviour disabled, its object inactive, and
    /// its object destroyed. In each case the start is refused with one warning and no exception,
    /// and not even the part before the first wait runs.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    public void A_routine_asked_of_a_switched_off_behaviour_runs_no_step_at_all(string how)
    {
        var l = new GameObject("loader").AddComponent<Loader>();
        if (how == "disabled") l.Enabled = false;
        else if (how == "hidden") l.GameObject.SetActive(false);
        else
        {
            GameObject.Destroy(l.GameObject);
            // Destroy takes effect at the end of a frame; without this Tick the behaviour would
            // still be live.
            Tick();
        }
        l.StartRoutine(l.Body());
        Tick(20, 0.1f);
        Assert.Empty(l.Steps);
        Assert.False(l.IsRoutineRunning);
        Assert.Equal((LogLevel.Warning, "loader (Loader): a routine cannot start while the behaviour is switched off"),
            Assert.Single(LogLines.Lines));
    }

    /// <summary>
    /// Starts its routine in Awake, the earliest callback, while the scene's builder is still
    /// running.
    /// </summary>
    private sealed class EarlyLoader : Behaviour
    {
        public readonly List<string> Steps = new();
        protected internal override void Awake() => StartRoutine(Body());
        private IEnumerator Body()
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return Wait.Seconds(0.2f);
            Steps.Add($"end@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_started_in_Awake_of_a_scene_object_runs()
    {
        EarlyLoader l = null!;
        // The builder runs inside LoadScene, so l is set and the first step recorded before any
        // Tick, at frame 0. The 0.2 s wait then ends at frame 2.
        LoadScene("Init", () => l = new GameObject("boot").AddComponent<EarlyLoader>());
        Tick(3, 0.1f);
        Assert.Equal(["begin@0", "end@2"], l.Steps);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_takes_the_children()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var killer = new Probe { Id = "killer", Journal = journal };
        killer.OnUpdate = _ =>
        {
            // Acts in the second frame, after both probes have had one ordinary frame.
            if (Time.FrameCount != 2) return;
            GameObject.Destroy(parent);
            Assert.False(parent.IsDestroyed); // not yet
        };
        // Added before the child's probe, so the killer updates first and the child's Update in
        // frame 2 comes after the request.
        new GameObject("k").AddComponent(killer);
        var kid = child.AddComponent(new Probe { Id = "child", Journal = journal });
        Tick(2);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(Component.IsNullOrDestroyed(kid));
        // The doomed child still gets its LateUpdate; OnDisable and OnDestroy follow once the
        // frame's callbacks are done.
        Assert.Equal(["killer.LateUpdate", "child.LateUpdate", "child.OnDisable", "child.OnDestroy"], journal.Skip(journal.Count - 4));
        // One Update per frame, including the frame in which its parent was marked for
        // destruction.
        Assert.Equal(2, journal.Count(j => j == "child.Update"));
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_time()
    {
        var go = new GameObject("puddle");
        GameObject.Destroy(go, 1f);
        // Half of the second passes here, none in the 50 frozen frames, and 0.4 s in the four
        // frames after that; the last single frame completes it.
        Tick(5, 0.1f);
        World.Time.TimeScale = 0f;
        Tick(50, 0.1f);
        Assert.False(go.IsDestroyed);
        World.Time.TimeScale = 1f;
        Tick(4, 0.1f);
        Assert.False(go.IsDestroyed);
        Tick(1, 0.1f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The limit applies to the simulated step alone: after a 5 s frame DeltaTime is 1/3 s, while
    /// RealtimeSinceStartup still advances by the full 5 s. TimeScale changes DeltaTime and leaves
    /// UnscaledDeltaTime as it was.
    /// </summary>
    [Fact]
    public void A_long_stall_is_clamped_to_a_third_of_a_second()
    {
        Tick(1, 5f);
        Assert.Equal(1f / 3f, World.Time.DeltaTime, 1e-6f);
        Assert.Equal(5.0, World.Time.RealtimeSinceStartup, 1e-9);
        World.Time.TimeScale = 0.5f;
        Tick(1, 0.1f);
        Assert.Equal(0.05f, World.Time.DeltaTime, 1e-6f);
        Assert.Equal(0.1f, World.Time.UnscaledDeltaTime, 1e-6f);
    }

    /// <summary>
    /// The first three rows pair a bad frame time with a normal scale, the last two a normal frame
    /// time with a bad scale. Either way the frame counts as zero game time.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, float.NaN)]
    [InlineData(0.1f, -2f)]
    public void A_bad_frame_time_or_time_scale_moves_nothing_and_poisons_no_clock(float realSeconds, float scale)
    {
        // A good frame first, so the clock stands at 0.1 s and a change in either direction would
        // show.
        Tick(1, 0.1f);
        World.Time.TimeScale = scale;
        Tick(1, realSeconds);
        Assert.Equal(0f, World.Time.DeltaTime);
        Assert.Equal(0.1, World.Time.Time, 1e-6);
        Assert.True(double.IsFinite(World.Time.RealtimeSinceStartup));
        Assert.True(double.IsFinite(World.Time.UnscaledTime));
        World.Time.TimeScale = 1f;
        // The clock goes on from 0.1 s to 0.2 s, so the bad frame left nothing behind in the
        // running total.
        Tick(1, 0.1f);
        Assert.Equal(0.2, World.Time.Time, 1e-6);
    }

    /// <summary>
    /// Expected values follow one rule: the reported work if it is usable, but no more than the
    /// frame's length, which is itself cut to 1/3 s. A 0.05 s report in a 1/60 s frame gives 1/60
    /// s; with no report or NaN the frame's length is used.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 1f / 60f, 0.005f)]   // a capped frame: its work, not its length
    [InlineData(-1f, 1f / 60f, 1f / 60f)]    // nothing reported (headless): the frame itself
    [InlineData(0.05f, 1f / 60f, 1f / 60f)]  // no frame holds more work than its own length
    [InlineData(2f, 2f, 1f / 3f)]            // a stall is cut to the longest frame simulated
    [InlineData(float.NaN, 0.02f, 0.02f)]
    [InlineData(0.004f, 0f, 0f)]             // an empty frame stays empty
    public void The_work_of_a_frame_is_what_the_host_reported_for_it_within_the_frame(float reported, float frame, float expected)
    {
        // A negative value stands for making no report at all. NaN needs its own test because NaN
        // >= 0 is false, and that row must reach ReportFrameWork.
        if (reported >= 0 || float.IsNaN(reported)) World.Time.ReportFrameWork(reported);
        Tick(1, frame);
        Assert.Equal(expected, World.Time.FrameWorkTime, 5);
        // a report counts for one frame only
        Tick(1, 0.01f);
        Assert.Equal(0.01f, World.Time.FrameWorkTime, 5);
    }
}
