using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>The level-complete confetti: a burst of small coloured cards that fly up, tumble down and vanish.</summary>
public static class Confetti
{
    private const int Pieces = 28;
    private static readonly Color[] Colors = [Palette.Sun, Palette.Coral, Palette.Sky, Palette.Grass, Palette.Plum, Palette.Cream];

    public static readonly Prefab Template = new("FX Confetti", Build) { Pooled = true };

    private static void Build(GameObject root)
    {
        root.AddComponent<ConfettiBurst>().lifetime = 3f;
        // the same burst every time: a fixed pattern keeps headless runs repeatable and needs no shared random draws
        var rng = new System.Random(7);
        for (int i = 0; i < Pieces; i++)
        {
            var piece = new GameObject($"Confetti{i}", root.Transform);
            piece.Transform.LocalScale = new Vector3(0.18f, 0.02f, 0.28f);
            piece.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Color = Colors[i % Colors.Length];
            r.Emissive = true;
            float angle = i * MathF.Tau / Pieces;
            float speed = 3f + (float)rng.NextDouble() * 2.5f;
            var c = piece.AddComponent<ConfettiPiece>();
            c.velocity = new Vector3(MathF.Cos(angle) * speed * 0.6f, 6f + (float)rng.NextDouble() * 3f, MathF.Sin(angle) * speed * 0.6f);
            c.spin = new Vector3(180f + 360f * (float)rng.NextDouble(), 90f * (float)rng.NextDouble(), 240f * (float)rng.NextDouble());
            c.lifetime = 2.2f + 0.6f * (float)rng.NextDouble();
        }
    }
}
