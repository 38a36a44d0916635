/*
 * Turns the world's canvases into raylib calls, so Draw has to run inside an open raylib frame.
 * Draw sorts the canvases, then Walk goes down each tree carrying the accumulated opacity, and
 * DrawElement sends each element to the painter for its type. The painters get their pixel
 * rectangle from RectOf and share Rounded for boxes and Label for text. The screen height and the
 * current canvas scale travel in fields rather than parameters, so painters give right results
 * only when reached through Draw. The fan buffer and the masked text are also kept in fields and
 * reused between calls.
 */
using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using RlColor = Raylib_cs.Color;
using Transform = Quillmere.Engine.Transform;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Draws every canvas at the window's full resolution, lowest sort order first, each tree in order (later
/// siblings on top). Sizes are reference pixels times the canvas scale factor; layout rectangles are the
/// engine's bottom-left ones, flipped here for raylib.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontSet font;
    private readonly PortraitCache portraits;
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// The string that masked was built from; Mask compares it by reference, so the two fields must
    /// change together.
    /// </summary>
    private string maskedSource = "";
    private string masked = "";
    private float screenH;
    /// <summary>
    /// Scale of the canvas being walked, overwritten for each canvas. Any size given in reference
    /// pixels must be multiplied by it before drawing.
    /// </summary>
    private float scale;

    public UiRenderer(FontSet font, PortraitCache portraits)
    {
        this.font = font;
        this.portraits = portraits;
    }

    public void Draw(World world, int screenHeight)
    {
        screenH = screenHeight;
        canvases.Clear();
        var list = world.Registry.Canvases.Items;
        // stable by sort order: equal orders keep their registration order
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Insertion sort into the reused list: a canvas moves back only past strictly greater
            // orders. With orders 5, 0, 5 the second canvas goes to the front and the third stays
            // behind the first 5, so it is drawn over it.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsOn) continue;
            scale = c.ScaleFactor;
            Walk(c.Transform, 1f);
        }
    }

    /// <summary>
    /// Depth-first, parent before children, so a child paints over its parent. The alpha is passed
    /// by value: a group's fade reaches its whole subtree but not its siblings, and nested groups
    /// multiply, 0.5 inside 0.5 giving 0.25.
    /// </summary>
    private void Walk(Transform t, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsOn) alpha *= MathQ.Clamp01(group.Alpha);
        // One step of an 8-bit alpha is 1/255, about 0.0039, so a subtree this faint would hardly
        // show and is skipped whole.
        if (alpha <= 0.004f) return;
        var e = go.GetComponent<UiElement>();
        // An element that is off hides only itself and its children are still walked, unlike an
        // inactive object, which ends the branch above.
        if (e != null && e.IsOn) DrawElement(e, alpha);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha);
    }

    private void DrawElement(UiElement e, float alpha)
    {
        // An element of a type not listed here draws nothing, but its children still do.
        switch (e)
        {
            case UiImage img: DrawImage(img, alpha); break;
            case UiText text: DrawText(text, alpha); break;
            case UiButton button: DrawButton(button, alpha); break;
            case UiSlider slider: DrawSlider(slider, alpha); break;
            case UiTextField field: DrawField(field, alpha); break;
        }
    }

    /// <summary>
    /// Flips with the height stored by Draw: on a 1080 pixel screen a rectangle at y 100 and 50
    /// high starts at 1080 - 100 - 50 = 930 from the top.
    /// </summary>
    private Rectangle RectOf(UiElement e) => ViewMath.ToTopLeft(e.ScreenRect, screenH);

    /// <summary>The colour an image is drawn in: its own colour times its picture's.</summary>
    internal static Color TintOf(UiImage img) => img.Picture == null ? img.Color : Colors.Multiply(img.Color, img.Picture.Tint);

    private void DrawImage(UiImage img, float alpha)
    {
        var r = RectOf(img);
        if (r.Width <= 0 || r.Height <= 0) return;
        var pic = img.Picture;
        // Used for everything except a cached portrait, whose background takes the picture's tint
        // and whose model takes the image's colour separately.
        var color = Colors.ToRaylib(TintOf(img), alpha);
        float fill = MathQ.Clamp01(img.FillAmount);
        // The fill amount counts only when a fill method is set; with None an image at amount 0 is
        // still drawn whole.
        if (img.FillMethod != FillMethod.None && fill <= 0f) return;
        // a portrait is rendered off screen the first time it is shown: that must happen before the fill's
        // scissor is set, or the scissor would cut the cached texture too
        Texture2D portrait = default;
        bool hasPortrait = pic?.Kind == PictureKind.Portrait && portraits.TryGet(pic, out portrait);
        // A full radial fill needs no wedge and falls through to the ordinary drawing below, as
        // does a partly filled icon.
        if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            if (hasPortrait)
            {
                var square = Fit(r, 1f);
                DrawRadial(square, fill, PortraitBackground(img, alpha), false);
                bool shape = BeginPortraitModel(img);
                DrawRadialTexture(portrait, square, fill, Colors.ToRaylib(img.Color, alpha));
                if (shape) Raylib.EndShaderMode();
                return;
            }
            // icons are drawn from shapes and have no texture to cut: they show whole
            if (pic?.Kind != PictureKind.Icon)
            {
                DrawRadial(r, fill, color, pic?.Kind == PictureKind.Circle);
                return;
            }
        }
        // The pattern covers both methods, so this reads as a partial fill that is either
        // horizontal or vertical. Clipping the full shape, rather than drawing a narrower one,
        // keeps its corners and picture from being squeezed as the fill changes.
        bool clip = fill < 1f && img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical;
        if (clip)
        {
            // Horizontal fills grow from the left, vertical ones from the bottom. A 200 pixel high
            // image at y 100 filled to 0.25 keeps the strip from y 250, 50 high.
            var c = img.FillMethod == FillMethod.Horizontal
                ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
                : new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        switch (pic?.Kind)
        {
            case PictureKind.Circle:
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
                break;
            case PictureKind.Icon:
                IconPainter.Draw(pic.Icon ?? pic.Name, r, color, font);
                break;
            case PictureKind.Portrait:
                if (hasPortrait)
                {
                    // Render textures are stored upside down; the negative source height makes
                    // raylib flip the picture upright.
                    var src = new Rectangle(0, 0, portrait.Width, -portrait.Height);
                    var square = Fit(r, 1f);
                    Raylib.DrawRectangleRec(square, PortraitBackground(img, alpha));
                    bool shape = BeginPortraitModel(img);
                    Raylib.DrawTexturePro(portrait, src, square, Vector2.Zero, 0f, Colors.ToRaylib(img.Color, alpha));
                    if (shape) Raylib.EndShaderMode();
                }
                else
                {
                    // No texture could be had for the portrait, so a plain rounded box in the
                    // tinted colour takes its place.
                    Rounded(r, 24f * scale, color);
                }
                break;
            case PictureKind.RoundedRect:
                Rounded(r, img.CornerRadius > 0 ? img.CornerRadius * scale : MathF.Min(r.Width, r.Height) * 0.2f, color);
                break;
            default:
                Rounded(r, img.CornerRadius * scale, color);
                break;
        }
        // Each case above leaves by break, not return, so a scissor that was begun is always
        // ended; left on, it would cut whatever is drawn next.
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>
    /// A portrait's texture holds only the model; its background is drawn under it untouched by the image's
    /// colour, so a coloured portrait (a locked dog) shows the model's silhouette on its own background.
    /// </summary>
    private static RlColor PortraitBackground(UiImage img, float alpha) => Colors.ToRaylib(img.Picture!.Tint, alpha * img.Color.A);

    /// <summary>A white portrait shows the model as rendered; any other colour its flat shape in that colour.</summary>
    private bool BeginPortraitModel(UiImage img)
    {
        // Returns whether the shader was begun, and the caller must call EndShaderMode exactly
        // when it was. Only the colour channels are tested, so a white portrait that is partly
        // transparent still shows its rendered model.
        var c = img.Color;
        if (c.R >= 1f && c.G >= 1f && c.B >= 1f) return false;
        Raylib.BeginShaderMode(portraits.Silhouette);
        return true;
    }

    /// <summary>A square of the given aspect fitted and centred in a rectangle.</summary>
    private static Rectangle Fit(Rectangle r, float aspect)
    {
        // Takes the full width first and falls back to the full height if that is too tall:
        // 200x100 at aspect 1 gives 200x200, then 100x100, moved in by 50 on the left.
        float w = r.Width, h = r.Width / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>Clockwise from the top, as the game's radial fills run.</summary>
    private void DrawRadial(Rectangle r, float fill, RlColor color, bool circle)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (circle)
        {
            // In raylib's y-down space angle 0 points right and angles grow clockwise, so -90 is
            // the top. A fill of 0.25 runs from -90 to 0, the upper right quarter.
            Raylib.DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2, -90f, -90f + 360f * fill, 48, color);
            return;
        }
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // Half the diagonal, so the sector reaches the corners and the scissor trims it to the
        // rectangle: 60x80 needs a radius of 50.
        float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
        Raylib.DrawCircleSector(c, radius, -90f, -90f + 360f * fill, 48, color);
        Raylib.EndScissorMode();
    }

    private const int RadialSteps = 48;
    /// <summary>
    /// Reused for each radial portrait to avoid an allocation per draw. A full fill writes 50
    /// points: the centre, 48 steps and the end angle.
    /// </summary>
    private readonly Vector2[] fan = new Vector2[RadialSteps + 3];

    /// <summary>
    /// The outline of a radial fill of a rectangle: its centre, then points on its edge clockwise from the top
    /// centre (top-left pixels, y down) every 7.5 degrees (a square's corners among them) and at the fill's
    /// angle. Returns the number of points written; the span needs room for 51.
    /// </summary>
    public static int RadialFan(Rectangle r, float fill, Span<Vector2> points)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = new Vector2(r.Width / 2, r.Height / 2);
        // Clamping keeps the end within one turn, which is what bounds the number of points
        // written.
        float end = MathQ.Clamp01(fill) * MathF.Tau, step = MathF.Tau / RadialSteps;
        int n = 0;
        points[n++] = c;
        // The small margin stops a step that falls on the end angle from being written twice. At
        // fill 0.25 the end is 90 degrees, so steps 0 to 11 are written (up to 82.5), then the end
        // itself: 14 points with the centre.
        for (int i = 0; i * step < end - 1e-5f; i++) points[n++] = Edge(c, half, i * step);
        points[n++] = Edge(c, half, end);
        return n;
    }

    /// <summary>
    /// Follows the angle from the centre to the nearer of the vertical and horizontal sides. With
    /// halves of 50 at 45 degrees both distances are 70.7, which lands on the corner. A direction
    /// parallel to a side never meets it, so that distance becomes MaxValue and the other one wins.
    /// </summary>
    private static Vector2 Edge(Vector2 c, Vector2 half, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float kx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ky = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(kx, ky);
    }

    /// <summary>A render texture (stored upside down) shown inside a radial wipe.</summary>
    private void DrawRadialTexture(Texture2D tex, Rectangle r, float fill, RlColor tint)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int n = RadialFan(r, fill, fan);
        // Culling applies when a batch is drawn, not when vertices are queued. Earlier shapes are
        // therefore flushed before it is switched off, and these triangles are flushed below
        // before it comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // the texture after Begin: starting a new kind of primitive resets the batch to the blank texture
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Each triangle joins the centre to two neighbouring edge points. A fill of 0 yields only
        // two points, so nothing is drawn.
        for (int i = 1; i + 1 < n; i++)
        {
            Corner(fan[0], r);
            Corner(fan[i], r);
            Corner(fan[i + 1], r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector2 p, Rectangle r)
    {
        // Maps the pixel's place in the rectangle to 0..1 across the texture, with v reversed
        // because the texture is stored upside down. The wedge thus uncovers the picture without
        // stretching it.
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, 1f - (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Rounded(Rectangle r, float radiusPx, RlColor color)
    {
        // raylib takes roundness as a share of half the shorter side, so pixels are converted:
        // radius 10 on a 200x40 box is 10 / 20 = 0.5. A larger radius is capped at 1, a full pill
        // end.
        float half = MathF.Min(r.Width, r.Height) / 2;
        if (radiusPx <= 0.5f || half <= 0) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, MathF.Min(radiusPx / half, 1f), 8, color);
    }

    private void DrawText(UiText t, float alpha)
    {
        var chars = t.Chars;
        if (chars.IsEmpty) return;
        var r = RectOf(t);
        var color = Colors.ToRaylib(t.Color, alpha);
        var outline = t.Outline ? Colors.ToRaylib(t.OutlineColor, alpha) : default;
        Label(chars, r, t.FontSize * scale, t.Align, color, t.Outline, outline, t.Shadow, alpha);
    }

    /// <summary>Text in a rectangle, vertically centred; shrunk to fit the width when it would overflow.</summary>
    private void Label(ReadOnlySpan<char> text, Rectangle r, float size, TextAlign align, RlColor color, bool outline, RlColor outlineColor,
        bool shadow, float alpha)
    {
        if (size < 1f) return;
        // MeasureSet and DrawSet take no text and work on what is set here, so one call serves the
        // measuring and up to ten draws below.
        font.Set(text);
        var m = font.MeasureSet(size);
        if (m.X > r.Width && r.Width > 0)
        {
            // Shrinks to half size at most. Text 300 wide in 200 is scaled by 0.667 and fits; text
            // 500 wide stops at 0.5 and still runs over by 50.
            float k = MathF.Max(r.Width / m.X, 0.5f);
            size *= k;
            m *= k;
        }
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - m.X,
            _ => r.X + (r.Width - m.X) / 2,
        };
        // Whole pixels keep the glyphs from landing between pixels and blurring.
        var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - m.Y) / 2));
        if (shadow)
        {
            float d = MathF.Max(1f, size * 0.06f);
            // Walk only ever multiplies alpha by values in 0..1, so the product stays within a
            // byte.
            font.DrawSet(pos + new Vector2(d, d), size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(110 * alpha)));
        }
        if (outline)
        {
            float d = MathF.Max(1f, size * 0.05f);
            // Eight copies of the text, 45 degrees apart, form the outline; the text itself has to
            // come last to cover their middles.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                font.DrawSet(pos + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), size, outlineColor);
            }
        }
        font.DrawSet(pos, size, color);
    }

    private void DrawButton(UiButton b, float alpha)
    {
        var r = RectOf(b);
        if (r.Width <= 0 || r.Height <= 0) return;
        var face = b.Color;
        if (!b.Interactable || b.Dimmed)
        {
            float grey = (face.R + face.G + face.B) / 3f;
            face = Color.Lerp(face, new Color(grey, grey, grey, face.A), 0.7f);
            alpha *= 0.7f;
        }
        float radius = b.CornerRadius * scale;
        float lip = MathF.Max(2f, 10f * scale);
        if (b.IsPressed)
        {
            face = face.Scaled(0.85f);
            // The face sinks by 0.6 of the lip and the lip keeps the other 0.4, so the button's
            // bottom edge stays put: a lip of 10 becomes a drop of 6 plus a lip of 4. The label
            // uses the moved rectangle and sinks too.
            r.Y += lip * 0.6f;
            lip *= 0.4f;
        }
        // a darker lip under the face gives buttons the pressable look
        Rounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height), radius, Colors.ToRaylib(face.Scaled(0.68f), alpha));
        Rounded(r, radius, Colors.ToRaylib(face, alpha));
        if (!string.IsNullOrEmpty(b.Label))
        {
            var inner = new Rectangle(r.X + 12 * scale, r.Y, r.Width - 24 * scale, r.Height);
            Label(b.Label, inner, b.FontSize * scale, TextAlign.Center, Colors.ToRaylib(b.LabelColor, alpha), false, default, true, alpha);
        }
    }

    private void DrawSlider(UiSlider s, float alpha)
    {
        var r = RectOf(s);
        if (r.Width <= 0 || r.Height <= 0) return;
        float th = MathF.Min(r.Height, 28f * scale);
        var track = new Rectangle(r.X, r.Y + (r.Height - th) / 2, r.Width, th);
        Rounded(track, th / 2, Colors.ToRaylib(s.TrackColor, alpha));
        float n = MathQ.Clamp01(s.Normalized);
        // Near zero the fill is narrower than its corner radius, and the cap in Rounded keeps its
        // shape valid.
        if (n > 0) Rounded(new Rectangle(track.X, track.Y, track.Width * n, th), th / 2, Colors.ToRaylib(s.FillColor, alpha));
        var knob = new Vector2(track.X + track.Width * n, r.Y + r.Height / 2);
        // This is a radius, so the knob is at least twice as tall as the track, and at either end
        // of the range half of it lies outside the track.
        float kr = MathF.Max(th, r.Height * 0.45f);
        Raylib.DrawCircleV(knob + new Vector2(0, 3 * scale), kr, new RlColor((byte)0, (byte)0, (byte)0, (byte)(60 * alpha)));
        Raylib.DrawCircleV(knob, kr, Colors.ToRaylib(Color.White, alpha));
    }

    private void DrawField(UiTextField f, float alpha)
    {
        var r = RectOf(f);
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = 18f * scale;
        var border = f.Focused ? Color.Hex(0x4DA8DA) : new Color(0.7f, 0.7f, 0.72f);
        float bw = MathF.Max(2f, 5f * scale);
        Rounded(r, radius, Colors.ToRaylib(border, alpha));
        // The border is the ring left visible around this smaller box; taking the border width off
        // the radius keeps the inner corners parallel to the outer ones.
        Rounded(new Rectangle(r.X + bw, r.Y + bw, r.Width - 2 * bw, r.Height - 2 * bw), radius - bw, Colors.ToRaylib(Color.White, alpha));
        var inner = new Rectangle(r.X + 24 * scale, r.Y, r.Width - 48 * scale, r.Height);
        float size = r.Height * 0.45f;
        string shown;
        RlColor color;
        if (f.Text.Length == 0)
        {
            shown = f.Placeholder;
            color = Colors.ToRaylib(new Color(0.55f, 0.56f, 0.6f), alpha);
        }
        else
        {
            shown = f.Masked ? Mask(f.Text) : f.Text;
            color = Colors.ToRaylib(Color.Hex(0x2B2D42), alpha);
        }
        if (shown.Length > 0) Label(shown, inner, size, TextAlign.Left, color, false, default, false, alpha);
        // Time doubled and cut to an integer changes twice a second, so the caret shows for half a
        // second and hides for the next.
        if (f.Focused && ((int)(Raylib.GetTime() * 2) & 1) == 0)
        {
            // The width is measured at full size and capped, which agrees with Label: text it
            // shrinks to fit ends exactly at the inner width. An empty field has its caret at the
            // left, over the placeholder.
            float w = f.Text.Length == 0 ? 0 : MathF.Min(font.Measure(shown, size).X, inner.Width);
            Raylib.DrawRectangleRec(new Rectangle(inner.X + w + 3, r.Y + r.Height * 0.22f, MathF.Max(2f, 3f * scale), r.Height * 0.56f),
                Colors.ToRaylib(Color.Hex(0x2B2D42), alpha));
        }
    }

    private string Mask(string text)
    {
        // Strings are immutable, so the same reference means the same text and the bullets can be
        // reused from frame to frame. Only one source is remembered, so two masked fields drawn in
        // turn rebuild theirs each time.
        if (!ReferenceEquals(text, maskedSource))
        {
            maskedSource = text;
            masked = new string('\u2022', text.Length);
        }
        return masked;
    }
}
