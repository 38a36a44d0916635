using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmere.Bench.Player;

/// <summary>
/// What a player gets, each figure from a fresh process as a player starts the game: the capped window run at
/// 540x960 and 1080x1920 (frames at the swap, scene switches, the first level switch of a cold process), where
/// a frame's time goes, the first non-black frame against a bare raylib window, the bot's real command from
/// process start to exit, the level load and the save. The figures that depend on the machine's load are
/// taken quiet and beside a few busy threads, and both are printed.
/// Options: --runs N (first-pixel starts of each, default 5), --levels N (levels of the capped runs, default 2),
/// --bot-levels N (default 10), --threads N (busy threads of the loaded runs, default 4), --only NAME
/// (capped, split, pixel, bot, load, save), --installed PATH (the installed game's executable for the first pixel;
/// by default the Linux archive in artifacts/ that ./release makes, unpacked into a temporary folder).
/// </summary>
public static partial class PlayerBench
{
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--bare-window") >= 0) return FirstPixel.BareWindow();
        int runs = IntOption(args, "--runs", 5), levels = IntOption(args, "--levels", 2);
        int botLevels = IntOption(args, "--bot-levels", 10), threads = IntOption(args, "--threads", 4);
        int only = Array.IndexOf(args, "--only");
        string? part = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        bool Want(string name) => part == null || part == name;
        Console.WriteLine($"player bench: {Environment.ProcessorCount} cores seen, load {LoadAverage()}; loaded runs add {threads} busy threads");

