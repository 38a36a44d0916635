using System.Diagnostics;
using Quillmere.Content.Level;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>
/// Loading a walking level: its build plus the first frame, for the last shipped level and copies 10x and
/// 100x as long. Linear growth is the goal: the 100x load at most 120x the normal one.
/// Each load starts on a heap collected twice over. The goal is the plain span, from asking for the level to
/// the end of its first frame, as a player waits for it. Beside it the span with a closing young collection,
/// so every size pays once for taking what it built into the heap (the 1x load's 0.7 MB otherwise slip under
/// the first collection and are charged to whatever comes next), and leaving the level for the boot scene after.
/// The sizes take turns.
/// Options: --rounds N (measured loads per size, default 15; the median counts); --splits prints the bytes
/// each kind of piece allocates instead (<see cref="LoadSplits"/>).
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        int rounds = 15;
        bool splits = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
            else if (args[i] == "--splits") splits = true;
        }
        int last = GameData.numberOfLevels - 1;
        var basis = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(last)), "Level_" + last, out var error);
        if (basis == null)
        {
            Console.WriteLine(error);
            return 1;
        }
        LevelData[] sizes = [basis, LevelGenerator.Repeat(basis, 10), LevelGenerator.Repeat(basis, 100)];
        if (splits)
        {
            LoadSplits.Print(basis, sizes[2]);
            return 0;
        }
        // warm the code paths, then measure the sizes in turns so a busy moment falls on all alike
        for (int k = 0; k < sizes.Length; k++) Load(sizes[k], out _, out _, out _, out _, out _);
        var times = new double[sizes.Length][];
        var open = new double[sizes.Length][];
        var leave = new double[sizes.Length][];
        var pauses = new double[sizes.Length][];
        var objects = new int[sizes.Length];
        var megabytes = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            times[k] = new double[rounds];
            pauses[k] = new double[rounds];
            open[k] = new double[rounds];
            leave[k] = new double[rounds];
        }
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < sizes.Length; k++)
                times[k][r] = Load(sizes[k], out objects[k], out megabytes[k], out pauses[k][r], out open[k][r], out leave[k][r]);
        Console.WriteLine($"load: build plus first frame plus the young collection of what it made, median of {rounds} (GC pauses shown apart, included)");
        Console.WriteLine($"{"level",-12} {"objects",8} {"allocated MB",13} {"median ms",10} {"GC pause ms",12} {"vs 1x",7} {"w/o closing GC ms",18} {"vs 1x",7} {"leave ms",9} {"vs 1x",7}");
        var medians = new double[sizes.Length];
        var openMedians = new double[sizes.Length];
        var leaveMedians = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            Array.Sort(times[k]);
            Array.Sort(pauses[k]);
            Array.Sort(open[k]);
            medians[k] = times[k][rounds / 2];
            openMedians[k] = open[k][rounds / 2];
            Array.Sort(leave[k]);
            leaveMedians[k] = leave[k][rounds / 2];
            Console.WriteLine($"{sizes[k].Name,-12} {objects[k],8} {megabytes[k],13:F1} {medians[k],10:F2} {pauses[k][rounds / 2],12:F2} {medians[k] / medians[0],6:F1}x {openMedians[k],18:F2} {openMedians[k] / openMedians[0],6:F1}x {leaveMedians[k],9:F2} {leaveMedians[k] / leaveMedians[0],6:F1}x");
        }
        double ratio = medians[2] / medians[0];
        double plain = openMedians[2] / openMedians[0];
        // the plain span is what a player waits through; the closing collection evens out who pays for the heap
        Console.WriteLine($"  with the closing collection: 100x vs 1x {ratio:F1}x");
        Console.WriteLine($"goal: 100x level load vs 1x {plain:F1}x (target 120x)");
        return plain <= 120 ? 0 : 1;
    }

    /// <summary>
    /// Milliseconds from asking for the level, in a world that has booted, to the end of its first frame and the
    /// young collection after it; <paramref name="openMs"/> stops before that collection; <paramref name="leaveMs"/>
    /// is the switch back to the boot scene afterwards (the level torn down).
    /// </summary>
    private static double Load(LevelData level, out int objects, out double megabytes, out double gcPauseMs, out double openMs, out double leaveMs)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        var world = LoadSplits.Booted(level);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var paused = GC.GetTotalPauseDuration();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneImmediately(level.Name);
        world.Step(1f / 60f);
        openMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        megabytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        gcPauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        objects = world.ObjectCount;
        world.Step(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        leaveMs = (Stopwatch.GetTimestamp() - t1) * 1000.0 / Stopwatch.Frequency;
        return ms;
    }
}
