/*
 * Builds save files in the .NET binary remoting format by hand, for tests that need exact control
 * over the bytes. NrbfImage appends primitives and records to a growing buffer, and its methods
 * return the same instance so that calls chain. SaveImages.Plans turns a DataQM into one
 * MemberPlan per member, and Message writes those plans out as a complete message. A test can
 * change the list of plans between the two calls to get an unusual file. Nothing here checks that
 * ids, types and values agree, so that is up to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillmere.Game.Tests.Data;

/// <summary>
/// Spells out a binary remoting message byte by byte, so a test states what a file holds without the game's
/// own writer.
/// </summary>
internal sealed class NrbfImage
{
    private readonly List<byte> bytes = new();

    public NrbfImage U8(byte value)
    {
        bytes.Add(value);
        return this;
    }

    /// <summary>
    /// The format stores integers in little-endian order, so the order is fixed here and does not
    /// follow the machine's.
    /// </summary>
    public NrbfImage I32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfImage F32(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfImage Bool(bool value) => U8(value ? (byte)1 : (byte)0);

    /// <summary>A length-prefixed string: 7 bits of length per byte, high bit set while more follow.</summary>
    public NrbfImage Str(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, so the text has to be encoded before its
        // length is known.
        var utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        // A length of 300 takes two bytes: the low 7 bits with the high bit set give 0xAC, then
        // 300 >> 7 gives 0x02. Lengths below 128 skip the loop, and an empty string is a single
        // zero byte.
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>
    /// Record type 0, followed by the root object's id, a header id of -1 and format version 1.0,
    /// 17 bytes in all. The root id must match the id of the class record, or a reader cannot find
    /// the root object.
    /// </summary>
    public NrbfImage Header(int rootId = 1) => U8(0).I32(rootId).I32(-1).I32(1).I32(0);
    public NrbfImage Library(int id, string name) => U8(12).I32(id).Str(name);
    /// <summary>
    /// Stands in for an object written elsewhere in the message under this id. The target may come
    /// later, which is how the arrays are stored.
    /// </summary>
    public NrbfImage Ref(int id) => U8(9).I32(id);
    public NrbfImage Null() => U8(10);
    public NrbfImage End() => U8(11);

    /// <summary>
    /// Writes the record type, id, length and element type 1 for bool, then one byte per value.
    /// Three values take 13 bytes, and an empty array is just the 10-byte head.
    /// </summary>
    public NrbfImage BoolArray(int id, params bool[] values)
    {
        U8(15).I32(id).I32(values.Length).U8(1);
        foreach (var v in values) Bool(v);
        return this;
    }

    public byte[] ToArray() => bytes.ToArray();
}

/// <summary>How one member of a hand-built save record is declared and what value it carries.</summary>
internal sealed class MemberPlan
{
    public required string Name;
    /// <summary>
    /// Stays 0 for ints, flags and the float, so only the array plans set it.
    /// </summary>
    public byte BinaryType;        // 0 primitive, 7 primitive array
    public byte Primitive;         // 1 bool, 8 int32, 11 single
    /// <summary>
    /// Writes the member's value inside the class record. It must produce exactly what the declared
    /// types promise, since values carry no markers and a wrong size shifts everything after it.
    /// </summary>
    public required Action<NrbfImage> Value;
    public Action<NrbfImage>? Trailer; // records after the class record (arrays)
}

internal static class SaveImages
{
    public const string GameLibrary = "Quillmere.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Lists the names in the same order in which Plans adds them. Plans repeats them as literals,
    /// so a new or renamed member has to be changed in both places.
    /// </summary>
    public static readonly string[] MemberNames =
    [
        "build", "currentDog", "currentCollar", "gifNumber", "screenshotNumber", "screenshotResolution",
        "screenShake", "vibrationsActive", "soundsActive", "tutorialPeeShown", "tutorialPooShown", "musicVolume",
        "sfxVolume", "playTime", "coins", "level", "noAdsPurchased", "currentProgressionUnlock",
        "progressionNumberOfLevelsUntilNextUnlock", "dogsCommon", "dogsRare", "dogsEpic", "dogCollars",
        "itemsFurniture", "itemsDogCages",
    ];

    /// <summary>The 25 members of <paramref name="v"/> declared with their proper types; arrays get ids from <paramref name="firstArrayId"/> on.</summary>
    public static List<MemberPlan> Plans(DataQM v, int firstArrayId = 3)
    {
        var plans = new List<MemberPlan>();
        void Int(string name, int value) => plans.Add(new MemberPlan { Name = name, Primitive = 8, Value = i => i.I32(value) });
        void Flag(string name, bool value) => plans.Add(new MemberPlan { Name = name, Primitive = 1, Value = i => i.Bool(value) });
        // The default start of 3 follows Message's defaults, where 1 is the root object and 2 the
        // library. With other ids there, choose a start that does not collide.
        int id = firstArrayId;
        void Array(string name, bool[]? value)
        {
            // A null array is written inline as a null record, with no trailer and no id used. If
            // dogsCommon is set, dogsRare null and dogsEpic set, the ids are 3, none and 4.
            if (value == null)
            {
                plans.Add(new MemberPlan { Name = name, BinaryType = 7, Primitive = 1, Value = i => i.Null() });
                return;
            }
            // The copy is needed because the lambdas run later, in Message. Capturing the shared
            // counter would give each array its final value instead of its own id.
            int arrayId = id++;
            plans.Add(new MemberPlan
            {
                Name = name,
                BinaryType = 7,
                Primitive = 1,
                Value = i => i.Ref(arrayId),
                Trailer = i => i.BoolArray(arrayId, value),
            });
        }

        // The order of these calls becomes the order of names, types and values in the file.
        Int("build", v.build);
        Int("currentDog", v.currentDog);
        Int("currentCollar", v.currentCollar);
        Int("gifNumber", v.gifNumber);
        Int("screenshotNumber", v.screenshotNumber);
        Int("screenshotResolution", v.screenshotResolution);
        Int("screenShake", v.screenShake);
        Flag("vibrationsActive", v.vibrationsActive);
        Flag("soundsActive", v.soundsActive);
        Flag("tutorialPeeShown", v.tutorialPeeShown);
        Flag("tutorialPooShown", v.tutorialPooShown);
        Int("musicVolume", v.musicVolume);
        Int("sfxVolume", v.sfxVolume);
        plans.Add(new MemberPlan { Name = "playTime", Primitive = 11, Value = i => i.F32(v.playTime) });
        Int("coins", v.coins);
        Int("level", v.level);
        Flag("noAdsPurchased", v.noAdsPurchased);
        Int("currentProgressionUnlock", v.currentProgressionUnlock);
        Int("progressionNumberOfLevelsUntilNextUnlock", v.progressionNumberOfLevelsUntilNextUnlock);
        Array("dogsCommon", v.dogsCommon);
        Array("dogsRare", v.dogsRare);
        Array("dogsEpic", v.dogsEpic);
        Array("dogCollars", v.dogCollars);
        Array("itemsFurniture", v.itemsFurniture);
        Array("itemsDogCages", v.itemsDogCages);
        return plans;
    }

    /// <summary>One message: header, library, the class record of <paramref name="plans"/>, the trailers, message end.</summary>
    public static byte[] Message(IList<MemberPlan> plans, int rootId = 1, int libraryId = 2,
        string library = GameLibrary, string className = "DataQM", bool trailersReversed = false)
    {
        var image = new NrbfImage().Header(rootId).Library(libraryId, library);
        // Record type 5 is a class that carries its member names and types. The count must equal
        // the number of names that follow.
        image.U8(5).I32(rootId).Str(className).I32(plans.Count);
        // The format groups this data by kind: all names, then all types, then the extra type
        // bytes. The loops therefore cannot be merged into one pass per member.
        foreach (var p in plans) image.Str(p.Name);
        foreach (var p in plans) image.U8(p.BinaryType);
        foreach (var p in plans)
            if (p.BinaryType is 0 or 7) image.U8(p.Primitive); // only primitives carry a type byte here
        // Ties the class to the library record written above, so both must use the same id.
        image.I32(libraryId);
        foreach (var p in plans) p.Value(image);
        // Arrays are found by id, not by position, so reversing them gives a different but
        // equivalent file. With six arrays, the ids then appear as 8 down to 3.
        if (trailersReversed)
            for (int k = plans.Count - 1; k >= 0; k--) plans[k].Trailer?.Invoke(image);
        else
            foreach (var p in plans) p.Trailer?.Invoke(image);
        return image.End().ToArray();
    }

    /// <summary>
    /// Relies on the defaults of both methods, whose ids fit together: 1 for the root, 2 for the
    /// library and 3 onwards for the arrays.
    /// </summary>
    public static byte[] Message(DataQM values) => Message(Plans(values));

    /// <summary>A record as a player who has played a while would have it.</summary>
    public static DataQM Played() => new()
    {
        build = 1,
        currentDog = 4,
        currentCollar = 3,
        gifNumber = 7,
        screenshotNumber = 12,
        screenshotResolution = 3,
        screenShake = 5,
        vibrationsActive = false,
        soundsActive = true,
        tutorialPeeShown = true,
        tutorialPooShown = false,
        musicVolume = 6,
        sfxVolume = 8,
        playTime = 1234.5f,
        coins = 98765,
        level = 23,
        noAdsPurchased = true,
        currentProgressionUnlock = 2,
        progressionNumberOfLevelsUntilNextUnlock = 3,
        dogsCommon = [true, false, true, false, false, true],
        dogsRare = [false, true, false, false, false, false],
        dogsEpic = [true, true, false, false, false, false],
        dogCollars = [true, false, false, true, false, false, false, false, false, false, true],
        itemsFurniture = [false, false, true, false, false, false],
        itemsDogCages = [false, false, false, false, true, false],
    };
}
