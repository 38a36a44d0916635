using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// The UI font: DejaVu Sans Bold from the game's own folder, on every system; raylib's built-in font only when
/// that file is missing or unreadable (said once in the log).
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>The font's file name in the game's folder, beside its licence.</summary>
    public const string BundledFile = "fonts/DejaVuSans-Bold.ttf";
    private const int BaseSize = 72;

    /// <summary>Where the game's font is: relative to the game, not to the working folder or the system.</summary>
    public static string BundledPath => Path.Combine(AppContext.BaseDirectory, BundledFile);

    private readonly bool owned;

    /// <summary>The font in <paramref name="path"/>, or the built-in one when null.</summary>
    public FontSet(string? path)
    {
        if (path != null && File.Exists(path))
        {
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                owned = true;
                IsTrueType = true;
                var tex = f.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                f.Texture = tex;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                return;
            }
        }
        if (path != null) Log.Warning($"UI font {Log.Quote(path)} could not be loaded; the built-in font is used");
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }
    public bool IsTrueType { get; }

    /// <summary>Letter spacing in pixels for a size (the built-in bitmap font needs some).</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text, topLeft, size, Spacing(size), color);

    // one reused UTF-8 buffer for text that comes as characters, not a string (the coin counter)
    private byte[] utf8 = new byte[64];

    /// <summary>Takes the text that the next <see cref="MeasureSet"/> and <see cref="DrawSet"/> calls use (no string needed).</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
    }

    public unsafe Vector2 MeasureSet(float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public unsafe void DrawSet(Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    // ASCII, Latin-1 and the few symbols our screens use
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2212, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713, 0x2717]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
