namespace Quillmere.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing; nothing went wrong.</summary>
    Information,
    /// <summary>Something unexpected the game works around.</summary>
    Warning,
    /// <summary>Something failed; the game goes on without it.</summary>
    Error,
}

/// <summary>A place log lines go to: the console, a file, a test's list.</summary>
public interface ILogSink
{
    /// <summary>Takes one line.</summary>
    void Write(LogLevel level, string message);

    /// <summary>Sends out anything held back (the count of folded repeats); the host calls it when a run ends.</summary>
    void Flush() { }
}

/// <summary>
/// One plain line per event. Game logic never shows failures to the player; it writes them here.
/// </summary>
public static partial class Log
{
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    /// <summary>
    /// Replaces every sink (a recording one, a quieter console); the old ones are flushed first and returned, so
    /// a caller that silences the log for a while can put them back.
    /// </summary>
    public static ILogSink[] SetSinks(params ILogSink[] newSinks)
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = sinks;
            sinks = newSinks;
        }
        foreach (var sink in old) sink.Flush();
        return old;
    }

    /// <summary>Adds a sink beside the present ones.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    /// <summary>Removes <paramref name="sink"/> if it is one of the current sinks.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            int at = Array.IndexOf(sinks, sink);
            if (at < 0) return;
            var kept = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, kept, 0, at);
            Array.Copy(sinks, at + 1, kept, at, sinks.Length - at - 1);
            sinks = kept;
        }
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Information, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A failure caught so the game goes on, in the one form every caught failure takes:
    /// "source.step threw Type: message" and the stack on the lines after.
    /// </summary>
    public static void Failure(string source, string step, Exception e) =>
        Error($"{source}.{step} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Writes one line to every sink.</summary>
    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++) current[i].Write(level, message);
    }

    /// <summary>Flushes every sink (the end of a run).</summary>
    public static void Flush()
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++) current[i].Flush();
    }
}

/// <summary>
/// A sink for people to read. A line that repeats the one before it exactly (same level, same text) is held
/// back and counted; the count goes out as "… repeated N times" before the next different line or at
/// <see cref="Flush"/>, so a failure hit every frame costs one line instead of thousands a second.
/// </summary>
public abstract class FoldingLogSink : ILogSink
{
    private readonly object gate = new();
    private string? lastMessage;
    private LogLevel lastLevel;
    private int repeats;

    /// <summary>Lines below this level are dropped before folding (bots keep the console for their own report).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (gate)
        {
            if (level == lastLevel && string.Equals(message, lastMessage, StringComparison.Ordinal))
            {
                repeats++;
                return;
            }
            FlushRepeats();
            lastLevel = level;
            lastMessage = message;
            WriteLine(level, message);
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
        lock (gate) FlushRepeats();
    }

    /// <summary>Puts one line out.</summary>
    protected abstract void WriteLine(LogLevel level, string message);

    private void FlushRepeats()
    {
        if (repeats == 0) return;
        int n = repeats;
        repeats = 0;
        // a single repeat is clearer as the line itself
        WriteLine(lastLevel, n == 1 ? lastMessage! : "… repeated " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times");
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Information to standard output, warnings and errors to standard error, repeats folded.</summary>
public sealed class ConsoleLogSink : FoldingLogSink
{
    /// <inheritdoc />
    protected override void WriteLine(LogLevel level, string message)
    {
        var writer = level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(Prefix(level) + message);
    }
}

/// <summary>Lines with a UTC time stamp, appended to a file, repeats folded.</summary>
public sealed class FileLogSink : FoldingLogSink, IDisposable
{
    private readonly StreamWriter writer;

    /// <summary>Opens (or creates) the file for appending, and its folder; a pipe or device in its place is refused.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(SafeFile.OpenAppend(path)) { AutoFlush = true };
    }

    /// <inheritdoc />
    protected override void WriteLine(LogLevel level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.UtcNow:O} {Prefix(level)}{message}");
    }

    /// <summary>Writes out the held-back count and closes the file.</summary>
    public void Dispose()
    {
        Flush();
        lock (writer) writer.Dispose();
    }
}

/// <summary>Keeps every line in memory, to be read back.</summary>
public sealed class RecordingLogSink : ILogSink
{
    /// <summary>Every line written, in order.</summary>
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    /// <summary>How many lines of this level and exact text were written.</summary>
    public int Count(LogLevel level, string message)
    {
        int n = 0;
        lock (Lines)
            foreach (var l in Lines)
                if (l.Level == level && l.Message == message) n++;
        return n;
    }

    /// <summary>Whether a line of this level and exact text was written.</summary>
    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (Lines) Lines.Clear();
    }
}
