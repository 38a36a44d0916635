using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The player's state for the whole process, the catalogue sizes and the dog names. Everything is static:
/// every part of the game reads and writes these fields directly and calls <see cref="SaveGameData"/> at its
/// commit points.
/// </summary>
public static partial class GameData
{
    public const int numberOfLevels = 10;
    public const int numberOfCommonDogs = 6;
    public const int numberOfRareDogs = 6;
    public const int numberOfEpicDogs = 6;
    /// <summary>Every dog number, common, rare and epic together (the dog name table).</summary>
    public const int numberOfDogs = numberOfCommonDogs + numberOfRareDogs + numberOfEpicDogs;
    public const int numberOfDogCollars = 11;
    public const int numberOfFurnitureItems = 6;
    public const int numberOfDogCages = 6;

    /// <summary>The dog a new player has selected ("LABRADOR 3"), the common dog with id 0 that they own.</summary>
    public const int newPlayerDog = 9;

    public enum CameraType { main = 0, pickADog = 1, dogInteraction = 2, dogRunner = 3, dogRunnerComplete = 4 }

    public enum DogType { common = 0, rare = 1, epic = 2 }

    public enum DogTargetType { bench = 0, bin = 1, bush = 2, grass = 3, lamp = 4, mailbox = 5, tree = 6 }

    public enum DogHazardType { poop = 0, mud = 1 }

    // The arrays hold no value until the save is loaded; they are typed non-null because after the boot
    // every reader may index them directly.
    public static bool init = true;
    public static int build;
    /// <summary>Empty means saving is impossible on this platform.</summary>
    public static string saveFilePath = string.Empty;
    public static int currentDog;
    public static int currentCollar;
    public static int gifNumber;
    public static int screenshotNumber;
    public static int screenshotResolution;
    public static int screenShake;
    public static bool vibrationsActive;
    public static bool soundsActive;
    public static bool tutorialPeeShown;
    public static bool tutorialPooShown;
    public static int musicVolume;
    public static int sfxVolume;
    public static float playTime;
    public static int coins;
    public static int level;
    public static bool noAdsPurchased;
    public static int currentProgressionUnlock;
    public static int progressionNumberOfLevelsUntilNextUnlock;
    public static bool[] dogsCommon = null!;
    public static bool[] dogsRare = null!;
    public static bool[] dogsEpic = null!;
    public static bool[] dogCollars = null!;
    public static bool[] itemsFurniture = null!;
    public static bool[] itemsDogCages = null!;

    private static readonly string[] DogNames =
    [
        "BULLDOG", "CHIHUAHUA 1", "CHIHUAHUA 2", "DALMATIAN", "GIZMO", "HUSKY 1",
        "HUSKY 2", "LABRADOR 1", "LABRADOR 2", "LABRADOR 3", "POODLE", "PUG",
        "PUG BLACK", "PUG GIZMO", "ROTTWEILER", "SHIBAINU 1", "SHIBAINU 2", "YORKSHIRE",
    ];

    public static string ReturnDogName(int dogValue) =>
        dogValue >= 0 && dogValue < DogNames.Length ? DogNames[dogValue] : "ERROR";

    /// <summary>
    /// How far the levels have brought the offered epic dog, 0 to 1, from the levels still to play: three levels
    /// per dog, two for the first.
    /// </summary>
    public static float UnlockProgress(int epicId, int levelsLeft) =>
        MathQ.Clamp01(epicId != 0 ? (3f - levelsLeft) / 3f : (2f - levelsLeft) * 0.5f);

    /// <summary>True while any epic dog is still locked (also before the save is loaded).</summary>
    public static bool EpicDogsStillLocked()
    {
        var epic = dogsEpic;
        if (epic == null) return true;
        for (int i = 0; i < epic.Length; i++)
            if (!epic[i]) return true;
        return false;
    }

    /// <summary>Seconds as "mm : ss.fff"; minutes do not wrap into hours.</summary>
    public static string ReturnTime(float newTime)
    {
        int minutes = (int)(newTime / 60f);
        int seconds = (int)(newTime % 60f);
        // 64 bits: past 24 days in milliseconds a 32-bit cast saturates and the digits come out wrong
        int milliseconds = (int)((long)(newTime * 1000f) % 1000);
        return string.Format(CultureInfo.CurrentCulture, "{0:00} : {1:00}.{2:000}", minutes, seconds, milliseconds);
    }

    /// <summary>
    /// One more level completed. A level number from a save is not trusted to be sane: a negative one starts
    /// again at 0, and at the top of the int range it stays (with one line) instead of wrapping negative.
    /// </summary>
    public static void AdvanceLevel()
    {
        if (level == int.MaxValue)
        {
            Log.Warning($"Level number {level} is the highest there is; it stays");
            return;
        }
        level = level < 0 ? 1 : level + 1;
    }

    public static string ReturnIntWithCommasStringFormat(int intValue) =>
        string.Format(CultureInfo.CurrentCulture, "{0:0,0}", intValue);
}
