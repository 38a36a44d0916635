using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// The game's icon: a cream paw on a warm rounded square, painted by the icon painter. The window wears it, and
/// the release writes it to files. Painting needs the window's drawing context.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes handed to the window (the system picks the one it shows).</summary>
    public static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128];

    private static readonly RlColor Ground = new(226, 112, 74, 255);
    private static readonly RlColor Rim = new(170, 72, 44, 255);
    private static readonly RlColor Paw = new(255, 244, 226, 255);

    /// <summary>
    /// The icon painted at <paramref name="side"/> pixels; smaller sizes are scaled down from it (see
    /// <see cref="Scaled"/>), which smooths the shapes' edges without multisampling.
    /// </summary>
    public static Image Paint(int side)
    {
        var target = Raylib.LoadRenderTexture(side, side);
        using var font = new FontSet(null);
        Raylib.BeginTextureMode(target);
        // the ground's own colour, transparent: scaling down then blends no dark fringe into the edge
        Raylib.ClearBackground(new RlColor(Ground.R, Ground.G, Ground.B, (byte)0));
        float pad = side * 0.04f, inner = side - 2 * pad, rim = side * 0.025f;
        Raylib.DrawRectangleRounded(new Rectangle(pad, pad, inner, inner), 0.36f, 24, Rim);
        Raylib.DrawRectangleRounded(new Rectangle(pad + rim, pad + rim * 0.4f, inner - 2 * rim, inner - 2 * rim), 0.36f, 24, Ground);
        IconPainter.Draw("paw", new Rectangle(side * 0.13f, side * 0.15f, side * 0.74f, side * 0.74f), Paw, font);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // a texture's rows run bottom to top
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>A copy of <paramref name="painted"/> at <paramref name="size"/> pixels a side.</summary>
    public static Image Scaled(Image painted, int size)
    {
        var copy = Raylib.ImageCopy(painted);
        if (copy.Width != size) Raylib.ImageResize(ref copy, size, size);
        return copy;
    }

    /// <summary>Puts the icon on the open window, at each of <see cref="WindowSizes"/>.</summary>
    public static unsafe void SetOnWindow()
    {
        // the system's own icon for the app stands on macOS, where a window has none
        if (OperatingSystem.IsMacOS()) return;
        // four times the size the window shows most, twice the largest
        var painted = Paint(256);
        var images = new Image[WindowSizes.Length];
        for (int i = 0; i < images.Length; i++) images[i] = Scaled(painted, WindowSizes[i]);
        fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
        Raylib.UnloadImage(painted);
    }
}
