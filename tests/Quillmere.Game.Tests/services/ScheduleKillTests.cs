/*
 * Kills a child process while it replans reminders over one folder, then checks what is left on
 * disk. Each run starts the child, waits for its "booted" line, lets a random delay pass and kills
 * it; the test then inspects the folder and does the same planning in its own process. The folder
 * is kept between runs, so a run begins with whatever the one before left there.
 */
using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Services;

/// <summary>
/// A child process replanning the reminders is killed at random moments, many times over one folder; after
/// each kill the schedule must read as sound and the next boot must leave exactly one copy of each reminder.
/// </summary>
public sealed class ScheduleKillTests : FlowTest
{
    private const int Runs = 16;
    private const int ChildDeadlineMs = 180_000;

    [Fact]
    public void A_kill_at_any_moment_of_the_planning_leaves_one_copy_per_reminder()
    {
        // The fixed seed repeats the same delays on each execution, though where a kill lands
        // still depends on the machine's speed.
        var random = new System.Random(20261231);
        var folder = Path.Combine(TempDir, "device");
        Directory.CreateDirectory(folder);
        var problems = new List<string>();

        for (int run = 0; run < Runs; run++)
        {
            KillChildAfter(folder, random.NextDouble() * 40);
            var left = DesktopNotifications.Inspect(folder);
            if (left.Problem != null) problems.Add($"run {run}: the kill left the schedule damaged: {left.Problem}");
            if (left.Planned.Count > 3) problems.Add($"run {run}: the kill left {left.Planned.Count} reminders pending");

            var schedule = ScheduleKillChild.Boot(folder);
            var reminders = string.Join(",", schedule.Planned.Select(p => p.Reminder));
            if (reminders != "walk,day,days") problems.Add($"run {run}: the boot after the kill left {reminders}");
        }

        Assert.Empty(problems);
    }

    private static void KillChildAfter(string folder, double killAfterMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ScheduleKillChild).Assembly.Location);
        psi.ArgumentList.Add(ScheduleKillChild.Verb);
        psi.ArgumentList.Add(folder);
        using var child = Process.Start(psi)!;
        // Standard error is redirected, so it has to be drained; a full pipe would block the
        // child.
        child.BeginErrorReadLine();
        using var watchdog = new Timer(_ =>
        {
            try { child.Kill(); } catch (InvalidOperationException) { }
        }, null, ChildDeadlineMs, Timeout.Infinite);
        string? line;
        // ReadLine gives null once the child's output closes, so a child killed by the watchdog
        // ends this loop too.
        while ((line = child.StandardOutput.ReadLine()) != null && line != "booted") { }
        Assert.True(line == "booted", "the child ended before its first boot");
        watchdog.Change(Timeout.Infinite, Timeout.Infinite);
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < killAfterMs) Thread.SpinWait(100);
        child.Kill();
        // Waiting here keeps the dying child from overlapping with the parent's own reading and
        // planning in the folder.
        child.WaitForExit();
    }
}
