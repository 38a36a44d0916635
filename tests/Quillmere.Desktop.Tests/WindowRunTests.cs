namespace Quillmere.Desktop.Tests;

/// <summary>The game in a real window (a virtual display here and in CI): quitting saves, odd window sizes hold.</summary>
public sealed class WindowRunTests
{
    private static string SaveFile(string dir) => Path.Combine(dir, "Data", "savedata.dat");

    [SkippableFact]
    public void Frames_end_with_a_quit_that_saves_and_save_show_reads_it_and_leaves_a_damaged_file_alone()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            // past the boot's load of the save (1.3 s of game time), so the quit has data of its own to write
            var run = VirtualDisplay.Run(["--frames", "150", "--data-dir", dir]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.True(File.Exists(SaveFile(dir)), "closing the window wrote no save\n" + run.Output + run.Error);

            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(show.ExitCode == 0, show.Output + show.Error);
            Assert.StartsWith("{", show.Output.TrimStart());
            Assert.Contains("\"playTime\"", show.Output);
            Assert.Equal("", show.Error);

            var damaged = new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x42 };
            File.WriteAllBytes(SaveFile(dir), damaged);
            var bad = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("damaged", bad.Error);
            Assert.Contains(SaveFile(dir), bad.Error);
            Assert.Equal("", bad.Output);
            Assert.Equal(damaged, File.ReadAllBytes(SaveFile(dir)));
            // looking is not repairing: nothing is moved aside
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "Data"), "savedata.dat.damaged*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Clicks_whose_press_and_release_arrive_together_still_walk_and_start_a_level()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            // each click reaches the window as one press and release between two frames, together with the move
            // to it and after the window's own poll (counted where the pointer was before, WALK was missed):
            // WALK at home, then a tap on the level's start screen, which starts the walk and reports it
            var run = VirtualDisplay.Run(["--click", "WALK@240", "--click", "270,300@400", "--frames", "470", "--data-dir", dir]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.DoesNotContain("--click", run.Error);
            var analytics = File.ReadAllText(Path.Combine(dir, "analytics.jsonl"));
            Assert.Contains("\"kind\":\"progression\",\"status\":\"Start\",\"progression\":\"1\"", analytics);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Settings_opens_by_a_click_and_a_turned_off_sound_is_saved_when_it_closes()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            var wav = Path.Combine(dir, "run.wav");
            var run = VirtualDisplay.Run(["--click", "SETTINGS@200", "--click", "ON@260", "--click", "BACK@320", "--frames", "380",
                "--data-dir", dir, "--audio-out", wav]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.DoesNotContain("--click", run.Error);
            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Contains("\"soundsActive\": false", show.Output);
            // a window run with no sound device still mixes, in step with the game's time
            Assert.True(new FileInfo(wav).Length > 44 + 2 * 44100, "the window run's sound was not written");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Quitting_before_the_boot_has_read_the_save_leaves_the_file_as_it_was()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            Assert.Equal(0, VirtualDisplay.Run(["--frames", "150", "--data-dir", dir]).ExitCode);
            var before = File.ReadAllBytes(SaveFile(dir));
            // 3 frames are at most 1 s of game time however slow the machine (a frame counts 1/3 s at most),
            // and the boot reads the save at 1.3 s
            var run = VirtualDisplay.Run(["--frames", "3", "--data-dir", dir]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.Equal(before, File.ReadAllBytes(SaveFile(dir)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("64x64")]       // the smallest window the command line allows
    [InlineData("960x540")]     // landscape: the portrait UI scales to fit the height
    [InlineData("2400x3000")]   // larger than the virtual screen
    public void Any_window_size_runs_and_the_screenshot_has_the_window_size(string size)
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var run = VirtualDisplay.Run(["--window", size, "--frames", "90", "--screenshot", png, "--data-dir", Path.Combine(dir, "d")]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.Equal(size, PngSize(png));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void Write_icons_paints_the_icon_at_each_size_and_packs_the_windows_and_macos_files()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            var icons = Path.Combine(dir, "icons");
            var run = VirtualDisplay.Run(["--write-icons", icons]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            foreach (int size in Cli.IconFiles.PngSizes)
                Assert.Equal($"{size}x{size}", PngSize(Path.Combine(icons, Cli.IconFiles.PngName(size))));
            var ico = File.ReadAllBytes(Path.Combine(icons, "quillmere.ico"));
            Assert.Equal(7, BitConverter.ToUInt16(ico, 4));
            var icns = File.ReadAllBytes(Path.Combine(icons, "quillmere.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // refused before a window is opened, so no display is needed to be told
    [SkippableTheory]
    [InlineData("quillmere-16.png")]
    [InlineData("quillmere.ico")]
    [InlineData("quillmere.icns")]
    public void Write_icons_refuses_a_symbolic_link_at_a_file_name_and_leaves_its_target_alone(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs symbolic links");
        var dir = GameProcess.TempDir();
        try
        {
            var icons = Path.Combine(dir, "icons");
            Directory.CreateDirectory(icons);
            var target = Path.Combine(dir, "elsewhere.txt");
            File.WriteAllText(target, "keep");
            File.CreateSymbolicLink(Path.Combine(icons, name), target);
            var run = GameProcess.Run(["--write-icons", icons], new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.Contains($"{name} is a symbolic link", run.Error);
            Assert.Equal("keep", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_window_reopens_at_its_last_size_and_in_full_screen_with_the_font_found_from_any_working_folder()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            string data = Path.Combine(dir, "d"), png = Path.Combine(dir, "shot.png");
            // a size of its own, then full screen (F11) before the end
            var first = VirtualDisplay.Run(["--window", "600x704", "--press", "F11@20", "--frames", "40", "--data-dir", data], workingDirectory: dir);
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Error}");
            Assert.DoesNotContain("UI font", first.Output + first.Error);
            // opens full screen again; F11 brings back the window as it was
            var second = VirtualDisplay.Run(["--press", "F11@20", "--frames", "40", "--screenshot", png, "--data-dir", data], workingDirectory: dir);
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Output}\n{second.Error}");
            Assert.Equal("600x704", PngSize(png));
            var prefs = new Engine.Preferences(Path.Combine(data, "preferences.dat"));
            Assert.Equal((600, 704, 0), (prefs.GetInt("window.width"), prefs.GetInt("window.height"), prefs.GetInt("window.fullscreen")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void In_the_emulated_macos_editor_the_s_key_saves_a_numbered_picture_under_the_data_folder()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        var beside = Path.Combine(AppContext.BaseDirectory, "User");
        bool besideBefore = Directory.Exists(beside);
        try
        {
            var run = VirtualDisplay.Run(["--platform", "osx-editor", "--data-dir", dir, "--frames", "260", "--press", "S@200", "--press", "S@230"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            var folder = Path.Combine(dir, "User", "Screenshots");
            var version = VersionTests.DeclaredVersion().Replace('.', '_');
            string[] expected = [$"Screenshot 000 - Quillmere - Version {version}.png", $"Screenshot 001 - Quillmere - Version {version}.png"];
            Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            // the camera off screen at the window's size times the new player's resolution of 2
            Assert.Equal("1080x1920", PngSize(Path.Combine(folder, expected[0])));
            Assert.True(File.Exists(Path.Combine(dir, "User", "Data", "savedata.dat")), "the editor's save is not under the data folder");
            Assert.Equal(besideBefore, Directory.Exists(beside));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void An_emulated_phone_runs_in_a_window()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            var run = VirtualDisplay.Run(["--platform", "android", "--frames", "60", "--data-dir", dir]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Width and height from the PNG header.</summary>
    private static string PngSize(string path)
    {
        Assert.True(File.Exists(path), "no screenshot written");
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 24 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G', "not a PNG");
        int w = b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19];
        int h = b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23];
        return $"{w}x{h}";
    }
}
