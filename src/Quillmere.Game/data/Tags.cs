namespace Quillmere;

/// <summary>The tags the game finds its objects by; level and home builders set them, behaviours look them up.</summary>
public static class Tags
{
    /// <summary>The walked dog of a level.</summary>
    public const string Dog = "Dog";
    /// <summary>The finish line of a level.</summary>
    public const string Finish = "Dog Finish";
    /// <summary>A coin to pick up.</summary>
    public const string Coin = "Coin";
    /// <summary>A place the dog can pee at or poop on.</summary>
    public const string Target = "Dog Target";
    /// <summary>Poop or mud on the street.</summary>
    public const string Hazard = "Dog Hazard";
    /// <summary>The zone around a hazard that pulls the dog toward it.</summary>
    public const string HazardAttractor = "Dog Hazard Attractor";
    /// <summary>Where the home's dog stands inside.</summary>
    public const string DogInside = "Dog Pos Inside";
    /// <summary>Where the home's dog stands outside.</summary>
    public const string DogOutside = "Dog Pos Outside";
}
