using Xunit.Abstractions;

namespace Quillmere.Desktop.Tests;

/// <summary>
/// Runs the game with a window: under xvfb-run where it is installed, else on the display this test has. With
/// neither the test says so and passes, unless QUILLMERE_REQUIRE_VISUAL=1 demands a window.
/// </summary>
internal static class VirtualDisplay
{
    public const string RequireVariable = "QUILLMERE_REQUIRE_VISUAL";

    /// <summary>False when the caller should stop: there is no way to open a window here (the reason is written out).</summary>
    public static bool Available(ITestOutputHelper output)
    {
        if (GameProcess.FindOnPath("xvfb-run") != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"{RequireVariable}=1 but there is neither a display nor xvfb-run (install xvfb)");
        output.WriteLine("SKIPPED: no display and no xvfb-run; the game's window could not be tried");
        return false;
    }

    public static GameProcess.Result Run(IEnumerable<string> args)
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        return xvfb != null
            ? GameProcess.Run(args, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x1024x24"])
            : GameProcess.Run(args);
    }
}
