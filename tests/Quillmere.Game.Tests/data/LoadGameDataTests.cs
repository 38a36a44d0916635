/*
 * Runs GameData.LoadGameData against absent, intact, misfitting and unreadable save files. A
 * typical test puts bytes at SavePath with WriteSave, loads, and then looks at the GameData fields
 * or Snapshot, at Warnings and at the files left on disk. The bytes mostly come from SaveImages,
 * whose member plans are edited to damage one chosen spot. GameData is static, so the tests that
 * save and then load call AsBooted in between. NewPlayer is the shared expectation wherever
 * loading ends in new data.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Data;

public sealed class LoadGameDataTests : SaveTest
{
    /// <summary>
    /// Compared as text after Compact, so the order of the members and the way numbers are written
    /// matter, while spacing does not. A change to the starting values has to be made here too.
    /// </summary>
    private const string NewPlayer =
        """{"build":1,"currentDog":9,"currentCollar":0,"gifNumber":0,"screenshotNumber":0,"screenshotResolution":2,"screenShake":10,"vibrationsActive":true,"soundsActive":true,"tutorialPeeShown":false,"tutorialPooShown":false,"musicVolume":0,"sfxVolume":0,"playTime":0,"coins":0,"level":0,"noAdsPurchased":false,"currentProgressionUnlock":0,"progressionNumberOfLevelsUntilNextUnlock":2,"dogsCommon":[true,false,false,false,false,false],"dogsRare":[false,false,false,false,false,false],"dogsEpic":[false,false,false,false,false,false],"dogCollars":[true,false,false,false,false,false,false,false,false,false,false],"itemsFurniture":[false,false,false,false,false,false],"itemsDogCages":[false,false,false,false,false,false]}""";

    /// <summary>
    /// Parsing and serializing again drops the whitespace but keeps the member order.
    /// </summary>
    private static string Compact(string json) =>
        System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(json).RootElement);

    [Fact]
    public void A_new_player_gets_the_new_values_written_at_once_and_read_back_unchanged()
    {
        GameData.LoadGameData();

        Assert.Equal(NewPlayer, Compact(Snapshot()));
        // The test never calls SaveGameData, so the file can only come from the load itself.
        Assert.True(File.Exists(SavePath));
        Assert.Empty(Warnings());

        AsBooted();
        GameData.LoadGameData();

        Assert.Equal(NewPlayer, Compact(Snapshot()));
    }

    [Fact]
    public void Save_then_load_gives_every_field_back()
    {
        SaveFileFormatTests.LoadFields(SaveImages.Played());
        GameData.SaveGameData();
        string saved = Snapshot();

        AsBooted();
        GameData.LoadGameData();

        Assert.Equal(saved, Snapshot());
        // Comparing with the source record as well catches a field lost before the first snapshot
        // was taken, which the round trip alone would not show.
        Assert.Equal(saved, SaveInspector.ToJson(SaveImages.Played()));
    }

    [Fact]
    public void The_stored_build_is_never_taken_over_and_the_running_build_is_written()
    {
        // The file says build 0 and the running game says 3. After the load both the field and the
        // rewritten file hold 3, while coins shows that the other stored values were taken over.
        WriteSave(SaveImages.Message(SaveImages.Played() with { build = 0 }));
        GameData.build = 3;

        GameData.LoadGameData();

        Assert.Equal(3, GameData.build);
        Assert.Equal(98765, GameData.coins);
        Assert.True(SaveFileReader.TryRead(SavePath, out var written, out _));
        Assert.Equal(3, written.build);
    }

    // T = owned, F = not, "-" = no array stored
    [Theory]
    [InlineData("dogsCommon", "FTTF", "TTTFFF")]
    [InlineData("dogsCommon", "FTTFTFTT", "TTTFTF")]
    [InlineData("dogsCommon", "FTTTTT", "FTTTTT")]
    [InlineData("dogsCommon", "", "TFFFFF")]
    [InlineData("dogsCommon", "-", "TFFFFF")]
    [InlineData("dogsRare", "FFT", "FFTFFF")]
    [InlineData("dogsRare", "-", "FFFFFF")]
    [InlineData("dogsEpic", "TTT", "TTTFFF")]
    [InlineData("dogsEpic", "FTTTTTT", "FTTTTT")]
    [InlineData("dogCollars", "FT", "TTFFFFFFFFF")]
    [InlineData("dogCollars", "FTFFFFFFFFFT", "TTFFFFFFFFF")]
    [InlineData("dogCollars", "FFFFFFFFFFT", "FFFFFFFFFFT")]
    [InlineData("dogCollars", "-", "TFFFFFFFFFF")]
    [InlineData("itemsFurniture", "TTTTTTTTTT", "TTTTTT")]
    [InlineData("itemsFurniture", "F", "FFFFFF")]
    [InlineData("itemsDogCages", "-", "FFFFFF")]
    [InlineData("itemsDogCages", "FFFFFT", "FFFFFT")]
    public void Stored_arrays_are_fitted_to_their_catalogue_size(string member, string stored, string loaded)
    {
        // Short arrays are padded with false and long ones cut, to 11 entries for dogCollars and 6
        // for the others. When dogsCommon or dogCollars has the wrong length, its first entry is
        // also set: FTTFTFTT is cut to FTTFTF and loads as TTTFTF. With the right length, FTTTTT
        // stays as stored. The other arrays never gain an entry.
        var record = SaveImages.Played();
        ((SavedFlags)SavedMembers.Find(member)!).In(record) = stored == "-" ? null : GameDataTextTests.Flags(stored);
        WriteSave(SaveImages.Message(record));

        GameData.LoadGameData();

        // The last arm catches whatever name is left, so a row for a new member needs an arm of
        // its own or it is compared with itemsDogCages.
        var actual = member switch
        {
            "dogsCommon" => GameData.dogsCommon,
            "dogsRare" => GameData.dogsRare,
            "dogsEpic" => GameData.dogsEpic,
            "dogCollars" => GameData.dogCollars,
            "itemsFurniture" => GameData.itemsFurniture,
            _ => GameData.itemsDogCages,
        };
        Assert.Equal(GameDataTextTests.Flags(loaded), actual);
        Assert.Equal(98765, GameData.coins);
        // A wrong length is repaired silently and does not make the file count as damaged.
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Two_members_pointing_at_one_array_get_arrays_of_their_own()
    {
        var plans = SaveImages.Plans(SaveImages.Played());
        var rare = plans.Find(p => p.Name == "dogsRare")!;
        var epic = plans.Find(p => p.Name == "dogsEpic")!;
        // The copied delegate writes a reference to the rare array's id, 4, so both members now
        // point at one array record.
        epic.Value = rare.Value;
        // Without its trailer the epic array is not written, which leaves the rare one as the only
        // target.
        epic.Trailer = null;
        WriteSave(SaveImages.Message(plans));

        GameData.LoadGameData();
        // Entry 5 is false in the stored rare array, so it could only turn true below if both
        // fields shared one array.
        GameData.dogsEpic[5] = true;

        Assert.False(GameData.dogsRare[5]);
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_save_is_ignored_and_removed()
    {
        WriteSave(SaveImages.Message(SaveImages.Played()));
        // These four bytes are no complete record. Had the load used them, coins would differ or a
        // warning would appear.
        File.WriteAllBytes(SavePath + ".tmp", [0, 1, 0, 0]);

        GameData.LoadGameData();

        Assert.Equal(98765, GameData.coins);
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and the exact reason expected inside the warning,
    /// so rewording a message means changing its row. The part after "cannot be decoded:" is
    /// wording passed on from decoding and can change with the .NET libraries.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableFiles()
    {
        // Message adds no check trailer, so these rows are refused by the decoding and member
        // checks and not by a wrong sum.
        var good = SaveImages.Message(SaveImages.Played());
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "the file is empty" },
            { "truncated", good[..(good.Length / 2)], "the records cannot be decoded: Unable to read beyond the end of the stream." },
            { "last byte missing", good[..^1], "the records cannot be decoded: Attempted to read past the end of the stream." },
            { "text", "{\"coins\": 5}"u8.ToArray(), "it does not start with a binary record header" },
            { "random bytes", RandomBytes(300), "it does not start with a binary record header" },
            { "another class", SaveImages.Message(SaveImages.Plans(SaveImages.Played()), className: "Settings"), "it holds a 'Settings' record, not a save record" },
            { "root is an array", new NrbfImage().Header().BoolArray(1, true, false).End().ToArray(), "its root is not a class record but ArraySinglePrimitive" },
            { "root is a string", new NrbfImage().Header().U8(6).I32(1).Str("hello").End().ToArray(), "its root is not a class record but BinaryObjectString" },
        };

        var missing = SaveImages.Plans(SaveImages.Played());
        // Removing a plan takes away its name, type and value together, and Message counts the
        // plans that are left. The record therefore stays well formed and only lacks the member.
        missing.RemoveAll(p => p.Name == "coins");
        data.Add("member missing", SaveImages.Message(missing), "member 'coins' is missing");

        var missingArray = SaveImages.Plans(SaveImages.Played());
        missingArray.RemoveAll(p => p.Name == "dogsEpic");
        data.Add("array member missing", SaveImages.Message(missingArray), "member 'dogsEpic' is missing");

        var longCoins = SaveImages.Plans(SaveImages.Played());
        var coins = longCoins.Find(p => p.Name == "coins")!;
        coins.Primitive = 9; // int64
        // An int64 is eight little-endian bytes, low half first, so this writes 5. The members
        // after it stay in step and only the type is wrong.
        coins.Value = i => i.I32(5).I32(0);
        data.Add("int64 where an int32 belongs", SaveImages.Message(longCoins), "member 'coins' has the wrong type");

        var textLevel = SaveImages.Plans(SaveImages.Played());
        var level = textLevel.Find(p => p.Name == "level")!;
        // Message writes a primitive type byte only for binary types 0 and 7, so the 8 still held
        // in Primitive is not written for this member.
        level.BinaryType = 1; // string
        // Id 99 is clear of the ids in use: 1 for the class, 2 for the library and 3 to 8 for the
        // arrays.
        level.Value = i => i.U8(6).I32(99).Str("23");
        data.Add("string where an int32 belongs", SaveImages.Message(textLevel), "member 'level' has the wrong type");

        var intArray = SaveImages.Plans(SaveImages.Played());
        var rare = intArray.Find(p => p.Name == "dogsRare")!;
        // The member declaration and the array record below both say int32, so the message agrees
        // with itself and is refused only for not holding bools.
        rare.Primitive = 8;
        rare.Trailer = i => i.U8(15).I32(4).I32(2).U8(8).I32(1).I32(0);
        data.Add("int32 array where a bool array belongs", SaveImages.Message(intArray), "member 'dogsRare' is not a bool array");

        var dangling = SaveImages.Plans(SaveImages.Played());
        // The member still writes its reference to id 5, but no record with that id follows.
        dangling.Find(p => p.Name == "dogsEpic")!.Trailer = null;
        data.Add("reference to no array", SaveImages.Message(dangling), "member 'dogsEpic' cannot be decoded: Invalid member reference.");

        var huge = SaveImages.Plans(SaveImages.Played());
        // The claim is a billion entries, but only two are written. What follows is taken for
        // further entries until the stream runs out.
        huge.Find(p => p.Name == "itemsFurniture")!.Trailer = i => i.U8(15).I32(7).I32(1_000_000_000).U8(1).U8(1).U8(0);
        data.Add("array claiming a billion entries", SaveImages.Message(huge), "the records cannot be decoded: Attempted to read past the end of the stream.");

        var longArray = SaveImages.Plans(SaveImages.Played());
        // Here the 20000 entries really are present, so decoding succeeds and the length check has
        // to refuse them.
        longArray.Find(p => p.Name == "itemsFurniture")!.Trailer = i => i.BoolArray(7, new bool[20000]);
        data.Add("array longer than any catalogue", SaveImages.Message(longArray), "member 'itemsFurniture' claims 20000 entries");

        return data;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_boot_goes_on_with_new_data(string kind, byte[] bytes, string problem)
    {
        WriteSave(bytes);

        GameData.LoadGameData();

        Assert.Equal(NewPlayer, Compact(Snapshot()));
        Assert.True(File.Exists(DamagedPath), kind);
        Assert.Equal(bytes, File.ReadAllBytes(DamagedPath));
        // One warning is expected: no backup is set up here, and its absence is not reported.
        Assert.Equal($"Save file {SavePath} could not be read ({problem}); it was kept as {DamagedPath}",
            Assert.Single(Warnings()));
        // the fresh file is a good one
        Assert.True(SaveFileReader.TryRead(SavePath, out _, out _));
    }

    [Fact]
    public void An_unreadable_file_falls_back_to_the_backup_of_the_last_save()
    {
        SaveFileFormatTests.LoadFields(SaveImages.Played());
        GameData.SaveGameData();
        GameData.coins = 5;
        GameData.SaveGameData(); // the first save is now the backup
        // The damaged bytes replace the save that held coins = 5.
        File.WriteAllBytes(SavePath, [0, 1, 0, 0, 0, 255]);

        AsBooted();
        GameData.LoadGameData();

        // The backup is one save behind, so coins is 98765 again and the later 5 is lost.
        Assert.Equal(SaveInspector.ToJson(SaveImages.Played()), Snapshot());
        Assert.Equal(new[]
        {
            $"Save file {SavePath} could not be read ({Problem([0, 1, 0, 0, 0, 255])}); it was kept as {DamagedPath}",
            $"Loaded the previous save from {BackupPath}",
        }, Warnings());
        Assert.True(File.Exists(DamagedPath));
    }

    [Fact]
    public void An_unreadable_backup_is_reported_and_new_data_starts()
    {
        WriteSave([1, 2, 3]);
        File.WriteAllBytes(BackupPath, []);

        GameData.LoadGameData();

        Assert.Equal(NewPlayer, Compact(Snapshot()));
        Assert.Equal(2, Warnings().Length);
        // The backup is kept under its own name plus the stamp, so it cannot collide with the
        // damaged main file.
        string keptBackup = BackupPath + ".damaged-" + FixedStamp;
        Assert.Equal($"Backup save file {BackupPath} could not be read either (the file is empty); it was kept as {keptBackup}; starting new data",
            Warnings()[1]);
        // two more saves turn the new file into the backup: the unreadable one is still there
        GameData.SaveGameData();
        GameData.SaveGameData();
        Assert.True(File.Exists(keptBackup));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(DamagedPath));
    }

    [Fact]
    public void A_second_unreadable_file_never_replaces_the_first_one_kept()
    {
        // The three loads aim for the same DamagedPath, so the second and third files must move on
        // to the suffixes -1 and -2 instead of overwriting.
        WriteSave([1, 2, 3]);
        GameData.LoadGameData();
        WriteSave([4, 5, 6]);
        GameData.LoadGameData();
        WriteSave([7, 8, 9]);
        GameData.LoadGameData();

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(DamagedPath));
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(DamagedPath + "-1"));
        Assert.Equal(new byte[] { 7, 8, 9 }, File.ReadAllBytes(DamagedPath + "-2"));
    }

    [Fact]
    public void A_billion_entry_claim_costs_no_large_allocation()
    {
        var plans = SaveImages.Plans(SaveImages.Played());
        // Id 4 is the one dogsRare refers to, so the oversized claim belongs to a member that the
        // loader reads.
        plans.Find(p => p.Name == "dogsRare")!.Trailer = i => i.U8(15).I32(4).I32(1_000_000_000).U8(1).U8(1);
        WriteSave(SaveImages.Message(plans));

        // The counter covers the current thread only, so the measurement holds as long as the load
        // does its work on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameData.LoadGameData();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(File.Exists(DamagedPath));
        // A bool array of a billion entries would take about a gigabyte, a thousand times this
        // limit.
        Assert.InRange(allocated, 0, 1_000_000);
    }

    [Fact]
    public void A_file_far_larger_than_any_record_is_not_read_in()
    {
        // Reading the file into memory would by itself take five times the allocation limit below,
        // so the size has to be checked before the content is read.
        WriteSave(new byte[5_000_000]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        GameData.LoadGameData();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("the file is 5000000 bytes, larger than any save record", Warnings()[0]);
        Assert.InRange(allocated, 0, 1_000_000);
    }

    [Fact]
    public void No_cut_or_altered_byte_of_a_save_escapes_the_reader_as_an_exception()
    {
        var good = SaveImages.Message(SaveImages.Played());
        // Every shorter length must be refused, from the empty file at n = 0 to the one that lacks
        // only its end marker.
        for (int n = 0; n < good.Length; n++)
            Assert.False(SaveFileReader.TryDecode(good[..n], out _, out _), $"cut at {n}");

        // Several of these are codes the format itself uses, such as 9 for a reference, 11 for the
        // end and 15 for a primitive array, so they turn one kind of record into another. 0x7f and
        // 0x80 lie on either side of the continuation bit in string lengths.
        byte[] values = [0, 1, 2, 5, 7, 9, 10, 11, 12, 15, 0x3f, 0x7f, 0x80, 0xfe, 0xff];
        for (int i = 0; i < good.Length; i++)
            foreach (var v in values)
            {
                var bytes = (byte[])good.Clone();
                bytes[i] = v;
                // The result is not checked because the record has no trailer: a changed byte
                // inside coins, for example, still decodes as a valid save.
                SaveFileReader.TryDecode(bytes, out _, out _); // returns either way, never throws
            }

        // The fixed seed repeats the same cases on each run. Both loops draw from this one
        // generator, so changing the first loop also changes the cases of the second.
        var random = new System.Random(7);
        for (int t = 0; t < 20000; t++)
        {
            var bytes = (byte[])good.Clone();
            // Next excludes its upper bound, so one to four bytes are overwritten; the same
            // position may be hit twice.
            for (int k = random.Next(1, 5); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            SaveFileReader.TryDecode(bytes, out _, out _);
        }

        // bytes slipped in, dropped or a stretch repeated: every later record is read out of step
        for (int t = 0; t < 20000; t++)
        {
            var bytes = new List<byte>(good);
            int at = random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0: bytes.Insert(at, (byte)random.Next(256)); break;
                case 1: bytes.RemoveAt(at); break;
                default:
                    int from = random.Next(bytes.Count);
                    // The stretch is 1 to 39 bytes long, shortened where the list ends sooner.
                    // GetRange returns a copy, so inserting it into the same list is sound.
                    bytes.InsertRange(at, bytes.GetRange(from, Math.Min(random.Next(1, 40), bytes.Count - from)));
                    break;
            }
            SaveFileReader.TryDecode(bytes.ToArray(), out _, out _);
        }
    }

    [Fact]
    public void With_no_save_path_the_game_starts_new_data_and_reports_every_attempt()
    {
        World.Platform.PersistentDataPath = "";
        // saveFilePath is assigned separately from the platform, so it has to be worked out again
        // after the platform's path is emptied.
        GameData.saveFilePath = GameData.SaveFilePathFor(World.Platform);

        GameData.LoadGameData();

        Assert.Equal(NewPlayer, Compact(Snapshot()));
        // The order is part of the expectation: three platform messages and then the one about the
        // save path, while the game still ends up with new-player data.
        Assert.Equal(new[] { "Platform not found", "Platform not found", "Platform not found", "Platform save file path not found" },
            Warnings());
        Assert.All(LogLines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed keeps the bytes the same, so the "random bytes" row gets the same reason
        // on each run.
        new System.Random(3).NextBytes(bytes);
        return bytes;
    }

    private static string Problem(byte[] bytes)
    {
        // Takes the reason from the reader itself, so the caller need not spell out the decoder's
        // wording. It also fails if the bytes turn out to be readable.
        Assert.False(SaveFileReader.TryDecode(bytes, out _, out var problem));
        return problem;
    }
}
