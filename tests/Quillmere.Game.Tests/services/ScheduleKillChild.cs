using Quillmere.Engine;

namespace Quillmere.Game.Tests.Services;

/// <summary>
/// Run as a child process by the schedule's kill test: boots the game's reminders over one data folder again
/// and again (preferences and schedule on disk, as a real start has them) and says on standard output when the
/// first boot is done, so the parent can kill it anywhere in the boots after.
/// </summary>
internal static class ScheduleKillChild
{
    public const string Verb = "schedule-kill-child";

    public static int Run(string folder)
    {
        Log.SetSinks();
        for (int boot = 0; ; boot++)
        {
            Boot(folder);
            if (boot == 0) Console.Out.WriteLine("booted");
        }
    }

    /// <summary>One start's planning of the three reminders, as the boot scene does it.</summary>
    public static DesktopNotifications Boot(string folder)
    {
        var world = World.Create(new PlatformInfo { Kind = PlatformKind.LinuxPlayer, PersistentDataPath = folder });
        GameState.Reset();
        world.Preferences = new Preferences(Path.Combine(folder, "preferences.dat"));
        var schedule = new DesktopNotifications(folder);
        world.Sdk.Notifications = schedule;
        var manager = new NotificationManager();
        foreach (var (id, minutes) in Reminders)
        {
            manager.notificationId.Add(id);
            manager.notificationTitle.Add("Walk " + id);
            manager.notificationText.Add("The leash is by the door");
            manager.notificationMinutes.Add(minutes);
        }
        new GameObject("Notifications").AddComponent(manager);
        manager.InitNotifications(null, null);
        return schedule;
    }

    public static readonly (string Id, int Minutes)[] Reminders = [("walk", 240), ("day", 1440), ("days", 4320)];
}
