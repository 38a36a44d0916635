using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Small builders for UI objects; sizes and offsets are reference pixels (1080x1920, y up).</summary>
public static class UiFactory
{
    /// <summary>Anchor at the middle of the parent.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>Anchor at the middle of the top edge.</summary>
    public static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>Anchor at the middle of the bottom edge.</summary>
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>Anchor at the top-left corner.</summary>
    public static readonly Vector2 TopLeft = new(0f, 1f);
    /// <summary>Anchor at the top-right corner.</summary>
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A new canvas root drawn in <paramref name="sortOrder"/> order.</summary>
    public static Canvas Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A full-screen panel (optionally with a background colour) that can be shown or hidden as a whole.</summary>
    public static GameObject Panel(Transform parent, string name, Color? background = null, bool blocksInput = false)
    {
        var go = new GameObject(name, parent);
        if (background is { } bg)
        {
            var img = go.AddComponent<UiImage>();
            img.Stretch();
            img.Color = bg;
            img.RaycastTarget = blocksInput;
        }
        else
        {
            go.AddComponent<UiElement>().Stretch();
        }
        return go;
    }

    /// <summary>A text widget placed at an anchor.</summary>
    public static UiText Text(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size,
        Vector2 offset = default, Color? color = null, TextAlign align = TextAlign.Center, bool outline = true)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<UiText>();
        t.Place(anchor, size, offset);
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Outline = outline;
        return t;
    }

    /// <summary>A button with a caption placed at an anchor.</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Color color, Action? onClick, float fontSize = 60f)
    {
        var go = new GameObject(name, parent);
        var b = go.AddComponent<UiButton>();
        b.Place(anchor, size, offset);
        b.Label = label;
        b.Color = color;
        b.OnClick = onClick;
        b.FontSize = fontSize;
        return b;
    }

    /// <summary>An image widget placed at an anchor.</summary>
    public static UiImage Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        Picture? picture = null, float cornerRadius = 0f)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<UiImage>();
        img.Place(anchor, size, offset);
        img.Color = color;
        img.Picture = picture;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>Adds a transparency group to an object (created if missing).</summary>
    public static CanvasGroup Group(GameObject obj) => obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
}
