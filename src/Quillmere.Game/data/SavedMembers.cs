namespace Quillmere;

/// <summary>How a saved member is stored in the file.</summary>
internal enum SavedKind : byte { Int32, Boolean, Single, BooleanArray }

/// <summary>A member's slot in a record.</summary>
internal delegate ref T RecordSlot<T>(DataQM record);

/// <summary>The <see cref="GameData"/> field a member carries.</summary>
internal delegate ref T GameSlot<T>();

/// <summary>
/// One saved member: its name and kind in the file, where it sits in a <see cref="DataQM"/> and in
/// <see cref="GameData"/>, and its value for a new player. The writer, reader, inspector, the new-player
/// values, the load and the game-state reset all walk <see cref="SavedMembers.All"/>: a new saved field is
/// its <see cref="GameData"/> static, its <see cref="DataQM"/> member (at the end) and one row there. A row
/// wired to the wrong field fails the saved-member tests, which compare every row with the fields of its name.
/// </summary>
internal abstract class SavedMember(string name, SavedKind kind)
{
    public string Name { get; } = name;
    public SavedKind Kind { get; } = kind;

    /// <summary>Copies the game's field into <paramref name="record"/>.</summary>
    public abstract void Take(DataQM record);

    /// <summary>Copies the member of a loaded <paramref name="record"/> into the game's field, repaired.</summary>
    public abstract void Apply(DataQM record);

    /// <summary>Sets the game's field to a new player's value.</summary>
    public abstract void StartNew();

    /// <summary>Puts the game's field back to its process-start value (zero, false, no array).</summary>
    public abstract void Clear();
}

/// <summary>An int32, bool or float32 member.</summary>
internal sealed class SavedValue<T>(string name, RecordSlot<T> record, GameSlot<T> game, T newPlayer, bool fromFile)
    : SavedMember(name, KindOf()) where T : struct
{
    private static SavedKind KindOf() =>
        typeof(T) == typeof(int) ? SavedKind.Int32
        : typeof(T) == typeof(bool) ? SavedKind.Boolean
        : typeof(T) == typeof(float) ? SavedKind.Single
        : throw new NotSupportedException($"no saved kind for {typeof(T).Name}");

    public ref T In(DataQM data) => ref record(data);

    public override void Take(DataQM data) => record(data) = game();

    public override void Apply(DataQM data)
    {
        if (fromFile) game() = record(data);
    }

    public override void StartNew()
    {
        // a member that is never taken from the file (the build) keeps the running value
        if (fromFile) game() = newPlayer;
    }

    public override void Clear() => game() = default;
}

/// <summary>
/// A bool array member with its catalogue size. A stored array of another length is fitted to it; a rebuilt
/// list that must never be empty (common dogs, collars) owns its first entry.
/// </summary>
internal sealed class SavedFlags(string name, RecordSlot<bool[]?> record, GameSlot<bool[]> game, int length,
    bool firstAlwaysOwned) : SavedMember(name, SavedKind.BooleanArray)
{
    public int Length { get; } = length;
    public bool FirstAlwaysOwned { get; } = firstAlwaysOwned;

    public ref bool[]? In(DataQM data) => ref record(data);

    public override void Take(DataQM data) => record(data) = game();

    public override void Apply(DataQM data) => game() = GameData.RepairArray(record(data), Length, FirstAlwaysOwned);

    public override void StartNew()
    {
        var flags = new bool[Length];
        if (FirstAlwaysOwned) flags[0] = true;
        game() = flags;
    }

    public override void Clear() => game() = null!;
}

/// <summary>The saved members in file order.</summary>
internal static class SavedMembers
{
    public static readonly SavedMember[] All =
    [
        // written with the running build, never taken from the file
        new SavedValue<int>("build", static r => ref r.build, static () => ref GameData.build, 0, fromFile: false),
        Int("currentDog", static r => ref r.currentDog, static () => ref GameData.currentDog, GameData.newPlayerDog),
        Int("currentCollar", static r => ref r.currentCollar, static () => ref GameData.currentCollar, 0),
        Int("gifNumber", static r => ref r.gifNumber, static () => ref GameData.gifNumber, 0),
        Int("screenshotNumber", static r => ref r.screenshotNumber, static () => ref GameData.screenshotNumber, 0),
        Int("screenshotResolution", static r => ref r.screenshotResolution, static () => ref GameData.screenshotResolution, 2),
        Int("screenShake", static r => ref r.screenShake, static () => ref GameData.screenShake, 10),
        Flag("vibrationsActive", static r => ref r.vibrationsActive, static () => ref GameData.vibrationsActive, true),
        Flag("soundsActive", static r => ref r.soundsActive, static () => ref GameData.soundsActive, true),
        Flag("tutorialPeeShown", static r => ref r.tutorialPeeShown, static () => ref GameData.tutorialPeeShown, false),
        Flag("tutorialPooShown", static r => ref r.tutorialPooShown, static () => ref GameData.tutorialPooShown, false),
        Int("musicVolume", static r => ref r.musicVolume, static () => ref GameData.musicVolume, 0),
        Int("sfxVolume", static r => ref r.sfxVolume, static () => ref GameData.sfxVolume, 0),
        new SavedValue<float>("playTime", static r => ref r.playTime, static () => ref GameData.playTime, 0f, fromFile: true),
        Int("coins", static r => ref r.coins, static () => ref GameData.coins, 0),
        Int("level", static r => ref r.level, static () => ref GameData.level, 0),
        Flag("noAdsPurchased", static r => ref r.noAdsPurchased, static () => ref GameData.noAdsPurchased, false),
        Int("currentProgressionUnlock", static r => ref r.currentProgressionUnlock, static () => ref GameData.currentProgressionUnlock, 0),
        Int("progressionNumberOfLevelsUntilNextUnlock", static r => ref r.progressionNumberOfLevelsUntilNextUnlock,
            static () => ref GameData.progressionNumberOfLevelsUntilNextUnlock, 2),
        new SavedFlags("dogsCommon", static r => ref r.dogsCommon, static () => ref GameData.dogsCommon, GameData.numberOfCommonDogs, firstAlwaysOwned: true),
        new SavedFlags("dogsRare", static r => ref r.dogsRare, static () => ref GameData.dogsRare, GameData.numberOfRareDogs, firstAlwaysOwned: false),
        new SavedFlags("dogsEpic", static r => ref r.dogsEpic, static () => ref GameData.dogsEpic, GameData.numberOfEpicDogs, firstAlwaysOwned: false),
        new SavedFlags("dogCollars", static r => ref r.dogCollars, static () => ref GameData.dogCollars, GameData.numberOfDogCollars, firstAlwaysOwned: true),
        new SavedFlags("itemsFurniture", static r => ref r.itemsFurniture, static () => ref GameData.itemsFurniture, GameData.numberOfFurnitureItems, firstAlwaysOwned: false),
        new SavedFlags("itemsDogCages", static r => ref r.itemsDogCages, static () => ref GameData.itemsDogCages, GameData.numberOfDogCages, firstAlwaysOwned: false),
    ];

    /// <summary>The member of this name, or null.</summary>
    public static SavedMember? Find(string name)
    {
        foreach (var m in All)
            if (m.Name == name) return m;
        return null;
    }

    private static SavedValue<int> Int(string name, RecordSlot<int> record, GameSlot<int> game, int newPlayer) =>
        new(name, record, game, newPlayer, fromFile: true);

    private static SavedValue<bool> Flag(string name, RecordSlot<bool> record, GameSlot<bool> game, bool newPlayer) =>
        new(name, record, game, newPlayer, fromFile: true);
}
