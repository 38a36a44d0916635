using System.Runtime.InteropServices;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The save file on disk: replaced whole, never rewritten in place, so a crash or a power cut mid-save leaves
/// either the old file or the new one. Unreadable files are moved aside, never overwritten.
/// </summary>
internal static class SaveFileStore
{
    internal const string BackupSuffix = ".bak";
    internal const string DamagedSuffix = ".damaged-";

    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk, keeps the current file as the backup and renames the temporary file over it.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string temporary = WriteTemporary(path, bytes, SaveWriting.Default);
        try
        {
            Commit(temporary, path, BackupPath(path));
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// A temporary file beside <paramref name="path"/> holding <paramref name="bytes"/>, on the disk: any failure
    /// to write or to flush it removes it and throws, and nothing else has been touched.
    /// </summary>
    public static string WriteTemporary(string path, byte[] bytes, SaveWriting writing)
    {
        string temporary = "";
        try
        {
            using var file = SafeFile.CreateTemporary(path, out temporary, bufferSize: 1);
            writing.Write(file, bytes);
            // a file renamed into place before it is on the disk can come back empty after a power cut
            int error = writing.Sync(file);
            if (error != 0) throw new IOException("it could not be flushed to the disk: " + Marshal.GetPInvokeErrorMessage(error), error);
            return temporary;
        }
        catch
        {
            if (temporary.Length > 0) TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Renames <paramref name="temporary"/> over <paramref name="target"/>. With a <paramref name="backup"/>
    /// name the file replaced is kept under it; without one the replaced file is gone and whatever has that name
    /// is left untouched. On failure the temporary file stays for the caller to try again or remove.
    /// </summary>
    public static void Commit(string temporary, string target, string? backup)
    {
        if (backup != null && File.Exists(target))
            File.Replace(temporary, target, backup, ignoreMetadataErrors: true);
        else
            File.Move(temporary, target, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>Removes what a save that never finished left under a temporary name; the real file is untouched by it.</summary>
    public static void DeleteStaleTemporaries(string path) => SafeFile.DeleteStaleTemporaries(path);

    public static void DeleteTemporary(string temporary) => TryDelete(temporary);

    /// <summary>
    /// The real flush of a file to the disk: zero, or the error number. Every failure counts, where the
    /// runtime's own flush lets some pass as "nothing to flush".
    /// </summary>
    internal static int SyncToDisk(FileStream file)
    {
        file.Flush();
        if (OperatingSystem.IsWindows())
        {
            file.Flush(flushToDisk: true);
            return 0;
        }
        try
        {
            return Native.fsync(file.SafeFileHandle) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            file.Flush(flushToDisk: true);
            return 0;
        }
    }

    /// <summary>Moves an unreadable file to a fresh "damaged" name beside it and returns that name.</summary>
    public static string MoveAside(string path)
    {
        string stem = path + DamagedSuffix + WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; ; n++)
        {
            if (!File.Exists(target))
            {
                try
                {
                    File.Move(path, target, overwrite: false);
                    return target;
                }
                catch when (File.Exists(path))
                {
                    // a move that copied or linked the file but could not remove it leaves a second copy each
                    // boot; the name was free a moment ago, so what stands there now is that copy
                    if (File.Exists(target)) TryDelete(target);
                    throw;
                }
            }
            target = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover we cannot remove does no harm: the next save uses another name
        }
    }

    /// <summary>Makes the rename itself durable. Only the Unix kernels let a folder be opened and synced.</summary>
    internal static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(directory, Native.O_RDONLY);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no C library to ask: the file itself is already on disk
        }
    }

    private static class Native
    {
        internal const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(Microsoft.Win32.SafeHandles.SafeFileHandle fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

/// <summary>Writes a save's bytes to its open temporary file.</summary>
internal delegate void SaveFileWrite(FileStream file, byte[] bytes);

/// <summary>Flushes a written file to the disk: zero, or the error number of the failure.</summary>
internal delegate int SaveFileSync(FileStream file);

/// <summary>The disk calls of a save that the OS cannot be made to fail on cue; tests swap in failing ones.</summary>
internal readonly record struct SaveWriting(SaveFileWrite Write, SaveFileSync Sync)
{
    public static readonly SaveWriting Default = new(static (file, bytes) => file.Write(bytes), SaveFileStore.SyncToDisk);
}
