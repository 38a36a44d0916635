using System.Diagnostics;

namespace Quillmere.Bench.Player;

/// <summary>
/// A virtual X display of its own (Xvfb) with a black root window, tall enough for a phone-sized window:
/// every child the player bench starts opens its window here, and the first-pixel probe reads it.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    public const int Width = 1200;
    public const int Height = 2000;

    private readonly Process server;

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>A new display, or null (after saying why) where Xvfb is not installed.</summary>
    public static VirtualScreen? Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: Xvfb picks a free display and writes its number; -br: a black root, so any colour is a window's
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-br", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("player: skipped (Xvfb is not installed)");
            return null;
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            Console.WriteLine("player: skipped (Xvfb reported no display)");
            return null;
        }
        return new VirtualScreen(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }
}
