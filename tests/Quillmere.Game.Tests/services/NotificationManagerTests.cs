/*
 * Checks how the notification manager plans a game's reminders at boot: it registers a channel,
 * lets an optional callback rewrite the texts, replaces the earlier copy of each reminder, stores
 * the new id in the preferences under the reminder's own id, and then reports completion. Some
 * tests use a recording service that notes calls and can be told to throw; others use the real
 * file-backed schedule to see what is left after a second boot. The service and the preferences
 * are reached through World, so a test must set them before it starts the manager.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Services;

public sealed class NotificationManagerTests : FlowTest
{
    private static readonly DateTime Now = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Local);
    private readonly TestClock clock = new(Now);

    public NotificationManagerTests() => World.Sdk.Clock = clock;

    /// <summary>
    /// Fills four parallel lists in which one index makes up one reminder; called without
    /// reminders, it leaves them empty.
    /// </summary>
    private NotificationManager Manager(bool dontDestroy = false, params (string Id, string Title, string Text, int Minutes)[] reminders)
    {
        var manager = new NotificationManager { dontDestroy = dontDestroy };
        foreach (var (id, title, text, minutes) in reminders)
        {
            manager.notificationId.Add(id);
            manager.notificationTitle.Add(title);
            manager.notificationText.Add(text);
            manager.notificationMinutes.Add(minutes);
        }
        // Added to its object only after dontDestroy and the lists are set, so the component has
        // its settings from the moment it joins the world.
        new GameObject("Notifications").AddComponent(manager);
        return manager;
    }

    /// <summary>
    /// Delays of 4 hours, 1 day and 3 days. The # markers stay as they are unless a test passes
    /// Init.ReplaceMarkers. The recording service tells reminders apart by these titles, so
    /// changing one also changes the recorded calls.
    /// </summary>
    private static readonly (string, string, string, int)[] ThreeReminders =
    [
        ("walk", "#1 Walk!", "Leash #3", 240), ("day", "Day", "Come back", 1440), ("days", "Days", "New dog #2", 4320),
    ];

    [Fact]
    public void The_first_boot_registers_the_channel_sends_every_reminder_and_keeps_each_id()
    {
        var service = new RecordingNotifications();
        World.Sdk.Notifications = service;
        var manager = Manager(false, ThreeReminders);
        bool completed = false;

        manager.InitNotifications(null, () => completed = true);

        Assert.True(completed);
        var channel = Assert.Single(service.Channels);
        Assert.Equal(new NotificationChannel("Game", "Game Channel", "Game Notifications", 4), channel);
        // No cancel appears, because nothing was stored under these ids before. The numbers are
        // the ids the service returned, and the next check finds the same ones in the preferences.
        Assert.Equal(["send walk 1", "send day 2", "send days 3"], service.Calls);
        Assert.Equal([1, 2, 3], new[] { "walk", "day", "days" }.Select(id => World.Preferences.GetInt(id, -1)));
        Assert.All(service.Sent, s => Assert.Equal("Game", s.Channel));
    }

    [Fact]
    public void A_second_boot_within_the_delay_replaces_each_reminder_so_one_copy_per_id_is_pending()
    {
        var schedule = new DesktopNotifications(Path.Combine(TempDir, "device"));
        World.Sdk.Notifications = schedule;
        var first = Manager(false, ThreeReminders);
        first.InitNotifications(null, null);
        // ToArray takes the ids now; a lazy query would run after the second boot and compare the
        // new ids with themselves.
        var firstIds = schedule.Planned.Select(p => p.Id).ToArray();

        // One hour is less than the shortest delay of 4 hours, so all three reminders are still
        // pending when the second boot plans them again.
        clock.Now = Now.AddHours(1);
        var second = Manager(false, ThreeReminders);
        second.InitNotifications(null, null);

        Assert.Equal(3, schedule.Planned.Count);
        Assert.Empty(schedule.Planned.Select(p => p.Id).Intersect(firstIds));
        Assert.All(firstIds, id => Assert.Equal(NotificationStatus.None, schedule.CheckScheduledNotificationStatus(id)));
        // The delay counts from the second boot: planned at 10:00, the walk reminder moves from
        // 13:00 to 14:00.
        Assert.Equal(clock.Now.AddHours(4), schedule.Planned[0].FireTimeUtc.ToLocalTime());
    }

    /// <summary>
    /// Each action runs after a first boot and breaks the link between stored ids and planned
    /// reminders. Most rows change the preferences file, which holds one id, a tab and a number per
    /// line; the swapped row gives each reminder the id of another. The last row leaves that file
    /// alone and plans a second walk copy, so the preference still points to the older one.
    /// </summary>
    public static TheoryData<string, Action<DesktopNotifications, string>> LostIds => new()
    {
        { "preferences emptied", static (_, file) => File.WriteAllText(file, "") },
        { "preferences file gone", static (_, file) => File.Delete(file) },
        { "preferences damaged", static (_, file) => File.WriteAllBytes(file, [0xFF, 0x09, 0x00, 0x0A, 0x41]) },
        { "ids of one another", static (s, file) => File.WriteAllText(file, $"walk\t{s.Planned[2].Id}\nday\t{s.Planned[0].Id}\ndays\t{s.Planned[1].Id}\n") },
        { "ids never handed out", static (_, file) => File.WriteAllText(file, "walk\t1\nday\t2\ndays\t3\n") },
        // a kill after the schedule took the new copy and before the preference got its id
        {
            "a kill between the two writes", static (s, _) =>
                s.SendNotification(new LocalNotification("#1 Walk!", "Leash #3", Now.AddHours(4)) { Reminder = "walk" }, "Game")
        },
    };

    [Theory]
    [MemberData(nameof(LostIds))]
    public void A_boot_that_lost_track_of_a_reminder_still_leaves_one_copy_per_reminder(string fault,
        Action<DesktopNotifications, string> loseIt)
    {
        _ = fault;
        var device = Path.Combine(TempDir, "device");
        var preferencesFile = Path.Combine(device, "preferences.dat");
        World.Preferences = new Preferences(preferencesFile);
        var schedule = new DesktopNotifications(device);
        World.Sdk.Notifications = schedule;
        Manager(false, ThreeReminders).InitNotifications(null, null);
        Assert.Equal(3, schedule.Planned.Count);

        loseIt(schedule, preferencesFile);
        // Both stores are opened anew after the damage, so the second boot works from what is on
        // disk and not from values kept in memory.
        World.Preferences = new Preferences(preferencesFile);
        var reopened = new DesktopNotifications(device);
        World.Sdk.Notifications = reopened;
        Manager(false, ThreeReminders).InitNotifications(null, null);

        // Compares the whole list in order, so a leftover copy, a missing reminder or one
        // cancelled by another's id would each fail. The next check requires the preferences to
        // point to these very copies again.
        Assert.Equal(["walk", "day", "days"], reopened.Planned.Select(p => p.Reminder));
        Assert.Equal(reopened.Planned.Select(p => p.Id), new[] { "walk", "day", "days" }.Select(id => World.Preferences.GetInt(id, -1)));
    }

    [Theory]
    [InlineData(90, 90)]
    [InlineData(1440, 24 * 60)]
    [InlineData(0, 0)]
    [InlineData(59, 59)]
    // counted straight on: not two hours back and then thirty minutes more back
    [InlineData(-90, -90)]
    [InlineData(-1, -1)]
    public void A_reminder_fires_its_minutes_after_planning(int minutes, int expectedMinutesFromNow)
    {
        var service = new RecordingNotifications();
        World.Sdk.Notifications = service;
        // Zero and negative minutes are sent as well, not refused: at 09:00, -90 gives a fire time
        // of 07:30. The clock stands still, so the difference can be compared exactly.
        Manager().PlanNotification("r", "t", "x", minutes);
        Assert.Equal(TimeSpan.FromMinutes(expectedMinutesFromNow), Assert.Single(service.Sent).Notification.FireTime - Now);
    }

    /// <summary>
    /// A delivered reminder is cancelled like a scheduled one, since the device still knows it;
    /// with None there is nothing to cancel.
    /// </summary>
    [Theory]
    [InlineData(NotificationStatus.Scheduled, true)]
    [InlineData(NotificationStatus.Delivered, true)]
    [InlineData(NotificationStatus.None, false)]
    public void The_predecessor_is_cancelled_only_while_the_device_still_has_it(NotificationStatus status, bool cancelled)
    {
        var service = new RecordingNotifications { StatusOfAll = status };
        World.Sdk.Notifications = service;
        // Stands for the id kept by an earlier boot. The recording service numbers from 1, so 41
        // can only come from here, and the stored value must change from 41 to 1.
        World.Preferences.SetInt("walk", 41);
        Manager().PlanNotification("walk", "Walk", "x", 10);
        // The order counts too: the old copy goes before the new one is sent.
        Assert.Equal(cancelled ? ["cancel 41", "send walk 1"] : ["send walk 1"], service.Calls);
        Assert.Equal(1, World.Preferences.GetInt("walk", -1));
    }

    [Fact]
    public void Rewritten_titles_and_texts_are_what_is_planned_and_what_stays_in_the_lists()
    {
        var service = new RecordingNotifications();
        World.Sdk.Notifications = service;
        var manager = Manager(false, ThreeReminders);
        // The callback takes title and text by reference, and its results are written back to the
        // manager's lists before sending. Texts without a marker, such as Day, pass through
        // unchanged.
        manager.InitNotifications(Init.ReplaceMarkers, null);
        Assert.Equal(["\U0001F436 Walk!", "Day", "Days"], manager.notificationTitle);
        Assert.Equal(["Leash \U0001F43E", "Come back", "New dog \U0001F415"], manager.notificationText);
        Assert.Equal(manager.notificationTitle, service.Sent.Select(s => s.Notification.Title));
    }

    [Fact]
    public void Empty_lists_register_only_the_channel_and_still_complete()
    {
        var service = new RecordingNotifications();
        World.Sdk.Notifications = service;
        bool completed = false;
        Manager().InitNotifications(Init.ReplaceMarkers, () => completed = true);
        Assert.True(completed);
        Assert.Single(service.Channels);
        // The recorder's call list holds sends and cancels by id but no channel registrations, so
        // it stays empty here.
        Assert.Empty(service.Calls);
    }

    /// <summary>
    /// Each row holds a name, the fault to set, the sends that must still happen and the start of
    /// the expected error. Ids count successful sends, so when day fails, days becomes 2. Only walk
    /// has a stored predecessor, so only walk asks for a status and fails when that throws.
    /// int.MinValue minutes reach back some 4,000 years, before the first year DateTime can hold. A
    /// failed rewrite does not cost the reminder: it is sent with the text it had.
    /// </summary>
    public static TheoryData<string, Action<NotificationManager, RecordingNotifications>, string[], string> Faults => new()
    {
        {
            "service throws on one send", static (_, s) => s.ThrowOnSendOf = "day",
            ["send walk 1", "send days 2"], "Notification \"day\".PlanNotification threw IOException: device busy"
        },
        {
            "channel registration throws", static (_, s) => s.ThrowOnChannel = true,
            ["send walk 1", "send day 2", "send days 3"], "Notification channel \"Game\".RegisterChannel threw InvalidOperationException: no channel"
        },
        {
            "status test throws for the one with a predecessor", static (_, s) => s.ThrowOnStatus = true,
            ["send day 1", "send days 2"], "Notification \"walk\".PlanNotification threw InvalidOperationException: no status"
        },
        {
            "one list is shorter", static (m, _) => m.notificationMinutes.RemoveAt(2),
            // not a caught failure: a scene's own mistake, said in its own words
            ["send walk 1", "send day 2"], "Notification 3 skipped: its id, title, text or minutes are missing"
        },
        {
            "minutes beyond the calendar", static (m, _) => m.notificationMinutes[0] = int.MinValue,
            ["send day 1", "send days 2"], "Notification \"walk\".PlanNotification threw ArgumentOutOfRangeException: "
        },
        {
            "the rewrite throws", static (m, _) => m.notificationText[1] = "boom",
            ["send walk 1", "send day 2", "send days 3"], "Notification \"day\".ReplaceText threw InvalidOperationException: rewrite failed"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_reminder_is_logged_and_skipped_and_the_boot_still_goes_on(string fault,
        Action<NotificationManager, RecordingNotifications> breakIt, string[] expectedCalls, string failure)
    {
        _ = fault;
        World.ThrowOnCallbackException = false;
        var service = new RecordingNotifications();
        World.Sdk.Notifications = service;
        // Gives walk a predecessor, without which the row with the throwing status check would
        // have nothing to trip over.
        World.Preferences.SetInt("walk", 7);
        var manager = Manager(false, ThreeReminders);
        breakIt(manager, service);
        bool completed = false;

        // Throws only for the text boom, which a single row puts in the list; in the other rows it
        // changes nothing.
        manager.InitNotifications(static (ref string title, ref string text) =>
        {
            if (text == "boom") throw new InvalidOperationException("rewrite failed");
        }, () => completed = true);

        Assert.True(completed);
        Assert.Equal(expectedCalls, service.Calls.Where(c => c.StartsWith("send", StringComparison.Ordinal)));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error);
        // Matches only the beginning, because the rest of an exception's message, as for the
        // minutes out of range, comes from the platform.
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(failure, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_notification_service_the_boot_still_completes()
    {
        bool completed = false;
        // No service is set in World.Sdk here. Completion must still be reported, or a boot
        // waiting for the callback would not go on.
        Manager(false, ThreeReminders).InitNotifications(Init.ReplaceMarkers, () => completed = true);
        Assert.True(completed);
        Assert.True(LogLines.Contains(LogLevel.Warning, "Notification service not available: no reminder is planned"));
    }

    [Fact]
    public void A_kept_manager_stays_the_one_instance_and_a_plain_one_replaces_the_last()
    {
        var kept = Manager(dontDestroy: true);
        // A second kept manager has to give way to the first; the tick gives its removal time to
        // take effect before IsDestroyed is read.
        var second = Manager(dontDestroy: true);
        Tick();
        Assert.Same(kept, NotificationManager.Instance);
        Assert.True(second.IsDestroyed);

        World.Scenes.Register("Next", static _ => { });
        // The scene change would take an ordinary object with it; the kept manager must come
        // through as the same instance.
        World.Scenes.LoadSceneImmediately("Next");
        Assert.Same(kept, NotificationManager.Instance);

        // A manager without the flag takes over as the instance even though a kept one is still
        // there.
        var plain = Manager(dontDestroy: false);
        Assert.Same(plain, NotificationManager.Instance);
    }

    /// <summary>Records what the manager asks of the device, numbering sends from 1.</summary>
    public sealed class RecordingNotifications : ILocalNotifications
    {
        public readonly List<NotificationChannel> Channels = new();
        public readonly List<(LocalNotification Notification, string Channel)> Sent = new();
        public readonly List<string> Calls = new();
        /// <summary>
        /// The answer for each id alike, whatever was sent or cancelled before; None makes the
        /// manager treat a stored id as unknown to the device.
        /// </summary>
        public NotificationStatus StatusOfAll = NotificationStatus.None;
        public string? ThrowOnSendOf;
        public bool ThrowOnChannel, ThrowOnStatus;

        public void RegisterChannel(NotificationChannel channel)
        {
            if (ThrowOnChannel) throw new InvalidOperationException("no channel");
            Channels.Add(channel);
        }

        public int SendNotification(LocalNotification notification, string channelId)
        {
            // Throws before anything is recorded, so a failed send uses up no number and leaves no
            // entry.
            if (ThrowOnSendOf != null && notification.Title == "Day") throw new IOException("device busy");
            Sent.Add((notification, channelId));
            // Works the reminder's name out from its title, which also holds after the markers are
            // rewritten, as Walk stays in it. A title that is neither Walk nor Day is recorded as
            // days.
            var name = notification.Title.Contains("Walk") ? "walk" : notification.Title == "Day" ? "day" : "days";
            Calls.Add($"send {name} {Sent.Count}");
            // The count after adding serves as the id, so the first send returns 1 and the number
            // in the call text is the id handed out.
            return Sent.Count;
        }

        public NotificationStatus CheckScheduledNotificationStatus(int id) =>
            ThrowOnStatus ? throw new InvalidOperationException("no status") : StatusOfAll;

        public void CancelNotification(int id) => Calls.Add($"cancel {id}");

        /// <summary>
        /// Leaves no trace in the call list, so the expected calls in these tests show cancels by
        /// id only; cancelling by name is checked against the real schedule.
        /// </summary>
        public void CancelPlannedFor(string reminder) { }
    }
}
