/*
 * Prints the planned reminders as a plain listing, taking the schedule from
 * DesktopNotifications.Inspect and sending problems to the error writer; an empty schedule still
 * counts as success and returns 0.
 */
using System.Globalization;

namespace Quillmere.Desktop.Cli;

/// <summary>"quillmere notifications": the reminders planned in the data folder's schedule, with their fire times.</summary>
internal static class NotificationsShow
{
    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        var folder = options.ToPlatformInfo().PersistentDataPath;
        RunningGame.Tell(folder, error);
        var schedule = DesktopNotifications.Inspect(folder);
        // Tested before the count, so an unreadable schedule ends in an error and ExitUsage
        // instead of being reported as having no reminders.
        if (schedule.Problem != null)
        {
            error.WriteLine($"quillmere: the notification schedule {schedule.FilePath} cannot be read: {schedule.Problem}");
            error.WriteLine(schedule.CannotReadNow
                ? "The game leaves it as it is; its next write of the reminders replaces it."
                : "The game moves it aside and starts a new one at its next start.");
            return CommandLine.ExitUsage;
        }
        if (schedule.Planned.Count == 0)
        {
            output.WriteLine($"No reminders are planned ({schedule.FilePath}).");
            return 0;
        }
        // Read once, so that each row's status and remaining time are judged against the same
        // moment.
        var now = schedule.NowUtc();
        output.WriteLine($"Reminders in {schedule.FilePath} (local times):");
        foreach (var p in schedule.Planned)
        {
            bool due = DesktopNotifications.IsDelivered(p, now);
            // The invariant culture matters here: another culture's calendar could change the
            // year, and its time separator would replace the colon.
            string when = p.FireTimeUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            string status = due ? "delivered" : "scheduled";
            string relative = due ? "" : "  in " + Span(p.FireTimeUtc - now);
            string reminder = p.Reminder.Length > 0 ? " " + p.Reminder : "";
            output.WriteLine($"  #{p.Id.ToString(CultureInfo.InvariantCulture)}  {status}  {when}{relative}  [{p.ChannelId}{reminder}]  {p.Title} | {p.Text}");
        }
        return 0;
    }

    /// <summary>
    /// Rounds to whole minutes first, then splits, so 59 min 40 s gives "1 h 0 min", not "60 min".
    /// 1530 minutes give 1 d, 25 % 24 = 1 h and 30 min; under half a minute gives "0 min".
    /// </summary>
    private static string Span(TimeSpan t)
    {
        int minutes = (int)Math.Round(t.TotalMinutes, MidpointRounding.AwayFromZero);
        int days = minutes / (24 * 60), hours = minutes / 60 % 24, rest = minutes % 60;
        if (days > 0) return $"{days} d {hours} h {rest} min";
        return hours > 0 ? $"{hours} h {rest} min" : $"{rest} min";
    }
}
