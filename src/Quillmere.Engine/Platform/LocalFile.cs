using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>What stands at a path, as far as reading it as a file goes.</summary>
public enum LocalFileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A regular file (a link to one counts as one).</summary>
    Regular,
    /// <summary>A folder.</summary>
    Directory,
    /// <summary>A named pipe, device or socket: opening or reading it may block forever.</summary>
    Special,
    /// <summary>The path cannot be examined (no right to look into a folder on the way, a name too long).</summary>
    Inaccessible,
}

/// <summary>
/// Reads small files that come from outside the game (saves, levels, settings) safely: only regular files are
/// opened, so a named pipe or a device in a file's place can never hang the game, and only up to a size the
/// caller allows.
/// </summary>
public static class LocalFile
{
    /// <summary>What is at <paramref name="path"/>, without opening it.</summary>
    public static LocalFileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return LocalFileKind.Missing;
        if (OperatingSystem.IsWindows()) return KindFromAttributes(path);
        try
        {
            var status = new byte[StatusBytes];
            if (Native.SystemNative_Stat(path, status) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? LocalFileKind.Missing : LocalFileKind.Inaccessible;
            }
            int type = BitConverter.ToInt32(status, ModeOffset) & S_IFMT;
            return type switch
            {
                S_IFREG => LocalFileKind.Regular,
                S_IFDIR => LocalFileKind.Directory,
                _ => LocalFileKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without the runtime's file status call, tell at least folders from files
            return KindFromAttributes(path);
        }
    }

    /// <summary>How a log line names a kind that is not a regular file, e.g. "a folder".</summary>
    public static string Describe(LocalFileKind kind) => kind switch
    {
        LocalFileKind.Missing => "missing",
        LocalFileKind.Regular => "a regular file",
        LocalFileKind.Directory => "a folder, not a file",
        LocalFileKind.Special => "not a regular file (a pipe, device or socket)",
        _ => "not reachable",
    };

    /// <summary>
    /// Reads a regular file whole when it is at most <paramref name="maxBytes"/> long. Returns null and the
    /// file's length when it is longer, without reading it. The caller checks <see cref="KindOf"/> first;
    /// I/O failures (no right to read, a lock, a disk error) propagate as <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int maxBytes, out long length)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        length = file.Length;
        if (length > maxBytes) return null;
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    private static LocalFileKind KindFromAttributes(string path)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return LocalFileKind.Directory;
            if ((attributes & FileAttributes.Device) != 0) return LocalFileKind.Special;
            return LocalFileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return LocalFileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LocalFileKind.Inaccessible;
        }
    }

    // the runtime's own portable file status (its mode bits use the common values on every Unix)
    private const int StatusBytes = 256;
    private const int ModeOffset = 4;
    private const int S_IFMT = 0xF000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFREG = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    private static class Native
    {
        [DllImport("libSystem.Native", SetLastError = true)]
        internal static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
    }
}
