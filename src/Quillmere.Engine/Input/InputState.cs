using System.Numerics;

namespace Quillmere.Engine;

public enum Key
{
    None, R, S, Escape, Space, Enter, F11, F12, Backspace, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, T, U, V, W,
    X, Y, Z, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Left, Right, Up, Down,
}

/// <summary>One frame of raw input, filled by a source (the window, a bot, a test).</summary>
public struct InputFrame
{
    public bool PointerHeld;
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition;
    /// <summary>Touch screens: 0 or 1 touches (the mouse stands in for the first finger).</summary>
    public int TouchCount;
    public int ScreenWidth;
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

    public bool PointerHeld => current.PointerHeld && !PointerHiddenFromGame;
    public bool PointerWentDown => RawPointerWentDown && !PointerHiddenFromGame;
    public bool PointerWentUp => RawPointerWentUp && !PointerHiddenFromGame;
    public Vector2 PointerPosition => current.PointerPosition;
    public int TouchCount => PointerHiddenFromGame ? 0 : current.TouchCount;
    public Vector2 TouchPosition => current.PointerPosition;
    /// <summary>Movement of the first touch since the last frame (zero on the frame it lands).</summary>
    public Vector2 TouchDelta => !PointerHiddenFromGame && current.TouchCount > 0 && previous.TouchCount > 0
        ? current.PointerPosition - previous.PointerPosition
        : Vector2.Zero;

    // the UI event system reads the pointer even while it is hidden from the game
    internal bool RawPointerHeld => current.PointerHeld;
    internal bool RawPointerWentDown => current.PointerHeld && !previous.PointerHeld;
    internal bool RawPointerWentUp => !current.PointerHeld && previous.PointerHeld;
    public int ScreenWidth => current.ScreenWidth;
    public int ScreenHeight => current.ScreenHeight;

    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < keysDown.Count; i++)
            if (keysDown[i] == key) return true;
        return false;
    }

    // ---- scripting (tests and bots when no source is set) ----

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

    public void SetScreenSize(int width, int height)
    {
        scripted.ScreenWidth = width;
        scripted.ScreenHeight = height;
        current.ScreenWidth = width;
        current.ScreenHeight = height;
    }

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
    public static bool PointerHeld => World.Current.Input.PointerHeld;
    public static bool PointerWentDown => World.Current.Input.PointerWentDown;
    public static bool PointerWentUp => World.Current.Input.PointerWentUp;
    public static Vector2 PointerPosition => World.Current.Input.PointerPosition;
    public static int TouchCount => World.Current.Input.TouchCount;
    public static Vector2 TouchPosition => World.Current.Input.TouchPosition;
    public static Vector2 TouchDelta => World.Current.Input.TouchDelta;
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);
    public static int ScreenWidth => World.Current.Input.ScreenWidth;
    public static int ScreenHeight => World.Current.Input.ScreenHeight;
}
