using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// The street's props as baked meshes, each made once and shared by every copy. Sizes are world units: a
/// labrador is about 2.7 long, the street band 24 wide.
/// </summary>
public static class PropMeshes
{
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly object Gate = new();

    public static readonly Color Wood = Color.Hex(0xB07A48);
    public static readonly Color DarkWood = Color.Hex(0x7A5230);
    public static readonly Color Iron = Color.Hex(0x3D4450);
    public static readonly Color Leaf = Color.Hex(0x3F9E4D);
    public static readonly Color LeafLight = Color.Hex(0x62BE5E);
    public static readonly Color PeeYellow = Color.Hex(0xF2D13A);
    public static readonly Color PoopBrown = Color.Hex(0x6B4423);
    public static readonly Color MudBrown = Color.Hex(0x5A4030);
    public static readonly Color Gold = Color.Hex(0xFFC93C);
    public static readonly Color Marker = Color.Hex(0x38D6F5);

    private static Mesh Get(string name, Func<List<Part>> parts)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var m)) Cache[name] = m = MeshKit.Bake(name, parts());
            return m;
        }
    }

    private static Mesh Get(string name, Action<MeshKit.Builder> build)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var m))
            {
                var b = new MeshKit.Builder();
                build(b);
                Cache[name] = m = b.ToMesh(name);
            }
            return m;
        }
    }

    // meshes that depend on a number, found again by kind and number: a long street asks for them thousands of
    // times, and building the name and the baking closure for each ask would be garbage
    private static readonly Dictionary<(string Kind, float A, float B), Mesh> ByNumber = new();

    private static Mesh? Known(string kind, float a, float b)
    {
        lock (Gate) return ByNumber.TryGetValue((kind, a, b), out var m) ? m : null;
    }

    private static Mesh Keep(string kind, float a, float b, Mesh mesh)
    {
        lock (Gate) ByNumber[(kind, a, b)] = mesh;
        return mesh;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- targets ----

    public static Mesh Target(GameData.DogTargetType kind) => kind switch
    {
        GameData.DogTargetType.bench => Bench,
        GameData.DogTargetType.bin => Bin,
        GameData.DogTargetType.bush => Bush,
        GameData.DogTargetType.lamp => Lamp,
        GameData.DogTargetType.mailbox => Mailbox,
        GameData.DogTargetType.tree => Tree,
        _ => GrassFresh,
    };

    public static Mesh Bench => Get("bench", () =>
    [
        Part.Box(V(3.6f, 0.18f, 1.1f), V(0, 0.9f, 0), Wood),
        Part.Box(V(3.6f, 0.8f, 0.16f), V(0, 1.45f, -0.55f), Wood, V(-12, 0, 0)),
        Part.Box(V(0.2f, 0.9f, 1.0f), V(-1.5f, 0.45f, 0), Iron),
        Part.Box(V(0.2f, 0.9f, 1.0f), V(1.5f, 0.45f, 0), Iron),
        Part.Box(V(0.16f, 0.9f, 0.14f), V(-1.5f, 1.3f, -0.55f), Iron),
        Part.Box(V(0.16f, 0.9f, 0.14f), V(1.5f, 1.3f, -0.55f), Iron),
    ]);

    public static Mesh Bin => Get("bin", () =>
    [
        Part.Rod(V(1.1f, 1.5f, 1.1f), V(0, 0.75f, 0), Color.Hex(0x2E8B57)),
        Part.Rod(V(1.25f, 0.15f, 1.25f), V(0, 1.55f, 0), Color.Hex(0x246B45)),
        Part.Box(V(0.5f, 0.1f, 0.12f), V(0, 1.68f, 0), Iron),
    ]);

    public static Mesh Bush => Get("bush", () =>
    [
        Part.Ball(V(2.4f, 1.8f, 2.2f), V(0, 0.9f, 0), Leaf),
        Part.Ball(V(1.5f, 1.3f, 1.5f), V(0.8f, 1.2f, 0.3f), LeafLight),
        Part.Ball(V(1.4f, 1.2f, 1.4f), V(-0.8f, 1.1f, -0.3f), LeafLight),
        Part.Ball(V(0.3f, 0.3f, 0.3f), V(0.5f, 1.9f, 0.5f), Color.Hex(0xF25F5C)),
        Part.Ball(V(0.3f, 0.3f, 0.3f), V(-0.6f, 1.7f, 0.6f), Color.Hex(0xF25F5C)),
    ]);

    public static Mesh Lamp => Get("lamp", () =>
    [
        Part.Rod(V(0.8f, 0.3f, 0.8f), V(0, 0.15f, 0), Iron),
        Part.Rod(V(0.28f, 5.2f, 0.28f), V(0, 2.7f, 0), Iron),
        Part.Box(V(1.6f, 0.2f, 0.25f), V(0.6f, 5.2f, 0), Iron),
        Part.Box(V(0.8f, 0.35f, 0.7f), V(1.2f, 5.05f, 0), Color.Hex(0xFFF1B5)),
    ]);

    public static Mesh Mailbox => Get("mailbox", () =>
    [
        Part.Rod(V(0.22f, 1.3f, 0.22f), V(0, 0.65f, 0), DarkWood),
        Part.Box(V(0.8f, 0.7f, 1.3f), V(0, 1.55f, 0), Color.Hex(0x2F6FDE)),
        Part.Rod(V(0.8f, 1.3f, 0.7f), V(0, 1.9f, 0), Color.Hex(0x2F6FDE), V(90, 0, 0)),
        Part.Box(V(0.08f, 0.5f, 0.12f), V(0.45f, 2.0f, -0.4f), Color.Hex(0xE63946)),
    ]);

    public static Mesh Tree => Get("tree", () =>
    [
        Part.Rod(V(0.6f, 3.2f, 0.6f), V(0, 1.6f, 0), DarkWood),
        Part.Ball(V(3.6f, 3.0f, 3.6f), V(0, 4.0f, 0), Leaf),
        Part.Ball(V(2.4f, 2.2f, 2.4f), V(0.9f, 5.0f, 0.4f), LeafLight),
        Part.Ball(V(2.2f, 2.0f, 2.2f), V(-0.9f, 4.8f, -0.5f), LeafLight),
    ]);

    /// <summary>The highlight of a fresh target: a bright ring on the ground.</summary>
    public static Mesh MarkerRing => Get("marker ring", b => MeshKit.Ring(b, 2.3f, 0.28f, 0.06f, 16, _ => Marker));

    /// <summary>The walked dog's ground ring: white, so every coat stands out from the slabs.</summary>
    public static Mesh HeroRing => Get("hero ring", b => MeshKit.Ring(b, 1.75f, 0.2f, 0.04f, 20, _ => Color.Hex(0xFFFFFF)));

    /// <summary>A pin pointing down at a fresh target from above it, in the marker's colour.</summary>
    public static Mesh MarkerPin => Get("marker pin", () =>
    [
        Part.Cone(V(1.3f, 1.5f, 1.3f), V(0, 0, 0), Marker, V(180, 0, 0)),
        Part.Ball(V(1.05f, 1.05f, 1.05f), V(0, 0.9f, 0), Marker),
    ]);

    /// <summary>A green tick above a used target: done.</summary>
    public static Mesh DoneTick => Get("done tick", () =>
    [
        // a white edge behind the green, so the tick reads on grass and pavement alike
        Part.Box(V(0.78f, 1.38f, 0.14f), V(-0.45f, 0.05f, -0.12f), Color.Hex(0xFFFFFF), V(0, 0, 40)),
        Part.Box(V(0.78f, 2.28f, 0.14f), V(0.38f, 0.45f, -0.12f), Color.Hex(0xFFFFFF), V(0, 0, -35)),
        Part.Box(V(0.5f, 1.1f, 0.2f), V(-0.45f, 0.05f, 0), Color.Hex(0x3CCB5A), V(0, 0, 40)),
        Part.Box(V(0.5f, 2.0f, 0.2f), V(0.38f, 0.45f, 0), Color.Hex(0x3CCB5A), V(0, 0, -35)),
    ]);

    /// <summary>The warning ring around a fresh hazard, sized for its kind.</summary>
    public static Mesh WarningRing(bool mud) => Known("warningRing", mud ? 1f : 0f, 0f) ?? Keep("warningRing", mud ? 1f : 0f, 0f, BakeWarningRing(mud));

    private static Mesh BakeWarningRing(bool mud) => Get(mud ? "warning ring mud" : "warning ring poop", b =>
        MeshKit.Ring(b, mud ? 2.9f : 1.7f, 0.24f, 0.06f, 14, i => i % 2 == 0 ? Color.Hex(0xFF6B35) : Color.Hex(0xFFD23F)));

    /// <summary>The wet patch beside a used target.</summary>
    public static Mesh WetSpot => Get("wet spot", () =>
    [
        Part.Disc(1.5f, 0.04f, V(0, 0.03f, 0), PeeYellow.Scaled(0.92f)),
        Part.Disc(0.8f, 0.04f, V(0.6f, 0.035f, 0.4f), PeeYellow.Scaled(0.92f)),
    ]);

    public static Mesh GrassFresh => Get("grass fresh", () =>
    [
        Part.Box(V(4.2f, 0.12f, 4.2f), V(0, 0.06f, 0), Color.Hex(0x4FB548)),
        Part.Cone(V(0.4f, 0.6f, 0.4f), V(-1.2f, 0.4f, -1.1f), LeafLight),
        Part.Cone(V(0.4f, 0.7f, 0.4f), V(1.3f, 0.45f, 0.9f), LeafLight),
        Part.Cone(V(0.4f, 0.6f, 0.4f), V(0.9f, 0.4f, -1.4f), LeafLight),
        Part.Cone(V(0.4f, 0.5f, 0.4f), V(-1.4f, 0.35f, 1.2f), LeafLight),
        Part.Ball(V(0.3f, 0.3f, 0.3f), V(-0.5f, 0.3f, 1.5f), Color.Hex(0xFFE066)),
        Part.Ball(V(0.3f, 0.3f, 0.3f), V(1.5f, 0.3f, -0.2f), Color.Hex(0xFF8FAB)),
    ]);

    public static Mesh GrassUsed => Get("grass used", () =>
    [
        Part.Box(V(4.2f, 0.12f, 4.2f), V(0, 0.06f, 0), Color.Hex(0x6D9A45)),
        Part.Cone(V(0.4f, 0.3f, 0.4f), V(-1.2f, 0.25f, -1.1f), Color.Hex(0x7FA84F)),
        Part.Cone(V(0.4f, 0.35f, 0.4f), V(1.3f, 0.25f, 0.9f), Color.Hex(0x7FA84F)),
    ]);

    // ---- hazards ----

    public static Mesh PoopPile => Get("poop pile", () =>
    [
        Part.Rod(V(1.3f, 0.35f, 1.3f), V(0, 0.18f, 0), PoopBrown),
        Part.Rod(V(0.95f, 0.32f, 0.95f), V(0.05f, 0.5f, 0), PoopBrown.Scaled(1.1f)),
        Part.Rod(V(0.6f, 0.28f, 0.6f), V(0, 0.78f, 0.05f), PoopBrown),
        Part.Cone(V(0.35f, 0.35f, 0.35f), V(0, 1.05f, 0), PoopBrown.Scaled(1.1f)),
    ]);

    /// <summary>A stinky pile in the street: the pile plus green fumes, so it reads as a hazard.</summary>
    public static Mesh PoopHazard => Get("poop hazard", b =>
    {
        var pile = PoopPile;
        AddScaled(b, pile, 1.3f);
        var fume = Color.Hex(0x9BE15D);
        b.Add(Part.Box(V(0.12f, 0.7f, 0.12f), V(-0.5f, 2.0f, 0), fume, V(0, 0, 15)));
        b.Add(Part.Box(V(0.12f, 0.7f, 0.12f), V(0.1f, 2.2f, 0.2f), fume, V(0, 0, -15)));
        b.Add(Part.Box(V(0.12f, 0.7f, 0.12f), V(0.6f, 1.9f, -0.2f), fume, V(0, 0, 15)));
    });

    public static Mesh PoopSquashed => Get("poop squashed", () =>
    [
        Part.Disc(2.0f, 0.08f, V(0, 0.05f, 0), PoopBrown.Scaled(0.85f)),
        Part.Disc(0.9f, 0.08f, V(0.9f, 0.05f, 0.6f), PoopBrown.Scaled(0.85f)),
    ]);

    public static Mesh Mud => Get("mud", () =>
    [
        Part.Disc(4.2f, 0.08f, V(0, 0.05f, 0), MudBrown),
        Part.Disc(2.4f, 0.08f, V(1.6f, 0.055f, 1.0f), MudBrown),
        Part.Disc(2.0f, 0.08f, V(-1.5f, 0.055f, -0.9f), MudBrown),
        Part.Ball(V(0.4f, 0.2f, 0.4f), V(0.4f, 0.1f, 0.3f), MudBrown.Scaled(1.25f)),
        Part.Ball(V(0.3f, 0.16f, 0.3f), V(-0.8f, 0.1f, -0.2f), MudBrown.Scaled(1.25f)),
    ]);

    public static Mesh MudUsed => Get("mud used", () =>
    [
        Part.Disc(4.2f, 0.08f, V(0, 0.05f, 0), MudBrown.Scaled(1.2f)),
        Part.Disc(2.4f, 0.08f, V(1.6f, 0.055f, 1.0f), MudBrown.Scaled(1.2f)),
        Part.Box(V(0.3f, 0.04f, 0.35f), V(0.2f, 0.1f, 0.9f), MudBrown.Scaled(0.7f)),
        Part.Box(V(0.3f, 0.04f, 0.35f), V(-0.3f, 0.1f, 1.8f), MudBrown.Scaled(0.7f)),
    ]);

    /// <summary>A faint dashed circle lying on the ground: the reach of a hazard's pull.</summary>
    public static Mesh PullRing(float radius) => Known("pullRing", radius, 0f) ?? Keep("pullRing", radius, 0f, BakePullRing(radius));

    private static Mesh BakePullRing(float radius) => Get("pull ring " + radius.ToString(System.Globalization.CultureInfo.InvariantCulture), b =>
    {
        const int dashes = 18;
        var c = Color.Hex(0xC98A5B);
        float r0 = radius - 0.12f, r1 = radius + 0.12f;
        for (int i = 0; i < dashes; i++)
        {
            float a0 = (i + 0.2f) * MathF.Tau / dashes, a1 = (i + 0.75f) * MathF.Tau / dashes;
            Vector3 P(float r, float a) => V(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            // counter-clockwise seen from above
            b.Quad(P(r0, a1), P(r0, a0), P(r1, a0), P(r1, a1), c);
        }
    });

    // ---- pickups and spawned things ----

    /// <summary>A coin standing on its edge, facing +z; the spinner turns it.</summary>
    public static Mesh Coin => Get("coin", () =>
    [
        Part.Rod(V(1.4f, 0.22f, 1.4f), V(0, 0, 0), Gold, V(90, 0, 0)),
        Part.Box(V(0.35f, 0.7f, 0.3f), V(0, 0, 0), Color.Hex(0xFFE58A)),
    ]);

    public static Mesh PeePuddle => Get("pee puddle", () =>
    [
        Part.Disc(1.4f, 0.05f, V(0, 0.04f, 0), PeeYellow),
        Part.Disc(0.7f, 0.05f, V(0.5f, 0.045f, 0.4f), PeeYellow),
    ]);

    public static Mesh ConfettiPiece(int colour) => Known("confettiPiece", colour, 0f) ?? Keep("confettiPiece", colour, 0f, BakeConfettiPiece(colour));

    private static Mesh BakeConfettiPiece(int colour) => Get("confetti " + colour, () =>
    [
        Part.Box(V(0.35f, 0.05f, 0.22f), Vector3.Zero, ConfettiColours[colour % ConfettiColours.Length]),
    ]);

    public static readonly Color[] ConfettiColours =
    [
        Color.Hex(0xFF595E), Color.Hex(0xFFCA3A), Color.Hex(0x8AC926), Color.Hex(0x1982C4), Color.Hex(0x6A4C93), Color.Hex(0xFF8FAB),
    ];

    // ---- leash ----

    /// <summary>
    /// A hand holding a reel leash: the red reel case with its thumb button and cord nozzle at +z (the
    /// attachment point), the grip loop behind it and a fist with a sleeve cuff on the grip, so it reads as the
    /// player's own hand from the high street view.
    /// </summary>
    public static Mesh LeashHandle => Get("leash handle", b =>
    {
        var red = Color.Hex(0xE63946);
        var dark = Color.Hex(0x2B2D42);
        var skin = Color.Hex(0xF2C29B);
        b.Add(Part.Ball(V(1.15f, 0.8f, 1.5f), V(0, 0, 0.45f), red));
        b.Add(Part.Box(V(0.7f, 0.12f, 0.9f), V(0, 0.36f, 0.45f), red.Scaled(1.12f)));
        b.Add(Part.Box(V(0.34f, 0.2f, 0.4f), V(0, 0.44f, 0.05f), Color.Hex(0xFFCA3A)));
        b.Add(Part.Rod(V(0.34f, 0.4f, 0.34f), V(0, 0, 1.25f), dark, V(90, 0, 0)));
        MeshKit.Ring(b, 0.5f, 0.2f, 0.34f, 10, _ => dark, V(0, -0.05f, -0.55f));
        // the fist wraps the back of the loop; the cuff trails toward the player
        b.Add(Part.Ball(V(0.8f, 0.62f, 0.7f), V(0, 0.05f, -0.95f), skin));
        b.Add(Part.Ball(V(0.28f, 0.26f, 0.5f), V(0.3f, 0.22f, -0.62f), skin, V(0, -20, 0)));
        b.Add(Part.Rod(V(0.72f, 0.7f, 0.72f), V(0, 0.05f, -1.55f), Color.Hex(0x3A6EA5), V(90, 0, 0)));
    });

    // ---- crossings ----

    public static readonly Color[] CarColours =
    [
        Color.Hex(0xE63946), Color.Hex(0x1D70B8), Color.Hex(0xF4A261), Color.Hex(0x2A9D8F), Color.Hex(0x8E5AA8),
    ];

    /// <summary>A small car facing +z (its forward axis).</summary>
    public static Mesh Car(int colour) => Known("car", colour, 0f) ?? Keep("car", colour, 0f, BakeCar(colour));

    private static Mesh BakeCar(int colour) => Get("car " + colour, () =>
    {
        var c = CarColours[colour % CarColours.Length];
        var glass = Color.Hex(0x9FD3EA);
        var tyre = Color.Hex(0x222222);
        return
        [
            Part.Box(V(3.2f, 1.2f, 6.0f), V(0, 1.0f, 0), c),
            Part.Box(V(2.8f, 1.1f, 3.0f), V(0, 2.15f, -0.4f), c.Scaled(0.9f)),
            Part.Box(V(2.6f, 0.9f, 0.1f), V(0, 2.15f, 1.12f), glass, V(-20, 0, 0)),
            Part.Box(V(2.9f, 0.7f, 2.6f), V(0, 2.2f, -0.5f), glass),
            Part.Box(V(2.84f, 1.12f, 2.4f), V(0, 2.15f, -0.5f), c.Scaled(0.9f)),
            Part.Rod(V(1.1f, 0.5f, 1.1f), V(-1.55f, 0.55f, 1.9f), tyre, V(0, 0, 90)),
            Part.Rod(V(1.1f, 0.5f, 1.1f), V(1.55f, 0.55f, 1.9f), tyre, V(0, 0, 90)),
            Part.Rod(V(1.1f, 0.5f, 1.1f), V(-1.55f, 0.55f, -1.9f), tyre, V(0, 0, 90)),
            Part.Rod(V(1.1f, 0.5f, 1.1f), V(1.55f, 0.55f, -1.9f), tyre, V(0, 0, 90)),
            Part.Box(V(0.6f, 0.3f, 0.1f), V(-1.1f, 1.1f, 3.0f), Color.Hex(0xFFF6C2)),
            Part.Box(V(0.6f, 0.3f, 0.1f), V(1.1f, 1.1f, 3.0f), Color.Hex(0xFFF6C2)),
        ];
    });

    /// <summary>A traffic light post with a dark two-lamp head; the lit lamps are separate objects.</summary>
    public static Mesh StoplightPost => Get("stoplight post", () =>
    [
        Part.Rod(V(0.3f, 4.2f, 0.3f), V(0, 2.1f, 0), Iron),
        Part.Box(V(0.9f, 1.9f, 0.8f), V(0, 4.9f, 0), Color.Hex(0x2B2D42)),
        Part.Box(V(0.55f, 0.55f, 0.1f), V(0, 5.35f, 0.41f), Color.Hex(0x4A1F1F)),
        Part.Box(V(0.55f, 0.55f, 0.1f), V(0, 4.45f, 0.41f), Color.Hex(0x1F3A24)),
        // a cap on top so the lamp reads from high above
        Part.Box(V(1.0f, 0.12f, 0.9f), V(0, 5.9f, 0), Color.Hex(0x2B2D42)),
    ]);

    public static Mesh LampLit(bool red) => Known("lampLit", red ? 1f : 0f, 0f) ?? Keep("lampLit", red ? 1f : 0f, 0f, BakeLampLit(red));

    private static Mesh BakeLampLit(bool red) => Get(red ? "lamp red" : "lamp green", () =>
    [
        Part.Box(V(0.6f, 0.6f, 0.14f), Vector3.Zero, red ? Color.Hex(0xFF3B30) : Color.Hex(0x34E36A)),
        // the same colour as a disc on the cap, visible from the camera above
        Part.Disc(0.7f, 0.06f, V(0, red ? 0.58f : 1.48f, -0.41f), red ? Color.Hex(0xFF3B30) : Color.Hex(0x34E36A)),
    ]);

    /// <summary>A road band across the street with a zebra crossing in the walking band.</summary>
    public static Mesh Road(float width) => Known("road", width, 0f) ?? Keep("road", width, 0f, BakeRoad(width));

    private static Mesh BakeRoad(float width) => Get("road " + width.ToString(System.Globalization.CultureInfo.InvariantCulture), b =>
    {
        var asphalt = Color.Hex(0x4A4E57);
        var paint = Color.Hex(0xF1F1EE);
        b.Add(Part.Box(V(100f, 0.05f, width), V(0, 0.03f, 0), asphalt));
        for (float x = -10.5f; x <= 10.6f; x += 3f)
            b.Add(Part.Box(V(1.6f, 0.02f, width - 1.2f), V(x, 0.065f, 0), paint));
        b.Add(Part.Box(V(100f, 0.02f, 0.25f), V(0, 0.065f, width * 0.5f - 0.2f), paint));
        b.Add(Part.Box(V(100f, 0.02f, 0.25f), V(0, 0.065f, -width * 0.5f + 0.2f), paint));
    });

    // ---- the finish ----

    public static Mesh FinishLine => Get("finish line", b =>
    {
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 2; j++)
            {
                var c = (i + j) % 2 == 0 ? Color.Hex(0x1E1E1E) : Color.Hex(0xFAFAFA);
                b.Add(Part.Box(V(2f, 0.03f, 1f), V(-11f + i * 2f, 0.06f, j - 0.5f), c));
            }
    });

    /// <summary>
    /// The finish gate: a post at each side of the street with a chequered flag turned inward and a ball on top.
    /// No beam spans the street: seen from the walking camera's height it lay across the top of the view as a bar.
    /// </summary>
    public static Mesh FinishArch => Get("finish arch", b =>
    {
        var post = Color.Hex(0xF4F4F4);
        var red = Color.Hex(0xFF595E);
        var gold = Color.Hex(0xFFCA3A);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * 12.5f;
            b.Add(Part.Rod(V(0.5f, 5.6f, 0.5f), V(x, 2.8f, 0), post));
            b.Add(Part.Rod(V(0.8f, 0.5f, 0.8f), V(x, 0.25f, 0), red));
            b.Add(Part.Ball(V(0.9f, 0.9f, 0.9f), V(x, 5.9f, 0), gold));
            // the flag: four by three chequers hanging from the post toward the street
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 3; j++)
                {
                    var c = (i + j) % 2 == 0 ? Color.Hex(0x1E1E1E) : Color.Hex(0xFAFAFA);
                    b.Add(Part.Box(V(0.55f, 0.55f, 0.08f), V(x - side * (0.55f + i * 0.55f), 5.1f - j * 0.55f, 0), c));
                }
        }
    });

    // ---- dressing ----

    /// <summary>A house facing the street (+x or -x is decided by the builder's yaw); house front toward +z.</summary>
    /// <summary>How many looks of house the street has.</summary>
    public const int HouseVariants = 6;

    public static Mesh House(int variant) => Known("house", variant, 0f) ?? Keep("house", variant, 0f, BakeHouse(variant));

    private static Mesh BakeHouse(int variant) => Get("house " + variant, b =>
    {
        ReadOnlySpan<uint> walls = [0xF2E3C6, 0xD9EAF7, 0xF7D6D0, 0xE3F0D3, 0xFFF1B8, 0xE0D4F0];
        ReadOnlySpan<uint> roofs = [0xC0504D, 0x4A6FA5, 0x8C5A3C, 0x5E7D4A, 0xB5523B, 0x6A5A8C];
        var wall = Color.Hex(walls[variant % walls.Length]);
        var roof = Color.Hex(roofs[variant % roofs.Length]);
        float w = 9f + variant % 3 * 1.5f, d = 8f, h = 5.5f + variant % 2 * 2.5f;
        b.Add(Part.Box(V(w, h, d), V(0, h * 0.5f, 0), wall));
        // gable roof along x
        float r = 3f, ov = 0.5f;
        var c = roof;
        Vector3 a0 = V(-w / 2 - ov, h, -d / 2 - ov), a1 = V(w / 2 + ov, h, -d / 2 - ov);
        Vector3 b0 = V(-w / 2 - ov, h, d / 2 + ov), b1 = V(w / 2 + ov, h, d / 2 + ov);
        Vector3 t0 = V(-w / 2 - ov, h + r, 0), t1 = V(w / 2 + ov, h + r, 0);
        b.Quad(b0, b1, t1, t0, c);
        b.Quad(a1, a0, t0, t1, c.Scaled(0.85f));
        b.Triangle(a0, b0, t0, wall.Scaled(0.92f));
        b.Triangle(b1, a1, t1, wall.Scaled(0.92f));
        var glass = Color.Hex(0x7FB8D8);
        b.Add(Part.Box(V(1.6f, 2.6f, 0.2f), V(0, 1.3f, d / 2 + 0.05f), Color.Hex(0x7A4E2D)));
        b.Add(Part.Box(V(1.6f, 1.4f, 0.15f), V(-w * 0.3f, h * 0.55f, d / 2 + 0.05f), glass));
        b.Add(Part.Box(V(1.6f, 1.4f, 0.15f), V(w * 0.3f, h * 0.55f, d / 2 + 0.05f), glass));
        b.Add(Part.Box(V(1.0f, 2.0f, 1.0f), V(w * 0.3f, h + r * 0.7f, -1.2f), Color.Hex(0x8A5A44)));
    });

    public static Mesh Pine => Get("pine", () =>
    [
        Part.Rod(V(0.5f, 1.6f, 0.5f), V(0, 0.8f, 0), DarkWood),
        Part.Cone(V(3.4f, 3.0f, 3.4f), V(0, 2.8f, 0), Color.Hex(0x2F7D4A)),
        Part.Cone(V(2.6f, 2.6f, 2.6f), V(0, 4.3f, 0), Color.Hex(0x3A9158)),
        Part.Cone(V(1.7f, 2.0f, 1.7f), V(0, 5.6f, 0), Color.Hex(0x46A464)),
    ]);

    /// <summary>The broadleaf tree in a theme's season: green, turned orange and red, or under snow.</summary>
    public static Mesh TreeIn(int theme) => (theme % Themes.Length) switch
    {
        1 => Get("tree autumn", () =>
        [
            Part.Rod(V(0.6f, 3.2f, 0.6f), V(0, 1.6f, 0), DarkWood),
            Part.Ball(V(3.6f, 3.0f, 3.6f), V(0, 4.0f, 0), Color.Hex(0xD9692B)),
            Part.Ball(V(2.4f, 2.2f, 2.4f), V(0.9f, 5.0f, 0.4f), Color.Hex(0xEDA73A)),
            Part.Ball(V(2.2f, 2.0f, 2.2f), V(-0.9f, 4.8f, -0.5f), Color.Hex(0xB9432E)),
        ]),
        2 => Get("tree winter", () =>
        [
            Part.Rod(V(0.6f, 3.2f, 0.6f), V(0, 1.6f, 0), DarkWood),
            Part.Ball(V(3.6f, 3.0f, 3.6f), V(0, 4.0f, 0), Color.Hex(0x5B7F6A)),
            Part.Ball(V(3.0f, 1.4f, 3.0f), V(0, 5.2f, 0), Color.Hex(0xF4F8FC)),
            Part.Ball(V(1.8f, 1.0f, 1.8f), V(0.9f, 5.4f, 0.4f), Color.Hex(0xFFFFFF)),
        ]),
        _ => Tree,
    };

    /// <summary>The pine in a theme's season; in winter its tiers carry snow.</summary>
    public static Mesh PineIn(int theme) => theme % Themes.Length != 2 ? Pine : Get("pine winter", () =>
    [
        Part.Rod(V(0.5f, 1.6f, 0.5f), V(0, 0.8f, 0), DarkWood),
        Part.Cone(V(3.4f, 3.0f, 3.4f), V(0, 2.8f, 0), Color.Hex(0x2F6B4A)),
        Part.Cone(V(2.6f, 2.6f, 2.6f), V(0, 4.3f, 0), Color.Hex(0xEAF1F7)),
        Part.Cone(V(1.7f, 2.0f, 1.7f), V(0, 5.6f, 0), Color.Hex(0xFFFFFF)),
    ]);

    /// <summary>A street lamp for the verge: a dark green post with a lantern, unlike the grey pee-target lamp.</summary>
    public static Mesh StreetLamp => Get("street lamp", () =>
    [
        Part.Rod(V(0.6f, 0.5f, 0.6f), V(0, 0.25f, 0), Color.Hex(0x2F4F3E)),
        Part.Rod(V(0.22f, 5.6f, 0.22f), V(0, 3.0f, 0), Color.Hex(0x2F4F3E)),
        Part.Box(V(0.7f, 0.8f, 0.7f), V(0, 6.1f, 0), Color.Hex(0xFFE9A8)),
        Part.Cone(V(1.1f, 0.5f, 1.1f), V(0, 6.75f, 0), Color.Hex(0x2F4F3E)),
    ]);

    public static Mesh Hedge => Get("hedge", () =>
    [
        Part.Box(V(1.4f, 1.3f, 7.5f), V(0, 0.65f, 0), Color.Hex(0x3E8E41)),
        Part.Box(V(1.2f, 0.2f, 7.3f), V(0, 1.35f, 0), Color.Hex(0x4FA653)),
    ]);

    public static Mesh Fence => Get("fence", b =>
    {
        var white = Color.Hex(0xF4F1EA);
        for (int i = 0; i < 5; i++) b.Add(Part.Box(V(0.2f, 1.3f, 0.2f), V(0, 0.65f, -3f + i * 1.5f), white));
        b.Add(Part.Box(V(0.12f, 0.15f, 6.4f), V(0, 1.0f, 0), white));
        b.Add(Part.Box(V(0.12f, 0.15f, 6.4f), V(0, 0.5f, 0), white));
    });

    public static Mesh Flowers => Get("flowers", b =>
    {
        b.Add(Part.Box(V(2.2f, 0.25f, 3.5f), V(0, 0.12f, 0), Color.Hex(0x7A5230)));
        ReadOnlySpan<uint> petals = [0xFF595E, 0xFFCA3A, 0xFF8FAB, 0xFFFFFF, 0x9B5DE5];
        for (int i = 0; i < 6; i++)
            b.Add(Part.Box(V(0.45f, 0.4f, 0.45f), V(i % 2 == 0 ? -0.5f : 0.5f, 0.4f, -1.3f + i * 0.52f),
                Color.Hex(petals[i % petals.Length])));
    });

    /// <summary>
    /// One stretch of street floor, <paramref name="length"/> long from z = 0: slabs of a few shades over the
    /// walking band with a brick edge strip along each side, kerb stones, a manhole cover now and then, and the
    /// verges beyond, in the colours of a theme (autumn leaves, snow drifts, verge flowers).
    /// </summary>
    public static Mesh Floor(int theme, float length) => Known("floor", theme, length) ?? Keep("floor", theme, length, BakeFloor(theme, length));

    private static Mesh BakeFloor(int theme, float length) =>
        Get($"floor {theme} {length.ToString(System.Globalization.CultureInfo.InvariantCulture)}", b =>
        {
            var t = Themes[theme % Themes.Length];
            float mid = length * 0.5f;
            const float inner = 10.8f, slabW = 3.6f, slabD = 4f;
            b.Add(Part.Box(V(24f, 0.1f, length), V(0, -0.05f, mid), t.Pave));
            // slabs: a third of them a shade lighter or darker, so the band does not read as one flat grey
            int rows = (int)(length / slabD);
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < 6; col++)
                {
                    int h = Hash(col, row, theme) % 6;
                    if (h > 1) continue;
                    float x0 = -inner + col * slabW + 0.08f, z0 = row * slabD + 0.08f;
                    Top(b, x0, z0, x0 + slabW - 0.16f, z0 + slabD - 0.16f, 0.004f, h == 0 ? t.Light : t.Dark);
                }
            for (float z = slabD; z < length; z += slabD) Top(b, -inner, z - 0.06f, inner, z + 0.06f, 0.006f, t.Joint);
            for (int col = 1; col < 6; col++)
            {
                float x = -inner + col * slabW;
                Top(b, x - 0.06f, 0f, x + 0.06f, length, 0.006f, t.Joint);
            }
            // brick edge strips inside the kerbs
            for (int side = -1; side <= 1; side += 2)
            {
                float xa = side < 0 ? -12f : inner, xb = side < 0 ? -inner : 12f;
                Top(b, xa, 0f, xb, length, 0.004f, t.Edge);
                for (float z = 0f; z < length; z += 2f) Top(b, xa + 0.05f, z + 1.02f, xb - 0.05f, z + 1.95f, 0.006f, t.EdgeAlt);
                float kx = side * 12.3f;
                b.Add(Part.Box(V(0.6f, 0.25f, length), V(kx, 0.02f, mid), t.Kerb));
                for (float z = 0f; z < length; z += 4f) Top(b, kx - 0.3f, z + 2.02f, kx + 0.3f, z + 3.98f, 0.146f, t.KerbAlt);
                b.Add(Part.Box(V(70f, 0.1f, length), V(side * 47.6f, -0.06f, mid), t.Verge));
            }
            // a manhole cover per stretch, somewhere off the centre line
            float mz = 6f + Hash(theme, (int)length, 7) % (int)(length - 12f);
            float mx = (Hash(theme, (int)length, 3) % 2 == 0 ? -1f : 1f) * 5.4f;
            b.Add(Part.Disc(1.7f, 0.03f, V(mx, 0.01f, mz), t.Dark.Scaled(0.7f)));
            b.Add(Part.Disc(1.2f, 0.03f, V(mx, 0.02f, mz), t.Dark.Scaled(0.8f)));
            // patches of the theme's second colour on the verges
            for (float z = 5f; z < length; z += 13f)
            {
                b.Add(Part.Box(V(3f, 0.03f, 2.2f), V(-16f - z % 7f, 0.0f, z), t.Extra));
                b.Add(Part.Box(V(2.4f, 0.03f, 3f), V(17f + z % 5f, 0.0f, z + 4f), t.Extra));
            }
            Scatter(b, t, theme, length);
        });

    private static void Scatter(MeshKit.Builder b, FloorTheme t, int theme, float length)
    {
        switch (t.Scatter)
        {
            case ScatterKind.Leaves:
                // fallen leaves on the slabs and the verges, turned every which way
                for (int i = 0; i < 22; i++)
                {
                    int h = Hash(i, theme, (int)length);
                    float x = (h % 480) / 10f - 24f, z = (h / 480 % (int)(length * 10f)) / 10f;
                    float a = h % 360 * MathF.PI / 180f;
                    var c = (h % 3) switch { 0 => Color.Hex(0xE07B39), 1 => Color.Hex(0xC8442E), _ => Color.Hex(0xE8B33C) };
                    FallenLeaf(b, x, z, 0.45f, a, c);
                }
                break;
            case ScatterKind.Snow:
                // drifts along the kerbs, and the odd lump on the verge
                for (float z = 1f; z < length; z += 9f)
                {
                    int h = Hash((int)z, theme, 5);
                    float len = 3f + h % 4;
                    b.Add(Part.Box(V(1.1f, 0.16f, len), V(-11.55f, 0.06f, z + len * 0.5f), t.Extra));
                    b.Add(Part.Box(V(1.1f, 0.16f, len * 0.8f), V(11.55f, 0.06f, z + 4f + len * 0.4f), t.Extra));
                    b.Add(Part.Ball(V(1.2f, 0.5f, 1.0f), V(-13.6f - h % 3, 0.05f, z + 2f), t.Extra));
                }
                break;
            case ScatterKind.Flowers:
                for (int i = 0; i < 16; i++)
                {
                    int h = Hash(i, theme, (int)length + 11);
                    float side = i % 2 == 0 ? -1f : 1f;
                    float x = side * (13.2f + h % 70 / 10f), z = h / 70 % (int)length;
                    var c = (h % 3) switch { 0 => Color.Hex(0xFFE066), 1 => Color.Hex(0xFF8FAB), _ => Color.Hex(0xFFFFFF) };
                    b.Add(Part.Box(V(0.35f, 0.25f, 0.35f), V(x, 0.1f, z), c));
                }
                break;
        }
    }

    private static void FallenLeaf(MeshKit.Builder b, float x, float z, float r, float a, Color c)
    {
        float ca = MathF.Cos(a) * r, sa = MathF.Sin(a) * r;
        // a small diamond lying flat, counter-clockwise seen from above
        var p0 = V(x + sa, 0.02f, z + ca);
        var p1 = V(x + ca * 0.5f, 0.02f, z - sa * 0.5f);
        var p2 = V(x - sa, 0.02f, z - ca);
        var p3 = V(x - ca * 0.5f, 0.02f, z + sa * 0.5f);
        b.Quad(p0, p1, p2, p3, c);
        b.Quad(p3, p2, p1, p0, c);
    }

    /// <summary>A flat rectangle facing up.</summary>
    private static void Top(MeshKit.Builder b, float x0, float z0, float x1, float z1, float y, Color c) =>
        b.Quad(V(x0, y, z0), V(x0, y, z1), V(x1, y, z1), V(x1, y, z0), c);

    private static int Hash(int a, int b, int c)
    {
        unchecked
        {
            uint h = (uint)a * 73856093u ^ (uint)b * 19349663u ^ (uint)c * 83492791u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    public static int ThemeCount => Themes.Length;

    /// <summary>Theme names in theme-number order, as level files name them.</summary>
    public static readonly string[] ThemeNames = ["spring", "autumn", "winter", "summer"];

    private enum ScatterKind { None, Flowers, Leaves, Snow }

    private readonly record struct FloorTheme(Color Pave, Color Light, Color Dark, Color Joint, Color Edge, Color EdgeAlt,
        Color Kerb, Color KerbAlt, Color Verge, Color Extra, ScatterKind Scatter);

    // mid-tone pavements in every theme: warm coats and white coats both stand out on them
    private static readonly FloorTheme[] Themes =
    [
        new(Color.Hex(0xA9AFB8), Color.Hex(0xB9BFC7), Color.Hex(0x9AA1AB), Color.Hex(0x8F96A0), Color.Hex(0xB86B4B), Color.Hex(0xA65E42),
            Color.Hex(0xE4E6EA), Color.Hex(0xCDD1D8), Color.Hex(0x7CC45C), Color.Hex(0x95D46E), ScatterKind.Flowers),   // spring
        new(Color.Hex(0xA8A39C), Color.Hex(0xB6B1AA), Color.Hex(0x99948C), Color.Hex(0x8B857D), Color.Hex(0x7D4B3A), Color.Hex(0x6C4032),
            Color.Hex(0xE2DED7), Color.Hex(0xCBC6BE), Color.Hex(0xB7A24E), Color.Hex(0xE07B39), ScatterKind.Leaves),    // autumn
        new(Color.Hex(0x98A3B1), Color.Hex(0xA8B3C0), Color.Hex(0x8A95A3), Color.Hex(0x7F8A98), Color.Hex(0x6F7B8C), Color.Hex(0x657081),
            Color.Hex(0xDDE3EA), Color.Hex(0xC5CDD7), Color.Hex(0xEEF3F8), Color.Hex(0xFFFFFF), ScatterKind.Snow),      // winter
        new(Color.Hex(0xBABDC1), Color.Hex(0xC6C9CD), Color.Hex(0xABAFB4), Color.Hex(0x9FA3A9), Color.Hex(0xD9A05B), Color.Hex(0xC98F4D),
            Color.Hex(0xF1EEE8), Color.Hex(0xDAD5CD), Color.Hex(0x5DBB4A), Color.Hex(0xF2D16B), ScatterKind.Flowers),   // summer
    ];

    private static void AddScaled(MeshKit.Builder b, Mesh m, float s)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        var cols = m.Colors!;
        for (int i = 0; i < idx.Length; i += 3)
            b.Triangle(v[idx[i]] * s, v[idx[i + 1]] * s, v[idx[i + 2]] * s, cols[idx[i]]);
    }
}
