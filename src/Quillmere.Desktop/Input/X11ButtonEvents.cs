using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Input;

/// <summary>
/// Counts the left button's presses and releases as the X server reports them, on a connection of our own.
/// The window library keeps only the button's state at each poll, so a press and a release that arrive
/// together (a quick click, a scripted one) leave no trace there; the server's raw button events still show
/// both. Where there is no X server with the input extension this stays off and reports nothing.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int EventSize = 192; // an XEvent is 24 longs

    private IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A reader when this is an X display with raw button events, else null.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        var d = Xlib.TryOpenDisplay();
        if (d == IntPtr.Zero) return null;
        try
        {
            int major = 2, minor = 2;
            // raw events reach a root window from version 2.1 on; an older server is left alone rather than
            // risk a protocol error, which Xlib answers by ending the process
            if (!XQueryExtension(d, "XInputExtension", out int op, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0 ||
                major < 2 || (major == 2 && minor < 1))
            {
                Xlib.XCloseDisplay(d);
                return null;
            }
            Span<byte> mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var em = new EventMask { DeviceId = AllMasterDevices, MaskLength = mask.Length, Mask = (IntPtr)m };
                    XISelectEvents(d, XDefaultRootWindow(d), ref em, 1);
                }
            }
            Xlib.XFlush(d);
            return new X11ButtonEvents(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no input extension library: no raw events
            Xlib.XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call: the left button's presses and releases.</summary>
    public void Drain(out int presses, out int releases)
    {
        presses = releases = 0;
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            if (!XGetEventData(display, eventBuffer)) continue;
            int kind = Marshal.ReadInt32(eventBuffer, 36);
            var data = Marshal.ReadIntPtr(eventBuffer, 48);
            // the raw event's "detail" is the button number
            int button = data != IntPtr.Zero ? Marshal.ReadInt32(data, 56) : 0;
            if (button == LeftButton)
            {
                if (kind == RawButtonPress) presses++;
                else if (kind == RawButtonRelease) releases++;
            }
            XFreeEventData(display, eventBuffer);
        }
    }

    /// <summary>
    /// Where the pointer is now, in pixels from the top-left of a window whose inside starts at
    /// (<paramref name="windowX"/>, <paramref name="windowY"/>) on the screen. A move and a click that arrive
    /// together after the window library's last poll would otherwise count where the pointer was before the move.
    /// </summary>
    public bool TryPointer(int windowX, int windowY, out int x, out int y)
    {
        x = y = 0;
        if (display == IntPtr.Zero) return false;
        if (!XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int rootX, out int rootY, out _, out _, out _))
            return false;
        x = rootX - windowX;
        y = rootY - windowY;
        return true;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")]
    private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX,
        out int rootY, out int winX, out int winY, out uint mask);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
