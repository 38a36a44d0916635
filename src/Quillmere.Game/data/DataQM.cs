namespace Quillmere;

/// <summary>
/// The save record: one member per saved <see cref="GameData"/> field. The member order is the file's member
/// order, so new members go at the end.
/// </summary>
public sealed record class DataQM
{
    public int build;
    public int currentDog;
    public int currentCollar;
    public int gifNumber;
    public int screenshotNumber;
    public int screenshotResolution;
    public int screenShake;
    public bool vibrationsActive;
    public bool soundsActive;
    public bool tutorialPeeShown;
    public bool tutorialPooShown;
    public int musicVolume;
    public int sfxVolume;
    public float playTime;
    public int coins;
    public int level;
    public bool noAdsPurchased;
    public int currentProgressionUnlock;
    public int progressionNumberOfLevelsUntilNextUnlock;
    public bool[]? dogsCommon;
    public bool[]? dogsRare;
    public bool[]? dogsEpic;
    public bool[]? dogCollars;
    public bool[]? itemsFurniture;
    public bool[]? itemsDogCages;

    internal enum MemberKind : byte { Int32, Boolean, Single, BooleanArray }

    internal static readonly string[] MemberNames =
    [
        "build", "currentDog", "currentCollar", "gifNumber", "screenshotNumber", "screenshotResolution",
        "screenShake", "vibrationsActive", "soundsActive", "tutorialPeeShown", "tutorialPooShown", "musicVolume",
        "sfxVolume", "playTime", "coins", "level", "noAdsPurchased", "currentProgressionUnlock",
        "progressionNumberOfLevelsUntilNextUnlock", "dogsCommon", "dogsRare", "dogsEpic", "dogCollars",
        "itemsFurniture", "itemsDogCages",
    ];

    internal static readonly MemberKind[] MemberKinds =
    [
        MemberKind.Int32, MemberKind.Int32, MemberKind.Int32, MemberKind.Int32, MemberKind.Int32, MemberKind.Int32,
        MemberKind.Int32, MemberKind.Boolean, MemberKind.Boolean, MemberKind.Boolean, MemberKind.Boolean,
        MemberKind.Int32, MemberKind.Int32, MemberKind.Single, MemberKind.Int32, MemberKind.Int32,
        MemberKind.Boolean, MemberKind.Int32, MemberKind.Int32, MemberKind.BooleanArray, MemberKind.BooleanArray,
        MemberKind.BooleanArray, MemberKind.BooleanArray, MemberKind.BooleanArray, MemberKind.BooleanArray,
    ];

    internal const int MemberCount = 25;

    /// <summary>A snapshot of the saved fields, the running build included. Arrays are shared, not copied.</summary>
    public static DataQM FromGameData() => new()
    {
        build = GameData.build,
        currentDog = GameData.currentDog,
        currentCollar = GameData.currentCollar,
        gifNumber = GameData.gifNumber,
        screenshotNumber = GameData.screenshotNumber,
        screenshotResolution = GameData.screenshotResolution,
        screenShake = GameData.screenShake,
        vibrationsActive = GameData.vibrationsActive,
        soundsActive = GameData.soundsActive,
        tutorialPeeShown = GameData.tutorialPeeShown,
        tutorialPooShown = GameData.tutorialPooShown,
        musicVolume = GameData.musicVolume,
        sfxVolume = GameData.sfxVolume,
        playTime = GameData.playTime,
        coins = GameData.coins,
        level = GameData.level,
        noAdsPurchased = GameData.noAdsPurchased,
        currentProgressionUnlock = GameData.currentProgressionUnlock,
        progressionNumberOfLevelsUntilNextUnlock = GameData.progressionNumberOfLevelsUntilNextUnlock,
        dogsCommon = GameData.dogsCommon,
        dogsRare = GameData.dogsRare,
        dogsEpic = GameData.dogsEpic,
        dogCollars = GameData.dogCollars,
        itemsFurniture = GameData.itemsFurniture,
        itemsDogCages = GameData.itemsDogCages,
    };

    internal int GetInt32(int member) => member switch
    {
        0 => build, 1 => currentDog, 2 => currentCollar, 3 => gifNumber, 4 => screenshotNumber,
        5 => screenshotResolution, 6 => screenShake, 11 => musicVolume, 12 => sfxVolume, 14 => coins,
        15 => level, 17 => currentProgressionUnlock, 18 => progressionNumberOfLevelsUntilNextUnlock,
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    internal bool GetBoolean(int member) => member switch
    {
        7 => vibrationsActive, 8 => soundsActive, 9 => tutorialPeeShown, 10 => tutorialPooShown,
        16 => noAdsPurchased,
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    internal bool[]? GetArray(int member) => member switch
    {
        19 => dogsCommon, 20 => dogsRare, 21 => dogsEpic, 22 => dogCollars, 23 => itemsFurniture,
        24 => itemsDogCages,
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    internal void SetInt32(int member, int value)
    {
        switch (member)
        {
            case 0: build = value; break;
            case 1: currentDog = value; break;
            case 2: currentCollar = value; break;
            case 3: gifNumber = value; break;
            case 4: screenshotNumber = value; break;
            case 5: screenshotResolution = value; break;
            case 6: screenShake = value; break;
            case 11: musicVolume = value; break;
            case 12: sfxVolume = value; break;
            case 14: coins = value; break;
            case 15: level = value; break;
            case 17: currentProgressionUnlock = value; break;
            case 18: progressionNumberOfLevelsUntilNextUnlock = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(member));
        }
    }

    internal void SetBoolean(int member, bool value)
    {
        switch (member)
        {
            case 7: vibrationsActive = value; break;
            case 8: soundsActive = value; break;
            case 9: tutorialPeeShown = value; break;
            case 10: tutorialPooShown = value; break;
            case 16: noAdsPurchased = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(member));
        }
    }

    internal void SetArray(int member, bool[]? value)
    {
        switch (member)
        {
            case 19: dogsCommon = value; break;
            case 20: dogsRare = value; break;
            case 21: dogsEpic = value; break;
            case 22: dogCollars = value; break;
            case 23: itemsFurniture = value; break;
            case 24: itemsDogCages = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(member));
        }
    }
}
