using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>
/// Loading a level file from its text: one stand-by spot with N dog ids, and N coin rows, for N = 1k, 10k and
/// 100k. Each is read and checked by the loader (a file past a list's bound is refused on one line), then the
/// same contents, the bound set aside, are built, stepped once and left as a level, so the builder's and the
/// teardown's costs show too (leaving one spot of 100k candidates took 11 s when a child was searched for
/// from the front). Linear growth is the goal: 100x the entries at most 120x the time.
/// Options: --rounds N (per size, default 5; the median counts).
/// </summary>
public static class LevelFileBench
{
    private static readonly int[] Sizes = [1_000, 10_000, 100_000];

    public static int Run(string[] args)
    {
        int rounds = 5;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        double worst = 0;
        foreach (var (kind, text, data) in new (string, Func<int, string>, Func<int, LevelData>)[]
                 { ("dog ids of one spot", SpotFile, SpotLevel), ("coin rows", CoinFile, CoinLevel) })
        {
            Console.WriteLine($"level file with N {kind}: read and check, build and first frame, leave (median of {rounds}, ms)");
            Console.WriteLine($"{"N",8} {"file KB",8} {"read ms",9} {"refused",8} {"build ms",9} {"leave ms",9} {"total ms",9}");
            var totals = new double[Sizes.Length];
            for (int k = 0; k < Sizes.Length; k++)
            {
                int n = Sizes[k];
                var json = text(n);
                var level = data(n);
                // warm both paths at this size, then measure
                Read(json, out _);
                Build(level, out _);
                var reads = new double[rounds];
                var builds = new double[rounds];
                var leaves = new double[rounds];
                string? error = null;
                for (int r = 0; r < rounds; r++)
                {
                    reads[r] = Read(json, out error);
                    builds[r] = Build(level, out leaves[r]);
                }
                Array.Sort(reads);
                Array.Sort(builds);
                Array.Sort(leaves);
                double read = reads[rounds / 2], build = builds[rounds / 2], leave = leaves[rounds / 2];
                totals[k] = read + build + leave;
                Console.WriteLine($"{n,8} {json.Length / 1024,8} {read,9:F2} {(error != null ? "yes" : "no"),8} {build,9:F2} {leave,9:F2} {totals[k],9:F2}");
                if (k == Sizes.Length - 1 && error != null) Console.WriteLine("  " + error);
            }
            double ratio = totals[^1] / totals[0];
            worst = Math.Max(worst, ratio);
            Console.WriteLine($"  {kind}: 100x entries {ratio:F1}x the time");
        }
        Console.WriteLine($"goal: level file 100x entries vs 1x {worst:F1}x (target 120x)");
        return worst <= 120 ? 0 : 1;
    }

    private static double Read(string json, out string? error)
    {
        long t0 = Stopwatch.GetTimestamp();
        LevelLoader.Parse(json, "Level_0", "bench.json", out error);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Build plus first frame in a booted world; <paramref name="leaveMs"/> the switch back to the boot scene after.</summary>
    private static double Build(LevelData level, out double leaveMs)
    {
        var world = LoadSplits.Booted(level);
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneImmediately(level.Name);
        world.Step(1f / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        world.Scenes.LoadSceneImmediately(Quillmere.Content.Scenes.InitScene.Name);
        leaveMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        return ms;
    }

    private const string Head = "{\"length\": 400, \"finish\": {\"z\": 380}, ";

    private static string SpotFile(int n)
    {
        var b = new StringBuilder(Head).Append("\"standbyDogs\": [{\"x\": 20, \"z\": 20, \"dogs\": [");
        for (int i = 0; i < n; i++) b.Append(i == 0 ? "" : ", ").Append(i % GameData.numberOfDogs);
        return b.Append("]}]}").ToString();
    }

    private static string CoinFile(int n)
    {
        var b = new StringBuilder(Head).Append("\"coins\": [");
        for (int i = 0; i < n; i++)
            b.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"{{\"x\": {i % 20 - 10}, \"z\": {10 + i % 360}}}");
        return b.Append("]}").ToString();
    }

    private static LevelData Empty(string name) => new() { Name = name, Length = 400, FinishZ = 380, Themes = [0] };

    private static LevelData SpotLevel(int n)
    {
        var level = Empty("Level_Spot" + n);
        var dogs = new int[n];
        for (int i = 0; i < n; i++) dogs[i] = i % GameData.numberOfDogs;
        level.StandbyDogs.Add(new StandbyDogPlace(20f, 20f, -90f, dogs));
        return level;
    }

    private static LevelData CoinLevel(int n)
    {
        var level = Empty("Level_Coins" + n);
        for (int i = 0; i < n; i++) level.Coins.Add(new CoinRow(i % 20 - 10, 10 + i % 360, 1, 2.5f, 0f));
        return level;
    }
}
