using Quillmere.Engine;

namespace Quillmere.Content.Level;

public enum PropKind { tree, pine, bush, hedge, fence, flowers, house, bench, lamp }

public readonly record struct CoinRow(float X, float Z, int Count, float Spacing, float Dx);
public readonly record struct TargetPlace(GameData.DogTargetType Kind, float X, float Z);
public readonly record struct HazardPlace(GameData.DogHazardType Kind, float X, float Z, float Attractor);
public readonly record struct CrossingPlace(float Z, bool FromRight, float RoadWidth, int Lights, float CarStart, float CarYaw, int CarColour);
public readonly record struct PropPlace(PropKind Kind, float X, float Z, float Yaw, float MinScale, float MaxScale);
public readonly record struct StandbyDogPlace(float X, float Z, float Yaw, int[] Dogs);

/// <summary>A level checked and completed with its defaults: what the builder turns into objects.</summary>
public sealed class LevelData
{
    public required string Name { get; init; }
    public required float Length { get; init; }
    public required float FinishZ { get; init; }
    /// <summary>Floor variant per theme number (indexes of the floor palettes).</summary>
    public required int[] Themes { get; init; }
    public float LeashLength { get; init; } = 5f;
    public int Dressing { get; init; }
    public List<CoinRow> Coins { get; init; } = new();
    /// <summary>Pee targets and grass patches alike (grass is the poop target).</summary>
    public List<TargetPlace> Targets { get; init; } = new();
    public List<HazardPlace> Hazards { get; init; } = new();
    public List<CrossingPlace> Crossings { get; init; } = new();
    public List<PropPlace> Props { get; init; } = new();
    public List<StandbyDogPlace> StandbyDogs { get; init; } = new();
}
