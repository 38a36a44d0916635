using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    // the names say which key each is
#pragma warning disable CS1591
    None, R, S, Escape, Space, Enter, F11, F12, Backspace, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, T, U, V, W,
    X, Y, Z, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Left, Right, Up, Down,
#pragma warning restore CS1591
}

/// <summary>One frame of raw input, filled by a source (the window, a bot, a test).</summary>
public struct InputFrame
{
    /// <summary>The primary pointer (first touch or left mouse button) is down.</summary>
    public bool PointerHeld;
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition;
    /// <summary>Touch screens: 0 or 1 touches (the mouse stands in for the first finger).</summary>
    public int TouchCount;
    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight;
    /// <summary>
    /// Presses and releases of the pointer since the last frame, from sources that see them as events (0 from
    /// those that only know the state). A press and a release inside one frame leave the state as it was.
    /// </summary>
    public int PointerPresses;
    /// <summary>See <see cref="PointerPresses"/>.</summary>
    public int PointerReleases;
    /// <summary>The pointer is a finger: a quick tap shown as a press is a touch too.</summary>
    public bool TouchScreen;
}

/// <summary>Feeds input to the world once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's input; keys that went down are reported through <paramref name="keysDown"/>.</summary>
    void Poll(ref InputFrame frame, List<Key> keysDown);
}

/// <summary>The world's input for the current frame, with the edges worked out.</summary>
public sealed class InputState
{
    private InputFrame current;
    private InputFrame previous;
    private readonly List<Key> keysDown = new();
    private readonly List<Key> scriptedKeys = new();
    private InputFrame scripted = new() { ScreenWidth = 1080, ScreenHeight = 1920 };

    /// <summary>Where input comes from; null means the scripted values set through this object.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>
    /// Set while an overlay owns the pointer (a shown advert): game code then sees no press and no touch, while
    /// the UI event system still does, so the overlay's own buttons work.
    /// </summary>
    public bool PointerHiddenFromGame { get; set; }

    /// <summary>The primary pointer is down (false while an overlay keeps it from the game).</summary>
    public bool PointerHeld => current.PointerHeld && !PointerHiddenFromGame;
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerWentDown => RawPointerWentDown && !PointerHiddenFromGame;
    /// <summary>The primary pointer was lifted this frame.</summary>
    public bool PointerWentUp => RawPointerWentUp && !PointerHiddenFromGame;
    /// <summary>Where the pointer is, in pixels (origin bottom-left).</summary>
    public Vector2 PointerPosition => current.PointerPosition;
    /// <summary>Touches on the screen (0 or 1; none while an overlay keeps the pointer from the game).</summary>
    public int TouchCount => PointerHiddenFromGame ? 0 : current.TouchCount;
    /// <summary>Where the first touch is (the pointer's position).</summary>
    public Vector2 TouchPosition => current.PointerPosition;
    /// <summary>Movement of the first touch since the last frame (zero on the frame it lands).</summary>
    public Vector2 TouchDelta => !PointerHiddenFromGame && current.TouchCount > 0 && previous.TouchCount > 0
        ? current.PointerPosition - previous.PointerPosition
        : Vector2.Zero;

    // the UI event system reads the pointer even while it is hidden from the game
    internal bool RawPointerHeld => current.PointerHeld;
    internal bool RawPointerWentDown => current.PointerHeld && !previous.PointerHeld;
    internal bool RawPointerWentUp => !current.PointerHeld && previous.PointerHeld;
    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth => current.ScreenWidth;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight => current.ScreenHeight;

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < keysDown.Count; i++)
            if (keysDown[i] == key) return true;
        return false;
    }

    // ---- scripting (tests and bots when no source is set) ----

    /// <summary>Scripts the pointer for the frames that follow (bots and tests); <paramref name="asTouch"/> reports it as a touch.</summary>
    public void SetPointer(bool held, Vector2 position, bool asTouch = false)
    {
        scripted.PointerHeld = held;
        scripted.PointerPosition = position;
        scripted.TouchCount = asTouch && held ? 1 : 0;
    }

    /// <summary>Holds or lifts the pointer where it is; lifting also lifts a scripted touch.</summary>
    public void SetPointer(bool held)
    {
        scripted.PointerHeld = held;
        if (!held) scripted.TouchCount = 0;
    }

    /// <summary>Sets the screen size the game lays itself out for.</summary>
    public void SetScreenSize(int width, int height)
    {
        scripted.ScreenWidth = width;
        scripted.ScreenHeight = height;
        current.ScreenWidth = width;
        current.ScreenHeight = height;
    }

    /// <summary>Reports <paramref name="key"/> as gone down in the next frame (bots and tests).</summary>
    public void PressKey(Key key) => scriptedKeys.Add(key);

    /// <summary>A press and its release both before the next frame, as a quick click or tap delivers them.</summary>
    public void ClickWithinOneFrame(Vector2 position)
    {
        scripted.PointerPosition = position;
        scripted.PointerPresses++;
        scripted.PointerReleases++;
    }

    internal void BeginFrame()
    {
        previous = current;
        keysDown.Clear();
        InputFrame frame;
        if (Source != null)
        {
            frame = current;
            frame.PointerPresses = frame.PointerReleases = 0;
            Source.Poll(ref frame, keysDown);
        }
        else
        {
            frame = scripted;
            scripted.PointerPresses = scripted.PointerReleases = 0;
            keysDown.AddRange(scriptedKeys);
            scriptedKeys.Clear();
        }
        // A press and a release inside one frame leave the held state unchanged, and a click read from the
        // state alone would be lost. Show the state in between for this one frame; the next frame's own state
        // brings the second edge, so the press and the release each land in a frame of their own.
        if (frame.PointerHeld == previous.PointerHeld && frame.PointerPresses > 0 && frame.PointerReleases > 0)
        {
            frame.PointerHeld = !frame.PointerHeld;
            frame.TouchCount = frame.PointerHeld && (frame.TouchScreen || previous.TouchCount > 0) ? 1 : 0;
        }
        current = frame;
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    /// <summary>The primary pointer is down.</summary>
    public static bool PointerHeld => World.Current.Input.PointerHeld;
    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerWentDown => World.Current.Input.PointerWentDown;
    /// <summary>The primary pointer was lifted this frame.</summary>
    public static bool PointerWentUp => World.Current.Input.PointerWentUp;
    /// <summary>Where the pointer is, in pixels (origin bottom-left).</summary>
    public static Vector2 PointerPosition => World.Current.Input.PointerPosition;
    /// <summary>Touches on the screen (0 or 1).</summary>
    public static int TouchCount => World.Current.Input.TouchCount;
    /// <summary>Where the first touch is.</summary>
    public static Vector2 TouchPosition => World.Current.Input.TouchPosition;
    /// <summary>Movement of the first touch since the last frame.</summary>
    public static Vector2 TouchDelta => World.Current.Input.TouchDelta;
    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);
    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth => World.Current.Input.ScreenWidth;
    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight => World.Current.Input.ScreenHeight;
}
