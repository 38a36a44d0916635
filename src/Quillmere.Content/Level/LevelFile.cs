using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmere.Content.Level;

// The shape of a level file. Every length is in world units (the dog walks 9.5 per second); x is sideways
// (the walking band is -12..12), z runs along the street from the dog's start at 0.

/// <summary>One level, as read from its JSON file.</summary>
public sealed class LevelFile
{
    /// <summary>Where the street ends (the floor runs a little beyond).</summary>
    public float? length { get; set; }
    /// <summary>Floor variants in theme-number order, from "spring", "autumn", "winter", "summer"; the first is normally shown.</summary>
    public List<string>? themes { get; set; }
    public float? leashLength { get; set; }
    /// <summary>Seed of the automatic dressing (houses, trees) beyond the walking band; 0 means none.</summary>
    public int? dressing { get; set; }
    public FinishEntry? finish { get; set; }
    public List<CoinEntry>? coins { get; set; }
    public List<TargetEntry>? targets { get; set; }
    public List<PlaceEntry>? grass { get; set; }
    public List<HazardEntry>? hazards { get; set; }
    public List<CrossingEntry>? crossings { get; set; }
    public List<PropEntry>? props { get; set; }
    public List<StandbyDogEntry>? standbyDogs { get; set; }
}

public sealed class FinishEntry
{
    public float? z { get; set; }
}

public class PlaceEntry
{
    public float? x { get; set; }
    public float? z { get; set; }
}

/// <summary>A row of coins: <see cref="count"/> coins from (x, z), each <see cref="spacing"/> further along and <see cref="dx"/> sideways.</summary>
public sealed class CoinEntry : PlaceEntry
{
    public int? count { get; set; }
    public float? spacing { get; set; }
    public float? dx { get; set; }
}

public sealed class TargetEntry : PlaceEntry
{
    /// <summary>bench, bin, bush, lamp, mailbox or tree.</summary>
    public string? kind { get; set; }
}

public sealed class HazardEntry : PlaceEntry
{
    /// <summary>poop or mud.</summary>
    public string? kind { get; set; }
    /// <summary>Radius of the zone that pulls the dog toward the hazard; 0 or absent for none.</summary>
    public float? attractor { get; set; }
}

public sealed class CrossingEntry
{
    public float? z { get; set; }
    /// <summary>"right" (the car comes from +x) or "left".</summary>
    public string? from { get; set; }
    public float? roadWidth { get; set; }
    /// <summary>Pairs of red and green lamps (1-3).</summary>
    public int? lights { get; set; }
    /// <summary>Where the car waits, as its local x within the crossing.</summary>
    public float? carStart { get; set; }
    /// <summary>The car's heading within the crossing, degrees; 90 drives it toward local -x when it backs up.</summary>
    public float? carYaw { get; set; }
    public int? carColour { get; set; }
}

public sealed class PropEntry : PlaceEntry
{
    /// <summary>tree, pine, bush, hedge, fence, flowers, house, bench or lamp.</summary>
    public string? kind { get; set; }
    public float? yaw { get; set; }
    public float? minScale { get; set; }
    public float? maxScale { get; set; }
}

public sealed class StandbyDogEntry : PlaceEntry
{
    /// <summary>Dog numbers (0-17) of the candidate models; one is shown at random.</summary>
    public List<int>? dogs { get; set; }
    public float? yaw { get; set; }
}

/// <summary>
/// The reader of level files, made at build time (no reflection): comments and trailing commas allowed, an
/// unknown field is an error.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelFileJson : JsonSerializerContext;
