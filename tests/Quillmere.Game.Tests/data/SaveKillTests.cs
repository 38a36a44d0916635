using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Game.Tests.Data;

/// <summary>
/// A child process is killed at random moments of its saves and of a recovery, many times over one data
/// folder; after each kill a boot must find the last progress the child finished saving, never less, never
/// new data.
/// </summary>
public sealed class SaveKillTests : SaveTest
{
    private const int Runs = 40;

    /// <summary>
    /// How long a child may take to reach its line before it is taken for hung. Only a guard against waiting for
    /// ever: a machine busy with other builds, or short of memory, can stall a process start for many seconds.
    /// </summary>
    private const int ChildDeadlineMs = 180_000;

    [Fact]
    public void A_kill_at_any_moment_of_a_save_or_a_recovery_loses_no_finished_progress()
    {
        var random = new System.Random(20261224);
        string folder = World.Platform.PersistentDataPath;
        Directory.CreateDirectory(DataFolder);
        var problems = new List<string>();
        // how long a whole recovery takes here, so the kills fall inside it rather than after it
        double recoveryMs = 5;

        for (int run = 0; run < Runs; run++)
        {
            // saves: the child reports each finished save; the one it was busy with may or may not be on disk
            var (lines, _) = RunChild("saves", folder, random.NextDouble() * 25, startAfter: "saved", input: null);
            var (coins, playTime) = Last(lines);
            Boot();
            if (GameData.coins != coins && GameData.coins != coins + 1)
                problems.Add($"run {run}: saves finished up to {coins} coins, the boot found {GameData.coins}");
            // play time comes with the progress it was saved with: half a second per save, none counted twice
            float expected = GameData.coins == coins ? playTime : playTime + 0.5f;
            if (Math.Abs(GameData.playTime - expected) > 0.01f)
                problems.Add($"run {run}: play time {GameData.playTime} with {GameData.coins} coins, saved as {expected}");

            // recovery: the main file damaged, the backup holds the same progress; a kill anywhere keeps it
            int progress = GameData.coins;
            Damage(SavePath);
            var (recovery, _) = RunChild("recover", folder, random.NextDouble() * recoveryMs * 1.2, startAfter: "ready", input: "go");
            if (recovery[^1].StartsWith("recovered ", StringComparison.Ordinal))
                recoveryMs = Math.Max(recoveryMs * 0.8, double.Parse(recovery[^1].Split(' ')[3], CultureInfo.InvariantCulture));
            Boot();
            if (GameData.coins != progress)
                problems.Add($"run {run}: a recovery of {progress} coins was killed and the boot found {GameData.coins}");
        }

        Assert.Empty(problems);
        // every child saved at least once before its kill (more only where the disk is quick enough)
        Assert.True(GameData.coins >= Runs, "the children never got to save");
    }

    private void Boot()
    {
        AsBooted();
        GameData.LoadGameData();
    }

    private static void Damage(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 3] ^= 0x04;
        File.WriteAllBytes(path, bytes);
    }

    private static (int Coins, float PlayTime) Parse(string line)
    {
        var parts = line.Split(' ');
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static (int Coins, float PlayTime) Last(List<string> lines)
    {
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].StartsWith("saved ", StringComparison.Ordinal) || lines[i].StartsWith("loaded ", StringComparison.Ordinal))
            {
                return Parse(lines[i]);
            }
        throw new InvalidOperationException("the child reported nothing: " + string.Join(" | ", lines));
    }

    /// <summary>Starts the child, waits for its <paramref name="startAfter"/> line, lets it run a random moment and kills it.</summary>
    private static (List<string> Lines, int Exit) RunChild(string mode, string folder, double killAfterMs, string startAfter, string? input)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(SaveKillChild).Assembly.Location);
        psi.ArgumentList.Add(SaveKillChild.Verb);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(Path.GetDirectoryName(folder + Path.DirectorySeparatorChar)!);
        using var child = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        // a child that never gets to its line is ended, and the test fails below instead of waiting
        bool hung = false;
        var started = Stopwatch.StartNew();
        using var watchdog = new Timer(_ =>
        {
            hung = true;
            try { child.Kill(); } catch (InvalidOperationException) { }
        }, null, ChildDeadlineMs, Timeout.Infinite);
        var lines = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            if (line.StartsWith(startAfter, StringComparison.Ordinal)) break;
        }
        if (line == null)
        {
            child.WaitForExit();
            string how = hung ? $"was ended by the watchdog after {started.Elapsed.TotalSeconds:F0} s"
                : $"exited with {child.ExitCode} after {started.Elapsed.TotalSeconds:F1} s";
            lock (errors) Assert.Fail($"the child ({mode}) {how} before '{startAfter}': {string.Join(" | ", lines)} {errors}");
        }
        watchdog.Change(Timeout.Infinite, Timeout.Infinite);

        if (input != null) child.StandardInput.WriteLine(input);
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < killAfterMs) Thread.SpinWait(100);
        child.Kill();
        child.WaitForExit();
        while ((line = child.StandardOutput.ReadLine()) != null) lines.Add(line);
        return (lines, child.ExitCode);
    }
}
