using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Whether <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Root of a UI tree laid out against a portrait reference resolution. The canvas covers the whole screen; one
/// reference pixel is <see cref="ScaleFactor"/> screen pixels (fit to the screen's shorter relative side).
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Width of the layout's reference screen, in reference pixels.</summary>
    public float ReferenceWidth { get; set; } = 1080f;
    /// <summary>Height of the layout's reference screen, in reference pixels.</summary>
    public float ReferenceHeight { get; set; } = 1920f;
    /// <summary>Drawing order: higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    internal override void OnEngineEnable() => GameObject.World.Registry.Canvases.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Registry.Canvases.Remove(this);

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = GameObject.World.Input;
            float sw = Math.Max(1, input.ScreenWidth), sh = Math.Max(1, input.ScreenHeight);
            return MathF.Min(sw / ReferenceWidth, sh / ReferenceHeight);
        }
    }

    /// <summary>The whole screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var input = GameObject.World.Input;
            return new Rect(0, 0, Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        }
    }
}

/// <summary>
/// Placement of a UI object inside its parent: anchors (0..1 of the parent), pivot, offset and size in
/// reference pixels. Anchors that differ stretch the element with the parent.
/// </summary>
public class UiElement : Behaviour
{
    /// <summary>Lower-left anchor, 0..1 of the parent.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, 0..1 of the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element, 0..1 of its own size, that sits at the anchored position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchored span, reference pixels.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Screen-pixel rectangle of this element now.</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect parentRect;
            float scale;
            var parent = Transform.Parent;
            var canvas = GetComponentInParent<Canvas>();
            if (canvas == null) return new Rect(0, 0, 0, 0);
            scale = canvas.ScaleFactor;
            var parentEl = parent?.GameObject.GetComponent<UiElement>();
            parentRect = parentEl != null ? parentEl.ScreenRect : canvas.ScreenRect;
            float ax0 = parentRect.X + parentRect.Width * AnchorMin.X;
            float ay0 = parentRect.Y + parentRect.Height * AnchorMin.Y;
            float ax1 = parentRect.X + parentRect.Width * AnchorMax.X;
            float ay1 = parentRect.Y + parentRect.Height * AnchorMax.Y;
            float w = (ax1 - ax0) + SizeDelta.X * scale;
            float h = (ay1 - ay0) + SizeDelta.Y * scale;
            float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * scale;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * scale;
            return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }


    /// <summary>
    /// Whether pointer presses on this element can reach it and work it: no group above blocks them or is
    /// switched to not interactable, and none has faded it out completely.
    /// </summary>
    public bool ReceivesPointer => GroupsAllow(needInteractable: true);

    /// <summary>
    /// Whether the element stands in the way of presses: a not-interactable group still covers what lies beneath;
    /// one that lets presses through, or that the player cannot see at all, does not.
    /// </summary>
    internal bool BlocksPointer => GroupsAllow(needInteractable: false);

    private bool GroupsAllow(bool needInteractable)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsOn) continue;
            if (!g.BlocksRaycasts || !(g.Alpha > 0f) || (needInteractable && !g.Interactable)) return false;
        }
        return true;
    }

    /// <summary>Stretches to fill the parent with a margin in reference pixels.</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
    }

    /// <summary>Anchors to a point of the parent (0..1) with a size and offset in reference pixels.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = size;
        AnchoredPosition = offset;
    }
}

/// <summary>An alpha (0..1) applied to every widget inside it.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Transparency applied to everything inside: 0 invisible, 1 opaque.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Whether the buttons inside take presses.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the widgets inside are hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>The fill amount is ignored: the whole image shows.</summary>
    None,
    /// <summary>Filled from the left.</summary>
    Horizontal,
    /// <summary>Filled from the bottom.</summary>
    Vertical,
    /// <summary>Filled clockwise from the top, like a clock hand.</summary>
    Radial360,
}

/// <summary>What a picture is made of.</summary>
public enum PictureKind
{
    /// <summary>A plain rectangle.</summary>
    Solid,
    /// <summary>A rectangle with rounded corners.</summary>
    RoundedRect,
    /// <summary>A disc.</summary>
    Circle,
    /// <summary>A generated icon, by name.</summary>
    Icon,
    /// <summary>A 3D model rendered to a texture.</summary>
    Portrait,
}

/// <summary>
/// A picture for image widgets: a solid shape, a generated icon by name, or a portrait of a 3D model built by
/// a template (rendered to a texture by the window).
/// </summary>
public sealed class Picture
{
    /// <summary>A picture of a kind; portraits name their template, icons their icon.</summary>
    public Picture(string name, PictureKind kind, Color tint, Prefab? model = null, string? icon = null)
    {
        Name = name;
        Kind = kind;
        Tint = tint;
        Model = model;
        Icon = icon;
    }

    /// <summary>The picture's name.</summary>
    public string Name { get; }
    /// <summary>What the picture is made of.</summary>
    public PictureKind Kind { get; }
    /// <summary>Its colour (a portrait's background).</summary>
    public Color Tint { get; }
    /// <summary>The template a portrait shows.</summary>
    public Prefab? Model { get; }
    /// <summary>The icon's name, for icons.</summary>
    public string? Icon { get; }
    /// <summary>Renderer-side cache (a texture); engine code never touches it.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>A plain shape in one colour.</summary>
    public static Picture Solid(string name, Color tint) => new(name, PictureKind.Solid, tint);
    /// <summary>A portrait of a template's model on a background colour.</summary>
    public static Picture Portrait(string name, Prefab model, Color background) => new(name, PictureKind.Portrait, background, model);
    /// <summary>A generated icon by name.</summary>
    public static Picture IconOf(string icon, Color tint) => new(icon, PictureKind.Icon, tint, icon: icon);
    /// <summary>The picture's name.</summary>
    public override string ToString() => Name;
}

