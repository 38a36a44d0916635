namespace Quillmere;

/// <summary>
/// The save record: one member per saved <see cref="GameData"/> field. The member order is the file's member
/// order, so new members go at the end, each with its row in <see cref="SavedMembers"/>.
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

    /// <summary>A snapshot of the saved fields, the running build included. Arrays are shared, not copied.</summary>
    public static DataQM FromGameData()
    {
        var record = new DataQM();
        var members = SavedMembers.All;
        for (int i = 0; i < members.Length; i++) members[i].Take(record);
        return record;
    }
}
