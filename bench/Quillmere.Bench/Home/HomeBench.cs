using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmere.Bench.Level;
using Quillmere.Content.Level;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Bench.Home;

/// <summary>
/// The home scene's steady frame, headless: idle on the main menu, browsing the dogs (a tap every 20 frames)
/// and petting (a swipe every 90 frames), beside a walking frame of the first level. Goal: 0 bytes per frame
/// in all three after a warm-up that has shown every dog and played every scratch once.
/// Options: --frames N (measured frames per case, default 1200).
/// </summary>
public static class HomeBench
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);

        var data = Path.Combine(Path.GetTempPath(), "quillmere-home-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Console.WriteLine($"home: {frames} frames per case after a warm-up, best of 3 rounds");
            Console.WriteLine($"{"case",-22} {"median ns",10} {"p90 ns",9} {"bytes/frame",12} {"alloc frames",13}");
            var cases = new (string Name, Action<World, int> Drive)[]
            {
                ("home idle", static (_, _) => { }),
                ("home browsing", Browse),
                ("home petting", Pet),
            };
            int worst = 0;
            foreach (var (name, drive) in cases)
            {
                Result best = default;
                for (int round = 0; round < 3; round++)
                {
                    var r = Measure(data, name, drive, frames);
                    if (round == 0 || r.Median < best.Median) best = r;
                }
                Print(name, best);
                if (best.Bytes > 0) worst = 1;
            }
            Result level = default;
            var level0 = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(0)), "Level_0", out _);
            if (level0 != null)
            {
                // once unmeasured: the process's first walk makes its one-time lookups
                MeasureLevel(level0, frames);
                for (int round = 0; round < 3; round++)
                {
                    var r = MeasureLevel(level0, frames);
                    if (round == 0 || r.Median < level.Median) level = r;
                }
                Print("Level_0 walking", level);
            }
            return worst;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct Result(double Median, double P90, double Bytes, int AllocFrames);

    private static void Print(string name, Result r) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} {1,10:F0} {2,9:F0} {3,12:F1} {4,13}",
            name, r.Median, r.P90, r.Bytes, r.AllocFrames));

    private static World StartHome(string data)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        GameState.Reset();
        var world = World.Create(new PlatformInfo { Kind = PlatformKind.LinuxPlayer, PersistentDataPath = data, DataPath = data });
        world.Input.SetScreenSize(540, 960);
        GameData.init = false;
        GameData.saveFilePath = Path.Combine(data, "Data", "savedata.dat");
        GameData.LoadGameData();
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        world.Step(Step);
        world.Scenes.LoadSceneImmediately(MainScene.Name);
        world.Tick(120, Step);
        return world;
    }

    private static Result Measure(string data, string name, Action<World, int> drive, int frames)
    {
        var world = StartHome(data);
        var home = MainSceneController.instance!;
        if (name == "home browsing") home.LoadChooseDogMenu();
        if (name == "home petting") home.LoadPetDogMenu();
        // a lap of every dog first (each model is posed once), back to the player's own dog, then a round of
        // every scratch on it: the measured frames do nothing the warm-up did not
        for (int i = 0; i < 18 * 20; i++)
        {
            Browse(world, i);
            world.Step(Step);
        }
        if (name != "home browsing")
            for (int i = 0; i < 40 && home.dogComp!.currentDog != GameData.currentDog; i++) home.NextDog();
        for (int i = 0; i < 3 * 90; i++)
        {
            Pet(world, i);
            world.Step(Step);
        }
        world.Tick(120, Step);

        var times = new double[frames];
        long allocated = 0;
        int allocFrames = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            drive(world, i);
            world.Step(Step);
            times[i] = sw.Elapsed.TotalMilliseconds * 1e6;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) allocFrames++;
        }
        Array.Sort(times);
        return new Result(times[frames / 2], times[frames * 9 / 10], allocated / (double)frames, allocFrames);
    }

    private static void Browse(World world, int frame)
    {
        if (frame % 20 == 0) MainSceneController.instance?.NextDog();
    }

    // a press that moves over two frames (a swipe, turning through right, left and down), then a lift
    private static readonly Vector2[] SwipeTo = [new(80f, 0f), new(-80f, 0f), new(0f, -80f)];

    private static void Pet(World world, int frame)
    {
        int k = frame % 90;
        var start = new Vector2(270f, 520f);
        if (k == 0) world.Input.SetPointer(true, start);
        else if (k == 1) world.Input.SetPointer(true, start + SwipeTo[frame / 90 % SwipeTo.Length]);
        else if (k == 2) world.Input.SetPointer(false, start);
    }

    private static Result MeasureLevel(LevelData level, int frames)
    {
        var r = LevelBench.Measure(level, frames);
        return new Result(r.Median, r.P90, r.BytesPerFrame, r.AllocFrames);
    }
}
