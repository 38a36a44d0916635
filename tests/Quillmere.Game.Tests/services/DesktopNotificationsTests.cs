/*
 * Exercises a notification schedule that lives in a file, with each test working in its own
 * temporary folder and at a time set by hand. Calling Open again on the same folder stands for a
 * restart: the new instance knows only what the earlier one wrote, so most checks send with one
 * instance and read with another. The damage rows spoil the file before Open and expect a warning
 * and a fresh schedule. The toast tests attach a component to a schedule, move the clock past a
 * fire time and run ticks. The clock must be moved before the call that is meant to see the new
 * time.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Services;

public sealed class DesktopNotificationsTests : FlowTest
{
    /// <summary>
    /// A local time, as the reminders are planned in local time while the schedule answers in UTC
    /// through NowUtc. All other times here are offsets from it, so no test depends on the real
    /// date.
    /// </summary>
    private static readonly DateTime Start = new(2026, 7, 1, 12, 0, 0, DateTimeKind.Local);
    private readonly TestClock clock = new(Start);

    /// <summary>
    /// The clock goes in before any test body runs, so the first Open already sees Start rather
    /// than the machine's time.
    /// </summary>
    public DesktopNotificationsTests() => World.Sdk.Clock = clock;
    private string Folder => Path.Combine(TempDir, "persistent");
    private string FilePath => Path.Combine(Folder, DesktopNotifications.FileName);

    /// <summary>
    /// Each call builds a new instance over the same folder and leaves earlier instances alive, so
    /// a test can compare what the two hold.
    /// </summary>
    private DesktopNotifications Open() => new(Folder);

    private static LocalNotification At(DateTime when, string title = "Walk time") => new(title, "The leash is by the door", when);

    [Fact]
    public void The_schedule_survives_a_restart_with_its_status_and_ids_keep_counting()
    {
        var first = Open();
        first.RegisterChannel(new NotificationChannel("Game", "Game Channel", "Game Notifications", 4));
        int soon = first.SendNotification(At(Start.AddMinutes(30)), "Game");
        int later = first.SendNotification(At(Start.AddDays(1), "Tomorrow"), "Game");

        var second = Open();
        Assert.Equal(first.Planned, second.Planned);
        Assert.Equal(first.Channels, second.Channels);
        Assert.Equal(NotificationStatus.Scheduled, second.CheckScheduledNotificationStatus(soon));

        // One hour on lies between the two fire times: the reminder at 30 minutes is now past and
        // the one a day ahead is not, so one file has to give both answers.
        clock.Now = Start.AddHours(1);
        var third = Open();
        Assert.Equal(NotificationStatus.Delivered, third.CheckScheduledNotificationStatus(soon));
        Assert.Equal(NotificationStatus.Scheduled, third.CheckScheduledNotificationStatus(later));
        // Sent from the third instance, so the counter has to come from what was stored; one that
        // began anew in each instance could repeat the id of soon or later.
        int next = third.SendNotification(At(Start.AddDays(2)), "Game");
        Assert.DoesNotContain(next, new[] { soon, later });
        Assert.True(next > later);

        // Cancelling works on a delivered reminder too, and the removal has to reach the file,
        // since the answer is asked of a new instance. An id that was never handed out gets the
        // same None.
        third.CancelNotification(soon);
        Assert.Equal(NotificationStatus.None, Open().CheckScheduledNotificationStatus(soon));
        Assert.Equal(NotificationStatus.None, Open().CheckScheduledNotificationStatus(12345));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_first_run_in_a_folder_not_made_yet_starts_quietly_and_makes_it_on_the_first_write()
    {
        var folder = Path.Combine(TempDir, "not", "yet");
        var schedule = new DesktopNotifications(folder);
        Assert.Null(schedule.Problem);
        // A line at any level but Information fails this, so a folder that does not exist yet must
        // not be reported as a damaged or unreadable schedule.
        Assert.DoesNotContain(LogLines.Lines, l => l.Level != LogLevel.Information);
        schedule.SendNotification(At(Start.AddHours(1)), "Game");
        Assert.True(File.Exists(Path.Combine(folder, DesktopNotifications.FileName)));
    }

    [Fact]
    public void Ids_of_a_lost_schedule_are_not_handed_out_again()
    {
        var first = Open();
        int old = first.SendNotification(At(Start.AddHours(4)), "Game");
        File.Delete(FilePath);
        clock.Now = Start.AddMinutes(1);
        int fresh = Open().SendNotification(At(Start.AddHours(4)), "Game");
        // Only the order is required, not a certain number: an id from before the loss must not
        // come to mean a different reminder afterwards.
        Assert.True(fresh > old, $"{fresh} after {old}");
    }

    [Fact]
    public void A_schedule_started_after_a_damaged_one_numbers_above_its_ids_even_with_the_clock_set_back()
    {
        var first = Open();
        int last = 0;
        // Five sends, due 4 to 8 hours after Start, raise the counter several steps, and last ends
        // up as the highest id given out.
        for (int i = 0; i < 5; i++) last = first.SendNotification(At(Start.AddHours(4 + i)), "Game");
        File.WriteAllText(FilePath, "{ damaged");
        // Two days before the ids were made, so a number taken from the present time alone could
        // fall below last.
        clock.Now = Start.AddDays(-2);

        int fresh = Open().SendNotification(At(clock.Now.AddHours(4)), "Game");

        Assert.True(fresh > last, $"{fresh} after {last}");
    }

    /// <summary>
    /// Each action gets the path of the schedule inside a folder that already exists and must leave
    /// something unusable there. Some rows write their own content, while those that call Edit
    /// start from a real schedule and change one detail. The size row writes one-byte spaces, which
    /// makes the file exactly one byte longer than MaxFileBytes.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "not JSON", static p => File.WriteAllText(p, "{ this is not json") },
        { "empty", static p => File.WriteAllText(p, "") },
        { "a folder", static p => Directory.CreateDirectory(p) },
        { "too large", static p => File.WriteAllText(p, new string(' ', DesktopNotifications.MaxFileBytes + 1)) },
        { "an unknown field", static p => File.WriteAllText(p, """{"nextId":5,"channels":[],"notifications":[],"extra":1}""") },
        { "a missing field", static p => File.WriteAllText(p, """{"nextId":5,"channels":[]}""") },
        {
            "a bad time", static p => File.WriteAllText(p,
                """{"nextId":5,"channels":[],"notifications":[{"id":1,"channel":"Game","title":"a","text":"b","fireTime":"tomorrow"}]}""")
        },
        {
            "two notifications with one id", static p => File.WriteAllText(p,
                """{"nextId":5,"channels":[],"notifications":[{"id":1,"channel":"Game","title":"a","text":"b","fireTime":"2026-01-01T00:00:00Z"},{"id":1,"channel":"Game","title":"a","text":"b","fireTime":"2026-01-02T00:00:00Z"}]}""")
        },
        { "a link to a device", static p => File.CreateSymbolicLink(p, "/dev/zero") },
        // JSON that parses but holds text the reader then refuses: once a crash at every start
        { "a lone surrogate in a title", static p => Edit(p, "\"title\": \"Walk time\"", "\"title\": \"\\uD800\"") },
        { "a lone surrogate in a field name", static p => Edit(p, "\"title\"", "\"\\uDC00title\"") },
        { "a title changed on disk", static p => Edit(p, "Walk time", "Walk tame") },
        { "a fire time moved on disk", static p => Edit(p, "00Z\"", "01Z\"") },
        { "its checksum taken out", static p => Edit(p, ",\n  \"checksum\"", ",\n  \"x\"", dropField: true) },
        // opening a pipe would wait for a writer for ever
        { "a named pipe", static p => Assert.Equal(0, MakeFifo(p, 0x1A4)) },
    };

    /// <summary>A schedule as the game writes it, with <paramref name="from"/> replaced in its text.</summary>
    private static void Edit(string path, string from, string to, bool dropField = false)
    {
        // A real instance writes the file first, so the text being edited has the layout and
        // checksum the reader expects, and the edit is its only flaw.
        var schedule = new DesktopNotifications(Path.GetDirectoryName(path)!);
        schedule.SendNotification(At(Start.AddHours(1)), "Game");
        var text = File.ReadAllText(path);
        // Without this check, a change in the written format would turn the replacement into a
        // no-op, and the row would test a sound file.
        Assert.Contains(from, text);
        // The checksum row takes two steps: the field is renamed to x here, then the pattern below
        // removes the line with that name together with the comma before it, so the JSON still
        // parses.
        text = text.Replace(from, to);
        // the checksum's line goes whole, leaving a file that is sound JSON without one
        if (dropField) text = System.Text.RegularExpressions.Regex.Replace(text, ",\\n  \"x\": \"[0-9a-f]+\"", "");
        File.WriteAllText(path, text);
        // Takes away a copy under the .bak name, so the edited text is what the next Open has to
        // deal with. File.Delete does nothing if there is no such file.
        File.Delete(path + ".bak");
    }

    /// <summary>
    /// Returns 0 on success, which the pipe row asserts so that a failed call cannot pass for a
    /// damaged schedule. The mode 0x1A4 is octal 644, written in hex because C# has no octal
    /// literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_schedule_is_moved_aside_with_a_warning_and_a_fresh_one_starts(string damage, Action<string> makeIt)
    {
        // The name only tells the rows apart in the test output; the discard counts as a use of
        // the parameter.
        _ = damage;
        Directory.CreateDirectory(Folder);
        makeIt(FilePath);

        var schedule = Open();

        Assert.Empty(schedule.Planned);
        // Exactly one warning, also in the rows where Edit opened a schedule of its own
        // beforehand: that first opening must not warn.
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith($"Notification schedule {FilePath} could not be read (", warning.Message);
        Assert.EndsWith("; a new schedule starts", warning.Message);
        // Looks for file system entries rather than files, because the thing moved aside may be a
        // folder, a link or a pipe.
        Assert.Single(Directory.GetFileSystemEntries(Folder, DesktopNotifications.FileName + ".damaged-*"));
        // Sending and reopening shows that the path is usable again: the new file reads back with
        // its one reminder, and the warning count stays at one.
        schedule.SendNotification(At(Start.AddHours(1)), "Game");
        Assert.Single(Open().Planned);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    // a link to the process's own memory: a real input/output error on every read, which not even root escapes
    [SkippableFact]
    public void A_schedule_that_cannot_be_read_now_is_left_where_it_is_not_moved_aside_as_damaged()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs /proc/self/mem");
        Directory.CreateDirectory(Folder);
        File.CreateSymbolicLink(FilePath, "/proc/self/mem");

        var schedule = Open();

        Assert.True(schedule.CannotReadNow);
        Assert.Empty(schedule.Planned);
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith($"Notification schedule {FilePath} cannot be read now (", warning.Message);
        // Nothing may be renamed and the link must still point where it did: a failed read says
        // nothing about whether the content is damaged, so opening must leave it in place.
        Assert.Empty(Directory.GetFileSystemEntries(Folder, DesktopNotifications.FileName + ".damaged-*"));
        Assert.Equal("/proc/self/mem", new FileInfo(FilePath).LinkTarget);
        // Although the opening could not read the file, a later send must still be stored where
        // the next instance finds it.
        schedule.SendNotification(At(Start.AddHours(1)), "Game");
        Assert.Single(Open().Planned);
    }

    [Fact]
    public void A_reminder_falling_due_while_the_game_runs_shows_as_a_toast_for_a_few_seconds()
    {
        World.ThrowOnCallbackException = true;
        var schedule = Open();
        // already past at start: the player was away, no toast for it now
        schedule.SendNotification(At(Start.AddMinutes(-5), "Missed"), "Game");
        // The toast gets this second instance, opened when the missed reminder was already five
        // minutes old; only the reminder planned next can still fall due under it.
        var reopened = Open();
        reopened.SendNotification(At(Start.AddSeconds(2), "\U0001F436 Walk time \U0001F43E"), "Game");
        var go = new GameObject("Toasts");
        var toast = go.AddComponent<DesktopNotificationToast>();
        toast.Attach(reopened);

        Tick(30);
        Assert.Null(toast.Showing);
        // One second past the fire time of Start plus 2 seconds; the ticks before this ran with
        // nothing due and had to show nothing.
        clock.Now = Start.AddSeconds(3);
        Tick(60);
        Assert.Equal("\U0001F436 Walk time \U0001F43E", toast.Showing?.Title);
        var card = go.GetComponentInChildren<UiImage>()!;
        Assert.True(card.GameObject.ActiveInHierarchy);
        // The card lies over the game, so it must not catch pointer input meant for what is
        // beneath it.
        Assert.False(card.RaycastTarget);
        // the window's font has no emoji: they are left out rather than shown as boxes
        Assert.Equal("Walk time", FindText(go, "NotificationTitle"));
        // Converts the display time to ticks at 60 a second and adds 5, so the check falls just
        // after the toast's end and not on its edge.
        Tick((int)(DesktopNotificationToast.ShowSeconds * 60) + 5);
        Assert.Null(toast.Showing);
        Assert.False(card.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_reminder_due_at_once_is_still_shown_within_the_second_it_was_planned()
    {
        // The fractions matter: the schedule opens at 0.3 s, the reminder is planned and due at
        // 0.5 s, and the toast first ticks at 1.2 s. The fire time is after the opening, so it
        // must not count as missed, though it is 0.7 s old when first looked at.
        clock.Now = Start.AddMilliseconds(300);
        var schedule = Open();
        var toast = new GameObject("Toasts").AddComponent<DesktopNotificationToast>();
        toast.Attach(schedule);
        clock.Now = Start.AddMilliseconds(500);
        schedule.SendNotification(At(clock.Now), "Game");
        clock.Now = Start.AddSeconds(1.2);
        Tick(40);
        Assert.Equal("Walk time", toast.Showing?.Title);
    }

    [Fact]
    public void A_reminder_due_at_the_very_opening_of_the_schedule_is_announced_once()
    {
        // Stored by one instance and opened by another at exactly its fire time, the border
        // between missed while away and due now; it must count as due.
        Open().SendNotification(At(Start), "Game");
        var schedule = Open();
        var due = new List<PlannedNotification>();

        schedule.CollectDue(due);
        // All three calls share one list, so a repeat at the same instant or a second later would
        // make it hold two entries.
        schedule.CollectDue(due);
        clock.Now = Start.AddSeconds(1);
        schedule.CollectDue(due);

        Assert.Single(due);
        Assert.Equal(NotificationStatus.Delivered, schedule.CheckScheduledNotificationStatus(due[0].Id));
    }

    /// <summary>
    /// One tick before, at and one tick after the fire time: the fire time itself already counts as
    /// delivered.
    /// </summary>
    [Theory]
    [InlineData(-1L, NotificationStatus.Scheduled, false)]
    [InlineData(0L, NotificationStatus.Delivered, true)]
    [InlineData(1L, NotificationStatus.Delivered, true)]
    public void The_status_and_the_due_check_agree_to_the_tick(long ticksFromFireTime, NotificationStatus status, bool due)
    {
        var schedule = Open();
        var fire = Start.AddSeconds(10);
        int id = schedule.SendNotification(At(fire), "Game");
        clock.Now = fire.AddTicks(ticksFromFireTime);
        var collected = new List<PlannedNotification>();

        schedule.CollectDue(collected);

        Assert.Equal(status, schedule.CheckScheduledNotificationStatus(id));
        Assert.Equal(due, collected.Count == 1);
        // The static test is the third way to ask the same question, and it must agree with the
        // status and the collected list.
        Assert.Equal(due, DesktopNotifications.IsDelivered(schedule.Planned[0], schedule.NowUtc()));
        // what was announced at the tick is not announced again a tick later
        clock.Now = clock.Now.AddTicks(1);
        schedule.CollectDue(collected);
        Assert.Single(collected);
    }

    [Fact]
    public void Every_copy_sent_for_a_reminder_is_cancelled_by_its_name_and_the_name_survives_a_restart()
    {
        var schedule = Open();
        // Two reminders share one name, so cancelling by name has to remove both and leave the one
        // named day. Both checks read through a new instance, which proves that names and removals
        // reached the file.
        schedule.SendNotification(At(Start.AddHours(4)) with { Reminder = "walk" }, "Game");
        schedule.SendNotification(At(Start.AddHours(5)) with { Reminder = "walk" }, "Game");
        int day = schedule.SendNotification(At(Start.AddDays(1)) with { Reminder = "day" }, "Game");
        Assert.Equal(["walk", "walk", "day"], Open().Planned.Select(p => p.Reminder));

        schedule.CancelPlannedFor("walk");

        Assert.Equal([day], Open().Planned.Select(p => p.Id));
    }

    /// <summary>
    /// Searches hidden objects too, so a label is found whether or not its card is showing. Gives
    /// null when no text object has the name, and the first one when several do.
    /// </summary>
    private static string? FindText(GameObject root, string name)
    {
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.FirstOrDefault(t => t.GameObject.Name == name)?.Text;
    }
}
