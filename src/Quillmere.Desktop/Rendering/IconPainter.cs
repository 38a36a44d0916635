/*
 * Paints a small picture chosen by an exact, case-sensitive name, using raylib's immediate shape
 * calls, so it must run while a frame or texture is being drawn. Draw scales offsets by the
 * shorter side and paints back to front: later shapes cover earlier ones, so the order of calls
 * within a case is part of the picture. Screen y grows downward, which makes a negative y offset
 * point up. Shade and Tint derive the secondary tones from the one colour given, and Tri takes
 * care of winding for the triangles.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillmere.Desktop.Rendering;

/// <summary>Simple icons drawn from shapes, by name, inside a square fitted to a rectangle (top-left pixels).</summary>
internal static class IconPainter
{
    public static void Draw(string? name, Rectangle r, RlColor color, FontSet font)
    {
        // The shorter side sets the scale while the centre comes from the full rectangle, so a
        // wide or tall rectangle still gets an undistorted, centred icon.
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var dark = Shade(color, 0.72f);
        switch (name)
        {
            case "coin":
                Raylib.DrawCircleV(c, s * 0.48f, dark);
                // Raised by 0.03 with a radius smaller by 0.03, the face touches the dark disc at
                // the top and leaves a 0.06 crescent at the bottom, which reads as the coin's
                // thickness.
                Raylib.DrawCircleV(c - new Vector2(0, s * 0.03f), s * 0.45f, color);
                Raylib.DrawCircleV(c - new Vector2(0, s * 0.03f), s * 0.31f, Shade(color, 0.86f));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.06f, c.Y - s * 0.22f, s * 0.12f, s * 0.38f), 1f, 6, Tint(color, 1.18f));
                break;
            case "heart":
                Raylib.DrawCircleV(c + new Vector2(-s * 0.2f, -s * 0.12f), s * 0.24f, color);
                Raylib.DrawCircleV(c + new Vector2(s * 0.2f, -s * 0.12f), s * 0.24f, color);
                // The triangle's top corners lie just inside the outer edges of the two lobes
                // (0.435 against 0.2 + 0.24 = 0.44), so the outline runs on without a step.
                Tri(c + new Vector2(-s * 0.435f, -s * 0.04f), c + new Vector2(s * 0.435f, -s * 0.04f), c + new Vector2(0, s * 0.42f), color);
                break;
            case "paw":
                // DrawEllipse takes a whole-pixel centre, hence the casts; the toes keep
                // fractional positions.
                Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.14f), s * 0.24f, s * 0.2f, color);
                Raylib.DrawCircleV(c + new Vector2(-s * 0.3f, -s * 0.06f), s * 0.1f, color);
                Raylib.DrawCircleV(c + new Vector2(-s * 0.12f, -s * 0.26f), s * 0.11f, color);
                Raylib.DrawCircleV(c + new Vector2(s * 0.12f, -s * 0.26f), s * 0.11f, color);
                Raylib.DrawCircleV(c + new Vector2(s * 0.3f, -s * 0.06f), s * 0.1f, color);
                break;
            case "lock":
                // Angles run clockwise from the right on screen, so 180 to 360 is the upper half:
                // the arch of the shackle.
                Raylib.DrawRing(c + new Vector2(0, -s * 0.1f), s * 0.16f, s * 0.26f, 180f, 360f, 16, color);
                // The legs span 0.16 to 0.26 from the centre, the same as the ring's radii, and
                // reach down to -0.02, past the body's top at -0.04, so no gap shows.
                Raylib.DrawRectangle((int)(c.X - s * 0.26f), (int)(c.Y - s * 0.12f), (int)(s * 0.1f), (int)(s * 0.1f), color);
                Raylib.DrawRectangle((int)(c.X + s * 0.16f), (int)(c.Y - s * 0.12f), (int)(s * 0.1f), (int)(s * 0.1f), color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.04f, s * 0.72f, s * 0.48f), 0.25f, 6, color);
                Raylib.DrawCircleV(c + new Vector2(0, s * 0.16f), s * 0.07f, dark);
                break;
            case "star":
                Star(c, s * 0.48f, s * 0.2f, color);
                break;
            case "bone":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.09f, s * 0.6f, s * 0.18f), 0.5f, 6, color);
                // The sign pairs place one knob at each of the shaft's four corners.
                foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
                    foreach (var sy in (ReadOnlySpan<float>)[-1f, 1f])
                        Raylib.DrawCircleV(c + new Vector2(sx * s * 0.33f, sy * s * 0.1f), s * 0.12f, color);
                break;
            case "arrow-left":
            case "arrow-right":
                {
                    float dir = name == "arrow-left" ? -1f : 1f;
                    var tip = c + new Vector2(dir * s * 0.4f, 0);
                    var back = c + new Vector2(dir * s * 0.02f, 0);
                    Tri(tip, back + new Vector2(0, -s * 0.34f), back + new Vector2(0, s * 0.34f), color);
                    // A rectangle starts at its left edge, so mirroring needs another start: the
                    // left arrow's shaft runs from -0.02 to 0.36, the right arrow's from -0.36 to
                    // 0.02. Both overlap the head's base by nothing but end exactly on it.
                    var shaftX = dir < 0 ? back.X : c.X - s * 0.36f;
                    Raylib.DrawRectangleRec(new Rectangle(shaftX, c.Y - s * 0.11f, s * 0.38f, s * 0.22f), color);
                    break;
                }
            case "flag":
                {
                    // a finish flag: pole and a chequered cloth
                    Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.42f, s * 0.07f, s * 0.84f), dark);
                    // The cloth starts at the pole's right edge, -0.3 + 0.07 = -0.23; four cells
                    // of 0.13 make it 0.52 square.
                    float x0 = c.X - s * 0.23f, y0 = c.Y - s * 0.4f, cell = s * 0.13f;
                    for (int row = 0; row < 4; row++)
                        for (int col = 0; col < 4; col++)
                            Raylib.DrawRectangleRec(new Rectangle(x0 + col * cell, y0 + row * cell, cell, cell),
                                ((row + col) & 1) == 0 ? color : Tint(color, 1.6f));
                    break;
                }
            case "hand":
                Hand(c, s, color);
                break;
            case "check":
                Raylib.DrawLineEx(c + new Vector2(-s * 0.34f, 0), c + new Vector2(-s * 0.1f, s * 0.26f), s * 0.14f, color);
                // Starts 0.04 left of where the first stroke ends, because the lines have square
                // ends and would leave a notch at the corner.
                Raylib.DrawLineEx(c + new Vector2(-s * 0.14f, s * 0.26f), c + new Vector2(s * 0.36f, -s * 0.28f), s * 0.14f, color);
                break;
            case "close":
                Raylib.DrawLineEx(c + new Vector2(-s * 0.3f, -s * 0.3f), c + new Vector2(s * 0.3f, s * 0.3f), s * 0.14f, color);
                Raylib.DrawLineEx(c + new Vector2(s * 0.3f, -s * 0.3f), c + new Vector2(-s * 0.3f, s * 0.3f), s * 0.14f, color);
                break;
            default:
                {
                    // an unknown icon: a rounded badge with the name's first letter
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.45f, c.Y - s * 0.45f, s * 0.9f, s * 0.9f), 0.3f, 6, color);
                    // A null or empty name leaves the badge blank.
                    if (!string.IsNullOrEmpty(name))
                    {
                        var letter = Letter(name[0]);
                        float size = s * 0.6f;
                        // Half the measured size is taken off the centre, since text is placed by
                        // its top-left corner.
                        var m = font.Measure(letter, size);
                        font.Draw(letter, c - m * 0.5f, size, dark);
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// A tap: the index finger points up from the left of a fist whose other fingers show as folded knuckles,
    /// the thumb crossing in front, and two ripples over the fingertip. A finger rising from the middle of a
    /// plain fist reads as a rude gesture, so the finger sits at the side and the knuckles stay visible.
    /// </summary>
    private static void Hand(Vector2 c, float s, RlColor color)
    {
        // Maps fractions of the icon's size, measured from its centre, to pixels.
        Vector2 P(float x, float y) => c + new Vector2(x * s, y * s);
        float edge = s * 0.035f;
        var tip = P(-0.12f, -0.25f);
        var fingerBase = P(-0.12f, 0.1f);
        const float fingerR = 0.085f;
        var palm = new Rectangle(c.X - s * 0.23f, c.Y + s * 0.02f, s * 0.49f, s * 0.4f);
        var thumbA = P(-0.22f, 0.13f);
        var thumbB = P(-0.01f, 0.24f);
        const float thumbR = 0.062f;

        // the ripples of the tap
        Raylib.DrawRing(tip, s * 0.125f, s * 0.155f, 200f, 340f, 16, color);
        // Both arcs are centred on 270 degrees, straight up. The nearer one starts at 0.125, just
        // clear of the rimmed fingertip at 0.085 + 0.035 = 0.12.
        Raylib.DrawRing(tip, s * 0.195f, s * 0.225f, 212f, 328f, 16, color);

        // a dark rim first, so the hand keeps its shape on light and dark grounds and at small sizes
        var rim = Shade(color, 0.5f);
        // The rims of finger, palm and knuckles all go down before any fill, so the fills hide
        // them where parts join and only the outer contour stays dark.
        Capsule(tip, fingerBase, s * fingerR + edge, rim);
        Raylib.DrawRectangleRounded(Grow(palm, edge), 0.45f, 8, rim);
        // Knuckles sit at x 0.02, 0.105 and 0.19; the fill loop below must use the same positions,
        // and the creases fall about midway between them.
        for (int i = 0; i < 3; i++) Raylib.DrawCircleV(P(0.02f + i * 0.085f, 0.05f), s * 0.062f + edge, rim);

        Raylib.DrawRectangleRounded(palm, 0.45f, 8, color);
        for (int i = 0; i < 3; i++) Raylib.DrawCircleV(P(0.02f + i * 0.085f, 0.05f), s * 0.062f, color);
        // creases between the folded fingers
        for (int i = 0; i < 2; i++)
            Raylib.DrawLineEx(P(0.062f + i * 0.085f, 0.02f), P(0.062f + i * 0.085f, 0.14f), edge * 0.8f, rim);
        Capsule(tip, fingerBase, s * fingerR, color);
        // The thumb's rim comes after the other fills, so it stays visible across the palm and
        // sets the thumb in front.
        Capsule(thumbA, thumbB, s * thumbR + edge * 0.7f, rim);
        Capsule(thumbA, thumbB, s * thumbR, color);
    }

    private static void Capsule(Vector2 a, Vector2 b, float radius, RlColor color)
    {
        // Line thickness is the full width, so twice the radius; the discs round off the square
        // ends.
        Raylib.DrawLineEx(a, b, radius * 2f, color);
        Raylib.DrawCircleV(a, radius, color);
        Raylib.DrawCircleV(b, radius, color);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2f, r.Height + by * 2f);

    /// <summary>
    /// Built once, so drawing a badge each frame creates no new string.
    /// </summary>
    private static readonly string[] Letters = BuildLetters();

    private static string[] BuildLetters()
    {
        var a = new string[128];
        // Entries below 32 are control characters and stay null, which Letter turns into a
        // question mark.
        for (int i = 32; i < 128; i++) a[i] = char.ToUpperInvariant((char)i).ToString();
        return a;
    }

    /// <summary>
    /// The range test must come first, as it guards the index: 'g' gives "G", 'é' gives "?".
    /// </summary>
    private static string Letter(char c) => c < 128 && Letters[c] != null ? Letters[c] : "?";

    /// <summary>A triangle in any order (raylib fills only counter-clockwise ones on screen).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // With y pointing down, a positive cross product means clockwise on screen: (0,0), (1,0),
        // (0,1) gives 1, so b and c are swapped. Zero means the points are in line and there is no
        // area to fill.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    private static void Star(Vector2 c, float outer, float inner, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points are the tips, odd ones the
            // notches between them.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        // A fan from the centre fills the concave outline; the modulo joins the last point back to
        // the first.
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], color);
    }

    /// <summary>
    /// Fractions are dropped, so 255 at 0.5 gives 127. There is no clamp: k must stay within 0 to
    /// 1. Alpha is kept.
    /// </summary>
    public static RlColor Shade(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>
    /// Meant for factors above 1, so each channel stops at 255: 200 at 1.6 would be 320.
    /// </summary>
    public static RlColor Tint(RlColor c, float k) =>
        new((byte)Math.Min(255, c.R * k), (byte)Math.Min(255, c.G * k), (byte)Math.Min(255, c.B * k), c.A);
}
