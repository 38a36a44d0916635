/*
 * Measures the game in its real window loop while a bot plays. Run boots a world on a temporary
 * data folder and gives the loop a callback that sorts each step's numbers into lists: render
 * scale, frame time and work while walking, and the cost of scene switches. Time values describe
 * the frame before the callback, so the callback remembers what that frame was. Once the loop
 * ends, Report sorts the lists and prints spreads and goals.
 */
using Quillmere.Content;
using Quillmere.Content.Autoplay;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Hosting;
using Quillmere.Engine;

namespace Quillmere.Bench.Render;

/// <summary>
/// The game as shipped: its own window loop with the 60 fps cap, the bot playing levels. Reports the render
/// scale over the walking frames, the spread of frame times (what a player sees as a hitch) and the cost of
/// each scene switch (the frame that builds the new scene and draws it first).
/// </summary>
internal static class CappedRun
{
    /// <summary>
    /// Only printed for comparison; no result depends on it.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Run(int levels)
    {
        // The process id keeps runs at the same time from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-capped-run-" + Environment.ProcessId);
        try
        {
            var options = new RunOptions { DataDir = dir, Seed = 1, Autoplay = levels };
            var world = GameHost.Boot(options.ToGameOptions());
            var bot = new AutoplayBot(world, levels, TextWriter.Null);
            // Room for 65536 samples, about 18 minutes at 60 fps, so a run of that length does not
            // grow these lists while it is being timed.
            var walkScales = new List<float>(1 << 16);
            var walkFrames = new List<double>(1 << 16);
            var walkWork = new List<double>(1 << 16);
            var switches = new List<double>();
            var afterSwitch = new List<double>();
            string current = "";
            long switchFrame = -1;
            bool walkingLast = false;
            int exit = WindowLoop.Run(world, options, bot, static () => false, (n, _) =>
            {
                // what this step measured is the last frame's: its length and its work
                double lastFrameMs = world.Time.UnscaledDeltaTime * 1000.0;
                double lastWorkMs = world.Time.FrameWorkTime * 1000.0;
                // The work value lags by one frame, so a switch seen at step 100 is costed at step
                // 101 and the frame after it at step 102. This must run before switchFrame is
                // updated below.
                if (n == switchFrame + 1) switches.Add(lastWorkMs);
                else if (n == switchFrame + 2) afterSwitch.Add(lastWorkMs);
                // Still holds the state set by the previous call, the frame these times belong to;
                // updating it before this point would file them under the wrong frame.
                if (walkingLast)
                {
                    walkFrames.Add(lastFrameMs);
                    walkWork.Add(lastWorkMs);
                }
                var scene = world.Scenes.ActiveSceneName;
                // the boot's own first load is behind the splash, not a switch a player waits through
                if (scene != current)
                {
                    // Leaving the boot scene is not counted either, but current is updated in both
                    // cases so the next change is noticed.
                    if (current.Length > 0 && current != GameController.InitSceneName) switchFrame = n;
                    current = scene;
                }
                var gc = GameController.instance;
                // The frame that builds a level is excluded, since its cost is counted among the
                // switches.
                walkingLast = scene.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal) &&
                              gc != null && gc.gameStarted && !gc.gameOver && switchFrame != n;
                // The scale is read for the current frame at once, while its times arrive with the
                // next call.
                if (walkingLast) walkScales.Add(world.RenderSettings.RenderScale);
            });
            Report(levels, exit, walkScales, walkFrames, walkWork, switches, afterSwitch);
            return exit;
        }
        finally
        {
            // An IOException while deleting, such as from a file still open, is dropped so that it
            // does not replace the run's result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Report(int levels, int exit, List<float> scales, List<double> frames, List<double> work,
        List<double> switches, List<double> afterSwitch)
    {
        Console.WriteLine($"capped run: the bot played {levels} level(s) in the window at the 60 fps cap (exit {exit}), " +
                          $"{scales.Count} walking frames");
        // Without walking frames there is nothing to index or divide by below.
        if (scales.Count == 0) return;
        int full = 0;
        Span<int> bins = stackalloc int[6]; // 1.0, [0.9,1), [0.8,0.9), [0.7,0.8), [0.6,0.7), [0.5,0.6)
        foreach (var s in scales)
        {
            // The tolerance counts a scale a rounding error below 1 as full. Otherwise 0.85 gives
            // 1 + 1, bin 2, for 0.8 to 0.9; anything under 0.5 is clamped into the last bin.
            if (s >= 0.9995f) { full++; bins[0]++; }
            else bins[Math.Clamp((int)((1f - s) * 10f) + 1, 1, 5)]++;
        }
        Console.WriteLine($"render scale over walking frames: 1.0 {Pct(bins[0], scales.Count)}, 0.9-1 {Pct(bins[1], scales.Count)}, " +
                          $"0.8-0.9 {Pct(bins[2], scales.Count)}, 0.7-0.8 {Pct(bins[3], scales.Count)}, 0.6-0.7 {Pct(bins[4], scales.Count)}, " +
                          $"0.5-0.6 {Pct(bins[5], scales.Count)}");
        // Sorted in place, because Median and At read by position and the worst value is taken
        // from the end.
        frames.Sort();
        work.Sort();
        double median = Median(frames), p99 = At(frames, 0.99);
        Console.WriteLine($"walking frame: median {median:F2} ms, p99 {p99:F2} ms, worst {frames[^1]:F2} ms; " +
                          $"work (step + draw) median {At(work, 0.5):F2} ms, p99 {At(work, 0.99):F2} ms, worst {work[^1]:F2} ms");
        if (switches.Count > 0)
        {
            // Copied before sorting, so the switches can also be printed in the order they
            // happened.
            var order = new List<double>(switches);
            switches.Sort();
            afterSwitch.Sort();
            double mid = Median(switches);
            Console.WriteLine($"scene switches: {switches.Count}, switch frame median {mid:F2} ms, worst {switches[^1]:F2} ms; " +
                              $"the frame after it worst {(afterSwitch.Count > 0 ? afterSwitch[^1] : 0):F2} ms (budget {FrameBudgetMs:F1} ms a frame)");
            Console.WriteLine("scene-switch frames in order (ms): " + string.Join(", ", order.ConvertAll(x => x.ToString("F1"))));
            Console.WriteLine($"goal: scene-switch frame median {mid:F1} ms (target 33 ms)");
        }
        // The goals are only printed; the exit code comes from the window loop.
        Console.WriteLine($"goal: walking frames at scale 1.0 {100.0 * full / scales.Count:F1}% (target 95%)");
        Console.WriteLine($"goal: p99 frame vs median {p99 / median:F2}x (target 1.5x)");
    }

    /// <summary>
    /// Needs a sorted list that is not empty. An even count averages the middle two: 10, 12, 14, 20
    /// gives 13.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static string Pct(int n, int of) => $"{100.0 * n / of:F1}%";

    /// <summary>
    /// Picks an existing sample without interpolating: for 250 samples, 0.99 gives index 247, the
    /// third largest. The Min keeps a q of 1 inside the list.
    /// </summary>
    private static double At(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
