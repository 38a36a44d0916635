namespace Quillmere;

/// <summary>A poop or mud patch that hurts the dog once; the kind is only stored.</summary>
public sealed class DogHazard : DogUsable<GameData.DogHazardType>;
