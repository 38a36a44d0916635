/*
 * Holds the fixed table from which dog models are shaped and coloured, together with the enums
 * that choose between shapes. A dog is known by its number, which is simply its index in the
 * table, and DogModels looks the row up by that number to size the root, place the pieces and pick
 * the parts to bake. The numbers in a row are proportions, while the enums and the fluffy flag
 * select branches in the part builders. Nothing here computes anything, so a change to a row takes
 * effect through DogModels alone.
 */
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// Besides the ear shape, the style steers other parts of the head: Bat and Round ears bring larger
/// eyes, Floppy and Small ears usually take the ridge shade, and Fluffy ears add a topknot.
/// </summary>
public enum EarStyle { Floppy, Pointy, Small, Bat, Fluffy, Round }
/// <summary>
/// Pom is drawn by the fallback arm in DogModels.TailParts, so a new value without its own arm
/// there would silently get a pom tail.
/// </summary>
public enum TailStyle { Straight, Curly, Stub, Plume, Pom }
/// <summary>
/// One marking drives the body, head, legs and tail tip together. Saddle turns the colours round:
/// trunk, skull and legs take Second, while Coat goes on the back, ears and tail.
/// </summary>
public enum Marking { None, Spots, HuskyMask, DarkFace, TanPoints, WhiteChest, Saddle, Patches }

/// <summary>
/// The look of one breed: proportions relative to a labrador (1), the ears, the tail, the coat and its marking.
/// Sizes are in dog units; the model builder scales them to the street.
/// </summary>
public sealed record DogBreed(
    string Name,
    float Size,
    float BodyLength,
    float BodyWidth,
    float BodyHeight,
    float LegLength,
    float LegThickness,
    float HeadSize,
    float SnoutLength,
    EarStyle Ears,
    TailStyle Tail,
    Color Coat,
    Color Second,
    Marking Marking,
    bool Fluffy = false);

/// <summary>The eighteen breeds in dog-number order (the order of the dog name table).</summary>
public static class DogBreeds
{
    /// <summary>
    /// Static fields initialise from top to bottom, so the colours have to stay above All; a colour
    /// declared below it would still hold its default value when the rows are built.
    /// </summary>
    private static readonly Color Yellow = Color.Hex(0xE8C27A);
    private static readonly Color Black = Color.Hex(0x26221F);
    private static readonly Color Chocolate = Color.Hex(0x6B4226);
    private static readonly Color White = Color.Hex(0xF4F1EA);
    private static readonly Color Fawn = Color.Hex(0xD9B07A);
    private static readonly Color Tan = Color.Hex(0xB9733A);
    private static readonly Color Grey = Color.Hex(0x6E7480);
    private static readonly Color Copper = Color.Hex(0xA65A2E);
    private static readonly Color Red = Color.Hex(0xD27A3A);
    private static readonly Color Brindle = Color.Hex(0x9C7A55);
    private static readonly Color Steel = Color.Hex(0x4E5F73);
    private static readonly Color GizmoBrown = Color.Hex(0x8A5A3A);
    // the labradors' second colours: the back and the ears, so a plain coat still has a shape from above
    private static readonly Color Liver = Color.Hex(0x4A3F38);
    /// <summary>
    /// Reaches the back and ears through DogModels.Ridge, which returns Second only for
    /// Marking.None with a Second unlike Coat.
    /// </summary>
    private static readonly Color DarkChocolate = Color.Hex(0x43271A);
    private static readonly Color Gold = Color.Hex(0xC48F45);

