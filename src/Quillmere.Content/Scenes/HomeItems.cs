/*
 * Defines the goods of the home shops and models each from a few coloured boxes, rods, balls,
 * cones and discs. A HomeItem bakes its parts into one mesh when constructed, and Attach hangs
 * that mesh under any parent, which serves the shop picture and the garden's kennel alike.
 * HomeItems creates both lists in its static initialisers, so first use of either bakes all twelve
 * models. Models stand on y = 0 around their own origin, which lets a floor position place them
 * directly.
 */
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>A cage or furniture item of the home shops: its name, price, model, and where it stands once bought.</summary>
public sealed class HomeItem
{
    /// <summary>
    /// Baking happens here, at once, while the prefab merely stores a callback that attaches the
    /// finished mesh whenever it is built.
    /// </summary>
    public HomeItem(string name, int price, Vector3 spot, float yaw, Part[] parts)
    {
        Name = name;
        Price = price;
        Spot = spot;
        Yaw = yaw;
        Mesh = MeshKit.Bake(name, parts);
        Prefab = new Prefab(name, root => Attach(root.Transform));
    }

    public string Name { get; }
    public int Price { get; }
    /// <summary>Floor position in the room.</summary>
    public Vector3 Spot { get; }
    /// <summary>
    /// Turn about the vertical axis in degrees. Attach applies neither this nor Spot, so whoever
    /// places the item must set both on the parent.
    /// </summary>
    public float Yaw { get; }
    /// <summary>
    /// One mesh shared by each renderer that Attach creates, so changing it alters every copy of
    /// the item.
    /// </summary>
    public Mesh Mesh { get; }
    /// <summary>The model alone, for the shop's picture.</summary>
    public Prefab Prefab { get; }

    /// <summary>Adds the model under <paramref name="parent"/> at its origin.</summary>
    public MeshRenderer Attach(Transform parent)
    {
        // A fresh child each time, so the method can be called repeatedly and the caller
        // positions, turns or scales the parent.
        var go = new GameObject("Model", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh;
        r.CastShadow = true;
        return r;
    }
}

/// <summary>
/// The six dog cages and six furniture items the home shops sell (item ids 0-5 in each list), with their
/// prices and their places in the room: each where the main framing sees it above the menu in a portrait window.
/// </summary>
public static class HomeItems
{
    /// <summary>
    /// These colours must stay above the two arrays: static initialisers run in textual order, and
    /// the part methods read them while the arrays are being filled. Below the arrays, they would
    /// still be default values when the meshes are baked.
    /// </summary>
    private static readonly Color Wood = Color.Hex(0x9C6B43);
    private static readonly Color DarkWood = Color.Hex(0x6B4226);
    private static readonly Color Wire = Color.Hex(0x8D99AE);
    private static readonly Color Cushion = Color.Hex(0xE07A5F);
    private static readonly Color Fleece = Color.Hex(0xF2E9E4);
    private static readonly Color Navy = Color.Hex(0x3D5A80);
    private static readonly Color Leaf = Color.Hex(0x4C9A5B);
    private static readonly Color Terracotta = Color.Hex(0xC65D3B);
    private static readonly Color Water = Color.Hex(0x7FC8F8);

    /// <summary>
    /// The position in the array is the item's id, so insert or reorder with care; HomeGarden also
    /// picks its kennel by index.
    /// </summary>
    public static readonly HomeItem[] Cages =
    [
        new("ROUND BED", 60, new(-8.2f, 0f, -3.0f), 20f, RoundBed(Cushion, Fleece)),
        new("CUSHION BED", 90, new(-12.2f, 0f, 3.7f), 90f, CushionBed()),
        new("WIRE CRATE", 140, new(-10.3f, 0f, -4.3f), 0f, WireCrate()),
        new("TRAVEL KENNEL", 200, new(-13.4f, 0f, -5.6f), 0f, TravelKennel()),
        new("DOG HOUSE", 280, new(-11.9f, 0f, -3.3f), 90f, DogHouse()),
        new("TIPI TENT", 360, new(-14.7f, 0f, -2.6f), 60f, Tipi()),
    ];

    /// <summary>
    /// Ids start again from 0 here, so an id means nothing without knowing which list it belongs
    /// to.
    /// </summary>
    public static readonly HomeItem[] Furniture =
    [
        new("BEAN BAG", 50, new(-10.0f, 0f, 3.6f), 60f, BeanBag()),
        new("FISH TANK", 120, new(-15.3f, 0f, -6.6f), 0f, FishTank()),
        new("SIDE TABLE", 160, new(-15.3f, 0f, 3.4f), 90f, SideTable()),
        new("TALL PLANT", 220, new(-14.2f, 0f, -6.8f), 0f, TallPlant()),
        new("TOY BASKET", 300, new(-7.6f, 0f, 4.3f), 15f, ToyBasket()),
        new("ROUND RUG", 400, new(-12.3f, 0f, 0.5f), 0f, RoundRug()),
    ];

