/*
 * Drives the engine's UI through simulated input and checks which controls react. Most tests build
 * a small tree of canvases and controls, feed pointer or key state into World.Input, and call Tick
 * so that the UI system handles it. They then compare counters or logs filled by the callbacks.
 * Input set between two ticks is what the next tick sees, so the order of SetPointer, PressKey and
 * Tick is part of each scenario. ClickAt and FocusedField package the sequences that several cases
 * repeat.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class UiSystemTests : EngineTest
{
    /// <summary>
    /// Inside is the centre of a 1080 by 1920 screen, where a button with no AnchoredPosition is
    /// expected to lie. Outside is far enough from it to miss both the 300 by 120 buttons and the
    /// 600 by 120 field.
    /// </summary>
    private static readonly Vector2 Inside = new(540, 960), Outside = new(100, 100);

    /// <summary>
    /// The four rows cover where the press lands, where the release lands and whether the button is
    /// interactable. Only a press and a release that both hit an interactable button count, so
    /// sliding off before letting go cancels the click.
    /// </summary>
    [Theory]
    [InlineData("press in, release in", true, true, true, 1)]
    [InlineData("press in, release out", true, false, true, 0)]
    [InlineData("press out, release in", false, true, true, 0)]
    [InlineData("not interactable", true, true, false, 0)]
    public void A_click_is_a_press_and_a_release_on_an_interactable_button(string _, bool pressInside, bool releaseInside,
        bool interactable, int clicks)
    {
        int clicked = 0;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("play", canvas.Transform)
            .AddComponent(new UiButton { Label = "Play", SizeDelta = new Vector2(300, 120), Interactable = interactable });
        button.OnClick = () => clicked++;
        // Counts the UI-wide callback separately from the button's own, to show that both fire
        // equally often.
        int told = 0;
        World.Ui.ButtonClicked = () => told++;
        // A frame with the pointer up comes first, so the next tick sees a real change from up to
        // down.
        World.Input.SetPointer(false, pressInside ? Inside : Outside);
        Tick();
        World.Input.SetPointer(true, pressInside ? Inside : Outside);
        Tick();
        // Checked while the pointer is still down: the pressed state depends on where the press
        // began and on Interactable, not on where the release will be.
        Assert.Equal(pressInside && interactable, button.IsPressed);
        World.Input.SetPointer(true, releaseInside ? Inside : Outside);
        Tick();
        World.Input.SetPointer(false, releaseInside ? Inside : Outside);
        Tick();
        Assert.Equal(clicks, clicked);
        Assert.Equal(clicks, told);
        Assert.False(button.IsPressed);
        // the same press still reached gameplay
        Assert.False(World.Input.PointerHeld);
    }

    /// <summary>
    /// Press and release each get their own frame, so one call takes two ticks and leaves the
    /// pointer up and already processed. Two calls in a row therefore make a fast double click.
    /// </summary>
    private void ClickAt(Vector2 at)
    {
        World.Input.SetPointer(true, at);
        Tick();
        World.Input.SetPointer(false, at);
        Tick();
    }

    /// <summary>
    /// Row one: the first click buys and swaps the panels, and the second lands on the new walk
    /// button and is ignored, giving 0 walks. Row two waits 20 frames in between, so the same
    /// second click counts. In row three the walk button is there from the start and takes both
    /// clicks, giving 2 walks and no purchase.
    /// </summary>
    [Theory]
    [InlineData("double click on the button that appeared", 0, true, 0)]
    [InlineData("second click after a pause", 20, true, 1)]
    [InlineData("double click on a button that was already there", 0, false, 2)]
    public void A_button_that_appears_under_the_pointer_ignores_the_second_half_of_a_double_click(string _, int pauseFrames,
        bool walkAppearsOnBuy, int walks)
    {
        int bought = 0, walked = 0;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var buyPanel = new GameObject("buyPanel", canvas.Transform);
        var walkPanel = new GameObject("walkPanel", canvas.Transform);
        var buy = new GameObject("buy", buyPanel.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        var walk = new GameObject("walk", walkPanel.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        // The swap happens inside the click callback, so the walk button takes the buy button's
        // place while the first click is still being handled.
        buy.OnClick = () =>
        {
            bought++;
            buyPanel.SetActive(false);
            walkPanel.SetActive(true);
        };
        walk.OnClick = () => walked++;
        // Exactly one panel is active at the start, so the two buttons, which share a position,
        // never compete for the first click.
        if (walkAppearsOnBuy) walkPanel.SetActive(false);
        else buyPanel.SetActive(false);
        Tick();

        // two clicks 2 frames apart, the second landing on whatever is then under the pointer
        ClickAt(Inside);
        Tick(pauseFrames);
        ClickAt(Inside);
        Tick();

        Assert.Equal(walkAppearsOnBuy ? 1 : 0, bought);
        Assert.Equal(walks, walked);
        // the ignored press is the only one: the next click works
        Tick(20);
        // With the pause before it, this click must count in each row, so the totals end at 1, 2
        // and 3 walks.
        ClickAt(Inside);
        Assert.Equal(walks + 1, walked);
    }

    /// <summary>
    /// Escape is offered in three states: two back buttons available, only the lower one, and none.
    /// The plain button stays active on the upper canvas throughout and must not be chosen, since
    /// IsBack is not set on it.
    /// </summary>
    [Fact]
    public void Escape_clicks_the_topmost_back_button_and_is_left_to_the_scene_when_there_is_none()
    {
        var clicks = new List<string>();
        var low = new GameObject("low");
        low.AddComponent(new Canvas { SortOrder = 1 });
        var high = new GameObject("high");
        high.AddComponent(new Canvas { SortOrder = 5 });
        var lowBack = new GameObject("lowBack", low.Transform).AddComponent(new UiButton { IsBack = true });
        lowBack.OnClick = () => clicks.Add("low");
        var highBack = new GameObject("highBack", high.Transform).AddComponent(new UiButton { IsBack = true });
        highBack.OnClick = () => clicks.Add("high");
        var plain = new GameObject("plain", high.Transform).AddComponent(new UiButton());
        plain.OnClick = () => clicks.Add("plain");
        // Writing to the same list as the buttons also records the order: a button's own callback
        // runs before the UI-wide one.
        World.Ui.ButtonClicked = () => clicks.Add("told");
        Tick();

        World.Input.PressKey(Key.Escape);
        Tick();
        Assert.Equal(["high", "told"], clicks);
        Assert.False(World.Ui.BackUnclaimed);

        highBack.GameObject.SetActive(false);
        World.Input.PressKey(Key.Escape);
        Tick();
        Assert.Equal(["high", "told", "low", "told"], clicks);

        // The upper back button is already inactive, so making this one non-interactable leaves no
        // candidate and the key goes unclaimed.
        lowBack.Interactable = false;
        World.Input.PressKey(Key.Escape);
        Tick();
        Assert.Equal(["high", "told", "low", "told"], clicks);
        Assert.True(World.Ui.BackUnclaimed);
        // The unclaimed flag lasts for a single frame. A scene has to read it in the frame of the
        // key press, because the next tick clears it.
        Tick();
        Assert.False(World.Ui.BackUnclaimed);
    }

    /// <summary>
    /// Down and up both arrive before the next tick, so code that only compared the pointer's state
    /// from frame to frame would miss the click.
    /// </summary>
    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_the_button_once()
    {
        int clicked = 0;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("walk", canvas.Transform)
            .AddComponent(new UiButton { Label = "Walk", SizeDelta = new Vector2(300, 120) });
        button.OnClick = () => clicked++;
        Tick();

        World.Input.ClickWithinOneFrame(Inside);
        // The extra frames give a repeated click or a stuck press time to show up.
        Tick(3);

        Assert.Equal(1, clicked);
        Assert.False(button.IsPressed);
        Assert.False(World.Input.PointerHeld);
    }

    /// <summary>
    /// Interactable is switched off between the press and the release, so having been valid at the
    /// press is not enough for a click.
    /// </summary>
    [Fact]
    public void A_button_made_non_interactable_during_the_press_does_not_click()
    {
        int clicked = 0;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("b", canvas.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        button.OnClick = () => clicked++;
        World.Input.SetPointer(true, Inside);
        Tick();
        button.Interactable = false;
        World.Input.SetPointer(false, Inside);
        Tick();
        Assert.Equal(0, clicked);
    }

    /// <summary>
    /// Both buttons cover the same point, so SortOrder alone decides: 5 wins over 0. Once the upper
    /// button is inactive, the hit falls through to the lower one, and the lookup by label skips
    /// the inactive button too.
    /// </summary>
    [Fact]
    public void The_topmost_canvas_takes_the_hit_and_hidden_buttons_take_none()
    {
        var low = new GameObject("low");
        low.AddComponent(new Canvas { SortOrder = 0 });
        var lowButton = new GameObject("lowButton", low.Transform).AddComponent(new UiButton { Label = "Low", SizeDelta = new Vector2(300, 120) });
        var high = new GameObject("high");
        high.AddComponent(new Canvas { SortOrder = 5 });
        var highButton = new GameObject("highButton", high.Transform).AddComponent(new UiButton { Label = "High", SizeDelta = new Vector2(300, 120) });
        Assert.Same(highButton, World.Ui.HitTest(Inside));
        highButton.GameObject.SetActive(false);
        Assert.Same(lowButton, World.Ui.HitTest(Inside));
        Assert.Null(World.Ui.HitTest(Outside));
        Assert.Same(lowButton, World.Ui.FindButton("Low"));
        Assert.Null(World.Ui.FindButton("High"));
    }

    /// <summary>
    /// Alpha matters only at exactly 0: at 0.01 the overlay still takes the click. Turning
    /// BlocksRaycasts off lets the press through even at full alpha.
    /// </summary>
    [Theory]
    [InlineData(1f, true, "top")]
    [InlineData(0.01f, true, "top")]
    [InlineData(0f, true, "below")]
    [InlineData(1f, false, "below")]
    public void A_group_that_is_fully_transparent_or_lets_presses_through_is_not_clickable(float alpha, bool blocks, string clicked)
    {
        var log = new List<string>();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        // Both buttons share one canvas, so SortOrder cannot separate them. The overlay is created
        // after this button and so lies above it.
        var below = new GameObject("below", canvas.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        below.OnClick = () => log.Add("below");
        var overlay = new GameObject("overlay", canvas.Transform);
        overlay.AddComponent(new CanvasGroup { Alpha = alpha, BlocksRaycasts = blocks });
        var inner = new GameObject("inner", overlay.Transform); // the group reaches everything inside it
        var top = new GameObject("top", inner.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        top.OnClick = () => log.Add("top");

        World.Input.SetPointer(true, Inside);
        Tick();
        World.Input.SetPointer(false, Inside);
        Tick();

        Assert.Equal([clicked], log);
        // The pointer path, ReceivesPointer and a direct Click() call have to agree on whether the
        // button can be used.
        Assert.Equal(clicked == "top", top.ReceivesPointer);
        Assert.Equal(clicked == "top", top.Click());
    }

    /// <summary>
    /// Unlike a transparent group, a non-interactable one still takes the hit. The press is
    /// swallowed: neither the button in the group nor the one below it may log a click.
    /// </summary>
    [Fact]
    public void A_group_switched_to_not_interactable_still_covers_what_lies_beneath()
    {
        var log = new List<string>();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var below = new GameObject("below", canvas.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        below.OnClick = () => log.Add("below");
        var overlay = new GameObject("overlay", canvas.Transform);
        overlay.AddComponent(new CanvasGroup { Interactable = false });
        var top = new GameObject("top", overlay.Transform).AddComponent(new UiButton { SizeDelta = new Vector2(300, 120) });
        top.OnClick = () => log.Add("top");
        var slider = new GameObject("volume", overlay.Transform).AddComponent(new UiSlider { SizeDelta = new Vector2(300, 120), AnchoredPosition = new Vector2(0, 400) });

        World.Input.SetPointer(true, Inside);
        Tick();
        World.Input.SetPointer(false, Inside);
        Tick();
        // This point lies 0.4 of the width right of the centre, or 90% of the way across, where a
        // slider that reacted should leave its value of 0.
        var onSlider = slider.ScreenRect.Center + new Vector2(slider.ScreenRect.Width * 0.4f, 0);
        World.Input.SetPointer(true, onSlider);
        Tick();
        World.Input.SetPointer(false, onSlider);
        Tick();

        Assert.Empty(log);
        Assert.Equal(0f, slider.Value);
        Assert.Same(top, World.Ui.HitTest(Inside));
        Assert.False(top.ReceivesPointer);
        Assert.False(top.Click());
    }

    /// <summary>
    /// SetNumber and the Text setter must keep Chars and Text in step, whichever was used last.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "5")]
    [InlineData(12345, "12345")]          // no grouping
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(-40, "-40")]
    public void A_number_shown_from_the_text_buffer_reads_as_its_plain_digits(int value, string shown)
    {
        var text = new GameObject("Coins").AddComponent<UiText>();
        // Starts with text longer than any of the numbers, so characters left over in the buffer
        // would show.
        text.Text = "a longer text before";
        text.SetNumber(value);
        Assert.Equal(shown, text.Chars.ToString());
        Assert.Equal(shown, text.Text);
        // Going from a long number to a single digit checks the length again: after 12345 the
        // result must be "7", not "72345".
        text.SetNumber(7);
        Assert.Equal("7", text.Text);
        text.Text = "words";
        Assert.Equal("words", text.Chars.ToString());
    }

    /// <summary>A masked field in the middle of the screen, focused by a tap on it, holding <paramref name="text"/>.</summary>
    private UiTextField FocusedField(string text, Action? submit)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var field = new GameObject("field", canvas.Transform)
            .AddComponent(new UiTextField { SizeDelta = new Vector2(600, 120), Masked = true });
        field.Text = text;
        field.OnSubmit = submit;
        // Focus is gained through a real tap. The assertion below makes a failed focus stop the
        // test here, before it can look like a key handling fault.
        World.Input.ClickWithinOneFrame(Inside);
        Tick(2);
        Assert.True(field.Focused);
        return field;
    }

    /// <summary>
    /// Backspace on an empty field leaves it empty, and Enter submits without changing the text.
    /// The Space key adds nothing, as characters arrive through World.Ui.Type and not as keys.
    /// </summary>
    [Theory]
    // each key is queued as the window's queue delivers it: pressed, and maybe let go already, before the frame
    [InlineData("Backspace", "dog", "do", 0)]
    [InlineData("Backspace", "", "", 0)]
    [InlineData("Enter", "dog", "dog", 1)]
    [InlineData("Backspace,Enter", "dog", "do", 1)]
    [InlineData("Space", "dog", "dog", 0)]
    public void The_focused_field_takes_a_queued_backspace_and_submits_once_on_enter(string keys, string before, string after, int submits)
    {
        int submitted = 0;
        var field = FocusedField(before, () => submitted++);
        // The whole list is queued before any frame runs, so "Backspace,Enter" also checks that
        // both keys are taken: the text becomes "do" and is submitted once.
        foreach (var k in keys.Split(',')) World.Input.PressKey(Enum.Parse<Key>(k));
        // Five frames are more than the keys need, so a key that wrongly repeated would delete or
        // submit again.
        Tick(5);
        Assert.Equal((after, submits), (field.Text, submitted));
    }

    /// <summary>
    /// Clicking elsewhere removes the focus without submitting. Keys pressed afterwards change
    /// neither the text nor the submit count.
    /// </summary>
    [Fact]
    public void Keys_go_to_no_field_once_the_focus_has_left_it()
    {
        int submitted = 0;
        var field = FocusedField("dog", () => submitted++);
        World.Input.ClickWithinOneFrame(Outside);
        Tick(2);
        Assert.False(field.Focused);
        World.Input.PressKey(Key.Backspace);
        World.Input.PressKey(Key.Enter);
        Tick(2);
        Assert.Equal(("dog", 0), (field.Text, submitted));
    }

    /// <summary>
    /// The throwing callback forces an error entry into the log, the place where typed text could
    /// leak.
    /// </summary>
    [Fact]
    public void What_is_typed_never_reaches_the_log_even_when_the_submit_fails()
    {
        // With this off, an exception in a callback is logged and does not escape from Tick, so
        // the test can go on to inspect the log.
        World.ThrowOnCallbackException = false;
        var field = FocusedField("", () => throw new InvalidOperationException("refused"));
        World.Ui.Type("hunter2x");
        World.Input.PressKey(Key.Backspace);
        World.Input.PressKey(Key.Enter);
        Tick(2);
        Assert.Equal("hunter2", field.Text);
        // Shows that the failure really was logged. Without it, the next check would also pass on
        // an empty log.
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("OnSubmit"));
        // Searches for only the start of the typed text, so a partial leak is caught as well.
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("hunter"));
    }
}
