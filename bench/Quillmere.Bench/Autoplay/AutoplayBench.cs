using System.Diagnostics;
using System.Globalization;
using Quillmere.Content;
using Quillmere.Bench.Level;
using Quillmere.Content.Autoplay;
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Bench.Autoplay;

/// <summary>
/// The bot plays N levels headless (as "--autoplay N --headless" does): game seconds simulated per wall-clock
/// second (goal: 200x real time), peak memory, and bytes allocated per frame while a level is being walked.
/// Options: --levels N (default 10), --seed N, --quiet (no per-level lines), --trace (every walking frame that
/// allocated, split into the bot's share and the game's), --dense N (then every level is also played as a
/// generated one holding N coins, 2000 hazards and 2000 props, beside the shipped levels as its baseline: the
/// bot's scans must stay linear, so its share of the frame stays small).
/// </summary>
public static class AutoplayBench
{
    private const float Step = 1f / 60f;
    private const double Goal = 200.0;
    private const double BotShareGoal = 25.0;

    public static int Run(string[] args)
    {
        int levels = IntOption(args, "--levels", 10);
        int seed = IntOption(args, "--seed", 1);
        bool quiet = Array.IndexOf(args, "--quiet") >= 0;
        bool trace = Array.IndexOf(args, "--trace") >= 0;
        var dataDir = Path.Combine(Path.GetTempPath(), "quillmere-bench-autoplay-" + Environment.ProcessId);
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        try
        {
            int dense = IntOption(args, "--dense", 0);
            int result = Play(levels, seed, quiet, trace, dataDir, 0);
            if (dense > 0) result = Math.Max(result, Play(levels, seed, quiet, trace, dataDir + "-dense", dense));
            TweenStep();
            return result;
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Play(int levels, int seed, bool quiet, bool trace, string dataDir, int denseCoins)
    {
        GameState.Reset();
        var world = GameHost.Boot(new GameOptions
        {
            DataDir = dataDir,
            Platform = PlatformKind.LinuxPlayer,
            SettingsFile = Path.Combine(dataDir, "none.settings.json"),
            ReadEnvironment = false,
            Seed = seed,
            Headless = true,
        });
        world.Input.SetScreenSize(540, 960);
        if (denseCoins > 0)
            for (int i = 0; i < GameData.numberOfLevels; i++)
                LevelCatalog.Register(world, LevelGenerator.Dense(GameController.LevelSceneName(i), denseCoins, seed + i));
        var bot = new AutoplayBot(world, levels, quiet ? TextWriter.Null : Console.Out);
        long botTicks = 0;

        long frames = 0, walkingFrames = 0, walkingBytes = 0, worstFrame = 0, framesWithGarbage = 0;
        // the bot's own share, measured apart from the game's frame
        long botBytes = 0, botFrames = 0, botWorst = 0, stepFrames = 0, stepWorst = 0;
        long peakManaged = 0;
        int gcBefore = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        while (!bot.Finished && frames < 60L * 60 * 60)
        {
            bool walking = IsWalking(world);
            int coinsBefore = GameData.coins, shownBefore = trace ? Shown(world) : 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long botStart = Stopwatch.GetTimestamp();
            bot.Update();
            botTicks += Stopwatch.GetTimestamp() - botStart;
            long afterBot = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Step);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            long byBot = afterBot - before, byStep = used - byBot;
            frames++;
            // the first second of a walk warms caches and lists; what counts is the steady state after it
            if (walking && IsWalking(world) && WalkedFor(world) > 1.0)
            {
                walkingFrames++;
                walkingBytes += used;
                if (used > 0) framesWithGarbage++;
                worstFrame = Math.Max(worstFrame, used);
                botBytes += byBot;
                if (byBot > 0) botFrames++;
                botWorst = Math.Max(botWorst, byBot);
                if (byStep > 0) stepFrames++;
                stepWorst = Math.Max(stepWorst, byStep);
                if (trace && used > 0)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "  alloc {0} frame {1}: bot {2} B, game {3} B, coins {4}->{5}, objects shown {6}->{7}, time scale {8}, {9}",
                        world.Scenes.ActiveSceneName, frames, byBot, byStep, coinsBefore, GameData.coins, shownBefore, Shown(world),
                        world.Time.TimeScale, NewestShown(world)));
            }
            if ((frames & 255) == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        }
        clock.Stop();
        world.Quit();

        double game = world.Time.Time;
        double wall = clock.Elapsed.TotalSeconds;
        double speed = game / Math.Max(wall, 1e-9);
        peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        var proc = Process.GetCurrentProcess();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "autoplay bench{4}: {0} levels, {1} frames, {2:0.0} s of game time in {3:0.00} s of wall time",
            bot.Reports.Count, frames, game, wall, denseCoins > 0 ? $" (dense levels of {denseCoins} coins)" : ""));
        double botShare = 100.0 * botTicks / Stopwatch.Frequency / Math.Max(wall, 1e-9);
        bool botOk = botShare <= BotShareGoal;
        Console.WriteLine(string.Format(inv, "  bot's share         {0:0.0}% of the wall time (goal at most {1:0}%) {2}", botShare, BotShareGoal,
            botOk ? "ok" : "ABOVE GOAL"));
        Console.WriteLine(string.Format(inv, "  speed               {0:0}x real time (goal {1:0}x) {2}", speed, Goal, speed >= Goal ? "ok" : "BELOW GOAL"));
        Console.WriteLine(string.Format(inv, "  frame               {0:0.000} ms mean", wall * 1000.0 / Math.Max(1, frames)));
        Console.WriteLine(string.Format(inv, "  peak memory         {0:0.0} MB working set, {1:0.0} MB managed heap",
            proc.PeakWorkingSet64 / 1048576.0, peakManaged / 1048576.0));
        Console.WriteLine(string.Format(inv, "  walking frames      {0}: {1:0.0} bytes allocated per frame on average, worst {2} bytes, {3} frames allocated",
            walkingFrames, walkingFrames == 0 ? 0.0 : walkingBytes / (double)walkingFrames, worstFrame, framesWithGarbage));
        Console.WriteLine(string.Format(inv, "    of which the bot  {0} bytes in {1} frames, worst {2} bytes; the game's step allocated in {3} frames, worst {4} bytes",
            botBytes, botFrames, botWorst, stepFrames, stepWorst));
        Console.WriteLine(string.Format(inv, "  gen-0 collections   {0}", GC.CollectionCount(0) - gcBefore));
        Console.WriteLine(string.Format(inv, "  bot exit code       {0}", bot.ExitCode));
        // a dense level's own frame is dearer (thousands of coins in view); what the bot adds must stay small
        bool met = denseCoins > 0 ? botOk : speed >= Goal && botOk;
        return bot.ExitCode != 0 ? bot.ExitCode : met ? 0 : 3;
    }

    /// <summary>The tween manager's step with 200 running tweens: its cost and what it allocates.</summary>
    private static void TweenStep()
    {
        var world = World.Create();
        GameState.Reset();
        Log.SetSinks(); // the first tween's "no manager yet" line is expected here
        Tween.UpdateCallback onUpdate = static (v, t) => tweenUpdates++;
        for (int i = 0; i < 200; i++)
            new Tween().SetEase((Tween.Ease)(2 + i % 8)).SetTime(1000f).SetEnd(i).SetOnUpdate(onUpdate);
        world.Tick(60, Step);
        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        world.Tick(frames, Step);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  tween step          200 tweens: {0:0.0} us per frame, {1:0.0} bytes allocated per frame (whole frame), {2} updates",
            clock.Elapsed.TotalMilliseconds * 1000.0 / frames, bytes / (double)frames, tweenUpdates));
        GameState.Reset();
    }

    private static long tweenUpdates;

    private static bool IsWalking(World world)
    {
        var gc = GameController.instance;
        return gc != null && gc.gameStarted && !gc.gameOver &&
               world.Scenes.ActiveSceneName.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal);
    }

    private static double walkStarted = -1;
    private static Scene? walkScene;

    private static double WalkedFor(World world)
    {
        if (!ReferenceEquals(walkScene, world.Scenes.ActiveScene))
        {
            walkScene = world.Scenes.ActiveScene;
            walkStarted = world.Time.Time;
        }
        return world.Time.Time - walkStarted;
    }

    private static int Shown(World world)
    {
        int n = 0;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy) n++;
        return n;
    }

    // the last object in the world's list that is shown: what a frame that made something most likely made
    private static string NewestShown(World world)
    {
        var objects = world.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].ActiveInHierarchy) return objects[i].Name;
        return "-";
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return fallback;
        if (int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0) return v;
        Console.Error.WriteLine($"{name} wants a positive whole number; using {fallback}");
        return fallback;
    }
}
