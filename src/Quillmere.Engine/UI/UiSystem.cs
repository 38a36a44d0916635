using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The UI event system: a press that starts on an interactable button clicks it on release inside it;
/// sliders follow a press that started on them; a press on a text field focuses it. The same press still
/// reaches gameplay as the primary pointer, as on a phone. The focused field takes Backspace and Enter
/// (its submit) from the keys that went down this frame. Escape clicks the topmost back button on screen.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private UiButton? pressed;
    private UiSlider? dragging;
    private readonly List<UiElement> hitScratch = new();
    private readonly List<Canvas> canvasScratch = new();
    private double lastDownAt = double.NegativeInfinity;
    private double lastUpAt = double.NegativeInfinity;

    /// <summary>
    /// A press this soon after the last release is the second half of a double click: a button that appeared
    /// during the first click (BUY swapped for the panel under the pointer) does not take it.
    /// </summary>
    public const double DoubleClickSeconds = 0.3;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Switched off by a scene that has no use for UI input (the boot's loader).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The text field typing goes to, if any.</summary>
    public UiTextField? FocusedField { get; private set; }

    /// <summary>Told after the player clicked a button (with the pointer or Escape): the game's tap sound.</summary>
    public Action? ButtonClicked { get; set; }

    /// <summary>Escape (Back) went down this frame and no back button on screen took it: the scene may use it.</summary>
    public bool BackUnclaimed { get; private set; }

    internal void ProcessInput()
    {
        if (!Enabled) return;
        var input = world.Input;
        var p = input.PointerPosition;
        double now = world.Time.UnscaledTime;
        if (input.RawPointerWentDown)
        {
            var top = HitTest(p);
            // what covers the press takes it; inside a not-interactable group it does nothing with it
            bool works = top != null && top.ReceivesPointer;
            pressed = works ? top as UiButton : null;
            if (pressed != null && !pressed.Interactable) pressed = null;
            if (pressed != null && pressed.ShownAt > lastDownAt && now - lastUpAt < DoubleClickSeconds) pressed = null;
            lastDownAt = now;
            if (pressed != null) pressed.IsPressed = true;
            dragging = works ? top as UiSlider : null;
            if (FocusedField != null) FocusedField.Focused = false;
            FocusedField = works ? top as UiTextField : null;
            if (FocusedField != null) FocusedField.Focused = true;
        }
        // keys from the window's queue of presses, so one pressed and let go between two frames still counts
        if (FocusedField is { } field && field.IsOn)
        {
            if (input.GetKeyDown(Key.Backspace)) Type("", backspace: true);
            if (input.GetKeyDown(Key.Enter)) field.Submit();
        }
        if (dragging != null)
        {
            if (!dragging.IsOn) dragging = null;
            else if (input.RawPointerHeld)
            {
                var r = dragging.ScreenRect;
                float t = r.Width > 0 ? MathQ.Clamp01((p.X - r.X) / r.Width) : 0f;
                dragging.Value = dragging.MinValue + (dragging.MaxValue - dragging.MinValue) * t;
            }
        }
        bool back = input.GetKeyDown(Key.Escape);
        bool backClicked = back && ClickBack();
        if (backClicked) ButtonClicked?.Invoke();
        BackUnclaimed = back && !backClicked;
        if (input.RawPointerWentUp)
        {
            lastUpAt = now;
            var b = pressed;
            pressed = null;
            dragging = null;
            if (b != null)
            {
                b.IsPressed = false;
                if (b.IsOn && b.ScreenRect.Contains(p) && b.Click()) ButtonClicked?.Invoke();
            }
        }
    }

    /// <summary>Clicks the topmost workable back button on screen; false when there is none.</summary>
    public bool ClickBack() => Topmost(clickBack: true, default) != null;

    /// <summary>The topmost element under a screen point that takes presses (a button, slider, text field or blocking image), workable or not.</summary>
    public UiElement? HitTest(Vector2 point) => Topmost(clickBack: false, point);

    // top canvas first, last drawn first: the element under the point, or the first back button that clicks
    private UiElement? Topmost(bool clickBack, Vector2 point)
    {
        SortCanvases();
        for (int c = canvasScratch.Count - 1; c >= 0; c--)
        {
            var canvas = canvasScratch[c];
            if (!canvas.IsOn) continue;
            hitScratch.Clear();
            Collect(canvas.Transform, hitScratch);
            for (int i = hitScratch.Count - 1; i >= 0; i--)
            {
                var e = hitScratch[i];
                bool found = clickBack
                    ? e is UiButton { IsBack: true } back && back.Click()
                    : e.BlocksPointer && e.ScreenRect.Contains(point);
                if (found) return e;
            }
        }
        return null;
    }

    private void SortCanvases()
    {
        canvasScratch.Clear();
        canvasScratch.AddRange(world.Registry.Canvases.Items);
        canvasScratch.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    private static void Collect(Transform t, List<UiElement> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var e = t.GameObject.GetComponent<UiElement>();
        if (e != null && e.IsOn && (e is UiButton or UiSlider or UiTextField || e is UiImage { RaycastTarget: true }))
            into.Add(e);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>Types text into the focused field (the window calls this with typed characters and a held Backspace's repeats).</summary>
    public void Type(string chars, bool backspace = false)
    {
        var f = FocusedField;
        if (f == null || !f.IsOn) return;
        var s = f.Text;
        if (backspace && s.Length > 0) s = s[..^1];
        f.Text = s + chars;
    }

    /// <summary>Finds the first active button with this label (bots press screens by their captions).</summary>
    public UiButton? FindButton(string label)
    {
        foreach (var canvas in world.Registry.Canvases)
        {
            var found = FindButton(canvas.Transform, label);
            if (found != null) return found;
        }
        return null;
    }

    private static UiButton? FindButton(Transform t, string label)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var b = t.GameObject.GetComponent<UiButton>();
        if (b != null && b.IsOn && b.Label == label) return b;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindButton(t.GetChild(i), label);
            if (f != null) return f;
        }
        return null;
    }
}
