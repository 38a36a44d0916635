namespace Quillmere.Desktop.Tests;

/// <summary>The executable as a player or a script starts it.</summary>
public sealed class GameRunTests
{
    [Fact]
    public void Without_a_display_it_says_how_to_run_instead_of_crashing()
    {
        var r = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.Error);
        Assert.Contains("--headless", r.Error);
        Assert.Contains("xvfb-run", r.Error);
    }

    [Fact]
    public void Headless_it_boots_into_main_saves_and_the_save_can_be_shown()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var run = GameProcess.Run(["--headless", "--frames", "240", "--data-dir", dir, "--seed", "7"],
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.True(File.Exists(Path.Combine(dir, "Data", "savedata.dat")), "no save file after a headless run\n" + run.Output);

            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(show.ExitCode == 0, show.Output + show.Error);
            Assert.StartsWith("{", show.Output.TrimStart());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Save_show_without_a_save_is_a_clear_message_and_exit_2()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Equal(2, show.ExitCode);
            Assert.Contains("No save file", show.Output + show.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
