using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillmere.Engine;

/// <summary>What sits at a path, as far as reading it as a file goes.</summary>
public enum FileEntryKind
{
    /// <summary>Nothing there (or a dangling link).</summary>
    Missing,
    /// <summary>An ordinary file: the only kind the game reads.</summary>
    Regular,
    /// <summary>A folder.</summary>
    Directory,
    /// <summary>A named pipe: opening it waits for a writer, possibly forever.</summary>
    Fifo,
    /// <summary>A character device (a terminal, /dev/zero): endless or blocking.</summary>
    CharacterDevice,
    /// <summary>A block device (a disk).</summary>
    BlockDevice,
    /// <summary>A local socket.</summary>
    Socket,
    /// <summary>Something that exists but is none of the above, or whose kind cannot be told.</summary>
    Other,
    /// <summary>A symbolic link where the game writes: it is never followed there.</summary>
    SymbolicLink,
    /// <summary>
    /// The file system would not say what is there (no rights to a folder on the way, a disk error): not known
    /// to be missing, and not to be read or replaced as if it were.
    /// </summary>
    Unreachable,
}

/// <summary>Why <see cref="SafeFile"/> refused to read a path that exists.</summary>
public sealed class SafeFileException : IOException
{
    /// <summary>Creates the refusal; <paramref name="reason"/> completes a sentence that names the file.</summary>
    public SafeFileException(FileEntryKind kind, long size, string reason) : base(reason)
    {
        Kind = kind;
        Size = size;
    }

    /// <summary>What was found at the path.</summary>
    public FileEntryKind Kind { get; }

    /// <summary>The size in bytes when the file was refused for being too large, else what the file system reported.</summary>
    public long Size { get; }
}

/// <summary>
/// Reads files that come from outside the game (levels, settings, saves, schedules) only when they are regular
/// files of bounded size. A FIFO, a device or a folder in their place would otherwise hang the game on open or
/// feed it without end; here it is refused with a reason that names what was found, before anything is opened.
/// </summary>
public static class SafeFile
{
    /// <summary>A sensible upper bound for small text files such as settings.</summary>
    public const long DefaultMaxBytes = 1L << 20;

    /// <summary>
    /// The whole file at <paramref name="path"/>, at most <paramref name="maxBytes"/> long.
    /// Throws <see cref="FileNotFoundException"/> when nothing is there, <see cref="SafeFileException"/> when
    /// what is there is not a regular file or is too large, and the usual <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when reading fails.
    /// </summary>
    public static byte[] ReadAllBytesBounded(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var kind = Classify(path, out long size);
        switch (kind)
        {
            case FileEntryKind.Missing:
                throw new FileNotFoundException("not found", path);
            case FileEntryKind.Regular:
                break;
            default:
                throw new SafeFileException(kind, size, Refusal(kind));
        }
        if (size > maxBytes) throw TooLarge(size, maxBytes, exact: true);
        // where the kind cannot be told, an empty entry is left unopened and read as empty: a FIFO or a device
        // reports size 0, and opening one could wait for ever
        if (size == 0 && !KindIsKnown) return [];

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // the file may grow between the check and the read: never take more than the bound
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(size, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(total, maxBytes, exact: false);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(total, maxBytes, exact: false);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, making it when missing, only when it is a regular file: opening
    /// a FIFO for writing waits for a reader, possibly for ever, and a device or folder is no log. A symbolic link
    /// at the name is refused, not followed, so a log is never turned into a write to some file elsewhere.
    /// Anything else throws <see cref="SafeFileException"/> before it is written to.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenForWriting(path, append: true);

    /// <summary>
    /// Opens <paramref name="path"/> to be written from empty (a picture, an export), making it when missing,
    /// under the same rules as <see cref="OpenAppend"/>: never through a symbolic link, never a pipe or device.
    /// </summary>
    public static FileStream OpenReplacing(string path, int bufferSize = 1) => OpenForWriting(path, append: false, bufferSize);

    private static FileStream OpenForWriting(string path, bool append, int bufferSize = 1)
    {
        var kind = Classify(path, out long size);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.Regular)) throw new SafeFileException(kind, size, Refusal(kind));
        if (NoFollowFlag is int noFollow)
        {
            // the kernel refuses the link itself, so nothing can swap one in between a look and the open;
            // non-blocking, a pipe swapped in since the look fails instead of waiting for a reader
            int flags = WriteOnly | Create | CloseOnExec | NonBlocking | noFollow | (append ? Append : Truncate);
            var handle = OpenNative(path, flags);
            return new FileStream(handle, FileAccess.Write, bufferSize);
        }
        if (new FileInfo(path).LinkTarget != null) throw LinkRefused();
        return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading and writing (making it when missing), or for reading only,
    /// without following a symbolic link at the name and without the runtime's own advisory lock; for small
    /// files of the game's own, such as its lock file.
    /// </summary>
    public static SafeFileHandle OpenOwnFile(string path, bool readOnly = false)
    {
        if (NoFollowFlag is int noFollow)
            return OpenNative(path, (readOnly ? ReadOnly : ReadWrite | Create) | CloseOnExec | NonBlocking | noFollow);
        if (new FileInfo(path).LinkTarget != null) throw LinkRefused();
        return readOnly ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)
            : File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    /// <summary>
    /// A read-only handle on the folder <paramref name="folder"/> itself, for a lock that nothing placed at a
    /// file's name can stop; null where the system's own open is not known to take a folder (not Linux).
    /// </summary>
    public static SafeFileHandle? OpenFolder(string folder) =>
        NoFollowFlag is null ? null : OpenNative(folder, ReadOnly | CloseOnExec | FolderOnly);

    private static SafeFileHandle OpenNative(string path, int flags)
    {
        // rw for everyone the umask lets through, as File.Create does
        int fd = OpenCall(path, flags, 0x1B6);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (errno == ErrnoLinkLoop) throw LinkRefused();
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: {path}";
        if (errno is ErrnoNoAccess or ErrnoNotPermitted or ErrnoReadOnly) throw new UnauthorizedAccessException(message);
        if (errno is ErrnoNoSuchDevice) throw new SafeFileException(FileEntryKind.Fifo, 0, Refusal(FileEntryKind.Fifo));
        throw new IOException(message, errno);
    }

    private static SafeFileException LinkRefused() =>
        new(FileEntryKind.SymbolicLink, 0, Refusal(FileEntryKind.SymbolicLink));

    /// <summary>
    /// A new, empty file at <paramref name="path"/> for writing, for a temporary file that is then renamed into
    /// place. Whatever a crash or anyone else left under the name is removed first, and the create never opens an
    /// existing entry: a FIFO there would wait for a reader for ever. A folder there fails the create.
    /// </summary>
    public static FileStream CreateFresh(string path, int bufferSize = 4096)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
    }

