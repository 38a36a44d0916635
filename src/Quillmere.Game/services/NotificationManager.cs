using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Plans the reminder notifications on the device. Every boot moves each reminder to its delay from now,
/// cancelling the copy planned at the boot before; the platform's id of each planned copy is kept in the
/// preferences under the reminder's own id, and each copy is sent naming the reminder it is for.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public delegate void ReplaceText(ref string title, ref string text);
    public delegate void Callback();

    public const int ChannelImportance = 4;

    public static NotificationManager? Instance;
    public static readonly bool notificationGranted = true;
    public static readonly bool automaticInitialization = false;

    public string channelId = "Game";
    public string channelName = "Game Channel";
    public string description = "Game Notifications";
    public bool dontDestroy;
    public List<string> notificationId = new();
    public List<string> notificationTitle = new();
    public List<string> notificationText = new();
    public List<int> notificationMinutes = new();

    protected override void Awake()
    {
        if (dontDestroy)
        {
            if (!IsNullOrDestroyed(Instance))
            {
                GameObject.Destroy(GameObject);
                return;
            }
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Rewrites every title and text (stored back), registers the channel, plans every reminder, then calls
    /// <paramref name="onComplete"/>. The boot waits on that call, so a reminder that cannot be planned is
    /// logged and skipped and the call always comes.
    /// </summary>
    public void InitNotifications(ReplaceText? onNotification, Callback? onComplete)
    {
        int count = notificationId.Count;
        if (onNotification != null) RewriteTexts(onNotification, count);
        var service = World.Current.Sdk.Notifications;
        if (service == null)
        {
            Log.Warning("Notification service not available: no reminder is planned");
        }
        else
        {
            RegisterChannel(service);
            for (int i = 0; i < count && notificationGranted; i++)
            {
                if (!HasEntry(i)) continue;
                try
                {
                    PlanNotification(notificationId[i], notificationTitle[i], notificationText[i], notificationMinutes[i]);
                }
                catch (Exception e)
                {
                    // the one reminder is skipped, the others are still planned
                    Log.Failure(Source(notificationId[i]), nameof(PlanNotification), e);
                }
            }
        }
        onComplete?.Invoke();
    }

    private void RewriteTexts(ReplaceText onNotification, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (i >= notificationTitle.Count || i >= notificationText.Count) continue;
            string title = notificationTitle[i], text = notificationText[i];
            try
            {
                onNotification(ref title, ref text);
            }
            catch (Exception e)
            {
                // the texts stay as they were and the reminder is still planned
                Log.Failure(Source(notificationId[i]), nameof(ReplaceText), e);
                continue;
            }
            notificationTitle[i] = title;
            notificationText[i] = text;
        }
    }

    private void RegisterChannel(ILocalNotifications service)
    {
        try
        {
            service.RegisterChannel(new NotificationChannel(channelId, channelName, description, ChannelImportance));
        }
        catch (Exception e)
        {
            Log.Failure($"Notification channel \"{channelId}\"", nameof(ILocalNotifications.RegisterChannel), e);
        }
    }

    private static string Source(string id) => $"Notification \"{id}\"";

    /// <summary>Entry <paramref name="i"/> exists in all four lists; a scene whose lists differ in length loses only the incomplete entries.</summary>
    private bool HasEntry(int i)
    {
        if (i < notificationTitle.Count && i < notificationText.Count && i < notificationMinutes.Count &&
            !string.IsNullOrEmpty(notificationId[i])) return true;
        Log.Error($"Notification {i + 1} skipped: its id, title, text or minutes are missing");
        return false;
    }

    /// <summary>Plans one reminder <paramref name="time"/> minutes from now, replacing the one planned before under the same id.</summary>
    public void PlanNotification(string id, string title, string text, int time)
    {
        var service = World.Current.Sdk.Notifications;
        if (service == null)
        {
            Log.Warning("Notification service not available: no reminder is planned");
            return;
        }
        var preferences = World.Current.Preferences;
        int previous = preferences.GetInt(id, -1);
        if (previous >= 0)
        {
            var status = service.CheckScheduledNotificationStatus(previous);
            if (status is NotificationStatus.Scheduled or NotificationStatus.Delivered) service.CancelNotification(previous);
        }
        // copies the stored id has lost track of (a kill between the schedule's write and this one's, a damaged
        // or emptied preferences file) are found by what they were sent for, so one copy per id stays pending
        service.CancelPlannedFor(id);
        // minutes counted straight on: a negative delay is that many minutes before now, and a delay past the
        // calendar's end throws here, before anything is sent
        var fireTime = WallClock.Now.AddMinutes(time);
        int sent = service.SendNotification(new LocalNotification(title, text, fireTime) { Reminder = id }, channelId);
        preferences.SetInt(id, sent);
    }
}
