using System.Diagnostics;
using Quillmere.Content.Level;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>
/// Loading a walking level: its build plus the first frame, for the last shipped level and copies 10x and
/// 100x as long. Linear growth is the goal: the 100x load at most 120x the normal one.
/// Options: --rounds N (measured loads per size, default 9; the median counts).
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        int rounds = 9;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
        int last = GameData.numberOfLevels - 1;
        var basis = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(last)), "Level_" + last, out var error);
        if (basis == null)
        {
            Console.WriteLine(error);
            return 1;
        }
        LevelData[] sizes = [basis, LevelGenerator.Repeat(basis, 10), LevelGenerator.Repeat(basis, 100)];
        // warm the code paths, then measure the sizes in turns so a busy moment falls on all alike
        for (int k = 0; k < sizes.Length; k++) Load(sizes[k], out _, out _, out _);
        var times = new double[sizes.Length][];
        var pauses = new double[sizes.Length][];
        var objects = new int[sizes.Length];
        var megabytes = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            times[k] = new double[rounds];
            pauses[k] = new double[rounds];
        }
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < sizes.Length; k++)
                times[k][r] = Load(sizes[k], out objects[k], out megabytes[k], out pauses[k][r]);
        Console.WriteLine($"load: build plus first frame, median of {rounds} (GC pauses inside the load shown apart, included in the time)");
        Console.WriteLine($"{"level",-12} {"objects",8} {"allocated MB",13} {"median ms",10} {"GC pause ms",12} {"vs 1x",7}");
        var medians = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            Array.Sort(times[k]);
            Array.Sort(pauses[k]);
            medians[k] = times[k][rounds / 2];
            Console.WriteLine($"{sizes[k].Name,-12} {objects[k],8} {megabytes[k],13:F1} {medians[k],10:F2} {pauses[k][rounds / 2],12:F2} {medians[k] / medians[0],6:F1}x");
        }
        double ratio = medians[2] / medians[0];
        Console.WriteLine($"goal: 100x level load {ratio:F1}x of 1x (target 120x)");
        return ratio <= 120 ? 0 : 1;
    }

    /// <summary>Milliseconds from asking for the level to the end of its first frame, in a world that has booted.</summary>
    private static double Load(LevelData level, out int objects, out double megabytes, out double gcPauseMs)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        GameState.Reset();
        var world = World.Create();
        world.Input.SetScreenSize(540, 960);
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        LevelCatalog.Register(world, level);
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        world.Step(1f / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var paused = GC.GetTotalPauseDuration();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneImmediately(level.Name);
        world.Step(1f / 60f);
        double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        megabytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6;
        gcPauseMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        objects = world.ObjectCount;
        return ms;
    }
}
