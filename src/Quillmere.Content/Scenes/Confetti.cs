using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The level-complete confetti: three waves of coloured cards shot up around the dog that flutter down
/// slowly, so the shower lasts through the camera's swoop to the result screen and reads on a phone-sized
/// window.
/// </summary>
public static class Confetti
{
    public const int Pieces = 96;
    /// <summary>Seconds the whole shower lasts; the result screen shows four seconds after the finish.</summary>
    public const float Seconds = 5.6f;
    private static readonly Color[] Colors = [Palette.Sun, Palette.Coral, Palette.Sky, Palette.Grass, Palette.Plum, Palette.Cream];

    public static readonly Prefab Template = new("FX Confetti", Build) { Pooled = true };

    private static void Build(GameObject root)
    {
        root.AddComponent<ConfettiBurst>().lifetime = Seconds;
        // the same burst every time: a fixed pattern keeps headless runs repeatable and needs no shared random draws
        var rng = new System.Random(7);
        for (int i = 0; i < Pieces; i++)
        {
            float R() => (float)rng.NextDouble();
            var piece = new GameObject($"Confetti{i}", root.Transform);
            piece.Transform.LocalScale = new Vector3(0.32f, 0.03f, 0.46f);
            piece.Transform.LocalPosition = new Vector3((R() - 0.5f) * 1.5f, 0.6f, (R() - 0.5f) * 1.5f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Color = Colors[i % Colors.Length];
            r.Emissive = true;
            float angle = i * 2.39996f; // the golden angle spreads each wave evenly round the dog
            float speed = 1.5f + R() * 3f;
            var c = piece.AddComponent<ConfettiPiece>();
            int wave = i % 3;
            c.delay = wave * 0.45f;
            c.velocity = new Vector3(MathF.Cos(angle) * speed, 11f + R() * 3f, MathF.Sin(angle) * speed * 0.7f);
            c.spin = new Vector3(180f + 360f * R(), 90f * R(), 240f * R());
            c.fallSpeed = 0.9f + R() * 0.4f;
            c.sway = 0.6f + R() * 0.8f;
            c.swayPhase = R() * MathF.Tau;
            c.lifetime = Seconds - c.delay - 0.3f * R();
        }
    }
}
