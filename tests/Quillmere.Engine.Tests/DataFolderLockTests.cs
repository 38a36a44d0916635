namespace Quillmere.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillmere-lock-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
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
            Assert.Equal(Environment.ProcessId, holder);
            Assert.True(DataFolderLock.IsHeld(folder, out holder));
            Assert.Equal(Environment.ProcessId, holder);
        }

        Assert.False(DataFolderLock.IsHeld(folder, out _));
        using var again = DataFolderLock.TryTake(folder, out _);
        Assert.NotNull(again);
    }

    [SkippableFact]
    public void A_link_at_the_lock_file_s_name_is_refused_and_its_target_left_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "no-follow opens as Linux has them");
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, "elsewhere");
        File.WriteAllText(target, "theirs");
        File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.FileName), target);

        var refused = Assert.Throws<SafeFileException>(() => DataFolderLock.TryTake(folder, out _));

        Assert.Equal(FileEntryKind.SymbolicLink, refused.Kind);
        Assert.Equal("theirs", File.ReadAllText(target));
    }
}
