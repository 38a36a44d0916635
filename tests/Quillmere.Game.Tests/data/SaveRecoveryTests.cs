using System.Runtime.InteropServices;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Data;

/// <summary>What the boot does with every form of main file and backup it can find.</summary>
public sealed class SaveRecoveryTests : SaveTest
{
    public enum Form { Absent, Good, Damaged, Unmovable, Locked, Folder, Fifo }

    private const int BackupCoins = 555;
    private const int PlayedCoins = 777;

    // a file whose reads fail as a file held open by another program does: found by its old time stamp
    private static readonly DateTime LockedStamp = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly SaveReading WithLocks = new(
        static (path, max) =>
        {
            if (File.GetLastWriteTimeUtc(path) == LockedStamp)
                throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
            return SafeFile.ReadAllBytesBounded(path, max);
        },
        SaveFileReader.TryDecode);

    public static TheoryData<Form, Form> Pairs()
    {
        var data = new TheoryData<Form, Form>();
        foreach (var main in new[] { Form.Absent, Form.Damaged, Form.Unmovable, Form.Locked, Form.Folder, Form.Fifo })
            foreach (var backup in new[] { Form.Good, Form.Absent, Form.Damaged, Form.Locked, Form.Folder })
                data.Add(main, backup);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_main_file_that_cannot_be_loaded_gives_way_to_the_backup_and_nothing_readable_is_lost(Form main, Form backup)
    {
        var mainBytes = Make(SavePath, main, coins: 1);
        var backupBytes = Make(BackupPath, backup, coins: BackupCoins);

        Boot();
        string[] firstBoot = Warnings();
        bool nowhereToSave = main is Form.Unmovable or Form.Folder or Form.Fifo && backup == Form.Folder;
        // a file that cannot be read now may be the newest whole game: nothing is loaded over it, nothing saved
        bool held = main == Form.Locked || backup == Form.Locked;

        // the backup is what the boot falls back on, never new data while it is good
        Assert.Equal(backup == Form.Good && !held ? BackupCoins : 0, GameData.coins);
        Assert.Equal(backup == Form.Good && !held ? 23 : 0, GameData.level);
        // one line per file that could not be loaded, and one for the load's own save when it has nowhere to go
        Assert.InRange(firstBoot.Length, main == Form.Absent && backup == Form.Absent ? 0 : 1, nowhereToSave ? 3 : 2);

        GameData.coins = PlayedCoins;
        GameData.SaveGameData();
        GameData.SaveGameData();

        // a file we could not read is still somewhere, whole: in its place or kept aside
        if (mainBytes != null) Assert.True(Kept(mainBytes, SavePath), $"main file lost ({main}, {backup})");
        if (backupBytes != null && backup != Form.Good) Assert.True(Kept(backupBytes, BackupPath), $"backup lost ({main}, {backup})");
        if (main is Form.Folder or Form.Fifo) Assert.Equal(main, FormAt(SavePath));
        if (backup is Form.Folder) Assert.Equal(Form.Folder, FormAt(BackupPath));
        // a good backup is replaced only by saves of the game loaded from it
        if (backup == Form.Good && SaveFileReader.TryRead(BackupPath, out var kept, out _))
            Assert.Contains(kept.coins, new[] { BackupCoins, PlayedCoins });

        // a file held by another program is where it was, as it was
        if (main == Form.Locked) Assert.Equal(mainBytes, File.ReadAllBytes(SavePath));
        if (backup == Form.Locked) Assert.Equal(backupBytes, File.ReadAllBytes(BackupPath));

        // the next boot finds this run's progress; the damaged file that stays is not copied again
        int asideBefore = AsideCount();
        Boot();
        Assert.Equal(nowhereToSave || held ? 0 : PlayedCoins, GameData.coins);
        Assert.Equal(asideBefore, AsideCount());
        if (!held) return;

        // once it can be read again, the game it holds is what loads
        foreach (var path in new[] { SavePath, BackupPath })
            if (File.Exists(path)) File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        Boot();
        Assert.Equal(main == Form.Locked ? 1 : BackupCoins, GameData.coins);
    }

    public enum LookFault { MainCannotBeLookedAt, BackupCannotBeLookedAt }

    // the file system fails the look itself (no rights to the folder, a disk error), which is no "missing"
    [Theory]
    [InlineData(LookFault.MainCannotBeLookedAt)]
    [InlineData(LookFault.BackupCannotBeLookedAt)]
    public void A_file_the_file_system_cannot_look_at_is_not_taken_for_missing_and_nothing_is_saved_over_it(LookFault fault)
    {
        var mainBytes = Make(SavePath, fault == LookFault.MainCannotBeLookedAt ? Form.Good : Form.Damaged, coins: 12)!;
        var backupBytes = Make(BackupPath, Form.Good, coins: BackupCoins)!;
        string failing = fault == LookFault.MainCannotBeLookedAt ? SavePath : BackupPath;
        var reading = new SaveReading(SafeFile.ReadAllBytesBounded, SaveFileReader.TryDecode,
            (string path, out long size, out string? error) =>
            {
                if (path == failing)
                {
                    size = 0;
                    error = "Input/output error";
                    return FileEntryKind.Unreachable;
                }
                return SafeFile.Classify(path, out size, out error);
            });

        AsBooted();
        GameData.LoadGameData(reading);
        GameData.coins = PlayedCoins;
        GameData.SaveGameData();

        Assert.Equal(PlayedCoins, GameData.coins); // the run goes on, on new data
        Assert.Equal(backupBytes, File.ReadAllBytes(BackupPath));
        if (fault == LookFault.MainCannotBeLookedAt) Assert.Equal(mainBytes, File.ReadAllBytes(SavePath));
        else Assert.True(Kept(mainBytes, SavePath)); // the damaged main file is kept aside as ever
        Assert.False(File.Exists(SavePath) && fault == LookFault.BackupCannotBeLookedAt, "a new save was written beside a backup it could not look at");
        var lines = Warnings();
        string what = fault == LookFault.MainCannotBeLookedAt ? "Save file" : "Backup save file";
        Assert.Contains($"{what} {failing} cannot be read now (the file system cannot say what is there: Input/output error); it is left as it is, new data starts and this run saves nothing", lines);
    }

    [Fact]
    public void A_missing_main_file_beside_a_good_backup_loads_the_backup_and_says_so()
    {
        Make(BackupPath, Form.Good, BackupCoins);

        Boot();

        Assert.Equal(BackupCoins, GameData.coins);
        Assert.Equal(new[] { $"Save file {SavePath} is missing", $"Loaded the previous save from {BackupPath}" }, Warnings());
        // the first save writes the main file and leaves the backup alone
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_is_reported_once_per_boot_and_saves_go_to_the_backup()
    {
        var damaged = Make(SavePath, Form.Unmovable, coins: 1)!;
        Make(BackupPath, Form.Good, BackupCoins);

        Boot();
        GameData.coins = PlayedCoins;
        GameData.SaveGameData();
        GameData.SaveGameData();

        var lines = Warnings();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"Save file {SavePath} could not be read (its check sum does not match its contents) nor moved aside (", lines[0]);
        Assert.EndsWith($"); it is left as it is and saves go to {BackupPath}", lines[0]);
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        Assert.True(SaveFileReader.TryRead(BackupPath, out var saved, out _));
        Assert.Equal(PlayedCoins, saved.coins);
    }

    [SkippableFact]
    public void An_immutable_damaged_file_leaves_no_copy_behind_however_many_boots()
    {
        var damaged = Make(SavePath, Form.Damaged, coins: 1)!;
        Make(BackupPath, Form.Good, BackupCoins);
        // the file system's own refusal: the move copies the file, then cannot remove the original
        Skip.IfNot(Chattr("+i", SavePath), "the immutable flag cannot be set here (needs root on a file system that has it)");
        try
        {
            for (int boot = 1; boot <= 3; boot++)
            {
                Boot();
                Assert.Equal(BackupCoins + boot - 1, GameData.coins);
                GameData.coins++;
                GameData.SaveGameData();
            }

            Assert.Equal(0, AsideCount());
            Assert.Equal(damaged, File.ReadAllBytes(SavePath));
            Assert.True(SaveFileReader.TryRead(BackupPath, out var saved, out _));
            Assert.Equal(BackupCoins + 3, saved.coins);
        }
        finally
        {
            Chattr("-i", SavePath);
        }
    }

    [SkippableFact]
    public void A_backup_that_cannot_be_replaced_leaves_the_saves_of_a_good_game_going_to_the_main_file()
    {
        Make(SavePath, Form.Good, coins: 12);
        var backup = Make(BackupPath, Form.Good, BackupCoins)!;
        Skip.IfNot(Chattr("+i", BackupPath), "the immutable flag cannot be set here (needs root on a file system that has it)");
        try
        {
            Boot();
            Assert.Equal(12, GameData.coins);
            GameData.coins = PlayedCoins;
            GameData.SaveGameData();

            Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
            Assert.Equal(PlayedCoins, saved.coins);
            Assert.Equal(backup, File.ReadAllBytes(BackupPath));
            // said once, at the first save that tried; the later ones leave the backup alone
            var line = Assert.Single(Warnings());
            Assert.StartsWith($"Backup save file {BackupPath} could not be replaced (", line);
            Assert.Equal(2, Directory.GetFileSystemEntries(DataFolder).Length);
        }
        finally
        {
            Chattr("-i", BackupPath);
        }
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [change, path])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr
        }
    }

    [Theory]
    [InlineData(Form.Folder, "is a folder, not a file")]
    [InlineData(Form.Fifo, "is a named pipe (FIFO), not a regular file")]
    public void Something_other_than_a_file_in_the_save_s_place_is_named_and_never_opened(Form form, string what)
    {
        Make(SavePath, form, coins: 1);

        var boot = new Thread(Boot) { IsBackground = true };
        boot.Start();
        Assert.True(boot.Join(TimeSpan.FromSeconds(20)), "the boot hangs on the save file");

        Assert.Equal($"Save file {SavePath} cannot be read (it {what}); it is left as it is and saves go to {BackupPath}",
            Warnings()[0]);
        Assert.True(SaveFileReader.TryRead(BackupPath, out _, out _));
    }

    [Theory]
    [InlineData(typeof(FileNotFoundException))] // a runtime library missing from the install
    [InlineData(typeof(InvalidCastException))]  // a fault of our own in the decoding
    public void A_failure_while_decoding_that_is_not_about_the_bytes_surfaces_and_touches_no_file(Type failure)
    {
        var good = Make(SavePath, Form.Good, coins: 12)!;
        var backup = Make(BackupPath, Form.Good, coins: BackupCoins)!;
        var reading = new SaveReading(SafeFile.ReadAllBytesBounded,
            (byte[] _, out DataQM data, out string problem) => throw (Exception)Activator.CreateInstance(failure, "injected")!);

        var thrown = Record.Exception(() => GameData.LoadGameData(reading));

        Assert.IsType(failure, thrown);
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Equal(2, Directory.GetFileSystemEntries(DataFolder).Length);
        Assert.Empty(Warnings());

        // nor do the saves of the run that goes on: what it holds is not the player's game
        GameData.coins = PlayedCoins;
        GameData.SaveGameData();
        GameData.SaveGameData();

        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Equal(2, Directory.GetFileSystemEntries(DataFolder).Length);
        string refused = $"Save file {SavePath} is not written: this run could not load it, and it stays as it is";
        Assert.Equal([refused, refused], Warnings());
    }

    private void Boot()
    {
        AsBooted();
        GameData.LoadGameData(WithLocks);
    }

    /// <summary>Puts <paramref name="form"/> at <paramref name="path"/>; returns the file's bytes when it is one.</summary>
    private byte[]? Make(string path, Form form, int coins)
    {
        Directory.CreateDirectory(DataFolder);
        var good = SaveFileWriter.ToBytes(SaveImages.Played() with { coins = coins });
        switch (form)
        {
            case Form.Absent:
                return null;
            case Form.Good:
                File.WriteAllBytes(path, good);
                return good;
            case Form.Damaged:
            case Form.Unmovable:
                var damaged = (byte[])good.Clone();
                damaged[damaged.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, damaged);
                // the name it would be kept under is taken by a folder: the move fails as on a read-only folder
                if (form == Form.Unmovable) Directory.CreateDirectory(path + ".damaged-" + FixedStamp);
                return damaged;
            case Form.Locked:
                File.WriteAllBytes(path, good);
                File.SetLastWriteTimeUtc(path, LockedStamp);
                return good;
            case Form.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside.txt"), [1]);
                return null;
            case Form.Fifo:
                Assert.Equal(0, mkfifo(path, 0x1A4));
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(form));
        }
    }

    private static Form FormAt(string path) => SafeFile.Classify(path, out _) switch
    {
        FileEntryKind.Directory => Form.Folder,
        FileEntryKind.Fifo => Form.Fifo,
        FileEntryKind.Missing => Form.Absent,
        _ => Form.Good,
    };

    /// <summary>True when a file with exactly these bytes is at <paramref name="path"/> or kept aside beside it.</summary>
    private bool Kept(byte[] bytes, string path)
    {
        foreach (var f in Directory.GetFiles(DataFolder))
            if ((f == path || f.StartsWith(path + ".damaged-", StringComparison.Ordinal)) && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes))
                return true;
        return false;
    }

    private int AsideCount() => Directory.GetFiles(DataFolder, "*.damaged-*").Length;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