    /// <summary>
    /// The inner pad spans 0.32 to 0.42 and the rim ends at 0.355, so the pad sinks in slightly and
    /// still shows above it.
    /// </summary>
    private static Part[] RoundBed(Color rim, Color inner) =>
    [
        Part.Rod(new(1.7f, 0.35f, 1.7f), new(0f, 0.18f, 0f), rim),
        Part.Rod(new(1.25f, 0.1f, 1.25f), new(0f, 0.37f, 0f), inner),
    ];

    /// <summary>
    /// The backrest is on the -z edge, which makes +z the open front.
    /// </summary>
    private static Part[] CushionBed() =>
    [
        Part.Box(new(1.9f, 0.28f, 1.4f), new(0f, 0.14f, 0f), Navy),
        Part.Box(new(1.6f, 0.14f, 1.1f), new(0f, 0.33f, 0f), Fleece),
        Part.Box(new(1.9f, 0.5f, 0.25f), new(0f, 0.4f, -0.6f), Navy),
    ];

    /// <summary>
    /// Three boxes for tray, bedding and roof plus twenty bars, gathered in a list because the bars
    /// come from loops.
    /// </summary>
    private static Part[] WireCrate()
    {
        var parts = new List<Part>
        {
            Part.Box(new(1.4f, 0.08f, 2f), new(0f, 0.04f, 0f), Color.Hex(0x5C677D)),
            Part.Box(new(1.2f, 0.1f, 1.6f), new(0f, 0.12f, 0f), Fleece),
            Part.Box(new(1.44f, 0.06f, 2.04f), new(0f, 1.3f, 0f), Wire),
        };
        // bars on the four sides
        for (int i = 0; i <= 6; i++)
        {
            // Seven bars per long side, a third of a unit apart from -1 to 1, which includes the
            // corners.
            float z = -1f + i * (2f / 6f);
            parts.Add(Part.Box(new(0.05f, 1.3f, 0.05f), new(0.7f, 0.65f, z), Wire));
            parts.Add(Part.Box(new(0.05f, 1.3f, 0.05f), new(-0.7f, 0.65f, z), Wire));
        }
        // Runs from 1 to 3 since the corner bars already exist; x takes -0.35, 0 and 0.35.
        for (int i = 1; i < 4; i++)
        {
            float x = -0.7f + i * 0.35f;
            parts.Add(Part.Box(new(0.05f, 1.3f, 0.05f), new(x, 0.65f, 1f), Wire));
            parts.Add(Part.Box(new(0.05f, 1.3f, 0.05f), new(x, 0.65f, -1f), Wire));
        }
        return [.. parts];
    }

    /// <summary>
    /// The upper shell is 0.04 larger than the lower and overlaps it by 0.01, so there is no gap at
    /// the seam and their side faces never coincide.
    /// </summary>
    private static Part[] TravelKennel() =>
    [
        Part.Box(new(1.3f, 0.55f, 1.7f), new(0f, 0.28f, 0f), Color.Hex(0xF4F1DE)),
        Part.Box(new(1.34f, 0.55f, 1.74f), new(0f, 0.82f, 0f), Color.Hex(0x81B29A)),
        Part.Box(new(0.8f, 0.7f, 0.06f), new(0f, 0.6f, 0.88f), Wire),
        Part.Box(new(0.5f, 0.08f, 0.3f), new(0f, 1.14f, 0f), Color.Hex(0x3D405B)),
    ];

    /// <summary>
    /// The roof boards mirror each other at x -0.42 and 0.42, tilted 40 and -40 degrees so that
    /// their inner ends meet in a ridge; swapping the signs would make a valley. Door and plate
    /// stand just proud of the front wall at z 0.8.
    /// </summary>
    private static Part[] DogHouse() =>
    [
        Part.Box(new(1.6f, 1.2f, 1.6f), new(0f, 0.6f, 0f), Color.Hex(0xD62828)),
        Part.Box(new(1.2f, 0.12f, 1.9f), new(-0.42f, 1.45f, 0f), DarkWood, new(0f, 0f, 40f)),
        Part.Box(new(1.2f, 0.12f, 1.9f), new(0.42f, 1.45f, 0f), DarkWood, new(0f, 0f, -40f)),
        Part.Box(new(0.7f, 0.8f, 0.05f), new(0f, 0.4f, 0.81f), Color.Hex(0x3A2E39)),
        Part.Box(new(0.5f, 0.16f, 0.04f), new(0f, 1.0f, 0.83f), Color.Hex(0xFFD23F)),
    ];

    /// <summary>
    /// The door flap leans back 22 degrees to follow the cone's slope, half its width (0.9) over
    /// its height (2.2). The poles reach 2.5, which leaves 0.3 showing above the tip.
    /// </summary>
    private static Part[] Tipi() =>
    [
        Part.Cone(new(1.8f, 2.2f, 1.8f), new(0f, 1.1f, 0f), Color.Hex(0xF4A261)),
        Part.Box(new(0.6f, 0.9f, 0.05f), new(0f, 0.45f, 0.55f), Color.Hex(0x3A2E39), new(-22f, 0f, 0f)),
        Part.Rod(new(0.06f, 0.6f, 0.06f), new(0.12f, 2.2f, 0f), Wood),
        Part.Rod(new(0.06f, 0.6f, 0.06f), new(-0.12f, 2.2f, 0f), Wood),
        Part.Rod(new(1.5f, 0.12f, 1.5f), new(0f, 0.06f, 0f), Cushion),
    ];

