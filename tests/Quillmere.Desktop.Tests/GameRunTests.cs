/*
 * Runs the game as a child process and judges it only from outside, by exit code, console text and
 * the files left in its data folder. GameProcess.Run serves the runs that end by themselves,
 * through a frame count or a command that prints and exits. Tests that need a game still running
 * get one from StartPlaying and end it with Kill, and those skip themselves anywhere but Linux. No
 * state is shared between tests: one that needs a data folder takes a temporary path and deletes
 * the folder in its finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Tests;

/// <summary>The executable as a player or a script starts it.</summary>
public sealed class GameRunTests
{
    /// <summary>
    /// Damages the schedule first, then boots twice on the same folder, so one test covers the
    /// refusal to read, the recovery and the replanning. The order matters, since each step depends
    /// on the file the one before it left.
    /// </summary>
    [Fact]
    public void Each_boot_replans_the_reminders_and_the_notifications_command_lists_them()
    {
        var dir = GameProcess.TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        try
        {
            var schedule = Path.Combine(dir, "notifications.json");
            Directory.CreateDirectory(dir);
            // Not valid JSON, so the command has to answer with exit code 2. The text is compared
            // again afterwards because a command that only lists must leave even an unreadable
            // file as it was.
            File.WriteAllText(schedule, "{ damaged");
            var refused = GameProcess.Run(["notifications", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("cannot be read", refused.Error);
            Assert.Equal("{ damaged", File.ReadAllText(schedule));

            // The first boot meets the damaged file and has to mention the schedule; the second
            // meets what the first wrote and has to stay silent about it. Both must exit with 0.
            for (int boot = 0; boot < 2; boot++)
            {
                var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], noDisplay);
                Assert.True(run.ExitCode == 0, run.Output + run.Error);
                Assert.Equal(boot == 0, (run.Output + run.Error).Contains("Notification schedule"));
                Assert.DoesNotContain("Notification manager not found", run.Output + run.Error);
            }

            var list = GameProcess.Run(["notifications", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(list.ExitCode == 0, list.Output + list.Error);
            // Entries are told from other output by their start, two spaces and a number sign. Two
            // boots that added to the schedule instead of replacing it would give six such lines,
            // not three.
            var lines = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("  #")).ToList();
            // one pending copy per reminder after two boots, soonest first, markers turned into emoji
            Assert.Equal(3, lines.Count);
            Assert.All(lines, l => Assert.Contains("scheduled", l));
            // The checks by index rest on the soonest-first order: the entry four hours away must
            // be first and the one three days away last.
            Assert.Contains("in 4 h 0 min", lines[0]);
            Assert.Contains("[Game reminder_walk]", lines[0]);
            Assert.Contains("in 3 d 0 h 0 min", lines[2]);
            Assert.Contains("\U0001F436", list.Output);
            Assert.DoesNotContain("#1", list.Output);
            // Exactly one copy set aside: the first boot made it, and neither the second boot nor
            // the commands added another.
            Assert.Single(Directory.GetFiles(dir, "notifications.json.damaged-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("osx-editor")]
    [InlineData("windows-editor")]
    [InlineData("linux-editor")]
    [InlineData("linux-player")]
    [InlineData("android")]
    public void Everything_a_run_writes_stays_under_the_data_folder_on_every_platform(string platform)
    {
        var dir = GameProcess.TempDir();
        // A User folder next to the running test assembly would be a write outside the data
        // folder. Its presence is noted before the run and compared after it, so one that was
        // already there does not fail the test.
        var beside = Path.Combine(AppContext.BaseDirectory, "User");
        bool besideBefore = Directory.Exists(beside);
        try
        {
            // past the save's load; S without a window is reported, not a crash
            var run = GameProcess.Run(["--headless", "--frames", "150", "--platform", platform, "--data-dir", dir, "--press", "S@140", "--log-file"],
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            // Paths relative to the data folder: the schedule and the log must match whole, so
            // they sit at its top, while the save is matched by its ending and may lie at any
            // depth.
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).ToList();
            Assert.Contains(files, f => f.EndsWith("savedata.dat", StringComparison.Ordinal));
            Assert.Contains("notifications.json", files);
            Assert.Contains("quillmere.log", files);
            Assert.Equal(besideBefore, Directory.Exists(beside));
            // An equality, so it checks both ways: osx-editor must report the key press that found
            // no screen, and the other four platforms must not print that message.
            Assert.Equal(platform == "osx-editor", (run.Output + run.Error).Contains("Screenshot not taken: there is no screen to capture (no window)"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_pipe_in_place_of_any_file_a_run_reads_or_writes_is_named_and_never_waited_on()
    {
        // opening a FIFO waits for the other end: for reading until a writer comes, for writing until a reader does
        Skip.IfNot(OperatingSystem.IsLinux(), "needs mkfifo and a kernel that tells a FIFO from a file");
        var dir = GameProcess.TempDir();
        try
        {
            // These five must each be named in the error output. The temporary names below are
            // held to a different rule: nothing may be left there after the run.
            string[] names = ["analytics.jsonl", "quillmere.log", "preferences.dat", "notifications.json", Path.Combine("Data", "savedata.dat")];
            // and under the names of the temporary files that are renamed into place
            string[] temporaries = ["preferences.dat.tmp", "notifications.json.tmp"];
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            // Each mkfifo is waited for, so all seven pipes are in place before the game starts.
            foreach (var name in names.Concat(temporaries))
                using (var mkfifo = Process.Start("mkfifo", [Path.Combine(dir, name)])) mkfifo.WaitForExit();
            // A game stuck opening a pipe would never reach its frame count, so the run gets a
            // limit of 60 seconds.
            var run = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--log-file"],
                new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 60);
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            // Only the path and the first letter of what follows are matched, which leaves the
            // wording free to differ from file to file.
            foreach (var name in names)
                Assert.Contains(Path.Combine(dir, name) + " c", run.Error);
            Assert.Contains("named pipe", run.Error);
            // File.Exists is true for a pipe as well, so this fails both if the planted pipe
            // stayed and if a temporary file was left in its place.
            foreach (var name in temporaries)
                Assert.False(File.Exists(Path.Combine(dir, name)), name + " is still there");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // a link planted at a name the game writes would turn the write into one to a file elsewhere, or make one there
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_at_the_name_of_any_file_a_run_writes_is_never_written_through(bool dangling)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs symbolic links and the no-follow open");
        var dir = GameProcess.TempDir();
        var elsewhere = GameProcess.TempDir();
        try
        {
            // The two groups are split by what is expected: the appended files must be reported as
            // refused, while for the replaced ones only the link's target is checked. The report
            // is not asserted for them.
            string[] appended = ["analytics.jsonl", "quillmere.log"];
            string[] replaced = ["preferences.dat", "notifications.json", Path.Combine("Data", "savedata.dat"), "quillmere.lock"];
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            var targets = new List<string>();
            foreach (var name in appended.Concat(replaced))
            {
                // Only the last part of the name is kept, so Data/savedata.dat points to
                // savedata.dat directly in the other folder and no subfolder is needed there.
                string target = Path.Combine(elsewhere, Path.GetFileName(name));
                // With a target present, a write through the link would change its text; with
                // none, the write would create the file. The two cases need different proof, which
                // the loop after the run gives.
                if (!dangling) File.WriteAllText(target, "theirs\n");
                File.CreateSymbolicLink(Path.Combine(dir, name), target);
                targets.Add(target);
            }

            var run = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--log-file"],
                new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 60);

            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            foreach (var target in targets)
            {
                if (dangling) Assert.False(File.Exists(target), target + " was made through the link");
                else Assert.Equal("theirs\n", File.ReadAllText(target));
            }
            const string Refused = "is a symbolic link, which the game does not follow where it writes";
            foreach (var name in appended)
                Assert.Contains($"{Path.Combine(dir, name)} cannot be written (it {Refused})", run.Error);
            // the lock is on the folder: a link at the lock file's name is passed by, and the folder still locked
            Assert.DoesNotContain("cannot be locked", run.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// Exit code 2 with advice in the error output is what sets a refusal apart from a crash.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_how_to_run_instead_of_crashing()
    {
        // Both variables are cleared, since a desktop session may offer a display through either
        // one.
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
            // Long enough for the boot to reach its save, which the next check looks for under
            // Data.
            var run = GameProcess.Run(["--headless", "--frames", "240", "--data-dir", dir, "--seed", "7"],
                new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.True(File.Exists(Path.Combine(dir, "Data", "savedata.dat")), "no save file after a headless run\n" + run.Output);

            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(show.ExitCode == 0, show.Output + show.Error);
            // The save is printed as text that opens with a brace. Only standard output is looked
            // at, so notices on the error stream cannot disturb the check.
            Assert.StartsWith("{", show.Output.TrimStart());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Feeds one value in by three routes, a settings file, the command line and an environment
    /// variable, then searches both console streams and the log for pieces of it.
    /// </summary>
    [Fact]
    public void Secrets_in_a_run_reach_neither_the_console_nor_the_log_file()
    {
        // malformed on purpose, so every one of them is reported; the report names the setting only
        const string secret = "fAiN7bnCoH2026359742tbyRRFHvzd";
        var dir = GameProcess.TempDir();
        try
        {
            var settings = Path.Combine(dir, "s.json");
            File.WriteAllText(settings, "{ \"Attribution\": { \"ApiKey\": \"" + secret + "\" } }");
            var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir, "--log-file", "--settings", settings,
                "--set", "Ads:SdkKey=" + secret, "--set", "Cheats:Password=" + secret, "--set", "Cheats:UnlockSequence=" + secret],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["QUILLMERE_Ads__ReportKey"] = secret });
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            var log = File.ReadAllText(Path.Combine(dir, "quillmere.log"));
            // Proof that the values did reach the check that reports them; without it, finding no
            // secret in the output would prove nothing.
            Assert.Contains("Setting Ads:SdkKey is malformed", log);
            Assert.Contains("Setting Attribution:ApiKey is malformed", run.Error);
            // Slides a window of 8 characters over the 30 of the secret, 23 positions for each of
            // the three texts, so a shortened or partly masked copy is caught too. A leak of 7
            // characters or fewer in a row would pass.
            foreach (var text in new[] { run.Output, run.Error, log })
                for (int i = 0; i + 8 <= secret.Length; i++)
                    Assert.DoesNotContain(secret.Substring(i, 8), text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // a logout sends TERM then HUP; an impatient script sends TERM twice: each is one quit that saves
    [SkippableTheory]
    [InlineData(new[] { SigTerm })]
    [InlineData(new[] { SigTerm, SigHup })]
    [InlineData(new[] { SigTerm, SigTerm, SigTerm })]
    [InlineData(new[] { SigHup, SigTerm })]
    public async Task Quit_signals_end_in_one_clean_stop_that_saves_however_many_arrive(int[] signals)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent the Linux way");
        var dir = GameProcess.TempDir();
        try
        {
            var (game, stdout, stderr) = await StartPlaying(dir);
            using var _ = game;
            // back to back, so the later ones arrive while the first stop is still saving
            Assert.Equal(0, Kill(game.Id, signals[0]));
            // The results are ignored here: the game may already have gone after the first signal,
            // and then there is no process left to receive the rest.
            for (int i = 1; i < signals.Length; i++) Kill(game.Id, signals[i]);
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                try
                {
                    await game.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    // Without this a game that ignored the signals would live on after the test
                    // and keep using a folder that is about to be deleted.
                    game.Kill();
                    Assert.Fail("the game did not stop on the signals");
                }
            }
            // The message is built even when the check passes, so both streams are read to their
            // end either way.
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{await stdout}{await stderr}");

            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            var line = show.Output.Split('\n').First(l => l.Contains("\"playTime\"", StringComparison.Ordinal));
            // A line such as "playTime": 1.5, is cut at the colon to 1.5 with its comma, which
            // TrimEnd drops before parsing. The invariant culture keeps the point a decimal point
            // on machines that write a comma.
            var value = float.Parse(line.Split(':')[1].Trim().TrimEnd(','), System.Globalization.CultureInfo.InvariantCulture);
            // The save file existed before the first signal, so its presence says nothing about
            // the quit; a play time above zero is the evidence asked for.
            Assert.True(value > 0f, "the quit did not write the play time: " + line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // the first game ends by a quit or by a kill that leaves it no time for anything: either way the system
    // lets go of its lock and the next game starts
    [SkippableTheory]
    [InlineData(SigTerm)]
    [InlineData(SigKill)]
    public async Task A_second_game_on_one_data_folder_is_refused_while_the_first_runs(int end)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent the Linux way");
        var dir = GameProcess.TempDir();
        try
        {
            var (first, stdout, stderr) = await StartPlaying(dir);
            using var _ = first;

            var second = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Equal(2, second.ExitCode);
            // The whole message is compared, with the id of the first process in it, so the
            // refusal must name the game that really holds the folder.
            Assert.Equal($"quillmere: another game (process {first.Id}) is using the data folder {dir}; only one game may use a data folder at a time",
                second.Error.TrimEnd());
            Assert.Equal("", second.Output);
            // the reading commands read on, and say a game is running
            foreach (string[] reading in new[] { new[] { "save", "show" }, ["notifications"] })
            {
                var read = GameProcess.Run([.. reading, "--data-dir", dir], timeoutSeconds: 60);
                Assert.True(read.ExitCode == 0, read.Output + read.Error);
                // Here a running game is only a notice: the exit code stays 0 and the text goes to
                // the error stream, apart from the data on standard output.
                Assert.Equal($"quillmere: a game (process {first.Id}) is running on the data folder {dir}; this shows its files as it last wrote them",
                    read.Error.TrimEnd());
            }

            Assert.Equal(0, Kill(first.Id, end));
            // The lock is sure to be gone only once the process has ended, so starting the next
            // game before this wait would be a race.
            await first.WaitForExitAsync();
            var next = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(next.ExitCode == 0, next.Output + next.Error + await stderr);
            // The running-game notice must vanish once no game is left, after the killed or
            // stopped one and after the one that ended by its frame count.
            Assert.DoesNotContain("a game", GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60).Error);
            await stdout;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // what a hostile world may put at the lock file's name must not leave two games saving over each other
    [SkippableTheory]
    [InlineData("link")]
    [InlineData("folder")]
    [InlineData("fifo")]
    public async Task Something_at_the_lock_file_s_name_does_not_let_a_second_game_on_the_folder(string obstacle)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is on the folder the Linux way");
        var dir = GameProcess.TempDir();
        try
        {
            string name = Path.Combine(dir, Engine.DataFolderLock.FileName), target = Path.Combine(dir, "elsewhere");
            // Written in all three cases but reachable only through the link, where its unchanged
            // text shows that the lock did not write through it.
            File.WriteAllText(target, "theirs");
            if (obstacle == "link") File.CreateSymbolicLink(name, target);
            else if (obstacle == "folder") Directory.CreateDirectory(name);
            else using (var mkfifo = Process.Start("mkfifo", [name])!) mkfifo.WaitForExit();
            var (first, stdout, stderr) = await StartPlaying(dir);
            using var _ = first;

            var second = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir], timeoutSeconds: 60);
            Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}\n{second.Output}\n{second.Error}");
            // Unlike the refusal when the lock file's name is free, this one carries no process
            // id.
            Assert.Equal($"quillmere: another game is using the data folder {dir}; only one game may use a data folder at a time",
                second.Error.TrimEnd());

            Assert.Equal(0, Kill(first.Id, SigTerm));
            await first.WaitForExitAsync();
            // The first game must have taken its lock without complaint despite the obstacle. Its
            // error stream is complete only after the exit awaited above.
            Assert.DoesNotContain("cannot be locked", await stderr);
            Assert.Equal("theirs", File.ReadAllText(target));
            await stdout;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A headless game that runs until it is ended, once its boot has saved.</summary>
    private static async Task<(Process Game, Task<string> Output, Task<string> Error)> StartPlaying(string dir)
    {
        // The dotnet host runs the game inside its own process, so the id of this process is the
        // one to signal and the one the lock messages show.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--data-dir", dir }) psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        // Both reads start at once and run alongside the game; a redirected pipe nobody empties
        // fills up and would block it.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var save = Path.Combine(dir, "Data", "savedata.dat");
        // Polls every 50 ms until the save appears, the game exits or 60 seconds have passed.
        var waited = Stopwatch.StartNew();
        while (!File.Exists(save) && waited.Elapsed.TotalSeconds < 60 && !game.HasExited) await Task.Delay(50);
        // The streams are awaited only if the game has exited, because reading to the end of a
        // live game's output would not return.
        Assert.True(File.Exists(save), "the boot wrote no save\n" + (game.HasExited ? await stdout + await stderr : ""));
        // The file can be seen before its writing is over, and some play time has to pass for the
        // quit test to find a value above zero.
        await Task.Delay(300);
        return (game, stdout, stderr);
    }

    [Fact]
    public void Save_show_without_a_save_is_a_clear_message_and_exit_2()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var show = GameProcess.Run(["save", "show", "--data-dir", dir], timeoutSeconds: 60);
            Assert.Equal(2, show.ExitCode);
            // Either stream may carry the message; the exit code is what a script can rely on.
            Assert.Contains("No save file", show.Output + show.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Signal numbers as Linux has them. A process can handle HUP and TERM and so stop in order;
    /// KILL cannot be caught, so nothing of the game runs after it.
    /// </summary>
    private const int SigHup = 1, SigKill = 9, SigTerm = 15;

    // straight to libc: a slim machine has no kill program (procps)
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
