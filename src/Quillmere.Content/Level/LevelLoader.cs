/*
 * Turns the JSON text of one level file into a checked LevelData, or into a single error line for
 * the log. Load reads the text within a size limit and hands it to Parse, which deserializes it
 * into a LevelFile of nullable fields and passes that to Check. Check walks the fields in a fixed
 * order, fills in defaults and stops at the first problem. Its helpers return null for "no
 * problem" and otherwise a message starting with the field's path, to which Parse adds the file's
 * label. The only state kept between calls is read-only lookup tables, and a level comes out only
 * when the error is null.
 */
using System.Globalization;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>
/// Reads and checks level files. A file that cannot be used gives one error line naming the file, the field
/// and what is wrong; it never throws.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Largest |x| for coins, targets, grass and hazards, half a unit inside the walking band's
    /// edge at 12. Props and stand-by dogs pass wider limits of their own to Place.
    /// </summary>
    public const float BandLimit = 11.5f;
    public const float MinFinishDistance = 30f;
    public const float MaxLength = 50000f;
    /// <summary>Every list full, written out at length, stays well below this.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>
    /// The position of a name in this array is the number stored in LevelData.Themes, so its order
    /// matters as much as its contents.
    /// </summary>
    private static readonly string[] ThemeNames = Models.PropMeshes.ThemeNames;

    /// <summary>Loads <paramref name="path"/>; on failure <paramref name="error"/> is the line to log.</summary>
    public static LevelData? Load(string path, string levelName, out string? error)
    {
        // Worked out before the read so that each failure below can name the file.
        string label = Label(path);
        string json;
        try
        {
            json = SafeFile.ReadAllTextBounded(path, MaxFileBytes);
        }
        catch (SafeFileException e)
        {
            error = $"Level file {label}: {e.Message}";
            return null;
        }
        catch (FileNotFoundException)
        {
            error = $"Level file {label}: not found";
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            error = $"Level file {label}: not found";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The two not-found exceptions derive from IOException, so their handlers have to
            // stand before this general one to keep their shorter message.
            error = $"Level file {label}: cannot be read ({e.Message})";
            return null;
        }
        return Parse(json, levelName, label, out error);
    }

    /// <summary>Parses and checks the text of a level file; <paramref name="label"/> names it in errors.</summary>
    public static LevelData? Parse(string json, string levelName, string label, out string? error)
    {
        LevelFile? file;
        try
        {
            // The generated LevelFileJson metadata carries the reading options, so a misspelt
            // field raises JsonException here instead of being silently dropped.
            file = JsonSerializer.Deserialize(json, LevelFileJson.Default.LevelFile);
        }
        catch (JsonException e)
        {
            error = $"Level file {label}: {Describe(e)}";
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // sound JSON whose text the reader then refuses (a lone surrogate escape): a broken file, not a crash
            error = $"Level file {label}: file: holds a text that cannot be read ({e.GetType().Name})";
            return null;
        }
        if (file == null)
        {
            // Reached when the whole text is the JSON literal null, which is valid JSON but
            // deserializes to no object.
            error = $"Level file {label}: holds no level";
            return null;
        }
        // Check signals success by returning null, so the level is handed on only when there is no
        // problem text.
        var problem = Check(file, levelName, out var level);
        error = problem == null ? null : $"Level file {label}: {problem}";
        return problem == null ? level : null;
    }

    private static string Label(string path)
    {
        // Keeps just the last folder, so "game/levels/Level_3.json" is reported as
        // "levels/Level_3.json". A bare file name has an empty directory part and is shown alone.
        var dir = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return string.IsNullOrEmpty(dir) ? Path.GetFileName(path) : dir + "/" + Path.GetFileName(path);
    }

    /// <summary>
    /// Unknown fields, wrong value types and broken syntax all arrive as JsonException, so they are
    /// told apart by the wording of the message. Wording that matches neither test is reported as
    /// malformed JSON.
    /// </summary>
    private static string Describe(JsonException e)
    {
        string field = Field(FieldOf(e.Path));
        // LineNumber counts from 0, so 1 is added to match what a text editor shows; when it is
        // absent the line part is left out.
        string line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
        if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
            return $"{field}: unknown field{line}";
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal))
            return $"{field}: wrong kind of value{line}";
        return $"{field}: malformed JSON{line}";
    }

    private static string FieldOf(string? path)
    {
        // Turns the serializer's path into the form Check uses: "$.coins[3].x" becomes
        // "coins[3].x", and the bare root or no path becomes "file". A path in another form keeps
        // its "$", which makes Field quote it.
        if (string.IsNullOrEmpty(path) || path == "$") return "file";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
    }

    // the path holds names from the file: a plain one reads as it is, anything else is quoted
    private static string Field(string path)
    {
        if (path.Length > 80) return Log.Quote(path);
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '[' or ']' or '_')) return Log.Quote(path);
        return path;
    }

    /// <summary>
    /// The value named exactly <paramref name="text"/> (same case, nothing around it); enum parsing would also
    /// take numbers, other cases, spaces and comma-joined names ("bench,lamp" reads as a third kind).
    /// </summary>
    private static bool TryKind<T>(string text, T[] kinds, out T kind) where T : struct, Enum
    {
        // Only the kinds passed in can match, so a caller narrows the choice through its array:
        // "grass" is refused for targets because PeeTargetKinds lacks it.
        foreach (var k in kinds)
            if (string.Equals(NameOf(k), text, StringComparison.Ordinal))
            {
                kind = k;
                return true;
            }
        // The default is an ordinary enum value (tree for PropKind), so callers must go by the
        // returned bool and not by this value.
        kind = default;
        return false;
    }

    /// <summary>
    /// GetName gives null for a value without a name; the arrays passed to TryKind come from
    /// Enum.GetValues, so their values are all named.
    /// </summary>
    private static string NameOf<T>(T kind) where T : struct, Enum => Enum.GetName(kind)!;

    /// <summary>
    /// Grass is left out because patches have a list of their own in the file, whose entries carry
    /// no kind.
    /// </summary>
    private static readonly GameData.DogTargetType[] PeeTargetKinds = Array.FindAll(Enum.GetValues<GameData.DogTargetType>(),
        static k => k != GameData.DogTargetType.grass);
    private static readonly GameData.DogHazardType[] HazardKinds = Enum.GetValues<GameData.DogHazardType>();
    private static readonly PropKind[] PropKinds = Enum.GetValues<PropKind>();

    /// <summary>Headings are degrees within one turn either way.</summary>
    public const float MaxYaw = 360f;

    private static string? CheckYaw(float yaw, string at) =>
        yaw >= -MaxYaw && yaw <= MaxYaw ? null : $"{at}: {F(yaw)} is out of range (-{F(MaxYaw)} to {F(MaxYaw)})";

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine. At most two decimals
    /// are printed, while the checks compare the unrounded value.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    // ---- the checks: the first problem found is the one reported ----

    private static string? Check(LevelFile f, string name, out LevelData? level)
    {
        // Set first so that each early return below leaves the caller with null.
        level = null;
        if (f.length is not { } length) return "length: missing";
        // Range tests here are often written as a negated "inside" test because comparisons with
        // NaN are false: this form refuses NaN, where "length < 60 || length > max" would let it
        // through.
        if (!(length >= 60f && length <= MaxLength)) return $"length: {F(length)} is out of range (60 to {F(MaxLength)})";
        if (f.finish == null) return "finish: missing (every level needs a finish)";
        if (f.finish.z is not { } finishZ) return "finish.z: missing";
        if (finishZ < MinFinishDistance) return $"finish.z: {F(finishZ)} puts the finish at the start (at least {F(MinFinishDistance)} from the dog)";
        if (finishZ > length) return $"finish.z: {F(finishZ)} is beyond the street's length {F(length)}";

        // An absent list means all known themes in palette order. A given list keeps its own order
        // and may repeat a name, and repeats count toward the 8.
        var themeNames = f.themes ?? [.. ThemeNames];
        if (themeNames.Count == 0 || themeNames.Count > 8) return "themes: give 1 to 8 floor variants";
        var themes = new int[themeNames.Count];
        for (int i = 0; i < themes.Length; i++)
        {
            int t = Array.IndexOf(ThemeNames, themeNames[i]);
            if (t < 0) return $"themes[{i}]: unknown theme {Log.Quote(themeNames[i])} ({string.Join(", ", ThemeNames)})";
            themes[i] = t;
        }

        float leash = f.leashLength ?? 5f;
        if (!(leash >= 1f && leash <= 12f)) return $"leashLength: {F(leash)} is out of range (1 to 12)";
        // An absent seed becomes 1, so a level is dressed unless its file writes 0; LevelData's
        // own default of 0 does not apply to loaded files.
        int dressing = f.dressing ?? 1;
        if (dressing < 0) return $"dressing: {dressing} is out of range (0 or more)";

        // List sizes are checked before any entry is looked at, which bounds the loops below,
        // including the pairwise comparison of crossings. The ?? chain stops at the first list
        // that is too long.
        var tooMany = TooMany("coins", f.coins?.Count) ?? TooMany("targets", f.targets?.Count) ?? TooMany("grass", f.grass?.Count) ??
                      TooMany("hazards", f.hazards?.Count) ?? TooMany("crossings", f.crossings?.Count) ??
                      TooMany("props", f.props?.Count) ?? TooMany("standbyDogs", f.standbyDogs?.Count);
        if (tooMany != null) return tooMany;

        // Filled entry by entry below, but given to the caller only at the very end, so a
        // half-checked level never gets out.
        var data = new LevelData { Name = name, Length = length, FinishZ = finishZ, Themes = themes, LeashLength = leash, Dressing = dressing };

        if (f.coins != null)
            for (int i = 0; i < f.coins.Count; i++)
            {
                var c = f.coins[i];
                string at = $"coins[{i}]";
                if (c == null) return $"{at}: empty entry";
                // Checks the first coin only; the far end of the row is checked once count,
                // spacing and dx are known.
                var p = Place(c, at, length, BandLimit);
                if (p.Error != null) return p.Error;
                int count = c.count ?? 1;
                if (count < 1 || count > 40) return $"{at}.count: {count} is out of range (1 to 40)";
                float spacing = c.spacing ?? 2.5f;
                if (!(spacing >= 0.5f && spacing <= 20f)) return $"{at}.spacing: {F(spacing)} is out of range (0.5 to 20)";
                float dx = c.dx ?? 0f;
                if (!(MathF.Abs(dx) <= 3f)) return $"{at}.dx: {F(dx)} is out of range (-3 to 3)";
                // The last coin is count - 1 steps from the first: x 0, z 10, count 5, spacing 2.5
                // and dx 1 end at x 4, z 20. The row is straight, so two ends within bounds mean
                // the coins between are too.
                float endX = p.X + dx * (count - 1), endZ = p.Z + spacing * (count - 1);
                if (MathF.Abs(endX) > BandLimit) return $"{at}.dx: the row ends at x {F(endX)}, outside the street";
                if (endZ > length) return $"{at}.count: the row ends at z {F(endZ)}, beyond the street";
                data.Coins.Add(new CoinRow(p.X, p.Z, count, spacing, dx));
            }

        if (f.targets != null)
            for (int i = 0; i < f.targets.Count; i++)
            {
                var t = f.targets[i];
                string at = $"targets[{i}]";
                if (t == null) return $"{at}: empty entry";
                if (t.kind == null) return $"{at}.kind: missing";
                if (!TryKind(t.kind, PeeTargetKinds, out var kind))
                    return $"{at}.kind: unknown kind {Log.Quote(t.kind)} (bench, bin, bush, lamp, mailbox, tree; grass patches go in \"grass\")";
                var p = Place(t, at, length, BandLimit);
                if (p.Error != null) return p.Error;
                data.Targets.Add(new TargetPlace(kind, p.X, p.Z));
            }

        if (f.grass != null)
            for (int i = 0; i < f.grass.Count; i++)
            {
                string at = $"grass[{i}]";
                if (f.grass[i] == null) return $"{at}: empty entry";
                var p = Place(f.grass[i], at, length, BandLimit);
                if (p.Error != null) return p.Error;
                // Grass joins the same list as the pee targets, after them, and is told apart by
                // its kind alone.
                data.Targets.Add(new TargetPlace(GameData.DogTargetType.grass, p.X, p.Z));
            }

        if (f.hazards != null)
            for (int i = 0; i < f.hazards.Count; i++)
            {
                var h = f.hazards[i];
                string at = $"hazards[{i}]";
                if (h == null) return $"{at}: empty entry";
                if (h.kind == null) return $"{at}.kind: missing";
                if (!TryKind(h.kind, HazardKinds, out var kind))
                    return $"{at}.kind: unknown kind {Log.Quote(h.kind)} (poop, mud)";
                var p = Place(h, at, length, BandLimit);
                if (p.Error != null) return p.Error;
                float r = h.attractor ?? 0f;
                // Zero switches the zone off, and values between 0 and 2 are refused, so a radius
                // of 1 is an error and not a small zone.
                if (!(r == 0f || (r >= 2f && r <= 15f))) return $"{at}.attractor: {F(r)} is out of range (0 for none, or 2 to 15)";
                data.Hazards.Add(new HazardPlace(kind, p.X, p.Z, r));
            }

        if (f.crossings != null)
            for (int i = 0; i < f.crossings.Count; i++)
            {
                var c = f.crossings[i];
                string at = $"crossings[{i}]";
                if (c == null) return $"{at}: empty entry";
                if (c.z is not { } z) return $"{at}.z: missing";
                float width = c.roadWidth ?? 9f;
                if (!(width >= 6f && width <= 14f)) return $"{at}.roadWidth: {F(width)} is out of range (6 to 14)";
                // The near edge of the road must be at z 10 or beyond; with the default width of 9
                // the centre can be no nearer than 14.5.
                if (z - width * 0.5f < 10f) return $"{at}.z: {F(z)} puts the road over the dog's start";
                // The far edge must stay 5 short of the finish: for a finish at 100 and a width of
                // 9, z may be at most 90.5.
                if (z + width * 0.5f > finishZ - 5f) return $"{at}.z: {F(z)} is not before the finish at {F(finishZ)}";
                string from = c.from ?? "right";
                if (from != "right" && from != "left") return $"{at}.from: unknown side {Log.Quote(from)} (left, right)";
                int lights = c.lights ?? 2;
                if (lights < 1 || lights > 3) return $"{at}.lights: {lights} is out of range (1 to 3 pairs)";
                float start = c.carStart ?? 22f;
                float yaw = c.carYaw ?? 90f;
                if (CheckYaw(yaw, at + ".carYaw") is { } badYaw) return badYaw;
                if (!(start <= 80f)) return $"{at}.carStart: {F(start)} is out of range (at most 80)";
                // The bound is exclusive: a car starting at exactly -43 is refused as well.
                if (!(start > -43f)) return $"{at}.carStart: {F(start)} leaves the car nothing to cross (it must start above local x -43)";
                // the car backs along its own forward axis: its local x falls only while the heading's sine is positive
                float sin = MathF.Sin(yaw * MathF.PI / 180f);
                // A sine of 0.25 admits headings from about 14.5 to 165.5 degrees, and the same
                // directions written as negative angles, such as -270 for 90. Shallower headings
                // are refused too, although their sine may still be positive.
                if (!(sin >= 0.25f)) return $"{at}.carYaw: {F(yaw)} never carries the car past local x -43 (the crossing cannot clear)";
                // each colour number builds its own car mesh, so only the palette's numbers are taken
                int colours = Models.PropMeshes.CarColours.Length;
                // Without a given colour the entry's index picks one, wrapping round at the
                // palette's end, so neighbouring entries differ whenever the palette has more than
                // one colour.
                int colour = c.carColour ?? i % colours;
                if (colour < 0 || colour >= colours) return $"{at}.carColour: {colour} is out of range (0 to {colours - 1})";
                // Compares with each crossing accepted so far, so the file need not list them in z
                // order. Centres must be half of both widths plus 4 apart: two roads of width 9
                // need at least 13.
                foreach (var other in data.Crossings)
                    if (MathF.Abs(other.Z - z) < (other.RoadWidth + width) * 0.5f + 4f)
                        return $"{at}.z: {F(z)} overlaps the crossing at {F(other.Z)}";
                data.Crossings.Add(new CrossingPlace(z, from == "right", width, lights, start, yaw, colour));
            }

        if (f.props != null)
            for (int i = 0; i < f.props.Count; i++)
            {
                var pr = f.props[i];
                string at = $"props[{i}]";
                if (pr == null) return $"{at}: empty entry";
                if (pr.kind == null) return $"{at}.kind: missing";
                if (!TryKind(pr.kind, PropKinds, out var kind))
                    return $"{at}.kind: unknown kind {Log.Quote(pr.kind)} (tree, pine, bush, hedge, fence, flowers, house, bench, lamp)";
                // Props may stand well outside the walkable street: |x| up to 60, and z from 40
                // before the start to 60 past the end, so 260 for a length of 200.
                var p = Place(pr, at, length + 60f, 60f, minZ: -40f);
                if (p.Error != null) return p.Error;
                float min = pr.minScale ?? 0.7f, max = pr.maxScale ?? 1.1f;
                if (!(min >= 0.1f && min <= 5f)) return $"{at}.minScale: {F(min)} is out of range (0.1 to 5)";
                // The maximum is tested against the minimum after defaults are filled in, so
                // giving minScale 1.5 alone is refused because the default maximum is 1.1. Equal
                // values are accepted and fix the size.
                if (!(max >= min && max <= 5f)) return $"{at}.maxScale: {F(max)} is out of range ({F(min)} to 5)";
                float propYaw = pr.yaw ?? 0f;
                if (CheckYaw(propYaw, at + ".yaw") is { } badYaw) return badYaw;
                data.Props.Add(new PropPlace(kind, p.X, p.Z, propYaw, min, max));
            }

        if (f.standbyDogs != null)
            for (int i = 0; i < f.standbyDogs.Count; i++)
            {
                var s = f.standbyDogs[i];
                string at = $"standbyDogs[{i}]";
                if (s == null) return $"{at}: empty entry";
                var p = Place(s, at, length, 40f);
                if (p.Error != null) return p.Error;
                // Together with the limit passed to Place, this leaves two strips, with |x| from
                // 13 to 40, one on each side of the street.
                if (MathF.Abs(p.X) < 13f) return $"{at}.x: {F(p.X)} is in the walking band (stand-by dogs wait beyond |x| 13)";
                if (s.dogs == null || s.dogs.Count == 0) return $"{at}.dogs: missing (give one or more dog numbers)";
                if (s.dogs.Count > MaxDogsPerSpot) return $"{at}.dogs: {s.dogs.Count} entries are too many (at most {MaxDogsPerSpot})";
                // Only the range of each number is checked; repeats are accepted, since they give
                // a dog more weight in the draw.
                for (int k = 0; k < s.dogs.Count; k++)
                    if (s.dogs[k] < 0 || s.dogs[k] >= GameData.numberOfDogs)
                        return $"{at}.dogs[{k}]: {s.dogs[k]} is not a dog number (0 to {GameData.numberOfDogs - 1})";
                // The default heading depends on the side, 90 on the left and -90 on the right. X
                // cannot be 0 here, as the band check above has already refused it.
                float dogYaw = s.yaw ?? (p.X < 0 ? 90f : -90f);
                if (CheckYaw(dogYaw, at + ".yaw") is { } badYaw) return badYaw;
                // The numbers are copied into a new array, so the finished level does not share
                // the list of the parsed file.
                data.StandbyDogs.Add(new StandbyDogPlace(p.X, p.Z, dogYaw, [.. s.dogs]));
            }

        level = data;
        return null;
    }

    /// <summary>Entries of each list of the file (coins, targets, grass, hazards, crossings, props, standbyDogs).</summary>
    public const int MaxEntries = 2000;
    /// <summary>Candidates of one stand-by spot: every dog number a few times over, to weigh the draw.</summary>
    public const int MaxDogsPerSpot = 64;

    /// <summary>
    /// An absent list gives a null count, and comparing null with a number is false, so it passes
    /// as not too long.
    /// </summary>
    private static string? TooMany(string field, int? count) =>
        count > MaxEntries ? $"{field}: {count} entries are too many (at most {MaxEntries})" : null;

    /// <summary>
    /// X and Z mean something only while Error is null; the zeros returned beside an error are
    /// fillers, so callers test Error first.
    /// </summary>
    private readonly record struct Checked(float X, float Z, string? Error);

    /// <summary>
    /// Both coordinates are required and have no default. The x limit is the same on either side,
    /// the z limits are separate, and values exactly on a limit are accepted.
    /// </summary>
    private static Checked Place(PlaceEntry p, string at, float maxZ, float maxX, float minZ = 0f)
    {
        if (p.x is not { } x) return new(0, 0, $"{at}.x: missing");
        if (p.z is not { } z) return new(0, 0, $"{at}.z: missing");
        if (!(MathF.Abs(x) <= maxX)) return new(0, 0, $"{at}.x: {F(x)} is out of range (-{F(maxX)} to {F(maxX)})");
        if (!(z >= minZ && z <= maxZ)) return new(0, 0, $"{at}.z: {F(z)} is out of range ({F(minZ)} to {F(maxZ)})");
        return new(x, z, null);
    }
}
