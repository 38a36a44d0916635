/*
 * Builds the scenery behind the house from scaled primitives, under one "Garden" root that stays
 * at the origin, so positions given directly beneath it are also world positions. Build lays the
 * lawn, then calls one method each for the deck, fence, trees and beds, and adds the kennel, ball
 * and path itself. Pieces go through Static, which picks the shadow setting from mesh and height;
 * the kennel instead borrows a shop model from HomeItems. Nothing is kept afterwards, so each call
 * to Build makes another garden.
 */
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// Outside the house: a raised porch deck where the dog is petted (the petting framing looks down onto it from
/// the back door), and the garden below it with a lawn, a fence, trees, flower beds and a kennel.
/// </summary>
public static class HomeGarden
{
    /// <summary>
    /// Height of the boards' upper surface. Deck, posts, rails, steps, mat and bowl are placed from
    /// it, so changing it moves them together.
    /// </summary>
    public const float DeckTop = 2f;

    private static readonly Color Lawn = Color.Hex(0x7BC96F);
    /// <summary>
    /// Colours every third bush in the beds, not the lawn.
    /// </summary>
    private static readonly Color LawnDark = Color.Hex(0x69B85E);
    private static readonly Color Plank = Color.Hex(0xC08552);
    private static readonly Color PlankDark = Color.Hex(0xA8703F);
    private static readonly Color Rail = Color.Hex(0xFFF8EC);
    private static readonly Color Fence = Color.Hex(0xF4F1DE);
    private static readonly Color Trunk = Color.Hex(0x7F5539);
    private static readonly Color Leaves = Color.Hex(0x4C9A5B);
    private static readonly Color LeavesLight = Color.Hex(0x6BBF59);
    private static readonly Color Stone = Color.Hex(0xD8D2C4);
    private static readonly Color[] Flowers = [Color.Hex(0xFF6B6B), Color.Hex(0xFFD23F), Color.Hex(0xF26CA7), Color.Hex(0xFFFFFF)];

    public static void Build()
    {
        var garden = new GameObject("Garden").Transform;
        // A cube is one unit wide before scaling, so this covers x -57 to 13 and z 8 to 52, with
        // its top at -0.01, a hair below ground level 0.
        Static(garden, "Lawn", Mesh.Cube, new(-22f, -0.06f, 30f), new(70f, 0.1f, 44f), Lawn);
        BuildDeck(garden);
        BuildFence(garden);
        BuildTrees(garden);
        BuildBeds(garden);

        var kennel = new GameObject("Kennel", garden);
        kennel.Transform.Position = new Vector3(-13f, 0f, 17f);
        kennel.Transform.Rotation = MathQ.Euler(0f, 40f);
        kennel.Transform.LocalScale = new Vector3(1.7f);
        // Index 4 is the DOG HOUSE, so reordering Cages changes what stands here. The model is a
        // child of the kennel object and takes on its place, turn and 1.7 scale.
        HomeItems.Cages[4].Attach(kennel.Transform);
        Static(garden, "Ball", Mesh.Sphere, new(-9f, 0.35f, 15.5f), new(0.7f, 0.7f, 0.7f), Color.Hex(0x1B98E0));
        // Each stone steps 1.6 in x and 1.2 in z, from (-8.5, 21) beside the porch steps to
        // (-16.5, 15).
        for (int i = 0; i < 6; i++)
            Static(garden, "PathStone", Mesh.Cylinder, new(-8.5f - i * 1.6f, 0.02f, 21f - i * 1.2f), new(1.1f, 0.05f, 0.9f), Stone);
    }

    /// <summary>
    /// Sizes come from the four edge constants and DeckTop. In the steps' height DeckTop is
    /// multiplied first, which keeps the division in floats: i = 0 gives 1.3 and i = 1 gives 0.8,
    /// whereas (3 - i) / 4 alone would be integer division and give 0.
    /// </summary>
    private static void BuildDeck(Transform garden)
    {
        var deck = new GameObject("Porch", garden).Transform;
        // the deck from the back door (near the petting camera) out over the garden
        const float x0 = -7f, x1 = 3f, z0 = 22.5f, z1 = 31f;
        // The base fills heights 0 to 1.88 and the planks 1.88 to 2, so the walking surface ends
        // exactly at DeckTop.
        Static(deck, "DeckBase", Mesh.Cube, new((x0 + x1) / 2f, DeckTop / 2f - 0.06f, (z0 + z1) / 2f), new(x1 - x0, DeckTop - 0.12f, z1 - z0), PlankDark);
        int planks = 10;
        // 8.5 over ten planks is 0.85 each; drawing them 0.06 narrower leaves gaps through which
        // the darker base shows.
        float w = (z1 - z0) / planks;
        for (int i = 0; i < planks; i++)
            Static(deck, "Plank", Mesh.Cube, new((x0 + x1) / 2f, DeckTop - 0.06f, z0 + w * (i + 0.5f)), new(x1 - x0, 0.12f, w - 0.06f),
                i % 2 == 0 ? Plank : Color.Hex(0xC98E5B));
        // railing on the two garden sides
        for (float z = z0; z <= z1 + 0.01f; z += 1.2f) Post(deck, new(x0 + 0.1f, 0f, z));
        // Starts one step in, because the loop above has already put a post at the corner. The
        // 0.01 in both loops keeps a post that lands on the end from being lost to float rounding.
        for (float x = x0 + 1.2f; x <= x1 + 0.01f; x += 1.2f) Post(deck, new(x, 0f, z0 + 0.1f));
        // Posts are 1.1 tall, so the rails are centred on their tops at 3.1.
        Static(deck, "RailSide", Mesh.Cube, new(x0 + 0.1f, DeckTop + 1.1f, (z0 + z1) / 2f), new(0.16f, 0.12f, z1 - z0), Rail);
        Static(deck, "RailFront", Mesh.Cube, new((x0 + x1) / 2f, DeckTop + 1.1f, z0 + 0.1f), new(x1 - x0, 0.12f, 0.16f), Rail);
        // steps down to the garden path
        for (int i = 0; i < 4; i++)
            Static(deck, "Step", Mesh.Cube, new(x0 - 0.5f - i * 0.6f, DeckTop * (3 - i) / 4f - 0.2f, 23.8f), new(0.7f, 0.3f, 1.8f), Plank);
        var mat = Static(deck, "Mat", Mesh.Cube, new(-2.6f, DeckTop + 0.02f, 27f), new(2.4f, 0.04f, 1.8f), Color.Hex(0xE07A5F));
        mat.CastShadow = false;
        Static(deck, "Bowl", Mesh.Cylinder, new(-1.2f, DeckTop + 0.12f, 24.6f), new(0.6f, 0.12f, 0.6f), Color.Hex(0xD62828));
    }

