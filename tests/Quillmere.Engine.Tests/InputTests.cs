/*
 * Feeds pointer, touch and key input into World.Input and checks what is read back after a Tick.
 * The input comes either from the scripted calls SetPointer and PressKey or from an IInputSource
 * that is polled for its frame. A test sets the input first, then ticks, then reads, because a
 * change becomes visible with the next Tick. Frame and Record turn the pointer state into short
 * strings, so that a run of frames can be compared at once.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class InputTests : EngineTest
{
    private readonly List<string> seen = new();

    /// <summary>
    /// An entry such as "HD 1 0,0" reads: held, went down in this frame, one touch, no movement. A
    /// leading "-" means not held, and "U" that the pointer went up.
    /// </summary>
    private void Frame(bool held, Vector2 at, bool touch = false)
    {
        World.Input.SetPointer(held, at, touch);
        Tick();
        var i = World.Input;
        seen.Add($"{(i.PointerHeld ? "H" : "-")}{(i.PointerWentDown ? "D" : "")}{(i.PointerWentUp ? "U" : "")} {i.TouchCount} {i.TouchDelta.X},{i.TouchDelta.Y}");
    }

    [Fact]
    public void Edges_last_one_frame_and_touch_movement_counts_from_the_frame_after_landing()
    {
        Frame(false, new(10, 10));
        Frame(true, new(10, 10), touch: true);
        // From (10,10) to (14,7) gives the movement 4,-3; staying there for the next frame gives
        // 0,0.
        Frame(true, new(14, 7), touch: true);
        Frame(true, new(14, 7), touch: true);
        Frame(true, new(20, 30), touch: true);
        Frame(false, new(20, 30), touch: true);
        Frame(false, new(25, 30));
        // This lands far from the last place, (25,30), yet the expected movement is 0,0: the jump
        // to a new touch does not count.
        Frame(true, new(50, 60), touch: true);
        Assert.Equal(["- 0 0,0", "HD 1 0,0", "H 1 4,-3", "H 1 0,0", "H 1 6,23", "-U 0 0,0", "- 0 0,0", "HD 1 0,0"], seen);
    }

    /// <summary>A source that reports presses and releases as events, as the window does.</summary>
    private sealed class EventSource : IInputSource
    {
        public bool Held;
        public int Presses, Releases;
        public bool Touch;

        public void Poll(ref InputFrame frame, List<Key> keysDown)
        {
            frame.PointerHeld = Held;
            frame.PointerPresses = Presses;
            frame.PointerReleases = Releases;
            frame.TouchScreen = Touch;
            // A tap inside one frame leaves Held false, so this reports 0 touches; the quick tap
            // row still expects 1, which World.Input has to work out from the events.
            frame.TouchCount = Touch && Held ? 1 : 0;
            // Handing the counts over once keeps a later poll from reporting the same events
            // again.
            Presses = Releases = 0;
        }
    }

    /// <summary>
    /// With "0 1 1" the pointer ends up released after one press and one release: HD shows in that
    /// frame and -U is held back for the next. With "1 1 1" on a pointer already held, the release
    /// comes first and the new press a frame later.
    /// </summary>
    [Theory]
    // held state after each frame, with the events of that frame: "held presses releases"
    [InlineData("a click inside one frame is a press, then a release", false, "0 1 1|0 0 0|0 0 0", "- 0|HD 0|-U 0|- 0")]
    [InlineData("a lift and press again inside one frame", false, "1 1 0|1 1 1|1 0 0", "- 0|HD 0|-U 0|HD 0")]
    [InlineData("an ordinary press over two frames is untouched", false, "1 1 0|0 0 1|0 0 0", "- 0|HD 0|-U 0|- 0")]
    [InlineData("a press alone without its release is the state", false, "0 1 0|0 0 0", "- 0|- 0|- 0")]
    [InlineData("a quick tap on a touch screen touches for its frame", true, "0 1 1|0 0 0", "- 0|HD 1|-U 0")]
    public void Press_and_release_events_inside_one_frame_each_get_a_frame(string _, bool touch, string frames, string expected)
    {
        var source = new EventSource { Touch = touch };
        World.Input.Source = source;
        var shown = new List<string>();
        // This frame without input gives the first "- 0", so the expected text has one entry more
        // than there are input frames.
        Tick();
        Record(shown);
        foreach (var f in frames.Split('|'))
        {
            var p = f.Split(' ');
            source.Held = p[0] == "1";
            source.Presses = int.Parse(p[1]);
            source.Releases = int.Parse(p[2]);
            Tick();
            Record(shown);
        }
        Assert.Equal(expected, string.Join("|", shown));
    }

    private void Record(List<string> into)
    {
        var i = World.Input;
        into.Add($"{(i.PointerHeld ? "H" : "-")}{(i.PointerWentDown ? "D" : "")}{(i.PointerWentUp ? "U" : "")} {i.TouchCount}");
    }

    [Fact]
    public void Releasing_a_scripted_touch_by_the_short_form_ends_the_touch()
    {
        World.Input.SetPointer(true, new Vector2(10, 10), asTouch: true);
        Tick();
        // The short form passes neither a place nor a touch flag, and the count below shows that
        // the touch goes on.
        World.Input.SetPointer(true);
        Tick();
        Assert.Equal(1, World.Input.TouchCount);
        World.Input.SetPointer(false);
        Tick();
        Assert.False(World.Input.PointerHeld);
        Assert.True(World.Input.PointerWentUp);
        Assert.Equal(0, World.Input.TouchCount);
        Assert.Equal(Vector2.Zero, World.Input.TouchDelta);
    }

    [Fact]
    public void Keys_pressed_between_frames_are_down_for_exactly_the_next_frame()
    {
        World.Input.PressKey(Key.R);
        Assert.False(World.Input.GetKeyDown(Key.R));
        Tick();
        Assert.True(World.Input.GetKeyDown(Key.R));
        Assert.False(World.Input.GetKeyDown(Key.S));
        Tick();
        Assert.False(World.Input.GetKeyDown(Key.R));
    }

    [Fact]
    public void A_hidden_pointer_reaches_no_game_code_while_its_place_is_still_known()
    {
        World.Input.PointerHiddenFromGame = true;
        World.Input.SetPointer(true, new Vector2(300, 400), asTouch: true);
        Tick();
        Assert.False(World.Input.PointerHeld);
        Assert.False(World.Input.PointerWentDown);
        Assert.Equal(0, World.Input.TouchCount);
        Assert.Equal(new Vector2(300, 400), World.Input.PointerPosition);
    }

    private sealed class Script : IInputSource
    {
        public readonly Queue<(InputFrame Frame, Key[] Keys)> Frames = new();
        public void Poll(ref InputFrame frame, List<Key> keysDown)
        {
            // Dequeue throws on an empty queue, so a test has to queue one entry for each poll.
            var (next, keys) = Frames.Dequeue();
            frame = next;
            keysDown.AddRange(keys);
        }
    }

    [Fact]
    public void A_source_fills_each_frame_and_the_edges_come_from_its_frames()
    {
        var script = new Script();
        World.Input.Source = script;
        script.Frames.Enqueue((new InputFrame { PointerHeld = true, PointerPosition = new(5, 6), TouchCount = 1, ScreenWidth = 720, ScreenHeight = 1280 }, [Key.Space]));
        // TouchCount is left out and so is 0, since Poll replaces the whole frame.
        script.Frames.Enqueue((new InputFrame { PointerHeld = false, PointerPosition = new(5, 6), ScreenWidth = 720, ScreenHeight = 1280 }, []));
        Tick();
        Assert.True(World.Input.PointerWentDown);
        Assert.True(World.Input.GetKeyDown(Key.Space));
        Assert.Equal(720, World.Input.ScreenWidth);
        Tick();
        Assert.True(World.Input.PointerWentUp);
        Assert.False(World.Input.GetKeyDown(Key.Space));
    }
}
