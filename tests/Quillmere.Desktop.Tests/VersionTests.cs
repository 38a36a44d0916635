/*
 * Reads the version from the nearest Directory.Build.props above the test binaries and compares it
 * with what the engine, window title, command line and analytics report. The command line is
 * checked by running the built game, the others inside the test process.
 */
using System.Text.RegularExpressions;
using Quillmere.Desktop.Hosting;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>The version is written once, in the build's common properties; everything that shows it reads that.</summary>
public sealed partial class VersionTests
{
    [GeneratedRegex(@"<Version>([^<]*)</Version>")]
    private static partial Regex VersionElement();

    /// <summary>The one place the version is written.</summary>
    internal static string DeclaredVersion()
    {
        // Climbs from the output folder towards the root; dir ends as null if no parent holds the
        // file, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var matches = VersionElement().Matches(File.ReadAllText(Path.Combine(dir.FullName, "Directory.Build.props")));
        // Fails on no Version element as well as on two, so the result is never ambiguous.
        return Assert.Single(matches).Groups[1].Value;
    }

    [Fact]
    public void The_command_line_the_window_the_platform_and_analytics_show_the_declared_version()
    {
        string declared = DeclaredVersion();
        // Exactly three numeric parts: 1.2.3 passes, 1.2 and 1.2.3-beta do not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", declared);

        Assert.Equal(declared, PlatformInfo.BuildVersion);
        Assert.Equal(declared, new PlatformInfo().Version);
        Assert.Equal("Quillmere " + declared, WindowLoop.Title);

        var run = GameProcess.Run(["--version"], timeoutSeconds: 60);
        Assert.Equal((0, declared), (run.ExitCode, run.Output.Trim()));

        var folder = GameProcess.TempDir();
        try
        {
            var analytics = new JsonlAnalytics(folder);
            analytics.DesignEvent("AppOpen");
            // Single also checks that one event wrote exactly one line.
            Assert.Contains($"\"version\":\"{declared}\"", Assert.Single(JsonlAnalytics.ReadLines(analytics.FilePath)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