    /// <summary>
    /// A new file for writing beside <paramref name="target"/>, to be renamed over it once written, under a
    /// name of this process's own (two processes never write one temporary file). When something that cannot
    /// be removed stands at that name (a folder, an immutable file), the next name is tried, so one obstacle
    /// does not fail every save; <paramref name="temporary"/> is the name used.
    /// </summary>
    public static FileStream CreateTemporary(string target, out string temporary, int bufferSize = 4096)
    {
        string stem = TemporaryPrefix(target) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            temporary = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            try
            {
                return CreateFresh(temporary, bufferSize);
            }
            catch (Exception e) when (n < MaxTemporaryNames - 1 && e is IOException or UnauthorizedAccessException
                                          && Classify(temporary, out _) != FileEntryKind.Missing)
            {
                // something stays at the name: another one
            }
        }
    }

    /// <summary>How every temporary name of <paramref name="target"/> begins, for clearing those a crash left.</summary>
    public static string TemporaryPrefix(string target) => target + ".tmp";

    private const int MaxTemporaryNames = 8;

    /// <summary>
    /// Removes what runs that never finished a write left under the temporary names of <paramref name="target"/>
    /// (files, links, pipes; a folder stays). Only for the one game that holds the data folder.
    /// </summary>
    public static void DeleteStaleTemporaries(string target)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (string.IsNullOrEmpty(folder)) return;
        string prefix = Path.GetFileName(TemporaryPrefix(target));
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var name = Path.GetFileName(entry.AsSpan());
                // the pattern also matches names the file system shortens; only ours go
                if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                try
                {
                    File.Delete(entry);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // a leftover that stays does no harm: writes use another name
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no folder, or no rights to list it: nothing to clear that we could
        }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), under the same rules as <see cref="ReadAllBytesBounded"/>.</summary>
    public static string ReadAllTextBounded(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytesBounded(path, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// What is at <paramref name="path"/> (links followed), without opening it; <paramref name="size"/> is its
    /// length in bytes as the file system reports it (0 for most non-regular entries).
    /// </summary>
    public static FileEntryKind Classify(string path, out long size) => Classify(path, out size, out _);

    /// <summary>
    /// As <see cref="Classify(string, out long)"/>; when the file system reports an error other than "no such
    /// file" the kind is <see cref="FileEntryKind.Unreachable"/> and <paramref name="error"/> says what it was.
    /// </summary>
    public static FileEntryKind Classify(string path, out long size, out string? error)
    {
        size = 0;
        error = null;
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return FileEntryKind.Missing;
        if (StatxKind(path, out var kind, out size, out error)) return kind;
        try
        {
            // unlike the Exists tests, which say false on any error, this tells "not there" from "cannot look"
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return FileEntryKind.Directory;
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileEntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return FileEntryKind.Unreachable;
        }
        // Windows has no FIFOs or devices in its folders; elsewhere without statx the kind stays unknown
        return FileEntryKind.Regular;
    }

    /// <summary>The words for what was found, completing "Level file X ..." or "Settings file X ...".</summary>
    public static string Refusal(FileEntryKind kind) => kind switch
    {
        FileEntryKind.Missing => "not found",
        FileEntryKind.Directory => "is a folder, not a file",
        FileEntryKind.Fifo => "is a named pipe (FIFO), not a regular file",
        FileEntryKind.CharacterDevice => "is a character device, not a regular file",
        FileEntryKind.BlockDevice => "is a block device, not a regular file",
        FileEntryKind.Socket => "is a socket, not a regular file",
        FileEntryKind.Regular => "is a regular file",
        FileEntryKind.SymbolicLink => "is a symbolic link, which the game does not follow where it writes",
        FileEntryKind.Unreachable => "cannot be looked at now (the file system reports an error)",
        _ => "is not a regular file",
    };

    // past the bound while reading, the true size is unknown: only what was read is
    private static SafeFileException TooLarge(long size, long maxBytes, bool exact) =>
        new(FileEntryKind.Regular, size, string.Create(CultureInfo.InvariantCulture,
            $"is too large ({(exact ? "" : "more than ")}{(exact ? size : maxBytes)} bytes; at most {maxBytes})"));

    // ---- the kind of an entry, on Linux from statx (its record layout is the same on every architecture) ----

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, SetLastError = true)]
    private delegate int StatxCall(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask,
        [In, Out] byte[] result);

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int StatxRecordBytes = 256, ModeOffset = 28, SizeOffset = 40;

    private static readonly StatxCall? Statx = FindStatx();

    private const int ErrnoNotPermitted = 1, ErrnoNoEntry = 2, ErrnoNoSuchDevice = 6, ErrnoNoAccess = 13, ErrnoNotFolder = 20,
        ErrnoReadOnly = 30, ErrnoLinkLoop = 40;

    // open(2) flags, the same on every Linux architecture but the no-follow one
    private const int ReadOnly = 0x0, WriteOnly = 0x1, ReadWrite = 0x2, Create = 0x40, Truncate = 0x200, Append = 0x400, NonBlocking = 0x800,
        CloseOnExec = 0x80000;

    // O_DIRECTORY, which the Arm kernels number apart
    private static readonly int FolderOnly = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    /// <summary>The flag that makes open(2) refuse a symbolic link, where we know its value; else links are looked for first.</summary>
    private static readonly int? NoFollowFlag = !OperatingSystem.IsLinux() ? null : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    /// <summary>True where entries' kinds can be told apart (Linux), so FIFOs and devices are never opened.</summary>
    public static bool KindIsKnown => Statx != null || OperatingSystem.IsWindows();

    private static StatxCall? FindStatx()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var process = NativeLibrary.GetMainProgramHandle();
            if (NativeLibrary.TryGetExport(process, "statx", out var address))
                return Marshal.GetDelegateForFunctionPointer<StatxCall>(address);
            if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "statx", out address))
                return Marshal.GetDelegateForFunctionPointer<StatxCall>(address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or NotSupportedException)
        {
        }
        return null;
    }

    private static bool StatxKind(string path, out FileEntryKind kind, out long size, out string? error)
    {
        kind = FileEntryKind.Other;
        size = 0;
        error = null;
        if (Statx == null) return false;
        var record = new byte[StatxRecordBytes];
        if (Statx(AtCurrentDirectory, path, 0, StatxType | StatxSize, record) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // no entry, or a file where a folder of the path should be: nothing there. Anything else (no rights
            // to a folder on the way, a disk error) says nothing of what is there
            if (errno is ErrnoNoEntry or ErrnoNotFolder)
            {
                kind = FileEntryKind.Missing;
                return true;
            }
            kind = FileEntryKind.Unreachable;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return true;
        }
        int mode = BitConverter.ToUInt16(record, ModeOffset);
        size = BitConverter.ToInt64(record, SizeOffset);
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileEntryKind.Regular,
            0x4000 => FileEntryKind.Directory,
            0x1000 => FileEntryKind.Fifo,
            0x2000 => FileEntryKind.CharacterDevice,
            0x6000 => FileEntryKind.BlockDevice,
            0xC000 => FileEntryKind.Socket,
            _ => FileEntryKind.Other,
        };
        return true;
    }
}
