using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Input;

/// <summary>
/// Clicks the left button through the X server's test extension: the press and the release are sent together,
/// so they reach the window between two of its frames, as a quick real click (or one by script) does.
/// A developer tool for --click; where there is no X server with the extension it is not there at all.
/// </summary>
internal sealed class X11Clicks : IDisposable
{
    private IntPtr display;

    private X11Clicks(IntPtr display) => this.display = display;

    public static X11Clicks? TryOpen()
    {
        var d = Xlib.TryOpenDisplay();
        if (d == IntPtr.Zero) return null;
        try
        {
            if (XTestQueryExtension(d, out _, out _, out _, out _)) return new X11Clicks(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no test extension library: no clicks
        }
        Xlib.XCloseDisplay(d);
        return null;
    }

    /// <summary>Moves the pointer to a screen point (pixels from the screen's top-left) and clicks there.</summary>
    public void ClickAt(int x, int y)
    {
        if (display == IntPtr.Zero) return;
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, 1, true, 0);
        XTestFakeButtonEvent(display, 1, false, 0);
        Xlib.XFlush(display);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libXtst.so.6")]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
