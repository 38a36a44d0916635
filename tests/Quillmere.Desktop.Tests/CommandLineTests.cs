/*
 * Checks how the desktop program reads its command line, at two levels. Parse looks only at the
 * parsed command, options, errors and warning, while RunMain runs the whole program in this
 * process with the console captured, to check the exit code and the printed text. Two rules run
 * through the tests: a bad command line ends in exit code 2 with a message that names the problem,
 * and a value that may be a secret is not repeated in what is printed. A seeded random test mixes
 * good and bad pieces to try both rules on combinations the tables do not list.
 */
using Quillmere.Desktop.Cli;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A new CommandLine for each call, so a test that parses several lines shares no parser
    /// between them. Called without arguments it parses an empty command line.
    /// </summary>
    private static CommandLine.Parsed Parse(params string[] args) => new CommandLine().Parse(args);

    [Fact]
    public void Every_run_option_is_read()
    {
        var p = Parse("--data-dir", "/tmp/q", "--platform", "android", "--window", "720x1280", "--frames", "300",
            "--screenshot", "out.png", "--seed", "42", "--autoplay", "3", "--msaa", "--mute", "--audio-out", "run.wav");
        Assert.Equal(CliCommand.Run, p.Command);
        Assert.Empty(p.Errors);
        // Tuples compare many options in one assertion, so a failure shows the expected and actual
        // values side by side.
        var o = p.Options;
        Assert.Equal(("/tmp/q", PlatformKind.Android, 720, 1280, 300, "out.png", 42, 3),
            (o.DataDir, o.Platform, o.WindowWidth, o.WindowHeight, o.Frames, o.Screenshot, o.Seed, o.Autoplay));
        Assert.True(o.Msaa);
        Assert.Equal((true, "run.wav"), (o.Mute, o.AudioOut));
        // Not among the arguments above, so it has to keep its default; IsPhone has to follow from
        // the android platform.
        Assert.False(o.Headless);
        Assert.True(o.IsPhone);
    }

    [Fact]
    public void Settings_given_on_the_command_line_reach_the_game_and_win_over_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "s.json");
            // The file and --set give the same password key different values, so the result shows
            // which one wins.
            File.WriteAllText(file, "{\"Cheats\": {\"Password\": \"abc1234\"}}");
            // The value abc=def holds an equals sign itself: only the first one separates key from
            // value. The switch --log-file stands right before the command, so the test also fails
            // if the switch swallows "save" as its value.
            var p = Parse("--set", "Ads:SdkKey=abc=def", "--set", "Cheats:Password=letmein", "--settings", file,
                "--log-file", "save", "show");
            Assert.Empty(p.Errors);
            Assert.Equal(CliCommand.SaveShow, p.Command);
            var game = p.Options.ToGameOptions();
            Assert.Equal("abc=def", game.ConfigOverrides["Ads:SdkKey"]);
            Assert.Equal("letmein", game.ConfigOverrides["Cheats:Password"]);
            Assert.Equal((file, true), (game.SettingsFile, game.WriteLogFile));

            // The file says abc1234 and the override zzz9999. The environment is left out so that
            // a variable set on the test machine cannot decide the outcome.
            var settings = Quillmere.GameSettings.Load(file, Parse("--set", "Cheats:Password=zzz9999").Options.ToGameOptions().ConfigOverrides, readEnvironment: false);
            Assert.Equal("zzz9999", settings.CheatPassword);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Three ways to be malformed: no equals sign, an empty key, and a key with a space. Each token
    /// contains the word "secret", which is what the last assertion searches the message for.
    /// </summary>
    [Theory]
    [InlineData("no-equals-sign-secret")]
    [InlineData("=secret")]
    [InlineData("bad key=secret")]
    public void A_malformed_setting_is_refused_without_repeating_its_value(string token)
    {
        var p = Parse("--set", token);
        Assert.Equal(CliCommand.Error, p.Command);
        var error = Assert.Single(p.Errors);
        Assert.Contains("--set", error);
        Assert.DoesNotContain("secret", error);
    }

    [Fact]
    public void Scripted_key_presses_and_the_notifications_command_are_read()
    {
        // The key name is read without regard to case (escape becomes Key.Escape), and the presses
        // stay in the order given, not sorted by frame: 120 comes before 3.
        var p = Parse("--press", "S@120", "--press", "escape@3", "--frames", "200");
        Assert.Equal(CliCommand.Run, p.Command);
        Assert.Equal([new KeyPress(Key.S, 120), new KeyPress(Key.Escape, 3)], p.Options.Presses);
        // A click's target is either a caption, with the position left at 0, 0, or an x,y pair,
        // with a null caption. A caption may contain a space as long as it is one argument.
        var c = Parse("--click", "WALK@240", "--click", "270,300@400", "--click", "NO THANKS@9");
        Assert.Equal([new ScriptedClick("WALK", 0, 0, 240), new ScriptedClick(null, 270, 300, 400), new ScriptedClick("NO THANKS", 0, 0, 9)],
            c.Options.Clicks);
        var n = Parse("notifications", "--data-dir", "/tmp/q");
        Assert.Equal(CliCommand.Notifications, n.Command);
        Assert.Equal("/tmp/q", n.Options.DataDir);
    }

    /// <summary>
    /// An editor platform has DataPath equal to the given folder as well, while a player has only
    /// PersistentDataPath there.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.OsxEditor, true)]
    [InlineData(PlatformKind.WindowsEditor, true)]
    [InlineData(PlatformKind.LinuxEditor, true)]
    [InlineData(PlatformKind.LinuxPlayer, false)]
    [InlineData(PlatformKind.Android, false)]
    public void The_data_folder_holds_an_editor_platforms_own_folder_too(PlatformKind kind, bool editor)
    {
        var platform = new RunOptions { Platform = kind, DataDir = "/tmp/q" }.ToPlatformInfo();
        Assert.Equal("/tmp/q", platform.PersistentDataPath);
        Assert.Equal(editor, platform.DataPath == "/tmp/q");
        // The trailing slash matters: without it a sibling folder such as /tmp/q2 would pass as
        // well.
        Assert.StartsWith("/tmp/q/", GameData.SaveFilePathFor(platform));
    }

    [Fact]
    public void The_tour_takes_its_folder_and_keeps_the_window()
    {
        var p = Parse("--tour", "docs/shots", "--window", "540x960");
        Assert.Empty(p.Errors);
        // A tour is neither headless nor an autoplay run, so both keep their defaults here; asking
        // for either together with --tour is an error, as the table of bad values shows.
        Assert.Equal(("docs/shots", false, null), (p.Options.Tour, p.Options.Headless, p.Options.Autoplay));
    }

    [Fact]
    public void Defaults_are_a_portrait_window_on_this_desktop()
    {
        var o = Parse().Options;
        // Platform stays null in the options when it is not given; only ToPlatformInfo, checked
        // next, turns that into the player of the desktop the test runs on.
        Assert.Equal((540, 960, null, null, false, false), (o.WindowWidth, o.WindowHeight, o.Frames, o.Platform, o.Headless, o.Msaa));
        Assert.Equal(PlatformInfo.CurrentDesktopPlayer(), o.ToPlatformInfo().Kind);
    }

    /// <summary>
    /// The names are the command line's own spelling, not the enum's: ios stands for IPhonePlayer.
    /// The last row shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("linux-player", PlatformKind.LinuxPlayer)]
    [InlineData("osx-editor", PlatformKind.OsxEditor)]
    [InlineData("ios", PlatformKind.IPhonePlayer)]
    [InlineData("Windows-Editor", PlatformKind.WindowsEditor)]
    public void Platform_names_are_read(string name, PlatformKind kind)
    {
        Assert.Equal(kind, Parse("--platform", name).Options.Platform);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its errors must contain. Neighbouring rows
    /// separate the kinds of mistake: -5x960 fails on the form of the window size, 10x960 on its
    /// range. A token that looks like an option is not taken as a value, so --set followed by
    /// --headless counts as a missing value. Frames count from 1, which is why S@0 is refused. The
    /// rows with /proc/self/status need a path that exists as a file, and those with
    /// /no/such/folder one that does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--platform", "gameboy" }, "Unknown platform for --platform")]
    [InlineData(new[] { "--window", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "540x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "-5x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x960" }, "between 64 and 8192")]
    [InlineData(new[] { "--window", "540x99999" }, "between 64 and 8192")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a positive")]
    [InlineData(new[] { "--frames", "many" }, "--frames needs a whole number")]
    [InlineData(new[] { "--autoplay", "-1" }, "--autoplay must be a positive")]
    [InlineData(new[] { "--seed", "x1" }, "--seed needs a whole number")]
    [InlineData(new[] { "--audio-out", "/no/such/folder/a.wav" }, "--audio-out: the sound file's folder does not exist")]
    [InlineData(new[] { "--audio-out", "/tmp/" }, "--audio-out is not a file path")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--headless", "--screenshot", "/no/such/folder/a.png" }, "needs a window")]
    [InlineData(new[] { "--set" }, "--set needs a KEY=VALUE after it")]
    [InlineData(new[] { "--set", "Ads:SdkKey=k", "--set" }, "--set needs a KEY=VALUE after it")]
    [InlineData(new[] { "--set", "--headless" }, "--set needs a KEY=VALUE after it")]
    [InlineData(new[] { "--headless", "--press" }, "--press needs a KEY@FRAME after it")]
    [InlineData(new[] { "--click", "WALK@240", "--click" }, "--click needs a TARGET@FRAME after it")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "save" }, "save show")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir is not a usable folder path")]
    [InlineData(new[] { "save", "show", "--data-dir", " " }, "--data-dir is not a usable folder path")]
    [InlineData(new[] { "--data-dir", "/proc/self/status" }, "--data-dir names a file, not a folder")]
    [InlineData(new[] { "--screenshot", "/no/such/folder/a.png" }, "--screenshot: the picture's folder does not exist")]
    [InlineData(new[] { "--screenshot", "/tmp" }, "--screenshot is not a file path")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot is not a file path")]
    [InlineData(new[] { "--press", "S" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--press", "S@0" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--press", "S@-3" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--press", "Wiggle@10" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--press", "5@10" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--press", "S@soon" }, "--press number 1 is not of the form KEY@FRAME")]
    [InlineData(new[] { "--click", "WALK" }, "--click number 1 is not of the form CAPTION@FRAME")]
    [InlineData(new[] { "--click", "WALK@0" }, "--click number 1 is not of the form CAPTION@FRAME")]
    [InlineData(new[] { "--click", "-5,10@3" }, "--click number 1 is not of the form CAPTION@FRAME")]
    [InlineData(new[] { "--click", "10,@3" }, "--click number 1 is not of the form CAPTION@FRAME")]
    [InlineData(new[] { "--click", "rm -rf /@3" }, "--click number 1 is not of the form CAPTION@FRAME")]
    [InlineData(new[] { "--headless", "--click", "WALK@3" }, "--click clicks in the window")]
    [InlineData(new[] { "--headless", "--tour", "shots" }, "--tour takes pictures of the window")]
    [InlineData(new[] { "--tour", "shots", "--autoplay", "2" }, "--tour plays by itself")]
    [InlineData(new[] { "--tour", "/proc/self/status" }, "--tour names a file, not a folder")]
    [InlineData(new[] { "--tour", "" }, "--tour is not a usable folder path")]
    [InlineData(new[] { "--write-icons", "/proc/self/status" }, "--write-icons names a file, not a folder")]
    [InlineData(new[] { "--write-icons", "" }, "--write-icons is not a usable folder path")]
    public void Bad_values_are_errors_that_name_the_problem(string[] args, string mentioned)
    {
        var p = Parse(args);
        Assert.Equal(CliCommand.Error, p.Command);
        // One matching error is enough, as a line may draw more than one; the comparison is
        // ordinal so that the culture of the machine plays no part.
        Assert.Contains(p.Errors, e => e.Contains(mentioned, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("save show --data-dir /tmp/d --platform linux-editor")]
    [InlineData("--data-dir /tmp/d --platform linux-editor save show")]
    public void Global_options_reach_save_show_before_or_after_it(string line)
    {
        // Splitting at spaces is enough because no argument in the rows contains one.
        var p = Parse(line.Split(' '));
        Assert.Equal(CliCommand.SaveShow, p.Command);
        Assert.Equal(("/tmp/d", PlatformKind.LinuxEditor), (p.Options.DataDir, p.Options.Platform));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    public void Help_and_version_are_information(string arg)
    {
        Assert.Equal(CliCommand.Info, Parse(arg).Command);
    }

    [Theory]
    [InlineData(new[] { "--platform", "nowhere" }, "Unknown platform for --platform")]
    [InlineData(new[] { "save", "show", "--data-dir", "" }, "--data-dir is not a usable folder path")]
    [InlineData(new[] { "--headless", "--data-dir", "" }, "--data-dir is not a usable folder path")]
    public void A_bad_value_exits_with_2_before_anything_starts(string[] args, string message)
    {
        // Main runs in this process and writes to Console.Error, which is shared by the whole
        // process, so it is swapped here and put back in the finally block even when the assertion
        // inside fails.
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(message, err.ToString());
    }

    // stands in for a key or password typed in the wrong place: no output may hold it, nor a long piece of it
    private const string Secret = "fAiN7bnCoH2026359742tbyRRFHvzd";

    /// <summary>
    /// Rows of arguments and a fragment the error output must hold. Argument numbers count from 1
    /// and include options and their values, so in the third row the second KEY=VALUE is argument
    /// 3. The first two rows use the same arguments to check two messages of one run: the mistyped
    /// option is named back, and the stray setting is named by its key with a hint. A leading - or
    /// @ on the secret must not get it named back either.
    /// </summary>
    public static TheoryData<string[], string> MisplacedSecrets => new()
    {
        { ["--sett", "Ads:SdkKey=" + Secret], "unknown option --sett (argument 1)" },
        { ["--sett", "Ads:SdkKey=" + Secret], "argument 2 is not an option: a setting such as Ads:SdkKey is given as --set Ads:SdkKey=VALUE, once per --set" },
        { ["--set", "Ads:SdkKey=" + Secret, "Cheats:Password=" + Secret], "argument 3 is not an option: a setting such as Cheats:Password is given as --set Cheats:Password=VALUE" },
        { ["--set", Secret], "--set number 1 is not of the form KEY=VALUE" },
        { ["--set", "Ads:SdkKey=" + Secret, "--frames"], "--frames" },
        { ["--frames", Secret], "--frames needs a whole number" },
        { ["--seed", Secret], "--seed needs a whole number" },
        { ["--autoplay", Secret], "--autoplay needs a whole number" },
        { ["--platform", Secret], "Unknown platform for --platform" },
        { ["--window", Secret], "--window is not of the form WIDTHxHEIGHT" },
        { ["--headless", Secret], "argument 2 is not an option or a command" },
        { [Secret], "argument 1 is not an option or a command (it is not repeated here, as it may be a secret)" },
        { ["-" + Secret], "argument 1 is not an option or a command" },
        { ["@" + Secret], "argument 1 is not an option or a command" },
        { ["save", Secret], "argument 2 is not an option or a command" },
        { ["--settings", Secret], "--settings: no file at that path" },
        { ["--screenshot", "/no/such/" + Secret + "/a.png"], "--screenshot: the picture's folder does not exist" },
        { ["--data-dir", "/proc/self/status", "--set", "Ads:SdkKey=" + Secret], "--data-dir names a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(MisplacedSecrets))]
    public void A_misplaced_argument_is_an_error_that_names_the_option_or_key_never_the_value(string[] args, string expected)
    {
        var (exit, output, error) = RunMain(args);
        Assert.Equal(2, exit);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Both streams are searched, as a value echoed to standard output would be just as visible
        // as one in the error text.
        AssertNoSecret(output + error);
    }

    // stands in for a secret in a value (a mistyped option name in lower case is named back, by design)
    private const string Marker = "QmK7zX9";

    /// <summary>
    /// Built once, when the class is first used. Marker is a constant, so it has its value before
    /// this initializer runs.
    /// </summary>
    private static readonly string[][] Pieces = MakePieces();

    /// <summary>
    /// Makes the pieces the random test strings together. Each is one option with or without its
    /// value, a command, or a stray argument, and is one or two arguments long. The settings files
    /// they point at are written first, so the good one can be read and the damaged one fails
    /// because of its content and not because it is missing.
    /// </summary>
    private static string[][] MakePieces()
    {
        // one folder for every run, not a new one each time
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-fuzz");
        // Does nothing when the folder is left from an earlier run; the writes below replace the
        // files in it.
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "good.json");
        File.WriteAllText(settings, "{}");
        var damaged = Path.Combine(dir, "damaged.json");
        // The JSON is well formed, but the escape is half of a surrogate pair, so the password
        // cannot be turned into text. The marker follows it, to show whether the error quotes the
        // value.
        File.WriteAllText(damaged, "{ \"Cheats\": { \"Password\": \"\\uD800" + Marker + "\" } }");
        string M = Marker;
        return
        [
            // documented options with good values
            ["--data-dir", Path.Combine(dir, M + "data")], ["--platform", "android"], ["--window", "540x960"], ["--frames", "30"],
            ["--seed", "7"], ["--headless"], ["--autoplay", "2"], ["--msaa"], ["--log-file"], ["--press", "S@10"],
            ["--click", "WALK@20"], ["--click", "270,300@4"], ["--set", "Cheats:UnlockSequence=0,1,1"], ["--set", "Cheats:Password=" + M],
            ["--tour", Path.Combine(dir, "tour")], ["--screenshot", Path.Combine(dir, "a.png")], ["--settings", settings],
            ["save", "show"], ["notifications"], ["save"], ["--help"], ["-h"], ["--version"], ["-?"],
            // bad values, each holding the marker where it can
            ["--data-dir", ""], ["--data-dir", "/proc/self/status"], ["--platform", M], ["--window", "9x" + M], ["--window", "0x0"],
            ["--frames", M], ["--frames", "-3"], ["--frames=" + M], ["--seed", M + "1"], ["--autoplay", "0"], ["--press", M + "@1"],
            ["--press", "S@" + M], ["--click", M + ",1@2"], ["--click", "WALK@" + M], ["--set", M], ["--set", M + "=1"],
            ["--set", "=" + M], [M + "=1"], ["Ads:SdkKey=" + M], [M], ["-" + M], ["--" + M], ["@" + M],
            ["--screenshot", "/nonexistent/" + M + "/a.png"], ["--settings", "/nonexistent/" + M], ["--settings", damaged],
            ["--tour", "/proc/self/status"], ["--headless:" + M], ["--headless", M],
            // options without their value
            ["--frames"], ["--set"], ["--press"], ["--click"], ["--window"], ["--data-dir"], ["--settings"], ["--platform"],
        ];
    }

    [Fact]
    public void Hundreds_of_random_command_lines_end_in_exit_0_or_2_never_a_stack_trace_nor_an_echo()
    {
        // A fixed seed repeats the same command lines on each run with the same runtime, so a
        // failure can be reproduced.
        var random = new System.Random(20261231);
        // Problems are collected and reported together at the end, so one bad line does not hide
        // the others.
        var problems = new List<string>();
        for (int run = 0; run < 300; run++)
        {
            var args = new List<string>();
            // Next leaves out its upper bound, so a line has 1 to 5 pieces, that is 1 to 10
            // arguments. The same option may well come up twice or beside one it conflicts with.
            for (int n = random.Next(1, 6); n > 0; n--) args.AddRange(Pieces[random.Next(Pieces.Length)]);
            string line = string.Join(' ', args);
            CommandLine.Parsed? parsed = null;
            var thrown = Record.Exception(() => parsed = Parse([.. args]));
            if (thrown != null)
            {
                problems.Add($"{line}: parse threw {thrown.GetType().Name}");
                continue;
            }
            // The warning can hold an echoed value even when the parse succeeds, so it is searched
            // for each line that parses without throwing.
            string said = parsed!.Warning ?? "";
            // Only these two kinds go through Main, since the other commands would do real work,
            // such as starting the game.
            if (parsed.Command is CliCommand.Error or CliCommand.Info)
            {
                // what a player sees: the parse's answer, printed as the program prints it
                (int exit, string output, string error) result = (0, "", "");
                thrown = Record.Exception(() => result = RunMain([.. args]));
                if (thrown != null)
                {
                    problems.Add($"{line}: the program threw {thrown.GetType().Name}");
                    continue;
                }
                // Information such as the help ends in 0 and an error in 2; another code means the
                // parse and the program disagree.
                if (result.exit != (parsed.Command == CliCommand.Info ? 0 : 2)) problems.Add($"{line}: exit {result.exit}");
                said += result.output + result.error;
            }
            // Lines of a .NET stack trace begin with this text, so finding it means an exception
            // was printed.
            if (said.Contains("   at ", StringComparison.Ordinal)) problems.Add($"{line}: a stack trace");
            if (said.Contains(Marker, StringComparison.Ordinal))
                problems.Add($"{line}: echoed a value: {said}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // each ended in a stack trace once
    [Theory]
    [InlineData(new[] { "--help", "--frames", "x" }, 0, "Usage:")]
    [InlineData(new[] { "-h", "--settings" }, 0, "Usage:")]
    [InlineData(new[] { "--help", "--set" }, 0, "Usage:")]
    [InlineData(new[] { "--headless", "--click", "x" }, 2, "--click clicks in the window")]
    [InlineData(new[] { "--screenshot", "/nonexistent/a.png", "save" }, 2, "--screenshot: the picture's folder does not exist")]
    public void Help_beside_bad_values_and_bad_values_beside_a_command_answer_without_a_stack_trace(string[] args, int exit, string expected)
    {
        // Asking for help wins over a bad or missing value beside it and exits with 0. Without
        // such a request the bad value decides, and the exit code is 2.
        var result = RunMain(args);
        Assert.Equal(exit, result.Exit);
        Assert.Contains(expected, result.Output + result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output + result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--set", "Cheats:Password=abc1234" }, "--set Cheats:Password: a secret")]
    [InlineData(new[] { "--set", "ads:sdkkey=x", "--set", "Attribution:ApiKey=y" }, "--set Ads:SdkKey, Attribution:ApiKey: a secret")]
    [InlineData(new[] { "--set", "Cheats:UnlockSequence=0,1,1" }, null)]
    public void A_secret_given_with_set_draws_one_warning_naming_its_key_only(string[] args, string? expected)
    {
        // Only the parse is needed here: the warning comes with the result and does not turn the
        // line into an error. Two secrets share one warning, which spells the keys in their proper
        // case (ads:sdkkey becomes Ads:SdkKey), and a setting that is no secret draws none.
        var warning = Parse(args).Warning;
        if (expected == null)
        {
            Assert.Null(warning);
            return;
        }
        Assert.StartsWith("warning: " + expected, warning);
        // The warning has to give the reason, that arguments show up in the process list, and
        // point to the environment variables as the other way.
        Assert.Contains("process list", warning);
        Assert.Contains("QUILLMERE_", warning);
        Assert.DoesNotContain("abc1234", warning);
    }

    /// <summary>
    /// Names the kinds of bad path, since an attribute can hold only constants and the real paths
    /// lie in a folder made at run time. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum SettingsPath { Empty, Blank, Missing, Folder, Fifo, Device, NotJson, LoneSurrogate, NotUtf8 }

    [SkippableTheory]
    [InlineData(SettingsPath.Empty, "--settings needs the path of a settings file")]
    [InlineData(SettingsPath.Blank, "--settings needs the path of a settings file")]
    [InlineData(SettingsPath.Missing, "--settings: no file at that path")]
    [InlineData(SettingsPath.Folder, "--settings: the path is a folder, not a file")]
    [InlineData(SettingsPath.Fifo, "--settings: the path is a named pipe (FIFO), not a regular file")]
    [InlineData(SettingsPath.Device, "--settings: the path is a character device, not a regular file")]
    [InlineData(SettingsPath.NotJson, "--settings: the file is not valid JSON (line 1)")]
    // parses, then the reader throws on the value: once a stack trace at every start
    [InlineData(SettingsPath.LoneSurrogate, "--settings: the file holds a text that cannot be read")]
    [InlineData(SettingsPath.NotUtf8, "--settings: the file holds a text that cannot be read")]
    public void A_settings_path_that_is_not_a_sound_settings_file_is_a_clear_error_with_exit_2(SettingsPath kind, string expected)
    {
        // The pattern "is Fifo or Device" is read as one unit, so the other kinds still run on
        // other systems.
        Skip.If(!OperatingSystem.IsLinux() && kind is SettingsPath.Fifo or SettingsPath.Device, "named pipes and character devices are made the Linux way");
        var dir = Directory.CreateTempSubdirectory("quillmere-settings-").FullName;
        try
        {
            // The three kinds of damaged content share the last path and differ only in what is
            // written to it below. Missing gets a path too, but no file is ever made there.
            var path = kind switch
            {
                SettingsPath.Empty => "",
                SettingsPath.Blank => "  ",
                SettingsPath.Missing => Path.Combine(dir, "none.json"),
                SettingsPath.Folder => dir,
                SettingsPath.Device => "/dev/zero",
                SettingsPath.Fifo => Path.Combine(dir, "pipe.json"),
                _ => Path.Combine(dir, "damaged.json"),
            };
            // Opening a pipe for reading normally blocks until something writes to it, and
            // /dev/zero has no end, so the program must recognise both by their kind before it
            // reads; otherwise this test would hang and not fail.
            if (kind == SettingsPath.Fifo)
                System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
            if (kind == SettingsPath.NotJson) File.WriteAllText(path, "{ \"Cheats\": ");
            // Written as an escape, the lone surrogate is plain ASCII in the file, so the JSON
            // parses and the trouble starts only when the value is read as text.
            if (kind == SettingsPath.LoneSurrogate) File.WriteAllText(path, "{ \"Cheats\": { \"Password\": \"\\uD800\" } }");
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte (those run
            // from 0x80 to 0xBF). The file is written as bytes because a string would be encoded
            // as valid UTF-8.
            if (kind == SettingsPath.NotUtf8) File.WriteAllBytes(path, [.. "{ \"Cheats\": { \"Password\": \""u8, 0xC3, 0x28, .. "\" } }"u8]);
            // Headless with a single frame keeps the run short and windowless should the settings
            // be accepted by mistake.
            var (exit, _, error) = RunMain(["--headless", "--frames", "1", "--settings", path]);
            Assert.Equal(2, exit);
            Assert.Contains(expected, error, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal); // no stack trace
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Slides a window of 8 characters over the secret, so a shortened or partly masked echo is
    /// found too. The secret has 30 characters, which gives 23 windows; a fragment of 7 or fewer
    /// passes.
    /// </summary>
    private static void AssertNoSecret(string text)
    {
        for (int i = 0; i + 8 <= Secret.Length; i++)
            Assert.DoesNotContain(Secret.Substring(i, 8), text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the program in this process and returns its exit code with all it wrote to the two
    /// console streams. An exception that escapes Main reaches the caller after the streams are
    /// restored, which the random test relies on to record it.
    /// </summary>
    private static (int Exit, string Output, string Error) RunMain(string[] args)
    {
        var err = new StringWriter();
        var outWriter = new StringWriter();
        // The console writers belong to the whole process, so the old ones are kept and must go
        // back whatever happens; otherwise later tests would write into these buffers.
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(outWriter);
        try
        {
            int exit = Program.Main(args);
            return (exit, outWriter.ToString(), err.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }
}
