namespace Quillmere.Desktop.Tests;

/// <summary>
/// Runs the game with a window: under xvfb-run where it is installed, else on the display this test has. With
/// neither the test is reported as skipped, unless QUILLMERE_REQUIRE_VISUAL=1 demands a window: then it fails.
/// </summary>
internal static class VirtualDisplay
{
    public const string RequireVariable = "QUILLMERE_REQUIRE_VISUAL";

    /// <summary>Skips the calling test (it must be a skippable one) when no window can be opened here.</summary>
    public static void Require()
    {
        if (GameProcess.FindOnPath("xvfb-run") != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"{RequireVariable}=1 but there is neither a display nor xvfb-run (install xvfb)");
        throw new SkipException("no display and no xvfb-run; the game's window could not be tried");
    }

    public static GameProcess.Result Run(IEnumerable<string> args, string? workingDirectory = null,
        IDictionary<string, string?>? environment = null)
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        return xvfb != null
            ? GameProcess.Run(args, environment, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x1024x24"], workingDirectory: workingDirectory)
            : GameProcess.Run(args, environment, workingDirectory: workingDirectory);
    }
}
