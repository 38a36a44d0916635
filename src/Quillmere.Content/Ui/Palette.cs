using Quillmere.Engine;

namespace Quillmere.Content.Ui;

/// <summary>The game's colours, so every screen reads as one game.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex(0x2B2D42);
    public static readonly Color Cream = Color.Hex(0xFFF8E7);
    public static readonly Color Sun = Color.Hex(0xFFC93C);
    public static readonly Color Grass = Color.Hex(0x5CC26A);
    public static readonly Color Sky = Color.Hex(0x4DA8DA);
    public static readonly Color Coral = Color.Hex(0xFF6B6B);
    /// <summary>A deep, saturated red for a loss that must read at a glance over the grey street.</summary>
    public static readonly Color Loss = Color.Hex(0xE0161B);
    public static readonly Color Plum = Color.Hex(0x7D5BA6);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
}
