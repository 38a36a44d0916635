using Quillmere.Content.Models;
using System.Diagnostics;
using System.Globalization;
using Quillmere.Content.Level;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Bench.Level;

/// <summary>
/// One headless frame of each shipped level while the dog walks (median ns, bytes allocated per frame), and of
/// generated levels 10x and 100x as long with as many more objects. Goals: 0 bytes per frame in steady state,
/// at most 2x the cost from the normal level to the 100x one.
/// Options: --frames N (measured frames, default 600); --shots DIR writes screenshots of every level in a
/// 540x960 window instead (needs a display); --trace lists every walking frame that allocated and which engine
/// collection grew in it.
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int frames = 600;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--trace") return Trace(frames);
            else if (args[i] == "--events") return EventBench.Run();
            else if (args[i] == "--fresh") return Fresh(frames);
            else if (args[i] == "--fresh-paced") return FreshPaced();
        }
        return shots != null ? Shots(shots) : Frames(frames);
    }

    private static int Frames(int frames)
    {
        var shipped = new List<LevelData>();
        for (int i = 0; i < GameData.numberOfLevels; i++)
        {
            var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(i)), "Level_" + i, out var error);
            if (level == null)
            {
                Console.WriteLine(error);
                return 1;
            }
            shipped.Add(level);
        }
        // the same levels in a process of their own that has not walked before (as the game's first levels are)
        var fresh = FreshProcess("--fresh", frames);
        var paced = FreshProcess("--fresh-paced", frames);
        Console.WriteLine($"level: {frames} walking frames per level after 120 warm-up frames, best of 3 rounds");
        Console.WriteLine($"{"level",-12} {"length",7} {"objects",8} {"median ns",10} {"p90 ns",9} {"bytes/frame",12} {"alloc frames",13} {"w/o coin change",14}");
        // the JIT takes several seconds to settle on optimised code for this much game: walk for a while first,
        // then every figure is the best of three rounds
        var warm = Stopwatch.StartNew();
        for (int k = 0; warm.Elapsed.TotalSeconds < 8; k++) Measure(shipped[k % shipped.Count], frames);
        var bestShipped = new Result[shipped.Count];
        for (int round = 0; round < 3; round++)
            for (int k = 0; k < shipped.Count; k++)
            {
                var r = Measure(shipped[k], frames);
                if (round == 0 || r.Median < bestShipped[k].Median) bestShipped[k] = r;
            }
        for (int k = 0; k < shipped.Count; k++) Print(shipped[k], bestShipped[k]);
        if (fresh != null)
        {
            Console.WriteLine($"fresh process, each level walked once in turn, no warm-up ({frames} frames after 120 of the level's own):");
            Console.WriteLine($"{"level",-12} {"warm ns",10} {"fresh ns",10} {"fresh p90",10} {"ratio",7}");
            for (int k = 0; k < shipped.Count; k++)
                if (fresh.TryGetValue(shipped[k].Name, out var f))
                    Console.WriteLine($"{shipped[k].Name,-12} {bestShipped[k].Median,10:F0} {f.Median,10:F0} {f.P90,10:F0} {f.Median / bestShipped[k].Median,7:F2}");
            // a level walks 1,000 times faster here than in the game: the runtime's tiered compiler promotes hot
            // code after a short quiet spell, which such a run never gives it. At the game's own pace it does:
            if (paced != null)
            {
                Console.Write("fresh process at the game's pace (Level_0, one frame each 1/60 s), median step by second:");
                for (int sec = 0; paced.TryGetValue("s" + sec, out var p); sec++) Console.Write($" {sec}-{sec + 1} s {p.Median:F0} ns;");
                Console.WriteLine();
            }
        }
        // the growth figure: the normal level and its long copies measured in turns, so noise falls on all alike
        var basis = shipped[^1];
        LevelData[] growth = [basis, LevelGenerator.Repeat(basis, 10), LevelGenerator.Repeat(basis, 100)];
        var best = new Result[growth.Length];
        for (int round = 0; round < 3; round++)
            for (int k = 0; k < growth.Length; k++)
            {
                var r = Measure(growth[k], frames);
                if (round == 0 || r.Median < best[k].Median) best[k] = r;
            }
        Console.WriteLine("growth (measured in turns):");
        for (int k = 0; k < growth.Length; k++)
        {
            Print(growth[k], best[k]);
            if (k > 0) Console.WriteLine($"  cost vs {basis.Name}: {best[k].Median / best[0].Median:F2}x");
        }
        return EventBench.Run();
    }

    /// <summary>Each shipped level walked once, in order, in this process as it is (the child of <see cref="FreshProcess"/>).</summary>
    private static int Fresh(int frames)
    {
        for (int i = 0; i < GameData.numberOfLevels; i++)
        {
            var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(i)), "Level_" + i, out var error);
            if (level == null)
            {
                Console.WriteLine(error);
                return 1;
            }
            var r = Measure(level, frames);
            Console.WriteLine(FormattableString.Invariant($"fresh {level.Name} {r.Median:F0} {r.P90:F0}"));
        }
        return 0;
    }

    /// <summary>Level_0 walked in a new process at 60 frames a second of real time: the step's median in each second.</summary>
    private static int FreshPaced()
    {
        const int Seconds = 6;
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(0)), "Level_0", out var error);
        if (level == null)
        {
            Console.WriteLine(error);
            return 1;
        }
        var run = LevelRun.Start(level);
        var clock = Stopwatch.StartNew();
        var sw = new Stopwatch();
        for (int sec = 0; sec < Seconds; sec++)
        {
            var times = new double[60];
            for (int i = 0; i < times.Length; i++)
            {
                run.Walk();
                sw.Restart();
                run.World.Step(1f / 60f);
                times[i] = sw.Elapsed.TotalMilliseconds * 1e6;
                double next = (sec * 60 + i + 1) / 60.0;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            Array.Sort(times);
            Console.WriteLine(FormattableString.Invariant($"fresh s{sec} {times[30]:F0} {times[54]:F0}"));
        }
        return 0;
    }

    /// <summary>Runs this bench with <paramref name="mode"/> in a new process; its "fresh" lines by name, or null when it failed.</summary>
    private static Dictionary<string, (double Median, double P90)>? FreshProcess(string mode, int frames)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // under "dotnet Quillmere.Bench.dll" the process is the host, and the bench is its first argument
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(LevelBench).Assembly.Location);
        foreach (var a in (string[])["level", mode, "--frames", frames.ToString(CultureInfo.InvariantCulture)]) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var result = new Dictionary<string, (double, double)>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[0] == "fresh")
                result[parts[1]] = (double.Parse(parts[2], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
        }
        child.WaitForExit();
        _ = stderr.Result;
        if (child.ExitCode == 0 && result.Count > 0) return result;
        Console.WriteLine($"level: the fresh-process run failed (exit {child.ExitCode})");
        return null;
    }

    /// <summary>Frames that allocated, and how many of them did so without a change of the coin count (the coin text).</summary>
    internal readonly record struct Result(int Objects, double Median, double P90, double BytesPerFrame, int AllocFrames, int QuietAllocFrames);

    private static void Print(LevelData level, Result r) =>
        Console.WriteLine($"{level.Name,-12} {level.Length,7:F0} {r.Objects,8} {r.Median,10:F0} {r.P90,9:F0} {r.BytesPerFrame,12:F1} {r.AllocFrames,13} {r.QuietAllocFrames,14}");

    /// <summary>Walking frames of <paramref name="level"/> after two seconds in, each timed and its allocations counted.</summary>
    internal static Result Measure(LevelData level, int frames)
    {
        var run = LevelRun.Start(level);
        for (int i = 0; i < 120; i++) run.Step();
        var times = new double[frames];
        long allocated = 0;
        int allocFrames = 0, quietAllocs = 0;
        int coinsBefore = GameData.coins;
        var sw = new Stopwatch();
        int measured = 0;
        // walking frames only: the frame that crosses the finish ends the level (its save is an event of its own)
        for (; measured < frames; measured++)
        {
            run.Walk();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            run.World.Step(1f / 60f);
            double ns = sw.Elapsed.TotalMilliseconds * 1e6;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GameController.instance!.gameOver) break;
            times[measured] = ns;
            allocated += bytes;
            if (bytes > 0) allocFrames++;
            if (bytes > 0 && GameData.coins == coinsBefore) quietAllocs++;
            coinsBefore = GameData.coins;
        }
        int objects = run.World.ObjectCount;
        Array.Sort(times, 0, measured);
        return new Result(objects, times[measured / 2], times[measured * 9 / 10], allocated / (double)measured, allocFrames, quietAllocs);
    }

    /// <summary>Lists every walking frame that allocated, with what was going on, for each shipped level.</summary>
    private static int Trace(int frames)
    {
        for (int i = 0; i < GameData.numberOfLevels; i++)
        {
            var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(i)), "Level_" + i, out _)!;
            for (int round = 0; round < 2; round++)
            {
                var run = LevelRun.Start(level);
                for (int k = 0; k < 120; k++) run.Step();
                int coins = GameData.coins;
                int shown = Shown(run.World);
                for (int f = 0; f < frames; f++)
                {
                    run.Walk();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var snap = Capacities(run.World);
                    before = GC.GetAllocatedBytesForCurrentThread();
                    run.World.Step(1f / 60f);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    int nowShown = Shown(run.World);
                    if (bytes > 0 && round == 1)
                        foreach (var kv in Capacities(run.World))
                            if (!snap.TryGetValue(kv.Key, out var was) || was != kv.Value) Console.WriteLine($"   {kv.Key}: {was} -> {kv.Value}");
                    if (bytes > 0 && round == 1)
                        Console.WriteLine($"{level.Name} frame {f + 120}: {bytes} B, dog z {run.Dog.Position.Z:F1}, coins {coins}->{GameData.coins}, objects shown {shown}->{nowShown}");
                    coins = GameData.coins;
                    shown = nowShown;
                }
            }
        }
        return 0;
    }

    // capacities of the collections inside the engine's world, two levels deep
    private static Dictionary<string, int> Capacities(World world)
    {
        var result = new Dictionary<string, int>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(world, "world", 0, result, seen);
        return result;
    }

    private static void Walk(object o, string path, int depth, Dictionary<string, int> into, HashSet<object> seen)
    {
        if (!seen.Add(o)) return;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var f in o.GetType().GetFields(all))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            var v = f.GetValue(o);
            if (v == null) continue;
            string name = path + "." + f.Name;
            int cap = CapacityOf(v);
            if (cap >= 0) into[name] = cap;
            else if (depth < 2 && v.GetType().Namespace == "Quillmere.Engine") Walk(v, name, depth + 1, into, seen);
        }
    }

    private static int CapacityOf(object v)
    {
        if (v is Array a) return a.Length;
        var t = v.GetType();
        if (!t.IsGenericType) return -1;
        var cap = t.GetProperty("Capacity");
        if (cap != null) return (int)cap.GetValue(v)!;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var arr = t.GetField("_buckets", all) ?? t.GetField("_array", all) ?? t.GetField("_nodes", all);
        if (arr?.GetValue(v) is Array inner) return inner.Length;
        return -1;
    }

    private static int Shown(World world)
    {
        int n = 0;
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy) n++;
        return n;
    }

    // ---- screenshots ----

    private const int Width = 540;
    private const int Height = 960;

    private static int Shots(string dir)
    {
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.WriteLine($"level: shots skipped ({problem}); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 0;
        }
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Quillmere level shots");
        try
        {
            using var frame = new FrameRenderer();
            DogLineUp(frame, Path.Combine(dir, "dogs.png"));
            Themes(frame, dir);
            Poses(frame, Path.Combine(dir, "poses.png"));
            FreshAndUsed(frame, Path.Combine(dir, "fresh_used.png"));
            for (int i = 0; i < GameData.numberOfLevels; i++)
            {
                var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(i)), "Level_" + i, out var error);
                if (level == null)
                {
                    Console.WriteLine(error);
                    continue;
                }
                var run = LevelRun.Start(level, Width, Height);
                var capture = new WindowCapture(run.World, frame.Scene);
                // pictures at the start, after a few seconds of walking, and at the finish dance
                int[] at = [1, 240, 600];
                int step = 0;
                foreach (int target in at)
                {
                    for (; step < target; step++) run.Step();
                    Draw(frame, capture, run.World, Path.Combine(dir, $"level{i}_{target:D4}.png"));
                    if (i == 0 && target == 240)
                    {
                        // the finger lifted for a moment: the leash line drawn to the standing dog
                        run.Release();
                        for (int k = 0; k < 100; k++) run.World.Step(1f / 60f);
                        Draw(frame, capture, run.World, Path.Combine(dir, "level0_released.png"));
                    }
                }
                while (!GameController.instance!.gameOver && step < 60 * 60)
                {
                    run.Step();
                    step++;
                }
                run.Release();
                for (int k = 0; k < 90; k++) run.World.Step(1f / 60f);
                Draw(frame, capture, run.World, Path.Combine(dir, $"level{i}_finish.png"));
                Console.WriteLine($"level: Level_{i} shots written ({step} walking frames)");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Level_3 a few seconds in, in each floor theme (the cheat menu's theme setting), with other dogs walked.</summary>
    private static void Themes(FrameRenderer frame, string dir)
    {
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(3)), "Level_3", out _)!;
        int[] dogs = [3, 5, 10];
        for (int theme = 0; theme < 3; theme++)
        {
            GameData.currentDog = dogs[theme];
            var run = LevelRun.Start(level, Width, Height);
            typeof(CheatController).GetProperty(nameof(CheatController.cheatTheme))!.GetSetMethod(nonPublic: true)!
                .Invoke(GameController.instance!.GetCheatController(), [theme]);
            run.World.Scenes.LoadSceneImmediately(level.Name);
            run.World.Step(1f / 60f);
            GameController.instance!.StartGame();
            var again = new LevelRun(run.World, GameObject.FindWithTag(Tags.Dog)!.Transform, CameraController.instance!.GetCamera()!);
            for (int i = 0; i < 200; i++) again.Step();
            Draw(frame, new WindowCapture(run.World, frame.Scene), run.World, Path.Combine(dir, $"theme{theme}.png"));
        }
        GameData.currentDog = 0;
    }

    /// <summary>Every target kind and both hazards, fresh on the left and used on the right, from the follow camera.</summary>
    private static void FreshAndUsed(FrameRenderer frame, string path)
    {
        string[] kinds = ["bench", "bin", "bush", "lamp", "mailbox", "tree"];
        var targets = new List<string>();
        for (int k = 0; k < kinds.Length; k++)
            foreach (int x in (int[])[-7, 7])
                targets.Add($$"""{ "kind": "{{kinds[k]}}", "x": {{x}}, "z": {{14 + k * 8}} }""");
        string json = $$"""
            { "length": 200, "finish": { "z": 190 }, "dressing": 1,
              "targets": [ {{string.Join(",", targets)}} ],
              "grass": [ { "x": -3, "z": 8 }, { "x": 3, "z": 8 } ],
              "hazards": [ { "kind": "poop", "x": -2.5, "z": 26 }, { "kind": "poop", "x": 2.5, "z": 26 },
                           { "kind": "mud", "x": -2.5, "z": 40 }, { "kind": "mud", "x": 2.5, "z": 40 } ] }
            """;
        var level = LevelLoader.Parse(json, "Level_Shots", "fresh_used", out var error)!;
        if (error != null) Console.WriteLine(error);
        var run = LevelRun.Start(level, Width, Height);
        run.Release();
        run.World.Step(1f / 60f);
        var list = new List<GameObject>();
        foreach (var tag in (string[])[Tags.Target, Tags.Hazard])
        {
            GameObject.FindGameObjectsWithTag(tag, list);
            foreach (var o in list)
                if (o.Transform.Position.X > 0f)
                {
                    o.GetComponent<DogTarget>()?.DogHasInteracted();
                    o.GetComponent<DogHazard>()?.DogHasInteracted();
                }
        }
        for (int k = 0; k < 30; k++) run.World.Step(1f / 60f);
        Draw(frame, new WindowCapture(run.World, frame.Scene), run.World, path);
    }

    /// <summary>One dog in each animation state, part-way through it: idle, walk, pee left and right, poop, dance.</summary>
    private static void Poses(FrameRenderer frame, string path)
    {
        var world = World.Create();
        world.Input.SetScreenSize(Width, Height);
        string[] states = ["idle", "walk", "peeLeft", "peeRight", "poop", "dance"];
        var animators = new List<Animator>();
        world.Scenes.Register("Poses", _ =>
        {
            for (int i = 0; i < states.Length; i++)
            {
                var rig = new GameObject("Rig " + states[i]);
                rig.Transform.Position = new System.Numerics.Vector3((i % 2 == 0 ? -1 : 1) * 2.6f, 0f, (2 - i / 2) * 4.5f);
                rig.Transform.Rotation = MathQ.Euler(0f, 160f);
                var animator = rig.AddComponent<Animator>();
                animator.Controller = DogAnimatorController.Create();
                Content.Models.DogCatalog.Get(9).Build(rig.Transform);
                rig.AddComponent(new DogPoser { animator = animator });
                animators.Add(animator);
            }
            var cam = new GameObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(0f, 9f, -9f);
            cam.Transform.LookAt(new System.Numerics.Vector3(0f, 0.5f, 4.5f));
            cam.AddComponent<Camera>().FieldOfView = 50f;
        });
        world.Scenes.LoadSceneImmediately("Poses");
        world.Step(1f / 60f);
        for (int i = 0; i < states.Length; i++) animators[i].Play(states[i]);
        // the actions are shown at their middle, the loops a little way in
        for (int f = 0; f < 45; f++) world.Step(1f / 60f);
        Draw(frame, new WindowCapture(world, frame.Scene), world, path);
    }

    /// <summary>The eighteen dogs in dog-number order, six a row, each with a different collar.</summary>
    private static void DogLineUp(FrameRenderer frame, string path)
    {
        var world = World.Create();
        world.Input.SetScreenSize(Width, Height);
        world.Scenes.Register("Dogs", _ =>
        {
            for (int n = 0; n < GameData.numberOfDogs; n++)
            {
                var spot = new GameObject("Spot " + n);
                spot.Transform.Position = new System.Numerics.Vector3((n % 3 - 1) * 4.2f, 0f, (5 - n / 3) * 4.2f);
                spot.Transform.Rotation = MathQ.Euler(0f, 200f);
                var model = Content.Models.DogCatalog.Get(n).Build(spot.Transform);
                var parts = model.GetComponent<DogParts>()!;
                var collar = new GameObject("Collar", model.Transform);
                collar.Transform.LocalPosition = parts.neck;
                collar.Transform.LocalRotation = MathQ.Euler(35f, 0f, 0f);
                collar.Transform.LocalScale = new System.Numerics.Vector3(parts.collarScale);
                collar.AddComponent<MeshRenderer>().Mesh = Content.Models.CollarMeshes.Get(n % 12);
            }
            var cam = new GameObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(0f, 24f, -12f);
            cam.Transform.LookAt(new System.Numerics.Vector3(0f, 0f, 10.5f));
            cam.AddComponent<Camera>().FieldOfView = 50f;
        });
        world.Scenes.LoadSceneImmediately("Dogs");
        world.Step(1f / 60f);
        var capture = new WindowCapture(world, frame.Scene);
        Draw(frame, capture, world, path);
    }

    private static void Draw(FrameRenderer frame, WindowCapture capture, World world, string path)
    {
        Raylib.BeginDrawing();
        frame.Draw(world, Width, Height);
        capture.CaptureScreenshot(path);
        capture.WritePending();
        Raylib.EndDrawing();
    }
}