/// <summary>Shows a picture (or a plain rectangle) with a colour and a fill amount.</summary>
public sealed class UiImage : UiElement
{
    /// <summary>What the image shows; a plain rectangle when null.</summary>
    public Picture? Picture { get; set; }
    /// <summary>Multiplies the picture.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>How much of the image is shown, 0..1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>How a fill amount below 1 is shown.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Corner radius in reference pixels (0 = square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Receives pointer presses (blocks buttons beneath it).</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>Horizontal placement of text in its box.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>A line (or lines) of text.</summary>
public sealed class UiText : UiElement
{
    private string text = "";
    private char[]? digits;
    private int digitCount;
    private bool showingDigits;

    /// <summary>The text shown. After <see cref="SetNumber"/> it is made into a string only when read.</summary>
    public string Text
    {
        get
        {
            if (showingDigits)
            {
                text = new string(digits!, 0, digitCount);
                showingDigits = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            showingDigits = false;
        }
    }

    /// <summary>The characters shown, without making a string (the renderer draws these).</summary>
    public ReadOnlySpan<char> Chars => showingDigits ? digits.AsSpan(0, digitCount) : text.AsSpan();

    /// <summary>
    /// Shows <paramref name="value"/> as plain decimal digits (no grouping), formatted into a buffer this text
    /// keeps: a counter that changes with every coin makes no new string.
    /// </summary>
    public void SetNumber(int value)
    {
        digits ??= new char[11];
        value.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        showingDigits = true;
    }
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 48f;
    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Horizontal placement in the box.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Draws a dark outline around the letters.</summary>
    public bool Outline { get; set; }
    /// <summary>Colour of the outline.</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>Draws a soft drop shadow.</summary>
    public bool Shadow { get; set; }
}

/// <summary>A clickable element: a press that starts on it clicks it when released inside it.</summary>
public sealed class UiButton : UiElement
{
    /// <summary>Whether the button takes presses (drawn faded when not).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Called when the button is clicked.</summary>
    public Action? OnClick { get; set; }
    /// <summary>Button face colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Rounding of the corners, reference pixels.</summary>
    public float CornerRadius { get; set; } = 36f;
    /// <summary>Caption on the button.</summary>
    public string Label { get; set; } = "";
    /// <summary>Caption size, reference pixels.</summary>
    public float FontSize { get; set; } = 56f;
    /// <summary>Caption colour.</summary>
    public Color LabelColor { get; set; } = Color.White;
    /// <summary>True while a press that started here is held (drawn darker).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Drawn with the not-interactable look while it still takes presses (a price out of reach says why on a tap).</summary>
    public bool Dimmed { get; set; }
    /// <summary>Escape (the phone's Back) clicks this button while it is the topmost workable back button on screen.</summary>
    public bool IsBack { get; set; }
    /// <summary>Unscaled time at which the button last came on.</summary>
    internal double ShownAt { get; private set; } = double.NegativeInfinity;

    internal override void OnEngineEnable() => ShownAt = GameObject.World.Time.UnscaledTime;

    /// <summary>Clicks the button as the event system would (bots and tests).</summary>
    public bool Click()
    {
        if (!Interactable || !IsOn || !ReceivesPointer) return false;
        if (OnClick != null) GameObject.World.Guard(OnClick, this, "OnClick");
        return true;
    }
}

/// <summary>A horizontal slider between two values.</summary>
public sealed class UiSlider : UiElement
{
    /// <summary>Value at the left end.</summary>
    public float MinValue { get; set; }
    /// <summary>Value at the right end.</summary>
    public float MaxValue { get; set; } = 1f;
    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers { get; set; }
    private float value;
    /// <summary>Called with the new value when it changes.</summary>
    public Action<float>? OnValueChanged { get; set; }
    /// <summary>Colour of the empty track.</summary>
    public Color TrackColor { get; set; } = new(0, 0, 0, 0.35f);
    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = Color.White;

    /// <summary>The value, held between the ends; setting it notifies.</summary>
    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value, held between the ends; notifies only with <paramref name="notify"/>.</summary>
    public void SetValue(float v, bool notify)
    {
        v = MathQ.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify && OnValueChanged is { } changed) GameObject.World.Guard(changed, v, this, "OnValueChanged");
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>A one-line text field; the window types into the focused one.</summary>
public sealed class UiTextField : UiElement
{
    private string text = "";
    /// <summary>Called with the new text when it changes.</summary>
    public Action<string>? OnValueChanged { get; set; }
    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";
    /// <summary>Whether typing goes to this field.</summary>
    public bool Focused { get; internal set; }
    /// <summary>Longest text the field takes.</summary>
    public int MaxLength { get; set; } = 32;
    /// <summary>Shows dots instead of the letters (passwords).</summary>
    public bool Masked { get; set; }
    /// <summary>
    /// Called once when Enter is pressed while this field has the focus, so a form can take Enter as its OK
    /// button; the typed text is in <see cref="Text"/>, never passed along.
    /// </summary>
    public Action? OnSubmit { get; set; }

    internal void Submit()
    {
        if (OnSubmit is { } submit) GameObject.World.Guard(submit, this, "OnSubmit");
    }

    /// <summary>The text, cut to <see cref="MaxLength"/>; setting it notifies when it changed.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = value.Length > MaxLength ? value[..MaxLength] : value;
            if (v == text) return;
            text = v;
            if (OnValueChanged is { } changed) GameObject.World.Guard(changed, v, this, "OnValueChanged");
        }
    }
}
