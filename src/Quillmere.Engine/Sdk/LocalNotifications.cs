namespace Quillmere.Engine;

/// <summary>What the local-notification service knows of a notification it was given.</summary>
public enum NotificationStatus
{
    /// <summary>Neither planned nor delivered: unknown, cancelled or dismissed.</summary>
    None = 0,
    /// <summary>Planned; its fire time has not come yet.</summary>
    Scheduled = 1,
    /// <summary>Its fire time has passed and it was not cancelled.</summary>
    Delivered = 2,
}

/// <summary>A notification channel as the game registers it.</summary>
/// <param name="Id">Channel id that notifications name when they are sent.</param>
/// <param name="Name">Name the player sees in the system's settings.</param>
/// <param name="Description">Description the player sees in the system's settings.</param>
/// <param name="Importance">How strongly the system presents the channel's notifications (4 is high).</param>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance)
{
    /// <summary>Show a badge on the game's icon.</summary>
    public bool CanShowBadge { get; init; }
    /// <summary>Flash the device's light.</summary>
    public bool EnableLights { get; init; }
    /// <summary>Vibrate on delivery.</summary>
    public bool EnableVibration { get; init; }
    /// <summary>Show even under do-not-disturb.</summary>
    public bool CanBypassDnd { get; init; }
    /// <summary>Lock-screen visibility; 0 is private.</summary>
    public int LockScreenVisibility { get; init; }
    /// <summary>Vibration pattern in milliseconds; null for none.</summary>
    public IReadOnlyList<long>? VibrationPattern { get; init; }
}

/// <summary>A notification to plan: title, text and the local time at which it fires.</summary>
/// <param name="Title">First line the player sees.</param>
/// <param name="Text">Body text.</param>
/// <param name="FireTime">Local date and time at which it is delivered.</param>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime)
{
    /// <summary>
    /// The game's own name for what this notification is for (a reminder's id), kept with it by the service, so
    /// copies the game lost the id of can still be found and cancelled. Empty for none.
    /// </summary>
    public string Reminder { get; init; } = "";
}

/// <summary>The device's local notifications: channels, planning, status and cancelling by integer id.</summary>
public interface ILocalNotifications
{
    /// <summary>Registers (or updates) a channel; notifications are sent on a channel by its id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Plans a notification on the channel and returns the id it is known by from now on.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>The status of the notification with this id; <see cref="NotificationStatus.None"/> when unknown.</summary>
    NotificationStatus CheckScheduledNotificationStatus(int id);

    /// <summary>Cancels a planned notification, or removes a delivered one; an unknown id is ignored.</summary>
    void CancelNotification(int id);

    /// <summary>Cancels every notification, scheduled or delivered, that was sent for <paramref name="reminder"/>.</summary>
    void CancelPlannedFor(string reminder);
}
