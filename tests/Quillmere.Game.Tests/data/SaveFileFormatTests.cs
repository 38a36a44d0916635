/*
 * Pins down the bytes of the save file: one binary-formatted DataQM record, followed by an
 * eight-byte trailer of the tag QSUM and a CRC-32 of the record. Expected bytes are built by hand
 * or by SaveImages and compared with what GameData writes, while NrbfDecoder acts as an
 * independent reader. The other direction feeds plain, foreign, flipped and badly ended files to
 * the loader or to SaveFileReader. LoadFields puts a record into the static GameData before a
 * save, and BitwiseCrc32 works out the sum without calling the game's own checksum code.
 */
using System.Formats.Nrbf;

namespace Quillmere.Game.Tests.Data;

public sealed class SaveFileFormatTests : SaveTest
{
    [Fact]
    public void A_saved_record_is_byte_for_byte_the_documented_layout()
    {
        // Neighbouring members mostly get different values, so two swapped in the file would show.
        // The null array at the end covers the case where no array record is written.
        LoadFields(new DataQM
        {
            build = 1,
            currentDog = 9,
            currentCollar = 2,
            gifNumber = 0,
            screenshotNumber = 5,
            screenshotResolution = 2,
            screenShake = 10,
            vibrationsActive = true,
            soundsActive = false,
            tutorialPeeShown = true,
            tutorialPooShown = false,
            musicVolume = 3,
            sfxVolume = 4,
            playTime = 12.5f,
            coins = 1000,
            level = 7,
            noAdsPurchased = false,
            currentProgressionUnlock = 1,
            progressionNumberOfLevelsUntilNextUnlock = 2,
            dogsCommon = [true, false, false, false, false, true],
            dogsRare = [false, false, false, false, false, false],
            dogsEpic = [true, false, false, false, false, false],
            dogCollars = [true, false, false, false, false, false, false, false, false, false, false],
            itemsFurniture = [false, true, false, false, false, false],
            itemsDogCages = null,
        });

        GameData.SaveGameData();

        // The image opens with the stream header, whose root id 1 is the class record below, then
        // the library with id 2, then the class with its 25 members.
        var expected = new NrbfImage()
            .U8(0).I32(1).I32(-1).I32(1).I32(0)
            .U8(12).I32(2).Str("Quillmere.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .U8(5).I32(1).Str("DataQM").I32(25);
        // The layout is columnar: all names come first, then all kinds, then all primitive types,
        // and the values last. A new member therefore changes four places here as well as the
        // count of 25.
        foreach (var name in SaveImages.MemberNames) expected.Str(name);
        // binary types: 19 primitives, then 6 primitive arrays
        for (int i = 0; i < 19; i++) expected.U8(0);
        // An array member needs its element type as well, which is why the list below has 25
        // entries and not 19.
        for (int i = 0; i < 6; i++) expected.U8(7);
        // primitive types: int32 x7, bool x4, int32 x2, single, int32 x2, bool, int32 x2, bool arrays x6
        foreach (byte t in new byte[] { 8, 8, 8, 8, 8, 8, 8, 1, 1, 1, 1, 8, 8, 11, 8, 8, 1, 8, 8, 1, 1, 1, 1, 1, 1 })
            expected.U8(t);
        // The leading 2 points back to the library id. Values follow in member order, but an array
        // member holds only a reference: 9 and an id from 3 to 7, or 10 for the null one. The
        // arrays themselves come after the class, each with its id, length, element type and
        // elements, and 11 ends the record.
        expected.I32(2)
            .I32(1).I32(9).I32(2).I32(0).I32(5).I32(2).I32(10)
            .U8(1).U8(0).U8(1).U8(0)
            .I32(3).I32(4).F32(12.5f).I32(1000).I32(7)
            .U8(0)
            .I32(1).I32(2)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5).U8(9).I32(6).U8(9).I32(7).U8(10)
            .U8(15).I32(3).I32(6).U8(1).U8(1).U8(0).U8(0).U8(0).U8(0).U8(1)
            .U8(15).I32(4).I32(6).U8(1).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0)
            .U8(15).I32(5).I32(6).U8(1).U8(1).U8(0).U8(0).U8(0).U8(0).U8(0)
            .U8(15).I32(6).I32(11).U8(1).U8(1).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0).U8(0)
            .U8(15).I32(7).I32(6).U8(1).U8(0).U8(1).U8(0).U8(0).U8(0).U8(0)
            .U8(11);

        // the record is exactly the plain format; the check trailer follows its end marker
        var file = File.ReadAllBytes(SavePath);
        var record = expected.ToArray();
        // The last eight bytes are the trailer: four for the tag and four for the sum. The sum
        // covers the record alone, not the tag.
        Assert.Equal(record, file[..^8]);
        Assert.Equal(new NrbfImage().U8((byte)'Q').U8((byte)'S').U8((byte)'U').U8((byte)'M').I32((int)BitwiseCrc32(record)).ToArray(),
            file[^8..]);
        // a reader of the plain format stops at the end marker and never sees the trailer
        using var plain = new MemoryStream(file);
        // leaveOpen keeps the stream usable after decoding, so the position can show where the
        // reader stopped.
        Assert.Equal("DataQM", NrbfDecoder.DecodeClassRecord(plain, leaveOpen: true).TypeName.FullName);
        Assert.Equal(record.Length, plain.Position);
    }

    /// <summary>CRC-32 bit by bit, as the zip format defines it; the check value of "123456789" is CBF43926.</summary>
    internal static uint BitwiseCrc32(byte[] bytes)
    {
        // Starting from all ones and inverting at the end makes leading zero bytes count; an empty
        // input gives 0.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Negating the lowest bit turns 1 into a mask of all ones and 0 into no bits, so the
            // polynomial is mixed in only when a 1 is shifted out. Both uses of crc on the right
            // read the value from before the shift.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Fact]
    public void The_decoder_reads_a_saved_file_back_member_by_member()
    {
        LoadFields(SaveImages.Played());
        GameData.SaveGameData();

        using var file = File.OpenRead(SavePath);
        var record = NrbfDecoder.DecodeClassRecord(file);

        Assert.Equal("DataQM", record.TypeName.FullName);
        // The record must name the game library, since the format stores the library's full name
        // along with the type.
        Assert.Equal(SaveImages.GameLibrary, record.TypeName.AssemblyName!.FullName);
        Assert.Equal(SaveImages.MemberNames, record.MemberNames);
        Assert.Equal(1, record.GetInt32("build"));
        Assert.Equal(4, record.GetInt32("currentDog"));
        Assert.False(record.GetBoolean("vibrationsActive"));
        Assert.True(record.GetBoolean("noAdsPurchased"));
        Assert.Equal(1234.5f, record.GetSingle("playTime"));
        Assert.Equal(98765, record.GetInt32("coins"));
        Assert.Equal(3, record.GetInt32("progressionNumberOfLevelsUntilNextUnlock"));
        // GetArrayRecord returns a general array record; the cast to the one-dimensional bool kind
        // is what gives access to the typed elements.
        Assert.Equal(SaveImages.Played().dogCollars,
            ((SZArrayRecord<bool>)record.GetArrayRecord("dogCollars")!).GetArray());
        Assert.Equal(SaveImages.Played().itemsDogCages,
            ((SZArrayRecord<bool>)record.GetArrayRecord("itemsDogCages")!).GetArray());
    }

    [Fact]
    public void A_record_from_another_writer_loads_whatever_its_ids_library_and_array_order()
    {
        var stored = SaveImages.Played();
        // Array ids from 1000, root 42, library 77 and reversed array records share nothing with
        // the game's own numbering. The load succeeds only if references are followed by id and
        // not by position.
        var plans = SaveImages.Plans(stored, firstArrayId: 1000);
        WriteSave(SaveImages.Message(plans, rootId: 42, libraryId: 77,
            library: "Some.Other.Library, Version=3.1.0.0, Culture=neutral, PublicKeyToken=0123456789abcdef",
            trailersReversed: true));

        GameData.LoadGameData();

        Assert.Equal(SaveInspector.ToJson(SaveImages.Played()), Snapshot());
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Every_single_bit_flip_of_a_saved_file_is_found_the_trailer_included()
    {
        var good = SaveFileWriter.ToBytes(SaveImages.Played());
        // Without this check a reader that refused all input would pass the loop below.
        Assert.True(SaveFileReader.TryDecode(good, out _, out _));

        var escaped = new List<string>();
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            // A fresh copy for each round keeps the flips from adding up. Bit 13, for example, is
            // bit 5 of byte 1, so that byte is XORed with 32.
            var bytes = (byte[])good.Clone();
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
            // Flips that go unnoticed are collected instead of failing at once, so one run names
            // all of them.
            if (SaveFileReader.TryDecode(bytes, out _, out _)) escaped.Add($"byte {bit / 8} bit {bit % 8}");
        }

        Assert.Empty(escaped);
    }

    /// <summary>
    /// Each function receives the plain record and returns the file to decode; a null problem means
    /// it must load. A trailer counts only if it is the last eight bytes and its tag is right: one
    /// byte after it makes 9 stray bytes, and a wrong tag makes 8 even though the sum is correct.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> Endings() => new()
    {
        { "plain record, as the phone writes it", static r => r, null },
        { "record and its trailer", static r => SaveFileWriter.ToBytes(SaveImages.Played()), null },
        { "bytes added after a plain record", static r => [.. r, 0, 0, 0], "3 bytes follow the record's end marker" },
        { "a trailer whose sum is wrong", static r => [.. r, .. "QSUM"u8, 1, 2, 3, 4], "its check sum does not match its contents" },
        { "a trailer whose tag is wrong", static r => [.. r, .. "QSUN"u8, .. Sum(r)], "8 bytes follow the record's end marker" },
        { "half a trailer", static r => [.. r, .. "QSUM"u8], "4 bytes follow the record's end marker" },
        { "trailer and something after it", static r => [.. SaveFileWriter.ToBytes(SaveImages.Played()), 0], "9 bytes follow the record's end marker" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void After_the_end_marker_comes_nothing_or_a_trailer_that_matches(string kind, Func<byte[], byte[]> ending, string? problem)
    {
        var plain = SaveImages.Message(SaveImages.Played());

        bool read = SaveFileReader.TryDecode(ending(plain), out var data, out var why);

        Assert.True(problem == null ? read : !read, kind);
        if (problem == null) Assert.Equal(SaveInspector.ToJson(SaveImages.Played()), SaveInspector.ToJson(data));
        else Assert.Equal(problem, why);
    }

    [Fact]
    public void A_plain_file_loads_as_it_is_and_the_next_save_adds_the_trailer()
    {
        var plain = SaveImages.Message(SaveImages.Played());
        WriteSave(plain);

        GameData.LoadGameData();

        Assert.Equal(98765, GameData.coins);
        Assert.Empty(Warnings());
        // No save is called here: loading itself writes the file again, with the same record bytes
        // and the trailer added.
        var file = File.ReadAllBytes(SavePath);
        Assert.Equal(plain, file[..^8]);
        Assert.True(SaveChecksum.HasTrailer(file));
    }

    private static byte[] Sum(byte[] record)
    {
        var sum = new byte[4];
        // Little-endian, the byte order the trailer uses, so that only the tag is wrong in the row
        // that calls this.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(sum, BitwiseCrc32(record));
        return sum;
    }

    /// <summary>Sets game data to the values of a record, arrays copied.</summary>
    internal static void LoadFields(DataQM v)
    {
        GameData.build = v.build;
        GameData.currentDog = v.currentDog;
        GameData.currentCollar = v.currentCollar;
        GameData.gifNumber = v.gifNumber;
        GameData.screenshotNumber = v.screenshotNumber;
        GameData.screenshotResolution = v.screenshotResolution;
        GameData.screenShake = v.screenShake;
        GameData.vibrationsActive = v.vibrationsActive;
        GameData.soundsActive = v.soundsActive;
        GameData.tutorialPeeShown = v.tutorialPeeShown;
        GameData.tutorialPooShown = v.tutorialPooShown;
        GameData.musicVolume = v.musicVolume;
        GameData.sfxVolume = v.sfxVolume;
        GameData.playTime = v.playTime;
        GameData.coins = v.coins;
        GameData.level = v.level;
        GameData.noAdsPurchased = v.noAdsPurchased;
        GameData.currentProgressionUnlock = v.currentProgressionUnlock;
        GameData.progressionNumberOfLevelsUntilNextUnlock = v.progressionNumberOfLevelsUntilNextUnlock;
        // The copy keeps later changes to the game's marks out of the record passed in. A null
        // array stays null, which the layout test relies on.
        GameData.dogsCommon = (bool[])v.dogsCommon?.Clone()!;
        GameData.dogsRare = (bool[])v.dogsRare?.Clone()!;
        GameData.dogsEpic = (bool[])v.dogsEpic?.Clone()!;
        GameData.dogCollars = (bool[])v.dogCollars?.Clone()!;
        GameData.itemsFurniture = (bool[])v.itemsFurniture?.Clone()!;
        GameData.itemsDogCages = (bool[])v.itemsDogCages?.Clone()!;
    }
}
