namespace Quillmere;

/// <summary>Something the dog pees or poops on (grass means poop); fresh until the dog has used it once.</summary>
public sealed class DogTarget : DogUsable<GameData.DogTargetType>;
