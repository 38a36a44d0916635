/*
 * Checks SaveInspector.Show, which prints a save file as JSON or says in plain sentences why it
 * cannot. Each test puts a main file, a backup, both or neither in place, calls Show with a
 * StringWriter and checks the exit code and the text: 0 when a save was printed, 2 otherwise. The
 * damaged files are cut in half or lack one member, and the messages must name the file concerned.
 * Showing a save must leave the files as they are.
 */
using System.Text.Json;

namespace Quillmere.Game.Tests.Data;

public sealed class SaveInspectorTests : SaveTest
{
    [Fact]
    public void A_good_file_is_printed_member_by_member_in_file_order()
    {
        // A null array has to appear as a JSON null and not be dropped, or the list of names below
        // would be one short.
        WriteSave(SaveImages.Message(SaveImages.Played() with { dogsRare = null }));
        var output = new StringWriter();

        int exit = SaveInspector.Show(SavePath, output);

        Assert.Equal(0, exit);
        using var json = JsonDocument.Parse(output.ToString());
        var names = new List<string>();
        // The properties are enumerated in the order they stand in the text, so this comparison
        // checks the order as well as the names.
        foreach (var p in json.RootElement.EnumerateObject()) names.Add(p.Name);
        Assert.Equal(SaveImages.MemberNames, names);
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("build").GetInt32());
        Assert.Equal(4, root.GetProperty("currentDog").GetInt32());
        Assert.Equal(12, root.GetProperty("screenshotNumber").GetInt32());
        Assert.False(root.GetProperty("vibrationsActive").GetBoolean());
        Assert.True(root.GetProperty("tutorialPeeShown").GetBoolean());
        Assert.Equal(8, root.GetProperty("sfxVolume").GetInt32());
        Assert.Equal(1234.5f, root.GetProperty("playTime").GetSingle());
        Assert.Equal(98765, root.GetProperty("coins").GetInt32());
        Assert.Equal(23, root.GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("noAdsPurchased").GetBoolean());
        Assert.Equal(3, root.GetProperty("progressionNumberOfLevelsUntilNextUnlock").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("dogsRare").ValueKind);
        Assert.Equal("[true,false,false,true,false,false,false,false,false,false,true]",
            JsonSerializer.Serialize(root.GetProperty("dogCollars")));
        Assert.Equal("[false,false,false,false,true,false]", JsonSerializer.Serialize(root.GetProperty("itemsDogCages")));
        // Indented by two spaces, one member to a line. Line endings are evened out first because
        // they differ between systems.
        Assert.Contains("\n  \"build\": 1,", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void No_file_is_one_clear_message_and_exit_code_two()
    {
        var output = new StringWriter();

        Assert.Equal(2, SaveInspector.Show(SavePath, output));
        Assert.Equal($"No save file at {SavePath}.", output.ToString().TrimEnd());
    }

    [Fact]
    public void With_only_a_backup_there_it_is_shown_as_what_the_next_start_loads()
    {
        WriteSave(SaveImages.Message(SaveImages.Played()));
        // Moving the file instead of copying it leaves the backup as the only save there.
        File.Move(SavePath, SaveFileStore.BackupPath(SavePath));
        var output = new StringWriter();
        // The remark about the backup goes to a writer of its own, so the main output stays pure
        // JSON; parsing all of it below would fail otherwise.
        var notes = new StringWriter();

        Assert.Equal(0, SaveInspector.Show(SavePath, output, notes));

        Assert.Equal($"No save file at {SavePath}; its backup {SaveFileStore.BackupPath(SavePath)} holds the game the next start loads:",
            notes.ToString().TrimEnd());
        using var json = JsonDocument.Parse(output.ToString());
        Assert.Equal(98765, json.RootElement.GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// The placeholders are filled in during the test, since the paths are not constants. With a
    /// main file there, the main file is cut and the backup is whole; without one, the backup
    /// itself is cut.
    /// </summary>
    [Theory]
    [InlineData(true, "Save file {0} is damaged: the records cannot be decoded: ", "Its backup {1} is sound: the next start loads it.")]
    [InlineData(false, "No save file at {0}; its backup {1} is damaged: the records cannot be decoded: ", null)]
    public void A_main_file_or_backup_that_is_damaged_says_which_and_what_the_next_start_loads(bool mainThere, string first, string? second)
    {
        var bytes = SaveImages.Message(SaveImages.Played());
        WriteSave(bytes);
        string backup = SaveFileStore.BackupPath(SavePath);
        if (mainThere) File.Copy(SavePath, backup);
        else File.Move(SavePath, backup);
        File.WriteAllBytes(mainThere ? SavePath : backup, bytes[..(bytes.Length / 2)]);
        var output = new StringWriter();

        // The code is 2 even when the backup is sound, because the file asked for could not be
        // shown.
        Assert.Equal(2, SaveInspector.Show(SavePath, output));

        // Splitting at the line feed can leave a carriage return at the end of a line, hence the
        // TrimEnd before the exact comparison.
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.StartsWith(string.Format(first, SavePath, backup), lines[0]);
        if (second == null) Assert.Single(lines);
        else Assert.Equal(string.Format(second, SavePath, backup), lines[1].TrimEnd());
    }

    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    public void Something_other_than_a_file_is_named_and_never_opened(string kind, string what)
    {
        Directory.CreateDirectory(DataFolder);
        if (kind == "folder") Directory.CreateDirectory(SavePath);
        else Assert.Equal(0, mkfifo(SavePath, 0x1A4));
        var output = new StringWriter();
        // -1 is a code that no test here expects from Show, so a value that was not set cannot
        // pass for a result.
        int exit = -1;

        // Opening a pipe for reading blocks until someone writes to it. On a background thread
        // such a hang becomes a failed assertion after 20 seconds and does not keep the test
        // process alive.
        var show = new Thread(() => exit = SaveInspector.Show(SavePath, output)) { IsBackground = true };
        show.Start();

        Assert.True(show.Join(TimeSpan.FromSeconds(20)), "save show hangs");
        Assert.Equal(2, exit);
        Assert.Equal($"Save file {SavePath} cannot be read: it {what}.", output.ToString().TrimEnd());
    }

    /// <summary>
    /// Creates a named pipe through the C library, so it needs a Unix-like system. The path is
    /// passed as UTF-8, and the return value is 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_damaged_file_is_named_with_its_fault_and_left_exactly_where_it_was()
    {
        var plans = SaveImages.Plans(SaveImages.Played());
        // The file stays well formed without this member, so the fault is found when the members
        // are checked and not while the records are decoded.
        plans.RemoveAll(p => p.Name == "level");
        var bytes = SaveImages.Message(plans);
        WriteSave(bytes);
        var output = new StringWriter();

        Assert.Equal(2, SaveInspector.Show(SavePath, output));
        Assert.Equal($"Save file {SavePath} is damaged: member 'level' is missing.", output.ToString().TrimEnd());
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        // One file in the folder means the inspector made no backup and set no damaged copy aside.
        Assert.Single(Directory.GetFiles(DataFolder));
    }

    [Fact]
    public void A_cut_file_is_named_in_one_sentence_ending_in_one_full_stop()
    {
        var bytes = SaveImages.Message(SaveImages.Played());
        WriteSave(bytes[..(bytes.Length / 2)]);
        var output = new StringWriter();

        Assert.Equal(2, SaveInspector.Show(SavePath, output));
        string line = output.ToString().TrimEnd();
        Assert.StartsWith($"Save file {SavePath} is damaged: the records cannot be decoded: ", line);
        Assert.EndsWith(".", line);
        // The decoder's own message may already end in a full stop; adding another would give two
        // in a row.
        Assert.DoesNotContain("..", line);
    }
}
