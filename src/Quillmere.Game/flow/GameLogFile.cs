using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The game's own log file beside the save. One per process: opening another closes the earlier one, so a
/// second boot writes to its own file instead of stacking sinks.
/// </summary>
public static class GameLogFile
{
    private static readonly object Gate = new();
    private static Sink? open;

    /// <summary>Starts writing every log line to <paramref name="path"/> as well; throws when it cannot be written.</summary>
    public static void Open(string path)
    {
        var sink = new Sink(new FileLogSink(path));
        Close();
        lock (Gate) open = sink;
        Log.AddSink(sink);
    }

    /// <summary>Stops writing to the file, if one is open.</summary>
    public static void Close()
    {
        Sink? old;
        lock (Gate)
        {
            old = open;
            open = null;
        }
        if (old == null) return;
        Log.RemoveSink(old);
        old.Dispose();
    }

    /// <summary>The file sink behind a lock, so a line written while the file closes is dropped, not thrown.</summary>
    private sealed class Sink(FileLogSink file) : ILogSink, IDisposable
    {
        private bool closed;

        public void Write(LogLevel level, string message)
        {
            lock (this)
                if (!closed) file.Write(level, message);
        }

        public void Flush()
        {
            lock (this)
                if (!closed) file.Flush();
        }

        public void Dispose()
        {
            lock (this)
            {
                closed = true;
                file.Dispose();
            }
        }
    }
}
