namespace Quillmere.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>A place log lines go to: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// One plain line per event. Game logic never shows failures to the player; it writes them here.
/// </summary>
public static class Log
{
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    /// <summary>Replaces every sink (tests install a recording sink).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate) sinks = newSinks;
    }

    /// <summary>Adds a sink after the current ones.</summary>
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

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A failure caught so the game goes on, in the one form every caught failure takes:
    /// "source.step threw Type: message" and the stack on the lines after.
    /// </summary>
    public static void Failure(string source, string step, Exception e) =>
        Error($"{source}.{step} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        for (int i = 0; i < current.Length; i++) current[i].Write(level, message);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are not printed (bots keep the console for their own report).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(Prefix(level) + message);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.UtcNow:O} {ConsoleLogSink.Prefix(level)}{message}");
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line; tests assert on it.</summary>
public sealed class RecordingLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public int Count(LogLevel level, string message)
    {
        int n = 0;
        lock (Lines)
            foreach (var l in Lines)
                if (l.Level == level && l.Message == message) n++;
        return n;
    }

    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;

    public void Clear()
    {
        lock (Lines) Lines.Clear();
    }
}
