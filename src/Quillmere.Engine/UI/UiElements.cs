using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Root of a UI tree laid out against a portrait reference resolution. The canvas covers the whole screen; one
/// reference pixel is <see cref="ScaleFactor"/> screen pixels (fit to the screen's shorter relative side).
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1080f;
    public float ReferenceHeight { get; set; } = 1920f;
    /// <summary>Drawing order: higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    internal override void OnEngineEnable() => GameObject.World.Registry.Canvases.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Registry.Canvases.Remove(this);

    public float ScaleFactor
    {
        get
        {
            var input = GameObject.World.Input;
            float sw = Math.Max(1, input.ScreenWidth), sh = Math.Max(1, input.ScreenHeight);
            return MathF.Min(sw / ReferenceWidth, sh / ReferenceHeight);
        }
    }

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
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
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
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum PictureKind { Solid, RoundedRect, Circle, Icon, Portrait }

/// <summary>
/// A picture for image widgets: a solid shape, a generated icon by name, or a portrait of a 3D model built by
/// a template (rendered to a texture by the window).
/// </summary>
public sealed class Picture
{
    public Picture(string name, PictureKind kind, Color tint, Prefab? model = null, string? icon = null)
    {
        Name = name;
        Kind = kind;
        Tint = tint;
        Model = model;
        Icon = icon;
    }

    public string Name { get; }
    public PictureKind Kind { get; }
    public Color Tint { get; }
    public Prefab? Model { get; }
    public string? Icon { get; }
    /// <summary>Renderer-side cache (a texture); engine code never touches it.</summary>
    internal object? GpuHandle { get; set; }

    public static Picture Solid(string name, Color tint) => new(name, PictureKind.Solid, tint);
    public static Picture Portrait(string name, Prefab model, Color background) => new(name, PictureKind.Portrait, background, model);
    public static Picture IconOf(string icon, Color tint) => new(icon, PictureKind.Icon, tint, icon: icon);
    public override string ToString() => Name;
}

/// <summary>Shows a picture (or a plain rectangle) with a colour and a fill amount.</summary>
public sealed class UiImage : UiElement
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Corner radius in reference pixels (0 = square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Receives pointer presses (blocks buttons beneath it).</summary>
    public bool RaycastTarget { get; set; }
}

public enum TextAlign { Left, Center, Right }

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
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    public bool Shadow { get; set; }
}

/// <summary>A clickable element: a press that starts on it clicks it when released inside it.</summary>
public sealed class UiButton : UiElement
{
    public bool Interactable { get; set; } = true;
    public Action? OnClick { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; } = 36f;
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 56f;
    public Color LabelColor { get; set; } = Color.White;
    /// <summary>True while a press that started here is held (drawn darker).</summary>
    public bool IsPressed { get; internal set; }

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
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    private float value;
    public Action<float>? OnValueChanged { get; set; }
    public Color TrackColor { get; set; } = new(0, 0, 0, 0.35f);
    public Color FillColor { get; set; } = Color.White;

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValue(float v, bool notify)
    {
        v = MathQ.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify && OnValueChanged is { } changed) GameObject.World.Guard(changed, v, this, "OnValueChanged");
    }

    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>A one-line text field; the window types into the focused one.</summary>
public sealed class UiTextField : UiElement
{
    private string text = "";
    public Action<string>? OnValueChanged { get; set; }
    public string Placeholder { get; set; } = "";
    public bool Focused { get; internal set; }
    public int MaxLength { get; set; } = 32;
    public bool Masked { get; set; }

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
