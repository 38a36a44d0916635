using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Desktop.Tests;

/// <summary>
/// A hidden raylib window inside the test process, for tests of what two renderers in one GL context share.
/// Without a display it starts its own virtual one (Xvfb); with neither the test is skipped, unless
/// QUILLMERE_REQUIRE_VISUAL=1 demands it.
/// </summary>
internal sealed partial class TestWindow : IDisposable
{
    private readonly Process? server;

    private TestWindow(Process? server) => this.server = server;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public static TestWindow Open(int width, int height)
    {
        Process? server = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = GameProcess.FindOnPath("Xvfb");
            if (xvfb == null)
            {
                if (Environment.GetEnvironmentVariable(VirtualDisplay.RequireVariable) == "1")
                    Assert.Fail($"{VirtualDisplay.RequireVariable}=1 but there is neither a display nor Xvfb (install xvfb)");
                throw new SkipException("no display and no Xvfb; a window could not be tried");
            }
            // Xvfb picks a free display and writes its number on the given descriptor
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            server = Process.Start(start)!;
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb reported no display");
            // the window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone
            SetEnv("DISPLAY", ":" + number!.Trim(), 1);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "test");
        if (!Raylib.IsWindowReady())
        {
            Stop(server);
            Assert.Fail("the test window could not be opened");
        }
        return new TestWindow(server);
    }

    public void Dispose()
    {
        Raylib.CloseWindow();
        Stop(server);
    }

    private static void Stop(Process? server)
    {
        if (server == null) return;
        UnsetEnv("DISPLAY");
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }
}
