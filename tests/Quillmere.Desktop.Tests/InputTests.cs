using System.Numerics;
using Quillmere.Desktop.Input;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>The window's mouse as the engine sees it, fed through the same mapping the window uses.</summary>
public sealed class InputTests : WorldTest
{
    /// <summary>Stands in for the window: the mouse in raylib's top-left, y-down pixels.</summary>
    private sealed class FakeWindow(bool phone) : IInputSource
    {
        public int Width = 540, Height = 960;
        public Vector2 Mouse;
        public bool Held;

        public void Poll(ref InputFrame frame, List<Key> keysDown) =>
            RaylibInput.Fill(ref frame, Width, Height, Mouse.X, Mouse.Y, Held, phone);
    }

    private FakeWindow Attach(bool phone)
    {
        var w = new FakeWindow(phone);
        World.Input.Source = w;
        return w;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_left_button_is_the_pointer_with_y_flipped_and_on_a_phone_the_first_touch(bool phone, int touches)
    {
        var w = Attach(phone);
        w.Mouse = new Vector2(100, 60);
        w.Held = true;
        World.Step(1f / 60f);
        var input = World.Input;
        Assert.Equal((true, true, new Vector2(100, 900), touches), (input.PointerHeld, input.PointerWentDown, input.PointerPosition, input.TouchCount));
        Assert.Equal(Vector2.Zero, input.TouchDelta);

        // dragged 30 right and 20 down the window: the touch moves 30 right and 20 down in y-up pixels
        w.Mouse = new Vector2(130, 80);
        World.Step(1f / 60f);
        Assert.Equal(phone ? new Vector2(30, -20) : Vector2.Zero, input.TouchDelta);
        Assert.False(input.PointerWentDown);

        w.Held = false;
        World.Step(1f / 60f);
        Assert.Equal((false, true, 0), (input.PointerHeld, input.PointerWentUp, input.TouchCount));
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_real_size()
    {
        var w = Attach(phone: false);
        w.Width = 720;
        w.Height = 1280;
        World.Step(1f / 60f);
        w.Width = w.Height = 0;
        World.Step(1f / 60f);
        Assert.Equal((720, 1280), (World.Input.ScreenWidth, World.Input.ScreenHeight));
        w.Width = 960;
        w.Height = 540;
        World.Step(1f / 60f);
        Assert.Equal((960, 540), (World.Input.ScreenWidth, World.Input.ScreenHeight));
    }

    [Fact]
    public void A_press_that_starts_on_a_button_clicks_on_release_inside_and_is_still_the_gameplay_pointer()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Walk", canvas.Transform).AddComponent<UiButton>();
        // 1080x1920 reference on a 540x960 window: the button is 270..810 x 100..300 reference, 135..405 x 50..150 pixels
        button.Place(new Vector2(0.5f, 0f), new Vector2(540, 200), new Vector2(0, 200));
        int clicks = 0;
        button.OnClick = () => clicks++;
        var w = Attach(phone: true);

        w.Mouse = new Vector2(270, 960 - 100);
        w.Held = true;
        World.Step(1f / 60f);
        Assert.True(World.Input.PointerWentDown, "the game must see the press that landed on a button");
        Assert.Equal(1, World.Input.TouchCount);
        Assert.True(button.IsPressed);

        w.Mouse = new Vector2(300, 960 - 120);
        World.Step(1f / 60f);
        Assert.True(World.Input.PointerHeld);
        Assert.Equal(0, clicks);

        w.Held = false;
        World.Step(1f / 60f);
        Assert.Equal(1, clicks);

        // a press that leaves the button before it lifts is no click
        w.Held = true;
        World.Step(1f / 60f);
        w.Mouse = new Vector2(20, 20);
        World.Step(1f / 60f);
        w.Held = false;
        World.Step(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Every_engine_key_has_a_window_key_and_R_and_S_are_their_own()
    {
        var map = RaylibInput.KeyMap;
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            Assert.Single(map, m => m.Key == key);
        }
        Assert.Contains((Key.R, Raylib_cs.KeyboardKey.R), map);
        Assert.Contains((Key.S, Raylib_cs.KeyboardKey.S), map);
        Assert.Contains((Key.Digit0, Raylib_cs.KeyboardKey.Zero), map);
        Assert.Equal(map.Length, map.Select(m => m.Raylib).Distinct().Count());
    }

    [Theory]
    // the window's queue of pressed keys, in order: every press counts once in its frame, even one released already
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.R }, "R")]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.Escape, (int)Raylib_cs.KeyboardKey.Nine, (int)Raylib_cs.KeyboardKey.F11 }, "Escape,Digit9,F11")]
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.S, (int)Raylib_cs.KeyboardKey.S }, "S")]
    // keys the game has no use for, and values outside the window's key range, are left out
    [InlineData(new[] { (int)Raylib_cs.KeyboardKey.F3, -4, 100000, (int)Raylib_cs.KeyboardKey.Up }, "Up")]
    public void Queued_key_presses_become_engine_keys(int[] queued, string expected)
    {
        var keys = new List<Key>();
        foreach (var k in queued) RaylibInput.AddKey(k, keys);
        Assert.Equal(expected, string.Join(",", keys));
    }
}
