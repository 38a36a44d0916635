using System.Diagnostics;
using Quillmere.Content;
using Quillmere.Content.Autoplay;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Hosting;
using Quillmere.Engine;

namespace Quillmere.Bench.Render;

/// <summary>
/// The game as shipped: its own window loop with the 60 fps cap, the bot playing levels. Every frame is timed
/// where it reaches the screen, just after the buffer swap: the gap between two swaps is what a player sees.
/// Reports the render scale over the walking frames, the spread of those gaps, whether the level was drawn
/// in them, and each scene switch (the worst gap of the frame that builds the new scene and the next, where
/// its behaviours start).
/// </summary>
internal static class CappedRun
{
    /// <summary>
    /// Only printed for comparison; no result depends on it.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Run(int levels, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-capped-run-" + Environment.ProcessId);
        try
        {
            var options = new RunOptions { DataDir = dir, Seed = 1, Autoplay = levels, WindowWidth = width, WindowHeight = height };
            // as the game starts: the window and its splash, then the boot
            if (!WindowLoop.Open(options)) return 1;
            var world = GameHost.Boot(options.ToGameOptions());
            var bot = new AutoplayBot(world, levels, TextWriter.Null);
            var walkScales = new List<float>(1 << 16);
            var walkGaps = new List<double>(1 << 16);
            var walkWork = new List<double>(1 << 16);
            var switches = new List<(string To, double Ms)>();
            int undrawn = 0, fewestVertices = int.MaxValue;
            string current = "";
            long switchFrame = -1, last = 0, drawn = 0;
            double switchWorst = 0;
            bool walkingLast = false;
            int exit = WindowLoop.Run(world, options, bot, static () => false, (n, frame) =>
            {
                // a frame that was not drawn (the one a scene loads in) swapped nothing: the gap runs on
                if (frame.FramesDrawn == drawn) return;
                drawn = frame.FramesDrawn;
                long now = Stopwatch.GetTimestamp();
                double gapMs = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                // the work this step measured is the last frame's
                if (walkingLast) walkWork.Add(world.Time.FrameWorkTime * 1000.0);
                var scene = world.Scenes.ActiveSceneName;
                if (n == switchFrame || n == switchFrame + 1)
                {
                    switchWorst = Math.Max(switchWorst, gapMs);
                    if (n == switchFrame + 1) switches.Add((current, switchWorst));
                }
                // the boot's own first load is behind the splash, not a switch a player waits through
                if (scene != current)
                {
                    if (current.Length > 0 && current != GameController.InitSceneName)
                    {
                        switchFrame = n;
                        switchWorst = gapMs;
                    }
                    current = scene;
                }
                var gc = GameController.instance;
                bool walking = scene.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal) &&
                               gc != null && gc.gameStarted && !gc.gameOver && switchFrame != n && switchFrame + 1 != n;
                if (walking && walkingLast)
                {
                    walkGaps.Add(gapMs);
                    walkScales.Add(world.RenderSettings.RenderScale);
                    var st = frame.Scene.LastStats;
                    if (st.Visible == 0) undrawn++;
                    fewestVertices = Math.Min(fewestVertices, st.Vertices);
                }
                walkingLast = walking;
            });
            Report(levels, width, height, exit, walkScales, walkGaps, walkWork, switches, undrawn, fewestVertices);
            return exit != 0 ? exit : undrawn > 0 ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Report(int levels, int width, int height, int exit, List<float> scales, List<double> gaps,
        List<double> work, List<(string To, double Ms)> switches, int undrawn, int fewestVertices)
    {
        string size = $"{width}x{height}";
        Console.WriteLine($"capped run {size}: the bot played {levels} level(s) in the window at the 60 fps cap (exit {exit}), " +
                          $"{scales.Count} walking frames timed at the swap");
        if (scales.Count == 0) return;
        Console.WriteLine(undrawn == 0
            ? $"level drawn in every walking frame (at least {fewestVertices} vertices in view)"
            : $"FAILED: {undrawn} walking frames drew nothing of the level");
        int full = 0;
        Span<int> bins = stackalloc int[6]; // 1.0, [0.9,1), [0.8,0.9), [0.7,0.8), [0.6,0.7), [0.5,0.6)
        foreach (var s in scales)
        {
            if (s >= 0.9995f) { full++; bins[0]++; }
            else bins[Math.Clamp((int)((1f - s) * 10f) + 1, 1, 5)]++;
        }
        Console.WriteLine($"render scale over walking frames: 1.0 {Pct(bins[0], scales.Count)}, 0.9-1 {Pct(bins[1], scales.Count)}, " +
                          $"0.8-0.9 {Pct(bins[2], scales.Count)}, 0.7-0.8 {Pct(bins[3], scales.Count)}, 0.6-0.7 {Pct(bins[4], scales.Count)}, " +
                          $"0.5-0.6 {Pct(bins[5], scales.Count)}");
        gaps.Sort();
        work.Sort();
        double median = Median(gaps), p99 = At(gaps, 0.99);
        int missed = gaps.FindAll(g => g > FrameBudgetMs * 1.5).Count;
        Console.WriteLine($"walking frame at the swap: median {median:F2} ms, p99 {p99:F2} ms, worst {gaps[^1]:F2} ms, " +
                          $"{Pct(missed, gaps.Count)} over 25 ms; work (step + draw) median {At(work, 0.5):F2} ms, p99 {At(work, 0.99):F2} ms");
        if (switches.Count > 0)
        {
            var sorted = switches.ConvertAll(s => s.Ms);
            sorted.Sort();
            double mid = Median(sorted);
            Console.WriteLine($"scene switches: {switches.Count}, median {mid:F2} ms, worst {sorted[^1]:F2} ms at the swap (budget {FrameBudgetMs:F1} ms a frame)");
            Console.WriteLine("scene switches in order: " + string.Join(", ", switches.ConvertAll(s => $"{s.To} {s.Ms:F1}")));
            var firstLevel = switches.Find(s => s.To.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal));
            if (firstLevel.To != null) Console.WriteLine($"goal: first level switch, cold process {firstLevel.Ms:F1} ms (target 33 ms) [{size}]");
            Console.WriteLine($"goal: scene-switch frame median, {size} {mid:F1} ms (target 33 ms)");
        }
        Console.WriteLine($"goal: walking frames at scale 1.0, {size}, at the swap {100.0 * full / scales.Count:F1}% (target 95%)");
        Console.WriteLine($"goal: p99 frame at the swap vs median {p99 / median:F2}x (target 1.5x) [{size}]");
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