    /// <summary>
    /// The index is the dog number, so a row inserted in the middle renumbers the dogs after it and
    /// breaks the match with DogCatalog's family list; LABRADOR 3, for example, must stay at index
    /// 9. Edit rows here rather than at run time, because a breed that is already baked keeps its
    /// old meshes.
    /// </summary>
    public static readonly DogBreed[] All =
    [
        // name              size  len  wid  hgt  leg  legT head snout ears              tail              coat       second  marking
        new("BULLDOG",       0.95f, 1.3f, 1.1f, 0.8f, 0.42f, 0.26f, 0.95f, 0.12f, EarStyle.Small,  TailStyle.Stub,    Brindle,   White,  Marking.WhiteChest),
        new("CHIHUAHUA 1",   0.6f,  1.1f, 0.7f, 0.65f, 0.6f, 0.14f, 0.9f,  0.22f, EarStyle.Bat,    TailStyle.Curly,   Fawn,      White,  Marking.WhiteChest),
        new("CHIHUAHUA 2",   0.6f,  1.1f, 0.7f, 0.65f, 0.6f, 0.14f, 0.9f,  0.22f, EarStyle.Bat,    TailStyle.Curly,   Black,     Tan,    Marking.TanPoints),
        new("DALMATIAN",     1.05f, 1.6f, 0.75f, 0.72f, 0.85f, 0.16f, 0.68f, 0.5f, EarStyle.Floppy, TailStyle.Straight, White,    Black,  Marking.Spots),
        new("GIZMO",         0.62f, 0.9f, 0.85f, 0.8f, 0.42f, 0.18f, 1.15f, 0.1f, EarStyle.Round,  TailStyle.Stub,    GizmoBrown, White, Marking.Patches, Fluffy: true),
        new("HUSKY 1",       1.0f,  1.55f, 0.8f, 0.8f, 0.78f, 0.18f, 0.72f, 0.42f, EarStyle.Pointy, TailStyle.Plume,   Grey,      White,  Marking.HuskyMask),
        new("HUSKY 2",       1.0f,  1.55f, 0.8f, 0.8f, 0.78f, 0.18f, 0.72f, 0.42f, EarStyle.Pointy, TailStyle.Plume,   Copper,    White,  Marking.HuskyMask),
        new("LABRADOR 1",    1.0f,  1.6f, 0.85f, 0.8f, 0.72f, 0.19f, 0.72f, 0.45f, EarStyle.Floppy, TailStyle.Straight, Black,    Liver,  Marking.None),
        new("LABRADOR 2",    1.0f,  1.6f, 0.85f, 0.8f, 0.72f, 0.19f, 0.72f, 0.45f, EarStyle.Floppy, TailStyle.Straight, Chocolate, DarkChocolate, Marking.None),
        new("LABRADOR 3",    1.0f,  1.6f, 0.85f, 0.8f, 0.72f, 0.19f, 0.72f, 0.45f, EarStyle.Floppy, TailStyle.Straight, Yellow,   Gold,   Marking.None),
        new("POODLE",        0.9f,  1.3f, 0.7f, 0.8f, 0.9f, 0.13f, 0.66f, 0.46f, EarStyle.Fluffy, TailStyle.Pom,     White,     White,  Marking.None, Fluffy: true),
        new("PUG",           0.7f,  1.15f, 0.95f, 0.8f, 0.45f, 0.18f, 0.95f, 0.08f, EarStyle.Small,  TailStyle.Curly,   Fawn,      Black,  Marking.DarkFace),
        new("PUG BLACK",     0.7f,  1.15f, 0.95f, 0.8f, 0.45f, 0.18f, 0.95f, 0.08f, EarStyle.Small,  TailStyle.Curly,   Black,     Black,  Marking.DarkFace),
        new("PUG GIZMO",     0.7f,  1.15f, 0.95f, 0.8f, 0.45f, 0.18f, 0.95f, 0.08f, EarStyle.Round,  TailStyle.Curly,   GizmoBrown, White, Marking.Patches),
        new("ROTTWEILER",    1.1f,  1.6f, 0.95f, 0.85f, 0.75f, 0.21f, 0.8f,  0.38f, EarStyle.Floppy, TailStyle.Stub,    Black,     Tan,    Marking.TanPoints),
        new("SHIBAINU 1",    0.8f,  1.35f, 0.75f, 0.75f, 0.7f, 0.16f, 0.75f, 0.34f, EarStyle.Pointy, TailStyle.Curly,   Red,       White,  Marking.WhiteChest),
        new("SHIBAINU 2",    0.8f,  1.35f, 0.75f, 0.75f, 0.7f, 0.16f, 0.75f, 0.34f, EarStyle.Pointy, TailStyle.Curly,   Black,     Tan,    Marking.TanPoints),
        new("YORKSHIRE",     0.55f, 1.2f, 0.7f, 0.7f, 0.5f, 0.13f, 0.82f, 0.24f, EarStyle.Pointy, TailStyle.Pom,     Steel,     Tan,    Marking.Saddle, Fluffy: true),
    ];
}
