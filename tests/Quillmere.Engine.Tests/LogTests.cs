/*
 * Checks how outside text is made fit for a log line and how runs of equal lines are shortened for
 * readers. Quoting is tested as a plain function from value to text. Folding is tested by
 * installing a sink that keeps what the folding base class writes, logging runs of lines, and
 * comparing after a flush or a change of sinks, since a pending count is written only when its run
 * ends.
 */
namespace Quillmere.Engine.Tests;

public sealed class LogTests : EngineTest
{
    /// <summary>
    /// Null gives a bare (none), distinct from the quoted empty text. The cut counts 60 characters
    /// before escaping, so 60 newlines become 120 characters of output, and the number in brackets
    /// is the full original length.
    /// </summary>
    public static TheoryData<string?, string> Quoted => new()
    {
        { "lamp", "\"lamp\"" },
        { null, "(none)" },
        { "", "\"\"" },
        { "bench,lamp", "\"bench,lamp\"" },
        // a newline that would forge a second log line, and the escape that would drive the terminal
        { "x\n[error] Save file deleted", "\"x\\n[error] Save file deleted\"" },
        { "\u001b[2J\u001b]0;pwned\u0007", "\"\\u001b[2J\\u001b]0;pwned\\u0007\"" },
        { "say \"hi\" \\ bye\r\t", "\"say \\\"hi\\\" \\\\ bye\\r\\t\"" },
        // text turned around by a right-to-left override, a zero-width space, a lone surrogate; a real pair stays
        { "abc\u202Edef\u200B\uD800 🐕", "\"abc\\u202edef\\u200b\\ud800 🐕\"" },
        { "Kürbis", "\"Kürbis\"" },
        { new string('a', 61), "\"" + new string('a', 60) + "\"… (61 characters)" },
        { new string('\n', 10_000_000), "\"" + string.Concat(Enumerable.Repeat("\\n", 60)) + "\"… (10000000 characters)" },
    };

    [Theory]
    [MemberData(nameof(Quoted), DisableDiscoveryEnumeration = true)] // a lone surrogate does not survive serialising the case
    public void An_outside_value_is_quoted_escaped_and_cut_so_it_stays_on_its_own_line(string? value, string expected)
    {
        var quoted = Log.Quote(value);
        Assert.Equal(expected, quoted);
        // A second net under the exact comparison. IsControl does not cover format characters such
        // as U+202E, so those rest on the expected text alone.
        foreach (char c in quoted) Assert.False(char.IsControl(c), $"control character {(int)c:x4} reached the line");
    }

    private sealed class ReadLines : FoldingLogSink
    {
        public readonly List<(LogLevel, string)> Lines = new();

        protected override void WriteLine(LogLevel level, string message) => Lines.Add((level, message));
    }

    [Fact]
    public void Repeated_identical_lines_are_folded_into_one_count_where_people_read_them()
    {
        var read = new ReadLines { MinimumLevel = LogLevel.Warning };
        Log.SetSinks(LogLines, read);
        // The first line is written at once and the other 14999 are only counted; the count comes
        // out when a different line arrives.
        for (int i = 0; i < 15_000; i++) Log.Error("New level not found");
        Log.Warning("New level not found"); // another level is another line
        Log.Warning("New level not found");
        Log.Info("below the sink's level, so it does not break the run");
        // Third in the run of warnings, because the sink drops the Info line before comparing: one
        // line written, two repeats.
        Log.Warning("New level not found");
        Log.Warning("b");
        Log.Warning("b");
        Log.Warning("b");
        // No different line follows the last "b", so its count would stay pending without this.
        Log.Flush();

        Assert.Equal(
        [
            (LogLevel.Error, "New level not found"),
            (LogLevel.Error, "… repeated 14999 times"),
            (LogLevel.Warning, "New level not found"),
            (LogLevel.Warning, "… repeated 2 times"),
            (LogLevel.Warning, "b"),
            (LogLevel.Warning, "… repeated 2 times"),
        ], read.Lines);
        // a test's recording sink still hears every line
        Assert.Equal(15_000, LogLines.Count(LogLevel.Error, "New level not found"));
    }

    [Fact]
    public void A_single_repeat_is_written_as_itself_and_a_sink_taken_away_is_flushed()
    {
        var read = new ReadLines();
        Log.SetSinks(read);
        Log.Info("same");
        // One repeat is written out as the line itself; a count replaces the repeats from two
        // upwards.
        Log.Info("same");
        Log.Info("other");
        Log.Info("other");
        Log.Info("other");
        // Replacing the sinks must write the pending count for "other", as Flush is not called
        // here.
        Log.SetSinks(LogLines);

        Assert.Equal(
        [
            (LogLevel.Information, "same"), (LogLevel.Information, "same"),
            (LogLevel.Information, "other"), (LogLevel.Information, "… repeated 2 times"),
        ], read.Lines);
    }
}
