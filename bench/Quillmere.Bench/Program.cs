/*
 * Turns the first command-line argument into a bench group and hands the remaining arguments to
 * that group unread, so each group parses its own options. The table of names and delegates drives
 * the help text, the "all" run and the lookup alike. Whatever a group returns becomes the exit
 * code of the process, with zero as the plain success case.
 */
namespace Quillmere.Bench;

/// <summary>
/// Runs a named group of bench cases: <c>dotnet run -c Release --project bench/Quillmere.Bench -- engine</c>.
/// Add a group by adding one line to <see cref="Groups"/>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Order matters here: it is the order of the help listing and the order in which "all" runs
    /// the groups.
    /// </summary>
    private static readonly (string Name, string About, Func<string[], int> Run)[] Groups =
    [
        ("engine", "frame loop, trigger broad phase, delayed calls, steady-state allocation, UI value changes", Engine.EngineBench.Run),
        ("save", "save and load of a full record: median microseconds, bytes allocated", Save.SaveBench.Run),
        ("level", "one walking frame of each level and of 10x/100x longer ones; --shots DIR for pictures", Level.LevelBench.Run),
        ("load", "build plus first frame of a level, 1x, 10x and 100x as long: growth should be linear", Level.LoadBench.Run),
        ("levelfile", "a level file with N dog ids in one spot, or N coin rows (N = 1k, 10k, 100k): read, check and build", Level.LevelFileBench.Run),
        ("render", "frame time of N lit meshes (ours vs a bare raylib loop), render scale; needs a display", Render.RenderBench.Run),
        ("home", "the home scene's frame idle, browsing and petting (bytes per frame, median ns) beside a level's", Home.HomeBench.Run),
        ("start", "cold start of built games (--exe NAME=PATH): --version, --headless --frames 1, first window pixel", Start.StartBench.Run),
        ("audio", "the sound path: bytes per effect played once warm (every thread), frames from an event to its first sound", Audio.AudioBench.Run),
        ("player", "what a player gets, each from a fresh process, quiet and under load: the capped window at 540x960 and 1080x1920, frame split, first pixel, the bot's real command, load, save", Player.PlayerBench.Run),
        ("autoplay", "the bot plays N levels headless: game seconds per wall second, peak memory, bytes per walking frame", Autoplay.AutoplayBench.Run),
    ];

    public static int Main(string[] args)
    {
        // The length test must come first, since it keeps args[0] from being read on an empty
        // array. Both cases print the usage, but a missing group exits 1 while asked-for help
        // exits 0.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Quillmere.Bench <group> [options]   (\"all\" runs every group)");
            foreach (var g in Groups) Console.WriteLine($"  {g.Name,-10} {g.About}");
            return args.Length == 0 ? 1 : 0;
        }
        var rest = args[1..];
        if (args[0] == "all")
        {
            // Taking the maximum lets later groups run after a failure and still reports it: codes
            // 0, 2, 1 end as 2. Every group receives the same options.
            int worst = 0;
            foreach (var g in Groups) worst = Math.Max(worst, g.Run(rest));
            return worst;
        }
        foreach (var g in Groups)
            if (string.Equals(g.Name, args[0], StringComparison.OrdinalIgnoreCase))
                return g.Run(rest);
        Console.Error.WriteLine($"unknown bench group \"{args[0]}\"; try --help");
        return 2;
    }
}
