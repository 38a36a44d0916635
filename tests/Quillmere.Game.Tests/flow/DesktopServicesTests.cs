/*
 * Tests the desktop versions of analytics, haptics, social and attribution directly, without
 * booting a scene. Analytics write real files under TempDir and are read back through
 * JsonlAnalytics.ReadLines; the others are judged by their counters, flags and callbacks. The
 * captured log lines are shared evidence: they show that trouble is reported once and that a key
 * is not printed.
 */
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class DesktopServicesTests : FlowTest
{
    [Fact]
    public void Analytics_events_are_appended_as_json_lines_with_a_utc_time()
    {
        var folder = Path.Combine(TempDir, "analytics");
        var at = new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);
        // A fixed clock makes the time in the file predictable: seven decimals and a Z for UTC.
        World.Sdk.Clock = new TestClock(at);
        var sdk = new JsonlAnalytics(folder);
        sdk.Initialize();
        sdk.DesignEvent("AppOpen");
        sdk.ProgressionEvent(ProgressionStatus.Complete, "Level_001");
        sdk.AdEvent(AdEventAction.RewardReceived, AdEventType.RewardedVideo, "MAX", "UnlockProgression");

        var lines = JsonlAnalytics.ReadLines(sdk.FilePath);
        Assert.Equal(3, lines.Count);
        Assert.Equal(Path.Combine(folder, "analytics.jsonl"), sdk.FilePath);
        using var design = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-05-04T03:02:01.0000000Z", design.RootElement.GetProperty("time").GetString());
        Assert.Equal("design", design.RootElement.GetProperty("kind").GetString());
        Assert.Equal("AppOpen", design.RootElement.GetProperty("event").GetString());
        using var progression = JsonDocument.Parse(lines[1]);
        Assert.Equal("Complete", progression.RootElement.GetProperty("status").GetString());
        Assert.Equal("Level_001", progression.RootElement.GetProperty("progression").GetString());
        using var ad = JsonDocument.Parse(lines[2]);
        // The fields are fetched by name, so their order within the line does not matter.
        Assert.Equal(["RewardReceived", "RewardedVideo", "MAX", "UnlockProgression"],
            new[] { "action", "type", "network", "placement" }.Select(k => ad.RootElement.GetProperty(k).GetString()));
    }

    [Fact]
    public void An_analytics_file_past_its_bound_keeps_its_newest_whole_lines()
    {
        var folder = Path.Combine(TempDir, "analytics");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, JsonlAnalytics.FileName);
        // years of old events, numbered so the ones kept can be checked
        var old = new System.Text.StringBuilder();
        // Stops with the first line that passes the limit, so the next event has to trim. The text
        // is plain ASCII, so its length in characters equals its length in bytes.
        for (int i = 0; old.Length <= JsonlAnalytics.MaxFileBytes; i++) old.Append("{\"kind\":\"old\",\"n\":").Append(i).Append("}\n");
        File.WriteAllText(path, old.ToString());
        var sdk = new JsonlAnalytics(folder);

        sdk.DesignEvent("AppOpen");

        // Cutting at a line boundary can lose part of one line below the kept size; a line here is
        // far shorter than 100 bytes, which is the slack allowed.
        Assert.InRange(new FileInfo(path).Length, JsonlAnalytics.KeptBytes - 100, JsonlAnalytics.KeptBytes);
        var lines = JsonlAnalytics.ReadLines(path);
        Assert.Contains("\"AppOpen\"", lines[^1]);
        int first = JsonDocument.Parse(lines[0]).RootElement.GetProperty("n").GetInt32();
        // Rising numbers without a gap show that whole lines were kept in order. The last line is
        // the new event and has no number, so the loop stops before it.
        for (int i = 1; i < lines.Count - 1; i++)
            Assert.Equal(first + i, JsonDocument.Parse(lines[i]).RootElement.GetProperty("n").GetInt32());
        // The line before the new event is the last of the old ones, so the trimming took from the
        // front.
        Assert.EndsWith(lines[^2] + "\n", old.ToString());
        // No temporary file may remain next to the trimmed one.
        Assert.Single(Directory.GetFiles(folder));
        // The file is now well under its limit, so a further event is simply appended.
        sdk.DesignEvent("Again");
        Assert.Equal(lines.Count + 1, JsonlAnalytics.ReadLines(path).Count);
    }

    [Fact]
    public void Analytics_that_cannot_write_warn_once_then_drop_events()
    {
        // a file where the folder should be
        var blocked = Path.Combine(TempDir, "blocked");
        // A file holds the name, so the folder cannot be created and each of the three writes
        // fails.
        File.WriteAllText(blocked, "");
        var sdk = new JsonlAnalytics(blocked);
        sdk.DesignEvent("AppOpen");
        sdk.DesignEvent("Again");
        sdk.ProgressionEvent(ProgressionStatus.Start, "Level_001");
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("analytics.jsonl"));
        // Nothing was written and all three events were counted as dropped, with no exception
        // reaching the caller.
        Assert.Equal((0, 3), (sdk.EventsWritten, sdk.EventsDropped));
    }

    [Fact]
    public void Haptics_without_a_device_count_patterns_and_log_only_the_first()
    {
        var haptics = new DesktopHaptics();
        haptics.Init();
        for (int i = 0; i < 3; i++) haptics.Pop();
        haptics.Peek();
        haptics.Nope();
        Assert.Equal((3, 1, 1), (haptics.Pops, haptics.Peeks, haptics.Nopes));
        // Looks at the whole log, so Init and five patterns together may leave one line.
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
    }

    [Fact]
    public void The_social_stand_in_starts_at_once_and_reports_visibility_changes()
    {
        var social = new DesktopSocial();
        var shown = new List<bool>();
        bool started = false;
        // The callback reads IsInitialized itself, so the flag must already be set when it is
        // called, and the call must come before Init returns.
        social.Init(() => started = social.IsInitialized, shown.Add);
        social.SetGameHidden(true);
        social.SetGameHidden(false);
        Assert.True(started);
        // The callback is told whether the game is shown, the opposite of what SetGameHidden
        // takes: hidden true arrives as false.
        Assert.Equal([false, true], shown);
    }

    [Fact]
    public void The_attribution_stand_in_connects_without_logging_the_key()
    {
        const string key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
        var sdk = new DesktopAttribution();
        var client = sdk.GetClient(key);
        client.OptIn();
        client.Connect();
        // The calls go to the client, yet the service shows their effect.
        Assert.True(sdk.OptedIn && sdk.Connected);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(key));
    }
}
