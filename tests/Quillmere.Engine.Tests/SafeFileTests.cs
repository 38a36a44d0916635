/*
 * Tests SafeFile against real file system entries: how it classifies them, reads within a bound,
 * opens for writing, and makes or clears temporaries. Make puts one kind of entry at a path, and
 * the theories run the same operation over many kinds, comparing the outcome with the row's
 * expected text or flag. Operations that might block on a FIFO run in a task raced against a
 * delay, so a hang turns into a failed assertion. Their exceptions come back as values and are
 * judged after the race.
 */
using System.Diagnostics;

namespace Quillmere.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each theory row starts with an empty
    /// folder and can reuse the same entry name.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quillmere-safefile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Has to be public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Entry { Regular, Empty, Large, Folder, Fifo, Device, Missing, LinkToRegular, DanglingLink }

    /// <summary>
    /// Returns the path even when nothing was created there, as for Missing. Device is the
    /// exception to the private folder: it hands back a real system device, so a test must not
    /// delete or replace what it gets for that entry.
    /// </summary>
    private string Make(Entry entry)
    {
        var path = Path.Combine(folder, "entry");
        switch (entry)
        {
            case Entry.Regular: File.WriteAllText(path, "{\"a\": 1}"); break;
            case Entry.Empty: File.WriteAllBytes(path, []); break;
            // One byte over the bound of 100 that the read test passes, so it catches a limit that
            // is off by one.
            case Entry.Large: File.WriteAllBytes(path, new byte[101]); break;
            case Entry.Folder: Directory.CreateDirectory(path); break;
            case Entry.Fifo: Run("mkfifo", path); break;
            case Entry.Device: return "/dev/zero";
            case Entry.Missing: break;
            case Entry.LinkToRegular:
                File.WriteAllText(path + ".target", "{\"a\": 1}");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case Entry.DanglingLink: File.CreateSymbolicLink(path, path + ".gone"); break;
        }
        return path;
    }

    /// <summary>
    /// The argument goes to the tool as a list item without a shell, so a path needs no quoting. A
    /// non-zero exit code fails the test during setup, before a missing entry could be mistaken for
    /// a result.
    /// </summary>
    private static void Run(string tool, string argument)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, [argument]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A null refusal means the read succeeds. Reading follows links, so a link to a file counts as
    /// Regular and a dangling one as Missing, unlike in the write test, where both links are
    /// refused.
    /// </summary>
    [SkippableTheory]
    [InlineData(Entry.Regular, FileEntryKind.Regular, null)]
    [InlineData(Entry.LinkToRegular, FileEntryKind.Regular, null)]
    [InlineData(Entry.Empty, FileEntryKind.Regular, null)]
    [InlineData(Entry.Large, FileEntryKind.Regular, "is too large (101 bytes; at most 100)")]
    [InlineData(Entry.Folder, FileEntryKind.Directory, "is a folder, not a file")]
    [InlineData(Entry.Fifo, FileEntryKind.Fifo, "is a named pipe (FIFO), not a regular file")]
    [InlineData(Entry.Device, FileEntryKind.CharacterDevice, "is a character device, not a regular file")]
    [InlineData(Entry.Missing, FileEntryKind.Missing, "not found")]
    [InlineData(Entry.DanglingLink, FileEntryKind.Missing, "not found")]
    public async Task Only_a_regular_file_within_the_bound_is_read_and_anything_else_is_named_without_waiting(Entry entry,
        FileEntryKind kind, string? refusal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs, devices and the kind test are what this covers");
        var path = Make(entry);
        Assert.Equal(kind, SafeFile.Classify(path, out _));

        // a FIFO opened for reading would wait for a writer forever: the read must come back on its own
        var read = Task.Run(() =>
        {
            try
            {
                return (Bytes: SafeFile.ReadAllBytesBounded(path, maxBytes: 100), Error: (Exception?)null);
            }
            catch (Exception e)
            {
                return (Bytes: (byte[]?)null, Error: e);
            }
        });
        // WhenAny returns whichever task ended first, so getting the delay back means the read was
        // still stuck after 20 seconds.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        var (bytes, error) = await read;
        if (refusal == null)
        {
            Assert.Null(error);
            // The sample text {"a": 1} is 8 bytes long, whether read directly or through the link.
            Assert.Equal(entry == Entry.Empty ? 0 : 8, bytes!.Length);
            return;
        }
        Assert.IsAssignableFrom<IOException>(error);
        // The path differs from run to run, so it is cut from the message together with any
        // further lines, which lets the rows hold fixed text.
        Assert.Equal(refusal, error!.Message.Split(Environment.NewLine)[0].Replace(" (" + path + ")", ""));
        if (error is SafeFileException refused) Assert.Equal(kind, refused.Kind);
        else Assert.IsType<FileNotFoundException>(error);
    }

    [SkippableTheory]
    [InlineData(Entry.Regular, null)]
    [InlineData(Entry.Empty, null)]
    [InlineData(Entry.Missing, null)]
    [InlineData(Entry.LinkToRegular, "is a symbolic link, which the game does not follow where it writes")]
    [InlineData(Entry.DanglingLink, "is a symbolic link, which the game does not follow where it writes")]
    [InlineData(Entry.Folder, "is a folder, not a file")]
    [InlineData(Entry.Fifo, "is a named pipe (FIFO), not a regular file")]
    [InlineData(Entry.Device, "is a character device, not a regular file")]
    public async Task Writing_takes_a_regular_or_new_file_and_refuses_anything_else_without_waiting(Entry entry, string? refusal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs, devices and the kind test are what this covers");
        var path = Make(entry);
        // The refusal is tested first so that a FIFO is never read here, which would block outside
        // the timed task. Refused rows get 0, which is not compared later.
        int before = refusal != null || !File.Exists(path) ? 0 : File.ReadAllBytes(path).Length;
        // a FIFO opened for writing waits for a reader: the open must come back on its own
        var open = Task.Run(() =>
        {
            try
            {
                // Opened twice so that the second append has to keep what the first one wrote.
                using (var file = SafeFile.OpenAppend(path)) file.Write("line\n"u8);
                using (var file = SafeFile.OpenAppend(path)) file.Write("more\n"u8);
                int appended = File.ReadAllBytes(path).Length;
                using (var file = SafeFile.OpenReplacing(path)) file.Write("new\n"u8);
                return (Appended: appended, Error: (Exception?)null);
            }
            catch (Exception e)
            {
                return (Appended: 0, Error: e);
            }
        });
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        var (appended, error) = await open;
        if (refusal == null)
        {
            Assert.Null(error);
            // Each appended line is 5 bytes, so the regular file goes from 8 to 18 and the empty
            // or missing one from 0 to 10. The 4 bytes written by OpenReplacing must then be all
            // that is left, which shows that the old content was dropped.
            Assert.Equal(before + 10, appended);
            Assert.Equal("new\n", File.ReadAllText(path));
            return;
        }
        var refused = Assert.IsType<SafeFileException>(error);
        Assert.Equal(refusal, refused.Message);
        // nothing written, nor made, where a link points
        if (entry == Entry.LinkToRegular) Assert.Equal("{\"a\": 1}", File.ReadAllText(path + ".target"));
        if (entry == Entry.DanglingLink) Assert.False(File.Exists(path + ".gone"));
        // In the task OpenAppend threw first and OpenReplacing was never reached, so its refusal
        // needs a check of its own.
        if (entry != Entry.Device) Assert.Throws<SafeFileException>(() => SafeFile.OpenReplacing(path).Dispose());
    }

    [SkippableTheory]
    [InlineData(Entry.Missing, true)]
    [InlineData(Entry.Regular, true)]
    [InlineData(Entry.Fifo, true)]
    [InlineData(Entry.LinkToRegular, true)]
    [InlineData(Entry.DanglingLink, true)]
    [InlineData(Entry.Folder, false)]
    public async Task A_fresh_temporary_file_replaces_any_leftover_and_never_opens_one(Entry entry, bool made)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and links are what this covers");
        var path = Make(entry);
        var create = Task.Run(() =>
        {
            try
            {
                // The using closes the file before the task completes, so all three bytes are on
                // record when the size is checked below.
                using var file = SafeFile.CreateFresh(path);
                file.Write("new"u8);
                return (Exception?)null;
            }
            catch (Exception e)
            {
                return e;
            }
        });
        Assert.Same(create, await Task.WhenAny(create, Task.Delay(TimeSpan.FromSeconds(20))));
        var error = await create;
        if (!made)
        {
            // A null error matches neither type, so a creation that wrongly succeeded fails here
            // as well.
            Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
            Assert.True(Directory.Exists(path));
            return;
        }
        Assert.Null(error);
        // Classify follows links, so a write through the link would also give Regular and 3 bytes.
        // Only the target's unchanged text below tells the two apart.
        Assert.Equal(FileEntryKind.Regular, SafeFile.Classify(path, out long size));
        Assert.Equal(3, size);
        // a link's target is not written through
        if (entry == Entry.LinkToRegular) Assert.Equal("{\"a\": 1}", File.ReadAllText(path + ".target"));
    }

    [SkippableFact]
    public void A_path_the_file_system_cannot_resolve_is_unreachable_not_missing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kind test is what this covers");
        // two links pointing at each other: stat fails with "too many levels of links", not "no such file"
        var a = Path.Combine(folder, "a");
        File.CreateSymbolicLink(a, Path.Combine(folder, "b"));
        File.CreateSymbolicLink(Path.Combine(folder, "b"), a);

        Assert.Equal(FileEntryKind.Unreachable, SafeFile.Classify(a, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        var refused = Assert.Throws<SafeFileException>(() => SafeFile.ReadAllBytesBounded(a));
        Assert.Equal(FileEntryKind.Unreachable, refused.Kind);
        // what truly is not there stays missing, also below a file
        File.WriteAllText(Path.Combine(folder, "plain"), "x");
        // Looking below a plain file fails with "not a directory" rather than "no such file", yet
        // both count as missing.
        Assert.Equal(FileEntryKind.Missing, SafeFile.Classify(Path.Combine(folder, "plain", "below"), out _));
        Assert.Equal(FileEntryKind.Missing, SafeFile.Classify(Path.Combine(folder, "none"), out _));
    }

    [Fact]
    public void A_temporary_name_is_the_process_s_own_and_an_obstacle_there_moves_it_to_the_next()
    {
        var target = Path.Combine(folder, "data.dat");
        string own = target + ".tmp-" + Environment.ProcessId;
        using (var file = SafeFile.CreateTemporary(target, out string first)) Assert.Equal(own, first);
        // Frees the name again so that a folder can take its place.
        File.Delete(own);

        // a folder with something in it cannot be removed to make way
        Directory.CreateDirectory(own);
        File.WriteAllText(Path.Combine(own, "inside"), "x");
        using (var file = SafeFile.CreateTemporary(target, out string second))
        {
            // For process 4242 the names tried are data.dat.tmp-4242 and then data.dat.tmp-4242-1.
            // A caller must therefore use the name handed out, not one it worked out itself.
            Assert.Equal(own + "-1", second);
            file.Write("ok"u8);
        }
        Assert.Equal("ok", File.ReadAllText(own + "-1"));
        Assert.True(File.Exists(Path.Combine(own, "inside")));
    }

    [SkippableFact]
    public void Stale_temporaries_of_any_process_are_cleared_and_nothing_else()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs mkfifo");
        var target = Path.Combine(folder, "data.dat");
        File.WriteAllText(target, "keep");
        File.WriteAllText(target + ".tmp", "old name");
        File.WriteAllText(target + ".tmp-4242", "a dead run's");
        // Points at the real data file, so clearing must remove the link itself and leave its
        // target, as the final check on "keep" confirms.
        File.CreateSymbolicLink(target + ".tmp-4243", target);
        Run("mkfifo", target + ".tmp-4244");
        // Its name matches the pattern, but a folder is left standing even when empty.
        Directory.CreateDirectory(target + ".tmp-4245");
        File.WriteAllText(Path.Combine(folder, "other.tmp-1"), "not ours");

        SafeFile.DeleteStaleTemporaries(target);

        // The order in which the file system lists entries is not guaranteed, hence the ordinal
        // sort before comparing.
        Assert.Equal(["data.dat", "data.dat.tmp-4245", "other.tmp-1"],
            Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("keep", File.ReadAllText(target));
    }

    [SkippableFact]
    public void A_file_that_grows_past_the_bound_after_the_check_is_still_cut_off()
    {
        // /proc files report size 0 yet hold text: the bound holds on what is actually read
        Skip.IfNot(OperatingSystem.IsLinux(), "needs /proc, whose files report size 0 yet hold text");
        Assert.True(SafeFile.ReadAllBytesBounded("/proc/self/status", 1 << 20).Length > 0);
        // A reported size of 0 passes any check made up front, so this refusal can only come from
        // counting bytes during the read. The message says "more than 16" because the full length
        // is not known, while the 101-byte file above is refused with its exact size.
        var e = Assert.Throws<SafeFileException>(() => SafeFile.ReadAllBytesBounded("/proc/self/status", 16));
        Assert.Equal("is too large (more than 16 bytes; at most 16)", e.Message);
    }

    [Fact]
    public void Text_is_read_as_utf8_without_its_byte_order_mark()
    {
        var path = Path.Combine(folder, "text.json");
        // The first three bytes are the UTF-8 byte order mark. If it were kept, the text would
        // start with an extra U+FEFF character and the comparison would fail.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"Kürbis\": 1}"u8]);
        Assert.Equal("{\"Kürbis\": 1}", SafeFile.ReadAllTextBounded(path));
    }
}