        int worst = 0;
        using (var screen = VirtualScreen.Start())
        {
            if (screen != null)
            {
                if (Want("pixel")) FirstPixels(screen, runs, threads, StringOption(args, "--installed"));
                if (Want("split"))
                    foreach (var size in (string[])["540x960", "1080x1920"])
                        worst = Math.Max(worst, Child(screen, ["render", "--split", "--size", size], 0, "split"));
                if (Want("capped"))
                    foreach (var size in (string[])["540x960", "1080x1920"])
                        foreach (int load in (int[])[0, threads])
                            worst = Math.Max(worst, Child(screen, ["render", "--capped", "--size", size, "--levels", levels.ToString(CultureInfo.InvariantCulture)], load, "goal:", "level drawn", "FAILED", "scene switches", "walking frame", "render scale"));
            }
        }
        if (Want("bot"))
            foreach (int load in (int[])[0, threads])
                Bot(botLevels, load);
        if (Want("load")) worst = Math.Max(worst, Child(null, ["load"], 0, "goal:", "plain", "1x", "10x", "100x"));
        if (Want("save")) worst = Math.Max(worst, Child(null, ["save"], 0, "goal:", "interleaved", "bare"));
        return worst;
    }

    private static string Condition(int load) => load == 0 ? "quiet" : $"beside {load} busy threads";

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The bench itself in a fresh process; the lines that start with one of <paramref name="keep"/> are shown.</summary>
    private static int Child(VirtualScreen? screen, string[] args, int load, params string[] keep)
    {
        var start = DotnetStart(typeof(PlayerBench).Assembly.Location, args, screen);
        using var busy = load > 0 ? new CpuLoad(load) : null;
        var (exit, output, seconds) = RunToEnd(start);
        string label = $"[{string.Join(' ', args)}, {Condition(load)}, load average {LoadAverage()}]";
        Console.WriteLine($"{label} exit {exit}, {seconds:F1} s");
        foreach (var line in output)
            foreach (var k in keep)
                if (line.StartsWith(k, StringComparison.Ordinal) || line.Contains(" " + k, StringComparison.Ordinal))
                {
                    Console.WriteLine("  " + line);
                    break;
                }
        return exit;
    }

    /// <summary>
    /// The first non-black frame of the game against a bare raylib window, the starts taking turns so a busy
    /// moment falls on all alike. The goal line is the build a player installs (the Linux release archive's
    /// native executable); the build <c>dotnet build</c> makes, compiled as it runs, is printed beside it.
    /// </summary>
    private static void FirstPixels(VirtualScreen screen, int runs, int threads, string? installedOption)
    {
        using var installed = InstalledBuild.Find(installedOption);
        var game = GameDll();
        foreach (int load in (int[])[0, threads])
        {
            using var busy = load > 0 ? new CpuLoad(load) : null;
            var bare = new List<double>();
            var jit = new List<double>();
            var native = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var data = Path.Combine(Path.GetTempPath(), $"quillmere-pixel-{Environment.ProcessId}-{i}");
                Add(bare, FirstPixel.Measure(screen, DotnetStart(typeof(PlayerBench).Assembly.Location, ["player", "--bare-window"], screen)));
                Add(jit, FirstPixel.Measure(screen, DotnetStart(game, ["--data-dir", data, "--frames", "100000"], screen)));
                Delete(data);
                if (installed == null) continue;
                Add(native, FirstPixel.Measure(screen, ExeStart(installed.Executable, ["--data-dir", data, "--frames", "100000"], screen)));
                Delete(data);
            }
            if (bare.Count == 0 || jit.Count == 0)
            {
                Console.WriteLine($"first pixel ({Condition(load)}): no window seen");
                continue;
            }
            double mb = Median(bare);
            Console.WriteLine($"first non-black frame ({Condition(load)}, {runs} starts each, medians): bare raylib window {mb * 1000:F0} ms {Range(bare)}");
            Console.WriteLine($"  the build dotnet build makes (compiled as it runs): {Median(jit) * 1000:F0} ms {Range(jit)}, {Median(jit) / mb:F2}x the bare window");
            if (native.Count > 0)
            {
                Console.WriteLine($"  the installed build ({installed!.Description}): {Median(native) * 1000:F0} ms {Range(native)}, {Median(native) / mb:F2}x the bare window");
                Console.WriteLine($"goal: first non-black frame vs bare raylib window {Median(native) / mb:F2}x (target 1.2x) [installed build, {Condition(load)}]");
            }
            else
            {
                Console.WriteLine($"goal: first non-black frame vs bare raylib window {Median(jit) / mb:F2}x (target 1.2x) [dotnet build, {Condition(load)}; " +
                                  $"{(installed == null ? InstalledBuild.NoneFound : "the installed build showed no window")}]");
            }
        }
    }

    private static void Add(List<double> seconds, double s)
    {
        if (!double.IsNaN(s)) seconds.Add(s);
    }

    // the lists are sorted in place: their order says nothing once the starts are over
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static string Range(List<double> seconds)
    {
        seconds.Sort();
        return $"(range {seconds[0] * 1000:F0}-{seconds[^1] * 1000:F0})";
    }

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"([0-9.]+) s of game time in all")]
    private static partial Regex GameTime();

    private static void Bot(int levels, int load)
    {
        var data = Path.Combine(Path.GetTempPath(), $"quillmere-bot-{Environment.ProcessId}-{load}");
        var start = DotnetStart(GameDll(), ["--headless", "--autoplay", levels.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data], null);
        using var busy = load > 0 ? new CpuLoad(load) : null;
        var (exit, output, seconds) = RunToEnd(start);
        Delete(data);
        double game = double.NaN;
        foreach (var line in output)
            if (GameTime().Match(line) is { Success: true } m) game = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine($"bot, real command ({Condition(load)}): {levels} levels, {game:F1} s of game time in {seconds:F2} s from process start to exit (exit {exit})");
        Console.WriteLine($"goal: bot, real command {game / seconds:F0}x real time (target 300x) [{Condition(load)}]");
    }

    private static string GameDll() => Path.Combine(AppContext.BaseDirectory, "quillmere.dll");

    private static ProcessStartInfo DotnetStart(string dll, string[] args, VirtualScreen? screen) =>
        ExeStart("dotnet", [dll, .. args], screen);

    private static ProcessStartInfo ExeStart(string exe, string[] args, VirtualScreen? screen)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (screen != null) start.Environment["DISPLAY"] = screen.Display;
        else start.Environment.Remove("DISPLAY");
        return start;
    }

    private static (int Exit, List<string> Output, double Seconds) RunToEnd(ProcessStartInfo start)
    {
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        return (p.ExitCode, lines, seconds);
    }

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
