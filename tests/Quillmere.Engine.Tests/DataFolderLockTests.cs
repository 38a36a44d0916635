/*
 * Checks that a data folder has one lock holder at a time, that asking who holds it changes
 * nothing on disk, and that an obstacle at the lock file's name does not defeat the lock. The
 * tests take the lock, try to take it again from the same process, look with IsHeld, then dispose
 * the holder and look once more.
 */
namespace Quillmere.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// The folder is named here but not made, since the first test depends on it being absent.
    /// xUnit builds a new instance for each test, so tests do not share a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillmere-lock-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // A skipped test never makes the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void The_lock_is_one_holder_s_until_it_lets_go_and_a_look_neither_takes_it_nor_makes_a_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file locks as Linux has them");
        Assert.False(DataFolderLock.IsHeld(folder, out _));
        Assert.False(Directory.Exists(folder));

        using (var held = DataFolderLock.TryTake(folder, out _))
        {
            Assert.NotNull(held);
            // a second open of the file is a second holder, even in one process
            Assert.Null(DataFolderLock.TryTake(folder, out int holder));
            // A refused caller is told the process id of the holder, which here is this very
            // process.
            Assert.Equal(Environment.ProcessId, holder);
            Assert.True(DataFolderLock.IsHeld(folder, out holder));
            Assert.Equal(Environment.ProcessId, holder);
        }

        Assert.False(DataFolderLock.IsHeld(folder, out _));
        using var again = DataFolderLock.TryTake(folder, out _);
        Assert.NotNull(again);
    }

    public enum Obstacle { Link, Folder, Pipe }

    // the lock is on the folder itself: something at the lock file's name neither leaves a game unlocked nor is
    // written through
    [SkippableTheory]
    [InlineData(Obstacle.Link)]
    [InlineData(Obstacle.Folder)]
    [InlineData(Obstacle.Pipe)]
    public void Something_at_the_lock_file_s_name_still_lets_one_game_lock_the_folder_and_is_left_alone(Obstacle obstacle)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "folder locks and no-follow opens as Linux has them");
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, "elsewhere"), name = Path.Combine(folder, DataFolderLock.FileName);
        File.WriteAllText(target, "theirs");
        // A link could lead a write into another file, a folder cannot be opened as a file, and
        // opening a pipe can block until something opens its other end.
        switch (obstacle)
        {
            case Obstacle.Link: File.CreateSymbolicLink(name, target); break;
            case Obstacle.Folder: Directory.CreateDirectory(name); break;
            // The mode is octal 666, read and write for everyone before the umask; mkfifo returns
            // 0 on success.
            case Obstacle.Pipe: Assert.Equal(0, MakeFifo(name, 0x1B6)); break;
        }

        using (var held = DataFolderLock.TryTake(folder, out _))
        {
            Assert.NotNull(held);
            Assert.Null(DataFolderLock.TryTake(folder, out int holder));
            Assert.Equal(0, holder); // no file of ours to say who
            Assert.True(DataFolderLock.IsHeld(folder, out _));
        }

        Assert.False(DataFolderLock.IsHeld(folder, out _));
        Assert.Equal("theirs", File.ReadAllText(target));
        // The link must still be a link afterwards, and the folder or pipe must not have been
        // replaced by one.
        Assert.Equal(obstacle == Obstacle.Link, new FileInfo(name).LinkTarget != null);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}
