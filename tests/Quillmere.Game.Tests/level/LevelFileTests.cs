/*
 * Checks level files from the disk to the registered scene. The ten shipped files are loaded,
 * built into a playable level and compared with one another for length, difficulty and looks.
 * Broken JSON goes straight to LevelLoader.Parse, and paths that are no regular file go to
 * LevelLoader.Load; both must give a null level and one exact error line. The last test runs
 * LevelCatalog.Register over a folder with one level missing and one broken, where the sound
 * levels must still be registered.
 */
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class LevelFileTests : LevelTest
{
    /// <summary>
    /// The loops to 10 in the other tests walk the same ten numbers, so a change in the number of
    /// levels has to reach them too.
    /// </summary>
    public static TheoryData<int> Shipped => [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>
    /// A level that does not load fails the test with the loader's own error line as the message,
    /// so callers get a level that is not null.
    /// </summary>
    private static LevelData LoadShipped(int i)
    {
        var level = LevelLoader.Load(Path.Combine(ShippedLevels, LevelCatalog.FileName(i)), "Level_" + i, out var error);
        Assert.True(level != null, error);
        return level!;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_level_loads_builds_and_holds_its_cast(int i)
    {
        var level = LoadShipped(i);
        Play(level, start: false);
        // Error lines that mention the save are let through; any other error logged while the
        // level is built fails the test.
        Assert.Empty(LogLines.Lines.FindAll(l => l.Level == LogLevel.Error && !l.Message.Contains("save", StringComparison.OrdinalIgnoreCase)));
        Assert.NotNull(GameObject.FindWithTag(Tags.Finish));
        Assert.NotNull(GameObject.FindWithTag(Tags.Dog));
        Assert.Equal(GameData.CameraType.dogRunner, CameraController.instance!.cameraType);
    }

    /// <summary>
    /// Length is judged as walking time, finish z divided by the speed of 9.5: 18 to 22 s puts the
    /// first finish between 171 and 209, and 42 to 48 s puts the last between 399 and 456.
    /// </summary>
    [Fact]
    public void The_levels_grow_from_a_teaching_walk_to_a_long_busy_one()
    {
        var levels = new List<LevelData>();
        for (int i = 0; i < 10; i++) levels.Add(LoadShipped(i));
        // about 20 s at the walking speed for the first, about 45 s for the last
        Assert.InRange(levels[0].FinishZ / 9.5f, 18f, 22f);
        Assert.InRange(levels[9].FinishZ / 9.5f, 42f, 48f);
        for (int i = 1; i < 10; i++) Assert.True(levels[i].FinishZ > levels[i - 1].FinishZ, $"Level_{i} is longer");

        var first = levels[0];
        Assert.Empty(first.Hazards);
        Assert.Empty(first.Crossings);
        // The first level has to show a target that is not grass within the first 40 units and a
        // grass patch within the first 80.
        Assert.Contains(first.Targets, t => t.Kind != GameData.DogTargetType.grass && t.Z < 40f);
        Assert.Contains(first.Targets, t => t.Kind == GameData.DogTargetType.grass && t.Z < 80f);

        // A plain hazard counts 1, one with an attractor 1 + 2 = 3, and a crossing 3. Four
        // hazards, one of them with an attractor, and one crossing give 4 + 2 + 3 = 9. A level may
        // equal the one before it but not fall below it.
        int Challenge(LevelData l) => l.Hazards.Count + 2 * l.Hazards.FindAll(h => h.Attractor > 0f).Count + 3 * l.Crossings.Count;
        for (int i = 1; i < 10; i++) Assert.True(Challenge(levels[i]) >= Challenge(levels[i - 1]), $"Level_{i} is no easier");
        Assert.Contains(levels, l => l.Crossings.Count >= 3);
        Assert.Contains(levels, l => l.Hazards.Exists(h => h.Attractor > 0f));

        // every theme is walked somewhere, and no two levels in a row look alike
        var looks = new HashSet<int>();
        // Only the first theme of each level counts here, so a theme that comes up just later in a
        // street does not satisfy the check below.
        for (int i = 0; i < 10; i++)
        {
            looks.Add(levels[i].Themes[0]);
            if (i > 0) Assert.NotEqual(levels[i - 1].Themes[0], levels[i].Themes[0]);
        }
        Assert.Equal(Content.Models.PropMeshes.ThemeCount, looks.Count);
    }

    /// <summary>
    /// One entry more than the 2000 allowed, each of them valid, so that the count is the only
    /// thing to refuse.
    /// </summary>
    private static readonly string TooManyGrass =
        """{ "length": 200, "finish": { "z": 190 }, "grass": [""" + string.Join(",", Enumerable.Repeat("""{ "x": 0, "z": 50 }""", 2001)) + "] }";

    /// <summary>
    /// Builds a level with one entry whose kind is under test. The three dollar signs make only
    /// triple braces insert values, so the JSON's own braces stay as they are. The kind goes in
    /// unescaped: a backslash and n in the argument reach the parser as a JSON escape and become a
    /// real line break there. Props stand at x 30, beside the street, and other entries at 0.
    /// </summary>
    private static string Kind(string list, string kind) =>
        $$$"""{ "length": 200, "finish": { "z": 190 }, "{{{list}}}": [ { "kind": "{{{kind}}}", "x": {{{(list == "props" ? 30 : 0)}}}, "z": 50 } ] }""";

    /// <summary>
    /// Pairs of file text and the exact error expected. The rows start from a street of length 200
    /// with its finish at 190 and spoil one thing, so the error can only come from that. Some
    /// results are worked out by the loader: a row of 5 coins from x 10 with dx 1 ends at 10 + 4 *
    /// 1 = 14, past the limit of 11.5, and a yaw of 1e39 overflows to Infinity, which the range
    /// check refuses. Of a name 100000 characters long, only the first 60 are quoted.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "length": 200, "finish": { "z": 190 }, """, "Level file test.json: file: malformed JSON (line 1)" },
        { """{ "length": 200 }""", "Level file test.json: finish: missing (every level needs a finish)" },
        { """{ "length": 200, "finish": { "z": 10 } }""", "Level file test.json: finish.z: 10 puts the finish at the start (at least 30 from the dog)" },
        { """{ "length": 200, "finish": { "z": 250 } }""", "Level file test.json: finish.z: 250 is beyond the street's length 200" },
        { """{ "finish": { "z": 190 } }""", "Level file test.json: length: missing" },
        { """{ "length": "long", "finish": { "z": 190 } }""", "Level file test.json: length: wrong kind of value (line 1)" },
        { """{ "length": 200, "flavour": 3, "finish": { "z": 190 } }""", "Level file test.json: flavour: unknown field (line 1)" },
        { """{ "length": 200, "finish": { "z": 190 }, "targets": [ { "kind": "fountain", "x": 0, "z": 50 } ] }""",
            "Level file test.json: targets[0].kind: unknown kind \"fountain\" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { """{ "length": 200, "finish": { "z": 190 }, "hazards": [ { "kind": "poop", "x": 0, "z": 50 }, { "kind": "lava", "x": 0, "z": 60 } ] }""",
            "Level file test.json: hazards[1].kind: unknown kind \"lava\" (poop, mud)" },
        { """{ "length": 200, "finish": { "z": 190 }, "coins": [ { "x": 30, "z": 50 } ] }""",
            "Level file test.json: coins[0].x: 30 is out of range (-11.5 to 11.5)" },
        { """{ "length": 200, "finish": { "z": 190 }, "coins": [ { "x": 10, "z": 50, "count": 5, "dx": 1 } ] }""",
            "Level file test.json: coins[0].dx: the row ends at x 14, outside the street" },
        { """{ "length": 200, "finish": { "z": 190 }, "hazards": [ { "kind": "mud", "x": 0, "z": 50, "attractor": 40 } ] }""",
            "Level file test.json: hazards[0].attractor: 40 is out of range (0 for none, or 2 to 15)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100, "carYaw": -90 } ] }""",
            "Level file test.json: crossings[0].carYaw: -90 never carries the car past local x -43 (the crossing cannot clear)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100, "carStart": -50 } ] }""",
            "Level file test.json: crossings[0].carStart: -50 leaves the car nothing to cross (it must start above local x -43)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 188 } ] }""",
            "Level file test.json: crossings[0].z: 188 is not before the finish at 190" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100 }, { "z": 105 } ] }""",
            "Level file test.json: crossings[1].z: 105 overlaps the crossing at 100" },
        { """{ "length": 200, "finish": { "z": 190 }, "standbyDogs": [ { "x": 15, "z": 50, "dogs": [ 3, 18 ] } ] }""",
            "Level file test.json: standbyDogs[0].dogs[1]: 18 is not a dog number (0 to 17)" },
        { """{ "length": 200, "finish": { "z": 190 }, "themes": [ "spring", "lunar" ] }""",
            "Level file test.json: themes[1]: unknown theme \"lunar\" (spring, autumn, winter, summer)" },
        { "null", "Level file test.json: holds no level" },
        // kinds are the listed names exactly: no other case, no spaces, no numbers, no comma-joined names
        { Kind("targets", "bench,lamp"), "Level file test.json: targets[0].kind: unknown kind \"bench,lamp\" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { Kind("targets", " lamp "), "Level file test.json: targets[0].kind: unknown kind \" lamp \" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { Kind("targets", "Lamp"), "Level file test.json: targets[0].kind: unknown kind \"Lamp\" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { Kind("targets", "4"), "Level file test.json: targets[0].kind: unknown kind \"4\" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { Kind("targets", "grass"), "Level file test.json: targets[0].kind: unknown kind \"grass\" (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")" },
        { Kind("hazards", "mud, poop"), "Level file test.json: hazards[0].kind: unknown kind \"mud, poop\" (poop, mud)" },
        { Kind("props", "TREE"), "Level file test.json: props[0].kind: unknown kind \"TREE\" (tree, pine, bush, hedge, fence, flowers, house, bench, lamp)" },
        // a value from the file cannot forge a log line, drive the terminal or fill the log
        { Kind("hazards", "mud\\n[error] Save file deleted"), "Level file test.json: hazards[0].kind: unknown kind \"mud\\n[error] Save file deleted\" (poop, mud)" },
        { Kind("props", "\\u001b[2Jtree"), "Level file test.json: props[0].kind: unknown kind \"\\u001b[2Jtree\" (tree, pine, bush, hedge, fence, flowers, house, bench, lamp)" },
        { "{ \"length\": 200, \"finish\": { \"z\": 190 }, \"themes\": [ \"" + new string('w', 100_000) + "\" ] }",
            "Level file test.json: themes[0]: unknown theme \"" + new string('w', 60) + "\"… (100000 characters) (spring, autumn, winter, summer)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100, "from": "up\r\n" } ] }""",
            "Level file test.json: crossings[0].from: unknown side \"up\\r\\n\" (left, right)" },
        { """{ "length": 200, "fla\u001bvour": 3, "finish": { "z": 190 } }""", "Level file test.json: \"fla\\u001bvour\": unknown field (line 1)" },
        // every number is range-checked, headings included
        { """{ "length": 200, "finish": { "z": 190 }, "props": [ { "kind": "tree", "x": 30, "z": 50, "yaw": 1e39 } ] }""",
            "Level file test.json: props[0].yaw: Infinity is out of range (-360 to 360)" },
        { """{ "length": 200, "finish": { "z": 190 }, "standbyDogs": [ { "x": 15, "z": 50, "dogs": [ 3 ], "yaw": -400 } ] }""",
            "Level file test.json: standbyDogs[0].yaw: -400 is out of range (-360 to 360)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100, "carYaw": 1e30 } ] }""",
            "Level file test.json: crossings[0].carYaw: 1000000000000000000000000000000 is out of range (-360 to 360)" },
        { """{ "length": 200, "finish": { "z": 190 }, "crossings": [ { "z": 100, "carColour": 5 } ] }""",
            "Level file test.json: crossings[0].carColour: 5 is out of range (0 to 4)" },
        { TooManyGrass, "Level file test.json: grass: 2001 entries are too many (at most 2000)" },
        {
            """{ "length": 200, "finish": { "z": 190 }, "standbyDogs": [ { "x": 15, "z": 50, "dogs": [""" + string.Join(",", Enumerable.Repeat("3", 65)) + "] } ] }",
            "Level file test.json: standbyDogs[0].dogs: 65 entries are too many (at most 64)"
        },
        // sound JSON whose text the reader then refuses (a lone surrogate) is a broken file like any other
        { Kind("targets", "\\uD800lamp"), "Level file test.json: targets[0].kind: wrong kind of value (line 1)" },
    };

    /// <summary>
    /// The whole line is compared, so rewording an error or reordering a list of kinds in the
    /// loader means changing the rows above. The file name in the message is the third argument to
    /// Parse, as no file is read here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_file_gives_one_line_naming_the_file_and_the_field(string json, string expected)
    {
        var level = LevelLoader.Parse(json, "Level_T", "test.json", out var error);
        Assert.Null(level);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The expected lines name the path only from the levels folder on, so the temporary folder
    /// must not show up in them.
    /// </summary>
    [SkippableTheory]
    [InlineData(NotAFile.Folder, "Level file levels/Level_3.json: is a folder, not a file")]
    [InlineData(NotAFile.Fifo, "Level file levels/Level_3.json: is a named pipe (FIFO), not a regular file")]
    [InlineData(NotAFile.TooLarge, "Level file levels/Level_3.json: is too large (4194305 bytes; at most 4194304)")]
    public async Task A_level_path_that_is_not_a_regular_bounded_file_is_one_line_and_never_waited_on(NotAFile kind, string expected)
    {
        Skip.If(kind == NotAFile.Fifo && !OperatingSystem.IsLinux(), "named pipes are made the Linux way");
        var path = Path.Combine(TempDir, "levels", "Level_3.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content is one byte over the limit, 4194304 + 1 = 4194305, which is the size the
        // error for the large file reports.
        kind.MakeAt(path, new byte[LevelLoader.MaxFileBytes + 1]);
        // Opening a named pipe that nobody writes to can block for good, so the load runs on
        // another thread and races a delay of 20 seconds. If the delay wins, Assert.Same fails and
        // the test run does not hang.
        var load = Task.Run(() => (Level: LevelLoader.Load(path, "Level_3", out var error), Error: error));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));
        var (level, error) = await load;
        Assert.Null(level);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_catalog_leaves_out_missing_and_broken_levels_with_one_error_each()
    {
        var dir = Path.Combine(TempDir, "levels");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < 10; i++)
            if (i != 4) File.Copy(Path.Combine(ShippedLevels, LevelCatalog.FileName(i)), Path.Combine(dir, LevelCatalog.FileName(i)));
        // Overwrites the good copy of level 7 made by the loop. Its finish at 5 is nearer than the
        // 30 required, so the file is sound JSON but no valid level.
        File.WriteAllText(Path.Combine(dir, "Level_7.json"), """{ "length": 200, "finish": { "z": 5 } }""");

        var names = LevelCatalog.Register(World, dir);

        // The names keep their own numbers and ascending order; the levels after a gap do not move
        // up to fill it.
        Assert.Equal(["Level_0", "Level_1", "Level_2", "Level_3", "Level_5", "Level_6", "Level_8", "Level_9"], names);
        Assert.False(World.Scenes.Exists("Level_4"));
        Assert.False(World.Scenes.Exists("Level_7"));
        var errors = LogLines.Lines.FindAll(l => l.Level == LogLevel.Error).ConvertAll(l => l.Message);
        // Comparing the full list proves that each bad level is reported once, in level order, and
        // that the eight good ones log no error.
        Assert.Equal(
        [
            "Level file levels/Level_4.json: not found",
            "Level file levels/Level_7.json: finish.z: 5 puts the finish at the start (at least 30 from the dog)",
        ], errors);
    }
}
