using System.Globalization;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// One reminder in the desktop schedule; its fire time is kept in UTC so a change of zone or clock season cannot
/// move it. <paramref name="Reminder"/> is what the game sent it for (empty for nothing named).
/// </summary>
public sealed record PlannedNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTimeUtc, string Reminder = "");

/// <summary>
/// The device's local notifications on the desktop: a real schedule kept in one file of the data folder,
/// replaced whole on every change. A notification is scheduled until its fire time and delivered after it,
/// unless cancelled; ids keep counting across runs. The file carries a CRC-32 of what it holds, so an entry
/// changed on disk makes the whole file damaged: it is moved aside with a warning and a new schedule starts,
/// numbering above every id the old one handed out that is still known; nothing here stops the game.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    public const string FileName = "notifications.json";
    /// <summary>A schedule is a few hundred bytes; anything near this is not ours.</summary>
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxEntries = 200;
    public const int MaxTitleLength = 200;
    public const int MaxTextLength = 1000;
    /// <summary>A reminder's name is a preference key the game chose: short.</summary>
    public const int MaxReminderLength = 200;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    private static readonly DateTime IdEpoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly List<PlannedNotification> planned = new();
    private readonly List<NotificationChannel> channels = new();
    private int nextId;
    private DateTime announcedUpTo;
    private bool warnedWrite;

    /// <param name="folder">The data folder the schedule lives in.</param>
    public DesktopNotifications(string folder)
        : this(folder, readOnly: false)
    {
    }

    private DesktopNotifications(string folder, bool readOnly)
    {
        FilePath = Path.Combine(folder, FileName);
        Load(readOnly);
        // exclusive: a reminder due at the very opening is shown (once), one due before it is left to the past
        var opening = NowUtc();
        announcedUpTo = opening == DateTime.MinValue ? opening : opening.AddTicks(-1);
    }

    /// <summary>
    /// The schedule as it stands on disk, for printing: a damaged file is left where it is and its problem
    /// reported in <see cref="Problem"/>.
    /// </summary>
    public static DesktopNotifications Inspect(string folder) => new(folder, readOnly: true);

    public string FilePath { get; }

    /// <summary>What is wrong with the schedule file when it could not be read; null when it was read or absent.</summary>
    public string? Problem { get; private set; }

    /// <summary>True when <see cref="Problem"/> is the system refusing to give the file now, not damage in it.</summary>
    public bool CannotReadNow { get; private set; }

    /// <summary>Every notification in the schedule (scheduled or delivered), soonest first.</summary>
    public IReadOnlyList<PlannedNotification> Planned => planned;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    /// <summary>Makes a schedule in the world's data folder its notification service and shows due reminders as toasts in the window.</summary>
    public static DesktopNotifications Install(World world)
    {
        var service = new DesktopNotifications(world.Platform.PersistentDataPath);
        world.Sdk.Notifications = service;
        var go = new GameObject("DesktopNotifications");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<DesktopNotificationToast>().Attach(service);
        return service;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        for (int i = 0; i < channels.Count; i++)
        {
            if (channels[i].Id != channel.Id) continue;
            if (channels[i] == channel) return;
            channels[i] = channel;
            Save();
            return;
        }
        channels.Add(channel);
        Save();
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        // whole seconds, as the file keeps them, so a restart reads back exactly what was planned; rounded up,
        // so a reminder due at once is not already behind the toast's last look
        var fire = ToUtc(notification.FireTime);
        long part = fire.Ticks % TimeSpan.TicksPerSecond;
        if (part != 0 && fire.Ticks <= DateTime.MaxValue.Ticks - TimeSpan.TicksPerSecond) fire = fire.AddTicks(TimeSpan.TicksPerSecond - part);
        if (planned.Count >= MaxEntries) planned.RemoveAt(0);
        int id = TakeId();
        var entry = new PlannedNotification(id, channelId, Cut(notification.Title, MaxTitleLength),
            Cut(notification.Text, MaxTextLength), fire, Cut(notification.Reminder, MaxReminderLength));
        int at = planned.Count;
        while (at > 0 && planned[at - 1].FireTimeUtc > fire) at--;
        planned.Insert(at, entry);
        Save();
        return id;
    }

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return NotificationStatus.None;
        return IsDelivered(planned[i], NowUtc()) ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    /// <summary>
    /// Delivered from its fire time on, to the tick: the status, the toast's due check and the printed list all
    /// go by this one rule, so they never disagree at the boundary.
    /// </summary>
    public static bool IsDelivered(PlannedNotification p, DateTime nowUtc) => p.FireTimeUtc <= nowUtc;

    public void CancelNotification(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        planned.RemoveAt(i);
        Save();
    }

    public void CancelPlannedFor(string reminder)
    {
        if (string.IsNullOrEmpty(reminder)) return;
        int removed = planned.RemoveAll(p => p.Reminder == reminder);
        if (removed > 0) Save();
    }

    /// <summary>
    /// Adds the notifications that fell due since the last call (or since the schedule was opened) to
    /// <paramref name="into"/>; ones already past when the game started are not announced again.
    /// </summary>
    public void CollectDue(List<PlannedNotification> into)
    {
        var now = NowUtc();
        for (int i = 0; i < planned.Count; i++)
        {
            var p = planned[i];
            if (!IsDelivered(p, now)) break;
            if (p.FireTimeUtc > announcedUpTo) into.Add(p);
        }
        if (now > announcedUpTo) announcedUpTo = now;
    }

    /// <summary>The time the schedule goes by, in UTC.</summary>
    public DateTime NowUtc() => ToUtc(WallClock.Now);

    private static DateTime ToUtc(DateTime t) =>
        t.Kind == DateTimeKind.Utc ? t : DateTime.SpecifyKind(t, DateTimeKind.Local).ToUniversalTime();

    private int IndexOf(int id)
    {
        for (int i = 0; i < planned.Count; i++)
            if (planned[i].Id == id) return i;
        return -1;
    }

    private int TakeId()
    {
        while (true)
        {
            int id = nextId;
            nextId = nextId == int.MaxValue ? 1 : nextId + 1;
            if (IndexOf(id) < 0) return id;
        }
    }

    /// <summary>
    /// A new schedule numbers from the clock (seconds since 2020), so an id the game still holds from a lost
    /// schedule is not handed out again and cannot cancel a newer reminder by mistake.
    /// </summary>
    private int FreshFirstId()
    {
        double seconds = (NowUtc() - IdEpoch).TotalSeconds;
        return seconds < 1 ? 1 : seconds >= int.MaxValue ? 1 : (int)seconds;
    }

    private static string Cut(string? s, int max) => s == null ? "" : s.Length > max ? s[..max] : s;

    // ---- the file ----

    /// <summary>What a sound schedule file holds, in file order.</summary>
    private sealed class Contents
    {
        public int NextId;
        public readonly List<NotificationChannel> Channels = new();
        public readonly List<PlannedNotification> Planned = new();
    }

    private void Load(bool readOnly)
    {
        nextId = FreshFirstId();
        if (!readOnly) SafeFile.DeleteStaleTemporaries(FilePath);
        var (contents, problem, cannotReadNow) = Read(FilePath);
        if (contents != null)
        {
            nextId = contents.NextId;
            channels.AddRange(contents.Channels);
            planned.AddRange(contents.Planned);
            planned.Sort(static (a, b) => a.FireTimeUtc.CompareTo(b.FireTimeUtc));
            return;
        }
        // the previous copy, kept by each write, knows the ids handed out up to one write ago: a fresh schedule
        // numbers above them even when the clock was set back
        var (previous, _, _) = Read(SaveFileStore.BackupPath(FilePath));
        if (previous != null && previous.NextId < int.MaxValue - 1) nextId = Math.Max(nextId, previous.NextId + 1);
        if (problem == null) return;
        Problem = problem;
        CannotReadNow = cannotReadNow;
        if (readOnly) return;
        // a file the system would not give us now is no damaged one: kept where it is, never put out of sight
        if (cannotReadNow) Log.Warning($"Notification schedule {FilePath} cannot be read now ({problem}); it is left as it is, and this run's reminders replace it when they are written");
        else MoveAside(problem);
    }

    /// <summary>
    /// The schedule at <paramref name="path"/>; no contents and no problem when there is no file. A file that is
    /// there but cannot be read now (no rights, an I/O error) is told apart from one whose bytes are wrong.
    /// </summary>
    private static (Contents? Contents, string? Problem, bool CannotReadNow) Read(string path)
    {
        byte[] bytes;
        try
        {
            // a pipe, a device or a folder in its place is refused before it is opened
            bytes = SafeFile.ReadAllBytesBounded(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null, false);
        }
        catch (SafeFileException e)
        {
            return (null, "it " + e.Message, e.Kind == FileEntryKind.Unreachable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "it cannot be opened: " + e.Message, true);
        }
        var contents = new Contents();
        string? problem;
        try
        {
            problem = Parse(bytes, contents);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever the reader throws on a value (a broken escape, a lone surrogate) is damage too, not a crash
            problem = "it holds a value that cannot be read (" + e.GetType().Name + ")";
        }
        return problem == null ? (contents, null, false) : (null, problem, false);
    }

    private void MoveAside(string problem)
    {
        string stem = FilePath + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // the entry itself moves, a link as a link
            if (Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            Log.Warning($"Notification schedule {FilePath} could not be read ({problem}); it was kept as {aside}; a new schedule starts");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notification schedule {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); a new schedule starts");
        }
    }

    /// <summary>Reads the whole schedule by an exact rule into <paramref name="into"/>; null when it is sound, else what is wrong.</summary>
    private static string? Parse(byte[] bytes, Contents into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return "it is not JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "its top level is not an object";
            int? next = null;
            string? checksum = null;
            bool sawChannels = false, sawNotifications = false;
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "nextId":
                        if (!property.Value.TryGetInt32(out int n) || n < 1) return "nextId is not a whole number of at least 1";
                        next = n;
                        break;
                    case "channels":
                        sawChannels = true;
                        if (ReadChannels(property.Value, into.Channels) is { } channelProblem) return channelProblem;
                        break;
                    case "notifications":
                        sawNotifications = true;
                        if (ReadNotifications(property.Value, into.Planned) is { } entryProblem) return entryProblem;
                        break;
                    case "checksum":
                        checksum = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                        if (checksum == null) return "its checksum is not a text";
                        break;
                    default:
                        return "it has an unknown field";
                }
            }
            if (next == null || !sawChannels || !sawNotifications) return "nextId, channels or notifications is missing";
            if (checksum == null) return "its checksum is missing";
            into.NextId = next.Value;
            if (checksum != Checksum(into.NextId, into.Channels, into.Planned)) return "its checksum does not match what it holds";
            return null;
        }
    }

    private static string? ReadChannels(JsonElement list, List<NotificationChannel> into)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEntries) return "channels is not a list of at most " + MaxEntries;
        foreach (var c in list.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object) return "a channel is not an object";
            string? id = null, name = null, text = null;
            int importance = -1;
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "id": id = Text(p.Value, MaxTitleLength); break;
                    case "name": name = Text(p.Value, MaxTitleLength); break;
                    case "description": text = Text(p.Value, MaxTextLength); break;
                    case "importance":
                        if (!p.Value.TryGetInt32(out importance) || importance is < 0 or > 5) return "a channel's importance is not 0 to 5";
                        break;
                    default: return "a channel has an unknown field";
                }
            }
            if (id == null || name == null || text == null || importance < 0) return "a channel lacks its id, name, description or importance";
            into.Add(new NotificationChannel(id, name, text, importance));
        }
        return null;
    }

    private static string? ReadNotifications(JsonElement list, List<PlannedNotification> into)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEntries) return "notifications is not a list of at most " + MaxEntries;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return "a notification is not an object";
            int id = 0;
            string? channel = null, title = null, text = null, reminder = null;
            DateTime? fire = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "id":
                        if (!p.Value.TryGetInt32(out id) || id < 1) return "a notification's id is not a whole number of at least 1";
                        break;
                    case "channel": channel = Text(p.Value, MaxTitleLength); break;
                    case "title": title = Text(p.Value, MaxTitleLength); break;
                    case "text": text = Text(p.Value, MaxTextLength); break;
                    case "reminder": reminder = Text(p.Value, MaxReminderLength); break;
                    case "fireTime":
                        if (p.Value.ValueKind != JsonValueKind.String ||
                            !DateTime.TryParseExact(p.Value.GetString(), TimeFormat, CultureInfo.InvariantCulture,
                                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                            return "a notification's fireTime is not a UTC time like 2026-01-31T18:00:00Z";
                        fire = t;
                        break;
                    default: return "a notification has an unknown field";
                }
            }
            if (id < 1 || channel == null || title == null || text == null || reminder == null || fire == null)
                return "a notification lacks its id, channel, title, text, reminder or fireTime";
            foreach (var other in into)
                if (other.Id == id) return "two notifications share the id " + id.ToString(CultureInfo.InvariantCulture);
            into.Add(new PlannedNotification(id, channel, title, text, fire.Value, reminder));
        }
        return null;
    }

    private static string? Text(JsonElement value, int max) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { } s && s.Length <= max ? s : null;

    private void Save()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            SaveFileStore.WriteAtomically(FilePath, ToJson());
            warnedWrite = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warnedWrite) return;
            warnedWrite = true;
            Log.Warning($"Notification schedule {FilePath} could not be written ({e.Message}); reminders are kept for this run only");
        }
    }

    private byte[] ToJson() => Serialize(nextId, channels, planned, Checksum(nextId, channels, planned));

    /// <summary>
    /// The CRC-32 of the values written compactly in their order: layout and spacing do not count, any value or
    /// order changed on disk does.
    /// </summary>
    private static string Checksum(int next, List<NotificationChannel> channelList, List<PlannedNotification> entries) =>
        SaveChecksum.Crc32(Serialize(next, channelList, entries, checksum: null)).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The file as written (indented, with its checksum last), or without a checksum the compact text it checks.</summary>
    private static byte[] Serialize(int next, List<NotificationChannel> channelList, List<PlannedNotification> entries, string? checksum)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = checksum != null }))
        {
            w.WriteStartObject();
            WriteBody(w, next, channelList, entries);
            if (checksum != null) w.WriteString("checksum", checksum);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteBody(Utf8JsonWriter w, int next, List<NotificationChannel> channelList, List<PlannedNotification> entries)
    {
        w.WriteNumber("nextId", next);
        w.WriteStartArray("channels");
        foreach (var c in channelList)
        {
            w.WriteStartObject();
            w.WriteString("id", c.Id);
            w.WriteString("name", c.Name);
            w.WriteString("description", c.Description);
            w.WriteNumber("importance", c.Importance);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("notifications");
        foreach (var p in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("id", p.Id);
            w.WriteString("channel", p.ChannelId);
            w.WriteString("reminder", p.Reminder);
            w.WriteString("title", p.Title);
            w.WriteString("text", p.Text);
            w.WriteString("fireTime", p.FireTimeUtc.ToString(TimeFormat, CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
