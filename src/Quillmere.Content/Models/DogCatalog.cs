using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>One dog of the catalogue: its number (the dog name table's index), name, family and id in the family.</summary>
public sealed record DogEntry(int Number, string Name, GameData.DogType Family, int Id)
{
    /// <summary>Builds the model under <paramref name="parent"/>, standing at its origin facing +z.</summary>
    public GameObject Build(Transform parent) => DogModels.Build(Number, parent);

    /// <summary>A template of the model alone (portraits, previews).</summary>
    public Prefab Prefab { get; } = new(Name, root => DogModels.Build(Number, root.Transform));
}

/// <summary>
/// The eighteen dogs in dog-number order with their family and id. Six of each family, ids 0-5; the dog a new
/// player owns (<see cref="GameData.newPlayerDog"/>) is the common dog with id 0.
/// </summary>
public static class DogCatalog
{
    public static readonly DogEntry[] All = Make();

    public static DogEntry Get(int number) => All[number];

    /// <summary>The dog of a family and id, or null.</summary>
    public static DogEntry? Find(GameData.DogType family, int id)
    {
        foreach (var d in All)
            if (d.Family == family && d.Id == id) return d;
        return null;
    }

    /// <summary>The epic dog with this epic id (the unlock progression's pictures).</summary>
    public static DogEntry Epic(int epicId) => Find(GameData.DogType.epic, epicId)!;

    private static DogEntry[] Make()
    {
        // (family, id) per dog number, in the order of the dog name table
        (GameData.DogType, int)[] families =
        [
            (GameData.DogType.epic, 0),   // BULLDOG
            (GameData.DogType.common, 3), // CHIHUAHUA 1
            (GameData.DogType.rare, 0),   // CHIHUAHUA 2
            (GameData.DogType.epic, 1),   // DALMATIAN
            (GameData.DogType.epic, 2),   // GIZMO
            (GameData.DogType.rare, 2),   // HUSKY 1
            (GameData.DogType.epic, 3),   // HUSKY 2
            (GameData.DogType.common, 1), // LABRADOR 1
            (GameData.DogType.common, 2), // LABRADOR 2
            (GameData.DogType.common, 0), // LABRADOR 3, a new player's dog
            (GameData.DogType.rare, 4),   // POODLE
            (GameData.DogType.common, 5), // PUG
            (GameData.DogType.rare, 3),   // PUG BLACK
            (GameData.DogType.epic, 4),   // PUG GIZMO
            (GameData.DogType.epic, 5),   // ROTTWEILER
            (GameData.DogType.common, 4), // SHIBAINU 1
            (GameData.DogType.rare, 1),   // SHIBAINU 2
            (GameData.DogType.rare, 5),   // YORKSHIRE
        ];
        var all = new DogEntry[families.Length];
        for (int i = 0; i < all.Length; i++)
            all[i] = new DogEntry(i, GameData.ReturnDogName(i), families[i].Item1, families[i].Item2);
        return all;
    }
}
