using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quillmere.Engine;

/// <summary>
/// One game per data folder: an exclusive lock, held while the process lives and let go by the system when it
/// ends, however it ends. Two games on one folder would each save over the other's progress, the last to save
/// winning. On Linux the lock is on the folder itself, so nothing put at a file's name (a link, a folder, a pipe)
/// can leave a game unlocked; elsewhere it is on the lock file. The lock file holds the holder's process id, for
/// the message of the next one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder. It stays there: where the lock is on it, removing it would let two games lock two files.</summary>
    public const string FileName = "quillmere.lock";

    // a reader's look takes the lock for a moment: a game starting just then waits that moment out
    private const int Tries = 20;
    private const int WaitBetweenTriesMs = 25;

    private readonly SafeFileHandle handle;
    private readonly bool onFolder;

    private DataFolderLock(SafeFileHandle handle, string filePath, bool onFolder)
    {
        this.handle = handle;
        this.onFolder = onFolder;
        FilePath = filePath;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing); null when another process holds it, with
    /// <paramref name="holder"/> its process id (0 when unknown). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock cannot be taken (where it is on the lock file: a
    /// read-only folder, a symbolic link at its name).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out int holder)
    {
        holder = 0;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (SafeFile.OpenFolder(folder) is { } first) return TryTakeFolder(first, folder, path, out holder);
        var kind = SafeFile.Classify(path, out long size);
        if (kind is not (FileEntryKind.Missing or FileEntryKind.Regular)) throw new SafeFileException(kind, size, SafeFile.Refusal(kind));
        for (int attempt = 1; ; attempt++)
        {
            var handle = Open(path, readOnly: false);
            if (Lock(handle, exclusive: true))
            {
                var taken = new DataFolderLock(handle, path, onFolder: false);
                taken.WriteHolder();
                return taken;
            }
            holder = ReadHolder(handle);
            handle.Dispose();
            if (attempt == Tries) return null;
            Thread.Sleep(WaitBetweenTriesMs);
        }
    }

    private static DataFolderLock? TryTakeFolder(SafeFileHandle first, string folder, string path, out int holder)
    {
        holder = 0;
        for (int attempt = 1; ; attempt++)
        {
            var handle = attempt == 1 ? first : SafeFile.OpenFolder(folder)!;
            if (Lock(handle, exclusive: true))
            {
                var taken = new DataFolderLock(handle, path, onFolder: true);
                taken.WriteHolder();
                return taken;
            }
            handle.Dispose();
            holder = ReadHolderFile(path);
            if (attempt == Tries) return null;
            Thread.Sleep(WaitBetweenTriesMs);
        }
    }

    /// <summary>
    /// Whether a game holds the lock of <paramref name="folder"/> now, with <paramref name="holder"/> its process
    /// id (0 when unknown); makes no file. A folder without a lock file, or one that cannot be looked at, has none.
    /// </summary>
    public static bool IsHeld(string folder, out int holder)
    {
        holder = 0;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (SafeFile.OpenFolder(folder) is { } folderHandle)
            {
                using (folderHandle)
                    if (Lock(folderHandle, exclusive: false)) return false;
                holder = ReadHolderFile(path);
                return true;
            }
            if (SafeFile.Classify(path, out _) != FileEntryKind.Regular) return false;
            using var handle = Open(path, readOnly: true);
            if (Lock(handle, exclusive: false)) return false;
            holder = ReadHolder(handle);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>" (process N)" for a known holder, else nothing: completes "another game ... is using".</summary>
    public static string Describe(int holder) =>
        holder > 0 ? " (process " + holder.ToString(CultureInfo.InvariantCulture) + ")" : "";

    /// <summary>Lets go of the lock (the end of the process does it too).</summary>
    public void Dispose() => handle.Dispose();

    private static SafeFileHandle Open(string path, bool readOnly)
    {
        if (!OperatingSystem.IsWindows()) return SafeFile.OpenOwnFile(path, readOnly);
        try
        {
            // Windows locks by sharing: readers may look, a second writer is refused
            return readOnly ? File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read)
                : File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == 32)
        {
            return new SafeFileHandle(IntPtr.Zero, ownsHandle: false); // held: the sharing violation
        }
    }

    /// <summary>True when the lock was taken; a shared one is let go at once (a look, not a hold).</summary>
    private static bool Lock(SafeFileHandle handle, bool exclusive)
    {
        if (OperatingSystem.IsWindows()) return !handle.IsInvalid;
        if (flock(handle, (exclusive ? LockExclusive : LockShared) | LockNoWait) == 0)
        {
            if (!exclusive) flock(handle, Unlock);
            return true;
        }
        int errno = Marshal.GetLastPInvokeError();
        if (errno == (OperatingSystem.IsLinux() ? 11 : 35)) return false; // would block: another holds it
        throw new IOException("the lock cannot be taken: " + Marshal.GetPInvokeErrorMessage(errno), errno);
    }

    private void WriteHolder()
    {
        var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        SafeFileHandle? file = null;
        try
        {
            // the id is written only into a file of its own, never through a link or into a pipe
            if (onFolder && SafeFile.Classify(FilePath, out _) is FileEntryKind.Missing or FileEntryKind.Regular)
                file = SafeFile.OpenOwnFile(FilePath);
            var into = onFolder ? file : handle;
            if (into == null) return;
            RandomAccess.SetLength(into, 0);
            RandomAccess.Write(into, text, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // the id is only for the message of a second game; the lock holds without it
        }
        finally
        {
            file?.Dispose();
        }
    }

    private static int ReadHolderFile(string path)
    {
        if (SafeFile.Classify(path, out _) != FileEntryKind.Regular) return 0;
        try
        {
            using var file = SafeFile.OpenOwnFile(path, readOnly: true);
            return ReadHolder(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static int ReadHolder(SafeFileHandle handle)
    {
        if (handle.IsInvalid) return 0;
        try
        {
            Span<byte> buffer = stackalloc byte[16];
            int n = RandomAccess.Read(handle, buffer, 0);
            return int.TryParse(Encoding.ASCII.GetString(buffer[..n]).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return 0;
        }
    }

    private const int LockShared = 1, LockExclusive = 2, LockNoWait = 4, Unlock = 8;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);
}
