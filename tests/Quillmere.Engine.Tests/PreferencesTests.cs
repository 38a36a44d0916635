/*
 * Checks how integer preferences last on disk, with each test pointing Preferences at a path in a
 * temp folder of its own. The constructor loads and the setters save, so a second object on the
 * same path stands for the next start of the game. The failure tests put an obstacle at that path
 * and then check both the values in memory and the one warning in LogLines.
 */
namespace Quillmere.Engine.Tests;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// Only a name at this point: nothing here creates the folder, so the first test also shows
    /// that saving does.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillmere-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, "prefs.txt");

    [Fact]
    public void Values_outlive_the_process_under_awkward_keys_and_leave_no_temporary_file()
    {
        var prefs = new Preferences(FilePath);
        // Tab and newline are what part key from value and line from line in the file, so this key
        // returns whole only if saving escapes them.
        prefs.SetInt("notification\t7\nday", 3);
        prefs.SetInt("Kürbis = 50%", -12);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");

        var again = new Preferences(FilePath);
        Assert.Equal(3, again.GetInt("notification\t7\nday"));
        Assert.Equal(-12, again.GetInt("Kürbis = 50%"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("gone", 5));
        Assert.Equal(["prefs.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_value_is_kept_for_this_run()
    {
        var prefs = new Preferences(FilePath);
        // Placed after the constructor, so loading met no obstacle and the single warning below
        // can only come from saving.
        Directory.CreateDirectory(FilePath); // the written file cannot be renamed into place

        prefs.SetInt("id", 4);

        Assert.Equal(4, prefs.GetInt("id"));
        var (level, message) = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Preferences file {FilePath} could not be written", message);
    }

    [Fact]
    public void Damaged_lines_are_skipped_and_the_good_ones_kept()
    {
        Directory.CreateDirectory(folder);
        // Only a and c are good: the second line has no tab, b has no number and the fourth line
        // has an empty key.
        File.WriteAllText(FilePath, "a\t1\nno tab here\nb\tnot a number\n\t9\nc\t2\n");

        var prefs = new Preferences(FilePath);

        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(2, prefs.GetInt("c"));
        Assert.False(prefs.HasKey("b"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_once_and_the_game_starts_with_none()
    {
        Directory.CreateDirectory(FilePath);

        var prefs = new Preferences(FilePath);

        Assert.False(prefs.HasKey("a"));
        var (level, message) = Assert.Single(LogLines.Lines);
        Assert.Equal((LogLevel.Warning, $"Preferences file {FilePath} could not be read (is a folder, not a file); starting with none"),
            (level, message));
    }

    // a link to the process's own memory: a real input/output error on every read, which not even root escapes
    [SkippableFact]
    public void A_file_that_cannot_be_read_now_is_left_as_it_is_and_the_run_keeps_its_values_in_memory()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs /proc/self/mem");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(FilePath, "/proc/self/mem");

        var prefs = new Preferences(FilePath);
        prefs.SetInt("id", 4);

        Assert.Equal(4, prefs.GetInt("id"));
        // A save that renamed a new file into place would have replaced the link, so its survival
        // shows that SetInt left the path alone.
        Assert.Equal("/proc/self/mem", new FileInfo(FilePath).LinkTarget);
        var (level, message) = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Preferences file {FilePath} cannot be read now (", message);
    }

    public override void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that was never made does
        // not fail the test here.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}
