using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// The twelve collar meshes (collar numbers 0-11), each one mesh with vertex colours so the dog's collar slot
/// swaps a single mesh. Sized for a labrador's neck in dog units; the poser scales the slot per dog.
/// </summary>
public static class CollarMeshes
{
    public const int Count = 12;
    public const float Radius = 0.27f;

    private enum Style { Plain, Striped, Studded, Tag, Double, Dotted }

    private static readonly (uint Band, uint Accent, Style Style)[] Looks =
    [
        (0xD7263D, 0xFFD23F, Style.Tag),      // red with a gold tag
        (0x1B98E0, 0xFFFFFF, Style.Plain),
        (0x2E933C, 0xE0E0E0, Style.Studded),
        (0xF26CA7, 0xFFFFFF, Style.Dotted),
        (0x3A2E39, 0xC0C0C0, Style.Studded),  // black leather, silver studs
        (0xF49D37, 0x3A2E39, Style.Striped),
        (0x7D5BA6, 0xFFD23F, Style.Double),
        (0x00A6A6, 0xFFFFFF, Style.Striped),
        (0xFFD23F, 0xD7263D, Style.Dotted),
        (0x8C5A2B, 0xE8C27A, Style.Tag),      // brown leather, brass tag
        (0xB8E04A, 0xFFFFFF, Style.Double),   // lime: white with blue stripes read as collar 1
        (0xE4572E, 0x29335C, Style.Striped),
    ];

    private static readonly Mesh[] Meshes = Make();

    public static Mesh Get(int number) => Meshes[number];

    /// <summary>The colour of a collar's band, which it is known by.</summary>
    public static Color Band(int number) => Color.Hex(Looks[number].Band);

    public static Mesh[] All() => [.. Meshes];

    private static Mesh[] Make()
    {
        var meshes = new Mesh[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var (bandHex, accentHex, style) = Looks[i];
            var band = Color.Hex(bandHex);
            var accent = Color.Hex(accentHex);
            var b = new MeshKit.Builder();
            const int segments = 10;
            const float thick = 0.07f, height = 0.1f;
            switch (style)
            {
                case Style.Striped:
                    MeshKit.Ring(b, Radius, thick, height, segments, s => s % 2 == 0 ? band : accent);
                    break;
                case Style.Double:
                    MeshKit.Ring(b, Radius, thick, height * 0.45f, segments, _ => band, new Vector3(0, height * 0.28f, 0));
                    MeshKit.Ring(b, Radius, thick, height * 0.45f, segments, _ => accent, new Vector3(0, -height * 0.28f, 0));
                    break;
                default:
                    MeshKit.Ring(b, Radius, thick, height, segments, _ => band);
                    break;
            }
            if (style is Style.Studded or Style.Dotted)
            {
                for (int s = 0; s < segments; s++)
                {
                    float a = (s + 0.5f) * MathF.Tau / segments;
                    var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (Radius + thick * 0.5f);
                    float d = style == Style.Studded ? 0.05f : 0.04f;
                    b.Add(Part.Box(new Vector3(d, d, d), at, accent, new Vector3(0, a * MathQ.Rad2Deg, 0)));
                }
            }
            if (style == Style.Tag)
            {
                // the tag hangs at the front (+z) of the ring
                b.Add(Part.Rod(new Vector3(0.13f, 0.03f, 0.13f), new Vector3(0, -0.1f, Radius + 0.05f), accent, new Vector3(90, 0, 0)));
            }
            meshes[i] = b.ToMesh($"Collar {i}");
        }
        return meshes;
    }
}
