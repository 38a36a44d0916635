/*
 * Times and counts allocations in a game engine's frame step, its trigger checks, its calls by
 * name and its UI value changes, and holds the results against fixed goals. Run goes through the
 * cases one after another, and the cases share only the count of missed goals, which becomes the
 * exit code. A case builds one or more worlds, warms them up, measures and then passes its result
 * to Verdict. Objects are made without naming a world and land in the one created last, so the
 * order of World.Create and new GameObject matters. Timing cases are judged by a ratio to a
 * baseline, allocation cases by zero bytes.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Bench.Engine;

/// <summary>The engine layer's cases, each printed beside its baseline from the same run.</summary>
internal static class EngineBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Raised only through Verdict and set back to zero by Run, so a second Run in the same process
    /// starts clean.
    /// </summary>
    private static int failures;

    /// <summary>
    /// The log goes to a counting sink while the cases run, so console output does not disturb the
    /// timings; the count is reported at the end but does not affect the result. Returns 0 when no
    /// goal was missed, otherwise 1.
    /// </summary>
    public static int Run(string[] _)
    {
        failures = 0;
        var sink = new NullSink();
        Log.SetSinks(sink);
        Console.WriteLine("engine bench (Stopwatch, median of batches; goals in brackets)");
        FrameOfBehaviours(1_000, 3.0);
        FrameOfBehaviours(10_000, 4.0);
        TriggerBroadPhase();
        HidingWhatWasJustShown(20_000);
        DelayedCalls();
        SteadyStateAllocation();
        ValueChangeAllocation();
        Log.SetSinks(new ConsoleLogSink());
        if (sink.Lines > 0) Console.WriteLine($"note: {sink.Lines} log lines were written during the run");
        Console.WriteLine(failures == 0 ? "engine: all goals met" : $"engine: {failures} goal(s) missed");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Records a result without printing it, while Mark prints one without recording it. A new case
    /// needs both, or its line and the exit code will disagree.
    /// </summary>
    private static void Verdict(bool met) { if (!met) failures++; }

    private static string Mark(bool met) => met ? "ok" : "MISSED";

    // ---- one frame of many behaviours against the same math over struct arrays ----

    private static void FrameOfBehaviours(int count, double goal)
    {
        var world = World.Create();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("b");
            // An even mix of four behaviour types: 1,000 objects give 250 of each.
            switch (i % 4)
            {
                case 0: go.AddComponent<Drifter>(); break;
                case 1: go.AddComponent<Spinner>(); break;
                case 2: go.AddComponent<Follower>(); break;
                default: go.AddComponent<Bouncer>(); break;
            }
        }
        // Keeps the work per batch alike across sizes: 1,000 behaviours run 200 frames and 10,000
        // run 20, both 200,000 behaviour updates. The floor of 20 only matters above 10,000, where
        // a batch would otherwise get too few frames.
        int perBatch = Math.Max(20, 200_000 / count);
        var loop = new TightLoop(count);
        // The baseline gets twice the calls because it is the shorter body. Paired divides by each
        // side's own batch size, so both figures are still seconds per call and can be compared
        // directly.
        var (frame, limit) = Measure.Paired(() => world.Step(Dt), perBatch, () => loop.Run(Dt), perBatch * 2);
        double ratio = frame / limit;
        bool met = ratio <= goal;
        Verdict(met);
        Console.WriteLine($"frame, {count,6:N0} behaviours: {Measure.Us(frame)}  tight loop {Measure.Us(limit)}  " +
                          $"ratio {ratio:F2}x [<= {goal}x] {Mark(met)}  ({frame / count * 1e9:F2} ns per behaviour)");
    }

    // ---- hiding objects shown in the same frame (their adds still pending) against hiding live ones ----

    private static void HidingWhatWasJustShown(int count)
    {
        // The objects are shown for one frame and hidden for another before timing, so their
        // first-frame work is done and both bodies start with everything hidden.
        var world = World.Create();
        var objects = new GameObject[count];
        for (int i = 0; i < count; i++) objects[i] = new GameObject("b").AddComponent<Drifter>().GameObject;
        world.Step(Dt);
        foreach (var o in objects) o.SetActive(false);
        world.Step(Dt);

        void Show()
        {
            foreach (var o in objects) o.SetActive(true);
        }

        void Hide()
        {
            foreach (var o in objects) o.SetActive(false);
        }

        // a stretch of street streamed in and out before a frame ran, and the same after one frame
        var (pending, live) = Measure.Paired(() =>
        {
            // Both bodies do one Show, one Hide and two steps, and differ only in whether a step
            // comes between the two. The second step keeps the frame cost equal on both sides, and
            // ending hidden leaves the same starting state for the next call.
            Show();
            Hide();
            world.Step(Dt);
            world.Step(Dt);
        }, 3, () =>
        {
            Show();
            world.Step(Dt);
            Hide();
            world.Step(Dt);
        }, 3);
        // If hiding an object searched through the pending adds, the cost would grow with the
        // square of the 20,000 objects and push this far above 1.5.
        double ratio = pending / live;
        bool met = ratio <= 1.5;
        Verdict(met);
        Console.WriteLine($"show and hide {count:N0} objects, hidden before a frame: {Measure.Us(pending)}  after a frame {Measure.Us(live)}  " +
                          $"ratio {ratio:F2}x [<= 1.5x] {Mark(met)}");
    }

    // ---- trigger broad phase: the step near one controller, with 100 and with 10,000 volumes ----

    private static void TriggerBroadPhase()
    {
        // Both streets have the same spacing and the same walk, so the walker meets the same
        // volumes in each. What differs is the number of volumes far from it, and a ratio near 1
        // means those cost almost nothing.
        var (smallWorld, smallWalker) = TriggerStreet(100);
        var (largeWorld, largeWalker) = TriggerStreet(10_000);
        // Step makes its world the current one, so the two streets can take turns
        var (small, large) = Measure.Paired(() => smallWorld.Step(Dt), 4_000, () => largeWorld.Step(Dt), 4_000);
        if (smallWalker.Enters == 0 || largeWalker.Enters == 0) Console.WriteLine("  (no trigger was entered: the case is broken)");
        double ratio = large / small;
        bool met = ratio <= 1.5;
        Verdict(met);
        Console.WriteLine($"frame with a walking controller (move + trigger step),    100 volumes: {Measure.Us(small)}");
        Console.WriteLine($"frame with a walking controller (move + trigger step), 10,000 volumes: {Measure.Us(large)}  ratio {ratio:F2}x [<= 1.5x] {Mark(met)}");
    }

    /// <summary>Volumes every 2 m along a street; the controller walks the first 200 m in both cases.</summary>
    private static (World, StreetWalker) TriggerStreet(int volumes)
    {
        var world = World.Create();
        var ground = new GameObject("ground");
        // Centre and length both follow the volume count, so the floor reaches 10 m past either
        // end: 100 volumes give a centre of 100 and a length of 220, from -10 to 210, with the
        // last volume at 198. Its top lies at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, volumes);
        ground.AddComponent(new BoxCollider { Size = new Vector3(20, 1, volumes * 2f + 20) });
        for (int i = 0; i < volumes; i++)
        {
            var v = new GameObject("volume");
            // Cycles through three lanes at x = -1.5, 0 and 1.5. A walker of radius 0.4 that stays
            // at x = 0 touches only the middle lane, since the side volumes begin 1 m out.
            v.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0.5f, i * 2f);
            v.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        }
        var dog = new GameObject("dog");
        dog.Transform.Position = new Vector3(0, 0.8f, 0);
        var cc = dog.AddComponent(new CharacterController { Radius = 0.4f, Height = 1.6f });
        // The walk ends at 190, short of the last volume of the smaller street at 198, so both
        // cases can share one route.
        return (world, dog.AddComponent(new StreetWalker { Body = cc, From = 0f, To = 190f }));
    }

    // ---- delayed calls by name against a dictionary lookup plus invoke ----

    private const string RingName = "Ring";

    /// <summary>
    /// Finds the cost of a call by name by timing whole frames and taking away the cost of an empty
    /// world's frame. The goal compares that with a hand-written queue; the plain lookup and the
    /// self-repeating call are printed for information only.
    /// </summary>
    private static void DelayedCalls()
    {
        const int calls = 1_000;
        // by name, as the game's delays are: each call is asked for by its method's name and fired by the next
        // frame, and both are timed (the baseline hashes its string key too)
        var world = World.Create();
        // With Again off, a call does not schedule the next one, so the Invoke loop in Round is
        // what asks for the calls being timed.
        var owners = new Reinvoker[calls];
        for (int i = 0; i < calls; i++) owners[i] = new GameObject("r").AddComponent(new Reinvoker { Again = false });
        // again: each call schedules itself anew while it fires (what a repeating timer costs)
        var againWorld = World.Create();
        for (int i = 0; i < calls; i++) new GameObject("r").AddComponent<Reinvoker>();
        var emptyWorld = World.Create();
        world.Step(Dt);
        againWorld.Step(Dt);

        // The keys differ, so each lookup hashes its own string, but they share one action, so the
        // invoked work is the same throughout.
        var table = new Dictionary<string, Action>(calls);
        var keys = new string[calls];
        int counter = 0;
        Action bump = () => counter++;
        for (int i = 0; i < calls; i++)
        {
            keys[i] = "Call" + i;
            table[keys[i]] = bump;
        }

        const int frames = 50;
        const int rounds = 21;
        var fire = new double[rounds];
        var again = new double[rounds];
        var empty = new double[rounds];
        var lookup = new double[rounds];
        // Sized for a full round and cleared after use, so the baseline does not pay for growing
        // the list.
        var queued = new double[rounds];
        // the least a deferred call by name can be: look the name up, keep the call, call it a frame later
        var waiting = new List<(Action Call, double Due)>(calls);
        long bytes = 0;

        // one round: each case in turn, so a busy moment on the machine falls on all of them alike
        void Round(int slot, ref long allocated)
        {
            // The byte readings sit outside the clock readings, so reading the allocation counter
            // is not timed. The lambdas for the other cases are created after this loop and so
            // stay out of the byte count.
            double fired = 0;
            for (int f = 0; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < calls; i++) owners[i].Invoke(RingName, 0f);
                world.Step(Dt);
                fired += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            // Units differ from here on: fire, again and empty hold seconds per frame, while
            // lookup and queued are divided by the call count as well and hold seconds per call.
            fire[slot] = fired / System.Diagnostics.Stopwatch.Frequency / frames;
            again[slot] = Batch(() => againWorld.Step(Dt), frames);
            empty[slot] = Batch(() => emptyWorld.Step(Dt), frames);
            lookup[slot] = Batch(() =>
            {
                for (int i = 0; i < keys.Length; i++) table[keys[i]]();
            }, frames) / calls;
            queued[slot] = Batch(() =>
            {
                for (int i = 0; i < keys.Length; i++) waiting.Add((table[keys[i]], 0.0));
                for (int i = 0; i < waiting.Count; i++)
                    if (waiting[i].Due <= 0.0) waiting[i].Call();
                waiting.Clear();
            }, frames) / calls;
        }

        // warm up for about a second so the JIT has settled, then measure
        long warmUntil = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
        // Warm-up rounds write to slot 0, which the first measured round overwrites, and their
        // allocations go to this throwaway counter.
        long ignored = 0;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < warmUntil) Round(0, ref ignored);
        for (int r = 0; r < rounds; r++) Round(r, ref bytes);
        double emptyFrame = Median(empty);
        // Noise can make the empty frame's median the larger one, hence the floor at 0. For
        // example, a 60 us frame less 10 us empty, over 1,000 calls, is 50 ns per call.
        double perCall = Math.Max(0, Median(fire) - emptyFrame) / calls;
        double perAgain = Math.Max(0, Median(again) - emptyFrame) / calls;
        double perLookup = Median(lookup);
        double perQueued = Median(queued);
        double ratio = perCall / perQueued;
        bool met = ratio <= 2.0 && bytes == 0;
        Verdict(met);
        Console.WriteLine($"delayed call by name, asked for and fired: {Measure.Ns(perCall)}  dictionary lookup, queued, invoked {Measure.Ns(perQueued)}  " +
                          $"ratio {ratio:F2}x [<= 2x], {bytes} bytes [0] {Mark(met)}");
        Console.WriteLine($"  (a plain dictionary lookup + invoke, nothing deferred: {Measure.Ns(perLookup)}, {perCall / perLookup:F2}x)");
        Console.WriteLine($"  (a call that schedules itself again as it fires: {Measure.Ns(perAgain)}, {perAgain / perLookup:F2}x the lookup)");
        GC.KeepAlive(owners);
    }

    /// <summary>
    /// Mean seconds per call over one batch, with no warm-up of its own; DelayedCalls runs whole
    /// rounds beforehand for that.
    /// </summary>
    private static double Batch(Action body, int calls)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++) body();
        return (System.Diagnostics.Stopwatch.GetTimestamp() - t0) / (double)System.Diagnostics.Stopwatch.Frequency / calls;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's values in round order. With 21 rounds this picks index
    /// 10, the true middle; an even count would give the upper of the two middle values.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    // ---- a busy steady-state level: bytes per frame and collections ----

    private static void SteadyStateAllocation()
    {
        // Frame numbers run on through the three phases (0 to 599 warm-up, 600 to 1,799 for bytes,
        // 1,800 to 5,399 for collections), so the pointer pattern in StepBusy does not jump
        // between them.
        var (world, walker, caster, road) = BuildBusyLevel();
        for (int i = 0; i < 600; i++) StepBusy(world, i);
        const int measured = 1_200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++) StepBusy(world, 600 + i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        for (int i = 0; i < 3_600; i++) StepBusy(world, 1_800 + i);
        int g1 = GC.CollectionCount(1) - gen1, g2 = GC.CollectionCount(2) - gen2;

        double perFrame = bytes / (double)measured;
        bool met = bytes == 0 && g1 == 0 && g2 == 0;
        Verdict(met);
        Console.WriteLine($"steady-state level frame: {perFrame:F1} bytes per frame over {measured:N0} frames [0]; " +
                          $"gen1 {g1}, gen2 {g2} collections in 3,600 frames [0] {Mark(met)}");
        Console.WriteLine($"  (that level did {walker.Enters:N0} trigger begins, {caster.Hits:N0} ray hits, {road.Seen:N0} box-overlap finds)");
        // A level in which nothing happened would allocate nothing and pass, so idle counters
        // count as a miss of their own, apart from the mark printed above.
        if (walker.Enters == 0 || caster.Hits == 0 || road.Seen == 0) Verdict(false);
    }

    // ---- a slider dragged and a text field typed into: bytes per change ----

    private static void ValueChangeAllocation()
    {
        var world = World.Create();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var slider = new GameObject("Slider", canvas.Transform).AddComponent<UiSlider>();
        var field = new GameObject("Field", canvas.Transform).AddComponent<UiTextField>();
        float sum = 0f;
        int length = 0;
        slider.OnValueChanged = v => sum += v;
        field.OnValueChanged = t => length += t.Length;
        // Made beforehand so that building text is not counted. Neighbours differ, also where the
        // list wraps from "ab" to "a", so every assignment is a real change; a repeated value
        // might not be reported at all.
        string[] typed = ["a", "ab", "abc", "ab"];
        world.Step(Dt);

        const int changes = 10_000;
        for (int i = 0; i < 100; i++) { slider.Value = i % 2; field.Text = typed[i % typed.Length]; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < changes; i++)
        {
            slider.Value = (i % 100) / 100f;
            field.Text = typed[i % typed.Length];
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // sum and length grow only inside the callbacks, so a zero would mean the changes went
        // unreported and the byte count proved nothing.
        bool met = bytes == 0 && sum > 0f && length > 0;
        Verdict(met);
        Console.WriteLine($"slider and text-field changes: {bytes / (double)changes:F1} bytes per change pair over {changes:N0} [0] {Mark(met)}");
    }

    private static void StepBusy(World world, int frame)
    {
        // the finger goes down and up every half second and wanders across the screen
        bool held = frame / 30 % 2 == 0;
        // Frame 650, for example, has the finger up (650 / 30 = 21, odd) at x 250, y 550. The
        // ranges, 200 to 799 and 500 to 799, stay inside the 1080 by 1920 screen set in
        // BuildBusyLevel.
        world.Input.SetPointer(held, new Vector2(200 + frame % 600, 500 + frame % 300), asTouch: true);
        world.Step(Dt);
    }

    /// <summary>
    /// Puts triggers, behaviours, animation, ray casts, timers, a routine and UI into one world, so
    /// an allocation in any of them shows up in the frame total. The three returned components
    /// carry the counters that prove the level was busy.
    /// </summary>
    private static (World, StreetWalker, PointerCaster, RoadCheck) BuildBusyLevel()
    {
        var world = World.Create();
        world.Input.SetScreenSize(1080, 1920);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 100);
        ground.AddComponent(new BoxCollider { Size = new Vector3(30, 1, 240) });
        for (int i = 0; i < 1_000; i++)
        {
            var v = new GameObject("volume");
            // Volumes in the same lane are 0.6 m apart but 1 m long, so they overlap and the
            // walker is inside more than one at a time.
            v.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0.5f, i * 0.2f);
            v.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        }
        for (int i = 0; i < 1_000; i++)
        {
            var go = new GameObject("b");
            switch (i % 4)
            {
                case 0: go.AddComponent<Drifter>(); break;
                case 1: go.AddComponent<Spinner>(); break;
                case 2: go.AddComponent<Follower>(); break;
                default: go.AddComponent<Bouncer>(); break;
            }
        }
        var dog = new GameObject("dog") { Tag = Tags.Dog };
        dog.Transform.Position = new Vector3(0, 0.8f, 0);
        var cc = dog.AddComponent(new CharacterController { Radius = 0.4f, Height = 1.6f });
        var walker = dog.AddComponent(new StreetWalker { Body = cc, From = 0f, To = 190f });
        // States and parameters are matched by name, so the strings in the transitions must agree
        // with those in the state, bool and trigger lists. Both walk and dance lead back to idle,
        // so the animation can keep changing for the whole run.
        var controller = new AnimatorController("dog",
            [new AnimatorState("idle", 1f, true), new AnimatorState("walk", 0.8f, true), new AnimatorState("dance", 2f, false)],
            [
                new AnimatorTransition(null, "dance", TransitionKind.Trigger, "dance"),
                new AnimatorTransition("idle", "walk", TransitionKind.BoolTrue, "isWalking"),
                new AnimatorTransition("walk", "idle", TransitionKind.BoolFalse, "isWalking"),
                new AnimatorTransition("dance", "idle", TransitionKind.AtEnd),
            ],
            "idle", bools: ["isWalking"], triggers: ["dance"]);
        var anim = dog.AddComponent(new Animator { Controller = controller });
        dog.AddComponent(new AnimDriver { Anim = anim });
        var camObj = new GameObject("camera");
        camObj.Transform.Position = new Vector3(0, 14, -8);
        camObj.Transform.Rotation = MathQ.Euler(65, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        var caster = camObj.AddComponent(new PointerCaster { Cam = cam });
        var road = new GameObject("crossing").AddComponent<RoadCheck>();
        // Left at their defaults, these schedule themselves again as they fire, as in
        // DelayedCalls, which keeps timers running through the measured frames.
        for (int i = 0; i < 100; i++) new GameObject("timer").AddComponent<Reinvoker>();
        new GameObject("loader").AddComponent<FrameRoutine>();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("button", canvas.Transform);
        button.AddComponent(new UiButton { Label = "Play", SizeDelta = new Vector2(300, 120) });
        return (world, walker, caster, road);
    }
}
