using Quillmere.Engine;

namespace Quillmere.Game.Tests.Data;

/// <summary>
/// The test assembly's entry point, run as a child process by the kill test: it saves progress in a loop, or
/// recovers a damaged save, and tells its parent on standard output what it has finished, so the parent can
/// kill it anywhere in between.
/// </summary>
internal static class SaveKillChild
{
    public const string Verb = "save-kill-child";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Services.ScheduleKillChild.Verb) return Services.ScheduleKillChild.Run(args[1]);
        if (args.Length != 3 || args[0] != Verb)
        {
            Console.Error.WriteLine("This assembly holds the game's tests: run them with dotnet test.");
            return 2;
        }

        Log.SetSinks();
        var output = Console.Out;

        // one recovery in a scratch folder first, so the timed part below spends its time on the disk and not
        // in compiling the code on first use
        string scratch = Path.Combine(args[2], "warm-up");
        var world = Boot(scratch);
        GameData.LoadGameData();
        File.WriteAllBytes(GameData.saveFilePath, [1, 2, 3]);
        GameData.LoadGameData();
        GameData.SaveGameData();

        world = Boot(args[2]);

        if (args[1] == "saves")
        {
            GameData.LoadGameData();
            output.WriteLine(Line("loaded"));
            while (true)
            {
                world.Step(0.5f); // half a second of play between saves
                GameData.coins++;
                GameData.SaveGameData();
                output.WriteLine(Line("saved"));
            }
        }

        // a recovery: the parent has damaged the main file; it says when to start
        output.WriteLine("ready");
        Console.In.ReadLine();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GameData.LoadGameData();
        GameData.SaveGameData();
        GameData.SaveGameData();
        double took = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Line("recovered")} {took:F3}"));
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static World Boot(string folder)
    {
        var world = World.Create(new PlatformInfo { Kind = PlatformKind.LinuxPlayer, PersistentDataPath = folder });
        GameState.Reset();
        GameData.init = false;
        GameData.build = 1;
        GameData.saveFilePath = GameData.SaveFilePathFor(world.Platform);
        return world;
    }

    private static string Line(string what) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} {GameData.coins} {GameData.playTime:R}");
}
