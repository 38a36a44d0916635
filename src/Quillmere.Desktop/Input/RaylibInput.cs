using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the engine's input: the left button is the primary pointer (y flipped so
/// the origin is bottom-left); on an emulated phone it is also the first touch. Keys come from the window's
/// queue of presses and the button's presses and releases from the X server's events, so a press released
/// before the next frame still counts.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly bool touchScreen;
    private readonly X11ButtonEvents? buttonEvents;

    public RaylibInput(bool touchScreen)
    {
        this.touchScreen = touchScreen;
        buttonEvents = X11ButtonEvents.TryOpen();
    }

    /// <summary>Engine keys and the raylib keys behind them.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly Key[] KeyByRaylib = BuildKeyLookup();

    public void Poll(ref InputFrame frame, List<Key> keysDown)
    {
        var m = Raylib.GetMousePosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int presses = 0, releases = 0;
        buttonEvents?.Drain(out presses, out releases);
        // a click can come with the move that led to it, after the window's last poll: ask the server where it is
        if (presses + releases > 0)
        {
            var origin = Raylib.GetWindowPosition();
            if (buttonEvents!.TryPointer((int)origin.X, (int)origin.Y, out int px, out int py)) m = new(px, py);
        }
        Fill(ref frame, w, h, m.X, m.Y, Raylib.IsMouseButtonDown(MouseButton.Left), touchScreen);
        // the server reports every client's clicks: only those on this window, while it has the focus, are ours
        bool ours = Raylib.IsWindowFocused() && m.X >= 0 && m.Y >= 0 && m.X < w && m.Y < h;
        frame.PointerPresses = ours ? presses : 0;
        frame.PointerReleases = ours ? releases : 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) AddKey(k, keysDown);
    }

    /// <summary>One pressed key from the window's queue, if the engine knows it, once per frame.</summary>
    public static void AddKey(int raylibKey, List<Key> keysDown)
    {
        if (raylibKey <= 0 || raylibKey >= KeyByRaylib.Length) return;
        var key = KeyByRaylib[raylibKey];
        if (key == Key.None || keysDown.Contains(key)) return;
        keysDown.Add(key);
    }

    public void Dispose() => buttonEvents?.Dispose();

    /// <summary>
    /// One frame from the window's values (mouse in top-left, y-down pixels). A minimised window reports a size
    /// of zero: the last real size is kept, so the layout and the pointer do not collapse meanwhile.
    /// </summary>
    public static void Fill(ref InputFrame frame, int width, int height, float mouseX, float mouseY, bool leftHeld, bool touchScreen)
    {
        if (width > 0 && height > 0)
        {
            frame.ScreenWidth = width;
            frame.ScreenHeight = height;
        }
        frame.PointerPosition = new System.Numerics.Vector2(mouseX, frame.ScreenHeight - mouseY);
        frame.PointerHeld = leftHeld;
        frame.TouchCount = touchScreen && leftHeld ? 1 : 0;
        frame.TouchScreen = touchScreen;
    }

    private static Key[] BuildKeyLookup()
    {
        int max = 0;
        foreach (var (_, rk) in KeyMap) max = Math.Max(max, (int)rk);
        var lookup = new Key[max + 1];
        foreach (var (k, rk) in KeyMap) lookup[(int)rk] = k;
        return lookup;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (char c = 'A'; c <= 'Z'; c++)
        {
            if (Enum.TryParse<Key>(c.ToString(), out var k) && Enum.TryParse<KeyboardKey>(c.ToString(), out var rk))
                list.Add((k, rk));
        }
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (int d = 0; d < 10; d++)
            list.Add((Enum.Parse<Key>("Digit" + d), Enum.Parse<KeyboardKey>(digits[d])));
        return list.ToArray();
    }

    /// <summary>Typed characters and a held Backspace's repeats go to the focused text field.</summary>
    public static void ForwardTyping(World world)
    {
        Span<char> buf = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp > 0x10FFFF) continue;
            int n = new System.Text.Rune(cp).EncodeToUtf16(buf);
            world.Ui.Type(new string(buf[..n]));
        }
        // the press itself comes with the other keys from the window's queue; here only a held key's repeats
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) world.Ui.Type("", backspace: true);
    }
}