    /// <summary>
    /// Callers pass y as 0; the deck height and half the post's length are added here, which stands
    /// its foot on the boards.
    /// </summary>
    private static void Post(Transform deck, Vector3 at) =>
        Static(deck, "Post", Mesh.Cube, at + new Vector3(0f, DeckTop + 0.55f, 0f), new(0.14f, 1.1f, 0.14f), Rail);

    private static void BuildFence(Transform garden)
    {
        var fence = new GameObject("Fence", garden).Transform;
        // Gives 44 pickets, from 8.5 to 51.5, each 0.5 wide with an equal gap.
        for (float z = 8.5f; z <= 52f; z += 1f)
            Static(fence, "Picket", Mesh.Cube, new(-26f, 0.8f, z), new(0.15f, 1.6f, 0.5f), Fence);
        // The length of 43.5 runs from 8.25 to 51.75, the outer edges of the first and last
        // picket. At x -25.9 the rails lie against the house side of the pickets.
        Static(fence, "RailHigh", Mesh.Cube, new(-25.9f, 1.2f, 30f), new(0.1f, 0.14f, 43.5f), Fence);
        Static(fence, "RailLow", Mesh.Cube, new(-25.9f, 0.45f, 30f), new(0.1f, 0.14f, 43.5f), Fence);
    }

    private static void BuildTrees(Transform garden)
    {
        (float X, float Z, float S)[] trees =
        [
            (-30f, 12f, 1.3f), (-31f, 20f, 1.6f), (-29.5f, 28f, 1.2f), (-32f, 36f, 1.7f), (-30f, 45f, 1.4f),
            (-18f, 11f, 1.0f), (-21f, 38f, 1.1f), (-36f, 24f, 1.8f), (-10f, 44f, 1.2f),
        ];
        foreach (var (x, z, s) in trees)
        {
            // The tree object holds the ground position and its parts are placed relative to it. S
            // multiplies offsets as well as sizes, so a tree of any S keeps its proportions: at
            // 1.6 the crown's centre rises from 4 to 6.4.
            var tree = new GameObject("Tree", garden).Transform;
            tree.Position = new Vector3(x, 0f, z);
            Static(tree, "Trunk", Mesh.Cylinder, new(0f, 1.6f * s, 0f), new(0.5f * s, 1.6f * s, 0.5f * s), Trunk);
            Static(tree, "Crown", Mesh.Sphere, new(0f, 4f * s, 0f), new(3.4f * s, 3.2f * s, 3.4f * s), Leaves);
            Static(tree, "CrownTop", Mesh.Sphere, new(0.4f * s, 5.2f * s, 0.2f * s), new(2.2f * s, 2f * s, 2.2f * s), LeavesLight);
        }
    }

    private static void BuildBeds(Transform garden)
    {
        var beds = new GameObject("FlowerBeds", garden).Transform;
        Static(beds, "Bed", Mesh.Cube, new(-24.6f, 0.12f, 24f), new(1.8f, 0.24f, 22f), Color.Hex(0x8B5E3C));
        for (int i = 0; i < 18; i++)
        {
            // Eighteen bushes run from 13.8 to 34.2, inside the bed's 13 to 35; changing the count
            // or spacing means resizing the bed.
            float z = 13.8f + i * 1.2f;
            Static(beds, "Bush", Mesh.Sphere, new(-24.6f, 0.55f, z), new(1f, 0.8f, 1f), i % 3 == 0 ? LawnDark : Leaves);
            // Set 0.5 nearer the house than its bush, so the foliage does not hide it. Four flower
            // colours against a three-step bush pattern repeat only after twelve.
            Static(beds, "Flower", Mesh.Sphere, new(-24.1f, 0.95f, z + 0.4f), new(0.32f, 0.32f, 0.32f), Flowers[i % Flowers.Length]);
        }
        Static(beds, "Pond", Mesh.Cylinder, new(-17f, 0.02f, 28f), new(4.2f, 0.05f, 3f), Color.Hex(0x7FC8F8)).Emissive = false;
    }

    // the garden's boxes (lawn, deck, fence) cast no shadow: only its round shapes taller than a stone do
    private static MeshRenderer Static(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color) =>
        MainScene.Primitive(parent, name, mesh, position, scale, color, castShadow: mesh != Mesh.Cube && scale.Y > 0.3f);
}
