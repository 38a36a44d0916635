/*
 * Builds dog models from breed rows, either at once through Build or on first showing through
 * BuildWhenShown, whose DogModelOnShow component calls the same Fill. Fill fetches the breed's
 * meshes from a locked cache, works out where the pieces join, and hangs seven child objects under
 * the root, recording them in DogParts. On a cache miss, Bake runs the part builders, which
 * describe the body, head, tail and legs as coloured primitives around each piece's own origin.
 * That origin is the joint, so turning a piece's transform swings it from the hip, neck or rump.
 * Because dogs of one number share their meshes, a change to a mesh shows on them all.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// Turns a breed into a dog model: a root (scaled to the street) with a body, a head, a tail and four legs,
/// each one baked mesh, so the poser can move them. Meshes are baked once per breed and shared.
/// </summary>
public static class DogModels
{
    /// <summary>Dog units to world units: a labrador is about 3.2 units from nose to tail.</summary>
    public const float WorldScale = 1.75f;

    /// <summary>
    /// Used for breeds without the husky mask, which takes IceEyes instead.
    /// </summary>
    private static readonly Color EyeColor = Color.Hex(0x1A1412);
    private static readonly Color NoseColor = Color.Hex(0x1E1A18);
    /// <summary>
    /// The inner ear of the Bat and Round styles.
    /// </summary>
    private static readonly Color Pink = Color.Hex(0xE89AA0);
    private static readonly Color IceEyes = Color.Hex(0x7FC8F0);

    /// <summary>
    /// Five meshes serve seven pieces: the legs are symmetrical from left to right, so one mesh
    /// does for both back legs and another for both front legs.
    /// </summary>
    private sealed record Baked(Mesh Body, Mesh Head, Mesh Tail, Mesh Leg, Mesh LegFront);

    /// <summary>
    /// Indexed by dog number; null means not baked yet. Only MeshesOf touches it, under Gate.
    /// </summary>
    private static readonly Baked?[] Cache = new Baked?[DogBreeds.All.Length];
    private static readonly object Gate = new();

    /// <summary>Builds dog <paramref name="number"/> under <paramref name="parent"/>, standing at its origin facing +z.</summary>
    public static GameObject Build(int number, Transform parent)
    {
        var root = Root(number, parent);
        Fill(root, number);
        return root;
    }

    /// <summary>
    /// Dog <paramref name="number"/>'s model root, hidden, whose body, head, tail and legs are built the first
    /// time it is shown: for candidates of which the street shows only one.
    /// </summary>
    public static GameObject BuildWhenShown(int number, Transform parent)
    {
        var root = Root(number, parent);
        // Hidden before the component is added, because the component's Awake fills the root; on a
        // visible root the pieces could be built straight away.
        root.SetActive(false);
        root.AddComponent(new DogModelOnShow { number = number });
        return root;
    }

    private static GameObject Root(int number, Transform parent)
    {
        // A number outside the breed table throws here, before any object is created.
        var root = new GameObject(DogBreeds.All[number].Name, parent);
        // The breed's size is applied once, on the root, so the children stay in unscaled dog
        // units. A bulldog gets 0.95 * 1.75 = 1.6625 on each axis.
        root.Transform.LocalScale = new Vector3(DogBreeds.All[number].Size * WorldScale);
        return root;
    }

    /// <summary>Gives <paramref name="root"/> the pieces of dog <paramref name="number"/>.</summary>
    internal static void Fill(GameObject root, int number)
    {
        // Fill does not look for earlier pieces, so it must run once per root; a second run would
        // add another seven children.
        var breed = DogBreeds.All[number];
        var meshes = MeshesOf(number);
        var g = Geometry.Of(breed);
        var parts = root.AddComponent<DogParts>();
        var renderers = new List<MeshRenderer>();

        // Makes one child at a joint position in the root's units and appends its renderer to the
        // list, so the order of the calls below is the order of parts.renderers.
        Transform Piece(string name, Mesh mesh, Vector3 at)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.CastShadow = true;
            renderers.Add(r);
            return go.Transform;
        }

        // the body first: its renderer is the one whose colour blinks (the dog's dogRenderer)
        parts.body = Piece("Body", meshes.Body, new Vector3(0, g.BodyY, 0));
        parts.head = Piece("Head", meshes.Head, g.HeadRoot);
        parts.tail = Piece("Tail", meshes.Tail, g.TailRoot);
        // Legs are placed at hip height and their meshes hang down from there, which puts the
        // soles at the root's y = 0. For a labrador the hips are at x = ±0.255, y = 0.72, z =
        // ±0.512.
        parts.legFrontLeft = Piece("LegFrontLeft", meshes.LegFront, new Vector3(-g.HipX, g.Leg, g.HipZ));
        parts.legFrontRight = Piece("LegFrontRight", meshes.LegFront, new Vector3(g.HipX, g.Leg, g.HipZ));
        parts.legBackLeft = Piece("LegBackLeft", meshes.Leg, new Vector3(-g.HipX, g.Leg, -g.HipZ));
        parts.legBackRight = Piece("LegBackRight", meshes.Leg, new Vector3(g.HipX, g.Leg, -g.HipZ));
        parts.neck = g.Neck;
        // the ring fits a labrador's neck; wider and narrower necks scale it
        parts.collarScale = breed.BodyWidth * 0.275f / 0.24f;
        parts.legLength = g.Leg;
        parts.renderers = [.. renderers];
    }

    /// <summary>The meshes of dog <paramref name="number"/>'s model, baked on first use.</summary>
    public static Mesh[] Meshes(int number)
    {
        var m = MeshesOf(number);
        // The array is new on each call, but the meshes in it are the cached ones that the models
        // on show use.
        return [m.Body, m.Head, m.Tail, m.Leg, m.LegFront];
    }

    /// <summary>Vertices of one dog model, to hold each model to its vertex budget.</summary>
    public static int VertexCount(int number)
    {
        var m = MeshesOf(number);
        // Leg meshes count twice because Fill places each of them at two hips.
        return m.Body.Vertices.Length + m.Head.Vertices.Length + m.Tail.Vertices.Length +
               2 * m.Leg.Vertices.Length + 2 * m.LegFront.Vertices.Length;
    }

    private static Baked MeshesOf(int number)
    {
        // The lock is held during the bake, so two threads asking for the same dog bake it once,
        // and a request for another dog waits meanwhile. If Bake throws, the slot stays null and
        // the next call tries again.
        lock (Gate)
        {
            return Cache[number] ??= Bake(DogBreeds.All[number]);
        }
    }

    /// <summary>
    /// Joint positions in dog units, relative to a root standing on the ground.
    /// </summary>
    private readonly record struct Geometry(float Leg, float BodyY, float HipX, float HipZ, Vector3 HeadRoot, Vector3 TailRoot, Vector3 Neck)
    {
        public static Geometry Of(DogBreed b)
        {
            // Sets the body centre 0.32 of its height above the hips, so the belly dips below
            // them. A labrador gives 0.72 + 0.8 * 0.32 = 0.976, with the belly's lowest point at
            // 0.976 - 0.4 = 0.576.
            float bodyY = b.LegLength + b.BodyHeight * 0.32f;
            return new Geometry(
                b.LegLength,
                bodyY,
                b.BodyWidth * 0.3f,
                b.BodyLength * 0.32f,
                new Vector3(0, bodyY + b.BodyHeight * 0.3f, b.BodyLength * 0.42f),
                new Vector3(0, bodyY + b.BodyHeight * 0.22f, -b.BodyLength * 0.46f),
                new Vector3(0, bodyY + b.BodyHeight * 0.22f, b.BodyLength * 0.36f));
        }
    }

    private static Baked Bake(DogBreed b)
    {
        string n = b.Name;
        return new Baked(
            MeshKit.Bake(n + " body", BodyParts(b)),
            MeshKit.Bake(n + " head", HeadParts(b)),
            MeshKit.Bake(n + " tail", TailParts(b)),
            MeshKit.Bake(n + " leg", LegParts(b, front: false)),
            MeshKit.Bake(n + " front leg", LegParts(b, front: true)));
    }

    /// <summary>
    /// Parts lie around the body's centre, with +z towards the head. The two trunk balls must
    /// remain the first two entries, because the Saddle case recolours them by index.
    /// </summary>
    private static List<Part> BodyParts(DogBreed b)
    {
        float L = b.BodyLength, W = b.BodyWidth, H = b.BodyHeight;
        var p = new List<Part>
        {
            Part.Ball(new Vector3(W, H, L), Vector3.Zero, b.Coat),
            Part.Ball(new Vector3(W * 0.92f, H * 0.98f, L * 0.5f), new Vector3(0, H * 0.06f, L * 0.26f), b.Coat),
            // neck
            Part.Rod(new Vector3(W * 0.55f, H * 0.55f, W * 0.55f), new Vector3(0, H * 0.32f, L * 0.4f), b.Coat, new Vector3(35, 0, 0)),
        };
        // seen from the walking camera, high behind the dog, the back is most of what shows: a darker ridge
        // along the spine gives every coat a readable shape and shows which way the dog faces
        if (b.Marking is Marking.None or Marking.Spots or Marking.WhiteChest or Marking.TanPoints or Marking.HuskyMask)
            p.Add(Part.Ball(new Vector3(W * 0.42f, H * 0.3f, L * 0.86f), new Vector3(0, H * 0.36f, -L * 0.02f), Ridge(b)));
        // None and DarkFace have no case because they add nothing to the body.
        switch (b.Marking)
        {
            case Marking.Spots:
                AddSpots(p, b);
                break;
            case Marking.HuskyMask:
            case Marking.WhiteChest:
            case Marking.Patches:
                p.Add(Part.Ball(new Vector3(W * 0.7f, H * 0.7f, L * 0.35f), new Vector3(0, -H * 0.1f, L * 0.34f), b.Second));
                p.Add(Part.Ball(new Vector3(W * 0.6f, H * 0.35f, L * 0.7f), new Vector3(0, -H * 0.3f, 0), b.Second));
                break;
            case Marking.TanPoints:
                p.Add(Part.Ball(new Vector3(W * 0.55f, H * 0.5f, L * 0.25f), new Vector3(0, -H * 0.12f, L * 0.42f), b.Second));
                break;
            case Marking.Saddle:
                // The trunk turns to Second and a ball in Coat is laid over the back, while the
                // neck keeps Coat. That ball is 1.04 times the trunk's width and reaches 0.52 H
                // above the centre against the trunk's 0.5 H, so it shows outside the trunk.
                p[0] = p[0] with { Color = b.Second };
                p[1] = p[1] with { Color = b.Second };
                p.Add(Part.Ball(new Vector3(W * 1.04f, H * 0.6f, L * 0.9f), new Vector3(0, H * 0.22f, -L * 0.02f), b.Coat));
                break;
        }
        if (b.Fluffy)
        {
            var fur = b.Marking == Marking.Saddle ? b.Coat : b.Coat;
            // Hangs fur under the belly: its lowest point is 0.28 H + 0.275 H = 0.555 H below the
            // centre, just past the trunk's 0.5 H.
            p.Add(Part.Ball(new Vector3(W * 1.12f, H * 0.55f, L * 0.55f), new Vector3(0, -H * 0.28f, -L * 0.05f), fur));
            p.Add(Part.Ball(new Vector3(W * 1.05f, H * 1.05f, L * 0.42f), new Vector3(0, H * 0.05f, L * 0.3f), fur));
        }
        return p;
    }

    /// <summary>The back's shade: the second colour where it differs from the coat, else the coat a step darker (a black coat a step lighter).</summary>
    private static Color Ridge(DogBreed b)
    {
        // Marked breeds skip this even when Second differs, so a dalmatian's ridge is a darker
        // white and not black. The poodle, white on white, also falls through to the shading
        // below.
        if (b.Marking == Marking.None && b.Second != b.Coat) return b.Second;
        // Perceived brightness, with weights that add up to 1. The Black coat comes to about 0.14
        // if its bytes are read as fractions of 255; darkening that further would hardly show, so
        // it is lightened instead.
        float light = 0.299f * b.Coat.R + 0.587f * b.Coat.G + 0.114f * b.Coat.B;
        return light < 0.2f ? Color.Lerp(b.Coat, Color.White, 0.16f) : b.Coat.Scaled(0.8f);
    }

    private static void AddSpots(List<Part> p, DogBreed b)
    {
        float L = b.BodyLength, W = b.BodyWidth, H = b.BodyHeight;
        // fixed scatter over the upper half of the ellipsoid: (angle around the body, position along it, size)
        ReadOnlySpan<Vector3> spots =
        [
            new(0.2f, 0.3f, 1.0f), new(-0.5f, -0.1f, 0.8f), new(0.9f, -0.35f, 1.1f), new(-1.1f, 0.25f, 0.9f),
            new(0.05f, -0.4f, 0.85f), new(1.3f, 0.15f, 0.7f), new(-1.35f, -0.3f, 1.0f), new(0.6f, 0.05f, 0.75f),
            new(-0.25f, 0.45f, 0.7f), new(1.05f, 0.4f, 0.8f), new(-0.8f, 0.45f, 0.75f), new(0.35f, -0.2f, 0.9f),
        ];
        foreach (var s in spots)
        {
            float a = s.X; // 0 = top, ±π/2 = sides
            float zf = s.Y;
            // Shrinks the cross-section towards the ends of the body. At zf = 0.3 it is sqrt(1 -
            // 3.6 * 0.09), about 0.82. The floor of 0.05 keeps the root real if a spot is ever put
            // beyond about ±0.52; the present ones stop at 0.45.
            float ring = MathF.Sqrt(MathF.Max(0.05f, 1 - 4 * zf * zf * 0.9f));
            var at = new Vector3(MathF.Sin(a) * W * 0.5f * ring, MathF.Cos(a) * H * 0.5f * ring, zf * L);
            float d = 0.17f * s.Z;
            // Pulling the position in by 3% sinks the box into the coat, and the roll by -a turns
            // its thin side outwards so that it lies flat on the flank. The yaw only varies the
            // spots' direction.
            p.Add(Part.Box(new Vector3(d, d * 0.45f, d * 1.2f), at * 0.97f, b.Second, new Vector3(0, s.X * 40f, -a * MathQ.Rad2Deg)));
        }
    }

    private static List<Part> HeadParts(DogBreed b)
    {
        float hs = b.HeadSize, sn = b.SnoutLength;
        var coat = b.Coat;
        var snoutColor = b.Marking switch
        {
            Marking.DarkFace => b.Second,
            Marking.HuskyMask or Marking.TanPoints or Marking.Patches => b.Second,
            _ => coat,
        };
        // Comes after snoutColor is chosen, so a Saddle breed gets a skull in Second and a snout
        // in Coat.
        if (b.Marking == Marking.Saddle) coat = b.Second;
        var skull = new Vector3(0, hs * 0.35f, hs * 0.22f);
        var p = new List<Part>
        {
            Part.Ball(new Vector3(hs * 0.86f, hs * 0.8f, hs * 0.84f), skull, coat),
        };
        // Places the snout so that its back end is 0.32 hs in front of the skull's centre, inside
        // the skull's 0.42 hs radius, which leaves no gap for any snout length.
        float snoutZ = skull.Z + hs * 0.36f + sn * 0.5f;
        var snoutAt = new Vector3(0, hs * 0.2f, snoutZ);
        var snoutSize = new Vector3(hs * 0.46f, hs * 0.34f, sn + hs * 0.08f);
        if (b.Marking == Marking.DarkFace)
        {
            // a pug's flat dark face: a black mask over the front of the head
            p.Add(Part.Ball(new Vector3(hs * 0.72f, hs * 0.55f, hs * 0.32f), new Vector3(0, hs * 0.25f, skull.Z + hs * 0.3f), b.Second));
            // Has to be set before the nose is placed, since noseAt reads the snout's length. The
            // extra length keeps a pug's short snout clear of the mask.
            snoutSize = new Vector3(hs * 0.5f, hs * 0.32f, sn + hs * 0.12f);
        }
        else if (b.Marking == Marking.HuskyMask)
        {
            // white face under a dark cap, a white blaze between the eyes
            p.Add(Part.Ball(new Vector3(hs * 0.76f, hs * 0.55f, hs * 0.5f), new Vector3(0, hs * 0.22f, skull.Z + hs * 0.2f), b.Second));
            p.Add(Part.Box(new Vector3(hs * 0.14f, hs * 0.3f, hs * 0.1f), new Vector3(0, hs * 0.6f, skull.Z + hs * 0.37f), b.Second));
        }
        else if (b.Marking == Marking.Patches)
        {
            p.Add(Part.Ball(new Vector3(hs * 0.5f, hs * 0.5f, hs * 0.4f), new Vector3(0, hs * 0.22f, skull.Z + hs * 0.25f), b.Second));
        }
        else if (b.Marking == Marking.TanPoints)
        {
            // the tan dots over the eyes
            p.Add(Part.Box(new Vector3(hs * 0.12f, hs * 0.08f, hs * 0.06f), new Vector3(-hs * 0.17f, hs * 0.62f, skull.Z + hs * 0.38f), b.Second));
            p.Add(Part.Box(new Vector3(hs * 0.12f, hs * 0.08f, hs * 0.06f), new Vector3(hs * 0.17f, hs * 0.62f, skull.Z + hs * 0.38f), b.Second));
        }
        p.Add(Part.Box(snoutSize, snoutAt, snoutColor));
        // Centred on the snout's front face, so half of the nose sticks out. For a labrador that
        // face is at z = 0.6426 + 0.2538, about 0.896.
        var noseAt = new Vector3(0, hs * 0.3f, snoutAt.Z + snoutSize.Z * 0.5f);
        p.Add(Part.Box(new Vector3(hs * 0.2f, hs * 0.14f, hs * 0.1f), noseAt, NoseColor));
        var eye = b.Marking == Marking.HuskyMask ? IceEyes : EyeColor;
        float eyeSize = b.Ears == EarStyle.Round || b.Ears == EarStyle.Bat ? hs * 0.16f : hs * 0.11f;
        p.Add(Part.Box(new Vector3(eyeSize, eyeSize, eyeSize * 0.6f), new Vector3(-hs * 0.19f, hs * 0.47f, skull.Z + hs * 0.39f), eye));
        p.Add(Part.Box(new Vector3(eyeSize, eyeSize, eyeSize * 0.6f), new Vector3(hs * 0.19f, hs * 0.47f, skull.Z + hs * 0.39f), eye));
        // ears a shade off the head, so from above the head reads as a head with two ears, not a lump
        var earColor = b.Marking == Marking.DarkFace ? b.Second
            : b.Marking == Marking.Saddle ? b.Coat
            : b.Ears is EarStyle.Floppy or EarStyle.Small ? Ridge(b)
            : coat;
        // The order of the tests for earColor matters: a pug has Small ears, but DarkFace is
        // tested first and gives it Second rather than the ridge shade.
        AddEars(p, b, hs, skull, earColor);
        if (b.Ears == EarStyle.Fluffy) // the poodle's topknot
            p.Add(Part.Ball(new Vector3(hs * 0.62f, hs * 0.5f, hs * 0.6f), skull + new Vector3(0, hs * 0.38f, -hs * 0.05f), coat));
        return p;
    }

    private static void AddEars(List<Part> p, DogBreed b, float hs, Vector3 skull, Color c)
    {
        // Runs for -1 and then 1; multiplying both the x offset and the roll by the side mirrors
        // one ear into the other.
        for (int side = -1; side <= 1; side += 2)
        {
            float sx = side;
            switch (b.Ears)
            {
                // The roll has the opposite sign to the other styles, so the lower end flares away
                // from the head instead of the top.
                case EarStyle.Floppy:
                    p.Add(Part.Box(new Vector3(hs * 0.12f, hs * 0.5f, hs * 0.32f), skull + new Vector3(sx * hs * 0.43f, -hs * 0.08f, -hs * 0.05f), c,
                        new Vector3(0, 0, sx * 12f)));
                    break;
                case EarStyle.Pointy:
                    p.Add(Part.Cone(new Vector3(hs * 0.28f, hs * 0.4f, hs * 0.16f), skull + new Vector3(sx * hs * 0.24f, hs * 0.48f, -hs * 0.08f), c,
                        new Vector3(0, 0, -sx * 12f)));
                    break;
                case EarStyle.Small:
                    p.Add(Part.Box(new Vector3(hs * 0.24f, hs * 0.1f, hs * 0.2f), skull + new Vector3(sx * hs * 0.34f, hs * 0.34f, 0), c,
                        new Vector3(0, 0, -sx * 30f)));
                    break;
                case EarStyle.Bat:
                    p.Add(Part.Cone(new Vector3(hs * 0.42f, hs * 0.62f, hs * 0.14f), skull + new Vector3(sx * hs * 0.38f, hs * 0.55f, -hs * 0.05f), c,
                        new Vector3(0, 0, -sx * 28f)));
                    // The pink cone is smaller but sits further forward, so its face stays in
                    // front of the outer ear's and can be seen. The Round style layers its two
                    // balls in the same way.
                    p.Add(Part.Cone(new Vector3(hs * 0.25f, hs * 0.42f, hs * 0.06f), skull + new Vector3(sx * hs * 0.37f, hs * 0.52f, 0.02f), Pink,
                        new Vector3(0, 0, -sx * 28f)));
                    break;
                case EarStyle.Fluffy:
                    p.Add(Part.Ball(new Vector3(hs * 0.3f, hs * 0.62f, hs * 0.34f), skull + new Vector3(sx * hs * 0.45f, -hs * 0.12f, -hs * 0.02f), c));
                    break;
                case EarStyle.Round:
                    p.Add(Part.Ball(new Vector3(hs * 0.6f, hs * 0.46f, hs * 0.12f), skull + new Vector3(sx * hs * 0.62f, hs * 0.26f, -hs * 0.05f), c,
                        new Vector3(0, 0, -sx * 15f)));
                    p.Add(Part.Ball(new Vector3(hs * 0.4f, hs * 0.3f, hs * 0.06f), skull + new Vector3(sx * hs * 0.64f, hs * 0.26f, 0.01f), Pink,
                        new Vector3(0, 0, -sx * 15f)));
                    break;
            }
        }
    }

    /// <summary>
    /// Tail sizes are fixed dog units and ignore the body's proportions; only the root's scale
    /// changes them. The straight rod's near end falls at the origin (0.31 * sin 70° is about 0.29,
    /// its z offset), so it swings from its base.
    /// </summary>
    private static List<Part> TailParts(DogBreed b)
    {
        var c = b.Marking == Marking.Saddle ? b.Coat : b.Coat;
        // Only the Curly and Plume tails have a part that uses the tip colour.
        var tip = b.Marking is Marking.HuskyMask or Marking.Patches ? b.Second : c;
        return b.Tail switch
        {
            TailStyle.Straight =>
            [
                // held out behind, a little above level
                Part.Rod(new Vector3(0.1f, 0.62f, 0.1f), new Vector3(0, 0.1f, -0.29f), c, new Vector3(-70, 0, 0)),
            ],
            TailStyle.Curly =>
            [
                // curled over the rump rather than standing up
                Part.Rod(new Vector3(0.12f, 0.2f, 0.12f), new Vector3(0, 0.08f, -0.04f), c, new Vector3(-30, 0, 0)),
                Part.Ball(new Vector3(0.3f, 0.18f, 0.3f), new Vector3(0, 0.2f, 0.06f), tip),
            ],
            TailStyle.Stub => [Part.Ball(new Vector3(0.16f, 0.16f, 0.18f), new Vector3(0, 0.04f, -0.06f), c)],
            TailStyle.Plume =>
            [
                Part.Ball(new Vector3(0.24f, 0.66f, 0.24f), new Vector3(0, 0.26f, -0.16f), c, new Vector3(-30, 0, 0)),
                Part.Ball(new Vector3(0.18f, 0.22f, 0.18f), new Vector3(0, 0.56f, -0.3f), tip),
            ],
            _ =>
            [
                Part.Rod(new Vector3(0.07f, 0.3f, 0.07f), new Vector3(0, 0.12f, -0.08f), c, new Vector3(-35, 0, 0)),
                Part.Ball(new Vector3(0.26f, 0.26f, 0.26f), new Vector3(0, 0.27f, -0.17f), c),
            ],
        };
    }

    /// <summary>
    /// The origin is the hip, and the leg runs down from 0 to -leg. The paw's centre is 0.3 t above
    /// the sole and its height is 0.6 t, so its underside ends exactly at -leg, on the ground.
    /// </summary>
    private static List<Part> LegParts(DogBreed b, bool front)
    {
        float leg = b.LegLength, t = b.LegThickness;
        var c = b.Marking == Marking.Saddle ? b.Second : b.Coat;
        var paw = b.Marking switch
        {
            Marking.WhiteChest or Marking.HuskyMask or Marking.TanPoints or Marking.Patches => b.Second,
            _ => c,
        };
        var p = new List<Part>
        {
            Part.Rod(new Vector3(t, leg, t), new Vector3(0, -leg * 0.5f, 0), c),
            Part.Box(new Vector3(t * 1.3f, t * 0.6f, t * 1.6f), new Vector3(0, -leg + t * 0.3f, t * 0.2f), paw),
        };
        // Only the poodle meets both conditions; other fluffy breeds get one long tuft around the
        // upper leg.
        if (b.Fluffy && b.Ears == EarStyle.Fluffy) // poodle pompons
            p.Add(Part.Ball(new Vector3(t * 2.2f, t * 2f, t * 2.2f), new Vector3(0, -leg + t * 1.2f, 0), c));
        else if (b.Fluffy)
            p.Add(Part.Ball(new Vector3(t * 1.8f, leg * 0.6f, t * 1.8f), new Vector3(0, -leg * 0.45f, 0), c));
        // The only difference between front and back legs, and so the reason for two leg meshes.
        // The rod is 5% thicker than the leg so that its colour shows outside it, from 0.625 to
        // 0.975 of the way down.
        if (front && b.Marking == Marking.TanPoints)
            p.Add(Part.Rod(new Vector3(t * 1.05f, leg * 0.35f, t * 1.05f), new Vector3(0, -leg * 0.8f, 0), b.Second));
        return p;
    }
}
