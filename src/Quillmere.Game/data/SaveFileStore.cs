using System.Runtime.InteropServices;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The save file on disk: replaced whole, never rewritten in place, so a crash or a power cut mid-save leaves
/// either the old file or the new one. Unreadable files are moved aside, never overwritten.
/// </summary>
internal static class SaveFileStore
{
    internal const string TemporarySuffix = ".tmp";
    internal const string BackupSuffix = ".bak";
    internal const string DamagedSuffix = ".damaged-";

    public static string TemporaryPath(string path) => path + TemporarySuffix;
    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk, keeps the current file as the backup and renames the temporary file over it.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes) =>
        WriteAtomically(path, TemporaryPath(path), bytes, BackupPath(path));

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temporary"/>, flushes it to the disk and renames it
    /// over <paramref name="target"/>. With a <paramref name="backup"/> name the file replaced is kept under it;
    /// without one the replaced file is gone and whatever has that name is left untouched.
    /// </summary>
    public static void WriteAtomically(string target, string temporary, byte[] bytes, string? backup)
    {
        try
        {
            using (var file = SafeFile.CreateFresh(temporary, bufferSize: 1))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            if (backup != null && File.Exists(target))
                File.Replace(temporary, target, backup, ignoreMetadataErrors: true);
            else
                File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>A temporary file left by a save that never finished; the real file is untouched by it.</summary>
    public static void DeleteStaleTemporary(string path) => TryDelete(TemporaryPath(path));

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
            // a leftover we cannot remove does no harm: the next save truncates it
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
        internal static extern int close(int fd);
    }
}
