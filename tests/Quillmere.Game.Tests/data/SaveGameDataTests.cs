/*
 * Checks where GameData saves, how a save replaces the file, and how loading and saving go on when
 * the disk or the stored values are bad. Most tests load first, which with no file present starts
 * new data and writes a first save, then change a static field, save again and look at the files
 * and the log. A save puts new bytes in place of the old file and keeps the old one as the backup.
 * SaveWriting lets a test replace the write or flush step with a failing one.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Data;

public sealed class SaveGameDataTests : SaveTest
{
    /// <summary>
    /// The three editor kinds save under the application folder and also get a Screenshots folder;
    /// phones and built players use the persistent folder and get no such folder.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.WindowsEditor, "app/User/Data/savedata.dat", "app app/User app/User/Data app/User/Screenshots")]
    [InlineData(PlatformKind.OsxEditor, "app/User/Data/savedata.dat", "app app/User app/User/Data app/User/Screenshots")]
    [InlineData(PlatformKind.LinuxEditor, "app/User/Data/savedata.dat", "app app/User app/User/Data app/User/Screenshots")]
    [InlineData(PlatformKind.Android, "persistent/Data/savedata.dat", "persistent persistent/Data")]
    [InlineData(PlatformKind.IPhonePlayer, "persistent/Data/savedata.dat", "persistent persistent/Data")]
    [InlineData(PlatformKind.WindowsPlayer, "persistent/Data/savedata.dat", "persistent persistent/Data")]
    [InlineData(PlatformKind.OsxPlayer, "persistent/Data/savedata.dat", "persistent persistent/Data")]
    [InlineData(PlatformKind.LinuxPlayer, "persistent/Data/savedata.dat", "persistent persistent/Data")]
    public void Each_platform_saves_in_its_own_folder_and_creates_exactly_its_folders(PlatformKind kind, string file, string folders)
    {
        World.Platform.Kind = kind;
        // The path is kept in a static field, so it has to be worked out again once the platform
        // kind has changed.
        GameData.saveFilePath = GameData.SaveFilePathFor(World.Platform);

        GameData.SaveGameData();

        Assert.Equal(Local(file), GameData.saveFilePath);
        Assert.True(File.Exists(GameData.saveFilePath));
        var expected = new List<string>();
        foreach (var folder in folders.Split(' ')) expected.Add(Local(folder));
        var created = new List<string>(Directory.GetDirectories(TempDir, "*", SearchOption.AllDirectories));
        // The file system lists folders in no promised order. The expected ones are written in
        // ordinal order, parent before child, and comparing whole lists also catches a folder too
        // many.
        created.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, created);
        Assert.Empty(LogLines.Lines);
    }

    [Theory]
    [InlineData(PlatformKind.LinuxPlayer)]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.OsxEditor)]
    public void An_empty_data_folder_gives_no_save_path(PlatformKind kind)
    {
        World.Platform.Kind = kind;
        // Both folders are blanked because the kinds differ in which one they use. The result is
        // an empty string without a log line; a missing path is reported only when a save is
        // tried.
        World.Platform.DataPath = "";
        World.Platform.PersistentDataPath = "";

        Assert.Equal("", GameData.SaveFilePathFor(World.Platform));
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void Without_a_save_path_a_save_reports_both_lines_and_writes_nothing()
    {
        // The platform folder is blanked along with the stored path, so no path can be had from
        // either.
        World.Platform.PersistentDataPath = "";
        GameData.saveFilePath = "";

        GameData.SaveGameData();

        Assert.Equal(new[] { (LogLevel.Error, "Platform not found"), (LogLevel.Error, "Platform save file path not found") },
            LogLines.Lines);
        Assert.Empty(Directory.GetFileSystemEntries(TempDir));
    }

    [Fact]
    public void Each_save_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        GameData.LoadGameData();
        Assert.False(File.Exists(BackupPath)); // nothing was there before the first save
        // The load found no file and wrote one itself; these bytes must turn up unchanged as the
        // backup after the next save.
        byte[] first = File.ReadAllBytes(SavePath);

        GameData.coins = 250;
        GameData.SaveGameData();

        Assert.Equal(first, File.ReadAllBytes(BackupPath));
        Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
        Assert.Equal(250, saved.coins);
        // The exact list also shows that no temporary file stays behind.
        Assert.Equal(new[] { "savedata.dat", "savedata.dat.bak" }, FileNames());
    }

    /// <summary>
    /// WriteFails throws from the write step. The two flush faults return an error number from the
    /// sync step instead, which the save must turn into a failure with that error's text.
    /// </summary>
    public enum DiskFault { WriteFails, FlushFailsWithIoError, FlushFailsAsUnsupported }

    // what the disk does once, at the failing save: a full disk on the write, or a flush that reports an error
    // (the runtime's own flush lets "invalid argument" pass as nothing to flush)
    [Theory]
    [InlineData(DiskFault.WriteFails, "No space left on device")]
    [InlineData(DiskFault.FlushFailsWithIoError, "it could not be flushed to the disk: Input/output error")]
    [InlineData(DiskFault.FlushFailsAsUnsupported, "it could not be flushed to the disk: Invalid argument")]
    public void A_save_that_fails_midway_leaves_the_previous_file_whole_and_the_next_save_rotates_the_backup(DiskFault fault, string why)
    {
        // Loading and then saving once more gives both a main file and a backup, so the failing
        // save has two files it could spoil.
        GameData.LoadGameData();
        GameData.coins = 100;
        GameData.SaveGameData();
        byte[] before = File.ReadAllBytes(SavePath), backupBefore = File.ReadAllBytes(BackupPath);
        // once only: a second try within the same save would pass
        int faults = 1;
        // Only one step is replaced and the rest stays as in Default. faults-- > 0 is true on the
        // first call (1) and false from the second (0) on, when the real step runs; a hidden retry
        // would thus succeed and be caught by the comparisons below.
        var failing = fault == DiskFault.WriteFails
            ? SaveWriting.Default with
            {
                Write = (file, bytes) =>
                {
                    if (faults-- > 0) throw new IOException("No space left on device");
                    file.Write(bytes);
                },
            }
            : SaveWriting.Default with { Sync = file => faults-- > 0 ? (fault == DiskFault.FlushFailsWithIoError ? 5 : 22) : SaveFileStore.SyncToDisk(file) };

        GameData.coins = 250;
        GameData.SaveGameData(failing);

        // The main file is compared as well as the backup: a save that moved the old file aside
        // before its new bytes were complete would fail here.
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(backupBefore, File.ReadAllBytes(BackupPath));
        var (level, message) = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal($"Save file {SavePath} could not be written: {why}", message);
        Assert.Equal(new[] { "savedata.dat", "savedata.dat.bak" }, FileNames());

        // a passing fault of the disk is not the backup's: the next save keeps rotating it
        GameData.SaveGameData();
        Assert.Equal(before, File.ReadAllBytes(BackupPath));
        Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
        Assert.Equal(250, saved.coins);
        Assert.Single(LogLines.Lines);
    }

    [Fact]
    public void Something_that_cannot_be_removed_at_the_temporary_name_does_not_stop_the_saves()
    {
        GameData.LoadGameData();
        // a folder with something in it, where this process's temporary file would go
        string obstacle = SafeFile.TemporaryPrefix(SavePath) + "-" + Environment.ProcessId;
        Directory.CreateDirectory(obstacle);
        File.WriteAllBytes(Path.Combine(obstacle, "inside"), [1]);

        for (int coins = 1; coins <= 3; coins++)
        {
            GameData.coins = coins;
            GameData.SaveGameData();
            // Reading back after each round shows that the save really landed; an empty log alone
            // would not prove it.
            Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
            Assert.Equal(coins, saved.coins);
        }
        Assert.Empty(LogLines.Lines);
        Assert.True(File.Exists(Path.Combine(obstacle, "inside")));
        // FileNames lists files only, so the obstacle folder is absent here and any stray
        // temporary file would show.
        Assert.Equal(new[] { "savedata.dat", "savedata.dat.bak" }, FileNames());
    }

    [Fact]
    public void A_leftover_temporary_file_without_a_save_is_removed_and_new_data_starts()
    {
        Directory.CreateDirectory(DataFolder);
        // An empty temporary file and no save is what a first save cut short can leave behind.
        File.WriteAllBytes(SavePath + ".tmp", []);

        GameData.LoadGameData();

        // Dog 9 is the choice new data starts with, so it shows that nothing was taken from the
        // leftover.
        Assert.Equal(9, GameData.currentDog);
        Assert.Equal(new[] { "savedata.dat" }, FileNames());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_and_the_boot_goes_on_with_new_data()
    {
        // Only the parent is made, so that a plain file can take the data folder's own name and
        // block its creation.
        Directory.CreateDirectory(Path.GetDirectoryName(DataFolder)!);
        File.WriteAllBytes(DataFolder, [42]); // a file stands where the folder belongs

        GameData.LoadGameData();
        GameData.coins = 10;
        GameData.SaveGameData();

        Assert.Equal(9, GameData.currentDog);
        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(DataFolder));
        Assert.NotEmpty(LogLines.Lines);
        Assert.All(LogLines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // Only the start of each line is compared, because the rest is the system's own error
        // text. One line concerns the folder and the other the save file.
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith($"Save folder {DataFolder} could not be made: "));
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith($"Save file {SavePath} could not be written: "));
    }

    [Fact]
    public void Each_save_adds_the_play_time_since_the_last_one_so_a_hard_kill_keeps_it()
    {
        GameData.LoadGameData();
        GameData.playTime = 100f;

        // Sixty ticks make one second, so 60 and 30 ticks add 1.5 to the 100 set above. If a save
        // did not move its starting point forward, the first second would be counted again.
        Tick(60);
        GameData.SaveGameData();
        Tick(30);
        GameData.SaveGameData();
        GameData.SaveGameData(); // nothing passed since the last save: nothing added

        Assert.Equal(101.5f, GameData.playTime, 3);
        // killed here, without a quit: the file holds every second up to the last save, each counted once
        Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
        Assert.Equal(101.5f, saved.playTime, 3);
    }

    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(-5f, "-5")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void A_play_time_that_is_not_a_time_starts_again_at_zero_with_one_line(float stored, string shown)
    {
        WriteSave(SaveImages.Message(SaveImages.Played() with { playTime = stored }));

        GameData.LoadGameData();
        // One second after the reset to zero must give exactly 1. NaN or infinity would swallow
        // anything added to it, and -5 would give -4.
        Tick(60);
        GameData.SaveGameData();

        Assert.Equal(1f, GameData.playTime, 3);
        // A single warning for both calls: the value is repaired on load, so the save finds
        // nothing left to report.
        Assert.Equal($"Play time {shown} is not a time; it starts again at 0", Assert.Single(Warnings()));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(41, 42, false)]
    [InlineData(-7, 1, false)]
    [InlineData(int.MaxValue - 1, int.MaxValue, false)]
    [InlineData(int.MaxValue, int.MaxValue, true)]
    public void A_completed_level_never_wraps_the_level_number(int level, int next, bool reported)
    {
        GameData.level = level;

        // A level below zero counts as zero, so -7 leads to 1. At int.MaxValue one more would wrap
        // to a negative number; the level stays there and one line says so.
        GameData.AdvanceLevel();

        Assert.Equal(next, GameData.level);
        if (reported) Assert.Equal($"Level number {int.MaxValue} is the highest there is; it stays", Assert.Single(LogLines.Lines).Message);
        else Assert.Empty(LogLines.Lines);
    }

    /// <summary>
    /// Splitting at the slash and joining again gives the separator of the system the test runs on.
    /// </summary>
    private string Local(string relative) => Path.Combine(TempDir, Path.Combine(relative.Split('/')));

    /// <summary>
    /// Bare names in ordinal order, so results compare with a fixed list. The data folder must
    /// exist, or listing it throws.
    /// </summary>
    private string[] FileNames()
    {
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(DataFolder)) names.Add(Path.GetFileName(f));
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }
}
