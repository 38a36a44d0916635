using Quillmere.Desktop.Cli;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class CommandLineTests
{
    private static CommandLine.Parsed Parse(params string[] args) => new CommandLine().Parse(args);

    [Fact]
    public void Every_run_option_is_read()
    {
        var p = Parse("--data-dir", "/tmp/q", "--platform", "android", "--window", "720x1280", "--frames", "300",
            "--screenshot", "out.png", "--seed", "42", "--autoplay", "3", "--msaa");
        Assert.Equal(CliCommand.Run, p.Command);
        Assert.Empty(p.Errors);
        var o = p.Options;
        Assert.Equal(("/tmp/q", PlatformKind.Android, 720, 1280, 300, "out.png", 42, 3),
            (o.DataDir, o.Platform, o.WindowWidth, o.WindowHeight, o.Frames, o.Screenshot, o.Seed, o.Autoplay));
        Assert.True(o.Msaa);
        Assert.False(o.Headless);
        Assert.True(o.IsPhone);
    }

    [Fact]
    public void Settings_given_on_the_command_line_reach_the_game_and_win_over_the_file()
    {
        var p = Parse("--set", "Ads:SdkKey=abc=def", "--set", "Cheats:Password=letmein", "--settings", "my.json",
            "--log-file", "save", "show");
        Assert.Empty(p.Errors);
        Assert.Equal(CliCommand.SaveShow, p.Command);
        var game = p.Options.ToGameOptions();
        Assert.Equal("abc=def", game.ConfigOverrides["Ads:SdkKey"]);
        Assert.Equal("letmein", game.ConfigOverrides["Cheats:Password"]);
        Assert.Equal(("my.json", true), (game.SettingsFile, game.WriteLogFile));

        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "s.json");
            File.WriteAllText(file, "{\"Cheats\": {\"Password\": \"abc1234\"}}");
            var settings = Quillmere.GameSettings.Load(file, Parse("--set", "Cheats:Password=zzz9999").Options.ToGameOptions().ConfigOverrides, readEnvironment: false);
            Assert.Equal("zzz9999", settings.CheatPassword);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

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
    public void Defaults_are_a_portrait_window_on_this_desktop()
    {
        var o = Parse().Options;
        Assert.Equal((540, 960, null, null, false, false), (o.WindowWidth, o.WindowHeight, o.Frames, o.Platform, o.Headless, o.Msaa));
        Assert.Equal(PlatformInfo.CurrentDesktopPlayer(), o.ToPlatformInfo().Kind);
    }

    [Theory]
    [InlineData("linux-player", PlatformKind.LinuxPlayer)]
    [InlineData("osx-editor", PlatformKind.OsxEditor)]
    [InlineData("ios", PlatformKind.IPhonePlayer)]
    [InlineData("Windows-Editor", PlatformKind.WindowsEditor)]
    public void Platform_names_are_read(string name, PlatformKind kind)
    {
        Assert.Equal(kind, Parse("--platform", name).Options.Platform);
    }

    [Theory]
    [InlineData(new[] { "--platform", "gameboy" }, "gameboy")]
    [InlineData(new[] { "--window", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "540x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "-5x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x960" }, "between 64 and 8192")]
    [InlineData(new[] { "--window", "540x99999" }, "between 64 and 8192")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a positive")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--autoplay", "-1" }, "--autoplay must be a positive")]
    [InlineData(new[] { "--seed", "x1" }, "x1")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "save" }, "save show")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir '' is not a usable folder path")]
    [InlineData(new[] { "save", "show", "--data-dir", " " }, "--data-dir ' '")]
    [InlineData(new[] { "--data-dir", "/proc/self/status" }, "--data-dir /proc/self/status is a file")]
    [InlineData(new[] { "--screenshot", "/no/such/folder/a.png" }, "--screenshot /no/such/folder/a.png: the folder /no/such/folder does not exist")]
    [InlineData(new[] { "--screenshot", "/tmp" }, "--screenshot '/tmp' is not a file path")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot '' is not a file path")]
    public void Bad_values_are_errors_that_name_the_problem(string[] args, string mentioned)
    {
        var p = Parse(args);
        Assert.Equal(CliCommand.Error, p.Command);
        Assert.Contains(p.Errors, e => e.Contains(mentioned, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("save show --data-dir /tmp/d --platform linux-editor")]
    [InlineData("--data-dir /tmp/d --platform linux-editor save show")]
    public void Global_options_reach_save_show_before_or_after_it(string line)
    {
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
    [InlineData(new[] { "--platform", "nowhere" }, "Unknown platform 'nowhere'")]
    [InlineData(new[] { "save", "show", "--data-dir", "" }, "--data-dir '' is not a usable folder path")]
    [InlineData(new[] { "--headless", "--data-dir", "" }, "--data-dir '' is not a usable folder path")]
    public void A_bad_value_exits_with_2_before_anything_starts(string[] args, string message)
    {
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
}