    /// <summary>
    /// Both balls share a colour so that they read as one seat, with the smaller as a backrest
    /// towards -z.
    /// </summary>
    private static Part[] BeanBag() =>
    [
        Part.Ball(new(1.5f, 0.9f, 1.5f), new(0f, 0.45f, 0f), Color.Hex(0xF4A261)),
        Part.Ball(new(1.1f, 0.8f, 0.7f), new(0f, 0.75f, -0.4f), Color.Hex(0xF4A261)),
    ];

    /// <summary>
    /// Stand, water and lid stack at 1.1 and 2.0 without gaps. The two fish are centred at x 0.41,
    /// just past the water's face at 0.4, because they would be hidden inside the box.
    /// </summary>
    private static Part[] FishTank() =>
    [
        Part.Box(new(0.9f, 1.1f, 1.8f), new(0f, 0.55f, 0f), DarkWood),
        Part.Box(new(0.8f, 0.9f, 1.7f), new(0f, 1.55f, 0f), Water),
        Part.Box(new(0.84f, 0.06f, 1.74f), new(0f, 2.03f, 0f), Color.Hex(0x3D405B)),
        Part.Box(new(0.1f, 0.16f, 0.3f), new(0.41f, 1.5f, 0.3f), Color.Hex(0xF77F00)),
        Part.Box(new(0.1f, 0.12f, 0.22f), new(0.41f, 1.75f, -0.4f), Color.Hex(0xFCBF49)),
        Part.Cone(new(0.2f, 0.5f, 0.2f), new(0.1f, 1.1f, 0.6f), Leaf),
    ];

    /// <summary>
    /// The table top ends at 1.04, exactly where the box on it begins (1.19 less half of 0.3).
    /// </summary>
    private static Part[] SideTable() =>
    [
        Part.Rod(new(1f, 0.08f, 1f), new(0f, 1.0f, 0f), Wood),
        Part.Rod(new(0.12f, 1f, 0.12f), new(0f, 0.5f, 0f), DarkWood),
        Part.Rod(new(0.6f, 0.06f, 0.6f), new(0f, 0.03f, 0f), DarkWood),
        Part.Box(new(0.35f, 0.3f, 0.55f), new(0f, 1.19f, 0f), Color.Hex(0xE63946)),
        Part.Box(new(0.02f, 0.16f, 0.16f), new(0.18f, 1.2f, 0.12f), Color.Hex(0xF1FAEE)),
    ];

    /// <summary>
    /// The stem runs from 0.4, inside the pot, to 2.0, inside the main ball of leaves, so neither
    /// end shows.
    /// </summary>
    private static Part[] TallPlant() =>
    [
        Part.Rod(new(0.8f, 0.7f, 0.8f), new(0f, 0.35f, 0f), Terracotta),
        Part.Rod(new(0.1f, 1.6f, 0.1f), new(0f, 1.2f, 0f), DarkWood),
        Part.Ball(new(1.1f, 1.1f, 1.1f), new(0f, 2.2f, 0f), Leaf),
        Part.Ball(new(0.8f, 0.8f, 0.8f), new(0.35f, 1.7f, 0.1f), Color.Hex(0x6BBF59)),
        Part.Ball(new(0.7f, 0.7f, 0.7f), new(-0.3f, 2.8f, -0.1f), Color.Hex(0x6BBF59)),
    ];

    /// <summary>
    /// The basket is a solid rod 0.6 high; toys centred a little above that are half sunk, which
    /// makes it look filled.
    /// </summary>
    private static Part[] ToyBasket() =>
    [
        Part.Rod(new(1.1f, 0.6f, 1.1f), new(0f, 0.3f, 0f), Color.Hex(0xDDA15E)),
        Part.Ball(new(0.4f, 0.4f, 0.4f), new(0.2f, 0.65f, 0.1f), Color.Hex(0xFFD23F)),
        Part.Box(new(0.6f, 0.14f, 0.14f), new(-0.15f, 0.68f, -0.1f), Color.Hex(0xF1FAEE), new(0f, 30f, 20f)),
        Part.Ball(new(0.3f, 0.3f, 0.3f), new(-0.2f, 0.66f, 0.25f), Color.Hex(0x1B98E0)),
    ];

    /// <summary>
    /// Each smaller disc ends slightly higher, at 0.04, 0.055 and 0.065. Level tops would flicker
    /// where they overlap.
    /// </summary>
    private static Part[] RoundRug() =>
    [
        Part.Disc(2.6f, 0.04f, new(0f, 0.02f, 0f), Color.Hex(0x7D5BA6)),
        Part.Disc(1.8f, 0.05f, new(0f, 0.03f, 0f), Color.Hex(0xB8A1D9)),
        Part.Disc(0.9f, 0.06f, new(0f, 0.035f, 0f), Color.Hex(0xFFF8E7)),
    ];
}
