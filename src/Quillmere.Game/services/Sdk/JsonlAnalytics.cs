using System.Text;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Analytics on the desktop: every event is one JSON line with a UTC time in a file of the data folder. If the
/// folder cannot be written, one warning is logged and later events are dropped; the game is not disturbed.
/// Each line names the game's version, so events from two releases can be told apart. Past
/// <see cref="MaxFileBytes"/> the file keeps only its newest lines, about half of that, so years of play cannot
/// fill the disk.
/// </summary>
public sealed class JsonlAnalytics : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    /// <summary>About ten thousand events; a file past it is cut to its newest <see cref="KeptBytes"/>.</summary>
    public const long MaxFileBytes = 1L << 20;
    public const long KeptBytes = MaxFileBytes / 2;

    private readonly string version;
    private bool broken;
    private bool rotationFailed;

    public JsonlAnalytics(string folder, string? version = null)
    {
        FilePath = Path.Combine(folder, FileName);
        this.version = version ?? PlatformInfo.BuildVersion;
    }

    public string FilePath { get; }
    public bool IsInitialized { get; private set; }
    public int EventsWritten { get; private set; }
    public int EventsDropped { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void DesignEvent(string eventName) => Write("design", w => w.WriteString("event", eventName));

    public void ProgressionEvent(ProgressionStatus status, string progression) => Write("progression", w =>
    {
        w.WriteString("status", status.ToString());
        w.WriteString("progression", progression);
    });

    public void AdEvent(AdEventAction action, AdEventType type, string network, string placement) => Write("ad", w =>
    {
        w.WriteString("action", action.ToString());
        w.WriteString("type", type.ToString());
        w.WriteString("network", network);
        w.WriteString("placement", placement);
    });

    private void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        if (broken)
        {
            EventsDropped++;
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", WallClock.UtcNow.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            fields(w);
            w.WriteString("version", version);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            long length;
            using (var file = SafeFile.OpenAppend(FilePath))
            {
                buffer.Position = 0;
                buffer.CopyTo(file);
                length = file.Length;
            }
            EventsWritten++;
            if (length > MaxFileBytes && !rotationFailed) KeepNewestLines(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            EventsDropped++;
            string why = e is SafeFileException ? "it " + e.Message : e.GetType().Name;
            Log.Warning($"Analytics file {FilePath} cannot be written ({why}); analytics events are dropped from now on");
        }
    }

    /// <summary>Replaces the file by its last whole lines within <see cref="KeptBytes"/>, through a temporary file and a rename.</summary>
    private void KeepNewestLines(long length)
    {
        try
        {
            var tail = new byte[(int)Math.Min(length, KeptBytes)];
            // read as it was appended to: a link swapped in since the append is refused, not followed
            using (var read = new FileStream(SafeFile.OpenOwnFile(FilePath, readOnly: true), FileAccess.Read))
            {
                read.Seek(-tail.Length, SeekOrigin.End);
                read.ReadExactly(tail);
            }
            // from the first whole line on
            int start = Array.IndexOf(tail, (byte)'\n') + 1;
            var kept = tail.AsSpan(start).ToArray();
            string temporary = SaveFileStore.WriteTemporary(FilePath, kept, SaveWriting.Default);
            try
            {
                SaveFileStore.Commit(temporary, FilePath, backup: null);
            }
            catch
            {
                SaveFileStore.DeleteTemporary(temporary);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // events still go on being appended; only the trimming stops
            rotationFailed = true;
            Log.Warning($"Analytics file {FilePath} could not be cut to its newest lines ({e.GetType().Name}); it grows on");
        }
    }

    /// <summary>Every line of the analytics file at <paramref name="path"/>; none when there is no file.</summary>
    public static IReadOnlyList<string> ReadLines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8) : [];
}
